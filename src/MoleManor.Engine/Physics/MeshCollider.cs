using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.Physics;

/// <summary>
/// A static triangle mesh built from an engine <see cref="Rendering.Mesh"/> (front faces clockwise, as the
/// grid order with +y normals; rays and contacts see front faces only). Always static, even under a
/// rigid body. Assigning the mesh again (typically none, then the same mesh) refreshes the shape: when
/// the vertex count and triangles are unchanged only the moved vertices are written (tens of
/// microseconds for a dig), otherwise the shape is rebuilt (milliseconds).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    // The collision copy of the mesh as last built.
    private Mesh? _builtMesh;
    private int _builtTopology;
    private int[] _builtTriangles = Array.Empty<int>();
    private Vec3 _builtScale;
    private TriangleMesh? _collisionMesh;
    private MeshTriangleShape[] _triangleShapes = Array.Empty<MeshTriangleShape>();
    private int[] _vertexMap = Array.Empty<int>();
    private bool _canRefreshInPlace;
    private int[] _vertexTriangleStart = Array.Empty<int>();
    private int[] _vertexTriangles = Array.Empty<int>();
    private int[] _triangleStamp = Array.Empty<int>();
    private int[] _changedTriangles = Array.Empty<int>();
    private int _stamp;

    /// <summary>The mesh the shape is built from; none removes the shape at the next physics step.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (World is null)
                return;
            if (value is null)
            {
                World.MarkMeshDetached(this);
                return;
            }
            if (!TryRefreshInPlace(value))
                World.Rebuild(this);
        }
    }

    /// <summary>Diagnostics of the last refresh: triangles rewritten and how many needed a tree update.</summary>
    public int LastRefreshTriangles { get; private set; }

    public int LastRefreshTreeUpdates { get; private set; }

    /// <summary>True when the last assignment took the in-place path.</summary>
    public bool LastRefreshWasInPlace { get; private set; }

    internal override bool HasShape => _mesh is not null;

    internal override bool NeedsOwnBody => true;

    internal override void BuildShapes(Vec3 scale, in JVector offset, in JQuaternion rotation, List<RigidBodyShape> into)
    {
        LastRefreshWasInPlace = false;
        _collisionMesh = null;
        _triangleShapes = Array.Empty<MeshTriangleShape>();
        _canRefreshInPlace = false;
        Mesh? mesh = _mesh;
        if (mesh is null || mesh.Triangles.Length < 3 || mesh.VertexCount == 0)
            return;
        Vec3[] vertices = mesh.Vertices;
        int[] triangles = mesh.Triangles;
        var scaled = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            scaled[i] = Vec3.Scale(vertices[i], scale).ToJ();
        TriangleMesh collision;
        try
        {
            collision = new TriangleMesh(scaled, triangles.AsSpan(0, triangles.Length - triangles.Length % 3), ignoreDegenerated: true);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException)
        {
            Logging.Log.Error("Mesh collider on {0}: the mesh \"{1}\" has bad triangles ({2}); no collision shape", Name, mesh.Name, e.Message);
            return;
        }
        int count = collision.Indices.Length;
        if (count == 0)
            return;
        _collisionMesh = collision;
        _triangleShapes = new MeshTriangleShape[count];
        for (int t = 0; t < count; t++)
        {
            var shape = new MeshTriangleShape(this, collision, t);
            _triangleShapes[t] = shape;
            into.Add(shape);
        }
        RememberTopology(mesh, scale, scaled.Length, collision);
    }

    /// <summary>Keeps what the in-place path needs: the vertex mapping and each vertex's triangles.</summary>
    private void RememberTopology(Mesh mesh, Vec3 scale, int vertexCount, TriangleMesh collision)
    {
        _builtMesh = mesh;
        _builtTopology = mesh.TopologyVersion;
        _builtScale = scale;
        int[] triangles = mesh.Triangles;
        if (_builtTriangles.Length != triangles.Length)
            _builtTriangles = new int[triangles.Length];
        triangles.CopyTo(_builtTriangles, 0);

        ReadOnlySpan<TriangleMesh.Triangle> tris = collision.Indices;
        int jitterVertexCount = collision.Vertices.Length;
        // Jitter merges vertices at equal positions; the in-place path needs a one-to-one mapping and
        // every source triangle kept (none dropped as degenerate).
        _canRefreshInPlace = jitterVertexCount == vertexCount && tris.Length * 3 == triangles.Length - triangles.Length % 3;
        if (!_canRefreshInPlace)
            return;
        // Rebuild the mapping the same way Jitter does (first occurrence in order): identity when unique.
        if (_vertexMap.Length != vertexCount)
            _vertexMap = new int[vertexCount];
        for (int i = 0; i < vertexCount; i++)
            _vertexMap[i] = i;

        if (_vertexTriangleStart.Length != vertexCount + 1)
            _vertexTriangleStart = new int[vertexCount + 1];
        Array.Clear(_vertexTriangleStart);
        for (int t = 0; t < tris.Length; t++)
        {
            _vertexTriangleStart[tris[t].IndexA + 1]++;
            _vertexTriangleStart[tris[t].IndexB + 1]++;
            _vertexTriangleStart[tris[t].IndexC + 1]++;
        }
        for (int i = 0; i < vertexCount; i++)
            _vertexTriangleStart[i + 1] += _vertexTriangleStart[i];
        if (_vertexTriangles.Length != tris.Length * 3)
            _vertexTriangles = new int[tris.Length * 3];
        Span<int> fill = vertexCount <= 4096 ? stackalloc int[vertexCount] : new int[vertexCount];
        fill.Clear();
        for (int t = 0; t < tris.Length; t++)
        {
            int a = tris[t].IndexA, b = tris[t].IndexB, c = tris[t].IndexC;
            _vertexTriangles[_vertexTriangleStart[a] + fill[a]++] = t;
            _vertexTriangles[_vertexTriangleStart[b] + fill[b]++] = t;
            _vertexTriangles[_vertexTriangleStart[c] + fill[c]++] = t;
        }
        if (_triangleStamp.Length != tris.Length)
        {
            _triangleStamp = new int[tris.Length];
            _changedTriangles = new int[tris.Length];
        }
    }

    private bool SameTopology(Mesh mesh)
    {
        if (mesh.TopologyVersion == _builtTopology)
            return true;
        // A rebuilt mesh often assigns an equal triangle list again: compare before giving up.
        int[] triangles = mesh.Triangles;
        if (triangles.Length != _builtTriangles.Length || !triangles.AsSpan().SequenceEqual(_builtTriangles))
            return false;
        _builtTopology = mesh.TopologyVersion;
        return true;
    }

    /// <summary>
    /// Writes moved vertices into the collision mesh, recomputes the changed triangles' normals, updates
    /// the broad phase only for triangles that left their padded boxes, then drops the body's cached
    /// contacts and wakes what touched it (a sleeping body would otherwise float over a new crater).
    /// </summary>
    private bool TryRefreshInPlace(Mesh mesh)
    {
        PhysicsWorld? world = World;
        if (world is null || !_canRefreshInPlace || _collisionMesh is null || Body is null || Shapes.Count == 0
            || !ReferenceEquals(mesh, _builtMesh) || mesh.VertexCount != _vertexMap.Length || !SameTopology(mesh))
            return false;
        Vec3 scale = Transform.LossyScale;
        if (scale != _builtScale)
            return false;
        world.CancelMeshDetach(this);

        TriangleMesh collision = _collisionMesh;
        Span<JVector> target = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(collision.Vertices), collision.Vertices.Length);
        Span<TriangleMesh.Triangle> tris = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(collision.Indices), collision.Indices.Length);
        Vec3[] source = mesh.Vertices;
        bool unitScale = scale == Vec3.One;
        int stamp = ++_stamp;
        if (stamp == int.MaxValue)
        {
            Array.Clear(_triangleStamp);
            _stamp = stamp = 1;
        }
        int changed = 0;
        for (int i = 0; i < source.Length; i++)
        {
            Vec3 v = unitScale ? source[i] : Vec3.Scale(source[i], scale);
            ref JVector slot = ref target[_vertexMap[i]];
            if (slot.X == v.x && slot.Y == v.y && slot.Z == v.z)
                continue;
            slot = v.ToJ();
            for (int k = _vertexTriangleStart[i], end = _vertexTriangleStart[i + 1]; k < end; k++)
            {
                int t = _vertexTriangles[k];
                if (_triangleStamp[t] == stamp)
                    continue;
                _triangleStamp[t] = stamp;
                _changedTriangles[changed++] = t;
            }
        }
        LastRefreshWasInPlace = true;
        LastRefreshTriangles = changed;
        LastRefreshTreeUpdates = 0;
        if (changed == 0)
            return true;

        var body = Body;
        JQuaternion orientation = body.Orientation;
        JVector position = body.Position;
        int treeUpdates = 0;
        for (int n = 0; n < changed; n++)
        {
            int t = _changedTriangles[n];
            ref TriangleMesh.Triangle tri = ref tris[t];
            JVector a = target[tri.IndexA], b = target[tri.IndexB], c = target[tri.IndexC];
            JVector normal = JVector.Cross(b - a, c - a);
            float length = normal.Length();
            if (length > 1e-12f)
                tri.Normal = normal * (1f / length);
            MeshTriangleShape shape = _triangleShapes[t];
            shape.CalculateTightBox(orientation, position, out JBoundingBox tight);
            JBoundingBox current = shape.WorldBoundingBox;
            if (current.Contains(tight) != JBoundingBox.ContainmentType.Contains)
            {
                world.Tree.Update(shape);
                treeUpdates++;
            }
        }
        LastRefreshTreeUpdates = treeUpdates;
        world.AfterShapeEdited(body);
        return true;
    }
}

/// <summary>
/// One triangle of a mesh collider. Its broad-phase box reaches <see cref="PadBelow"/> metres under the
/// triangle so that digging (which lowers vertices) rarely needs a tree update.
/// </summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    public const float PadBelow = 3f;

    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        box.Min.Y -= PadBelow;
    }

    /// <summary>
    /// Ray against the front face, edges and corners included: a ray through the edge shared by two
    /// triangles (or a grid corner shared by six) must hit one of them, which the library's own test misses.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly TriangleMesh.Triangle tri = ref Mesh.Indices[Index];
        JVector a = Mesh.Vertices[tri.IndexA], b = Mesh.Vertices[tri.IndexB], c = Mesh.Vertices[tri.IndexC];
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

    /// <summary>The unpadded world box of the triangle (as Jitter computes it).</summary>
    public void CalculateTightBox(in JQuaternion orientation, in JVector position, out JBoundingBox box) =>
        base.CalculateBoundingBox(orientation, position, out box);
}
