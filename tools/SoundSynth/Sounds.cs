using MoleManor.Engine.Audio;

namespace SoundSynth;

/// <summary>The game's sounds by asset name, as mono 22050 Hz clips.</summary>
public static class Sounds
{
    public static readonly string[] Names = { "bgm", "dig", "collect", "signal", "tick", "roar", "hit" };

    /// <summary>Renders one sound; the same name always gives the same samples.</summary>
    public static AudioClip Render(string name)
    {
        float[] samples = name switch
        {
            "bgm" => PastoralTune.Render(),
            "dig" => Effects.Dig(),
            "collect" => Effects.Collect(),
            "signal" => Effects.Signal(),
            "tick" => Effects.Tick(),
            "roar" => Effects.Roar(),
            "hit" => Effects.Hit(),
            _ => throw new ArgumentException($"No sound called '{name}'", nameof(name)),
        };
        return new AudioClip(name, Dsp.ToPcm16(samples), channels: 1, Dsp.SampleRate);
    }
}
