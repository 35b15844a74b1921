namespace MoleManor.Engine.Animation;

public enum AnimatorParameterKind
{
    /// <summary>Holds true or false until set again.</summary>
    Bool,

    /// <summary>Set by SetTrigger; stays set until a transition that tests it fires (which clears it) or ResetTrigger.</summary>
    Trigger,
}

/// <summary>A declared parameter of a controller.</summary>
public sealed record AnimatorParameter(string Name, int Id, AnimatorParameterKind Kind, bool DefaultValue, int Index);

/// <summary>
/// An animator's state machine, defined in code and shareable by any number of animators: bool and
/// trigger parameters, states each bound to a clip (the first added is the default), transitions out of
/// a state or out of any state. Each animator keeps its own parameter values and current state.
/// </summary>
/// <remarks>
/// Once per frame an animator advances its state's time, then tests the transitions that may leave it:
/// first the any-state ones, then the state's own, each in the order added. The first whose conditions
/// all hold fires (at most one per frame): the triggers it tests are cleared and the target state starts
/// at time 0, showing its first pose in that frame. Cross-fades are not blended: the switch is instant.
/// </remarks>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<int, AnimatorParameter> _byId = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private AnimatorState? _defaultState;

    public AnimatorController(string name = "Animator") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>The state an animator enters when enabled; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState;
        set
        {
            if (value is not null && value.Controller != this)
                throw new ArgumentException("The state belongs to another controller.", nameof(value));
            _defaultState = value;
        }
    }

    public AnimatorParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterKind.Bool, defaultValue);

    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterKind.Trigger, false);

    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        if (FindState(name) is not null)
            throw new ArgumentException($"State {name} already exists in {Name}.", nameof(name));
        var state = new AnimatorState(this, name, clip, _states.Count);
        _states.Add(state);
        _defaultState ??= state;
        return state;
    }

    /// <summary>A transition that may leave whatever state is current (not the target itself unless allowed).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        CheckOwn(to);
        var t = new AnimatorTransition(this, to, fromAnyState: true);
        _anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name == name)
                return _states[i];
        }
        return null;
    }

    public AnimatorParameter? FindParameter(int id) => _byId.GetValueOrDefault(id);

    public AnimatorParameter? FindParameter(string name) => FindParameter(Animator.StringToHash(name));

    internal void CheckOwn(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Controller != this)
            throw new ArgumentException($"State {state.Name} belongs to another controller.", nameof(state));
    }

    internal AnimatorParameter Require(string name, AnimatorParameterKind kind)
    {
        AnimatorParameter p = FindParameter(name) ?? throw new ArgumentException($"{Name} has no parameter {name}.", nameof(name));
        if (p.Kind != kind)
            throw new ArgumentException($"Parameter {name} of {Name} is a {p.Kind}, not a {kind}.", nameof(name));
        return p;
    }

    private AnimatorParameter AddParameter(string name, AnimatorParameterKind kind, bool defaultValue)
    {
        int id = Animator.StringToHash(name);
        if (_byId.TryGetValue(id, out AnimatorParameter? existing))
            throw new ArgumentException(existing.Name == name
                ? $"Parameter {name} already exists in {Name}."
                : $"Parameters {name} and {existing.Name} have the same id.", nameof(name));
        var p = new AnimatorParameter(name, id, kind, defaultValue, _parameters.Count);
        _parameters.Add(p);
        _byId.Add(id, p);
        return p;
    }
}

/// <summary>One state of a controller: a clip (or none) played while the state is current.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip, int index)
    {
        Controller = controller;
        Name = name;
        Clip = clip;
        Index = index;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }

    /// <summary>Played while the state is current; its wrap mode decides whether it loops or holds its last pose.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Playback speed factor of this state, 0 or more.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    internal int Index { get; }

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        Controller.CheckOwn(to);
        var t = new AnimatorTransition(Controller, to, fromAnyState: false);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A way out of a state: fires when all its conditions hold. Conditions are bool parameters equal to a
/// value, set triggers, and an exit time (the state's normalised time: 1 = the clip's length played).
/// A transition with no condition at all waits for exit time 1.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _controller;
    private readonly List<Condition> _conditions = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState target, bool fromAnyState)
    {
        _controller = controller;
        Target = target;
        FromAnyState = fromAnyState;
    }

    internal readonly record struct Condition(int Index, AnimatorParameterKind Kind, bool Value);

    public AnimatorState Target { get; }
    public bool FromAnyState { get; }

    /// <summary>Normalised exit time, or null when the transition may fire at any time.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>For any-state transitions: whether it may restart the target while the target is current.</summary>
    public bool CanTransitionToSelf { get; set; }

    internal IReadOnlyList<Condition> Conditions => _conditions;

    /// <summary>Fires only while the bool parameter equals value.</summary>
    public AnimatorTransition When(string parameter, bool value)
    {
        AnimatorParameter p = _controller.Require(parameter, AnimatorParameterKind.Bool);
        _conditions.Add(new Condition(p.Index, p.Kind, value));
        return this;
    }

    /// <summary>Fires only while the trigger is set; firing clears it.</summary>
    public AnimatorTransition OnTrigger(string trigger)
    {
        AnimatorParameter p = _controller.Require(trigger, AnimatorParameterKind.Trigger);
        _conditions.Add(new Condition(p.Index, p.Kind, true));
        return this;
    }

    /// <summary>Fires only once the state's normalised time reached exitTime (1 = the clip played once).</summary>
    public AnimatorTransition AfterExitTime(float exitTime = 1f)
    {
        ExitTime = Math.Max(0f, exitTime);
        return this;
    }

    public AnimatorTransition AllowTransitionToSelf()
    {
        CanTransitionToSelf = true;
        return this;
    }

    internal bool Holds(bool[] values, float normalizedTime)
    {
        float? exit = ExitTime ?? (_conditions.Count == 0 ? 1f : null);
        if (exit is float e && normalizedTime < e)
            return false;
        for (int i = 0; i < _conditions.Count; i++)
        {
            Condition c = _conditions[i];
            if (values[c.Index] != c.Value)
                return false;
        }
        return true;
    }

    internal void ConsumeTriggers(bool[] values)
    {
        for (int i = 0; i < _conditions.Count; i++)
        {
            if (_conditions[i].Kind == AnimatorParameterKind.Trigger)
                values[_conditions[i].Index] = false;
        }
    }
}
