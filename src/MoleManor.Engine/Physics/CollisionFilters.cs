using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace MoleManor.Engine.Physics;

/// <summary>Drops pairs whose layers do not collide (and trigger-trigger pairs) before any narrow phase.</summary>
internal sealed class LayerPairFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        Collider? a = JitterInterop.OwnerOf(proxyA);
        Collider? b = JitterInterop.OwnerOf(proxyB);
        if (a is null || b is null)
            return false;
        if (a.IsTrigger && b.IsTrigger)
            return false;
        if (!a.HasShape || !b.HasShape)
            return false;
        return world.LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer);
    }
}

/// <summary>
/// Runs after an overlap was found. Trigger pairs are recorded for enter/exit and never pushed. Other
/// pairs go through Jitter's triangle edge filter (no snagging on inner mesh edges), except that the
/// depth it zeroes on coplanar edges is restored: otherwise a body resting on an edge stays sunk.
/// </summary>
internal sealed class ContactFilter(PhysicsWorld world) : INarrowPhaseFilter
{
    private readonly TriangleEdgeCollisionFilter _edges = new();

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        Collider? a = JitterInterop.OwnerOf(shapeA);
        Collider? b = JitterInterop.OwnerOf(shapeB);
        if (a is null || b is null)
            return false;
        if (a.IsTrigger || b.IsTrigger)
        {
            world.RecordTriggerPair(a, b);
            return false;
        }
        if (shapeA is not TriangleShape && shapeB is not TriangleShape)
            return true;
        JVector originalA = pointA, originalB = pointB;
        float originalDepth = penetration;
        if (!_edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
            return false;
        if (penetration == 0f && originalDepth > 0f)
        {
            // The filter kept the contact but collapsed its points; keep its corrected normal with the real depth.
            pointA = originalA;
            pointB = originalB;
            penetration = originalDepth;
        }
        return true;
    }
}
