using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Game.CameraDirection;
using MoleManor.Game.Progress;

namespace MoleManor.Scenes;

// The opening fly-over: from high above the gate over the field to the house, past the stall and the
// workbench, back over the field and down into the player's own view. Any key, click or pad button skips
// it. It opens a game entered from the main menu (whose loading manager lives on); a manor started on
// its own (--scene, tests) begins in the player's view.
public static partial class GameScenes
{
    /// <summary>Seconds each point of the fly-over takes to reach, and then holds.</summary>
    public const float IntroPointTime = 1.6f;

    private static void AddCameraDirection(SceneContext scene)
    {
        if (!LoadingManager.Instance.Exists())
            return;
        var managerObject = new SceneObject("CameraManager", scene.Host);
        var sequenceObject = new SceneObject("SequenceCamera", managerObject);
        Camera sequenceCamera = sequenceObject.AddComponent<Camera>();
        sequenceCamera.NearClip = 0.05f;
        ApplySky(sequenceCamera);
        sequenceObject.SetActive(false);

        CameraManager manager = managerObject.AddComponent<CameraManager>();
        manager.mainCamera = sequenceCamera;
        if (scene.Player?.playerCamera is Camera playerCamera)
            manager.playerCameras.Add(playerCamera);
        managerObject.AddComponent<CameraSequenceSkip>();

        var points = new SceneObject("IntroPoints", scene.Host);
        Vec3 fieldMiddle = new(FieldSize / 2f, 0f, FieldSize / 2f);
        manager.defaultCameraPoint = Point(points, "Overview", new Vec3(FieldSize / 2f, 34f, GroundsMin.y - 10f), Look(points, "FieldMiddle", fieldMiddle), 55f);

        manager.cameraSequence.Add(manager.defaultCameraPoint);
        manager.cameraSequence.Add(Point(points, "House", new Vec3(FieldSize / 2f, 9f, FieldSize - 6f), Look(points, "HouseDoor", HouseFront + new Vec3(0f, 6f, 0f)), 50f));
        manager.cameraSequence.Add(Point(points, "Stall", StallPosition + new Vec3(6f, 3.2f, -9f), Look(points, "StallCounter", StallPosition + new Vec3(0f, 1.6f, 0f)), 45f));
        manager.cameraSequence.Add(Point(points, "Workbench", WorkbenchPosition + new Vec3(-6f, 3.2f, -9f), Look(points, "WorkbenchTop", WorkbenchPosition + new Vec3(0f, 1.4f, 0f)), 45f));
        manager.cameraSequence.Add(Point(points, "Field", new Vec3(FieldSize / 2f, 26f, FieldSize + 4f), Look(points, "FieldSouth", new Vec3(FieldSize / 2f, 0f, 40f)), 60f));

        // Last, the player's own view as the manor starts, so that the hand-back shows no jump.
        (Vec3 position, Quat rotation) = PlayerStartView;
        CameraPoint player = Point(points, "PlayerView", position, null, 60f);
        player.Transform.Rotation = rotation;
        manager.cameraSequence.Add(player);
    }

    private static CameraPoint Point(SceneObject parent, string name, Vec3 position, SceneObject? lookAt, float fieldOfView)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        CameraPoint point = obj.AddComponent<CameraPoint>();
        point.lookAtTarget = lookAt;
        point.fieldOfView = fieldOfView;
        point.blendTime = IntroPointTime;
        return point;
    }

    private static SceneObject Look(SceneObject parent, string name, Vec3 position)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        return obj;
    }
}
