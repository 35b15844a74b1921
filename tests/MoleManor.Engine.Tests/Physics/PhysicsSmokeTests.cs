/*
 * Drops a player capsule on a flat chunk and casts a ray at it, a quick check that stepping, mesh
 * contact and queries work together.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using static MoleManor.Engine.Tests.Physics.PhysicsFixture;
using PhysicsQueries = MoleManor.Engine.Physics.Physics;

namespace MoleManor.Engine.Tests.Physics;

public sealed class PhysicsSmokeTests
{
    [Fact]
    public void DroppedCapsuleLandsOnChunkAndRayFindsGround()
    {
        using var host = TestHost.Create();
        Chunk(0, 0);
        Rigidbody player = Player(new Vec3(10.3f, 3f, 10.7f));
        Steps(host, 150);
        // The ground is at 0 and the capsule is 2 m high, so its centre rests at about 1.
        Assert.InRange(player.Position.y, 0.99f, 1.02f);
        Assert.True(PhysicsQueries.Raycast(new Vec3(5.3f, 10, 5.6f), Vec3.Down, out RaycastHit hit, 100f, Layers.GetMask("Terrain")));
        Assert.Equal(10f, hit.distance, 3);
        Assert.Equal(Vec3.Up, hit.normal);
    }
}
