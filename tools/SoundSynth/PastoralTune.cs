namespace SoundSynth;

/// <summary>
/// The manor's background music: a sixteen-bar tune in G major and 3/4 at 84 beats a minute (34.3 s),
/// a flute-like melody over a plucked arpeggio, a soft pad and a round bass. Every note is mixed into a
/// loop-length buffer, and tails that run past the end wrap to the start, so the loop is seamless.
/// </summary>
public static class PastoralTune
{
    public const int BeatsPerMinute = 84;
    public const int BeatsPerBar = 3;

    // 22050 * 60 / 84 is a whole number of samples, so every bar starts on an exact sample.
    public static readonly int SamplesPerBeat = Dsp.SampleRate * 60 / BeatsPerMinute;

    private readonly record struct Chord(int Root, int Third, int Fifth);

    private readonly record struct Note(int Midi, double Beats);

    private const int G2 = 43, A2 = 45, B2 = 47, C3 = 48, D3 = 50, E3 = 52;
    private const int Fs4 = 66, A4 = 69, B4 = 71;
    private const int C5 = 72, D5 = 74, E5 = 76, Fs5 = 78, G5 = 79, A5 = 81;

    // One chord per bar; the last bar's D leads back home to the first bar's G.
    private static readonly Chord[] Chords =
    {
        Major(G2), Minor(E3 - 12), Major(C3), Major(D3 - 12),
        Major(G2), Minor(E3 - 12), Minor(A2), Major(D3 - 12),
        Major(C3), Major(D3 - 12), Minor(B2), Minor(E3 - 12),
        Major(C3), Major(G2), Minor(A2), Major(D3 - 12),
    };

    // The melody, bar by bar (durations in beats; each bar holds three).
    private static readonly Note[][] Melody =
    {
        new[] { N(D5, 2), N(B4, 1) },
        new[] { N(E5, 1), N(G5, 1), N(E5, 1) },
        new[] { N(D5, 1.5), N(C5, 0.5), N(B4, 1) },
        new[] { N(A4, 3) },
        new[] { N(D5, 2), N(G5, 1) },
        new[] { N(Fs5, 1), N(E5, 1), N(B4, 1) },
        new[] { N(C5, 1.5), N(B4, 0.5), N(A4, 1) },
        new[] { N(Fs4, 1), N(A4, 1), N(D5, 1) },
        new[] { N(E5, 2), N(G5, 1) },
        new[] { N(Fs5, 2), N(A5, 1) },
        new[] { N(Fs5, 1), N(D5, 1), N(B4, 1) },
        new[] { N(G5, 2), N(E5, 1) },
        new[] { N(E5, 1.5), N(D5, 0.5), N(C5, 1) },
        new[] { N(B4, 1), N(D5, 1), N(G5, 1) },
        new[] { N(A5, 1), N(G5, 1), N(E5, 1) },
        new[] { N(Fs5, 2), N(E5, 1) },
    };

    public static int LoopSamples => Chords.Length * BeatsPerBar * SamplesPerBeat;

    public static float[] Render()
    {
        var loop = new float[LoopSamples];
        var breath = new Noise(0x5EED_F1A7);
        double beat = (double)SamplesPerBeat / Dsp.SampleRate;
        for (int bar = 0; bar < Chords.Length; bar++)
        {
            int barStart = bar * BeatsPerBar * SamplesPerBeat;
            Chord chord = Chords[bar];
            AddBass(loop, barStart, chord.Root, beat * BeatsPerBar);
            AddPad(loop, barStart, chord, beat * BeatsPerBar);
            AddArpeggio(loop, barStart, chord, beat);

            double at = 0;
            foreach (Note note in Melody[bar])
            {
                int start = barStart + (int)Math.Round(at * SamplesPerBeat);
                AddFlute(loop, start, note.Midi, note.Beats * beat * 0.94, breath);
                at += note.Beats;
            }
        }
        LoopReverb.Apply(loop, wet: 0.55);
        Dsp.Normalise(loop, 0.7);
        return loop;
    }

    // A soft flute: a few harmonics, a breath of noise, vibrato that sets in after the attack.
    private static void AddFlute(float[] loop, int start, int midi, double length, Noise breath)
    {
        const double attack = 0.07, release = 0.28;
        double f = Dsp.NoteHz(midi);
        var note = new float[Dsp.Samples(length + release)];
        var airFilter = new StateVariableFilter(f * 2, 6);
        double phase = 0;
        for (int i = 0; i < note.Length; i++)
        {
            double t = (double)i / Dsp.SampleRate;
            double vibratoDepth = 0.004 * Math.Clamp((t - 0.25) / 0.4, 0, 1);
            phase += 2 * Math.PI * f * (1 + vibratoDepth * Math.Sin(2 * Math.PI * 5.2 * t)) / Dsp.SampleRate;
            double tone = Math.Sin(phase) + 0.22 * Math.Sin(2 * phase) + 0.07 * Math.Sin(3 * phase);
            airFilter.Step(breath.NextSigned());
            double env = Dsp.NoteEnvelope(t, length, attack, release);
            note[i] = (float)(0.30 * env * (tone + 0.1 * airFilter.Band));
        }
        Dsp.MixCircular(loop, start, note);
    }

    // Six plucked eighths per bar: root, fifth, octave, tenth, octave, fifth.
    private static void AddArpeggio(float[] loop, int barStart, Chord chord, double beat)
    {
        int root = chord.Root + 12;
        int[] pattern = { root, root + (chord.Fifth - chord.Root), root + 12, root + 12 + (chord.Third - chord.Root), root + 12, root + (chord.Fifth - chord.Root) };
        for (int k = 0; k < pattern.Length; k++)
        {
            int start = barStart + k * SamplesPerBeat / 2;
            AddPluck(loop, start, pattern[k], k == 0 ? 0.16 : 0.12, 1.4);
        }
    }

    // A harp-like pluck: harmonics that die away faster the higher they are.
    private static void AddPluck(float[] loop, int start, int midi, double gain, double seconds)
    {
        double f = Dsp.NoteHz(midi);
        var note = new float[Dsp.Samples(seconds)];
        for (int i = 0; i < note.Length; i++)
        {
            double t = (double)i / Dsp.SampleRate;
            double w = 2 * Math.PI * f * t;
            double s = Math.Sin(w) * Math.Exp(-t * 2.6)
                     + 0.35 * Math.Sin(2 * w) * Math.Exp(-t * 5.0)
                     + 0.12 * Math.Sin(3 * w) * Math.Exp(-t * 9.0);
            double click = Math.Min(1, t / 0.004);
            double tail = Math.Min(1, (seconds - t) / 0.05);
            note[i] = (float)(gain * click * tail * s);
        }
        Dsp.MixCircular(loop, start, note);
    }

    // A quiet sustained triad of slightly detuned pairs; it swells in and out across the bar.
    private static void AddPad(float[] loop, int barStart, Chord chord, double barSeconds)
    {
        const double attack = 0.6, release = 0.9;
        int[] tones = { chord.Root + 24, chord.Third + 24, chord.Fifth + 24 };
        var note = new float[Dsp.Samples(barSeconds + release)];
        foreach (int midi in tones)
        {
            double f = Dsp.NoteHz(midi);
            for (int i = 0; i < note.Length; i++)
            {
                double t = (double)i / Dsp.SampleRate;
                double env = Dsp.NoteEnvelope(t, barSeconds, attack, release);
                double s = Math.Sin(2 * Math.PI * f * 0.9985 * t) + Math.Sin(2 * Math.PI * f * 1.0015 * t);
                note[i] += (float)(0.025 * env * s);
            }
        }
        Dsp.MixCircular(loop, barStart, note);
    }

    // A round bass note on the bar's first beat.
    private static void AddBass(float[] loop, int barStart, int midi, double barSeconds)
    {
        double f = Dsp.NoteHz(midi);
        var note = new float[Dsp.Samples(barSeconds + 0.3)];
        for (int i = 0; i < note.Length; i++)
        {
            double t = (double)i / Dsp.SampleRate;
            double env = Math.Min(1, t / 0.015) * Math.Exp(-t * 1.1) * Math.Min(1, (note.Length - i) / (0.3 * Dsp.SampleRate));
            double w = 2 * Math.PI * f * t;
            note[i] = (float)(0.22 * env * (Math.Sin(w) + 0.25 * Math.Sin(2 * w)));
        }
        Dsp.MixCircular(loop, barStart, note);
    }

    private static Chord Major(int root) => new(root, root + 4, root + 7);

    private static Chord Minor(int root) => new(root, root + 3, root + 7);

    private static Note N(int midi, double beats) => new(midi, beats);
}
