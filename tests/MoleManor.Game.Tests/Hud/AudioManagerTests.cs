/*
 * Checks when AudioManager plays sounds, on which channel and with which settings, by reading the
 * host's audio history. Each test creates a headless host on an empty content folder, registers
 * silent clips of known length, builds the manager and runs one frame, in that order; the
 * missing-sounds test leaves the clips out. Tests then step frames on the manual clock, so play
 * times can be compared to within 0.1 ms.
 */
using MoleManor.Engine.Audio;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Game.Hud;

namespace MoleManor.Game.Tests.Hud;

public sealed class AudioManagerTests
{
    /// <summary>
    /// At this step 0.5 s is 30 frames and 0.2 s is 12, so the beep times expected below fall on
    /// frame boundaries.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Silent clips of chosen lengths under "Audios/", so tests control how long each sound lasts.</summary>
    private static void RegisterClips(EngineHost host, float bgm = 1f, float dig = 0.4f, float collect = 0.7f, float signal = 0.15f)
    {
        // Length is set by the sample count: 0.4 s of mono at 22050 Hz is 8820 zero samples. The
        // resource path must start with AUDIO_PATH, and registration comes before the manager is
        // built so that its lookups find the clips.
        foreach (var (name, seconds) in new[] { ("bgm", bgm), ("dig", dig), ("collect", collect), ("signal", signal) })
            host.Resources.Register(AudioManager.AUDIO_PATH + name, new AudioClip(name, new short[(int)MathF.Round(seconds * 22050)], 1, 22050));
    }

    /// <summary>
    /// Builds the manager inside a build scope and runs configure before the scope closes, so
    /// custom settings are in place before the first frame starts the music. Callers must run a
    /// frame themselves.
    /// </summary>
    private static AudioManager CreateManager(EngineHost host, Action<AudioManager>? configure = null)
    {
        AudioManager manager;
        using (host.BeginBuild())
        {
            manager = new SceneObject("AudioManager").AddComponent<AudioManager>();
            configure?.Invoke(manager);
        }
        return manager;
    }

    /// <summary>
    /// Picks plays by clip name, which keeps the background music out of the result, and gives
    /// their times in seconds relative to since.
    /// </summary>
    private static double[] PlayTimes(EngineHost host, string clip, double since) =>
        host.Audio.History.Where(p => p.Clip == clip).Select(p => p.RealTime - since).ToArray();

    /// <summary>
    /// Columns are clip length, beep count, interval, expected beep times and the time the group
    /// ends. With a 0.8 s clip every 0.5 s, the beep due at 0.5 is dropped because the first sounds
    /// until 0.8, and the one at 1.0 plays. A dropped beep still uses up its turn, so three
    /// requested beeps give two.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 3, 0.5f, new[] { 0.0, 0.5, 1.0 }, 1.0)]
    [InlineData(0.15f, 1, 0.5f, new[] { 0.0 }, 0.0)]
    [InlineData(0.15f, 0, 0.5f, new double[0], 0.0)]
    [InlineData(0.15f, -2, 0.5f, new double[0], 0.0)]
    [InlineData(0.15f, 3, 0.2f, new[] { 0.0, 0.2, 0.4 }, 0.4)]
    // A clip longer than the interval: the beep that would cut into the previous one is dropped, not queued.
    [InlineData(0.8f, 3, 0.5f, new[] { 0.0, 1.0 }, 1.0)]
    [InlineData(0.3f, 3, 0.2f, new[] { 0.0, 0.4 }, 0.4)]
    public void BeepGroupsBeepAtEachIntervalAndDropBeepsThatWouldOverlap(float clipSeconds, int count, float interval, double[] expectedBeeps, double endsAt)
    {
        using var host = GameTestHost.Create(GameTestHost.EmptyContent());
        RegisterClips(host, signal: clipSeconds);
        AudioManager manager = CreateManager(host);
        host.RunFrames(1);

        double start = host.Time.RealElapsed;
        manager.PlayMultipleBeeps(count, interval);
        // Groups of one, zero or a negative count are already over when the call returns, so their
        // end is recorded as 0.0; null means the end is still to be observed.
        double? finishedAt = manager.IsBeeping ? null : 0.0;
        // Two seconds outlast the latest expected end, 1.0, so a surplus or late beep would also
        // be recorded.
        while (host.Time.RealElapsed - start < 2.0)
        {
            host.StepFrame(Frame);
            if (finishedAt is null && !manager.IsBeeping)
                finishedAt = host.Time.RealElapsed - start;
        }

        double[] beeps = PlayTimes(host, "signal", start);
        Assert.Equal(expectedBeeps.Length, beeps.Length);
        for (int i = 0; i < beeps.Length; i++)
            Assert.Equal(expectedBeeps[i], beeps[i], 1e-4);
        Assert.NotNull(finishedAt);
        // A group ends with its last turn, not when the clip falls silent: in the 0.3 s case it
        // ends at 0.4 although that beep sounds until 0.7.
        Assert.Equal(endsAt, finishedAt!.Value, 1e-4);
    }

    [Fact]
    public void OverlappingGroupsShareTheSignalChannelUnderTheDropRule()
    {
        using var host = GameTestHost.Create(GameTestHost.EmptyContent());
        RegisterClips(host, signal: 0.15f);
        AudioManager manager = CreateManager(host);
        host.RunFrames(1);

        double start = host.Time.RealElapsed;
        // Both groups want the channel at 0.0 and again at 0.5. The second group's beeps meet a
        // clip that is still playing and are dropped, so four requests give two sounds.
        manager.PlayMultipleBeeps(2, 0.5f);
        manager.PlayMultipleBeeps(2, 0.5f);
        host.Advance(1.5f, Frame);

        double[] beeps = PlayTimes(host, "signal", start);
        Assert.Equal(2, beeps.Length);
        Assert.Equal(0.0, beeps[0], 1e-4);
        Assert.Equal(0.5, beeps[1], 1e-4);
    }

    [Fact]
    public void BeepGroupsEndWithTheManager()
    {
        using var host = GameTestHost.Create(GameTestHost.EmptyContent());
        RegisterClips(host);
        AudioManager manager = CreateManager(host);
        host.RunFrames(1);

        manager.PlayMultipleBeeps(3, 0.5f);
        host.Advance(0.2f, Frame);
        // Destroyed at 0.2 s, with beeps still due at 0.5 and 1.0. The following 1.5 s pass both
        // times, so the single recorded beep shows that the rest of the group was cancelled.
        SceneObject.Destroy(manager.SceneObject);
        host.Advance(1.5f, Frame);

        Assert.Single(host.Audio.History, p => p.Clip == "signal");
        Assert.Null(AudioManager.Instance);
    }

    // The effects channel takes the dig setting's volume and pitch, so the collect chime follows the dig
    // setting and its own setting only names the clip.
    [Theory]
    [InlineData("dig", "dig", 0.4f, 1.25f, true, false)]
    [InlineData("collect", "collect", 0.4f, 1.25f, true, false)]
    [InlineData("signal", "signal", 0.6f, 1.1f, true, false)]
    [InlineData("bgm", "bgm", 0.3f, 0.9f, false, true)]
    public void EachSoundPlaysOnItsChannelWithThatChannelsSettings(string operation, string clip, float volume, float pitch, bool oneShot, bool loop)
    {
        using var host = GameTestHost.Create(GameTestHost.EmptyContent());
        RegisterClips(host);
        AudioManager manager = CreateManager(host, m =>
        {
            m.bgmSetting.volume = 0.3f;
            m.bgmSetting.pitch = 0.9f;
            m.digSetting.volume = 0.4f;
            m.digSetting.pitch = 1.25f;
            // These values differ from the dig setting's, so the collect case fails if the chime
            // ever takes its own volume or pitch.
            m.collectSetting.volume = 0.9f;
            m.collectSetting.pitch = 0.5f;
            m.signalSetting.volume = 0.6f;
            m.signalSetting.pitch = 1.1f;
        });
        host.RunFrames(1);
        // Music starts by itself in the first frame. It is cleared away for the other cases, while
        // the bgm case keeps that entry as the sound to check and so needs no branch in the
        // switch.
        if (operation != "bgm")
            host.Audio.ClearHistory();

        switch (operation)
        {
            case "dig": manager.PlayDigSound(); break;
            case "collect": manager.PlayCollectSound(); break;
            case "signal": manager.PlaySignalBeep(); break;
        }

        PlayedSound played = Assert.Single(host.Audio.History);
        Assert.Equal(clip, played.Clip);
        Assert.Equal(volume, played.Volume, 1e-6f);
        // Effects vary their pitch a little around the channel's so that no two in a row sound the same;
        // the detector's beep and the music keep theirs exactly.
        float spread = oneShot && operation != "signal" ? pitch * 0.061f : 1e-6f;
        // For a dig at pitch 1.25 the tolerance is 0.07625, which accepts about 1.174 to 1.326.
        Assert.Equal(pitch, played.Pitch, spread);
        Assert.Equal(oneShot, played.OneShot);
        Assert.Equal(loop, played.Loop);
    }

    [Fact]
    public void RapidDigsOverlapOnTheEffectsChannel()
    {
        using var host = GameTestHost.Create(GameTestHost.EmptyContent());
        RegisterClips(host, dig: 0.4f);
        AudioManager manager = CreateManager(host);
        host.RunFrames(1);

        manager.PlayDigSound();
        // Three frames are 0.05 s, so the first 0.4 s dig is still sounding when the next two
        // effects start. Unlike the signal channel, this one drops nothing.
        host.RunFrames(3, Frame);
        manager.PlayDigSound();
        manager.PlayCollectSound();

        Assert.Equal(new[] { "dig", "dig", "collect" }, host.Audio.History.Where(p => p.OneShot).Select(p => p.Clip));
    }

    [Fact]
    public void MusicStartsWithTheSceneLoopsAndIsNotRestartedWhilePlaying()
    {
        using var host = GameTestHost.Create(GameTestHost.EmptyContent());
        RegisterClips(host, bgm: 1f);
        AudioManager manager = CreateManager(host);
        // Building the manager alone plays nothing; the music waits for the first frame.
        Assert.Empty(host.Audio.History);

        host.RunFrames(1);
        PlayedSound music = Assert.Single(host.Audio.History);
        Assert.Equal(("bgm", true), (music.Clip, music.Loop));

        // Well past the clip's length: a looping channel still plays, so asking again changes nothing.
        host.Advance(5f, Frame);
        manager.PlayBGM();
        manager.PlayBGM();
        Assert.True(manager.bgmSource!.IsPlaying);
        Assert.Single(host.Audio.History);

        // Once it has been stopped, asking starts it again from the beginning.
        manager.bgmSource.Stop();
        manager.PlayBGM();
        Assert.Equal(2, host.Audio.History.Count(p => p.Clip == "bgm"));
    }

    [Fact]
    public void MissingSoundsLeaveEveryOperationSilentAndAreEachToldOnceAtLoad()
    {
        // Opened before the host and manager so that warnings logged while sounds load are
        // captured.
        using var log = new CaptureLogSink();
        using var host = GameTestHost.Create(GameTestHost.EmptyContent());
        AudioManager manager = CreateManager(host);
        host.RunFrames(1);

        manager.PlayBGM();
        manager.PlayDigSound();
        manager.PlayCollectSound();
        manager.PlayMultipleBeeps(3, 0.1f);
        // Long enough for all three beep turns, at 0.0, 0.1 and 0.2 s, to pass without a sound.
        host.Advance(0.5f, Frame);

        Assert.Same(manager, AudioManager.Instance);
        Assert.Null(manager.bgmClip);
        // The source exists even without a clip, so code that uses it need not expect null when
        // the music is missing.
        Assert.NotNull(manager.bgmSource);
        Assert.False(manager.bgmSource!.IsPlaying);
        Assert.Empty(host.Audio.History);
        // One line per missing sound when they load; playing them adds nothing.
        string[] sounds = Directory.GetFiles(Path.Combine(GameTestHost.GameContent, "Audios"), "*.wav")
            .Select(f => "Audios/" + Path.GetFileNameWithoutExtension(f)).Order().ToArray();
        // The second word of each warning is taken as the sound's path. Comparing sorted lists
        // fails on a missing, repeated or unrelated warning, and also when a .wav is added to the
        // game's Audios folder that the manager doesn't load.
        Assert.Equal(sounds, log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message.Split(' ')[1]).Order());
    }
}
