using System.Text.RegularExpressions;
using MoleManor.Game.Tests.Smoke;

namespace MoleManor.Game.Tests.Hud;

/// <summary>
/// Every screen and HUD state in a real window at the sizes a player plays in, landscape and portrait,
/// in each language: one game per size and language walks them all (--layout-tour) and writes each
/// state's layout; each must keep the
/// layout rule (<see cref="LayoutRules"/>): nothing off the window, no text cut, no two elements over
/// each other unless the rule lets them.
/// </summary>
public sealed partial class LayoutWindowTests
{
    // The walk's length on a busy machine: a state waits for the game, never for the clock.
    private static readonly TimeSpan WalkLimit = TimeSpan.FromMinutes(6);

    [XvfbTheory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void EveryScreenKeepsTheLayoutRuleInChinese(int width, int height) => Walk(width, height, "zh");

    /// <summary>One game walks every state at that size in that language; every state must keep the rule.</summary>
    internal static void Walk(int width, int height, string language)
    {
        using VirtualDisplay display = VirtualDisplay.Start(width, height);
        using GameRun run = GameRun.Start(WalkLimit, display.Name, "--windowed", $"{width}x{height}", "--language", language,
            "--profile", "{folder}/profile", "--seed", "7", "--layout-tour", "{folder}/tour");
        Assert.True(run.ExitCode == 0, run.ToString());
        Match done = DoneLine().Match(run.Output);
        Assert.True(done.Success, "the tour did not finish\n" + run);
        Assert.DoesNotContain("never showed", run.Output, StringComparison.Ordinal);

        string[] states = Directory.GetFiles(Path.Combine(run.Folder, "tour"), "*.json").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(int.Parse(done.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), states.Length);
        var breaches = new List<string>();
        foreach (string state in states)
        {
            foreach (string breach in LayoutRules.Breaches(File.ReadAllText(state)))
                breaches.Add(Path.GetFileNameWithoutExtension(state) + ": " + breach);
        }
        Assert.True(breaches.Count == 0, $"{width}x{height} in {language}: {breaches.Count} breaches of the layout rule\n" + string.Join("\n", breaches));
    }

    [GeneratedRegex(@"Layout tour: done \((\d+) states\)")]
    private static partial Regex DoneLine();
}

/// <summary>The same walk in English, whose longer words find the boxes that are too tight (a class of its own, so it runs beside the Chinese one).</summary>
public sealed class EnglishLayoutWindowTests
{
    [XvfbTheory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void EveryScreenKeepsTheLayoutRuleInEnglish(int width, int height) => LayoutWindowTests.Walk(width, height, "en");
}
