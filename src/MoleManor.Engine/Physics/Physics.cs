using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Physics;

/// <summary>Whether a query sees trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are hit like solid colliders (the default).</summary>
    Collide,

    /// <summary>Triggers are skipped.</summary>
    Ignore,
}

/// <summary>The closest hit of a ray cast. Valid until the hit collider changes or leaves the world.</summary>
public readonly struct RaycastHit
{
    /// <summary>World point where the ray met the surface.</summary>
    public readonly Vec3 point;

    /// <summary>World surface normal at the point (unit length, facing the ray's origin side).</summary>
    public readonly Vec3 normal;

    /// <summary>Distance from the ray's origin to the point, in world units.</summary>
    public readonly float distance;

    /// <summary>The collider that was hit.</summary>
    public readonly Collider collider;

    public RaycastHit(Vec3 point, Vec3 normal, float distance, Collider collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
    }

    public Transform transform => collider.Transform;

    public Rigidbody? rigidbody => collider.AttachedRigidbody;
}

/// <summary>
/// Queries and settings of the running host's physics world. Queries see colliders where the last
/// physics step (or a move since) put them; they allocate nothing.
/// </summary>
public static class Physics
{
    private static PhysicsWorld World => EngineHost.Current.Physics;

    /// <summary>Acceleration of bodies that use gravity, in world units per second squared. Default (0, -9.81, 0).</summary>
    public static Vec3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// Closest hit along a ray within maxDistance on the mask's layers. A collider the ray starts inside is
    /// not reported; triangle meshes are hit from their front side only. Returns false on a miss.
    /// </summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Collide) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>True when the ray hits anything within maxDistance on the mask's layers (see the overload with a hit).</summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Collide) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="Raycast(Vec3, Vec3, out RaycastHit, float, int, QueryTriggers)"/>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Collide) =>
        World.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Switches collisions between two layers off (or back on) in the running host. Global and lasting
    /// for the host's life; takes effect at the next physics step, on resting (sleeping) contacts too.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>True when collisions between the two layers are switched off.</summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>
    /// Clears results, then adds every collider on the mask's layers that touches or lies inside the
    /// sphere (each collider once, triggers included by default); returns how many.
    /// </summary>
    public static int OverlapSphere(Vec3 center, float radius, List<Collider> results, int layerMask = Layers.AllMask,
        QueryTriggers triggers = QueryTriggers.Collide) =>
        World.OverlapSphere(center, radius, results, layerMask, triggers);
}
