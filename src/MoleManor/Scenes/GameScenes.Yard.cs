using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Hud;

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

    private static void AddYard(SceneContext scene, SceneObject root)
    {
        var wood = Solid("StallWood", new Color4(0.52f, 0.36f, 0.22f));
        var darkWood = Solid("DarkWood", new Color4(0.33f, 0.22f, 0.13f));
        var awningRed = Solid("AwningRed", new Color4(0.78f, 0.2f, 0.16f));
        var awningWhite = Solid("AwningWhite", new Color4(0.95f, 0.92f, 0.84f));
        var gold = Solid("SignGold", new Color4(0.98f, 0.76f, 0.2f));
        var iron = Solid("Iron", new Color4(0.3f, 0.31f, 0.34f));

        SceneObject stall = Stall(root, StallPosition, wood, darkWood, awningRed, awningWhite, gold);
        scene.SellZone = CounterZone(stall, "SellZone");

        SceneObject bench = Workbench(root, WorkbenchPosition, wood, darkWood, iron, gold);
        scene.ShopZone = CounterZone(bench, "ShopZone");

        scene.CreatureSpawnPoints = Markers(root, "CreatureSpawn", CreatureSpawnPositions);
        scene.CreaturePatrolPoints = Markers(root, "CreaturePatrol", CreaturePatrolPositions);
    }

    // A trigger in front of the counter (the counter faces -z, toward the field); its UI is set by the economy.
    private static TriggerUI CounterZone(SceneObject counter, string name)
    {
        var zone = new SceneObject(name, counter);
        zone.Transform.LocalPosition = new Vec3(0f, CounterZoneSize.y / 2f, -CounterZoneSize.z / 2f - 0.5f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = CounterZoneSize;
        box.IsTrigger = true;
        return zone.AddComponent<TriggerUI>();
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
    private static SceneObject Stall(SceneObject root, Vec3 foot, Material wood, Material darkWood, Material red, Material white, Material gold)
    {
        var stall = new SceneObject("MerchantStall", root);
        stall.Transform.LocalPosition = foot;
        Block(stall, "Counter", wood, new Vec3(0f, 0.55f, 0f), new Vec3(5f, 1.1f, 1.4f));
        Block(stall, "CounterTop", darkWood, new Vec3(0f, 1.14f, -0.05f), new Vec3(5.3f, 0.08f, 1.6f), collide: false);
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -2.4f : 2.4f;
            float z = i < 2 ? -0.6f : 1.6f;
            Block(stall, "Post", darkWood, new Vec3(x, 1.5f, z), new Vec3(0.18f, 3f, 0.18f));
        }
        // Awning: alternating stripes, sloping down toward the front.
        for (int i = 0; i < 7; i++)
        {
            SceneObject stripe = Block(stall, "Awning", i % 2 == 0 ? red : white, new Vec3(-2.57f + i * 0.857f, 3.1f, 0.5f), new Vec3(0.86f, 0.08f, 2.9f), collide: false);
            stripe.Transform.LocalRotation = Quat.AngleAxis(-14f, Vec3.Right);
        }
        Block(stall, "CrateLeft", wood, new Vec3(-3.3f, 0.4f, 0.2f), new Vec3(0.8f, 0.8f, 0.8f));
        Block(stall, "CrateRight", wood, new Vec3(3.3f, 0.35f, 0.4f), new Vec3(0.7f, 0.7f, 0.7f));
        Sign(stall, new Vec3(-3.4f, 0f, -0.9f), darkWood, wood, board =>
        {
            SceneObject coin = Shape(board, "Coin", PrimitiveType.Cylinder, gold, new Vec3(0f, 0f, -0.08f), new Vec3(0.7f, 0.03f, 0.7f));
            coin.Transform.LocalRotation = Quat.AngleAxis(90f, Vec3.Right);
        });
        return stall;
    }

    // A carpenter's bench: a thick top on four legs, a vice, a hammer and saw laid on it, a tool board behind.
    private static SceneObject Workbench(SceneObject root, Vec3 foot, Material wood, Material darkWood, Material iron, Material gold)
    {
        var bench = new SceneObject("Workbench", root);
        bench.Transform.LocalPosition = foot;
        Block(bench, "Top", wood, new Vec3(0f, 0.95f, 0f), new Vec3(4.2f, 0.16f, 1.4f));
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -1.9f : 1.9f;
            float z = i < 2 ? -0.55f : 0.55f;
            Block(bench, "Leg", darkWood, new Vec3(x, 0.44f, z), new Vec3(0.16f, 0.88f, 0.16f));
        }
        Block(bench, "Shelf", darkWood, new Vec3(0f, 0.3f, 0f), new Vec3(3.9f, 0.06f, 1.2f), collide: false);
        Block(bench, "Vice", iron, new Vec3(1.6f, 1.15f, -0.55f), new Vec3(0.4f, 0.25f, 0.35f), collide: false);
        Block(bench, "HammerHandle", wood, new Vec3(-0.8f, 1.06f, -0.2f), new Vec3(0.9f, 0.06f, 0.07f), collide: false);
        Block(bench, "HammerHead", iron, new Vec3(-0.33f, 1.09f, -0.2f), new Vec3(0.12f, 0.12f, 0.32f), collide: false);
        Block(bench, "Saw", iron, new Vec3(0.5f, 1.04f, 0.2f), new Vec3(1.1f, 0.02f, 0.28f), collide: false);
        Block(bench, "ToolBoard", darkWood, new Vec3(0f, 1.9f, 0.7f), new Vec3(4.2f, 1.9f, 0.1f));
        Sign(bench, new Vec3(3.1f, 0f, -0.9f), darkWood, wood, board =>
        {
            // Crossed hammer and wrench.
            SceneObject handle = Block(board, "SignHammer", gold, new Vec3(0f, 0f, -0.08f), new Vec3(0.14f, 0.9f, 0.04f), collide: false);
            handle.Transform.LocalRotation = Quat.AngleAxis(35f, Vec3.Forward);
            SceneObject head = Block(board, "SignHammerHead", gold, new Vec3(-0.22f, 0.3f, -0.08f), new Vec3(0.42f, 0.18f, 0.04f), collide: false);
            head.Transform.LocalRotation = Quat.AngleAxis(35f, Vec3.Forward);
            SceneObject wrench = Block(board, "SignWrench", gold, new Vec3(0f, 0f, -0.09f), new Vec3(0.14f, 0.9f, 0.04f), collide: false);
            wrench.Transform.LocalRotation = Quat.AngleAxis(-35f, Vec3.Forward);
        });
        return bench;
    }

    // A sign on a post: the board turns to the viewer, its picture on the side that faces them (-z).
    private static void Sign(SceneObject parent, Vec3 foot, Material post, Material boardMaterial, Action<SceneObject> picture)
    {
        Block(parent, "SignPost", post, foot + new Vec3(0f, 1.2f, 0f), new Vec3(0.14f, 2.4f, 0.14f));
        var board = new SceneObject("SignBoard", parent);
        board.Transform.LocalPosition = foot + new Vec3(0f, 2.9f, 0f);
        Block(board, "Board", boardMaterial, Vec3.Zero, new Vec3(1.3f, 1.1f, 0.1f), collide: false);
        picture(board);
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
