using MoleManor.Engine.Audio;
using MoleManor.Engine.Raylib;
using MoleManor.Engine.Tests.Input;

namespace MoleManor.Engine.Tests.Audio;

/// <summary>
/// The raylib sound device against ALSA configurations written for the test: a device that cannot open,
/// and the null device CI uses (it accepts sound and drains it at once).
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class RaylibAudioDeviceTests
{
    private static AudioClip Tone(string name, float seconds, int channels = 1, int rate = 22050)
    {
        var samples = new short[(int)(seconds * rate) * channels];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)(6000 * Math.Sin(i * 0.05));
        return new AudioClip(name, samples, channels, rate);
    }

    private static NativeEnvironment AlsaHome(string asoundrc)
    {
        string home = Path.Combine(Path.GetTempPath(), "molemanor-tests", "alsa-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), asoundrc);
        return NativeEnvironment.Set("HOME", home);
    }

    /// <summary>Plays a mix through the device and checks the timing answers; the same on every device.</summary>
    private static void PlayMix(IAudioDevice device)
    {
        AudioClip dig = Tone("dig", 0.5f);
        AudioClip bgm = Tone("bgm", 0.25f, channels: 2, rate: 44100);
        AudioClip empty = new("empty", [], 1, 22050);
        device.Update(1.0);
        int music = device.Play(bgm, 0.5f, 1f, loop: true);
        var digs = new List<int>();
        for (int i = 0; i < RaylibAudioDevice.MaxVoicesPerClip + 4; i++)
            digs.Add(device.Play(dig, 0.8f, 1f + i * 0.01f, loop: false));
        int silent = device.Play(empty, 1f, 1f, loop: false);
        Assert.Equal(digs.Count, digs.Distinct().Count());
        Assert.DoesNotContain(0, digs);

        device.Update(1.25);
        device.SetVolume(music, 0.2f);
        device.SetPitch(digs[0], 0.5f);   // 0.25 s left at pitch 1 become 0.5 s
        Assert.True(device.IsPlaying(music));
        Assert.True(device.IsPlaying(digs[^1])); // voices over the mixer's cap still count as playing
        Assert.False(device.IsPlaying(silent));

        device.Update(1.6);
        Assert.True(device.IsPlaying(digs[0]));
        Assert.False(device.IsPlaying(digs[1]));
        Assert.True(device.IsPlaying(music));
        device.Stop(music);
        device.Stop(12345); // unknown handles are ignored
        Assert.False(device.IsPlaying(music));

        // A freed voice's sound goes back to its clip and is reused.
        int again = device.Play(dig, 1f, 1f, loop: false);
        device.Update(1.7);
        Assert.True(device.IsPlaying(again));
    }

    [Fact]
    public void WithoutASoundDeviceEveryCallIsSafeAndVoicesAreStillTimed()
    {
        using var home = AlsaHome("pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        using var device = new RaylibAudioDevice();
        Assert.False(device.IsReady);
        PlayMix(device);
    }

    [Fact]
    public void OnTheNullDeviceClipsUploadOnceAndPlayMixedAndLooped()
    {
        using var home = AlsaHome("pcm.!default { type null }\n");
        AudioClip dig;
        using (var device = new RaylibAudioDevice())
        {
            Assert.True(device.IsReady);
            PlayMix(device);
            dig = Tone("dig", 0.1f);
            device.Play(dig, 1f, 1f, loop: false);
            object? uploaded = dig.DeviceData;
            Assert.NotNull(uploaded);
            device.Play(dig, 1f, 1f, loop: true);
            Assert.Same(uploaded, dig.DeviceData);
        }
        // Disposing the device unloads what it uploaded.
        Assert.Null(dig.DeviceData);
    }
}
