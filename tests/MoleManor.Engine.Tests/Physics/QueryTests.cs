/*
 * Checks raycasts and sphere overlaps against triggers, boxes, terrain and controllers: what is
 * found, at what distance, and how layer masks, trigger settings and enabled states filter it.
 * Each test places colliders in a fresh host and queries them, mostly without running a step, so
 * changes to colliders must reach the queries by themselves. Overlap queries fill a list passed in
 * by the caller and return the count. Expected distances follow from the shapes' sizes.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using static MoleManor.Engine.Tests.Physics.PhysicsFixture;
using PhysicsQueries = MoleManor.Engine.Physics.Physics;

namespace MoleManor.Engine.Tests.Physics;

public sealed class QueryTests
{
    [Fact]
    public void RayHitsTriggerBeforeTerrainUnlessMaskOrTriggerSettingSkipsIt()
    {
        using var host = TestHost.Create();
        MeshCollider chunk = Chunk(0, 0);
        SphereCollider mineral = TriggerSphere(new Vec3(5.3f, 2f, 5.6f), 0.5f);
        var origin = new Vec3(5.3f, 10f, 5.6f);

        Assert.True(PhysicsQueries.Raycast(origin, Vec3.Down, out RaycastHit hit));
        Assert.Same(mineral, hit.collider);
        // The trigger's top is at 2 + 0.5 = 2.5, which is 7.5 m below the ray's start at 10.
        Assert.Equal(7.5f, hit.distance, 3);
        Assert.Equal(new Vec3(5.3f, 2.5f, 5.6f), hit.point);
        Assert.True(Vec3.Dot(hit.normal, Vec3.Up) > 0.999f);

        // The trigger is on the Mineral layer, which this mask leaves out, so the ray goes on to
        // the ground at 10 m.
        Assert.True(PhysicsQueries.Raycast(new Ray(origin, Vec3.Down), out hit, 100f, Layers.GetMask("Terrain", "Player")));
        Assert.Same(chunk, hit.collider);
        Assert.Equal(10f, hit.distance, 3);
        Assert.Same(chunk.Transform, hit.transform);
        // The chunk has a collider but no Rigidbody, so a hit on it carries none.
        Assert.Null(hit.rigidbody);

        Assert.True(PhysicsQueries.Raycast(origin, Vec3.Down, out hit, 100f, Layers.AllMask, QueryTriggers.Ignore));
        Assert.Same(chunk, hit.collider);

        // The nearest surface is 7.5 m away, so a limit of 7.4 ends just short of it and 7.6 just
        // reaches it.
        Assert.False(PhysicsQueries.Raycast(origin, Vec3.Down, out _, 7.4f));
        Assert.True(PhysicsQueries.Raycast(origin, Vec3.Down, 7.6f));
        Assert.False(PhysicsQueries.Raycast(origin, Vec3.Down, out _, 100f, Layers.GetMask("Creature")));
    }

    [Fact]
    public void RayStartingInsideAColliderDoesNotReportIt()
    {
        using var host = TestHost.Create();
        TriggerSphere(new Vec3(0f, 0f, 0f), 1f);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vec3(5f, 0f, 0f);
        BoxCollider box = wall.AddComponent<BoxCollider>();

        Assert.True(PhysicsQueries.Raycast(Vec3.Zero, Vec3.Right, out RaycastHit hit));
        Assert.Same(box, hit.collider);
        // The ray starts at the centre of the trigger sphere and passes out of it unreported; the
        // box's near face is at 5 - 0.5 = 4.5, with its normal facing back along the ray.
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.x, 3);
    }

    [Fact]
    public void RaySeesTheFrontOfTerrainOnly()
    {
        using var host = TestHost.Create();
        Chunk(0, 0);
        Assert.True(PhysicsQueries.Raycast(new Vec3(3.3f, 5f, 3.6f), Vec3.Down, out _));
        // Seen from below, the ground shows its back faces, which rays pass through.
        Assert.False(PhysicsQueries.Raycast(new Vec3(3.3f, -5f, 3.6f), Vec3.Up, out _));
    }

    [Theory]
    [InlineData(10f, 10f)] // a grid corner shared by six triangles
    [InlineData(10.5f, 10f)] // an edge between two quads
    [InlineData(10.5f, 10.5f)] // the diagonal inside a quad
    [InlineData(32f, 5f)] // the chunk's own border
    [InlineData(3.3f, 3.6f)]
    public void RaysThroughSharedEdgesAndCornersHitTheGround(float x, float z)
    {
        using var host = TestHost.Create();
        Chunk(0, 0);
        // A ray exactly on a seam could slip between neighbouring triangles if each of them left
        // the shared edge to the other.
        Assert.True(PhysicsQueries.Raycast(new Vec3(x, 5f, z), Vec3.Down, out RaycastHit hit));
        Assert.Equal(5f, hit.distance, 3);
        Assert.Equal(0f, hit.point.y, 3);
        Assert.Equal(1f, hit.normal.y, 3);

        Vec3 slanted = new Vec3(1f, -1f, 0.5f).Normalized;
        // Going back 4 m along the direction makes the slanted ray reach the same ground point at
        // a distance of exactly 4.
        Vec3 start = new Vec3(x, 0f, z) - slanted * 4f;
        Assert.True(PhysicsQueries.Raycast(start, slanted, out hit));
        Assert.Equal(4f, hit.distance, 3);
    }

    /// <summary>
    /// Picks the collider that the overlap test builds; Controller is handled by the default branch
    /// of its switch.
    /// </summary>
    public enum Target
    {
        TriggerSphere,
        Box,
        Terrain,
        Controller,
    }

    // An overlap sphere of radius 0.5 whose centre lies at a given distance from a collider's surface.
    [Theory]
    [InlineData(Target.TriggerSphere, 0.49f, true)]
    [InlineData(Target.TriggerSphere, 0.51f, false)]
    [InlineData(Target.Box, 0.49f, true)]
    [InlineData(Target.Box, 0.51f, false)]
    [InlineData(Target.Terrain, 0.49f, true)]
    [InlineData(Target.Terrain, 0.51f, false)]
    [InlineData(Target.Controller, 0.49f, true)]
    [InlineData(Target.Controller, 0.51f, false)]
    [InlineData(Target.TriggerSphere, -0.4f, true)] // centre inside the collider
    public void OverlapSphereFindsCollidersWithinItsRadius(Target target, float gap, bool found)
    {
        using var host = TestHost.Create();
        Collider collider;
        Vec3 surface; // a surface point, with the outward normal +y
        switch (target)
        {
            case Target.TriggerSphere:
                collider = TriggerSphere(new Vec3(3f, 1f, 3f), 1f);
                surface = new Vec3(3f, 2f, 3f);
                break;
            case Target.Box:
                var obj = new SceneObject("Box");
                obj.Transform.Position = new Vec3(3f, 1f, 3f);
                collider = obj.AddComponent<BoxCollider>();
                // The point lies on the top face, 0.5 above the box's centre, but off its middle,
                // so the distance has to be measured to the face and not to the centre.
                surface = new Vec3(3.2f, 1.5f, 2.9f);
                break;
            case Target.Terrain:
                collider = Chunk(0, 0);
                surface = new Vec3(5.3f, 0f, 5.6f);
                break;
            default:
                var mole = new SceneObject("Mole") { Layer = TestLayers.Creature };
                mole.Transform.Position = new Vec3(3f, 1f, 3f);
                collider = mole.AddComponent<CharacterController>();
                // The controller keeps its default size, whose top is 1 m above its centre.
                surface = new Vec3(3f, 2f, 3f);
                break;
        }
        var results = new List<Collider>();
        // Moving along the outward normal puts the sphere's centre exactly gap from the surface,
        // so 0.49 is within the radius of 0.5 and 0.51 is not. A negative gap puts it inside the
        // collider.
        int count = PhysicsQueries.OverlapSphere(surface + Vec3.Up * gap, 0.5f, results);
        Assert.Equal(found ? 1 : 0, count);
        if (found)
            Assert.Same(collider, results[0]);
    }

    [Fact]
    public void OverlapSphereListsEachColliderOnceAndHonoursMaskAndTriggers()
    {
        using var host = TestHost.Create();
        MeshCollider chunk = Chunk(0, 0);
        SphereCollider a = TriggerSphere(new Vec3(5f, 0.2f, 5f), 0.5f);
        SphereCollider b = TriggerSphere(new Vec3(6f, 0.2f, 5f), 0.5f, Layers.Default);
        var results = new List<Collider> { chunk }; // stale entries are cleared

        // The sphere reaches many of the chunk's 2048 triangles, yet the chunk counts once: one
        // chunk and two triggers make 3.
        Assert.Equal(3, PhysicsQueries.OverlapSphere(new Vec3(5.5f, 0.5f, 5f), 2f, results));
        Assert.Contains(chunk, results);
        Assert.Contains(a, results);
        Assert.Contains(b, results);

        // Sphere b sits on the Default layer, so the mask leaves a alone in the list.
        Assert.Equal(1, PhysicsQueries.OverlapSphere(new Vec3(5.5f, 0.5f, 5f), 2f, results, Layers.GetMask("Mineral")));
        Assert.Same(a, results[0]);
        Assert.Equal(1, PhysicsQueries.OverlapSphere(new Vec3(5.5f, 0.5f, 5f), 2f, results, Layers.AllMask, QueryTriggers.Ignore));
        Assert.Same(chunk, results[0]);
    }

    [Fact]
    public void SphereRadiusFollowsTheObjectsLargestScaleAxis()
    {
        using var host = TestHost.Create();
        var obj = new SceneObject("Mineral");
        obj.Transform.LocalScale = new Vec3(1.5f, 1f, 1.2f);
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        var results = new List<Collider>();
        // The largest scale axis is x: 0.5 * 1.5 = 0.75, and the sphere stays round instead of
        // becoming an ellipsoid.
        Assert.Equal(0.75f, sphere.WorldRadius, 5);
        // This probe covers x from 0.74 to 0.76 and touches the surface at 0.75; the next one
        // starts at 0.76 and misses it.
        Assert.Equal(1, PhysicsQueries.OverlapSphere(new Vec3(0.74f + 0.01f, 0f, 0f), 0.01f, results));
        Assert.Equal(0, PhysicsQueries.OverlapSphere(new Vec3(0.76f + 0.01f, 0f, 0f), 0.01f, results));
        Assert.Equal(1.5f, sphere.Bounds.size.x, 2);

        // A later scale or move is picked up by the next query.
        obj.Transform.LocalScale = Vec3.One * 2f;
        obj.Transform.Position = new Vec3(10f, 0f, 0f);
        // The radius is now 0.5 * 2 = 1, so the surface is at x = 11. The probe after it looks at
        // the old place, where nothing may be left.
        Assert.Equal(1, PhysicsQueries.OverlapSphere(new Vec3(10.99f, 0f, 0f), 0.01f, results));
        Assert.Equal(0, PhysicsQueries.OverlapSphere(new Vec3(0.5f, 0f, 0f), 0.01f, results));
    }

    [Fact]
    public void DisabledCollidersAreNotFoundAndComeBackWhenEnabled()
    {
        using var host = TestHost.Create();
        SphereCollider sphere = TriggerSphere(Vec3.Zero, 1f);
        var results = new List<Collider>();
        sphere.Enabled = false;
        Assert.Equal(0, PhysicsQueries.OverlapSphere(Vec3.Zero, 0.1f, results));
        Assert.False(PhysicsQueries.Raycast(new Vec3(0f, 5f, 0f), Vec3.Down, out _));
        sphere.Enabled = true;
        Assert.Equal(1, PhysicsQueries.OverlapSphere(Vec3.Zero, 0.1f, results));
        sphere.SceneObject.SetActive(false);
        Assert.Equal(0, PhysicsQueries.OverlapSphere(Vec3.Zero, 0.1f, results));
        // The object is made active again first, so that its absence afterwards comes from Destroy
        // and not from being inactive.
        sphere.SceneObject.SetActive(true);
        SceneObject.Destroy(sphere.SceneObject);
        // A frame is run before checking, so that the destruction has been carried out and the
        // physics world has let go of the collider.
        host.RunFrames(1);
        Assert.Equal(0, PhysicsQueries.OverlapSphere(Vec3.Zero, 0.1f, results));
        Assert.Equal(0, host.Physics.ColliderCount);
    }
}
