namespace SoundSynth;

/// <summary>
/// The sounds that follow what the player touches: a dig into grass, soil, rock or the bedrock, steps
/// on the lawn and on gravel, a pick-up chime per rarity, a sale's coins, the upgrade flourish, the
/// jetpack's hiss and the ground rumbling over the giant mole. Takes of one sound differ by their seeds.
/// </summary>
public static class MaterialSounds
{
    /// <summary>Turf torn up (0.34 s): a soft thump under a tearing swish of roots and blades.</summary>
    public static float[] DigGrass(int take)
    {
        var buffer = new float[Dsp.Samples(0.34)];
        var noise = new Noise(0x6A55_0000UL + (ulong)take * 7919);
        Thump(buffer, noise, 70, 0.4, 0.06);
        // The tear: high-passed noise swelling and falling, with a few sharp rips in it.
        var hiss = new StateVariableFilter(3200 + 300 * take, 0.7);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Dsp.SampleRate;
            hiss.Step(noise.NextSigned());
            double env = Math.Min(1, t / 0.02) * Math.Exp(-t / 0.09);
            buffer[i] += (float)(0.55 * env * hiss.High);
        }
        Grains(buffer, noise, 14, 0.22, 2600, 5200, 0.5, 0.003, 0.01);
        return Finish(buffer, 0.85);
    }

    /// <summary>A shovel into soil (0.4 s): a low thump, loose earth rumbling and gritty grains.</summary>
    public static float[] DigSoil(int take)
    {
        var buffer = new float[Dsp.Samples(0.4)];
        var noise = new Noise(0x5011_0000UL + (ulong)take * 104729);
        Thump(buffer, noise, 55 + 6 * take, 0.55, 0.07);
        Rumble(buffer, noise, 650 + 60 * take, 0.85, 0.11);
        Grains(buffer, noise, 24, 0.3, 1300, 3100, 0.75, 0.004, 0.018);
        return Finish(buffer, 0.9);
    }

    /// <summary>A shovel into rock (0.36 s): a hard knock, stones clicking apart and a dry scrape.</summary>
    public static float[] DigRock(int take)
    {
        var buffer = new float[Dsp.Samples(0.36)];
        var noise = new Noise(0x70C4_0000UL + (ulong)take * 15485863);
        Thump(buffer, noise, 95 + 8 * take, 0.45, 0.035);
        Rumble(buffer, noise, 1400, 0.35, 0.05);
        // Stone clicks: short resonant pings that ring for a few milliseconds each.
        for (int k = 0; k < 9; k++)
        {
            double at = 0.22 * Math.Pow(noise.Next01(), 1.5);
            Ping(buffer, at, noise.Range(1800, 4200), noise.Range(0.25, 0.6) * Math.Exp(-at / 0.12), noise.Range(0.006, 0.014));
        }
        Grains(buffer, noise, 18, 0.25, 2500, 4800, 0.55, 0.003, 0.012);
        return Finish(buffer, 0.9);
    }

    /// <summary>The shovel striking the bedrock (0.7 s): a ringing metallic clank with a sharp click on top.</summary>
    public static float[] DigBedrock(int take)
    {
        var buffer = new float[Dsp.Samples(0.7)];
        var noise = new Noise(0xBED0_0000UL + (ulong)take * 2654435761);
        // Inharmonic partials of a struck steel blade; a second take sits a little lower.
        double root = take == 1 ? 410 : 372;
        ReadOnlySpan<double> ratios = [1.0, 2.76, 5.40, 8.93];
        ReadOnlySpan<double> gains = [1.0, 0.6, 0.35, 0.18];
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Dsp.SampleRate;
            double s = 0;
            for (int p = 0; p < ratios.Length; p++)
                s += gains[p] * Math.Sin(2 * Math.PI * root * ratios[p] * t) * Math.Exp(-t * (3 + p * 3));
            buffer[i] += (float)(0.6 * Math.Min(1, t / 0.0008) * s);
        }
        var click = new StateVariableFilter(3500, 1.2);
        for (int i = 0; i < Dsp.Samples(0.02); i++)
        {
            click.Step(noise.NextSigned());
            buffer[i] += (float)(0.9 * Math.Exp(-i / (0.004 * Dsp.SampleRate)) * click.Band);
        }
        Grains(buffer, noise, 6, 0.15, 2000, 4000, 0.3, 0.003, 0.01);
        return Finish(buffer, 0.85);
    }

    /// <summary>A step on the lawn (0.2 s): a soft heel thud and a brush of grass.</summary>
    public static float[] StepLawn(int take)
    {
        var buffer = new float[Dsp.Samples(0.2)];
        var noise = new Noise(0x1A40_0000UL + (ulong)take * 31337);
        Thump(buffer, noise, 48 + 5 * take, 0.5, 0.04);
        var brush = new StateVariableFilter(2400 + 200 * take, 0.6);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Dsp.SampleRate;
            brush.Step(noise.NextSigned());
            buffer[i] += (float)(0.22 * Math.Min(1, t / 0.015) * Math.Exp(-t / 0.05) * brush.Band);
        }
        return Finish(buffer, 0.6);
    }

    /// <summary>A step on gravel (0.24 s): pebbles crunching under the sole.</summary>
    public static float[] StepGravel(int take)
    {
        var buffer = new float[Dsp.Samples(0.24)];
        var noise = new Noise(0x6A7E_0000UL + (ulong)take * 48271);
        Thump(buffer, noise, 60, 0.25, 0.03);
        Grains(buffer, noise, 30, 0.16, 1800, 4500, 0.8, 0.002, 0.008);
        return Finish(buffer, 0.6);
    }

    /// <summary>
    /// A find going into the backpack: a common piece one bell (E6), a rare one two rising (C6, G6), a
    /// legendary one an arpeggio up to C7 with a shimmer over it.
    /// </summary>
    public static float[] Pickup(int rarity)
    {
        double length = rarity switch { 0 => 0.5, 1 => 0.75, _ => 1.2 };
        var buffer = new float[Dsp.Samples(length)];
        int[] notes = rarity switch { 0 => [88], 1 => [84, 91], _ => [84, 88, 91, 96] };
        for (int n = 0; n < notes.Length; n++)
            Dsp.Bell(buffer, n * 0.09, Dsp.NoteHz(notes[n]), 0.6 + 0.1 * n, 0.25 + 0.05 * n);
        if (rarity >= 2)
        {
            var noise = new Noise(0x5A1E);
            for (int k = 0; k < 16; k++)
                Ping(buffer, 0.3 + 0.6 * noise.Next01(), noise.Range(3500, 6500), 0.15, 0.05);
        }
        return Finish(buffer, 0.85);
    }

    /// <summary>A sale (1.1 s): a cascade of small coins falling onto each other, thick at first, then the last few.</summary>
    public static float[] Sale()
    {
        var buffer = new float[Dsp.Samples(1.1)];
        var noise = new Noise(0xC0135);
        for (int k = 0; k < 26; k++)
        {
            double at = 0.85 * Math.Pow(noise.Next01(), 1.4);
            double hz = noise.Range(2300, 3900);
            Dsp.Bell(buffer, at, hz, noise.Range(0.25, 0.55) * (1 - 0.5 * at), noise.Range(0.05, 0.12));
        }
        Dsp.Bell(buffer, 0.0, Dsp.NoteHz(91), 0.5, 0.3);
        return Finish(buffer, 0.85);
    }

    /// <summary>An upgrade (0.8 s): a quick rising run of three bells over a soft whoosh.</summary>
    public static float[] Upgrade()
    {
        var buffer = new float[Dsp.Samples(0.8)];
        var noise = new Noise(0x0F6A);
        var air = new StateVariableFilter(900, 0.7);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Dsp.SampleRate;
            air.Set(600 + 3000 * Math.Min(1, t / 0.35), 0.9);
            air.Step(noise.NextSigned());
            buffer[i] += (float)(0.25 * Math.Sin(Math.PI * Math.Min(1, t / 0.45)) * air.Band);
        }
        int[] notes = [79, 84, 88, 91];
        for (int n = 0; n < notes.Length; n++)
            Dsp.Bell(buffer, 0.06 * n, Dsp.NoteHz(notes[n]), 0.5 + 0.08 * n, 0.3);
        return Finish(buffer, 0.85);
    }

    /// <summary>The jetpack (1.0 s loop, seamless): a rushing hiss over a low burble; its channel's volume follows the thrust.</summary>
    public static float[] Jetpack() => Loop(1.0, 0x7E7, (noise, hiss, low, t) =>
    {
        hiss.Step(noise.NextSigned());
        low.Step(noise.NextSigned());
        double flutter = 1 + 0.15 * Math.Sin(2 * Math.PI * 17 * t);
        return 0.5 * hiss.Band * flutter + 0.8 * low.Low;
    }, 2600, 180);

    /// <summary>The ground rumbling over the mole underground (2.0 s loop, seamless): deep, slowly swelling noise.</summary>
    public static float[] MoleRumble() => Loop(2.0, 0x2D3B, (noise, mid, low, t) =>
    {
        low.Step(noise.NextSigned());
        mid.Step(noise.NextSigned());
        double swell = 0.7 + 0.3 * Math.Sin(2 * Math.PI * 1.5 * t);
        return swell * (1.6 * low.Low + 0.15 * mid.Band);
    }, 260, 70);

    // A falling sine: something landing on the ground.
    private static void Thump(float[] buffer, Noise noise, double hz, double gain, double decay)
    {
        double phase = noise.Range(0, 2 * Math.PI);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Dsp.SampleRate;
            double f = hz + 90 * Math.Exp(-t / 0.025);
            phase += 2 * Math.PI * f / Dsp.SampleRate;
            buffer[i] += (float)(gain * Math.Min(1, t / 0.002) * Math.Exp(-t / decay) * Math.Sin(phase));
        }
    }

    // Low-passed noise with a quick swell and a longer fall.
    private static void Rumble(float[] buffer, Noise noise, double cutoff, double gain, double decay)
    {
        var filter = new StateVariableFilter(cutoff, 0.8);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Dsp.SampleRate;
            filter.Step(noise.NextSigned());
            buffer[i] += (float)(gain * Math.Min(1, t / 0.006) * Math.Exp(-t / decay) * filter.Low);
        }
    }

    // Short band-passed bursts, dense at first and thinning out over spread seconds.
    private static void Grains(float[] buffer, Noise noise, int count, double spread, double lowHz, double highHz, double gain, double shortest, double longest)
    {
        var grit = new StateVariableFilter(lowHz, 1.6);
        var grains = new List<(int Start, int Length, double Gain, double Hz)>();
        for (int k = 0; k < count; k++)
        {
            double at = spread * Math.Pow(noise.Next01(), 1.8);
            grains.Add((Dsp.Samples(at), Dsp.Samples(noise.Range(shortest, longest)), noise.Range(0.3, 1.0) * Math.Exp(-at / (spread * 0.55)), noise.Range(lowHz, highHz)));
        }
        grains.Sort((a, b) => a.Start.CompareTo(b.Start));
        foreach (var g in grains)
        {
            grit.Set(g.Hz, 1.6);
            for (int j = 0; j < g.Length && g.Start + j < buffer.Length; j++)
            {
                grit.Step(noise.NextSigned());
                buffer[g.Start + j] += (float)(gain * g.Gain * Math.Exp(-j / (0.35 * g.Length)) * grit.Band);
            }
        }
    }

    // A single damped sine: a stone's click, a glint.
    private static void Ping(float[] buffer, double at, double hz, double gain, double decay)
    {
        int start = Dsp.Samples(at);
        for (int i = start; i < buffer.Length; i++)
        {
            double t = (double)(i - start) / Dsp.SampleRate;
            if (t > decay * 8)
                break;
            buffer[i] += (float)(gain * Math.Min(1, t / 0.0005) * Math.Exp(-t / decay) * Math.Sin(2 * Math.PI * hz * t));
        }
    }

    // A seamless loop: the noise runs a little longer than the loop and the overhang is mixed back over its
    // start with crossing fades, so the last sample leads into the first.
    private static float[] Loop(double seconds, ulong seed, Func<Noise, StateVariableFilter, StateVariableFilter, double, double> sample, double bandHz, double lowHz)
    {
        int n = Dsp.Samples(seconds);
        int fade = Dsp.Samples(0.1);
        var noise = new Noise(seed);
        var band = new StateVariableFilter(bandHz, 0.9);
        var low = new StateVariableFilter(lowHz, 0.7);
        // Let the filters settle before the loop starts.
        for (int i = 0; i < Dsp.Samples(0.2); i++)
            sample(noise, band, low, 0);
        var raw = new float[n + fade];
        for (int i = 0; i < raw.Length; i++)
            raw[i] = (float)sample(noise, band, low, (double)(i % n) / Dsp.SampleRate);
        var buffer = new float[n];
        for (int i = 0; i < n; i++)
        {
            double w = i < fade ? (double)i / fade : 1;
            buffer[i] = (float)(raw[i] * Math.Sqrt(w));
        }
        for (int i = 0; i < fade; i++)
            buffer[i] += (float)(raw[n + i] * Math.Sqrt(1 - (double)i / fade));
        Dsp.Normalise(buffer, 0.7);
        return buffer;
    }

    private static float[] Finish(float[] buffer, double peak)
    {
        Dsp.FadeEnds(buffer, 0.001, 0.03);
        Dsp.Normalise(buffer, peak);
        return buffer;
    }
}
