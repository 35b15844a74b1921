/*
 * Answers ray and sphere queries against the world's dynamic tree, and holds the scratch lists,
 * filters and settings that character sweeps and trigger tests also use. A query syncs transforms,
 * then stores its mask, trigger mode and ignored collider in fields, which the filters built by
 * InitQueries read while the tree runs. Overlap tests narrow a box query in _candidates down to
 * exact shape tests, expanding mesh tiles into triangles. Since this state is shared, one query
 * must finish before another starts, and InitQueries must run before the first raycast or sweep.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Physics;

/// <summary>Collects tree query candidates into a reused list (no allocation).</summary>
internal struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
{
    public void Add(in IDynamicTreeProxy item) => list.Add(item);
}

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _candidates = new(256);

    // The triangles of one mesh tile under a query's box (see MeshTile.CollectTriangles).
    private readonly List<MeshTriangle> _tileTriangles = new(64);
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private int _queryMask;
    private QueryTriggers _queryTriggers;
    /// <summary>
    /// MoveCharacter sets this to the moving controller, so that its sweeps do not hit its own
    /// capsule, and puts it back to null at the end.
    /// </summary>
    private Collider? _queryIgnore;
    private int _queryLayer;
    /// <summary>
    /// Goes up by one per OverlapSphere call; a collider whose QueryStamp equals it is already in
    /// the results.
    /// </summary>
    private int _queryStamp;

    private void InitQueries()
    {
        // Made once: the filters read the query's settings from fields, so calls allocate nothing.
        _rayPre = proxy => JitterInterop.OwnerOf(proxy) is Collider c && Accepts(c);
        // A result with zero lambda and no normal gives no surface to report, so it is dropped;
        // zero lambda with a real normal still counts.
        _rayPost = static result => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;
        // Sweeps go by the layer collision rules, not _queryMask, and triggers never block them.
        _sweepPre = proxy => JitterInterop.OwnerOf(proxy) is Collider c && c != _queryIgnore && !c.IsTrigger && c.HasShape
                             && LayersCollide(_queryLayer, c.SceneObject.Layer);
    }

    /// <summary>
    /// The layer picks one bit of the mask: layer 3 tests 1 &lt;&lt; 3 = 8, so mask 8 accepts it
    /// and mask 4 does not.
    /// </summary>
    private bool Accepts(Collider c) =>
        c.HasShape && (_queryMask & (1 << (c.SceneObject.Layer & 31))) != 0
        && !(c.IsTrigger && _queryTriggers == QueryTriggers.Ignore) && c != _queryIgnore;

    /// <summary>Closest hit along a ray; see <see cref="Physics.Raycast(Vec3, Vec3, out RaycastHit, float, int, QueryTriggers)"/>.</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        Vec3 dir = direction.Normalized;
        // Written as a negated comparison so that a NaN distance is refused along with zero and
        // negative ones.
        if (_disposed || dir == Vec3.Zero || !(maxDistance > 0f))
            return false;
        SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = triggers;
        _queryIgnore = null;
        float maxLambda = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!Tree.RayCast(origin.ToJ(), dir.ToJ(), maxLambda, _rayPre, _rayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            || JitterInterop.OwnerOf(proxy) is not Collider collider)
            return false;
        Vec3 n = normal.ToVec3().Normalized;
        // dir has unit length, so lambda is the distance itself: from (0, 5, 0) straight down with
        // lambda 5, the point is (0, 0, 0).
        hit = new RaycastHit(origin + dir * lambda, n, lambda, collider);
        return true;
    }

    /// <summary>Every collider touching the sphere; see <see cref="Physics.OverlapSphere"/>.</summary>
    public int OverlapSphere(Vec3 center, float radius, List<Collider> results, int layerMask = Layers.AllMask,
        QueryTriggers triggers = QueryTriggers.Collide)
    {
        results.Clear();
        // Radius zero is allowed; negative and NaN radii return 0 with the list already emptied.
        if (_disposed || !(radius >= 0f))
            return 0;
        SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = triggers;
        _queryIgnore = null;
        int stamp = ++_queryStamp;
        JVector c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        Tree.Query(ref sink, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is MeshTile tile)
            {
                if (tile.Owner.QueryStamp != stamp && Accepts(tile.Owner) && TileOverlaps(tile, sphere, JQuaternion.Identity, c, box))
                {
                    // Stamped only on a real overlap, so a miss on one tile still lets the owner's
                    // other tiles be tested.
                    tile.Owner.QueryStamp = stamp;
                    results.Add(tile.Owner);
                }
                continue;
            }
            if (_candidates[i] is not RigidBodyShape shape || JitterInterop.OwnerOf(shape) is not Collider owner)
                continue;
            if (owner.QueryStamp == stamp || !Accepts(owner))
                continue;
            RigidBody body = shape.RigidBody;
            if (NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, body.Orientation, c, body.Position))
            {
                owner.QueryStamp = stamp;
                results.Add(owner);
            }
        }
        _candidates.Clear();
        return results.Count;
    }

    /// <summary>True when a shape at (orientation, position) overlaps a triangle of the tile under box.</summary>
    private bool TileOverlaps<T>(MeshTile tile, in T shape, in JQuaternion orientation, in JVector position, in JBoundingBox box)
        where T : ISupportMappable
    {
        // Uses its own list because callers are still looping over _candidates. The box must
        // enclose the shape, since only triangles collected under it are tested.
        _tileTriangles.Clear();
        tile.CollectTriangles(box, _tileTriangles);
        RigidBody ground = tile.Body;
        bool overlaps = false;
        for (int i = 0; i < _tileTriangles.Count && !overlaps; i++)
            overlaps = NarrowPhase.Overlap(shape, _tileTriangles[i], orientation, ground.Orientation, position, ground.Position);
        _tileTriangles.Clear();
        return overlaps;
    }
}
