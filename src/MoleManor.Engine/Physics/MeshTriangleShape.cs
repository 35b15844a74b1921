using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace MoleManor.Engine.Physics;

/// <summary>
/// One triangle of a mesh collider, read from the collider's <see cref="TriangleStore"/> (a shape of our
/// own on Jitter's <see cref="RigidBodyShape"/>, so a refresh writes only engine arrays). Its broad-phase
/// box reaches <see cref="PadBelow"/> metres under the triangle, so lowering the ground needs no tree
/// update until a triangle sinks past that.
/// </summary>
internal sealed class MeshTriangleShape : RigidBodyShape, IColliderShape
{
    public const float PadBelow = 32f;
    private const float Margin = 0.01f;

    private readonly TriangleStore _store;

    public MeshTriangleShape(Collider owner, TriangleStore store, int index)
    {
        Owner = owner;
        _store = store;
        Index = index;
    }

    public Collider Owner { get; }

    /// <summary>The triangle's index in its store.</summary>
    public int Index { get; }

    public TriangleStore Store => _store;

    /// <summary>The index of the neighbour across edge 0 (a-b), 1 (b-c) or 2 (c-a); -1 on an open edge.</summary>
    public int Neighbor(int edge) => _store.Neighbors[3 * Index + edge];

    /// <summary>The unit face normal in world space.</summary>
    public JVector WorldNormal => JVector.Transform(_store.Normals[Index], RigidBody.Orientation);

    /// <summary>The unit face normal of another triangle of the same store, in world space.</summary>
    public JVector WorldNormalOf(int triangle) => JVector.Transform(_store.Normals[triangle], RigidBody.Orientation);

    public void GetLocalVertices(out JVector a, out JVector b, out JVector c)
    {
        int i = 3 * Index;
        a = _store.Vertices[_store.Indices[i]];
        b = _store.Vertices[_store.Indices[i + 1]];
        c = _store.Vertices[_store.Indices[i + 2]];
    }

    public void GetWorldVertices(out JVector a, out JVector b, out JVector c)
    {
        GetLocalVertices(out a, out b, out c);
        JQuaternion q = RigidBody.Orientation;
        JVector p = RigidBody.Position;
        a = JVector.Transform(a, q) + p;
        b = JVector.Transform(b, q) + p;
        c = JVector.Transform(c, q) + p;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        GetLocalVertices(out JVector a, out JVector b, out JVector c);
        float da = JVector.Dot(a, direction), db = JVector.Dot(b, direction), dc = JVector.Dot(c, direction);
        result = da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
    }

    public override void GetCenter(out JVector point)
    {
        GetLocalVertices(out JVector a, out JVector b, out JVector c);
        point = (1f / 3f) * (a + b + c);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        CalculateTightBox(orientation, position, out box);
        box.Min.Y -= PadBelow;
    }

    /// <summary>The unpadded world box of the triangle, with a small margin against a flat box.</summary>
    public void CalculateTightBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        GetLocalVertices(out JVector a, out JVector b, out JVector c);
        a = JVector.Transform(a, orientation);
        b = JVector.Transform(b, orientation);
        c = JVector.Transform(c, orientation);
        var extra = new JVector(Margin, Margin, Margin);
        box = new JBoundingBox(JVector.Min(JVector.Min(a, b), c) + position - extra, JVector.Max(JVector.Max(a, b), c) + position + extra);
    }

    /// <summary>A triangle has no volume: shapes of a mesh collider are always added without mass.</summary>
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass) =>
        throw new NotSupportedException("A mesh triangle has no mass; add it with MassInertiaUpdateMode.Preserve.");

    /// <summary>
    /// Ray against the front face, edges and corners included: a ray through the edge shared by two
    /// triangles (or a grid corner shared by six) must hit one of them.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        GetLocalVertices(out JVector a, out JVector b, out JVector c);
        JVector n = JVector.Cross(b - a, c - a);
        normal = JVector.Zero;
        lambda = 0f;
        float facing = JVector.Dot(direction, n);
        if (facing >= 0f)
            return false; // back face or parallel
        float t = JVector.Dot(a - origin, n) / facing;
        if (t < 0f)
            return false;
        JVector p = origin + t * direction;
        // Inside or on the boundary: the point is on the inner side of every edge, with a tolerance
        // relative to the triangle's size.
        float tolerance = -1e-5f * n.LengthSquared();
        if (JVector.Dot(JVector.Cross(b - a, p - a), n) < tolerance
            || JVector.Dot(JVector.Cross(c - b, p - b), n) < tolerance
            || JVector.Dot(JVector.Cross(a - c, p - c), n) < tolerance)
            return false;
        normal = JVector.Normalize(n);
        lambda = t;
        return true;
    }
}
