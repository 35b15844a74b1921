using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Game.Terrain;

namespace MoleManor.Game.Tests.Terrain;

public sealed class TerrainPhysicsTests
{
    [Fact]
    public void RestingBodyFallsIntoAFreshCrater()
    {
        using var f = new TerrainFixture();
        var ball = new SceneObject("Ball", f.Host);
        ball.Transform.Position = new Vec3(40.3f, 0.6f, 40.3f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        Rigidbody body = ball.AddComponent<Rigidbody>();

        f.Host.Advance(3f);
        // With a radius of 0.5 the ball rests with its centre near 0.5. It must be asleep here,
        // because the next step shows that digging alone sets it moving again.
        Assert.InRange(body.Position.y, 0.45f, 0.52f);
        Assert.True(body.IsSleeping, "the ball never came to rest");

        // Three digs, each aimed at the bottom of the last: 1.5 deep under the ball.
        for (int i = 0; i < 3; i++)
            f.Terrain.Dig(new Vec3(40.3f, -0.5f * i, 40.3f), 3f, 0.5f);
        f.Host.Advance(2f);

        Assert.InRange(body.Position.y, -1.5f + 0.45f, -1.5f + 0.6f);
        var touching = new List<Collider>();
        // The query reaches 0.05 beyond the ball's own radius, enough to touch the ground it rests
        // on.
        Physics.OverlapSphere(body.Position, 0.55f, touching, 1 << GameLayers.Terrain);
        Assert.Contains(f.Chunk(1, 1).meshCollider, touching);
    }

    [Fact]
    public void DigRefreshesTheCollisionShapeInPlaceToTheNewHeights()
    {
        using var f = new TerrainFixture();
        f.Host.RunFrames(1);

        // The corner of four chunks: every one of them is refitted, none rebuilt.
        f.Terrain.Dig(new Vec3(64f, 0f, 64f), 3f, 0.5f);
        f.Terrain.Dig(new Vec3(64f, -0.5f, 64f), 3f, 0.5f);

        foreach (Vec2i k in new[] { new Vec2i(1, 1), new Vec2i(2, 1), new Vec2i(1, 2), new Vec2i(2, 2) })
            Assert.True(f.Terrain.chunks[k].meshCollider.LastRefreshWasInPlace, $"chunk {k} was rebuilt");
        foreach (var (x, z) in new[] { (64.01f, 64.02f), (63.52f, 64.47f), (65.03f, 62.9f), (62.1f, 64.05f) })
        {
            Assert.True(Physics.Raycast(new Vec3(x, 10f, z), Vec3.Down, out RaycastHit hit, 20f, 1 << GameLayers.Terrain), $"ray at ({x}, {z}) missed");
            float dx = x - 64f, dz = z - 64f;
            // The second dig cuts a ball of radius 3 centred at y = 2, so the middle lies at 2 - 3
            // = -1. At (62.1, 64.05) the height is 2 - sqrt(5.3875), about -0.32; Min keeps
            // untouched ground at 0.
            float expected = MathF.Min(0f, -0.5f + 2.5f - MathF.Sqrt(9f - dx * dx - dz * dz));
            // Between grid points the surface is the triangles' plane, a little above the ball.
            Assert.InRange(hit.point.y, expected - 1e-3f, expected + 0.15f);
            Assert.Equal($"Chunk_{(int)(x / 32f)}_{(int)(z / 32f)}", hit.collider.SceneObject.Name);
        }
    }

    [Theory]
    [InlineData(40f, 40f)] // on a grid vertex whose cells start with one diagonal
    [InlineData(41f, 40f)] // and on one whose cells start with the other
    public void ACraterIsTheSameSeenFromEverySide(float cx, float cz)
    {
        using var f = new TerrainFixture();
        f.Host.RunFrames(1);
        for (int i = 0; i < 2; i++)
            f.Terrain.Dig(new Vec3(cx, -0.5f * i, cz), 3f, 0.5f);

        // The ground the collider holds (the triangles that are drawn) at points around the crater and at
        // their mirror images across its axes and diagonals: a round bowl has the same height at all eight.
        float Height(float dx, float dz)
        {
            Assert.True(Physics.Raycast(new Vec3(cx + dx, 10f, cz + dz), Vec3.Down, out RaycastHit hit, 20f, 1 << GameLayers.Terrain));
            return hit.point.y;
        }
        foreach (float r in new[] { 0.7f, 1.3f, 1.6f, 2.2f })
        {
            for (int degrees = 5; degrees < 90; degrees += 10)
            {
                float dx = r * MathF.Cos(degrees * MathF.PI / 180f), dz = r * MathF.Sin(degrees * MathF.PI / 180f);
                float h = Height(dx, dz);
                foreach (var (mx, mz) in new[] { (-dx, dz), (dx, -dz), (-dx, -dz), (dz, dx), (-dz, dx), (dz, -dx), (-dz, -dx) })
                {
                    float m = Height(mx, mz);
                    Assert.True(MathF.Abs(h - m) < 1e-3f, $"at ({dx:F2}, {dz:F2}) the ground is {h:F3}, at ({mx:F2}, {mz:F2}) {m:F3}");
                }
            }
        }
    }
}
