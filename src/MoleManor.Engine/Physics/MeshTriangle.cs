using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MoleManor.Engine.Physics;

/// <summary>
/// One triangle of a mesh collider, read from its <see cref="TriangleStore"/> and placed by the collider's
/// static body: a value made on the spot by a query or a contact test (nothing is kept per triangle).
/// Its support map is in body space, as Jitter's narrow phase expects of a shape.
/// </summary>
internal readonly struct MeshTriangle(TriangleStore store, int index, RigidBody body) : ISupportMappable
{
    public TriangleStore Store { get; } = store;

    /// <summary>The triangle's index in its store.</summary>
    public int Index { get; } = index;

    /// <summary>The collider's static body, whose pose places the store's body-space vertices.</summary>
    public RigidBody Body { get; } = body;

    /// <summary>The index of the neighbour across edge 0 (a-b), 1 (b-c) or 2 (c-a); -1 on an open edge.</summary>
    public int Neighbor(int edge) => Store.Neighbors[3 * Index + edge];

    /// <summary>The unit face normal in world space.</summary>
    public JVector WorldNormal => JVector.Transform(Store.Normal(Index), Body.Orientation);

    /// <summary>The unit face normal of another triangle of the same store, in world space.</summary>
    public JVector WorldNormalOf(int triangle) => JVector.Transform(Store.Normal(triangle), Body.Orientation);

    public void GetLocalVertices(out JVector a, out JVector b, out JVector c)
    {
        int i = 3 * Index;
        int[] indices = Store.Indices;
        JVector[] vertices = Store.Vertices;
        a = vertices[indices[i]];
        b = vertices[indices[i + 1]];
        c = vertices[indices[i + 2]];
    }

    public void GetWorldVertices(out JVector a, out JVector b, out JVector c)
    {
        GetLocalVertices(out a, out b, out c);
        JQuaternion q = Body.Orientation;
        JVector p = Body.Position;
        a = JVector.Transform(a, q) + p;
        b = JVector.Transform(b, q) + p;
        c = JVector.Transform(c, q) + p;
    }

    public void SupportMap(in JVector direction, out JVector result)
    {
        GetLocalVertices(out JVector a, out JVector b, out JVector c);
        float da = JVector.Dot(a, direction), db = JVector.Dot(b, direction), dc = JVector.Dot(c, direction);
        result = da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
    }

    public void GetCenter(out JVector point)
    {
        GetLocalVertices(out JVector a, out JVector b, out JVector c);
        point = (1f / 3f) * (a + b + c);
    }

    /// <summary>The unpadded world box of the triangle, with a small margin against a flat box.</summary>
    public void GetWorldBox(out JBoundingBox box) => TightBox(Store, Index, Body.Orientation, Body.Position, out box);

    /// <summary>The unpadded world box of triangle t of a store placed at (orientation, position).</summary>
    public static void TightBox(TriangleStore store, int t, in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        const float Margin = 0.01f;
        int i = 3 * t;
        int[] indices = store.Indices;
        JVector[] vertices = store.Vertices;
        JVector a = JVector.Transform(vertices[indices[i]], orientation);
        JVector b = JVector.Transform(vertices[indices[i + 1]], orientation);
        JVector c = JVector.Transform(vertices[indices[i + 2]], orientation);
        var extra = new JVector(Margin, Margin, Margin);
        box = new JBoundingBox(JVector.Min(JVector.Min(a, b), c) + position - extra, JVector.Max(JVector.Max(a, b), c) + position + extra);
    }

    /// <summary>
    /// Ray in body space against the front face, edges and corners included: a ray through the edge
    /// shared by two triangles (or a grid corner shared by six) must hit one of them. The normal is in
    /// body space too.
    /// </summary>
    public bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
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
