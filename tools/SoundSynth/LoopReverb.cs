namespace SoundSynth;

/// <summary>
/// A small Schroeder reverb (four combs, two all-passes) for a looping buffer. It runs over the loop
/// twice and keeps the second pass, so the tail that rings at the loop's start is the one left by its
/// end: the loop point carries no seam.
/// </summary>
public static class LoopReverb
{
    private static readonly int[] CombDelays = { 1116, 1188, 1277, 1356 };
    private static readonly int[] AllPassDelays = { 556, 441 };

    public static void Apply(float[] loop, double wet, double roomFeedback = 0.78, double damping = 0.35)
    {
        var combs = new Comb[CombDelays.Length];
        for (int i = 0; i < combs.Length; i++)
            combs[i] = new Comb(CombDelays[i] * Dsp.SampleRate / 44100, roomFeedback, damping);
        var passes = new AllPass[AllPassDelays.Length];
        for (int i = 0; i < passes.Length; i++)
            passes[i] = new AllPass(AllPassDelays[i] * Dsp.SampleRate / 44100, 0.5);

        var output = new float[loop.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < loop.Length; i++)
            {
                double dry = loop[i];
                double sum = 0;
                foreach (Comb c in combs)
                    sum += c.Step(dry);
                sum /= combs.Length;
                foreach (AllPass a in passes)
                    sum = a.Step(sum);
                if (pass == 1)
                    output[i] = (float)(dry + wet * sum);
            }
        }
        Array.Copy(output, loop, loop.Length);
    }

    private sealed class Comb(int delay, double feedback, double damping)
    {
        private readonly double[] _line = new double[delay];
        private int _at;
        private double _filtered;

        public double Step(double input)
        {
            double output = _line[_at];
            _filtered = output * (1 - damping) + _filtered * damping;
            _line[_at] = input + _filtered * feedback;
            _at = (_at + 1) % _line.Length;
            return output;
        }
    }

    private sealed class AllPass(int delay, double gain)
    {
        private readonly double[] _line = new double[delay];
        private int _at;

        public double Step(double input)
        {
            double delayed = _line[_at];
            double w = input + gain * delayed;
            double output = delayed - gain * w;
            _line[_at] = w;
            _at = (_at + 1) % _line.Length;
            return output;
        }
    }
}
