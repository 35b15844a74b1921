namespace MoleManor.Engine.Audio;

/// <summary>
/// The sound output. Voices are small integer handles; a finished voice reports not playing. Devices
/// without sound hardware still accept every call and still answer is-playing by timing.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when no sound device could be opened (the game then runs silently).</summary>
    bool IsReady { get; }

    /// <summary>Starts a voice at volume 0..1 and pitch (speed factor, 1 = normal); returns its handle (never 0).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Stops a voice; unknown or finished handles are ignored.</summary>
    void Stop(int voice);

    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);

    /// <summary>
    /// Brings the device up to real time (seconds since the host started): streaming, loop restarts,
    /// timing and cleanup of finished voices. Called before the first play or query of every frame and
    /// once more at the end of it; a repeated call with the same time is cheap. Must not allocate.
    /// </summary>
    void Update(double realTime);
}

/// <summary>
/// A device with no output: it times voices by their clip length in real seconds, so is-playing
/// answers as a real device would.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly VoiceTimer _timer = new();
    private int _next;

    public bool IsReady => false;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = ++_next;
        _timer.Start(id, clip, pitch, loop);
        return id;
    }

    public void Stop(int voice) => _timer.Stop(voice);
    public bool IsPlaying(int voice) => _timer.IsPlaying(voice);
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) => _timer.SetPitch(voice, pitch);
    public void Update(double realTime) => _timer.Update(realTime);
    public void Dispose() => _timer.Clear();
}
