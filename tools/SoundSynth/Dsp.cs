namespace SoundSynth;

/// <summary>
/// Small building blocks for the game's sounds. Everything is computed in doubles from fixed seeds, so
/// the same program always writes the same samples.
/// </summary>
public static class Dsp
{
    public const int SampleRate = 22050;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Frequency in Hz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double NoteHz(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    /// <summary>
    /// Attack-release envelope for a note of the given length (seconds): linear rise over attack, a
    /// gentle sag while held, then a smooth fall over release after the note ends.
    /// </summary>
    public static double NoteEnvelope(double t, double length, double attack, double release)
    {
        if (t < 0)
            return 0;
        double rise = t < attack ? t / attack : 1.0;
        double held = rise * (1.0 - 0.15 * Math.Min(1.0, t / Math.Max(length, 1e-6)));
        if (t <= length)
            return held;
        double after = (t - length) / release;
        if (after >= 1)
            return 0;
        // Raised-cosine fall from the level the note had when it ended.
        double atEnd = (length < attack ? length / attack : 1.0) * 0.85;
        return atEnd * 0.5 * (1 + Math.Cos(Math.PI * after));
    }

    /// <summary>Adds source into target starting at offset; samples past the end wrap to the start.</summary>
    public static void MixCircular(float[] target, int offset, ReadOnlySpan<float> source)
    {
        int n = target.Length;
        int at = ((offset % n) + n) % n;
        for (int i = 0; i < source.Length; i++)
        {
            target[at] += source[i];
            if (++at == n)
                at = 0;
        }
    }

    /// <summary>Scales the buffer so that its largest magnitude is peak.</summary>
    public static void Normalise(float[] buffer, double peak)
    {
        double max = 0;
        foreach (float s in buffer)
            max = Math.Max(max, Math.Abs(s));
        if (max <= 0)
            return;
        float k = (float)(peak / max);
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] *= k;
    }

    /// <summary>Converts -1..1 floats to 16-bit PCM with clamping.</summary>
    public static short[] ToPcm16(float[] buffer)
    {
        var pcm = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(buffer[i] * 32767.0), -32767, 32767);
        return pcm;
    }

    /// <summary>Short linear fades at both ends, so a one-shot never starts or stops with a click.</summary>
    public static void FadeEnds(float[] buffer, double fadeIn, double fadeOut)
    {
        int a = Math.Min(Samples(fadeIn), buffer.Length);
        for (int i = 0; i < a; i++)
            buffer[i] *= (float)i / a;
        int b = Math.Min(Samples(fadeOut), buffer.Length);
        for (int i = 0; i < b; i++)
            buffer[buffer.Length - 1 - i] *= (float)i / b;
    }

    /// <summary>
    /// Adds a small bright bell struck at time at (seconds) to buffer: four partials (1, 2, 3.01, 4.17 times
    /// hz) that fade faster the higher they are, with a 1.5 ms onset.
    /// </summary>
    public static void Bell(float[] buffer, double at, double hz, double gain, double decay)
    {
        ReadOnlySpan<double> ratios = [1.0, 2.0, 3.01, 4.17];
        ReadOnlySpan<double> gains = [1.0, 0.45, 0.22, 0.1];
        int start = Samples(at);
        for (int i = start; i < buffer.Length; i++)
        {
            double t = (double)(i - start) / SampleRate;
            double s = 0;
            for (int p = 0; p < ratios.Length; p++)
            {
                double f = hz * ratios[p];
                if (f >= SampleRate / 2.2)
                    continue;
                s += gains[p] * Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t * (1 + p * 1.5) / decay);
            }
            double onset = Math.Min(1, t / 0.0015);
            buffer[i] += (float)(gain * onset * s);
        }
    }
}

/// <summary>A xorshift generator with a fixed seed: reproducible noise without the shared game random.</summary>
public sealed class Noise
{
    private ulong _state;

    public Noise(ulong seed) => _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public ulong NextBits()
    {
        _state ^= _state << 13;
        _state ^= _state >> 7;
        _state ^= _state << 17;
        return _state;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next01() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => Next01() * 2 - 1;

    public double Range(double min, double max) => min + (max - min) * Next01();
}

/// <summary>
/// Chamberlin state-variable filter (two poles). Low, band and high outputs from one step; stable for
/// cutoffs well under a sixth of the sample rate, which is all these sounds need.
/// </summary>
public sealed class StateVariableFilter
{
    private double _low, _band;
    private double _f, _q;

    public StateVariableFilter(double cutoffHz, double resonance) => Set(cutoffHz, resonance);

    public void Set(double cutoffHz, double resonance)
    {
        _f = 2 * Math.Sin(Math.PI * Math.Min(cutoffHz, Dsp.SampleRate / 6.0) / Dsp.SampleRate);
        _q = 1.0 / Math.Max(resonance, 0.5);
    }

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    public void Step(double input)
    {
        _low += _f * _band;
        double high = input - _low - _q * _band;
        _band += _f * high;
        Low = _low;
        Band = _band;
        High = high;
    }
}
