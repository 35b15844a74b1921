using System.Globalization;
using MoleManor.Game.Hud;

namespace MoleManor.Game.Settings;

/// <summary>
/// The window's own keys, in every scene: F11 switches between a window and borderless full screen (the
/// 窗口模式 setting follows and is saved), F12 keeps the frame just shown as a PNG in the profile folder
/// (beside the preference store) and says so on the screen's toast. One lives across scene loads.
/// </summary>
public sealed class WindowShortcuts : Behaviour
{
    /// <summary>Keys of the toast after F12.</summary>
    public const string ScreenshotSaved = "toast.screenshot_saved";
    public const string ScreenshotFailed = "toast.screenshot_failed";

    public static WindowShortcuts? Instance { get => HostRegistry.Find<WindowShortcuts>(); private set => HostRegistry.Put(value); }

    /// <summary>The scene's shortcuts: the ones already kept across loads, or new ones made to be kept.</summary>
    public static WindowShortcuts Ensure(EngineHost host)
    {
        if (Instance.Exists() && Instance.SceneObject.Host == host)
            return Instance;
        var obj = new SceneObject("WindowShortcuts", host);
        obj.DontDestroyOnLoad();
        return obj.AddComponent<WindowShortcuts>();
    }

    /// <summary>File name of an F12 screenshot taken at time.</summary>
    public static string ScreenshotName(DateTime time) =>
        "screenshot-" + time.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnUpdate()
    {
        EngineHost host = SceneObject.Host;
        if (host.Input.GetKeyDown(Key.F11))
        {
            IWindowDevice window = host.Devices.Window;
            window.SetMode(window.Mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed);
            GameSettings.Current.KeepWindowMode(window.Mode, host.Preferences);
        }
        if (host.Input.GetKeyDown(Key.F12))
        {
            string folder = Path.GetDirectoryName(host.Preferences.FilePath)!;
            bool saved = host.Graphics.Device.SaveScreenshot(Path.Combine(folder, ScreenshotName(DateTime.Now)));
            ToastUI.Instance?.ShowMessage(Texts.Get(saved ? ScreenshotSaved : ScreenshotFailed));
        }
    }
}
