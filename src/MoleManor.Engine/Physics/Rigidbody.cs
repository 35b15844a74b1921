using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> turns its vector into a velocity change at the next step.</summary>
public enum ForceMode
{
    /// <summary>Newtons: dv = F * dt / mass for one step (call every physics step for a steady force).</summary>
    Force,

    /// <summary>Newton-seconds: dv = F / mass, once.</summary>
    Impulse,

    /// <summary>dv = F, once, whatever the mass.</summary>
    VelocityChange,

    /// <summary>Metres per second squared: dv = F * dt for one step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>
/// A simulated body. Colliders on its object and its children move with it. Between physics steps the
/// object's transform shows the pose interpolated between the last two steps (one step behind the
/// simulation, so drawing is smooth at any frame rate); <see cref="Position"/> and <see cref="Rotation"/>
/// are the simulated pose itself. Setting the transform directly teleports the body.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private float _friction;
    private Vec3 _velocity;

    // ---- World state, owned by PhysicsWorld ----------------------------------------------------
    internal PhysicsWorld? World;
    internal int WorldIndex = -1;
    internal RigidBody? Body;
    internal Vec3 PendingVelocityChange;
    internal bool HasMoveTarget;
    internal Vec3 MoveTarget;
    internal Vec3 PreviousPosition;
    internal Quat PreviousRotation = Quat.Identity;
    internal Vec3 CurrentPosition;
    internal Quat CurrentRotation = Quat.Identity;
    internal int WrittenVersion = int.MinValue;
    internal Vec3 WrittenPosition;
    internal Quat WrittenRotation = Quat.Identity;

    /// <summary>Mass in kilograms (at least 1e-4).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-4f, value);
            World?.ApplySettings(this);
        }
    }

    /// <summary>Linear drag: each step v = v * max(0, 1 - drag * dt). No drag by default.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>
    /// Moved only by code (<see cref="MovePosition"/>, the transform); pushes dynamic bodies, is never
    /// pushed, ignores gravity, forces and <see cref="Velocity"/>.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>The simulation never turns the body (code still may).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>Contact friction; the larger of the two touching sides counts. 0 by default (static colliders too), so velocities set by code are kept.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            World?.ApplySettings(this);
        }
    }

    /// <summary>Linear velocity in world units per second. Setting replaces it at once (and wakes the body when it changes).</summary>
    public Vec3 Velocity
    {
        get => Body is null ? _velocity : Body.Velocity.ToVec3();
        set
        {
            _velocity = value;
            if (Body is null)
                return;
            Vec3 old = Body.Velocity.ToVec3();
            if (old == value)
                return;
            Body.Velocity = value.ToJ();
            if (!Body.IsActive && (value - old).SqrMagnitude > 1e-12f)
                Body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vec3 AngularVelocity
    {
        get => Body is null ? Vec3.Zero : Body.AngularVelocity.ToVec3();
        set
        {
            if (Body is null)
                return;
            Body.AngularVelocity = value.ToJ();
            Body.SetActivationState(true);
        }
    }

    /// <summary>The simulated position (world space), not the interpolated one the transform shows. Setting teleports.</summary>
    public Vec3 Position
    {
        get => Body is null ? Transform.Position : Body.Position.ToVec3();
        set
        {
            Transform.Position = value;
            World?.Teleport(this);
        }
    }

    /// <summary>The simulated rotation (world space). Setting teleports the rotation.</summary>
    public Quat Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Orientation.ToQuat();
        set
        {
            Transform.Rotation = value;
            World?.Teleport(this);
        }
    }

    /// <summary>True while the simulation has put the body to sleep (it rests and costs nothing).</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>Adds a velocity change applied at the next physics step (see <see cref="ForceMode"/>). Wakes the body.</summary>
    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        float dt = Timing.GameTime.FixedStep;
        Vec3 dv = mode switch
        {
            ForceMode.Force => force * (dt / _mass),
            ForceMode.Impulse => force / _mass,
            ForceMode.VelocityChange => force,
            _ => force * dt,
        };
        PendingVelocityChange += dv;
        if (Body is not null && !Body.IsActive && dv.SqrMagnitude > 0f)
            Body.SetActivationState(true);
    }

    /// <summary>
    /// Moves the body to a world position during the next physics step: a kinematic body travels there
    /// (pushing dynamic bodies on the way), a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vec3 position)
    {
        HasMoveTarget = true;
        MoveTarget = position;
        if (Body is not null && !Body.IsActive)
            Body.SetActivationState(true);
    }

    /// <summary>Puts the body to sleep until something touches or wakes it.</summary>
    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp() => Body?.SetActivationState(true);

    protected override void OnEnable() => SceneObject.Host.Physics.Register(this);

    protected override void OnDisable() => SceneObject.Host.Physics.Unregister(this);

    /// <summary>Copies the component's settings onto the Jitter body.</summary>
    internal void Apply(RigidBody body, bool hasShapes)
    {
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.Friction = _friction;
        body.Restitution = 0f;
        body.Damping = (0f, body.Damping.angular);
        if (hasShapes)
            body.SetMassInertia(_mass);
        else
            body.SetMassInertia(JSymmetricMatrix.Identity, _mass);
        body.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (_freezeRotation)
            body.AngularVelocity = JVector.Zero;
    }

    internal Vec3 StoredVelocity => _velocity;
}
