using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;

namespace MoleManor.Engine.Tests.Physics;

/// <summary>Builders for physics scenes: grid terrain chunks, bodies, triggers.</summary>
internal static class PhysicsFixture
{
    /// <summary>An N x N-quad grid with +y face normals (see <see cref="Primitives.Grid"/>).</summary>
    public static Mesh GridMesh(int quads, Func<float, float, float>? height = null, float originX = 0f, float originZ = 0f) =>
        Primitives.Grid(quads, height, originX, originZ, "grid");

    /// <summary>A terrain chunk object on the "Terrain" layer at (x, 0, z) with a grid mesh collider.</summary>
    public static MeshCollider Chunk(float x, float z, int quads = 32, Func<float, float, float>? height = null)
    {
        var obj = new SceneObject($"Chunk_{x}_{z}") { Layer = TestLayers.Terrain };
        obj.Transform.Position = new Vec3(x, 0f, z);
        var collider = obj.AddComponent<MeshCollider>();
        collider.Mesh = GridMesh(quads, height, x, z);
        return collider;
    }

    /// <summary>A capsule rigid body like the player's: rotation locked, on the "Player" layer.</summary>
    public static Rigidbody Player(Vec3 position, float radius = 0.5f, float height = 2f)
    {
        var obj = new SceneObject("Player") { Layer = TestLayers.Player, Tag = "Player" };
        obj.Transform.Position = position;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        var body = obj.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        return body;
    }

    public static SphereCollider TriggerSphere(Vec3 position, float radius, int layer = TestLayers.Mineral)
    {
        var obj = new SceneObject("Trigger") { Layer = layer };
        obj.Transform.Position = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        return sphere;
    }

    /// <summary>Lowers every vertex within radius (horizontal) of a world point by depth * (1 - d/r), then reassigns the mesh (none, then the mesh).</summary>
    public static void Dig(MeshCollider chunk, Vec3 point, float radius, float depth)
    {
        Mesh mesh = chunk.Mesh!;
        Vec3 origin = chunk.Transform.Position;
        Vec3[] v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            Vec3 w = v[i] + origin;
            float d = MathF.Sqrt((w.x - point.x) * (w.x - point.x) + (w.z - point.z) * (w.z - point.z));
            if (d < radius)
                v[i] = new Vec3(v[i].x, v[i].y - depth * (1f - d / radius), v[i].z);
        }
        mesh.Vertices = v;
        chunk.Refresh();
    }

    /// <summary>Steps whole physics steps (frames of exactly one fixed step).</summary>
    public static void Steps(EngineHost host, int steps)
    {
        for (int i = 0; i < steps; i++)
            host.StepFrame(MoleManor.Engine.Timing.GameTime.FixedStep);
    }
}
