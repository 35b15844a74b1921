using MoleManor.Engine.Audio;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Hud;

namespace MoleManor.Game.Tests.Hud;

/// <summary>The HUD part of the real manor scene, built from the game's own content.</summary>
public sealed class HudSceneTests
{
    private static EngineHost LoadManor()
    {
        EngineHost host = GameTestHost.Create();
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
    }

    // The banner is drawn at the top centre: a translucent plate with the tip's text inside it, both
    // faded by the banner's alpha.
    [Theory]
    [InlineData(0.15f, 0.5f)]
    [InlineData(0.5f, 1f)]
    public void TipBannerDrawsItsTextOnAPlateAtTheTopCentre(float after, float alpha)
    {
        using EngineHost host = LoadManor();
        var device = (RecordingRenderDevice)host.Devices.Renderer;
        const string message = "庄园中出现了巨大的鼹鼠，快去调查！";
        Assert.DoesNotContain(device.Calls, c => c.Kind == "text" && c.Text == message);

        TipManager.Instance!.ShowTip(message, true);
        host.Advance(after);

        DrawCall text = Assert.Single(device.Calls, c => c.Kind == "text" && c.Text == message);
        // The plate is the last rectangle under the text drawn before it.
        int textIndex = device.Calls.ToList().IndexOf(text);
        DrawCall plateCall = device.Calls.Take(textIndex).Last(c => c.Kind == "rect" && c.Rect.Contains(text.Rect.center));
        Rect plate = plateCall.Rect;

        // 1920x1080 window: centred horizontally, in the top tenth of the screen (top-left pixels).
        Assert.Equal(960f, plate.center.x, 0.5f);
        Assert.InRange(plate.y, 0f, 108f);
        Assert.True(plate.Contains(new Vec2(text.Rect.x, text.Rect.y)) && plate.Contains(new Vec2(text.Rect.xMax, text.Rect.yMax)));
        Assert.InRange(plateCall.Color.a, 0.5f * alpha, 0.8f * alpha);
        Assert.Equal(alpha, text.Color.a, 0.07f);
    }
}
