using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Hud;
using MoleManor.Game.Settings;

namespace MoleManor.Scenes;

// The yard between the field and the house: the merchant's stall (where the backpack is sold) and the
// workbench (where upgrades are bought), each with a sign that turns to the viewer and a zone that
// opens its panel while the player stands at the counter. Also where the giant mole comes out and walks.
public static partial class GameScenes
{
    /// <summary>Foot of the merchant's stall, on the lawn left of the path to the house.</summary>
    public static readonly Vec3 StallPosition = new(44f, 0f, 138f);

    /// <summary>Foot of the workbench, on the lawn right of the path.</summary>
    public static readonly Vec3 WorkbenchPosition = new(84f, 0f, 138f);

    /// <summary>Size of the zone in front of a counter that opens its panel.</summary>
    public static readonly Vec3 CounterZoneSize = new(7f, 4f, 5f);

    /// <summary>Where the mole first comes out of the ground (index 0) and where it comes back (index 1).</summary>
    public static readonly Vec3[] CreatureSpawnPositions = { new(64f, 0f, 78f), new(34f, 0f, 96f) };

    /// <summary>The mole's patrol route across the field.</summary>
    public static readonly Vec3[] CreaturePatrolPositions =
    {
        new(28f, 0f, 36f), new(64f, 0f, 50f), new(100f, 0f, 36f), new(104f, 0f, 92f), new(64f, 0f, 108f), new(24f, 0f, 92f),
    };

    private static readonly Color4 Wood = new(0.52f, 0.36f, 0.22f);
    private static readonly Color4 DarkWood = new(0.33f, 0.22f, 0.13f);
    private static readonly Color4 Iron = new(0.24f, 0.25f, 0.28f);
    private static readonly Color4 SignGold = new(0.98f, 0.76f, 0.2f);

    private static void AddYard(SceneContext scene, SceneObject root, Scenery props)
    {
        Stall(root, props, StallPosition);
        scene.SellZone = CounterZone(root, props, "SellZone", StallPosition);

        Workbench(root, props, WorkbenchPosition);
        scene.ShopZone = CounterZone(root, props, "ShopZone", WorkbenchPosition);

        scene.CreatureSpawnPoints = Markers(root, "CreatureSpawn", CreatureSpawnPositions);
        scene.CreaturePatrolPoints = Markers(root, "CreaturePatrol", CreaturePatrolPositions);
    }

    /// <summary>What a counter's zone says while its panel is shut; {0} is the collect key as the player bound it.</summary>
    public const string CounterPrompt = "按 {0} 交易";

    // A trigger in front of a counter (counters face -z, toward the field), marked on the lawn by a gold
    // frame where the player stands to trade; its UI is set by the economy.
    private static TriggerUI CounterZone(SceneObject root, Scenery props, string name, Vec3 counter)
    {
        var zone = new SceneObject(name, root);
        Vec3 centre = counter + new Vec3(0f, CounterZoneSize.y / 2f, -CounterZoneSize.z / 2f - 0.6f);
        zone.Transform.LocalPosition = centre;
        var box = zone.AddComponent<BoxCollider>();
        box.Size = CounterZoneSize;
        box.IsTrigger = true;
        TriggerUI trigger = zone.AddComponent<TriggerUI>();
        trigger.openAction = ControlAction.Find("collect");
        trigger.prompt = CounterPrompt;

        const float border = 0.25f, lift = 0.03f;
        float w = CounterZoneSize.x, d = CounterZoneSize.z;
        var floor = new Vec3(centre.x, lift, centre.z);
        props.Box(SignGold, floor + new Vec3(0f, 0f, (d - border) / 2f), new Vec3(w, 0.04f, border));
        props.Box(SignGold, floor - new Vec3(0f, 0f, (d - border) / 2f), new Vec3(w, 0.04f, border));
        props.Box(SignGold, floor + new Vec3((w - border) / 2f, 0f, 0f), new Vec3(border, 0.04f, d));
        props.Box(SignGold, floor - new Vec3((w - border) / 2f, 0f, 0f), new Vec3(border, 0.04f, d));
        return trigger;
    }

    private static SceneObject[] Markers(SceneObject root, string name, Vec3[] positions)
    {
        var markers = new SceneObject[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            markers[i] = new SceneObject(name + i, root);
            markers[i].Transform.LocalPosition = positions[i];
        }
        return markers;
    }

    // A market stall: a counter under a striped awning on four posts, crates beside it, a sign with a coin.
    private static void Stall(SceneObject root, Scenery props, Vec3 foot)
    {
        Mesh cube = Primitives.GetMesh(PrimitiveType.Cube);
        props.Box(Wood, foot + new Vec3(0f, 0.55f, 0f), new Vec3(5f, 1.1f, 1.4f));
        props.Box(DarkWood, foot + new Vec3(0f, 1.14f, -0.05f), new Vec3(5.3f, 0.08f, 1.6f));
        Scenery.Solid(root, "StallCounter", foot + new Vec3(0f, 0.6f, 0f), new Vec3(5.3f, 1.2f, 1.6f));
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -2.4f : 2.4f;
            float z = i < 2 ? -0.6f : 1.6f;
            props.Box(DarkWood, foot + new Vec3(x, 1.55f, z), new Vec3(0.18f, 3.1f, 0.18f));
            Scenery.Post(root, "StallPost", foot + new Vec3(x, 0f, z), 0.12f, 3.1f);
        }
        // Awning: alternating stripes, sloping down toward the front.
        Quat slope = Quat.AngleAxis(-14f, Vec3.Right);
        for (int i = 0; i < 7; i++)
        {
            Color4 stripe = i % 2 == 0 ? new Color4(0.78f, 0.2f, 0.16f) : new Color4(0.95f, 0.92f, 0.84f);
            props.Add(cube, stripe, foot + new Vec3(-2.57f + i * 0.857f, 3.2f, 0.5f), new Vec3(0.86f, 0.08f, 2.9f), slope);
        }
        // Goods on the counter and crates beside it.
        props.Box(Wood, foot + new Vec3(-3.3f, 0.4f, 0.2f), new Vec3(0.8f, 0.8f, 0.8f));
        props.Box(Wood * 0.9f, foot + new Vec3(3.3f, 0.35f, 0.4f), new Vec3(0.7f, 0.7f, 0.7f));
        props.Add(Primitives.GetMesh(PrimitiveType.Sphere), new Color4(0.6f, 0.3f, 0.86f), foot + new Vec3(-1.2f, 1.35f, 0f), new Vec3(0.35f, 0.3f, 0.35f));
        props.Add(Primitives.GetMesh(PrimitiveType.Sphere), SignGold, foot + new Vec3(0.9f, 1.3f, 0.1f), new Vec3(0.3f, 0.22f, 0.3f));
        Sign(root, props, foot + new Vec3(-3.4f, 0f, -0.9f), "StallSign", face =>
        {
            face.Add(Primitives.GetMesh(PrimitiveType.Cylinder), Vec3.Zero, Quat.AngleAxis(90f, Vec3.Right), new Vec3(0.72f, 0.04f, 0.72f), SignGold);
            face.Add(Primitives.GetMesh(PrimitiveType.Cube), new Vec3(0f, 0f, -0.04f), Quat.Identity, new Vec3(0.12f, 0.42f, 0.02f), SignGold * 0.7f);
        });
    }

    // A carpenter's bench: a thick top on four legs, a vice, a hammer and saw laid on it, a tool board behind.
    private static void Workbench(SceneObject root, Scenery props, Vec3 foot)
    {
        props.Box(Wood, foot + new Vec3(0f, 0.95f, 0f), new Vec3(4.2f, 0.16f, 1.4f));
        Scenery.Solid(root, "WorkbenchTop", foot + new Vec3(0f, 0.52f, 0f), new Vec3(4.2f, 1.05f, 1.4f));
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -1.9f : 1.9f;
            float z = i < 2 ? -0.55f : 0.55f;
            props.Box(DarkWood, foot + new Vec3(x, 0.44f, z), new Vec3(0.16f, 0.88f, 0.16f));
        }
        props.Box(DarkWood, foot + new Vec3(0f, 0.3f, 0f), new Vec3(3.9f, 0.06f, 1.2f));
        props.Box(Iron, foot + new Vec3(1.6f, 1.15f, -0.55f), new Vec3(0.4f, 0.25f, 0.35f));
        props.Box(Wood, foot + new Vec3(-0.8f, 1.06f, -0.2f), new Vec3(0.9f, 0.06f, 0.07f));
        props.Box(Iron, foot + new Vec3(-0.33f, 1.09f, -0.2f), new Vec3(0.12f, 0.12f, 0.32f));
        props.Box(Iron * 1.6f, foot + new Vec3(0.5f, 1.04f, 0.2f), new Vec3(1.1f, 0.02f, 0.28f));
        props.Box(DarkWood, foot + new Vec3(0f, 1.9f, 0.7f), new Vec3(4.2f, 1.9f, 0.1f));
        Scenery.Solid(root, "ToolBoard", foot + new Vec3(0f, 1.45f, 0.7f), new Vec3(4.2f, 2.9f, 0.1f));
        for (int i = 0; i < 5; i++)
            props.Box(Iron * 1.3f, foot + new Vec3(-1.6f + i * 0.8f, 2.1f - (i % 2) * 0.3f, 0.62f), new Vec3(0.1f, 0.6f, 0.05f));
        Sign(root, props, foot + new Vec3(3.1f, 0f, -0.9f), "WorkbenchSign", face =>
        {
            // Crossed hammer and wrench.
            Mesh cube = Primitives.GetMesh(PrimitiveType.Cube);
            Quat left = Quat.AngleAxis(35f, Vec3.Forward), right = Quat.AngleAxis(-35f, Vec3.Forward);
            face.Add(cube, Vec3.Zero, left, new Vec3(0.12f, 0.85f, 0.03f), SignGold);
            face.Add(cube, left * new Vec3(0f, 0.36f, 0f), left, new Vec3(0.42f, 0.17f, 0.03f), SignGold);
            face.Add(cube, new Vec3(0f, 0f, -0.01f), right, new Vec3(0.12f, 0.85f, 0.03f), SignGold * 0.85f);
            face.Add(Primitives.GetMesh(PrimitiveType.Cylinder), right * new Vec3(0f, 0.38f, -0.01f), Quat.AngleAxis(90f, Vec3.Right), new Vec3(0.3f, 0.02f, 0.3f), SignGold * 0.85f);
        });
    }

    // A sign on a post: the board turns to the viewer; its picture is on the side that faces them (-z).
    private static void Sign(SceneObject root, Scenery props, Vec3 foot, string name, Action<MeshBuilder> picture)
    {
        props.Box(DarkWood, foot + new Vec3(0f, 1.2f, 0f), new Vec3(0.14f, 2.4f, 0.14f));
        Scenery.Post(root, name + "Post", foot, 0.1f, 2.4f);

        var face = new MeshBuilder(name);
        face.Add(Primitives.GetMesh(PrimitiveType.Cube), Vec3.Zero, Quat.Identity, new Vec3(1.3f, 1.1f, 0.1f), Wood);
        face.Add(Primitives.GetMesh(PrimitiveType.Cube), new Vec3(0f, 0f, 0.01f), Quat.Identity, new Vec3(1.42f, 1.22f, 0.08f), DarkWood);
        var drawn = new MeshBuilder(name + "Picture");
        picture(drawn);
        foreach (Mesh mesh in drawn.Build())
        {
            // The picture stands just proud of the board's face.
            face.Add(mesh, new Vec3(0f, 0f, -0.07f), Quat.Identity, Vec3.One, Color4.White);
        }

        var board = new SceneObject(name, root);
        board.Transform.LocalPosition = foot + new Vec3(0f, 2.9f, 0f);
        board.AddComponent<MeshFilter>().Mesh = face.Build()[0];
        MeshRenderer boardRenderer = board.AddComponent<MeshRenderer>();
        boardRenderer.SharedMaterial = new Material(Shaders.Standard, name);
        // It turns every frame the player moves: a shadow of it would redraw the sun's map each time.
        boardRenderer.CastShadows = false;
        board.AddComponent<RotateToPlayer>();
    }
}

public sealed partial class SceneContext
{
    /// <summary>The zone at the merchant's stall: its ui (the selling panel) shows while the player stands there.</summary>
    public TriggerUI? SellZone { get; set; }

    /// <summary>The zone at the workbench: its ui (the upgrade shop) shows while the player stands there.</summary>
    public TriggerUI? ShopZone { get; set; }

    /// <summary>Where the giant mole is created (index 0) and where it comes back up (index 1).</summary>
    public SceneObject[] CreatureSpawnPoints { get; set; } = Array.Empty<SceneObject>();

    /// <summary>The giant mole's patrol route over the field.</summary>
    public SceneObject[] CreaturePatrolPoints { get; set; } = Array.Empty<SceneObject>();
}
