using MoleManor.Engine.Audio;
using MoleManor.Engine.Hosting;
using MoleManor.Game.Hud;

namespace MoleManor.Game.Tests.Hud;

/// <summary>The sounds in the content folder, as the synthesiser in tools/SoundSynth writes them.</summary>
public sealed class SoundAssetTests
{
    private static AudioClip LoadShipped(EngineHost host, string name)
    {
        AudioClip? clip = host.Resources.Load<AudioClip>(AudioManager.AUDIO_PATH + name);
        Assert.True(clip is not null, $"content/Audios/{name}.wav is missing or unreadable");
        return clip!;
    }

    [Theory]
    [InlineData("bgm", 30.0, 60.0)]
    [InlineData("dig", 0.2, 0.8)]
    [InlineData("collect", 0.3, 1.2)]
    [InlineData("signal", 0.14, 0.16)]
    [InlineData("tick", 0.03, 0.04)]
    [InlineData("roar", 1.0, 1.6)]
    [InlineData("hit", 0.2, 0.4)]
    [InlineData("dig_grass_1", 0.2, 0.6)]
    [InlineData("dig_rock_3", 0.2, 0.6)]
    [InlineData("dig_bedrock_2", 0.3, 1.0)]
    [InlineData("step_gravel_2", 0.1, 0.4)]
    [InlineData("pickup_legendary", 0.5, 1.5)]
    [InlineData("sale", 0.5, 1.5)]
    public void ShippedSoundsAreSmallAudibleMonoClipsOfTheirIntendedLength(string name, double minSeconds, double maxSeconds)
    {
        using var host = GameTestHost.Create();
        AudioClip clip = LoadShipped(host, name);

        Assert.Equal((1, 22050), (clip.Channels, clip.SampleRate));
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 8000, 32000); // audible, and with headroom rather than clipped
    }

    // The loops (music, the jetpack's hiss, the mole's rumble): the step from the last sample back to the
    // first is no bigger than the steps the waveform takes right around that point, so the loop has no click.
    [Theory]
    [InlineData("bgm")]
    [InlineData("jetpack")]
    [InlineData("mole_rumble")]
    public void LoopsHaveNoSeam(string name)
    {
        using var host = GameTestHost.Create();
        short[] s = LoadShipped(host, name).Samples;
        const int around = 64;
        int localStep = 0;
        for (int i = 0; i < around; i++)
        {
            localStep = Math.Max(localStep, Math.Abs(s[i + 1] - s[i]));
            localStep = Math.Max(localStep, Math.Abs(s[^(i + 1)] - s[^(i + 2)]));
        }
        Assert.InRange(Math.Abs(s[0] - s[^1]), 0, localStep);
    }

    // The committed files are what the synthesiser makes today (a stale file fails here). A tolerance of
    // one or two steps allows for last-bit differences of the maths library on another machine.
    public static TheoryData<string> AllSounds => new(SoundSynth.Sounds.Names);

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void ShippedSoundsMatchTheSynthesiser(string name)
    {
        using var host = GameTestHost.Create();
        AudioClip shipped = LoadShipped(host, name);
        AudioClip rendered = SoundSynth.Sounds.Render(name);

        Assert.Equal(rendered.Samples.Length, shipped.Samples.Length);
        int worst = 0;
        for (int i = 0; i < rendered.Samples.Length; i++)
            worst = Math.Max(worst, Math.Abs(rendered.Samples[i] - shipped.Samples[i]));
        Assert.InRange(worst, 0, 2);
    }
}
