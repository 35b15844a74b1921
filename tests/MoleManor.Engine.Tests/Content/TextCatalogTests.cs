/*
 * These tests check how a host's text tables answer a key: from the current language, else from
 * the fallback, else with the key itself. Each test writes its own small content folder through
 * HostWith, starts a host on it and reads texts through host.Texts or through labels on a canvas.
 * Warnings and errors count as part of the result, so several tests capture the log and compare
 * its lines as well.
 */
using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;

namespace MoleManor.Engine.Tests.Content;

public sealed class TextCatalogTests
{
    // A content folder with the two tables and the list of languages.
    private static EngineHost HostWith(string zh, string en)
    {
        // A new GUID folder for each host keeps one test's tables out of another's.
        string content = Path.Combine(Path.GetTempPath(), "molemanor-texts", Guid.NewGuid().ToString("N"));
        // Creates the parent folders too, and has to come first: WriteAllText fails when the
        // directory is missing.
        Directory.CreateDirectory(Path.Combine(content, "Texts"));
        File.WriteAllText(Path.Combine(content, "Texts", "languages.json"), """{ "fallback": "zh", "languages": ["zh", "en"] }""");
        File.WriteAllText(Path.Combine(content, "Texts", "zh.json"), zh);
        File.WriteAllText(Path.Combine(content, "Texts", "en.json"), en);
        return TestHost.Create(content);
    }

    [Fact]
    public void AKeyTheLanguageLacksShowsTheFallbackTextWithOneWarning()
    {
        using EngineHost host = HostWith("""{ "menu.start": "开始游戏", "hud.signal": "信号强度: {0:F0}" }""", """{ "hud.signal": "Signal: {0:F0}" }""");
        using var log = new CaptureLogSink();
        Assert.Equal("zh", host.Texts.Language);
        Assert.True(host.Texts.SetLanguage("en"));

        // 41.6 under the F0 format rounds to 42, which shows that the number goes through the
        // table's own pattern.
        Assert.Equal("Signal: 42", host.Texts.Format("hud.signal", 41.6f));
        // Both missing keys are asked for twice, yet the list below holds one warning for each, so
        // a repeated lookup must stay quiet.
        Assert.Equal("开始游戏", host.Texts.Get("menu.start"));
        Assert.Equal("开始游戏", host.Texts.Get("menu.start"));
        Assert.Equal("nowhere.at_all", host.Texts.Get("nowhere.at_all"));
        Assert.Equal("nowhere.at_all", host.Texts.Get("nowhere.at_all"));

        Assert.Equal(
            new[] { "Texts: en has no \"menu.start\"; showing the zh text", "Texts: no table has \"nowhere.at_all\"; showing the key" },
            log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
    }

    /// <summary>
    /// The last case is cut off before its closing brace. Its reason is empty, so only the message
    /// up to the opening bracket is compared and the parser's wording stays free.
    /// </summary>
    [Theory]
    [InlineData("[\"开始游戏\"]", "not a JSON object")]
    [InlineData("""{ "menu.start": 3 }""", "\"menu.start\" is not a string")]
    [InlineData("""{ "menu.start": "Play", "menu.start": "Go" }""", "\"menu.start\" is written twice")]
    [InlineData("""{ "menu.start": "Play" """, "")]
    public void ADamagedTableIsNotUsedAndSaysWhy(string en, string why)
    {
        using EngineHost host = HostWith("""{ "menu.start": "开始游戏" }""", en);
        using var log = new CaptureLogSink();
        host.Texts.SetLanguage("en");

        Assert.Equal("开始游戏", host.Texts.Get("menu.start"));
        (LogLevel level, string message) = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Texts: the table Texts/en.json is damaged (" + why, message);
    }

    [Fact]
    public void ALanguageTheContentDoesNotOfferIsRefused()
    {
        using EngineHost host = HostWith("""{ "menu.start": "开始游戏" }""", """{ "menu.start": "Play" }""");
        using var log = new CaptureLogSink();
        // Kept so that a refused language can be shown to leave the version unchanged, along with
        // the language.
        int version = host.Texts.Version;

        Assert.False(host.Texts.SetLanguage("../zh"));
        Assert.False(host.Texts.SetLanguage("fr"));

        Assert.Equal("zh", host.Texts.Language);
        Assert.Equal(version, host.Texts.Version);
        Assert.Equal(new[] { "zh", "en" }, host.Texts.Languages);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void ALabelHoldingAKeyFollowsTheLanguageUntilItIsGivenAPlainText()
    {
        using EngineHost host = HostWith("""{ "menu.start": "开始游戏", "hud.coins": "金币: {0}" }""", """{ "menu.start": "Play", "hud.coins": "Coins: {0}" }""");
        Canvas canvas = UiFactory.Canvas(host, "HUD");
        Label start = UiFactory.Label(canvas.SceneObject, "Start", "", 32, new Vec2(300, 60));
        Label coins = UiFactory.Label(canvas.SceneObject, "Coins", "", 32, new Vec2(300, 60));
        Label plain = UiFactory.Label(canvas.SceneObject, "Plain", "", 32, new Vec2(300, 60));
        start.Key = "menu.start";
        coins.SetKey("hud.coins", 120);
        plain.Key = "menu.start";
        // Setting Text after Key drops the key, so this label keeps v1.0 through the language
        // change and its Key reads null at the end.
        plain.Text = "v1.0";

        host.RunFrames(1);
        Assert.Equal(("开始游戏", "金币: 120", "v1.0"), (start.Text, coins.Text, plain.Text));

        host.Texts.SetLanguage("en");
        host.RunFrames(1);
        Assert.Equal(("Play", "Coins: 120", "v1.0"), (start.Text, coins.Text, plain.Text));
        // The laid-out run is checked besides Text, since a label could report the new text and
        // still draw the old one.
        Assert.Equal("Play", start.Runs[0].Text);
        Assert.Null(plain.Key);
    }
}
