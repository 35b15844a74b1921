using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Game;
using MoleManor.Game.Player;
using MoleManor.Game.Terrain;

namespace MoleManor.Scenes;

public static partial class GameScenes
{
    /// <summary>Where the player stands when the manor starts: on the ground (the capsule's centre 1 above it), facing the middle of the grounds.</summary>
    public static readonly Vec3 PlayerStart = new(64f, 1.02f, 30f);

    /// <summary>How far the camera sits along its view from the point 5 above the player.</summary>
    public const float PlayerCameraDistance = 2f;

    /// <summary>The first view looks down a little, so that the crosshair starts on the ground ahead.</summary>
    public const float PlayerStartPitch = 25f;

    /// <summary>The player camera's world pose when the manor starts (before the body settles on the ground).</summary>
    public static (Vec3 Position, Quat Rotation) PlayerStartView
    {
        get
        {
            Quat look = Quat.AngleAxis(PlayerStartPitch, Vec3.Right);
            return (PlayerStart + CameraRestPosition(look, PlayerCameraDistance), look);
        }
    }

    // Where the controller keeps the camera: 5 above the body's centre, pushed along the view.
    private static Vec3 CameraRestPosition(Quat look, float distance) => new Vec3(0f, 5f, 0f) + look * Vec3.Forward * distance;

    // The player on the manor's ground, and the controls hint for a first game.
    private static void AddPlayer(SceneContext scene)
    {
        scene.Player = BuildPlayer(scene.Host, scene.Terrain, PlayerStart);
        new SceneObject("ControlsHint", scene.Host).AddComponent<ControlsHint>();
    }

    /// <summary>
    /// The player: a capsule body on the "Player" layer, standing with its centre at position, with the
    /// view camera (tagged "MainCamera", the shovel in hand as its child) looking pitch degrees down.
    /// Call inside a build batch; the shovel templates must be registered.
    /// </summary>
    public static PlayerController BuildPlayer(EngineHost host, TerrainManager? terrain, Vec3 position, float pitch = PlayerStartPitch)
    {
        var playerObject = new SceneObject("Player", host) { Tag = "Player", Layer = GameLayers.Player };
        playerObject.Transform.LocalPosition = position;

        var body = playerObject.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.FreezeRotation = true;
        var capsule = playerObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;

        var controller = playerObject.AddComponent<PlayerController>();
        controller.terrainManager = terrain;
        controller.terrainLayer = Layers.GetMask("Terrain");
        controller.cameraLayer = Layers.GetMask("Grounds");
        controller.climbLayer = Layers.GetMask("Grounds");
        controller.attackLayer = Layers.GetMask("Creature");
        controller.verticalRotation = pitch;
        controller.defaultCameraDistance = PlayerCameraDistance;
        controller.indicatorMaterial = new Material(Shaders.Unlit, "DigIndicator")
        {
            Color = new Color4(1f, 0.85f, 0.25f, 0.45f),
            Transparent = true,
        };

        var cameraObject = new SceneObject("PlayerCamera", playerObject) { Tag = "MainCamera" };
        Quat look = Quat.AngleAxis(pitch, Vec3.Right);
        cameraObject.Transform.LocalRotation = look;
        cameraObject.Transform.LocalPosition = CameraRestPosition(look, PlayerCameraDistance);
        controller.playerCamera = cameraObject.AddComponent<Camera>();
        ApplySky(controller.playerCamera);

        // The wooden shovel, as authored; the saved shovel level swaps in its own model when the scene starts.
        Template? shovel = host.Resources.Load<Template>(ShovelModels.FOLDER + ShovelModels.ModelNameForLevel(1));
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
        return controller;
    }
}

public sealed partial class SceneContext
{
    /// <summary>The player, set by the player part (for the creature and the camera direction).</summary>
    public PlayerController? Player { get; set; }
}
