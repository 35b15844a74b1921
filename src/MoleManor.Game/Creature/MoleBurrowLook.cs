namespace MoleManor.Game.Creature;

/// <summary>
/// Breaks the ground open around the giant mole when it comes out (each time it is switched on) and when
/// it starts to dive (its controller switches off), through a <see cref="GroundBurst"/> of its own.
/// </summary>
public sealed class MoleBurrowLook : Behaviour
{
    /// <summary>Seconds the earth stays broken open.</summary>
    public float burstDuration = 2.5f;

    public GroundBurst? burst;

    private CharacterController? _controller;
    private bool _emerging;
    private bool _wasWalking;

    protected override void OnCreate()
    {
        _controller = GetComponent<CharacterController>();
        // Its own object at the scene's root: the dust stays where the mole went down after it vanishes.
        burst ??= new SceneObject("MoleDust", SceneObject.Host).AddComponent<GroundBurst>();
    }

    protected override void OnEnable()
    {
        _emerging = true;
        _wasWalking = false;
    }

    protected override void OnUpdate()
    {
        bool walking = _controller is not null && _controller.Enabled;
        // The first frame out, where it now stands; the first frame of a dive, before it sinks far.
        if (_emerging || (_wasWalking && !walking))
            burst?.Play(Transform.Position, burstDuration);
        _emerging = false;
        _wasWalking = walking;
    }
}
