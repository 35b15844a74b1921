using MoleManor.Engine.Core;

namespace MoleManor.Engine.Audio;

/// <summary>
/// A sound channel on an object: one main voice (Play, Stop, Loop, Volume, Pitch) plus any number of
/// one-shots mixed over it. Disabling the component or its object silences all of them.
/// </summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private float _volume = 1f;
    private float _pitch = 1f;
    private readonly List<(int Voice, float Scale, float PitchScale)> _oneShots = new();

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }

    /// <summary>0..1; applies at once to the main voice and the one-shots that sound, and to later ones.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice == 0 && _oneShots.Count == 0)
                return;
            AudioSystem audio = Audio;
            if (_voice != 0)
                audio.Device.SetVolume(_voice, _volume * audio.MasterVolume);
            foreach ((int voice, float scale, _) in _oneShots)
                audio.Device.SetVolume(voice, _volume * scale * audio.MasterVolume);
        }
    }

    /// <summary>Playback speed factor (1 = normal); applies at once to everything the channel plays.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_voice == 0 && _oneShots.Count == 0)
                return;
            AudioSystem audio = Audio;
            if (_voice != 0)
                audio.Device.SetPitch(_voice, value);
            foreach ((int voice, _, float pitchScale) in _oneShots)
                audio.Device.SetPitch(voice, value * pitchScale);
        }
    }

    /// <summary>True while the main voice (started by <see cref="Play"/>) plays; one-shots not counted.</summary>
    public bool IsPlaying => _voice != 0 && Audio.IsPlaying(_voice);

    /// <summary>True while the channel sounds anything: the main voice or a one-shot.</summary>
    public bool IsSounding => IsPlaying || AnyOneShotPlaying();

    private AudioSystem Audio => SceneObject.Host.Audio;

    /// <summary>Starts the clip on the main voice from the beginning (stopping what it played). One-shots go on.</summary>
    public void Play()
    {
        if (Clip is null)
            return;
        StopMainVoice();
        _voice = Audio.Play(Clip, Name, _volume, _pitch, Loop, oneShot: false);
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        StopMainVoice();
        foreach ((int voice, _, _) in _oneShots)
            Audio.Stop(voice);
        _oneShots.Clear();
    }

    /// <summary>Plays clip once, mixed over whatever plays, at Volume x volumeScale and Pitch x pitchScale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f, float pitchScale = 1f)
    {
        if (clip is null)
            return;
        DropFinishedOneShots();
        float scale = Math.Clamp(volumeScale, 0f, 1f);
        float pitch = pitchScale > 0f ? pitchScale : 1f;
        _oneShots.Add((Audio.Play(clip, Name, _volume * scale, _pitch * pitch, loop: false, oneShot: true), scale, pitch));
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable)
            Play();
    }

    protected override void OnDisable() => Stop();

    private void StopMainVoice()
    {
        Audio.Stop(_voice);
        _voice = 0;
    }

    private bool AnyOneShotPlaying()
    {
        foreach ((int voice, _, _) in _oneShots)
        {
            if (Audio.IsPlaying(voice))
                return true;
        }
        return false;
    }

    private void DropFinishedOneShots()
    {
        AudioSystem audio = Audio;
        int kept = 0;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            if (audio.IsPlaying(_oneShots[i].Voice))
                _oneShots[kept++] = _oneShots[i];
        }
        _oneShots.RemoveRange(kept, _oneShots.Count - kept);
    }
}
