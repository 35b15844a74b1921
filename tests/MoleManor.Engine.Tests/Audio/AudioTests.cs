/*
 * Exercises AudioSource, the playback history and VoiceTimer with no ready sound device, so voices
 * are only timed, not heard. Each source test gets a host and a source from Create, starts sounds,
 * steps frames of 1/16 s and then asks whether the main voice or any voice is still running.
 * Because frame times and most clip lengths are binary fractions, the tests can name the exact
 * frame in which a voice ends. History tests compare the recorded entries, including start time
 * and frame number.
 */
using MoleManor.Engine.Audio;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;

namespace MoleManor.Engine.Tests.Audio;

public sealed class AudioTests
{
    // Binary-exact times, so frame sums hit clip ends exactly.
    private const float Frame = 1f / 16f;

    /// <summary>
    /// The samples are all zero, since only their count matters: 0.5 s at 16000 per second gives
    /// 8000 mono samples. The product is cut to a whole number.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, int rate = 16000) =>
        new(name, new short[(int)(seconds * rate)], 1, rate);

    /// <summary>
    /// One frame is stepped before the source exists, so a sound started straight away is stamped
    /// with frame 1 and 1/16 s, which the history test relies on. The caller owns the host and must
    /// dispose it.
    /// </summary>
    private static (EngineHost Host, AudioSource Source) Create(string name = "speaker")
    {
        EngineHost host = TestHost.Create();
        host.StepFrame(Frame);
        return (host, new SceneObject(name).AddComponent<AudioSource>());
    }

    /// <summary>Plays its source's clip in its first frame update and records is-playing in every update.</summary>
    private sealed class PlayAndWatch : Behaviour
    {
        public AudioSource Source = null!;
        public readonly List<bool> Playing = new();

        protected override void OnUpdate()
        {
            // An empty list marks the first update. Play comes before the reading, so the starting
            // frame itself is recorded as playing.
            if (Playing.Count == 0)
                Source.Play();
            Playing.Add(Source.IsPlaying);
        }
    }

    [Fact]
    public void SilentDeviceReportsPlayingForExactlyTheClipLength()
    {
        var (host, source) = Create();
        using var _ = host;
        source.Clip = Clip("dig", 0.5f);
        var watch = source.SceneObject.AddComponent<PlayAndWatch>();
        watch.Source = source;
        host.RunFrames(10, Frame);
        // 0.5 s = 8 frames of 1/16 s: playing in the starting frame and 7 more, finished from 8/16 on.
        Assert.Equal(new[] { true, true, true, true, true, true, true, true, false, false }, watch.Playing);
    }

    [Fact]
    public void ClipLengthCountsFromTheFrameThatStartedIt()
    {
        var (host, source) = Create();
        using var _ = host;
        source.Clip = Clip("dig", 0.5f);
        var watch = source.SceneObject.AddComponent<PlayAndWatch>();
        watch.Source = source;
        // The frame is longer than the 0.5 s clip. Counted from the frame's beginning, the clip
        // would be over at once; counted from its end, it is only 1/16 s in at the second reading.
        host.StepFrame(1f); // a long frame (a hitch) that starts the clip in its update
        host.StepFrame(Frame);
        Assert.Equal(new[] { true, true }, watch.Playing);
    }

    [Theory]
    [InlineData(2f, 4)]
    [InlineData(0.5f, 16)]
    [InlineData(0f, 8)] // a pitch of zero or less plays at normal speed
    public void PitchChangesHowLongAVoiceSounds(float pitch, int frames)
    {
        var (host, source) = Create();
        using var _ = host;
        source.Clip = Clip("dig", 0.5f);
        source.Pitch = pitch;
        source.Play();
        // Stops one frame short, to pin the end from both sides. At pitch 2 the clip lasts 0.5 / 2
        // = 0.25 s, so it still plays after 3 frames and is done after 4.
        host.RunFrames(frames - 1, Frame);
        Assert.True(source.IsPlaying);
        host.RunFrames(1, Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void RaisingThePitchMidwayShortensWhatIsLeft()
    {
        var (host, source) = Create();
        using var _ = host;
        source.Clip = Clip("dig", 0.5f);
        source.Play();
        host.RunFrames(4, Frame); // 0.25 s in, 0.25 s left at pitch 1
        source.Pitch = 2f;        // now 0.125 s left
        // The 0.125 s left are two frames, so the voice survives this one and ends with the next.
        host.RunFrames(1, Frame);
        Assert.True(source.IsPlaying);
        host.RunFrames(1, Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void LoopKeepsPlayingUntilStopped()
    {
        var (host, source) = Create("bgm");
        using var _ = host;
        source.Clip = Clip("bgm", 0.25f);
        source.Loop = true;
        source.Play();
        // Three seconds are twelve lengths of the 0.25 s clip, so only looping can keep it
        // playing.
        host.Advance(3f, Frame);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void OneShotsMixOverTheMainVoiceAndKeepTheChannelBusy()
    {
        var (host, source) = Create("sfx");
        using var _ = host;
        AudioClip dig = Clip("dig", 0.5f);
        source.Clip = Clip("bgm", 0.25f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(dig);
        host.RunFrames(2, Frame);
        // Starts two frames after the first one-shot, so the two 8-frame voices end 8 and 10
        // frames after the test's first Play.
        source.PlayOneShot(dig, 0.5f);
        Assert.True(source.IsPlaying);

        // A source with no main voice separates the two questions: IsSounding counts one-shots,
        // IsPlaying does not.
        var oneShotOnly = new SceneObject("signal").AddComponent<AudioSource>();
        oneShotOnly.PlayOneShot(Clip("signal", 0.25f));
        Assert.True(oneShotOnly.IsSounding);
        Assert.False(oneShotOnly.IsPlaying);
        host.RunFrames(4, Frame);
        Assert.False(oneShotOnly.IsSounding);

        // Restarting the main voice leaves the one-shots sounding; after the main voice stops they still do.
        source.Play();
        // Two calls to Play and two one-shots. The filter leaves out the entry of the "signal"
        // source.
        Assert.Equal(4, host.Audio.History.Count(p => p.Source == "sfx"));
        source.Loop = false;
        // One frame long, so the main voice ends in the next step, frame 7, while both one-shots
        // still have time left. Stop then has to end those too.
        source.Clip = Clip("short", 0.0625f);
        source.Play();
        host.RunFrames(1, Frame);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsSounding);
        source.Stop();
        Assert.False(source.IsSounding);
    }

    [Fact]
    public void HistoryRecordsWhatWouldHaveBeenPlayed()
    {
        var (host, source) = Create("sfx");
        using var _ = host;
        source.Volume = 0.8f;
        source.Pitch = 1.5f;
        // The history holds the product of both volumes, 0.8 * 0.5 = 0.4, with the source's pitch.
        // Halving a float is exact, so the records can be compared without a tolerance.
        source.PlayOneShot(Clip("dig", 0.1f), 0.5f);
        host.RunFrames(3, Frame);
        source.Clip = Clip("bgm", 1f);
        source.Loop = true;
        source.Play();
        // Must leave no entry: Assert.Collection below accepts exactly two.
        source.PlayOneShot(null);

        Assert.False(host.Audio.Device.IsReady);
        Assert.Collection(host.Audio.History,
            p => Assert.Equal(new PlayedSound("dig", "sfx", 0.4f, 1.5f, false, true, 1 * (double)Frame, 1), p),
            p => Assert.Equal(new PlayedSound("bgm", "sfx", 0.8f, 1.5f, true, false, 4 * (double)Frame, 4), p));
    }

    [Fact]
    public void HistoryKeepsOnlyTheNewestEntries()
    {
        var (host, source) = Create();
        using var _ = host;
        host.Audio.HistoryLimit = 3;
        for (int i = 0; i < 5; i++)
            source.PlayOneShot(Clip("beep" + i, 0.1f));
        Assert.Equal(new[] { "beep2", "beep3", "beep4" }, host.Audio.History.Select(p => p.Clip));
    }

    [Fact]
    public void DeactivatingTheObjectSilencesTheChannelAndPlayOnEnableRestartsIt()
    {
        var (host, source) = Create("bgm");
        using var _ = host;
        source.Clip = Clip("bgm", 0.25f);
        source.Loop = true;
        // Set while the source is already enabled, so it starts nothing yet; it takes effect when
        // the object is switched on again. The three history entries are the one-shot, the Play
        // call and that restart.
        source.PlayOnEnable = true;
        source.PlayOneShot(Clip("dig", 1f));
        source.Play();
        source.SceneObject.SetActive(false);
        Assert.False(source.IsSounding);
        source.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(3, host.Audio.History.Count);
    }

    [Fact]
    public void VoiceTimerForgetsFinishedVoices()
    {
        var timer = new VoiceTimer();
        AudioClip clip = Clip("dig", 0.5f);
        // Voices 1 to 99 run once and only voice 100 loops, so it alone may remain when the clip
        // length is reached.
        for (int i = 1; i <= 100; i++)
            timer.Start(i, clip, 1f, loop: i == 100);
        timer.Update(0.49);
        Assert.Equal(100, timer.Count);
        // The end is inclusive: a 0.5 s voice is dropped at exactly 0.5, and asking for its handle
        // afterwards simply gives false.
        timer.Update(0.5);
        Assert.Equal(1, timer.Count);
        Assert.True(timer.IsPlaying(100));
        Assert.False(timer.IsPlaying(1));
    }
}
