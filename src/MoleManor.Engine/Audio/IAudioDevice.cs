namespace MoleManor.Engine.Audio;

/// <summary>
/// The sound output. Voices are small integer handles; a finished voice reports not playing. Devices
/// without sound hardware still accept every call.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when no sound device could be opened (the game then runs silently).</summary>
    bool IsReady { get; }

    /// <summary>Starts a voice; returns its handle (never 0).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);

    /// <summary>Called once per frame (streaming, loop restarts, cleanup).</summary>
    void Update(double realTime);
}

/// <summary>
/// A device with no output: it times voices by their clip length in real seconds, so is-playing
/// answers as a real device would.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, (double End, bool Loop)> _voices = new();
    private int _next;
    private double _now;

    public bool IsReady => false;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = ++_next;
        float p = pitch <= 0f ? 1f : pitch;
        _voices[id] = (_now + clip.Length / p, loop);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || _now < v.End);

    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }

    public void Update(double realTime) => _now = realTime;

    public void Dispose() => _voices.Clear();
}
