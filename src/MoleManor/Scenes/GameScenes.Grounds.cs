using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Game;
using MoleManor.Game.Hud;
using MoleManor.Game.Minerals;
using MoleManor.Game.Player;
using MoleManor.Game.Terrain;

namespace MoleManor.Scenes;

// The manor's grounds: the diggable field in a low stone wall, the yard and the house north of it, lawns
// all around, an iron fence that nobody crosses and a ceiling of air over it all. The field's edge stays
// at the lawn's height, so a pit dug against it has a side, and the bedrock under the deepest minerals
// stops every dig.
public static partial class GameScenes
{
    /// <summary>Edge of the diggable field in world units (4 chunks of 32 cells).</summary>
    public const float FieldSize = 128f;

    /// <summary>South-west corner of the fenced grounds (x, z).</summary>
    public static readonly Vec2 GroundsMin = new(-24f, -24f);

    /// <summary>North-east corner of the fenced grounds (x, z), behind the house.</summary>
    public static readonly Vec2 GroundsMax = new(152f, 188f);

    /// <summary>Height of the ceiling of air: the jetpack lifts nobody past it.</summary>
    public const float SkyCeiling = 42f;

    /// <summary>How far below the deepest mineral layer the bedrock lies.</summary>
    public const float BedrockBelowMinerals = 5f;

    /// <summary>Height of the bedrock: no dig goes deeper.</summary>
    public static float BedrockHeight => -(DeepestMineralDepth() + BedrockBelowMinerals);

    // The fence's invisible walls reach this far below the bedrock.
    private const float FoundationMargin = 10f;

    // Lawns reach this far beyond the field, well into the fog.
    private const float OuterLawn = 420f;

    private const float WallHeight = 1.6f, WallThickness = 0.8f, GateWidth = 5f;

    /// <summary>Where the path from the field reaches the yard: the gap in the field wall's north side.</summary>
    public static readonly Vec3 NorthGate = new(FieldSize / 2f, 0f, FieldSize);

    private static float DeepestMineralDepth()
    {
        float deepest = 0f;
        foreach (MineralCatalogue.Kind kind in MineralCatalogue.Kinds)
            deepest = MathF.Max(deepest, kind.maxDepth);
        return deepest;
    }

    private static void AddGrounds(SceneContext scene)
    {
        var root = new SceneObject("ManorGrounds", scene.Host);
        var props = new Scenery();
        AddLawns(root);
        AddFieldWall(root, props);
        AddBoundary(root);
        AddSafetyNet(root);
        AddYard(scene, root, props);
        AddManor(root, props);
        props.Finish(root);
    }

    // The lawns around the field: inside the fence in small cells (the field's shader lays its colour
    // patches per vertex), out in the fog in large ones. Under the fenced lawns lies a solid slab; the
    // field's own edge never sinks below the lawn, so every pit keeps its sides.
    private static void AddLawns(SceneObject root)
    {
        var material = TerrainShader.CreateLevelMaterial("Lawn");
        float f = FieldSize, o = OuterLawn;
        Vec2 lo = GroundsMin, hi = GroundsMax;
        // Inside the fence, around the field.
        Lawn(root, material, "LawnSouth", new Vec2(lo.x, lo.y), new Vec2(hi.x, 0f), 2f);
        Lawn(root, material, "LawnNorth", new Vec2(lo.x, f), new Vec2(hi.x, hi.y), 2f);
        Lawn(root, material, "LawnWest", new Vec2(lo.x, 0f), new Vec2(0f, f), 2f);
        Lawn(root, material, "LawnEast", new Vec2(f, 0f), new Vec2(hi.x, f), 2f);
        // Beyond it, out into the haze.
        Lawn(root, material, "ParkSouth", new Vec2(-o, -o), new Vec2(f + o, lo.y), 16f);
        Lawn(root, material, "ParkNorth", new Vec2(-o, hi.y), new Vec2(f + o, f + o), 16f);
        Lawn(root, material, "ParkWest", new Vec2(-o, lo.y), new Vec2(lo.x, hi.y), 16f);
        Lawn(root, material, "ParkEast", new Vec2(hi.x, lo.y), new Vec2(f + o, hi.y), 16f);
    }

    private static void Lawn(SceneObject root, Material material, string name, Vec2 min, Vec2 max, float cell)
    {
        var lawn = new SceneObject(name, root) { Layer = GameLayers.Grounds };
        lawn.AddComponent<MeshFilter>().Mesh = ManorShapes.GroundGrid(min, max, cell);
        lawn.AddComponent<MeshRenderer>().SharedMaterial = material;
        const float thickness = 4f;
        var slab = lawn.AddComponent<BoxCollider>();
        slab.Size = new Vec3(max.x - min.x, thickness, max.y - min.y);
        slab.Center = new Vec3((min.x + max.x) / 2f, -thickness / 2f, (min.y + max.y) / 2f);
    }

    // The low wall on the field's edge, on the lawn side, with a gate in the middle of the north side
    // where the path leads to the yard and one in the south side toward the grounds' gate.
    private static void AddFieldWall(SceneObject root, Scenery props)
    {
        const float h = WallHeight, t = WallThickness;
        float f = FieldSize;
        float gateLeft = NorthGate.x - GateWidth / 2f, gateRight = NorthGate.x + GateWidth / 2f;
        props.Wall(root, "WallSouthWest", new Vec3(-t, 0f, -t), new Vec3(gateLeft, h, 0f));
        props.Wall(root, "WallSouthEast", new Vec3(gateRight, 0f, -t), new Vec3(f + t, h, 0f));
        props.Wall(root, "WallWest", new Vec3(-t, 0f, 0f), new Vec3(0f, h, f));
        props.Wall(root, "WallEast", new Vec3(f, 0f, 0f), new Vec3(f + t, h, f));
        props.Wall(root, "WallNorthWest", new Vec3(-t, 0f, f), new Vec3(gateLeft, h, f + t));
        props.Wall(root, "WallNorthEast", new Vec3(gateRight, 0f, f), new Vec3(f + t, h, f + t));
        // Gate pillars, a little taller than the wall, either side of the opening the map shows.
        foreach (float z in new[] { f + t / 2f, -t / 2f })
        {
            var gate = new SceneObject(z > 0f ? "GateNorth" : "GateSouth", root);
            gate.Transform.LocalPosition = new Vec3(NorthGate.x, 0f, z);
            MapFeature opening = gate.AddComponent<MapFeature>();
            opening.kind = MapFeature.Kind.Gate;
            opening.size = new Vec2(GateWidth, t);
            props.Stone(new Vec3(gateLeft - 0.5f, h * 0.65f, z), new Vec3(1.1f, h * 1.3f, 1.1f));
            props.Stone(new Vec3(gateRight + 0.5f, h * 0.65f, z), new Vec3(1.1f, h * 1.3f, 1.1f));
        }
    }

    // Invisible walls on the fence line from below the bedrock up through the ceiling, and the ceiling
    // itself: nothing walks, flies or falls out of the grounds.
    private static void AddBoundary(SceneObject root)
    {
        float bottom = BedrockHeight - FoundationMargin, top = SkyCeiling + 5f;
        Vec2 lo = GroundsMin, hi = GroundsMax;
        const float t = 2f;
        Invisible(root, "BoundarySouth", new Vec3(lo.x - t, bottom, lo.y - t), new Vec3(hi.x + t, top, lo.y));
        Invisible(root, "BoundaryNorth", new Vec3(lo.x - t, bottom, hi.y), new Vec3(hi.x + t, top, hi.y + t));
        Invisible(root, "BoundaryWest", new Vec3(lo.x - t, bottom, lo.y), new Vec3(lo.x, top, hi.y));
        Invisible(root, "BoundaryEast", new Vec3(hi.x, bottom, lo.y), new Vec3(hi.x + t, top, hi.y));
        Invisible(root, "SkyCeiling", new Vec3(lo.x - t, SkyCeiling, lo.y - t), new Vec3(hi.x + t, top, hi.y + t));
    }

    // Shows the faint barrier where the player comes near the fence or the ceiling, and puts anyone who
    // still gets out back at the start.
    private static void AddSafetyNet(SceneObject root)
    {
        var net = new SceneObject("GroundsBoundary", root);
        GroundsBoundary boundary = net.AddComponent<GroundsBoundary>();
        boundary.min = new Vec3(GroundsMin.x, BedrockHeight - 4f, GroundsMin.y);
        boundary.max = new Vec3(GroundsMax.x, SkyCeiling, GroundsMax.y);
        boundary.startPoint = PlayerStart;

        // A grid of faint lines on a fainter pane, 10 wide and 6 high, facing -z.
        var lines = new MeshBuilder("Barrier");
        Mesh quad = Primitives.GetMesh(PrimitiveType.Quad);
        lines.Add(quad, Vec3.Zero, Quat.Identity, new Vec3(10f, 6f, 1f), new Color4(1f, 1f, 1f, 0.35f));
        for (int i = -5; i <= 5; i++)
            lines.Add(quad, new Vec3(i, 0f, -0.01f), Quat.Identity, new Vec3(0.06f, 6f, 1f), Color4.White);
        for (int i = -3; i <= 3; i++)
            lines.Add(quad, new Vec3(0f, i, -0.01f), Quat.Identity, new Vec3(10f, 0.06f, 1f), Color4.White);
        var barrier = new SceneObject("Barrier", net);
        barrier.AddComponent<MeshFilter>().Mesh = lines.Build()[0];
        MeshRenderer renderer = barrier.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shaders.Standard, "Barrier") { Transparent = true };
        renderer.CastShadows = false;
        boundary.barrier = renderer;
    }

    private static void Invisible(SceneObject root, string name, Vec3 min, Vec3 max)
    {
        var obj = new SceneObject(name, root) { Layer = GameLayers.Grounds };
        obj.Transform.LocalPosition = (min + max) * 0.5f;
        obj.AddComponent<BoxCollider>().Size = max - min;
    }

    private static Material Solid(string name, Color4 color) => new(Shaders.Standard, name) { Color = color };

    /// <summary>A box of the given size; a solid one carries a box collider, others are only drawn.</summary>
    private static SceneObject Block(SceneObject parent, string name, Material material, Vec3 centre, Vec3 size, bool collide = true)
    {
        SceneObject obj = Shape(parent, name, PrimitiveType.Cube, material, centre, size);
        if (collide)
            obj.AddComponent<BoxCollider>().Size = Vec3.One;
        return obj;
    }

    /// <summary>A built-in shape that is only drawn (nothing collides with it).</summary>
    private static SceneObject Shape(SceneObject parent, string name, PrimitiveType type, Material material, Vec3 centre, Vec3 scale)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = centre;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().Mesh = Primitives.GetMesh(type);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }
}
