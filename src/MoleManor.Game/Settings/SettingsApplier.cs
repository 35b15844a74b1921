using MoleManor.Game.Hud;
using MoleManor.Game.Player;

namespace MoleManor.Game.Settings;

/// <summary>
/// Applies the settings in a scene as soon as they change: the player camera's field of view, the sun's
/// shadows and the four sound channels' volumes (the look speed and the controls are read where they
/// are used).
/// </summary>
public sealed class SettingsApplier : Behaviour
{
    public Camera? playerCamera;
    public AudioManager? audioManager;

    protected override void OnEnable()
    {
        GameSettings.Changed += Apply;
        Apply(GameSettings.Current);
    }

    protected override void OnDisable() => GameSettings.Changed -= Apply;

    protected override void OnStart()
    {
        // The sound manager and the player may be made after this object in the scene.
        audioManager ??= AudioManager.Instance;
        if (!playerCamera.Exists())
            playerCamera = SceneObject.FindWithTag("Player")?.GetComponent<PlayerController>()?.playerCamera;
        Apply(GameSettings.Current);
    }

    private float _aspect;

    // A window turned to portrait (or back) widens the view again.
    protected override void OnLateUpdate()
    {
        float aspect = Aspect;
        if (MathF.Abs(aspect - _aspect) > 1e-3f)
            Apply(GameSettings.Current);
    }

    private float Aspect => SceneObject.Host.Devices.Window.Height > 0 ? (float)SceneObject.Host.Devices.Window.Width / SceneObject.Host.Devices.Window.Height : 1f;

    /// <summary>
    /// The vertical field of view that shows at least as much across as the setting shows in a 4:3
    /// window: a narrower (portrait) window sees taller instead of losing the hands at the sides.
    /// </summary>
    public static float FieldOfViewFor(float vertical, float aspect)
    {
        const float NARROWEST = 4f / 3f;
        if (aspect >= NARROWEST || aspect <= 0f)
            return vertical;
        float half = MathF.Atan(MathF.Tan(vertical * 0.5f * Mathf.Deg2Rad) * NARROWEST / aspect);
        return MathF.Min(2f * half * Mathf.Rad2Deg, 120f);
    }

    public void Apply(GameSettings settings)
    {
        _aspect = Aspect;
        if (playerCamera.Exists())
            playerCamera.FieldOfView = FieldOfViewFor(settings.fieldOfView, _aspect);
        SceneObject.Host.Graphics.Settings.Shadows = settings.shadows;
        SceneObject.Host.Graphics.Settings.RenderScale = settings.renderScale;
        AudioManager? audio = audioManager;
        if (!audio.Exists())
            return;
        if (audio.bgmSource.Exists())
            audio.bgmSource!.Volume = audio.bgmSetting.volume * settings.musicVolume;
        if (audio.sfxSource.Exists())
            audio.sfxSource.Volume = audio.digSetting.volume * settings.effectsVolume;
        if (audio.signalSource.Exists())
            audio.signalSource.Volume = audio.signalSetting.volume * settings.detectorVolume;
        if (audio.tickSource.Exists())
            audio.tickSource.Volume = audio.tickSetting.volume * settings.tickVolume;
    }
}
