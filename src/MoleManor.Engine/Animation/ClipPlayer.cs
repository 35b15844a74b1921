using MoleManor.Engine.Core;
using MoleManor.Engine.Logging;

namespace MoleManor.Engine.Animation;

/// <summary>
/// Plays one named clip at a time on its object and descendants (the legacy "animation" component):
/// clips registered by name, a default clip, play by name from the start. Advanced by the host once per
/// frame after the routines, with scaled frame time. A clip's time counts from the frame Play was
/// called in: that frame shows the pose at 0.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly List<Slot> _slots = new();
    private readonly RestPoses _rest = new();
    private Slot? _current;
    private float _time;
    private bool _fresh;
    private float _speed = 1f;

    private sealed class Slot(string name, AnimationClip clip)
    {
        public readonly string Name = name;
        public AnimationClip Clip = clip;
        public ClipBinding? Binding;
    }

    /// <summary>The default clip, played by <see cref="Play()"/>; registered under its own name when not added.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Plays the default clip every time the player becomes enabled and active.</summary>
    public bool PlayAutomatically { get; set; }

    /// <summary>Playback speed factor, 0 or more.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = Math.Max(0f, value);
    }

    /// <summary>True from Play until Stop, or until a <see cref="WrapMode.Once"/> clip has shown its last pose.</summary>
    public bool IsPlaying => _current is not null;

    /// <summary>Name of the clip playing, or null.</summary>
    public string? CurrentClipName => _current?.Name;

    /// <summary>Seconds of (scaled) time the current clip has played, before wrapping.</summary>
    public float Time => _time;

    public int ClipCount => _slots.Count;

    /// <summary>Position in the registry of the animation system, -1 when not registered.</summary>
    internal int RegistryIndex { get; set; } = -1;

    /// <summary>Registers clip under name, replacing a clip of that name (which stops if it was playing).</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        Slot? slot = Find(name);
        if (slot is null)
        {
            _slots.Add(new Slot(name, clip));
            return;
        }
        if (slot == _current && slot.Clip != clip)
            _current = null;
        slot.Clip = clip;
        slot.Binding = null;
    }

    public AnimationClip? GetClip(string name) => Find(name)?.Clip;

    /// <summary>Plays the default clip from the start; false (and nothing happens) when there is none.</summary>
    public bool Play()
    {
        if (Clip is null)
            return false;
        Slot? slot = null;
        for (int i = 0; i < _slots.Count; i++)
        {
            if (_slots[i].Clip == Clip)
            {
                slot = _slots[i];
                break;
            }
        }
        if (slot is null)
        {
            slot = new Slot(Clip.Name, Clip);
            _slots.Add(slot);
        }
        Start(slot);
        return true;
    }

    /// <summary>Plays the clip registered under name from the start (also when it already plays).</summary>
    public bool Play(string name)
    {
        Slot? slot = Find(name);
        if (slot is null)
        {
            Log.Warning("ClipPlayer on {0} has no clip named {1}", SceneObject?.Name, name);
            return false;
        }
        Start(slot);
        return true;
    }

    public bool IsPlayingClip(string name) => _current is not null && _current.Name == name;

    /// <summary>Stops playback; the object keeps the last pose shown.</summary>
    public void Stop() => _current = null;

    private void Start(Slot slot)
    {
        _current = slot;
        _time = 0f;
        _fresh = true;
    }

    private Slot? Find(string name)
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            if (_slots[i].Name == name)
                return _slots[i];
        }
        return null;
    }

    internal void Advance(float dt)
    {
        Slot? slot = _current;
        if (slot is null)
            return;
        if (_fresh)
            _fresh = false;
        else
            _time += dt * _speed;
        AnimationClip clip = slot.Clip;
        slot.Binding ??= new ClipBinding(clip);
        slot.Binding.Sample(Transform, clip.WrapTime(_time), _rest);
        if (clip.WrapMode == WrapMode.Once && _time >= clip.Length && _current == slot)
            _current = null;
    }

    protected override void OnEnable()
    {
        SceneObject.Host.Animation.Register(this);
        if (PlayAutomatically)
            Play();
    }

    protected override void OnDisable() => SceneObject.Host.Animation.Unregister(this);
}
