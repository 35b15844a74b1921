using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Game;
using MoleManor.Game.Hud;

namespace MoleManor.Scenes;

/// <summary>
/// Collects the grounds' still scenery while a scene is built: every shape is baked into shared meshes
/// (lit ones tinted per shape, glowing ones in one flat colour), and the solid ones get box or capsule
/// colliders on the grounds layer. <see cref="Finish"/> puts the baked meshes in the scene.
/// The lit shapes are baked by square tiles of the grounds, so what lies behind the camera or beyond
/// the fog is not drawn; small thin shapes (fence bars, spikes, glazing bars) go into tiles of their
/// own that are drawn only near the camera, where they are more than a pixel wide.
/// </summary>
internal sealed class Scenery
{
    public static readonly Color4 StoneColor = new(0.64f, 0.61f, 0.56f);
    public static readonly Color4 GlowColor = new(1f, 0.86f, 0.52f);

    private static readonly Lazy<Mesh> ConeMesh = new(() => ManorShapes.Cone(8));
    private static readonly Lazy<Mesh> PrismMesh = new(() => ManorShapes.Prism());
    private static readonly Lazy<Mesh> BallMesh = new(() => ManorShapes.Ball(9, 6));

    private const float TileSize = 32f;
    private const float FineWidth = 0.25f;
    private const float FineLength = 2f;
    private const float FineDrawDistance = 45f;

    private readonly Dictionary<(int X, int Z, bool Fine), MeshBuilder> _tiles = new();
    private readonly MeshBuilder _glow = new("SceneryGlow");

    public static Mesh Cone => ConeMesh.Value;
    public static Mesh Prism => PrismMesh.Value;
    public static Mesh Ball => BallMesh.Value;
    public static Mesh Cube => Primitives.GetMesh(PrimitiveType.Cube);
    public static Mesh Cylinder => Primitives.GetMesh(PrimitiveType.Cylinder);

    /// <summary>A drawn shape of the given colour, placed in world space; nothing collides with it.</summary>
    public void Add(Mesh mesh, Color4 color, Vec3 position, Vec3 scale, Quat? rotation = null)
    {
        var key = ((int)MathF.Floor(position.x / TileSize), (int)MathF.Floor(position.z / TileSize), IsFine(mesh, scale));
        if (!_tiles.TryGetValue(key, out MeshBuilder? tile))
            _tiles[key] = tile = new MeshBuilder(key.Item3 ? $"SceneryDetail {key.Item1},{key.Item2}" : $"Scenery {key.Item1},{key.Item2}");
        tile.Add(mesh, position, rotation ?? Quat.Identity, scale, color);
    }

    // Under 2 m long and under 25 cm across in both other directions.
    private static bool IsFine(Mesh mesh, Vec3 scale)
    {
        Vec3 size = Vec3.Scale(mesh.Bounds.size, scale);
        float a = MathF.Abs(size.x), b = MathF.Abs(size.y), c = MathF.Abs(size.z);
        float longest = MathF.Max(a, MathF.Max(b, c));
        float middle = a + b + c - longest - MathF.Min(a, MathF.Min(b, c));
        return longest < FineLength && middle < FineWidth;
    }

    public void Box(Color4 color, Vec3 centre, Vec3 size, Quat? rotation = null) =>
        Add(Primitives.GetMesh(PrimitiveType.Cube), color, centre, size, rotation);

    public void Stone(Vec3 centre, Vec3 size) => Box(StoneColor, centre, size);

    /// <summary>A shape that glows with the lamp light (unlit, in <see cref="GlowColor"/>).</summary>
    public void Glow(Mesh mesh, Vec3 position, Vec3 scale) => _glow.Add(mesh, position, Quat.Identity, scale, Color4.White);

    /// <summary>A stone wall between two world corners: drawn, solid and on the survey map.</summary>
    public void Wall(SceneObject root, string name, Vec3 min, Vec3 max)
    {
        Stone((min + max) * 0.5f, max - min);
        // Coping stones along the top.
        Vec3 size = max - min;
        Box(StoneColor * 0.85f, new Vec3((min.x + max.x) / 2f, max.y + 0.08f, (min.z + max.z) / 2f), new Vec3(size.x + 0.16f, 0.16f, size.z + 0.16f));
        Solid(root, name, (min + max) * 0.5f, size).AddComponent<MapFeature>().kind = MapFeature.Kind.Wall;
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
        foreach (((_, _, bool fine), MeshBuilder tile) in _tiles)
        {
            foreach (Mesh mesh in tile.Build())
                Draw(root, mesh, lit, fine ? FineDrawDistance : float.PositiveInfinity);
        }
        _tiles.Clear();
        var glow = new Material(Shaders.Unlit, "SceneryGlow") { Color = GlowColor };
        foreach (Mesh mesh in _glow.Build())
            Draw(root, mesh, glow, float.PositiveInfinity);
    }

    private static void Draw(SceneObject root, Mesh mesh, Material material, float drawDistance)
    {
        var obj = new SceneObject(mesh.Name, root);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.DrawDistance = drawDistance;
    }
}
