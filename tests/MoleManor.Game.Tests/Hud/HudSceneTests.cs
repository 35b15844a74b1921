using MoleManor.Engine.Audio;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Hud;
using MoleManor.Game.Player;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Hud;

/// <summary>The HUD part of the real manor scene, built from the game's own content.</summary>
public sealed class HudSceneTests
{
    private static EngineHost LoadManor()
    {
        EngineHost host = GameTestHost.Create();
        // A returning player's manor: the first game's controls hint would be text on screen too.
        host.Preferences.SetInt(ControlsHint.SHOWN_KEY, 1);
        GameScenes.Register(host);
        host.Scenes.LoadImmediately(GameScenes.Game);
        host.RunFrames(1);
        return host;
    }

    [Fact]
    public void TheManorStartsItsMusicOnceAndKeepsItLooping()
    {
        using EngineHost host = LoadManor();

        AudioManager? audio = AudioManager.Instance;
        Assert.NotNull(audio);
        Assert.NotNull(audio!.bgmClip);
        Assert.InRange(audio.bgmClip!.Length, 30f, 60f);

        // Past the end of the tune it still plays, and the one start is all there was.
        host.Advance(audio.bgmClip.Length + 2f, 0.5f); // long frames: the whole scene runs meanwhile
        audio.PlayBGM();
        Assert.True(audio.bgmSource!.IsPlaying);
        PlayedSound music = Assert.Single(host.Audio.History, p => p.Clip == "bgm");
        Assert.True(music.Loop);
        Assert.InRange(music.Volume, 0.3f, 0.7f); // under the effects and the beeps, which play at full volume
    }

    // The banner is drawn at the top centre, on the row of readouts in a 16:9 window: a translucent plate
    // sized to the tip's text with the text inside it, both faded by the banner's alpha.
    [Theory]
    [InlineData("庄园中出现了巨大的鼹鼠，快去调查！", 0.15f, 0.5f)]
    [InlineData("庄园中出现了巨大的鼹鼠，快去调查！", 0.5f, 1f)]
    [InlineData("背包已满！", 0.5f, 1f)]
    [InlineData("充电成功！消耗300金币", 0.5f, 1f)]
    public void TipBannerDrawsItsTextOnAPlateAtTheTopCentre(string message, float after, float alpha)
    {
        using EngineHost host = LoadManor();
        var device = (RecordingRenderDevice)host.Devices.Renderer;
        Assert.DoesNotContain(device.Calls, c => c.Kind == "text" && c.Text == message);

        TipManager.Instance!.ShowTip(message, false);
        host.Advance(after);

        DrawCall text = Assert.Single(device.Calls, c => c.Kind == "text" && c.Text == message);
        DrawCall plate = PlateUnder(device, text);

        // 1920x1080 window: centred horizontally, in the top tenth of the screen (top-left pixels), between
        // the readouts and the signal panel, with room around the text but not the full width for a short notice.
        Assert.Equal(960f, plate.Rect.center.x, 0.5f);
        Assert.InRange(plate.Rect.y, 0f, 108f);
        Assert.InRange(plate.Rect.x, 444f, 1330f - plate.Rect.width);
        Assert.True(Inside(text.Rect, plate.Rect), $"text {text.Rect} is not inside the plate {plate.Rect}");
        Assert.InRange(plate.Rect.width - text.Rect.width, 40f, 400f);
        Assert.InRange(plate.Color.a, 0.5f * alpha, 0.8f * alpha);
        Assert.Equal(alpha, text.Color.a, 0.07f);
    }

    [Fact]
    public void TextTooLongForOneLineWrapsAndThePlateGrowsToHoldIt()
    {
        using EngineHost host = LoadManor();
        var device = (RecordingRenderDevice)host.Devices.Renderer;
        const string message = "巨大鼹鼠再次出现了。快去地表赶走它！巨大鼹鼠再次出现了。快去地表赶走它！";
        TipManager.Instance!.ShowTip(message, true);
        host.Advance(0.5f);

        // The tip's lines, whatever else the HUD writes: pieces of the message, top to bottom.
        DrawCall[] lines = device.Calls.Where(c => c.Kind == "text" && c.Text!.Length > 0 && message.Contains(c.Text)).OrderBy(c => c.Rect.y).ToArray();
        Assert.InRange(lines.Length, 2, 3); // the banner on the top row holds some 17 characters a line
        Assert.Equal(message, string.Concat(lines.Select(l => l.Text)));
        DrawCall plate = PlateUnder(device, lines[0]);
        Assert.All(lines, l => Assert.True(Inside(l.Rect, plate.Rect), $"line {l.Rect} is not inside the plate {plate.Rect}"));
        // Padding above and below the lines, as around a single one.
        Assert.InRange(lines[0].Rect.y - plate.Rect.y, 10f, 40f);
        Assert.InRange(plate.Rect.yMax - lines[^1].Rect.yMax, 10f, 40f);
        Assert.InRange(plate.Rect.xMax, 0f, 1920f);
    }

    /// <summary>The plate is the last rectangle drawn before the text that lies under it.</summary>
    private static DrawCall PlateUnder(RecordingRenderDevice device, DrawCall text)
    {
        int textIndex = device.Calls.ToList().IndexOf(text);
        return device.Calls.Take(textIndex).Last(c => c.Kind == "rect" && c.Rect.Contains(text.Rect.center));
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x && inner.y >= outer.y && inner.xMax <= outer.xMax && inner.yMax <= outer.yMax;
}
