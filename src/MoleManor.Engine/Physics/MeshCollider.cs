using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.Physics;

/// <summary>
/// A static triangle mesh built from an engine <see cref="Rendering.Mesh"/> (front faces clockwise, as the
/// grid order with +y normals; rays and contacts see front faces only). Always static, even under a
/// rigid body. <see cref="Refresh"/> brings the shape up to the mesh's edits: when the vertex count and
/// triangles are unchanged only the vertices the mesh's change log names since the collider last looked
/// are compared and the moved ones written (microseconds for a dig, no allocation); otherwise the shape
/// is rebuilt (milliseconds). The broad phase holds it as a few tiles of consecutive triangles
/// (<see cref="MeshTile"/>), not one entry per triangle.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    // The collision copy of the mesh as last built.
    private Mesh? _builtMesh;
    private Vec3 _builtScale;
    private int _seenSerial;
    private TriangleStore? _store;
    private MeshTile[] _tiles = Array.Empty<MeshTile>();
    private ulong _firstTriangleId;

    // The triangles a refresh rewrites, stamped so that each is listed once; one set per thread for all
    // colliders, since a refresh runs to its end before the next one starts.
    [ThreadStatic]
    private static int[]? _triangleStamp;
    [ThreadStatic]
    private static int[]? _changedTriangles;
    [ThreadStatic]
    private static int _stamp;

    /// <summary>
    /// The mesh the shape is built from; none removes the shape at the next physics step. Assigning a mesh
    /// builds its shape (or refreshes it, for the mesh already built); see <see cref="Refresh"/>.
    /// </summary>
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
            Refresh();
        }
    }

    /// <summary>
    /// Brings the shape up to the mesh's edits since the collider last looked (call after editing the
    /// mesh): in place when the vertex count and triangles hold, else rebuilt. Without a mesh, nothing.
    /// </summary>
    public void Refresh()
    {
        Mesh? mesh = _mesh;
        if (World is null || mesh is null)
            return;
        if (!TryRefreshInPlace(mesh))
            World.Rebuild(this);
    }

    /// <summary>Diagnostics of the last refresh: triangles rewritten and how many tiles of them needed a tree update.</summary>
    public int LastRefreshTriangles { get; private set; }

    public int LastRefreshTreeUpdates { get; private set; }

    /// <summary>Diagnostics of the last refresh: how many vertices it compared with the collision copy.</summary>
    public int LastRefreshVerticesCompared { get; private set; }

    /// <summary>True when the last assignment took the in-place path.</summary>
    public bool LastRefreshWasInPlace { get; private set; }

    internal override bool HasShape => _mesh is not null;

    internal override bool NeedsOwnBody => true;

    internal override bool HasProxies => _store is not null;

    /// <summary>Triangles in the collision shape (diagnostics); 0 without one.</summary>
    public int TriangleCount => _store?.TriangleCount ?? 0;

    /// <summary>The broad-phase entries of the shape (diagnostics and tests).</summary>
    internal IReadOnlyList<MeshTile> Tiles => _tiles;

    /// <summary>The contact id of triangle t: one id per triangle, reserved when the shape is built.</summary>
    internal ulong TriangleId(int t) => _firstTriangleId + (ulong)t;

    /// <summary>Builds the collision copy only; its tiles join the tree with the body (<see cref="AddProxies"/>).</summary>
    internal override void BuildShapes(Vec3 scale, in JVector offset, in JQuaternion rotation, List<RigidBodyShape> into)
    {
        LastRefreshWasInPlace = false;
        _store = null;
        _builtMesh = null;
        _tiles = Array.Empty<MeshTile>();
        Mesh? mesh = _mesh;
        if (mesh is null || mesh.Triangles.Length < 3 || mesh.VertexCount == 0)
            return;
        TriangleStore? store;
        try
        {
            store = TriangleStore.Build(mesh.Vertices, mesh.Triangles, scale);
        }
        catch (ArgumentException e)
        {
            Logging.Log.Error("Mesh collider on {0}: the mesh \"{1}\" has bad triangles ({2}); no collision shape", Name, mesh.Name, e.Message);
            return;
        }
        if (store is null)
            return;
        _store = store;
        int count = store.TriangleCount;
        _firstTriangleId = Jitter2.World.RequestId(count).min;
        _builtMesh = mesh;
        _builtScale = scale;
        _seenSerial = mesh.Serial;
        // Sized here, not at the first refresh: a chunk's first dig allocates nothing.
        EnsureTriangleScratch(count);
    }

    internal override void AddProxies(PhysicsWorld world, RigidBody body)
    {
        TriangleStore? store = _store;
        if (store is null)
            return;
        int count = store.TriangleCount;
        _tiles = new MeshTile[(count + MeshTile.Triangles - 1) / MeshTile.Triangles];
        for (int k = 0; k < _tiles.Length; k++)
        {
            int first = k * MeshTile.Triangles;
            var tile = new MeshTile(this, store, body, first, Math.Min(MeshTile.Triangles, count - first));
            _tiles[k] = tile;
            // Never active: a tile pairs only when a moving shape comes to it.
            world.Tree.AddProxy(tile, active: false);
        }
    }

    internal override void RemoveProxies(PhysicsWorld world)
    {
        for (int k = 0; k < _tiles.Length; k++)
            world.Tree.RemoveProxy(_tiles[k]);
        _tiles = Array.Empty<MeshTile>();
        _store = null;
        _builtMesh = null;
    }

    internal override void ProxiesMoved(PhysicsWorld world)
    {
        for (int k = 0; k < _tiles.Length; k++)
        {
            _tiles[k].RecalculateBox();
            world.Tree.Update(_tiles[k]);
        }
    }

    internal override bool TryGetProxyBounds(out JBoundingBox box)
    {
        box = default;
        TriangleStore? store = _store;
        if (store is null || Body is not RigidBody body)
            return false;
        MeshTriangle.TightBox(store, 0, body.Orientation, body.Position, out box);
        for (int t = 1; t < store.TriangleCount; t++)
        {
            MeshTriangle.TightBox(store, t, body.Orientation, body.Position, out JBoundingBox other);
            box = JBoundingBox.CreateMerged(box, other);
        }
        return true;
    }

    private static void EnsureTriangleScratch(int count)
    {
        if (_triangleStamp is not null && _triangleStamp.Length >= count)
            return;
        _triangleStamp = new int[count];
        _changedTriangles = new int[count];
        _stamp = 0;
    }

    private bool SameTriangles(Mesh mesh)
    {
        // A rebuilt mesh often assigns an equal triangle list again: compare before giving up. The store
        // holds the list itself when it kept every triangle (no copy of it is kept for this).
        int[] triangles = mesh.Triangles;
        int[] kept = _store!.Indices;
        return triangles.Length == kept.Length && triangles.AsSpan().SequenceEqual(kept);
    }

    /// <summary>
    /// Writes moved vertices into the collision copy, updates the broad phase only for tiles whose
    /// triangles left their padded boxes, then drops the body's cached contacts and wakes what touched
    /// it (a sleeping body would otherwise float over a new crater).
    /// </summary>
    private bool TryRefreshInPlace(Mesh mesh)
    {
        PhysicsWorld? world = World;
        TriangleStore? store = _store;
        if (world is null || store is null || Body is null || _tiles.Length == 0
            || !ReferenceEquals(mesh, _builtMesh) || mesh.VertexCount != store.Vertices.Length)
            return false;
        // The mesh's change log tells which vertices can differ since this collider last looked.
        MeshChanges changes = mesh.GetChangesSince(_seenSerial, MeshChanges.Positions | MeshChanges.Triangles, out int first, out int count);
        if ((changes & MeshChanges.Triangles) != 0 && !SameTriangles(mesh))
            return false;
        Vec3 scale = Transform.LossyScale;
        if (scale != _builtScale)
            return false;
        world.CancelMeshDetach(this);
        _seenSerial = mesh.Serial;
        int end = first + count;

        JVector[] target = store.Vertices;
        Vec3[] source = mesh.Vertices;
        bool unitScale = scale == Vec3.One;
        EnsureTriangleScratch(store.TriangleCount);
        int[] stamps = _triangleStamp!, changedTriangles = _changedTriangles!;
        int stamp = ++_stamp;
        if (stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            _stamp = stamp = 1;
        }
        int changed = 0;
        for (int i = first; i < end; i++)
        {
            Vec3 v = unitScale ? source[i] : Vec3.Scale(source[i], scale);
            ref JVector slot = ref target[i];
            if (slot.X == v.x && slot.Y == v.y && slot.Z == v.z)
                continue;
            slot = v.ToJ();
            for (int k = store.VertexTriangleStart[i], stop = store.VertexTriangleStart[i + 1]; k < stop; k++)
            {
                int t = store.VertexTriangles[k];
                if (stamps[t] == stamp)
                    continue;
                stamps[t] = stamp;
                changedTriangles[changed++] = t;
            }
        }
        LastRefreshWasInPlace = true;
        LastRefreshVerticesCompared = end - first;
        LastRefreshTriangles = changed;
        LastRefreshTreeUpdates = 0;
        if (changed == 0)
            return true;

        var body = Body;
        JQuaternion orientation = body.Orientation;
        JVector position = body.Position;
        int treeUpdates = 0;
        MeshTile? pending = null;
        for (int n = 0; n < changed; n++)
        {
            int t = changedTriangles[n];
            MeshTile tile = _tiles[t / MeshTile.Triangles];
            if (tile == pending)
                continue;
            MeshTriangle.TightBox(store, t, orientation, position, out JBoundingBox tight);
            if (tile.Holds(tight))
                continue;
            // Out of its tile's padded box: the tile's box is redone once, after its last changed triangle.
            if (pending is not null)
                treeUpdates += UpdateTile(world, pending);
            pending = tile;
        }
        if (pending is not null)
            treeUpdates += UpdateTile(world, pending);
        LastRefreshTreeUpdates = treeUpdates;
        world.AfterShapeEdited(body);
        return true;
    }

    private static int UpdateTile(PhysicsWorld world, MeshTile tile)
    {
        tile.RecalculateBox();
        world.Tree.Update(tile);
        return 1;
    }
}
