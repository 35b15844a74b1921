using System.Runtime.InteropServices;
using MoleManor.Engine.Audio;
using MoleManor.Engine.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace MoleManor.Engine.Raylib;

/// <summary>
/// Sound through raylib's mixer. Each clip is uploaded once (cached in <see cref="AudioClip.DeviceData"/>);
/// one-shot voices are aliases of the uploaded sound, so a clip can sound many times at once; looping
/// voices are music streams decoded from the clip, which loop without a gap. Is-playing is timed by clip
/// length on every device. Without a sound device (<see cref="IsReady"/> false) nothing reaches raylib,
/// so the game behaves the same, only silently. Per-frame work allocates nothing.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Most voices one clip sounds at once; a further play takes over the clip's oldest voice.</summary>
    public const int MaxVoicesPerClip = 16;

    private static int _openDevices;

    private readonly VoiceTimer _timer = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _active = new();
    private readonly Stack<Voice> _spareVoices = new();
    private readonly List<ClipData> _clips = new();
    private int _next;
    private bool _disposed;

    /// <summary>Opens the default sound device (once per process; later devices share it).</summary>
    public RaylibAudioDevice()
    {
        try
        {
            if (_openDevices++ == 0)
            {
                RaylibPlatform.RouteSoundLibraryLog();
                RaylibPlatform.RouteTraceLog();
                RaylibPlatform.DemoteWarnings = true;
                try
                {
                    Rl.InitAudioDevice();
                }
                finally
                {
                    RaylibPlatform.DemoteWarnings = false;
                }
            }
            IsReady = Rl.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("Sound is off: the native raylib library could not be loaded ({0})", e.Message);
            IsReady = false;
        }
        if (IsReady)
            Log.Info("Sound device ready");
        else
            Log.Info("no sound device: playing silently");
    }

    public bool IsReady { get; }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = ++_next;
        _timer.Start(id, clip, pitch, loop);
        if (!IsReady || _disposed)
            return id;
        ClipData? data = Upload(clip);
        if (data is null)
            return id;

        Voice voice = _spareVoices.Count > 0 ? _spareVoices.Pop() : new Voice();
        voice.Id = id;
        voice.Clip = data;
        voice.Loop = loop;
        voice.Started = _timer.Now;
        if (loop ? !data.RentMusic(out voice.Music) : !RentSound(data, out voice.Sound))
        {
            _spareVoices.Push(voice);
            return id;
        }
        _voices[id] = voice;
        _active.Add(voice);
        data.Busy++;

        SetVolume(voice, volume);
        SetPitch(voice, pitch);
        if (loop)
            Rl.PlayMusicStream(voice.Music);
        else
            Rl.PlaySound(voice.Sound);
        return id;
    }

    public void Stop(int voice)
    {
        _timer.Stop(voice);
        if (_voices.TryGetValue(voice, out Voice? v))
            Release(_active.IndexOf(v));
    }

    /// <summary>
    /// Timed by clip length and pitch on every device, so game logic runs the same with or without sound
    /// hardware (and does not follow the mixer's latency, or an ALSA null device that drains at once).
    /// </summary>
    public bool IsPlaying(int voice) => _timer.IsPlaying(voice);

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out Voice? v))
            SetVolume(v, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        _timer.SetPitch(voice, pitch);
        if (_voices.TryGetValue(voice, out Voice? v))
            SetPitch(v, pitch);
    }

    public void Update(double realTime)
    {
        _timer.Update(realTime);
        if (!IsReady || _disposed)
            return;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            Voice v = _active[i];
            if (v.Loop)
                Rl.UpdateMusicStream(v.Music);
            else if (!Rl.IsSoundPlaying(v.Sound))
                Release(i);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (IsReady)
        {
            for (int i = _active.Count - 1; i >= 0; i--)
                Release(i);
            foreach (ClipData data in _clips)
                data.Unload();
        }
        _clips.Clear();
        _timer.Clear();
        if (--_openDevices == 0 && IsReady)
            Rl.CloseAudioDevice();
    }

    // ---- Voices ---------------------------------------------------------------------------------

    private sealed class Voice
    {
        public int Id;
        public ClipData Clip = null!;
        public bool Loop;
        public double Started;
        public Sound Sound;
        public Music Music;
    }

    private static void SetVolume(Voice v, float volume)
    {
        float gain = Math.Clamp(volume, 0f, 1f);
        if (v.Loop)
            Rl.SetMusicVolume(v.Music, gain);
        else
            Rl.SetSoundVolume(v.Sound, gain);
    }

    private static void SetPitch(Voice v, float pitch)
    {
        float p = VoiceTimer.EffectivePitch(pitch);
        if (v.Loop)
            Rl.SetMusicPitch(v.Music, p);
        else
            Rl.SetSoundPitch(v.Sound, p);
    }

    /// <summary>A free alias of the clip's sound; a new one while under the cap, else the oldest voice's.</summary>
    private bool RentSound(ClipData data, out Sound sound)
    {
        if (data.FreeAliases.Count > 0)
        {
            sound = data.FreeAliases.Pop();
            return true;
        }
        if (data.Busy < MaxVoicesPerClip)
        {
            sound = Rl.LoadSoundAlias(data.Sound);
            return Rl.IsSoundValid(sound);
        }
        int oldest = -1;
        for (int i = 0; i < _active.Count; i++)
        {
            Voice v = _active[i];
            if (v.Clip == data && !v.Loop && (oldest < 0 || v.Started < _active[oldest].Started))
                oldest = i;
        }
        if (oldest < 0)
        {
            sound = default;
            return false;
        }
        // The cut voice keeps its timing: game logic must not depend on the mixer's capacity.
        Release(oldest);
        sound = data.FreeAliases.Pop();
        return true;
    }

    /// <summary>Gives a voice's sound or stream back to its clip (the voice's timing is left alone).</summary>
    private void Release(int index)
    {
        if (index < 0)
            return;
        Voice v = _active[index];
        if (v.Loop)
        {
            Rl.StopMusicStream(v.Music);
            v.Clip.FreeMusic.Push(v.Music);
        }
        else
        {
            Rl.StopSound(v.Sound);
            v.Clip.FreeAliases.Push(v.Sound);
        }
        v.Clip.Busy--;
        _voices.Remove(v.Id);
        _active[index] = _active[^1];
        _active.RemoveAt(_active.Count - 1);
        v.Clip = null!;
        _spareVoices.Push(v);
    }

    // ---- Clips ----------------------------------------------------------------------------------

    /// <summary>The clip's device copy, uploaded on first use; null when it cannot be played.</summary>
    private ClipData? Upload(AudioClip clip)
    {
        if (clip.DeviceData is ClipData cached && cached.Owner == this)
            return cached.Valid ? cached : null;
        var data = new ClipData(this, clip);
        clip.DeviceData = data;
        _clips.Add(data);
        if (!data.Valid)
            Log.Warning("Sound {0} could not be loaded into the sound device", clip.Name);
        return data.Valid ? data : null;
    }

    /// <summary>One clip on the device: the uploaded sound, its aliases and its loop streams.</summary>
    private sealed class ClipData
    {
        private static readonly byte[] WavType = ".wav\0"u8.ToArray();

        private readonly AudioClip _clip;
        private byte* _wav;
        private int _wavLength;

        public ClipData(RaylibAudioDevice owner, AudioClip clip)
        {
            Owner = owner;
            _clip = clip;
            if (clip.FrameCount == 0)
                return;
            fixed (short* samples = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.FrameCount,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = samples,
                };
                // raylib converts the frames into the device format, so the pin can end here.
                Sound = Rl.LoadSoundFromWave(wave);
            }
            Valid = Rl.IsSoundValid(Sound);
        }

        public RaylibAudioDevice Owner { get; }
        public bool Valid { get; }
        public Sound Sound { get; }
        public readonly Stack<Sound> FreeAliases = new();
        public readonly Stack<Music> FreeMusic = new();
        public int Busy;

        /// <summary>A stopped loop stream of this clip, decoded from an in-memory WAV copy.</summary>
        public bool RentMusic(out Music music)
        {
            if (FreeMusic.Count > 0)
            {
                music = FreeMusic.Pop();
                Rl.SeekMusicStream(music, 0f);
                return true;
            }
            if (_wav is null)
            {
                // The WAV decoder reads from this memory for the stream's whole life.
                byte[] bytes = WavReader.Encode(_clip);
                _wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
                bytes.CopyTo(new Span<byte>(_wav, bytes.Length));
                _wavLength = bytes.Length;
            }
            fixed (byte* type = WavType)
                music = Rl.LoadMusicStreamFromMemory((sbyte*)type, _wav, _wavLength);
            if (!Rl.IsMusicValid(music))
            {
                Log.Warning("Sound {0} could not be opened as a loop stream", _clip.Name);
                return false;
            }
            music.Looping = true;
            return true;
        }

        public void Unload()
        {
            while (FreeMusic.Count > 0)
                Rl.UnloadMusicStream(FreeMusic.Pop());
            while (FreeAliases.Count > 0)
                Rl.UnloadSoundAlias(FreeAliases.Pop());
            if (Valid)
                Rl.UnloadSound(Sound);
            if (_wav is not null)
            {
                NativeMemory.Free(_wav);
                _wav = null;
            }
            if (_clip.DeviceData == this)
                _clip.DeviceData = null;
        }
    }
}
