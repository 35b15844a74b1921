using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MoleManor.Engine.Physics;

/// <summary>
/// Drops pairs whose layers do not collide (and trigger-trigger pairs) before any narrow phase; a pair
/// with a mesh tile is tested here, triangle by triangle, and never goes on to Jitter's narrow phase.
/// </summary>
internal sealed class LayerPairFilter(PhysicsWorld world, ContactFilter contacts) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is MeshTile tileA)
        {
            contacts.Collide(tileA, proxyB);
            return false;
        }
        if (proxyB is MeshTile tileB)
        {
            contacts.Collide(tileB, proxyA);
            return false;
        }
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
/// not stay sunk. Mesh triangles come through <see cref="Collide"/>, which also registers their contacts.
/// </summary>
internal sealed class ContactFilter(PhysicsWorld world) : INarrowPhaseFilter
{
    private const float EdgeDistance = 0.01f;
    private const float CosCoplanar = 0.999f;
    private const float MinProjection = 0.5f;

    private readonly List<MeshTriangle> _triangles = new(64);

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
        return true;
    }

    /// <summary>
    /// The contacts of a moving shape with the triangles of a mesh tile under its box, as Jitter's own
    /// narrow phase makes them for two shapes (the triangle is shape A, on the mesh's static body); a
    /// trigger on either side records the pair instead.
    /// </summary>
    public void Collide(MeshTile tile, IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape)
            return;
        Collider a = tile.Owner;
        Collider? b = JitterInterop.OwnerOf(shape);
        if (b is null || (a.IsTrigger && b.IsTrigger) || !a.HasShape || !b.HasShape || !world.LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer))
            return;
        RigidBody body = shape.RigidBody, ground = tile.Body;
        if (body.MotionType != MotionType.Dynamic || !body.IsActive)
            return;
        _triangles.Clear();
        tile.CollectTriangles(shape.WorldBoundingBox, _triangles);
        World jitter = world.JitterWorld;
        for (int i = 0; i < _triangles.Count; i++)
        {
            MeshTriangle tri = _triangles[i];
            if (!NarrowPhase.MprEpa(tri, shape, ground.Orientation, body.Orientation, ground.Position, body.Position,
                    out JVector pA, out JVector pB, out JVector normal, out float penetration))
                continue;
            if (a.IsTrigger || b.IsTrigger)
            {
                world.RecordTriggerPair(a, b);
                break;
            }
            if (!FilterTriangle(tri, shape, ref pA, ref pB, ref normal, ref penetration))
                continue;
            ulong id = ((MeshCollider)a).TriangleId(tri.Index);
            if (jitter.EnableAuxiliaryContactPoints)
            {
                Unsafe.SkipInit(out CollisionManifold manifold);
                manifold.BuildManifold(tri, shape, ground.Orientation, body.Orientation, ground.Position, body.Position, pA, pB, normal);
                jitter.RegisterContact(id, shape.ShapeId, ground, body, normal, ref manifold);
            }
            else
            {
                jitter.RegisterContact(id, shape.ShapeId, ground, body, pA, pB, normal);
            }
        }
        _triangles.Clear();
    }

    // The triangle is shape A: the contact normal points from it to the other shape, away from its front face.
    private static bool FilterTriangle(in MeshTriangle tri, RigidBodyShape other, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        JVector face = tri.WorldNormal;
        if (JVector.Dot(normal, face) < -CosCoplanar)
            return false;

        tri.GetWorldVertices(out JVector va, out JVector vb, out JVector vc);
        JVector p = pointA;
        p -= JVector.Dot(p - va, face) * face;
        float dAB = EdgeDistanceSquared(p, va, vb), dBC = EdgeDistanceSquared(p, vb, vc), dCA = EdgeDistanceSquared(p, vc, va);
        int edge = dAB <= dBC && dAB <= dCA ? 0 : dBC <= dCA ? 1 : 2;
        if (MathF.Min(dAB, MathF.Min(dBC, dCA)) > EdgeDistance * EdgeDistance)
            return true;
        int neighbor = tri.Neighbor(edge);
        if (neighbor < 0)
            return true;
        JVector otherFace = tri.WorldNormalOf(neighbor);

        if (penetration >= 0f)
        {
            // Near an edge the fast estimate of a flat shape's depth is poor: redo it exactly.
            RigidBody ground = tri.Body, body = other.RigidBody;
            if (!NarrowPhase.MprEpa(tri, other, ground.Orientation, body.Orientation, ground.Position, body.Position,
                    out pointA, out pointB, out normal, out penetration, 0f))
                return false;
        }

        if (JVector.Dot(face, otherFace) > CosCoplanar)
        {
            normal = JVector.Dot(normal, otherFace) > JVector.Dot(normal, face) ? otherFace : face;
            return true;
        }

        // Project the normal onto the plane of the two face normals; along the crease itself it is ambiguous.
        JVector axis = JVector.Cross(otherFace, face);
        JVector projected = normal - JVector.Dot(axis, normal) / axis.LengthSquared() * axis;
        if (projected.LengthSquared() < MinProjection * MinProjection)
            return false;
        bool between = JVector.Dot(JVector.Cross(projected, otherFace), axis) <= 0f && JVector.Dot(JVector.Cross(projected, face), axis) >= 0f;
        if (!between)
            normal = JVector.Dot(normal, otherFace) > JVector.Dot(normal, face) ? otherFace : face;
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
