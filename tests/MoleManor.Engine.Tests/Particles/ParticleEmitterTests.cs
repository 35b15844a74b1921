/*
 * Runs particle emitters inside a real engine host with a manual clock and a recording renderer,
 * and checks them through their counts, their mesh and what was drawn. The constructor builds the
 * host and a camera, the helper Emitter adds an emitter with a fixed lifetime, and each test then
 * emits, moves time on with RunFrames or Advance and reads the result. The mesh holds four
 * vertices for each pool slot, relative to a separate draw object, so position checks add that
 * object's position.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Particles;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.Tests.Particles;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so no host, particle
/// or recorded drawing carries over to the next.
/// </summary>
public sealed class ParticleEmitterTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly RecordingRenderDevice _renderer = new();

    public ParticleEmitterTests()
    {
        // The manual clock and the fixed seed keep runs repeatable, and the random folder keeps
        // the preferences of one test away from another's. The host comes before the camera
        // because scene objects are created without naming a host.
        _host = new EngineHost(new HostOptions
        {
            Clock = new MoleManor.Engine.Timing.ManualClock(),
            PreferencesPath = Path.Combine(Path.GetTempPath(), "molemanor-tests", Guid.NewGuid().ToString("N"), "preferences.json"),
            Seed = 7,
            Devices = new HostDevices { Renderer = _renderer },
        });
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vec3(0, 1, -10);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Equal minimum and maximum remove the spread in lifetime, so a test can tell in which frames
    /// its particles die.
    /// </summary>
    private ParticleEmitter Emitter(int capacity, float life)
    {
        ParticleEmitter emitter = new SceneObject("Emitter").AddComponent<ParticleEmitter>();
        emitter.Capacity = capacity;
        emitter.LifetimeMin = emitter.LifetimeMax = life;
        emitter.Material = new Material(Shaders.Particle);
        return emitter;
    }

    private int DrawnQuads(ParticleEmitter emitter)
    {
        // A living quad has four distinct corners; a dead slot folds to one point.
        Vec3[] v = emitter.Mesh.Vertices;
        int quads = 0;
        // Compares opposite corners, the first and third of each slot's four vertices. A pool of
        // 16 has 64 vertices and gives at most 16 quads.
        for (int i = 0; i < v.Length; i += 4)
            quads += v[i] != v[i + 2] ? 1 : 0;
        return quads;
    }

    [Theory]
    [InlineData(0.5f, 28, 31)] // 28 frames of 1/60 s: still alive; 31: past 0.5 s, gone
    [InlineData(1f, 58, 61)]
    public void ParticlesLiveTheirLifetimeThenLeaveThePoolAndTheMesh(float life, int aliveAfter, int goneAfter)
    {
        ParticleEmitter emitter = Emitter(16, life);
        _host.RunFrames(1);
        Assert.Equal(5, emitter.Emit(5));
        _host.RunFrames(aliveAfter);
        Assert.Equal(5, emitter.AliveCount);
        Assert.Equal(5, DrawnQuads(emitter));
        Assert.Contains(_renderer.DrawnRenderers, r => r.Mesh == emitter.Mesh);

        _host.RunFrames(goneAfter - aliveAfter);
        Assert.Equal(0, emitter.AliveCount);
        Assert.Equal(0, DrawnQuads(emitter));
        // One more frame is drawn with the pool already empty before the renderer's list is read.
        _host.RunFrames(1);
        Assert.DoesNotContain(_renderer.DrawnRenderers, r => r.Mesh == emitter.Mesh);
    }

    [Fact]
    public void AFullPoolDropsTheRestAndDeadSlotsAreReusedWithoutGrowing()
    {
        ParticleEmitter emitter = Emitter(8, 0.2f);
        Vec3[] vertices = emitter.Mesh.Vertices;
        Assert.Equal(6, emitter.Emit(6));
        // Six of the eight slots are taken, so only two of these five fit. Emit returns the number
        // it really placed, not the number asked for.
        Assert.Equal(2, emitter.Emit(5));
        Assert.Equal(0, emitter.Emit(1));
        Assert.Equal(8, emitter.AliveCount);

        // 0.25 s is past the lifetime of 0.2 s, so the whole pool is free again.
        _host.Advance(0.25f);
        Assert.Equal(0, emitter.AliveCount);
        for (int round = 0; round < 3; round++)
        {
            Assert.Equal(8, emitter.Emit(20));
            _host.Advance(0.25f);
        }
        // The array is still the one fetched before the first Emit, and the vertex count is that
        // of all 8 slots, alive or dead.
        Assert.Same(vertices, emitter.Mesh.Vertices);
        Assert.Equal(8 * 4, emitter.Mesh.VertexCount);
    }

    [Fact]
    public void ARateEmitsOverTimeOnlyWhileEmitting()
    {
        ParticleEmitter emitter = Emitter(256, 10f);
        emitter.Rate = 30f;
        // A rate alone emits nothing while Emitting is off.
        _host.Advance(1f);
        Assert.Equal(0, emitter.AliveCount);
        emitter.Emitting = true;
        _host.Advance(1f);
        // 30 a second for one second, with one either way for the stepping. None is lost: they
        // live 10 s and the pool holds 256.
        Assert.InRange(emitter.AliveCount, 29, 31);
        emitter.Emitting = false;
        int before = emitter.AliveCount;
        _host.Advance(0.5f);
        // Switching off ends new particles only; those in flight live on.
        Assert.Equal(before, emitter.AliveCount);
    }

    [Fact]
    public void GravityAndVelocityMoveAParticleAndSizeAndColourFollowItsLife()
    {
        ParticleEmitter emitter = Emitter(4, 1f);
        emitter.Velocity = new Vec3(2f, 0f, 0f);
        emitter.Gravity = 10f;
        emitter.SizeMin = emitter.SizeMax = 1f;
        emitter.EndSize = 3f;
        emitter.StartColor = new Color4(1f, 0f, 0f, 1f);
        emitter.EndColor = new Color4(0f, 0f, 1f, 0f);
        emitter.Emit(1, Vec3.Zero, new Color4(1f, 1f, 1f, 0.5f));
        // Half of the one-second life, so size and colour must stand midway between start and end.
        _host.Advance(0.5f);

        Vec3[] v = emitter.Mesh.Vertices;
        // The midpoint of two opposite corners is the particle's centre, and the draw object's
        // position turns it into world space.
        Vec3 world = (v[0] + v[2]) * 0.5f + FindDrawObjectPosition(emitter);
        Assert.InRange(world.x, 0.95f, 1.05f); // 2 units/s for 0.5 s
        Assert.InRange(world.y, -1.35f, -1.15f); // about g t^2 / 2 = 1.25 down (stepped)
        float edge = (v[1] - v[0]).Magnitude;
        Assert.InRange(edge, 1.95f, 2.05f); // halfway from 1 to 3
        Color4 c = emitter.Mesh.Colors[0];
        Assert.InRange(c.r, 0.45f, 0.55f);
        Assert.InRange(c.b, 0.45f, 0.55f);
        Assert.InRange(c.a, 0.2f, 0.3f); // half of the life's alpha 0.5, times the tint's 0.5
    }

    /// <summary>
    /// The mesh is drawn by a scene object other than the emitter's own variable, so it is found by
    /// searching the host for the filter that holds this very mesh.
    /// </summary>
    private static Vec3 FindDrawObjectPosition(ParticleEmitter emitter)
    {
        foreach (SceneObject obj in emitter.SceneObject.Host.Objects)
        {
            if (obj.GetComponent<MeshFilter>()?.Mesh == emitter.Mesh)
                return obj.Transform.Position;
        }
        throw new InvalidOperationException("the emitter has no draw object");
    }

    [Fact]
    public void ADestinationBringsEveryParticleThereAtTheEndOfItsLife()
    {
        ParticleEmitter emitter = Emitter(16, 1f);
        emitter.Velocity = new Vec3(0f, 5f, 0f);
        // The spread sends the ten particles off in different directions, so arriving together has
        // to come from Destination.
        emitter.VelocitySpread = new Vec3(3f, 3f, 3f);
        var target = new Vec3(10f, 4f, 2f);
        emitter.Destination = target;
        emitter.Emit(10, Vec3.Zero, Color4.White);
        // Just short of the full second: at the end of its life a particle leaves the pool and its
        // quad folds up. The target is about 11 units from the start, so 0.6 is a close arrival.
        _host.Advance(0.98f);
        Assert.Equal(10, emitter.AliveCount);
        Vec3[] v = emitter.Mesh.Vertices;
        Vec3 offset = FindDrawObjectPosition(emitter);
        for (int i = 0; i < 10; i++)
        {
            Vec3 at = (v[i * 4] + v[i * 4 + 2]) * 0.5f + offset;
            Assert.True((at - target).Magnitude < 0.6f, $"particle {i} at {at}");
        }
    }

    [Fact]
    public void AnEmitterDrawsAsOneMeshWithItsMaterialFacingTheCamera()
    {
        ParticleEmitter emitter = Emitter(32, 1f);
        emitter.SizeMin = emitter.SizeMax = 1f;
        emitter.Emit(20, new Vec3(0, 1, 0), Color4.White);
        _host.RunFrames(1);
        // Single proves that the 20 particles go out as one renderer, not one each.
        MeshRenderer drawn = Assert.Single(_renderer.DrawnRenderers, r => r.Mesh == emitter.Mesh);
        Assert.Same(emitter.Material, drawn.SharedMaterial);
        Assert.False(drawn.CastShadows);
        // The camera looks along +z: every quad lies in the x-y plane.
        Vec3[] v = emitter.Mesh.Vertices;
        // i - i % 4 is the first corner of the same quad (7 gives 4), so each corner is compared
        // with its own quad's depth.
        for (int i = 0; i < 20 * 4; i++)
            Assert.Equal(v[i - i % 4].z, v[i].z, 3);
    }

    [Fact]
    public void DisablingStopsTheEmitterAndHidesItsParticles()
    {
        ParticleEmitter emitter = Emitter(8, 5f);
        emitter.Emit(4);
        _host.RunFrames(2);
        emitter.Enabled = false;
        _host.RunFrames(1);
        Assert.DoesNotContain(_renderer.DrawnRenderers, r => r.Mesh == emitter.Mesh);
        Assert.DoesNotContain(emitter, _host.Particles.Emitters);
        // No new Emit follows. The four particles live 5 s and only a few frames have passed, so
        // they must show again once the emitter is enabled.
        emitter.Enabled = true;
        _host.RunFrames(1);
        Assert.Contains(_renderer.DrawnRenderers, r => r.Mesh == emitter.Mesh);
    }
}
