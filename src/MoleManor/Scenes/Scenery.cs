using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Game;

namespace MoleManor.Scenes;

/// <summary>
/// Collects the grounds' still scenery while a scene is built: every shape is baked into a few shared
/// meshes (lit ones tinted per shape, glowing ones in one flat colour), and the solid ones get box or
/// capsule colliders on the grounds layer. <see cref="Finish"/> puts the baked meshes in the scene.
/// </summary>
internal sealed class Scenery
{
    public static readonly Color4 StoneColor = new(0.64f, 0.61f, 0.56f);
    public static readonly Color4 GlowColor = new(1f, 0.86f, 0.52f);

    private static readonly Lazy<Mesh> ConeMesh = new(() => ManorShapes.Cone(8));
    private static readonly Lazy<Mesh> PrismMesh = new(() => ManorShapes.Prism());
    private static readonly Lazy<Mesh> BallMesh = new(() => ManorShapes.Ball(9, 6));

    private readonly MeshBuilder _lit = new("Scenery");
    private readonly MeshBuilder _glow = new("SceneryGlow");

    public static Mesh Cone => ConeMesh.Value;
    public static Mesh Prism => PrismMesh.Value;
    public static Mesh Ball => BallMesh.Value;
    public static Mesh Cube => Primitives.GetMesh(PrimitiveType.Cube);
    public static Mesh Cylinder => Primitives.GetMesh(PrimitiveType.Cylinder);

    /// <summary>A drawn shape of the given colour, placed in world space; nothing collides with it.</summary>
    public void Add(Mesh mesh, Color4 color, Vec3 position, Vec3 scale, Quat? rotation = null) =>
        _lit.Add(mesh, position, rotation ?? Quat.Identity, scale, color);

    public void Box(Color4 color, Vec3 centre, Vec3 size, Quat? rotation = null) =>
        Add(Primitives.GetMesh(PrimitiveType.Cube), color, centre, size, rotation);

    public void Stone(Vec3 centre, Vec3 size) => Box(StoneColor, centre, size);

    /// <summary>A shape that glows with the lamp light (unlit, in <see cref="GlowColor"/>).</summary>
    public void Glow(Mesh mesh, Vec3 position, Vec3 scale) => _glow.Add(mesh, position, Quat.Identity, scale, Color4.White);

    /// <summary>A stone wall between two world corners: drawn and solid.</summary>
    public void Wall(SceneObject root, string name, Vec3 min, Vec3 max)
    {
        Stone((min + max) * 0.5f, max - min);
        // Coping stones along the top.
        Vec3 size = max - min;
        Box(StoneColor * 0.85f, new Vec3((min.x + max.x) / 2f, max.y + 0.08f, (min.z + max.z) / 2f), new Vec3(size.x + 0.16f, 0.16f, size.z + 0.16f));
        Solid(root, name, (min + max) * 0.5f, size);
    }

    /// <summary>An invisible box collider on the grounds layer (world centre and size, turned by rotation).</summary>
    public static SceneObject Solid(SceneObject root, string name, Vec3 centre, Vec3 size, Quat? rotation = null)
    {
        var obj = new SceneObject(name, root) { Layer = GameLayers.Grounds };
        obj.Transform.LocalPosition = centre;
        if (rotation is Quat r)
            obj.Transform.LocalRotation = r;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>An upright capsule collider (a trunk or a post) standing on foot.</summary>
    public static void Post(SceneObject root, string name, Vec3 foot, float radius, float height)
    {
        var obj = new SceneObject(name, root) { Layer = GameLayers.Grounds };
        obj.Transform.LocalPosition = foot + new Vec3(0f, height / 2f, 0f);
        CapsuleCollider capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = MathF.Max(height, 2f * radius);
    }

    /// <summary>Puts the baked meshes under root.</summary>
    public void Finish(SceneObject root)
    {
        var lit = new Material(Shaders.Standard, "Scenery");
        foreach (Mesh mesh in _lit.Build())
            Draw(root, mesh, lit);
        var glow = new Material(Shaders.Unlit, "SceneryGlow") { Color = GlowColor };
        foreach (Mesh mesh in _glow.Build())
            Draw(root, mesh, glow);
    }

    private static void Draw(SceneObject root, Mesh mesh, Material material)
    {
        var obj = new SceneObject(mesh.Name, root);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
    }
}
