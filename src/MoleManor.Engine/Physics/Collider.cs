using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Physics;

/// <summary>
/// A collision shape on an object; follows the object's transform, scale included, from the next
/// physics step (or query) after the object moved. It is in the world while it is enabled and its object
/// is active. A collider on an object with a <see cref="Rigidbody"/> (or under one) moves with that body;
/// otherwise it is static. Leaving the world (disabled, deactivated, destroyed, scene replaced) ends its
/// trigger pairs silently: no exit is sent for them.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vec3 _center;

    // ---- World state, owned by PhysicsWorld ----------------------------------------------------
    internal PhysicsWorld? World;
    internal int WorldIndex = -1;
    internal int Id = -1;
    internal RigidBody? Body;
    internal Rigidbody? Attached;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal int SyncedVersion;
    internal Vec3 SyncedScale;
    internal Vec3 SyncedRelativePosition;
    internal Quat SyncedRelativeRotation;
    internal int QueryStamp;

    /// <summary>Reports overlaps to behaviours (enter/exit) and never pushes anything. Two triggers never report each other.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => SetShape(ref _isTrigger, value);
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vec3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    /// <summary>The rigid body this collider moves with; none for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Attached;

    /// <summary>World-space bounding box of the shape as placed at the last step or query; empty at the object's position while not in the world.</summary>
    public Bounds Bounds
    {
        get
        {
            if (TryGetProxyBounds(out JBoundingBox proxies))
                return Bounds.FromMinMax(proxies.Min.ToVec3(), proxies.Max.ToVec3());
            if (Shapes.Count == 0)
                return new Bounds(SceneObject.Transform.Position, Vec3.Zero);
            JBoundingBox box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++)
            {
                JBoundingBox other = Shapes[i].WorldBoundingBox;
                box = JBoundingBox.CreateMerged(box, other);
            }
            return Bounds.FromMinMax(box.Min.ToVec3(), box.Max.ToVec3());
        }
    }

    // ---- Tree entries of its own (a mesh's tiles), for colliders that are no Jitter shapes ------

    /// <summary>True when the collider puts entries of its own into the tree (its body then has no shapes).</summary>
    internal virtual bool HasProxies => false;

    /// <summary>Puts the collider's own entries into the tree, placed by its (new) body.</summary>
    internal virtual void AddProxies(PhysicsWorld world, RigidBody body)
    {
    }

    /// <summary>Takes the collider's own entries out of the tree.</summary>
    internal virtual void RemoveProxies(PhysicsWorld world)
    {
    }

    /// <summary>The body moved: the collider's own entries follow it.</summary>
    internal virtual void ProxiesMoved(PhysicsWorld world)
    {
    }

    /// <summary>The world box of the collider's own entries (the shape itself, without padding); false when it has none.</summary>
    internal virtual bool TryGetProxyBounds(out JBoundingBox box)
    {
        box = default;
        return false;
    }

    /// <summary>True while the collider's shape is in the physics world.</summary>
    public bool IsInWorld => World is not null;

    /// <summary>Whether queries and the simulation may see it (a mesh collider between "none" and its mesh is not).</summary>
    internal virtual bool HasShape => true;

    /// <summary>Colliders that always keep a body of their own (mesh, character controller).</summary>
    internal virtual bool NeedsOwnBody => false;

    internal virtual MotionType OwnBodyMotion => MotionType.Static;

    protected override void OnEnable() => SceneObject.Host.Physics.Register(this);

    protected override void OnDisable() => SceneObject.Host.Physics.Unregister(this);

    /// <summary>A property that shapes the collision shape changed: rebuild it now when in the world.</summary>
    internal void ShapeChanged() => World?.Rebuild(this);

    /// <summary>Sets a shape property's field and rebuilds the shape when the value differs.</summary>
    private protected void SetShape<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        ShapeChanged();
    }

    /// <summary>
    /// Appends this collider's shapes, built for the given lossy scale and placed at (offset, rotation)
    /// of the object's frame within the carrying body.
    /// </summary>
    internal abstract void BuildShapes(Vec3 scale, in JVector offset, in JQuaternion rotation, List<RigidBodyShape> into);

    /// <summary>Wraps a shape built in the object's frame into the body's frame.</summary>
    internal RigidBodyShape Place(RigidBodyShape shape, Vec3 localCenter, Quat localRotation, in JVector offset, in JQuaternion rotation)
    {
        JVector translation = offset + JVector.Transform(localCenter.ToJ(), rotation);
        JQuaternion turn = rotation * localRotation.ToJ();
        bool noTurn = MathF.Abs(turn.W) > 0.999999f;
        if (noTurn && translation.LengthSquared() < 1e-12f)
            return shape;
        JMatrix matrix = noTurn ? JMatrix.Identity : JMatrix.CreateFromQuaternion(turn);
        return new ColliderTransformedShape(this, shape, translation, matrix);
    }

    /// <summary>Refits the shape to a new scale without rebuilding it, when the collider type allows; false to rebuild.</summary>
    internal virtual bool TryRescale(Vec3 scale) => false;

    /// <summary>A usable shape dimension: the magnitude, at least 0.1 mm (zero, negative or NaN sizes would break the shape).</summary>
    internal static float Positive(float v)
    {
        float a = MathF.Abs(v);
        return float.IsFinite(a) && a > 1e-4f ? a : 1e-4f;
    }

    internal static float MaxAbs(Vec3 v) => MathF.Max(MathF.Abs(v.x), MathF.Max(MathF.Abs(v.y), MathF.Abs(v.z)));
}

/// <summary>A sphere; its radius scales with the largest axis of the object's lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in the object's local units (0.5 on an object scaled 1.5 is 0.75 in the world).</summary>
    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    /// <summary>The radius in world units at the object's current scale.</summary>
    public float WorldRadius => Positive(_radius * MaxAbs(Transform.LossyScale));

    // A growing or shrinking sphere (a pick-up's swell) keeps its shape object: no allocation.
    internal override bool TryRescale(Vec3 scale)
    {
        if (Attached is not null || Shapes.Count != 1 || Shapes[0] is not ColliderSphereShape sphere || Center != Vec3.Zero)
            return false;
        sphere.Radius = Positive(_radius * MaxAbs(scale));
        return true;
    }

    internal override void BuildShapes(Vec3 scale, in JVector offset, in JQuaternion rotation, List<RigidBodyShape> into)
    {
        var shape = new ColliderSphereShape(this, Positive(_radius * MaxAbs(scale)));
        into.Add(Place(shape, Vec3.Scale(scale, Center), Quat.Identity, offset, rotation));
    }
}

/// <summary>A box along the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 _size = Vec3.One;

    /// <summary>Full edge lengths in the object's local units.</summary>
    public Vec3 Size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    internal override void BuildShapes(Vec3 scale, in JVector offset, in JQuaternion rotation, List<RigidBodyShape> into)
    {
        Vec3 s = Vec3.Scale(_size, scale);
        var shape = new ColliderBoxShape(this, new JVector(Positive(s.x), Positive(s.y), Positive(s.z)));
        into.Add(Place(shape, Vec3.Scale(scale, Center), Quat.Identity, offset, rotation));
    }
}

/// <summary>A capsule: Height is the full length including both caps, along the local axis Direction (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    /// <summary>Full height, caps included; a height below twice the radius gives a sphere.</summary>
    public float Height
    {
        get => _height;
        set => SetShape(ref _height, value);
    }

    /// <summary>The local axis of the capsule: 0 = x, 1 = y (default), 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set => SetShape(ref _direction, Math.Clamp(value, 0, 2));
    }

    internal override void BuildShapes(Vec3 scale, in JVector offset, in JQuaternion rotation, List<RigidBodyShape> into)
    {
        float ax = MathF.Abs(scale.x), ay = MathF.Abs(scale.y), az = MathF.Abs(scale.z);
        float axisScale = _direction == 0 ? ax : _direction == 1 ? ay : az;
        float radiusScale = _direction == 0 ? MathF.Max(ay, az) : _direction == 1 ? MathF.Max(ax, az) : MathF.Max(ax, ay);
        float r = Positive(_radius * radiusScale);
        float cylinder = MathF.Max(0f, _height * axisScale - 2f * r);
        var shape = new ColliderCapsuleShape(this, r, cylinder);
        // Jitter's capsule lies along y; turn it onto the chosen axis.
        Quat axis = _direction == 0 ? Quat.AngleAxis(90f, Vec3.Forward) : _direction == 2 ? Quat.AngleAxis(90f, Vec3.Right) : Quat.Identity;
        into.Add(Place(shape, Vec3.Scale(scale, Center), axis, offset, rotation));
    }
}
