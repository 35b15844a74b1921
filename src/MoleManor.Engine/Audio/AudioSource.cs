using MoleManor.Engine.Core;

namespace MoleManor.Engine.Audio;

/// <summary>
/// A sound channel on an object: one main voice (Play, Stop, Loop, Volume, Pitch) plus any number of
/// one-shots mixed over it.
/// </summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private float _volume = 1f;
    private float _pitch = 1f;
    private readonly List<int> _oneShots = new();

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }

    /// <summary>0..1; applies to the main voice at once and to later one-shots.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0)
                Audio.Device.SetVolume(_voice, _volume * Audio.MasterVolume);
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_voice != 0)
                Audio.Device.SetPitch(_voice, value);
        }
    }

    /// <summary>True while the main voice plays (one-shots not counted).</summary>
    public bool IsPlaying => _voice != 0 && Audio.Device.IsPlaying(_voice);

    /// <summary>True while the main voice or any one-shot started on this source still sounds.</summary>
    public bool IsSounding
    {
        get
        {
            if (IsPlaying)
                return true;
            for (int i = 0; i < _oneShots.Count; i++)
            {
                if (Audio.Device.IsPlaying(_oneShots[i]))
                    return true;
            }
            return false;
        }
    }

    private AudioSystem Audio => SceneObject.Host.Audio;

    /// <summary>Starts the clip on the main voice from the beginning (stopping what it played).</summary>
    public void Play()
    {
        if (Clip is null)
            return;
        Stop();
        _voice = Audio.Play(Clip, Name, _volume, _pitch, Loop, oneShot: false);
    }

    public void Stop()
    {
        if (_voice != 0)
            Audio.Device.Stop(_voice);
        _voice = 0;
    }

    /// <summary>Plays clip once, mixed over whatever plays, at Volume x volumeScale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
            return;
        _oneShots.RemoveAll(v => !Audio.Device.IsPlaying(v));
        _oneShots.Add(Audio.Play(clip, Name, _volume * volumeScale, _pitch, loop: false, oneShot: true));
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable)
            Play();
    }

    protected override void OnDisable()
    {
        Stop();
        foreach (int v in _oneShots)
            Audio.Device.Stop(v);
        _oneShots.Clear();
    }
}
