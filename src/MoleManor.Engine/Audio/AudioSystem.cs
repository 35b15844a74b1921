using MoleManor.Engine.Hosting;

namespace MoleManor.Engine.Audio;

/// <summary>One sound started, as the engine saw it (also when no device could play it).</summary>
public readonly record struct PlayedSound(string Clip, string Source, float Volume, float Pitch, bool Loop, bool OneShot, double RealTime, long Frame);

/// <summary>
/// Owns the audio device and a history of what was played, which tests read. Keeps the device on the
/// host's real clock: the device is brought up to the frame's real time before the first play or query
/// of each frame and again at the end of the frame.
/// </summary>
public sealed class AudioSystem
{
    private readonly EngineHost _host;
    private readonly SoundHistory _history = new(512);
    private double _deviceTime = double.NaN;

    internal AudioSystem(IAudioDevice device, EngineHost host)
    {
        Device = device;
        _host = host;
    }

    public IAudioDevice Device { get; }

    /// <summary>Every sound started, oldest first (at most <see cref="HistoryLimit"/> entries).</summary>
    public IReadOnlyList<PlayedSound> History => _history;

    /// <summary>Master volume multiplied into every voice.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Keep at most this many history entries (oldest dropped).</summary>
    public int HistoryLimit
    {
        get => _history.Capacity;
        set => _history.Resize(value);
    }

    public void ClearHistory() => _history.Clear();

    /// <summary>Whether a voice handle still sounds (0 never does).</summary>
    public bool IsPlaying(int voice)
    {
        if (voice == 0)
            return false;
        Sync();
        return Device.IsPlaying(voice);
    }

    internal int Play(AudioClip clip, string source, float volume, float pitch, bool loop, bool oneShot)
    {
        Sync();
        _history.Add(new PlayedSound(clip.Name, source, volume, pitch, loop, oneShot, _host.Time.RealElapsed, _host.Time.FrameCount));
        return Device.Play(clip, volume * MasterVolume, pitch, loop);
    }

    internal void Stop(int voice)
    {
        if (voice != 0)
            Device.Stop(voice);
    }

    internal void Update()
    {
        _deviceTime = _host.Time.RealElapsed;
        Device.Update(_deviceTime);
    }

    private void Sync()
    {
        double now = _host.Time.RealElapsed;
        if (now != _deviceTime)
        {
            _deviceTime = now;
            Device.Update(now);
        }
    }
}
