using MoleManor.Game.Hud;

namespace MoleManor.Game.CameraDirection;

/// <summary>
/// Plays scripted camera moves: the sequence camera (<see cref="mainCamera"/>) flies from point to point,
/// blending position, rotation and field of view along each point's curve, with the player's own cameras
/// switched off meanwhile. When the scene starts it stands at the default point, shows the opening tip and
/// plays the intro sequence; at the end the view goes back to the player's cameras. One manager lives
/// across scene loads; a later one destroys itself, so the intro plays once per run.
/// </summary>
public sealed class CameraManager : Behaviour
{
    public const string INTRO_TIP = "庄园中出现了巨大的鼹鼠，快去调查！";

    public static CameraManager? Instance { get => HostRegistry.Find<CameraManager>(); private set => HostRegistry.Put(value); }

    /// <summary>The sequence camera; the scene's main camera when not set.</summary>
    public Camera? mainCamera;

    /// <summary>Where the sequence camera stands before and after a sequence.</summary>
    public CameraPoint? defaultCameraPoint;

    public List<CameraPoint> cameraSequence = new();
    public bool loopSequence;

    /// <summary>The player's cameras, switched off while a sequence plays.</summary>
    public List<Camera> playerCameras = new();

    /// <summary>Blends advance with real frame time instead of game time.</summary>
    public bool useUnscaledTime;

    /// <summary>The point being blended to, or reached last.</summary>
    public CameraPoint? targetPoint;

    /// <summary>Elapsed blend time over the blend time; 0 when a blend starts; not clamped.</summary>
    public float blendProgress = 1f;

    public Vec3 startPosition;
    public Quat startRotation = Quat.Identity;
    public float startFOV;
    public Routine? blendRoutine;
    public Routine? sequenceRoutine;
    public int currentSequenceIndex;
    public bool isPlaying;

    /// <summary>Whether the scene start puts the camera at the default point, shows the opening tip and plays the sequence; off for a manager made later for another sequence.</summary>
    public bool playIntro = true;

    protected override void OnCreate()
    {
        if (Instance.Exists() && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad();
        mainCamera ??= Camera.Main;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnStart()
    {
        if (!playIntro)
            return;
        if (defaultCameraPoint is not null)
            SetCameraPoint(defaultCameraPoint, true);
        TipManager.Instance?.ShowTip(INTRO_TIP, true);
        PlaySequence();
    }

    /// <summary>Plays <see cref="cameraSequence"/> from its first point; nothing when it is empty. Does not stop one already playing.</summary>
    public void PlaySequence()
    {
        if (cameraSequence.Count == 0)
            return;
        DisablePlayerCameras();
        isPlaying = true;
        currentSequenceIndex = 0;
        sequenceRoutine = StartRoutine(PlayCameraSequence());
    }

    /// <summary>Stops the sequence and any blend, gives the view back to the player and puts the sequence camera at the default point.</summary>
    public void StopSequence()
    {
        if (sequenceRoutine is not null)
            StopRoutine(sequenceRoutine);
        if (blendRoutine is not null)
            StopRoutine(blendRoutine);
        sequenceRoutine = null;
        blendRoutine = null;
        isPlaying = false;
        EnablePlayerCameras();
        if (defaultCameraPoint is not null)
            SetCameraPoint(defaultCameraPoint, true);
    }

    /// <summary>Jumps (instant) or blends the sequence camera to point; a blend running is stopped first. No point: nothing.</summary>
    public void SetCameraPoint(CameraPoint? point, bool instant)
    {
        if (point is null)
            return;
        if (blendRoutine is not null)
        {
            StopRoutine(blendRoutine);
            blendRoutine = null;
        }
        if (mainCamera is not null)
        {
            startPosition = mainCamera.Transform.Position;
            startRotation = mainCamera.Transform.Rotation;
            startFOV = mainCamera.FieldOfView;
        }
        targetPoint = point;
        if (instant)
        {
            UpdateCameraTransform(1f);
            return;
        }
        blendProgress = 0f;
        blendRoutine = StartRoutine(BlendToTarget());
    }

    public CameraPoint? GetCurrentCameraPoint() => targetPoint;
    public bool IsBlending() => blendRoutine is { IsRunning: true };
    public float GetBlendProgress() => blendProgress;
    public bool IsPlaying() => isPlaying;
    public int GetCurrentSequenceIndex() => currentSequenceIndex;

    /// <summary>Appends point to the sequence unless it is already in it.</summary>
    public void AddCameraPoint(CameraPoint point)
    {
        if (!cameraSequence.Contains(point))
            cameraSequence.Add(point);
    }

    public void RemoveCameraPoint(CameraPoint point) => cameraSequence.Remove(point);

    public void ClearSequence()
    {
        cameraSequence.Clear();
        currentSequenceIndex = 0;
    }

    private IEnumerator<Wait> PlayCameraSequence()
    {
        while (isPlaying)
        {
            if (currentSequenceIndex >= cameraSequence.Count)
            {
                // A looping sequence whose points were all removed while it played ends like any other.
                if (loopSequence && cameraSequence.Count > 0)
                {
                    currentSequenceIndex = 0;
                }
                else
                {
                    StopSequence();
                    yield break;
                }
            }
            CameraPoint point = cameraSequence[currentSequenceIndex];
            SetCameraPoint(point, false);
            while (IsBlending())
                yield return Wait.NextFrame;
            yield return Wait.Seconds(point.blendTime);
            currentSequenceIndex++;
        }
    }

    private IEnumerator<Wait> BlendToTarget()
    {
        CameraPoint target = targetPoint!;
        float duration = target.blendTime;
        float elapsed = 0f;
        while (true)
        {
            if (elapsed >= duration)
            {
                UpdateCameraTransform(1f);
                yield break;
            }
            elapsed += useUnscaledTime ? Time.RealDelta : Time.Delta;
            blendProgress = elapsed / duration;
            UpdateCameraTransform(target.blendCurve.Evaluate(blendProgress));
            yield return Wait.NextFrame;
        }
    }

    private void DisablePlayerCameras()
    {
        foreach (Camera camera in playerCameras)
        {
            if (camera.Exists())
                camera.SceneObject.SetActive(false);
        }
        if (mainCamera.Exists())
            mainCamera.SceneObject.SetActive(true);
    }

    private void EnablePlayerCameras()
    {
        foreach (Camera camera in playerCameras)
        {
            if (camera.Exists())
                camera.SceneObject.SetActive(true);
        }
        if (mainCamera.Exists())
            mainCamera.SceneObject.SetActive(false);
    }

    private void UpdateCameraTransform(float progress)
    {
        if (targetPoint is null || mainCamera is null)
            return;
        Transform point = targetPoint.Transform;
        Vec3 p = point.Position;
        Vec3 look = targetPoint.lookAtTarget is not null
            ? targetPoint.lookAtTarget.Transform.Position + targetPoint.lookAtOffset
            : p + point.Forward * 10f;
        Quat r = Quat.LookRotation(look - p, Vec3.Up);
        float f = Mathf.Clamp01(progress);
        Transform camera = mainCamera.Transform;
        camera.Position = startPosition + (p - startPosition) * f;
        camera.Rotation = Quat.Slerp(startRotation, r, f);
        mainCamera.FieldOfView = startFOV + f * (targetPoint.fieldOfView - startFOV);
    }
}
