using MoleManor.Engine.Core;
using MoleManor.Engine.Logging;

namespace MoleManor.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: keeps this object's bool and trigger values
/// and current state, and plays the state's clip. Advanced by the host once per frame after the
/// routines, with scaled frame time (see <see cref="AnimatorController"/> for the order of a step).
/// Enabling enters the default state; parameter values survive disabling.
/// </summary>
public sealed class Animator : Component
{
    private readonly RestPoses _rest = new();
    private AnimatorController? _controller;
    private bool[] _values = [];
    private ClipBinding?[] _bindings = [];
    private AnimatorState? _state;
    private float _time;
    private bool _fresh;
    private HashSet<int>? _warned;

    /// <summary>Id of a parameter name, as accepted by the id overloads (FNV-1a of the name; stable across runs).</summary>
    public static int StringToHash(string name)
    {
        uint hash = 2166136261;
        foreach (char c in name)
        {
            hash ^= c;
            hash *= 16777619;
        }
        return (int)hash;
    }

    /// <summary>Setting it resets the parameters to their defaults and enters the default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values = [];
            _bindings = [];
            _state = null;
            Sync();
            if (IsActiveAndEnabled)
                EnterDefault();
        }
    }

    /// <summary>Playback speed factor of every state, 0 or more.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState => _state;

    /// <summary>Seconds of (scaled) time spent in the current state.</summary>
    public float StateTime => _time;

    /// <summary>
    /// State time over the state's length (1 = played once): its clip's length, or 1 second for a state
    /// without a clip (or with an empty one), so exit times count seconds there.
    /// </summary>
    public float NormalizedTime
    {
        get
        {
            float length = _state?.Clip?.Length ?? 0f;
            return length > 0f ? _time / length : _time;
        }
    }

    /// <summary>Position in the registry of the animation system, -1 when not registered.</summary>
    internal int RegistryIndex { get; set; } = -1;

    public bool IsInState(string name) => _state is not null && _state.Name == name;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public bool GetBool(string name) => GetBool(StringToHash(name), name);
    public bool GetBool(int id) => GetBool(id, null);

    /// <summary>Sets the trigger; it stays set until a transition testing it fires or it is reset.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name), true, name);
    public void SetTrigger(int id) => SetTrigger(id, true, null);
    public void ResetTrigger(string name) => SetTrigger(StringToHash(name), false, name);
    public void ResetTrigger(int id) => SetTrigger(id, false, null);

    /// <summary>Whether the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Lookup(StringToHash(name), AnimatorParameterKind.Trigger, name) is int i && _values[i];

    /// <summary>Jumps to a state, starting it at time 0 (its first pose shows in the next animation pass).</summary>
    public bool Play(string stateName)
    {
        AnimatorState? state = _controller?.FindState(stateName);
        if (state is null)
        {
            Log.Warning("Animator on {0} has no state {1}", SceneObject?.Name, stateName);
            return false;
        }
        Enter(state, fresh: true);
        return true;
    }

    private void SetBool(int id, bool value, string? name)
    {
        if (Lookup(id, AnimatorParameterKind.Bool, name) is int i)
            _values[i] = value;
    }

    private bool GetBool(int id, string? name) => Lookup(id, AnimatorParameterKind.Bool, name) is int i && _values[i];

    private void SetTrigger(int id, bool value, string? name)
    {
        if (Lookup(id, AnimatorParameterKind.Trigger, name) is int i)
            _values[i] = value;
    }

    /// <summary>Index of a parameter of the expected kind; unknown ids and wrong kinds warn once per id.</summary>
    private int? Lookup(int id, AnimatorParameterKind kind, string? name)
    {
        if (_controller is null)
            return null;
        Sync();
        AnimatorParameter? p = _controller.FindParameter(id);
        if (p is not null && p.Kind == kind)
            return p.Index;
        _warned ??= new HashSet<int>();
        if (_warned.Add(id))
        {
            Log.Warning(p is null ? "Animator on {0}: {1} has no parameter {2}" : "Animator on {0}: parameter {2} of {1} is not a " + kind,
                SceneObject?.Name, _controller.Name, name ?? p?.Name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return null;
    }

    /// <summary>Grows the per-object arrays when the controller gained parameters or states.</summary>
    private void Sync()
    {
        if (_controller is null)
            return;
        IReadOnlyList<AnimatorParameter> parameters = _controller.Parameters;
        if (_values.Length != parameters.Count)
        {
            int old = _values.Length;
            Array.Resize(ref _values, parameters.Count);
            for (int i = old; i < parameters.Count; i++)
                _values[i] = parameters[i].DefaultValue;
        }
        if (_bindings.Length != _controller.States.Count)
            Array.Resize(ref _bindings, _controller.States.Count);
    }

    private void EnterDefault()
    {
        if (_controller?.DefaultState is AnimatorState state)
            Enter(state, fresh: true);
    }

    private void Enter(AnimatorState state, bool fresh)
    {
        _state = state;
        _time = 0f;
        _fresh = fresh;
    }

    internal void Advance(float dt)
    {
        if (_controller is null)
            return;
        if (_state is null)
        {
            EnterDefault();
            if (_state is null)
                return;
        }
        Sync();
        if (_fresh)
            _fresh = false;
        else
        {
            _time += dt * Math.Max(0f, Speed) * Math.Max(0f, _state.Speed);
            AnimatorTransition? t = FindTransition(_state);
            if (t is not null)
            {
                t.ConsumeTriggers(_values);
                Enter(t.Target, fresh: false);
            }
        }
        AnimationClip? clip = _state.Clip;
        if (clip is null)
            return;
        ref ClipBinding? binding = ref _bindings[_state.Index];
        if (binding is null || binding.Clip != clip)
            binding = new ClipBinding(clip);
        binding.Sample(Transform, clip.WrapTime(_time), _rest);
    }

    private AnimatorTransition? FindTransition(AnimatorState state)
    {
        float normalized = NormalizedTime;
        IReadOnlyList<AnimatorTransition> any = _controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            AnimatorTransition t = any[i];
            if ((t.Target != state || t.CanTransitionToSelf) && t.Holds(_values, normalized))
                return t;
        }
        IReadOnlyList<AnimatorTransition> own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            if (own[i].Holds(_values, normalized))
                return own[i];
        }
        return null;
    }

    protected override void OnEnable()
    {
        SceneObject.Host.Animation.Register(this);
        Sync();
        EnterDefault();
    }

    protected override void OnDisable() => SceneObject.Host.Animation.Unregister(this);
}
