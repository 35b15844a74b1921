using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const int MaxSlides = 4;

    private enum SlidePass
    {
        Up,
        Side,
        Down,
    }

    private static bool FacesAway(in MeshTriangle tri, in JVector direction, float threshold)
    {
        JVector normal = tri.WorldNormal;
        return JVector.Dot(normal, direction) > threshold;
    }

    /// <summary>True when a point lies behind a triangle's plane (under the ground, for a ground mesh).</summary>
    private static bool IsBehind(in MeshTriangle tri, in JVector point)
    {
        tri.GetWorldVertices(out JVector a, out _, out _);
        JVector normal = tri.WorldNormal;
        return JVector.Dot(point - a, normal) < 0f;
    }

    /// <summary>Puts the controller's kinematic body where its transform now is.</summary>
    internal void SyncCharacter(CharacterController cc)
    {
        if (cc.Body is not RigidBody body)
            return;
        body.Position = cc.WorldCenter.ToJ();
        cc.SyncedVersion = cc.Transform.Version;
    }

    /// <summary>
    /// Moves a capsule from start by d: up (by the step offset when walking, plus any upward part),
    /// sideways with sliding, then down again (the step plus any downward part), stopping on walkable
    /// ground. Returns the touched sides and the end centre.
    /// </summary>
    internal CollisionFlags MoveCharacter(CharacterController cc, Vec3 start, Vec3 d, bool wasGrounded, out Vec3 end)
    {
        SyncTransforms();
        cc.GetWorldCapsule(out float r, out float half);
        _queryIgnore = cc;
        _queryLayer = cc.SceneObject.Layer;
        float gap = Mathf.Clamp(cc.SkinWidth * 0.25f, 0.001f, 0.02f);
        float cosSlope = MathF.Cos(Mathf.Clamp(cc.SlopeLimit, 0f, 90f) * Mathf.Deg2Rad);
        var flags = CollisionFlags.None;

        Vec3 pos = start;
        var horizontal = new Vec3(d.x, 0f, d.z);
        bool walking = horizontal.SqrMagnitude > 1e-12f;
        float step = walking && wasGrounded ? MathF.Max(0f, cc.StepOffset) : 0f;
        float rise = MathF.Max(d.y, 0f);
        float fall = MathF.Max(-d.y, 0f);

        float baseY = pos.y;
        if (step + rise > 0f)
            pos = Slide(pos, new Vec3(0f, step + rise, 0f), r, half, gap, cosSlope, SlidePass.Up, ref flags);
        float stepped = MathF.Max(0f, pos.y - baseY - rise);
        if (walking)
            pos = Slide(pos, horizontal, r, half, gap, cosSlope, SlidePass.Side, ref flags);
        // Down again: the step, the move's own fall, and while walking on the ground a snap that keeps
        // the controller on slopes and small drops it walks down. The snap only counts when it lands.
        float snap = wasGrounded && rise == 0f ? MathF.Max(cc.StepOffset, horizontal.Magnitude * MathF.Tan(Mathf.Clamp(cc.SlopeLimit, 0f, 89f) * Mathf.Deg2Rad)) : 0f;
        float down = stepped + fall;
        if (down + snap > 0f)
        {
            float beforeDown = pos.y;
            var downFlags = CollisionFlags.None;
            pos = Slide(pos, new Vec3(0f, -(down + snap), 0f), r, half, gap, cosSlope, SlidePass.Down, ref downFlags);
            if ((downFlags & CollisionFlags.Below) == 0 && pos.y < beforeDown - down)
                pos = new Vec3(pos.x, beforeDown - down, pos.z); // nothing to land on: only the step and the fall
            flags |= downFlags;
        }
        _queryIgnore = null;
        end = pos;
        return flags;
    }

    private Vec3 Slide(Vec3 pos, Vec3 delta, float r, float half, float gap, float cosSlope, SlidePass pass, ref CollisionFlags flags)
    {
        Vec3 remaining = delta;
        Vec3 firstPlane = Vec3.Zero;
        for (int iteration = 0; iteration < MaxSlides; iteration++)
        {
            float length = remaining.Magnitude;
            if (length < 1e-6f)
                break;
            Vec3 dir = remaining / length;
            if (!Sweep(pos, remaining, r, half, out float lambda, out Vec3 n))
            {
                pos += remaining;
                break;
            }
            if (n == Vec3.Zero)
            {
                // Starting in contact (or inside, after something moved into it): push out, then retry.
                Vec3 pushed = Depenetrate(pos, r, half, gap);
                if (pushed != pos)
                {
                    pos = pushed;
                    if (!Sweep(pos, remaining, r, half, out lambda, out n))
                    {
                        pos += remaining;
                        break;
                    }
                }
                if (n == Vec3.Zero)
                    n = ContactNormal(pos, r, half, dir);
            }
            float into = -Vec3.Dot(dir, n);
            if (into <= 0f)
            {
                // Touching but not moving into it: keep going as if it were not there.
                pos += remaining;
                break;
            }
            float travel = MathF.Max(0f, lambda * length - gap / MathF.Max(into, 0.2f));
            pos += dir * travel;
            if (n.y > 0.05f)
                flags |= CollisionFlags.Below;
            else if (n.y < -0.05f)
                flags |= CollisionFlags.Above;
            else
                flags |= CollisionFlags.Sides;
            if (n.y > 0.05f && n.y < cosSlope && pass == SlidePass.Side)
                flags = (flags & ~CollisionFlags.Below) | CollisionFlags.Sides;

            Vec3 left = dir * (length - travel);
            Vec3 plane = n;
            switch (pass)
            {
                case SlidePass.Up when n.y < -0.05f:
                    return pos;
                case SlidePass.Down when n.y > 0.05f:
                    // Landed (on ground, a ledge's edge, or a slope too steep to walk up, which it may stand on).
                    return pos;
                case SlidePass.Side when n.y < cosSlope:
                    // Too steep to climb: slide along it as along a wall.
                    plane = new Vec3(n.x, 0f, n.z).Normalized;
                    if (plane == Vec3.Zero)
                        return pos;
                    break;
            }
            left -= plane * Vec3.Dot(left, plane);
            if (firstPlane != Vec3.Zero && Vec3.Dot(left, firstPlane) < 0f)
            {
                // In a crease between two surfaces: follow their common edge.
                Vec3 crease = Vec3.Cross(firstPlane, plane).Normalized;
                left = crease * Vec3.Dot(left, crease);
            }
            if (Vec3.Dot(left, delta) <= 0f)
                break;
            firstPlane = plane;
            remaining = left;
        }
        return pos;
    }

    /// <summary>
    /// First hit of the capsule swept by delta (lambda in units of delta); n points from the obstacle
    /// towards the capsule, zero when touching at the start. Candidates come from one box query over the
    /// whole sweep, then each is swept exactly.
    /// </summary>
    private bool Sweep(Vec3 pos, Vec3 delta, float r, float half, out float lambda, out Vec3 n)
    {
        JVector position = pos.ToJ();
        JVector direction = delta.ToJ();
        var extent = new JVector(r + 0.01f, half + r + 0.01f, r + 0.01f);
        JVector end = position + direction;
        var box = new JBoundingBox(JVector.Min(position, end) - extent, JVector.Max(position, end) + extent);
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        Tree.Query(ref sink, box);
        var capsule = SupportPrimitives.CreateCapsule(r, half);
        JQuaternion upright = JQuaternion.Identity;
        float best = 1f;
        JVector bestNormal = JVector.Zero;
        bool hit = false;
        bool vertical = delta.x == 0f && delta.z == 0f && delta.y != 0f;
        Vec3 endSphere = pos + new Vec3(0f, delta.y > 0f ? half : -half, 0f);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is MeshTile tile)
            {
                if (!_sweepPre(tile))
                    continue;
                _tileTriangles.Clear();
                tile.CollectTriangles(box, _tileTriangles);
                for (int k = 0; k < _tileTriangles.Count; k++)
                {
                    MeshTriangle tri = _tileTriangles[k];
                    // Triangles are solid from their front side only (a controller below the ground passes
                    // up through it), and a capsule moving along or away from a triangle's front cannot
                    // hit it: skip those before the costly sweep test.
                    if (FacesAway(tri, direction, -1e-6f) || IsBehind(tri, position))
                        continue;
                    JVector normal;
                    float t;
                    if (vertical)
                    {
                        // Straight up or down an upright capsule can only meet a triangle with its end sphere.
                        tri.GetWorldVertices(out JVector a, out JVector b, out JVector c);
                        if (!SweepMath.SphereTriangle(endSphere, r, delta, a.ToVec3(), b.ToVec3(), c.ToVec3(), out t, out Vec3 away) || t > best)
                            continue;
                        normal = (-away).ToJ();
                    }
                    else
                    {
                        RigidBody ground = tri.Body;
                        if (!NarrowPhase.Sweep(capsule, tri, upright, ground.Orientation, position, ground.Position, direction, JVector.Zero,
                                out _, out _, out normal, out t) || t > best)
                            continue;
                    }
                    if (FacesAway(tri, direction, 0f))
                        continue;
                    Take(t, normal, ref best, ref bestNormal, ref hit);
                }
                _tileTriangles.Clear();
                continue;
            }
            if (_candidates[i] is not RigidBodyShape shape || !_sweepPre(shape))
                continue;
            if (!shape.Sweep(capsule, upright, position, direction, out _, out _, out JVector shapeNormal, out float shapeT) || shapeT > best)
                continue;
            Take(shapeT, shapeNormal, ref best, ref bestNormal, ref hit);
        }
        _candidates.Clear();
        lambda = hit ? best : 1f;
        n = hit ? (-bestNormal).ToVec3().Normalized : Vec3.Zero;
        return hit;
    }

    private static void Take(float t, in JVector normal, ref float best, ref JVector bestNormal, ref bool hit)
    {
        if (hit && t == best && bestNormal == JVector.Zero)
            return;
        best = t;
        bestNormal = normal;
        hit = true;
    }

    /// <summary>The push-out direction of the deepest shape the capsule touches, or -dir when none is found.</summary>
    private Vec3 ContactNormal(Vec3 pos, float r, float half, Vec3 dir) =>
        DeepestContact(pos, r, half, 0.05f, float.NegativeInfinity, TriangleSide.PushedOutOfItsFront, out Vec3 away, out _) ? away : -dir;

    /// <summary>Pushes the capsule out of solid shapes it overlaps (a body pushed into it, a moved collider).</summary>
    private Vec3 Depenetrate(Vec3 pos, float r, float half, float gap)
    {
        for (int iteration = 0; iteration < 3; iteration++)
        {
            if (!DeepestContact(pos, r, half, 0f, 1e-4f, TriangleSide.CentreInFront, out Vec3 away, out float depth))
                break;
            pos += away * (depth + gap);
        }
        return pos;
    }

    // Which ground triangles a contact counts: those the capsule is pushed out of through their front
    // (finding the normal of a blocked move), or those whose front the capsule's centre is on (pushing it out).
    private enum TriangleSide { PushedOutOfItsFront, CentreInFront }

    /// <summary>
    /// The deepest solid shape overlapping the capsule at pos by more than minDepth (candidates from its
    /// box grown by margin): the unit direction that pushes the capsule out of it and how deep it is.
    /// False when none does.
    /// </summary>
    private bool DeepestContact(Vec3 pos, float r, float half, float margin, float minDepth, TriangleSide side, out Vec3 away, out float deepest)
    {
        away = Vec3.Zero;
        deepest = minDepth;
        bool found = false;
        var capsule = SupportPrimitives.CreateCapsule(r, half);
        JVector p = pos.ToJ();
        var extent = new JVector(r + margin, half + r + margin, r + margin);
        var box = new JBoundingBox(p - extent, p + extent);
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        Tree.Query(ref sink, box);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is MeshTile tile)
            {
                if (!_sweepPre(tile))
                    continue;
                _tileTriangles.Clear();
                tile.CollectTriangles(box, _tileTriangles);
                for (int k = 0; k < _tileTriangles.Count; k++)
                {
                    MeshTriangle tri = _tileTriangles[k];
                    RigidBody ground = tri.Body;
                    if (!NarrowPhase.Collision(capsule, tri, JQuaternion.Identity, ground.Orientation, p, ground.Position,
                            out _, out _, out JVector triNormal, out float triDepth) || triDepth <= deepest)
                        continue;
                    if (side == TriangleSide.PushedOutOfItsFront ? FacesAway(tri, -triNormal, 0f) : IsBehind(tri, p))
                        continue;
                    Vec3 outOfTriangle = (-triNormal).ToVec3().Normalized;
                    if (outOfTriangle == Vec3.Zero)
                        continue;
                    deepest = triDepth;
                    away = outOfTriangle;
                    found = true;
                }
                _tileTriangles.Clear();
                continue;
            }
            if (_candidates[i] is not RigidBodyShape shape || !_sweepPre(shape))
                continue;
            RigidBody body = shape.RigidBody;
            if (!NarrowPhase.Collision(capsule, shape, JQuaternion.Identity, body.Orientation, p, body.Position,
                    out _, out _, out JVector normal, out float depth) || depth <= deepest)
                continue;
            Vec3 push = (-normal).ToVec3().Normalized;
            if (push == Vec3.Zero)
                continue;
            deepest = depth;
            away = push;
            found = true;
        }
        _candidates.Clear();
        return found;
    }
}
