namespace MoleManor.Engine.Audio;

/// <summary>
/// Times voices by their clip length in real seconds, for devices that cannot ask hardware: a voice
/// plays from its start until start + length / pitch; a looping one until stopped. Allocation-free
/// once the voice table has grown to the number of voices that sound at the same time.
/// </summary>
public sealed class VoiceTimer
{
    private readonly Dictionary<int, Timing> _voices = new();
    private double _now;

    private struct Timing
    {
        public double End;
        public float Pitch;
        public bool Loop;
    }

    /// <summary>The real time of the last <see cref="Update"/> in seconds.</summary>
    public double Now => _now;

    /// <summary>Voices that still sound (finished ones are dropped at the next update).</summary>
    public int Count => _voices.Count;

    public void Start(int voice, AudioClip clip, float pitch, bool loop)
    {
        float p = EffectivePitch(pitch);
        _voices[voice] = new Timing { End = _now + clip.Length / p, Pitch = p, Loop = loop };
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out Timing t) && (t.Loop || _now < t.End);

    /// <summary>A pitch change stretches what is left of the voice, as it would on a real device.</summary>
    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out Timing t))
            return;
        float p = EffectivePitch(pitch);
        if (!t.Loop && _now < t.End)
            t.End = _now + (t.End - _now) * t.Pitch / p;
        t.Pitch = p;
        _voices[voice] = t;
    }

    public void Update(double realTime)
    {
        _now = realTime;
        foreach ((int voice, Timing t) in _voices)
        {
            // Removing the current entry while enumerating is allowed for Dictionary.
            if (!t.Loop && _now >= t.End)
                _voices.Remove(voice);
        }
    }

    public void Clear() => _voices.Clear();

    /// <summary>Pitch as devices apply it: zero or negative (or NaN) plays at normal speed.</summary>
    public static float EffectivePitch(float pitch) => pitch > 0f ? pitch : 1f;
}
