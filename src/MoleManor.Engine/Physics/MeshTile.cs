using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MoleManor.Engine.Physics;

/// <summary>
/// A run of consecutive triangles of a mesh collider as one entry of the broad-phase tree (a grid's
/// rows: a strip of the ground), so the tree holds a few entries per mesh instead of one per triangle.
/// Its box reaches <see cref="PadBelow"/> metres under its triangles, so lowering the ground needs no
/// tree update until a triangle sinks past that. Rays and sweeps are answered triangle by triangle;
/// contacts are made by the world's broad-phase filter (<see cref="PhysicsWorld"/>). Never active.
/// </summary>
internal sealed class MeshTile : IDynamicTreeProxy, IRayCastable, ISweepTestable, IColliderShape
{
    /// <summary>Triangles per tile: two rows of a 32-cell grid chunk.</summary>
    public const int Triangles = 128;

    public const float PadBelow = 32f;

    public MeshTile(MeshCollider owner, TriangleStore store, RigidBody body, int first, int count)
    {
        Owner = owner;
        Store = store;
        Body = body;
        First = first;
        Count = count;
        RecalculateBox();
    }

    public Collider Owner { get; }

    public TriangleStore Store { get; }

    public RigidBody Body { get; }

    /// <summary>The tile's triangles are [First, First + Count) of the store.</summary>
    public int First { get; }

    public int Count { get; }

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; private set; }

    public MeshTriangle Triangle(int t) => new(Store, t, Body);

    /// <summary>The box of the tile's triangles as placed now, padded below (call <see cref="DynamicTree.Update{T}(T)"/> after).</summary>
    public void RecalculateBox()
    {
        JQuaternion orientation = Body.Orientation;
        JVector position = Body.Position;
        MeshTriangle.TightBox(Store, First, orientation, position, out JBoundingBox box);
        for (int t = First + 1; t < First + Count; t++)
        {
            MeshTriangle.TightBox(Store, t, orientation, position, out JBoundingBox other);
            box = JBoundingBox.CreateMerged(box, other);
        }
        box.Min.Y -= PadBelow;
        WorldBoundingBox = box;
    }

    /// <summary>True when the padded box still holds a triangle's unpadded box (no tree update needed).</summary>
    public bool Holds(in JBoundingBox tight) => WorldBoundingBox.Contains(tight) == JBoundingBox.ContainmentType.Contains;

    /// <summary>Adds the tile's triangles whose unpadded box overlaps box (world space; a rotated body tests a box around it).</summary>
    public void CollectTriangles(in JBoundingBox box, List<MeshTriangle> into)
    {
        // In body space, where the store's vertices are: the query box moves once, not every triangle.
        JVector p = Body.Position;
        var local = new JBoundingBox(box.Min - p, box.Max - p);
        JQuaternion q = Body.Orientation;
        if (q.W < 1f)
            local = JBoundingBox.CreateTransformed(local, JMatrix.CreateFromQuaternion(q.Conjugate()));
        const float Margin = 0.01f;
        var extra = new JVector(Margin, Margin, Margin);
        local = new JBoundingBox(local.Min - extra, local.Max + extra);
        int[] indices = Store.Indices;
        JVector[] vertices = Store.Vertices;
        for (int t = First; t < First + Count; t++)
        {
            JVector a = vertices[indices[3 * t]], b = vertices[indices[3 * t + 1]], c = vertices[indices[3 * t + 2]];
            var tight = new JBoundingBox(JVector.Min(JVector.Min(a, b), c), JVector.Max(JVector.Max(a, b), c));
            if (!JBoundingBox.Disjoint(tight, local))
                into.Add(new MeshTriangle(Store, t, Body));
        }
    }

    /// <summary>
    /// The nearest front-face hit among the tile's triangles (world space in and out). Only triangles
    /// whose box meets the part of the ray inside the tile's box are tested (a ray from above: a few).
    /// </summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        if (!Clip(WorldBoundingBox, origin, direction, out float enter, out float exit))
            return false;
        JQuaternion q = Body.Orientation;
        JVector localOrigin = JVector.ConjugatedTransform(origin - Body.Position, q);
        JVector localDirection = JVector.ConjugatedTransform(direction, q);
        const float Margin = 0.01f;
        var extra = new JVector(Margin, Margin, Margin);
        JVector from = localOrigin + enter * localDirection, to = localOrigin + exit * localDirection;
        var segment = new JBoundingBox(JVector.Min(from, to) - extra, JVector.Max(from, to) + extra);
        int[] indices = Store.Indices;
        JVector[] vertices = Store.Vertices;
        float best = float.MaxValue;
        bool hit = false;
        for (int t = First; t < First + Count; t++)
        {
            JVector a = vertices[indices[3 * t]], b = vertices[indices[3 * t + 1]], c = vertices[indices[3 * t + 2]];
            var box = new JBoundingBox(JVector.Min(JVector.Min(a, b), c), JVector.Max(JVector.Max(a, b), c));
            if (JBoundingBox.Disjoint(box, segment))
                continue;
            if (!new MeshTriangle(Store, t, Body).LocalRayCast(localOrigin, localDirection, out JVector n, out float l) || l >= best)
                continue;
            hit = true;
            normal = n;
            best = l;
        }
        if (!hit)
            return false;
        lambda = best;
        normal = JVector.Transform(normal, q);
        return true;
    }

    // The part [enter, exit] (in units of direction, from 0) of a ray inside a box; false when it misses.
    private static bool Clip(in JBoundingBox box, in JVector origin, in JVector direction, out float enter, out float exit)
    {
        enter = 0f;
        exit = float.MaxValue;
        return Slab(box.Min.X, box.Max.X, origin.X, direction.X, ref enter, ref exit)
               && Slab(box.Min.Y, box.Max.Y, origin.Y, direction.Y, ref enter, ref exit)
               && Slab(box.Min.Z, box.Max.Z, origin.Z, direction.Z, ref enter, ref exit);
    }

    private static bool Slab(float min, float max, float origin, float direction, ref float enter, ref float exit)
    {
        if (MathF.Abs(direction) < 1e-12f)
            return origin >= min && origin <= max;
        float t0 = (min - origin) / direction, t1 = (max - origin) / direction;
        if (t0 > t1)
            (t0, t1) = (t1, t0);
        enter = MathF.Max(enter, t0);
        exit = MathF.Min(exit, t1);
        return enter <= exit;
    }

    /// <summary>The earliest hit of a swept shape among the tile's triangles (world space).</summary>
    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        pointA = pointB = normal = JVector.Zero;
        lambda = float.MaxValue;
        bool hit = false;
        JQuaternion bodyOrientation = Body.Orientation;
        JVector bodyPosition = Body.Position;
        for (int t = First; t < First + Count; t++)
        {
            var triangle = new MeshTriangle(Store, t, Body);
            if (!NarrowPhase.Sweep(support, triangle, orientation, bodyOrientation, position, bodyPosition, sweep, JVector.Zero,
                    out JVector a, out JVector b, out JVector n, out float l) || l >= lambda)
                continue;
            hit = true;
            (pointA, pointB, normal, lambda) = (a, b, n, l);
        }
        if (!hit)
            lambda = 0f;
        return hit;
    }
}
