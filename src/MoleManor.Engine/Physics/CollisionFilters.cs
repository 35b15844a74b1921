using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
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
/// Runs after an overlap was found. Trigger pairs are recorded for enter/exit and never pushed. A contact
/// with a mesh triangle is dropped when it pushes through the back face, and near an inner edge its
/// normal is kept between the two faces' normals (snapped to the nearer face otherwise), so bodies slide
/// over inner edges instead of catching on them; the depth is kept, so a body resting on an edge does
/// not stay sunk.
/// </summary>
internal sealed class ContactFilter(PhysicsWorld world) : INarrowPhaseFilter
{
    private const float EdgeDistance = 0.01f;
    private const float CosCoplanar = 0.999f;
    private const float MinProjection = 0.5f;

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
        var triA = shapeA as MeshTriangleShape;
        var triB = shapeB as MeshTriangleShape;
        if ((triA is null) == (triB is null))
            return true;
        return FilterTriangle(shapeA, shapeB, triA ?? triB!, triA is not null, ref pointA, ref pointB, ref normal, ref penetration);
    }

    private static bool FilterTriangle(RigidBodyShape shapeA, RigidBodyShape shapeB, MeshTriangleShape tri, bool triangleFirst,
        ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // The contact normal points from shape A to shape B: away from the front face when the triangle is A.
        float sign = triangleFirst ? 1f : -1f;
        JVector face = sign * tri.WorldNormal;
        if (JVector.Dot(normal, face) < -CosCoplanar)
            return false;

        tri.GetWorldVertices(out JVector va, out JVector vb, out JVector vc);
        JVector p = triangleFirst ? pointA : pointB;
        p -= JVector.Dot(p - va, tri.WorldNormal) * tri.WorldNormal;
        float dAB = EdgeDistanceSquared(p, va, vb), dBC = EdgeDistanceSquared(p, vb, vc), dCA = EdgeDistanceSquared(p, vc, va);
        int edge = dAB <= dBC && dAB <= dCA ? 0 : dBC <= dCA ? 1 : 2;
        if (MathF.Min(dAB, MathF.Min(dBC, dCA)) > EdgeDistance * EdgeDistance)
            return true;
        int neighbor = tri.Neighbor(edge);
        if (neighbor < 0)
            return true;
        JVector other = sign * tri.WorldNormalOf(neighbor);

        if (penetration >= 0f)
        {
            // Near an edge the fast estimate of a flat shape's depth is poor: redo it exactly.
            RigidBody bodyA = shapeA.RigidBody, bodyB = shapeB.RigidBody;
            if (!NarrowPhase.MprEpa(shapeA, shapeB, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position,
                    out pointA, out pointB, out normal, out penetration, 0f))
                return false;
        }

        if (JVector.Dot(face, other) > CosCoplanar)
        {
            normal = JVector.Dot(normal, other) > JVector.Dot(normal, face) ? other : face;
            return true;
        }

        // Project the normal onto the plane of the two face normals; along the crease itself it is ambiguous.
        JVector axis = JVector.Cross(other, face);
        JVector projected = normal - JVector.Dot(axis, normal) / axis.LengthSquared() * axis;
        if (projected.LengthSquared() < MinProjection * MinProjection)
            return false;
        bool between = JVector.Dot(JVector.Cross(projected, other), axis) <= 0f && JVector.Dot(JVector.Cross(projected, face), axis) >= 0f;
        if (!between)
            normal = JVector.Dot(normal, other) > JVector.Dot(normal, face) ? other : face;
        return true;
    }

    // Squared distance from p to the line through a and b.
    private static float EdgeDistanceSquared(in JVector p, in JVector a, in JVector b)
    {
        JVector edge = b - a;
        JVector ap = p - a;
        return (ap - JVector.Dot(ap, edge) / edge.LengthSquared() * edge).LengthSquared();
    }
}
