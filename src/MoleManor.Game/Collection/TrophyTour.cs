using MoleManor.Game.CameraDirection;
using MoleManor.Game.Hud;

namespace MoleManor.Game.Collection;

/// <summary>
/// The hole as a trophy: the first time the player stands on the bedrock (the achievement
/// <see cref="Achievement.BEDROCK_ID"/> is earned), the camera manager flies a short sequence over the
/// pit, around its rim, down the shaft to the player and back into the player's own view; then the
/// records page opens. Any key, click or pad button skips it (and the page), as it skips the fly-over. Without a camera
/// manager in the scene (a manor started on its own) the tour makes one for itself and removes it after.
/// </summary>
public sealed class TrophyTour : Behaviour
{
    public const string TOUR_TIP = "挖到基岩了！看看你挖出的矿坑吧";

    public SceneObject? player;
    public Camera? playerCamera;

    /// <summary>Seconds each point of the tour takes to reach, and then holds.</summary>
    public float pointTime = 1.2f;

    /// <summary>Height of the undug lawn.</summary>
    public float lawnHeight;

    private CameraManager? manager;
    private bool madeManager;
    private SceneObject? points;
    private List<CameraPoint>? savedSequence;
    private List<Camera>? savedCameras;
    private CameraPoint? savedDefault;
    private bool savedLoop;

    /// <summary>True from the start of the tour until it has ended or been skipped.</summary>
    public bool IsPlaying { get; private set; }

    protected override void OnCreate() => RecordKeeper.OnAchievementEarned += Earned;

    protected override void OnDestroy()
    {
        RecordKeeper.OnAchievementEarned -= Earned;
        if (IsPlaying)
            Finish(openRecords: false);
    }

    private void Earned(Achievement achievement)
    {
        if (achievement.id == Achievement.BEDROCK_ID && !IsPlaying)
            Play();
    }

    /// <summary>Flies the tour around the pit the player stands in.</summary>
    public void Play()
    {
        if (!player.Exists() || !playerCamera.Exists())
            return;
        manager = CameraManager.Instance;
        madeManager = !manager.Exists();
        if (madeManager)
            manager = MakeManager();
        savedSequence = new List<CameraPoint>(manager!.cameraSequence);
        savedCameras = new List<Camera>(manager.playerCameras);
        savedDefault = manager.defaultCameraPoint;
        savedLoop = manager.loopSequence;

        if (manager.mainCamera.Exists())
            manager.mainCamera.Transform.SetPositionAndRotation(playerCamera.Transform.Position, playerCamera.Transform.Rotation);
        manager.ClearSequence();
        foreach (CameraPoint point in BuildPoints())
            manager.AddCameraPoint(point);
        manager.playerCameras.Clear();
        manager.playerCameras.Add(playerCamera);
        manager.defaultCameraPoint = manager.cameraSequence[^1];
        manager.loopSequence = false;
        IsPlaying = true;
        Log.Info("Bedrock reached: the tour of the pit plays");
        TipManager.Instance?.ShowTip(TOUR_TIP, true);
        manager.PlaySequence();
    }

    protected override void OnUpdate()
    {
        // Played to its end, the tour hands over to the records page; skipped, straight back to the game.
        if (IsPlaying && (!manager.Exists() || !manager.IsPlaying()))
            Finish(openRecords: manager.Exists() && manager.GetCurrentSequenceIndex() >= manager.cameraSequence.Count);
    }

    // Above the hole, around its rim looking in, straight down the shaft to the player, then the player's view.
    private List<CameraPoint> BuildPoints()
    {
        points = new SceneObject("TrophyTourPoints", SceneObject.Host);
        Vec3 bottom = player!.Transform.Position;
        float lawn = lawnHeight;
        var target = new SceneObject("PitBottom", points);
        target.Transform.Position = bottom;
        // Just inside the hole: seen from the rim, the pit's mouth sits in the middle of the picture.
        var mouth = new SceneObject("PitMouth", points);
        mouth.Transform.Position = new Vec3(bottom.x, MathF.Max(lawn - 4f, bottom.y), bottom.z);

        var list = new List<CameraPoint>
        {
            Point("Overview", new Vec3(bottom.x, lawn + 30f, bottom.z - 24f), mouth, 55f),
        };
        for (int i = 0; i < 3; i++)
        {
            float angle = (200f + i * 120f) * Mathf.Deg2Rad;
            list.Add(Point("Rim" + i, new Vec3(bottom.x + MathF.Sin(angle) * 13f, lawn + 7f, bottom.z + MathF.Cos(angle) * 13f), mouth, 60f));
        }
        list.Add(Point("Mouth", new Vec3(bottom.x, lawn + 4f, bottom.z - 0.6f), target, 65f));
        list.Add(Point("Shaft", new Vec3(bottom.x, bottom.y + 9f, bottom.z - 0.8f), target, 70f));
        CameraPoint back = Point("PlayerView", playerCamera!.Transform.Position, null, playerCamera.FieldOfView);
        back.Transform.Rotation = playerCamera.Transform.Rotation;
        list.Add(back);
        return list;
    }

    private CameraPoint Point(string name, Vec3 position, SceneObject? lookAt, float fieldOfView)
    {
        var obj = new SceneObject(name, points);
        obj.Transform.Position = position;
        CameraPoint point = obj.AddComponent<CameraPoint>();
        point.lookAtTarget = lookAt;
        point.fieldOfView = fieldOfView;
        point.blendTime = pointTime;
        return point;
    }

    // A sequence camera of its own, with the player camera's sky, that skips like the fly-over.
    private CameraManager MakeManager()
    {
        var obj = new SceneObject("TourCameraManager", SceneObject.Host);
        var cameraObject = new SceneObject("TourCamera", obj);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.NearClip = 0.05f;
        camera.SkyTop = playerCamera!.SkyTop;
        camera.SkyHorizon = playerCamera.SkyHorizon;
        cameraObject.SetActive(false);
        obj.SetActive(false);
        CameraManager made = obj.AddComponent<CameraManager>();
        made.mainCamera = camera;
        made.playIntro = false;
        obj.AddComponent<CameraSequenceSkip>();
        obj.SetActive(true);
        return made;
    }

    private void Finish(bool openRecords)
    {
        IsPlaying = false;
        if (manager.Exists())
        {
            if (manager.IsPlaying())
                manager.StopSequence();
            if (madeManager)
            {
                SceneObject.Destroy(manager.SceneObject);
            }
            else
            {
                manager.ClearSequence();
                manager.cameraSequence.AddRange(savedSequence ?? new List<CameraPoint>());
                manager.playerCameras.Clear();
                manager.playerCameras.AddRange(savedCameras ?? new List<Camera>());
                manager.defaultCameraPoint = savedDefault;
                manager.loopSequence = savedLoop;
            }
        }
        if (points.Exists())
            SceneObject.Destroy(points);
        points = null;
        manager = null;
        if (openRecords)
            CollectionBook.Instance?.Open(CollectionBook.Page.Records);
    }
}
