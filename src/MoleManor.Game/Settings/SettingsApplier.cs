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

    public void Apply(GameSettings settings)
    {
        if (playerCamera.Exists())
            playerCamera.FieldOfView = settings.fieldOfView;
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
