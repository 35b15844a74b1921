using MoleManor.Engine.Core;

namespace MoleManor.Engine.Audio;

/// <summary>
/// A set of interchangeable takes of one sound, played so that no take is heard twice in a row: each
/// <see cref="Next"/> picks a take other than the last one (when there are several) and a pitch within
/// <see cref="PitchSpread"/> of 1, kept at least a third of the spread from the last pitch, so even a set
/// of one never plays the same samples twice running. Draws from a stream of its own (never the shared
/// generator); allocates nothing.
/// </summary>
public sealed class ClipVariety
{
    private readonly AudioClip[] _clips;
    private readonly RandomStream _random = new();
    private int _last = -1;
    private float _lastPitch = float.NaN;

    /// <param name="clips">The takes; missing ones (null) are left out.</param>
    public ClipVariety(params AudioClip?[] clips)
    {
        int n = 0;
        foreach (AudioClip? c in clips)
            n += c is null ? 0 : 1;
        _clips = new AudioClip[n];
        n = 0;
        foreach (AudioClip? c in clips)
        {
            if (c is not null)
                _clips[n++] = c;
        }
    }

    /// <summary>Largest change of pitch either way, as a fraction (0.06 = up to 6 % higher or lower).</summary>
    public float PitchSpread { get; set; } = 0.06f;

    /// <summary>How many takes the set holds.</summary>
    public int Count => _clips.Length;

    /// <summary>The take picked by the last <see cref="Next"/>, or null.</summary>
    public AudioClip? Last => _last >= 0 ? _clips[_last] : null;

    /// <summary>The pitch picked by the last <see cref="Next"/> (NaN before the first).</summary>
    public float LastPitch => _lastPitch;

    /// <summary>Picks the next take and its pitch factor; false (nothing picked) for an empty set.</summary>
    public bool Next(out AudioClip clip, out float pitch)
    {
        clip = null!;
        pitch = 1f;
        if (_clips.Length == 0)
            return false;
        int i = _clips.Length == 1 ? 0 : _random.Range(0, _clips.Length - 1);
        if (_clips.Length > 1 && i >= _last && _last >= 0)
            i++;
        float spread = MathF.Max(0f, PitchSpread);
        float p = 1f + _random.Range(-spread, spread);
        if (spread > 0f && !float.IsNaN(_lastPitch) && MathF.Abs(p - _lastPitch) < spread / 3f)
        {
            // Too close to the last pitch to hear as another take: move a third of the spread away, inside the range.
            p = _lastPitch + (_lastPitch <= 1f ? spread / 3f : -spread / 3f) * (1f + _random.Value);
        }
        _last = i;
        _lastPitch = p;
        clip = _clips[i];
        pitch = p;
        return true;
    }

    /// <summary>Plays the next take once on a channel at volumeScale.</summary>
    public void PlayOn(AudioSource? source, float volumeScale = 1f)
    {
        if (source is null || !source.IsAlive || !Next(out AudioClip clip, out float pitch))
            return;
        source.PlayOneShot(clip, volumeScale, pitch);
    }
}
