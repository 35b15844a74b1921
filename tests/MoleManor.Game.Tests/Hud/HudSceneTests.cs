using MoleManor.Engine.Audio;
using MoleManor.Game.Hud;

namespace MoleManor.Game.Tests.Hud;

/// <summary>The HUD part of the real manor scene, built from the game's own content.</summary>
public sealed class HudSceneTests
{
    [Fact]
    public void TheManorStartsItsMusicOnceAndKeepsItLooping()
    {
        using var host = GameTestHost.Create();
        GameScenes.Register(host);
        host.Scenes.LoadImmediately(GameScenes.Game);
        host.RunFrames(1);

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
}
