namespace SoundSynth;

/// <summary>The one-shots: a crunchy soil burst, a bright coin chime, the detector's beep and its soft tick, the mole's roar and a strike's thud.</summary>
public static class Effects
{
    /// <summary>Length of the detector beep in seconds; the detector's fastest group beeps 0.2 s apart.</summary>
    public const double BeepSeconds = 0.15;

    /// <summary>
    /// A shovel biting into soil (0.42 s): a low thump, a rumble of loose earth, and a cluster of short
    /// gritty grains that thin out as the clods settle.
    /// </summary>
    public static float[] Dig()
    {
        const double length = 0.42;
        var buffer = new float[Dsp.Samples(length)];
        var noise = new Noise(0xD16_5011);

        // Thump: a falling sine, the blade hitting the ground.
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Dsp.SampleRate;
            double f = 55 + 95 * Math.Exp(-t / 0.03);
            phase += 2 * Math.PI * f / Dsp.SampleRate;
            buffer[i] += (float)(0.55 * Math.Exp(-t / 0.07) * Math.Sin(phase));
        }

        // Rumble: low-passed noise with a quick swell and a longer fall.
        var rumble = new StateVariableFilter(700, 0.8);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Dsp.SampleRate;
            rumble.Step(noise.NextSigned());
            double env = Math.Min(1, t / 0.006) * Math.Exp(-t / 0.11);
            buffer[i] += (float)(0.9 * env * rumble.Low);
        }

        // Crunch: band-passed grains, dense at first and sparser later (soil and small stones).
        var grit = new StateVariableFilter(2200, 1.6);
        var grains = new List<(int Start, int Length, double Gain, double Hz)>();
        for (int k = 0; k < 26; k++)
        {
            double at = 0.3 * Math.Pow(noise.Next01(), 1.8);
            grains.Add((Dsp.Samples(at), Dsp.Samples(noise.Range(0.004, 0.018)), noise.Range(0.3, 1.0) * Math.Exp(-at / 0.16), noise.Range(1400, 3200)));
        }
        grains.Sort((a, b) => a.Start.CompareTo(b.Start));
        foreach (var g in grains)
        {
            grit.Set(g.Hz, 1.6);
            for (int j = 0; j < g.Length && g.Start + j < buffer.Length; j++)
            {
                grit.Step(noise.NextSigned());
                double env = Math.Exp(-j / (0.35 * g.Length));
                buffer[g.Start + j] += (float)(0.75 * g.Gain * env * grit.Band);
            }
        }

        Dsp.FadeEnds(buffer, 0.001, 0.03);
        Dsp.Normalise(buffer, 0.9);
        return buffer;
    }

    /// <summary>
    /// A coin chime (0.7 s): two bell strikes a fourth apart, B5 then E6 80 ms later, with bright
    /// partials that fade faster than the fundamental, and a faint sparkle on top.
    /// </summary>
    public static float[] Collect()
    {
        const double length = 0.7;
        var buffer = new float[Dsp.Samples(length)];
        Dsp.Bell(buffer, 0.0, Dsp.NoteHz(83), 0.55, 0.16);
        Dsp.Bell(buffer, 0.08, Dsp.NoteHz(88), 0.75, 0.38);
        Dsp.FadeEnds(buffer, 0.0005, 0.05);
        Dsp.Normalise(buffer, 0.85);
        return buffer;
    }

    /// <summary>The detector beep: 0.15 s of a clean 1.5 kHz tone with a touch of its third harmonic.</summary>
    public static float[] Signal()
    {
        var buffer = new float[Dsp.Samples(BeepSeconds)];
        const double hz = 1500;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Dsp.SampleRate;
            double w = 2 * Math.PI * hz * t;
            double env = Math.Min(1, t / 0.004) * Math.Min(1, (BeepSeconds - t) / 0.025);
            buffer[i] = (float)(env * (Math.Sin(w) + 0.08 * Math.Sin(3 * w)));
        }
        Dsp.Normalise(buffer, 0.8);
        return buffer;
    }

    /// <summary>Length of the detector's tick in seconds; the quickest ticks come 0.15 s apart.</summary>
    public const double TickSeconds = 0.035;

    /// <summary>
    /// The detector's tick below the first beep (0.035 s): a soft, woody click, a 900 Hz tone that dies
    /// in a few milliseconds over a breath of band-passed noise; far quieter and duller than the beep, so
    /// the two are never mistaken.
    /// </summary>
    public static float[] Tick()
    {
        var buffer = new float[Dsp.Samples(TickSeconds)];
        var noise = new Noise(0x71C4);
        var band = new StateVariableFilter(1800, 1.2);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Dsp.SampleRate;
            double env = Math.Min(1, t / 0.0008) * Math.Exp(-t / 0.006);
            band.Step(noise.NextSigned());
            buffer[i] = (float)(env * (Math.Sin(2 * Math.PI * 900 * t) + 0.35 * band.Band));
        }
        Dsp.FadeEnds(buffer, 0.0005, 0.01);
        Dsp.Normalise(buffer, 0.5);
        return buffer;
    }

    /// <summary>
    /// The giant mole's roar as it starts a chase (1.3 s): a deep growl, a buzzing tone sliding from
    /// 75 Hz up to 110 Hz and back with a rough flutter, over a swell of low earthy rumble.
    /// </summary>
    public static float[] Roar()
    {
        const double length = 1.3;
        var buffer = new float[Dsp.Samples(length)];
        var noise = new Noise(0x6D0_1E);
        var rumble = new StateVariableFilter(240, 0.9);
        var throat = new StateVariableFilter(600, 2.5);
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Dsp.SampleRate;
            double shape = Math.Sin(Math.PI * Math.Min(1, t / length));
            double hz = 75 + 35 * shape + 4 * Math.Sin(2 * Math.PI * 23 * t);
            phase += 2 * Math.PI * hz / Dsp.SampleRate;
            // A buzzing saw-like tone: a few odd and even harmonics, shaped by a throat resonance.
            double tone = Math.Sin(phase) + 0.6 * Math.Sin(2 * phase) + 0.4 * Math.Sin(3 * phase) + 0.25 * Math.Sin(5 * phase);
            throat.Step(tone);
            rumble.Step(noise.NextSigned());
            double env = Math.Min(1, t / 0.12) * Math.Min(1, (length - t) / 0.35);
            double flutter = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 31 * t);
            buffer[i] = (float)(env * (0.7 * flutter * (0.6 * tone + 0.8 * throat.Band) + 1.1 * rumble.Low));
        }
        Dsp.FadeEnds(buffer, 0.002, 0.05);
        Dsp.Normalise(buffer, 0.9);
        return buffer;
    }

    /// <summary>
    /// A shovel striking the mole (0.3 s): a dull thud of a falling low tone and a short slap of
    /// band-passed noise, heavier and shorter than a dig.
    /// </summary>
    public static float[] Hit()
    {
        const double length = 0.3;
        var buffer = new float[Dsp.Samples(length)];
        var noise = new Noise(0x417);
        var slap = new StateVariableFilter(1300, 1.1);
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Dsp.SampleRate;
            double hz = 70 + 160 * Math.Exp(-t / 0.025);
            phase += 2 * Math.PI * hz / Dsp.SampleRate;
            slap.Step(noise.NextSigned());
            double thud = Math.Exp(-t / 0.08) * Math.Sin(phase);
            double crack = Math.Min(1, t / 0.001) * Math.Exp(-t / 0.018) * slap.Band;
            buffer[i] = (float)(0.9 * thud + 1.2 * crack);
        }
        Dsp.FadeEnds(buffer, 0.0005, 0.03);
        Dsp.Normalise(buffer, 0.9);
        return buffer;
    }
}
