using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Player;

namespace MoleManor;

public static partial class GameScenes
{
    /// <summary>Where the player stands when the manor starts: on the ground, in front of the middle of the grounds.</summary>
    public static readonly Vec3 PlayerStart = new(64f, 1.05f, 40f);

    /// <summary>The first view looks down a little, so that the crosshair starts on the ground ahead.</summary>
    public const float PlayerStartPitch = 25f;

    // The player: a capsule body on the "Player" layer with the view camera (and the shovel in hand)
    // as a child, the dig indicator's look, and the first-time controls hint.
    static partial void AddPlayer(SceneContext scene)
    {
        var playerObject = new SceneObject("Player", scene.Host) { Tag = "Player", Layer = Layers.Player };
        playerObject.Transform.LocalPosition = PlayerStart;

        var body = playerObject.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.FreezeRotation = true;
        var capsule = playerObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;

        var controller = playerObject.AddComponent<PlayerController>();
        controller.terrainManager = scene.Terrain;
        controller.terrainLayer = Layers.GetMask("Terrain");
        controller.attackLayer = Layers.GetMask("Creature");
        controller.verticalRotation = PlayerStartPitch;
        controller.indicatorMaterial = new Material(Shaders.Unlit, "DigIndicator")
        {
            Color = new Color4(1f, 0.85f, 0.25f, 0.45f),
            Transparent = true,
        };

        var cameraObject = new SceneObject("PlayerCamera", playerObject) { Tag = "MainCamera" };
        Quat pitch = Quat.AngleAxis(PlayerStartPitch, Vec3.Right);
        cameraObject.Transform.LocalRotation = pitch;
        cameraObject.Transform.LocalPosition = new Vec3(0f, 5f, 0f) + pitch * Vec3.Forward * controller.defaultCameraDistance;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Depth = 0f;
        controller.playerCamera = camera;

        // The wooden shovel, as authored; the saved shovel level swaps in its own model when the scene starts.
        Template? shovel = scene.Host.Resources.Load<Template>(ShovelModels.FOLDER + ShovelModels.ModelNameForLevel(1));
        if (shovel is not null)
        {
            SceneObject held = SceneObject.Instantiate(shovel, cameraObject.Transform);
            held.Transform.LocalPosition = ShovelModels.HeldPosition;
            held.Transform.LocalRotation = ShovelModels.HeldRotation;
            controller.shovelTransform = held.Transform;
        }
        else
        {
            Log.Error("Shovel model {0} is not registered; the player has no shovel in hand", ShovelModels.ModelNameForLevel(1));
        }

        playerObject.AddComponent<SavedUpgradeLoader>().player = controller;
        new SceneObject("ControlsHint", scene.Host).AddComponent<ControlsHint>();
        scene.Player = controller;
    }
}

public sealed partial class SceneContext
{
    /// <summary>The player, set by the player part (for the creature and the camera direction).</summary>
    public PlayerController? Player { get; set; }
}
