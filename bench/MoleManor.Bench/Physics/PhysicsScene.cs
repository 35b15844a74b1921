/*
 * Builds the world that the physics step benchmark simulates: rolling terrain colliders, buried
 * trigger spheres, a dynamic capsule and a character controller. The benchmark calls CreateHost
 * before the builders, which take no host themselves, then uses Steps to let the scene settle.
 * Terrain and triggers both sample Height, so the spheres follow the same hills as the collision
 * meshes.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Timing;
using MoleManor.Game;

namespace MoleManor.Bench.Physics;

/// <summary>Builds the game-sized physics scene: a grid of 33 x 33-vertex terrain chunks, a player, triggers.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// Serves as both the cell count along a chunk's side and the distance between chunk origins,
    /// so chunks meet edge to edge only while a grid cell is one unit wide.
    /// </summary>
    public const int Quads = 32;

    public static EngineHost CreateHost()
    {
        // A new GUID per host keeps one run's saved preferences out of the next.
        string folder = Path.Combine(Path.GetTempPath(), "molemanor-bench", Guid.NewGuid().ToString("N"));
        return new EngineHost(new HostOptions
        {
            Clock = new ManualClock(),
            PreferencesPath = Path.Combine(folder, "preferences.json"),
            ContentRoot = folder,
            Devices = new HostDevices { Renderer = new RecordingRenderDevice { Recording = false } },
        });
    }

    /// <summary>Gentle hills, continuous across chunk borders.</summary>
    public static float Height(float x, float z) => 0.6f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f);

    /// <summary>One chunk's grid with the hills, at its place in the terrain.</summary>
    public static Mesh GridMesh(float originX, float originZ) => Primitives.Grid(Quads, Height, originX, originZ, "chunk");

    public static MeshCollider[] Chunks(int perSide)
    {
        var chunks = new MeshCollider[perSide * perSide];
        for (int cz = 0; cz < perSide; cz++)
        {
            for (int cx = 0; cx < perSide; cx++)
            {
                var obj = new SceneObject($"Chunk_{cx}_{cz}") { Layer = GameLayers.Terrain };
                obj.Transform.Position = new Vec3(cx * Quads, 0f, cz * Quads);
                var collider = obj.AddComponent<MeshCollider>();
                // Heights are sampled from the chunk's terrain origin, so neighbours agree on
                // their shared edge: chunks 0 and 1 both evaluate x = 32 there.
                collider.Mesh = GridMesh(cx * Quads, cz * Quads);
                // Row by row along z: with perSide 4, chunk (1, 2) lands at index 9.
                chunks[cz * perSide + cx] = collider;
            }
        }
        return chunks;
    }

    public static Rigidbody Player(Vec3 position)
    {
        var obj = new SceneObject("Player") { Layer = GameLayers.Player, Tag = "Player" };
        obj.Transform.Position = position;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        var body = obj.AddComponent<Rigidbody>();
        // Contacts would otherwise tip the capsule over.
        body.FreezeRotation = true;
        body.Mass = 70f;
        return body;
    }

    /// <summary>Small trigger spheres scattered over the ground, like buried minerals near the surface.</summary>
    public static void Triggers(int count, float extent, int seed)
    {
        // A fixed seed repeats the same layout, which keeps runs comparable.
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            // Leaves a margin of 2 at both ends: an extent of 128 gives 2 to 126.
            float x = 2f + (float)random.NextDouble() * (extent - 4f);
            float z = 2f + (float)random.NextDouble() * (extent - 4f);
            var obj = new SceneObject("Mineral" + i) { Layer = GameLayers.Mineral };
            // With radius 0.5, a centre 0.2 below the surface leaves about 0.3 showing above
            // ground.
            obj.Transform.Position = new Vec3(x, Height(x, z) - 0.2f, z);
            var sphere = obj.AddComponent<SphereCollider>();
            sphere.Radius = 0.5f;
            sphere.IsTrigger = true;
        }
    }

    public static CharacterController Creature(Vec3 position)
    {
        var obj = new SceneObject("Mole") { Layer = GameLayers.Creature };
        obj.Transform.Position = position;
        var controller = obj.AddComponent<CharacterController>();
        controller.Radius = 0.8f;
        controller.Height = 2f;
        return controller;
    }

    /// <summary>Runs whole physics steps through the host's frame loop.</summary>
    public static void Steps(EngineHost host, int steps)
    {
        for (int i = 0; i < steps; i++)
            host.StepFrame(GameTime.FixedStep);
    }
}
