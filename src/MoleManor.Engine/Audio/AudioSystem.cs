using MoleManor.Engine.Hosting;

namespace MoleManor.Engine.Audio;

/// <summary>One sound started, as the engine saw it (also when no device could play it).</summary>
public readonly record struct PlayedSound(string Clip, string Source, float Volume, float Pitch, bool Loop, bool OneShot, double RealTime, long Frame);

/// <summary>Owns the audio device and a history of what was played, which tests read.</summary>
public sealed class AudioSystem
{
    private readonly EngineHost _host;
    private readonly List<PlayedSound> _history = new();

    internal AudioSystem(IAudioDevice device, EngineHost host)
    {
        Device = device;
        _host = host;
    }

    public IAudioDevice Device { get; }
    public IReadOnlyList<PlayedSound> History => _history;

    /// <summary>Master volume multiplied into every voice.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Keep at most this many history entries (oldest dropped).</summary>
    public int HistoryLimit { get; set; } = 512;

    public void ClearHistory() => _history.Clear();

    internal int Play(AudioClip clip, string source, float volume, float pitch, bool loop, bool oneShot)
    {
        if (_history.Count >= HistoryLimit)
            _history.RemoveAt(0);
        _history.Add(new PlayedSound(clip.Name, source, volume, pitch, loop, oneShot, _host.Time.RealElapsed, _host.Time.FrameCount));
        return Device.Play(clip, volume * MasterVolume, pitch, loop);
    }

    internal void Update() => Device.Update(_host.Time.RealElapsed);
}
