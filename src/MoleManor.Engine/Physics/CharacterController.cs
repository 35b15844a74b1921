using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Physics;

/// <summary>Which sides of a character controller's capsule touched something during a move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by code: <see cref="Move"/> sweeps it through the world, slides along what it
/// hits, climbs steps up to <see cref="StepOffset"/> and walkable slopes up to <see cref="SlopeLimit"/>.
/// No gravity is added. It is also a collider: queries find it, dynamic bodies bump into it, and it
/// reports trigger enter/exit like a kinematic body. To teleport it: disable, set the position, enable.
/// </summary>
public sealed class CharacterController : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private bool _warnedDisabled;

    /// <summary>Capsule radius in local units (scaled by the larger of the object's x and z scale).</summary>
    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    /// <summary>Full capsule height, caps included, in local units (scaled by the object's y scale).</summary>
    public float Height
    {
        get => _height;
        set => SetShape(ref _height, value);
    }

    /// <summary>Highest ledge a move climbs without being stopped, in world units.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest walkable slope in degrees; steeper surfaces act as walls.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Gap kept between the capsule and what it touches, in world units (a part of it is used as the contact gap).</summary>
    public float SkinWidth { get; set; } = 0.08f;

    /// <summary>True when the last move touched something below.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The actual displacement of the last move divided by that frame's time; zero when blocked.</summary>
    public Vec3 Velocity { get; private set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    internal override bool NeedsOwnBody => true;

    internal override MotionType OwnBodyMotion => MotionType.Kinematic;

    /// <summary>Capsule dimensions in world units at the object's current scale.</summary>
    internal void GetWorldCapsule(out float radius, out float halfCylinder)
    {
        Vec3 s = Transform.LossyScale;
        radius = Positive(_radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.z)));
        halfCylinder = MathF.Max(0f, _height * MathF.Abs(s.y) * 0.5f - radius);
    }

    /// <summary>World position of the capsule centre.</summary>
    internal Vec3 WorldCenter => Transform.TransformPoint(Center);

    internal override void BuildShapes(Vec3 scale, in JVector offset, in JQuaternion rotation, List<RigidBodyShape> into)
    {
        GetWorldCapsule(out float radius, out float halfCylinder);
        into.Add(new ColliderCapsuleShape(this, radius, halfCylinder * 2f));
    }

    protected override void OnEnable()
    {
        _warnedDisabled = false;
        base.OnEnable();
    }

    /// <summary>
    /// Moves by a world displacement (the caller multiplies by frame time), colliding and sliding;
    /// returns what it touched. A disabled controller ignores moves (with one warning per disable).
    /// </summary>
    public CollisionFlags Move(Vec3 displacement)
    {
        PhysicsWorld? world = World;
        if (world is null || !IsActiveAndEnabled)
        {
            if (!_warnedDisabled)
            {
                _warnedDisabled = true;
                Log.Warning("CharacterController.Move on {0} ignored: the controller is disabled", SceneObject?.Name ?? "?");
            }
            return CollisionFlags.None;
        }
        Vec3 start = WorldCenter;
        CollisionFlags flags = world.MoveCharacter(this, start, displacement, IsGrounded, out Vec3 end);
        Vec3 moved = end - start;
        if (moved != Vec3.Zero)
            Transform.Position += moved;
        world.SyncCharacter(this);
        float dt = Timing.Time.Delta;
        Velocity = dt > 0f && moved.SqrMagnitude > 1e-12f ? moved / dt : Vec3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }
}
