using System.Globalization;
using MoleManor.Engine.Hosting;
using MoleManor.Game.Hud;

namespace MoleManor.Game.Settings;

/// <summary>
/// The settings screen (设置), opened from the main menu and the pause panel. Each value has its label
/// and −/+ or on/off buttons, each action a key button and a pad button: pressing one waits for the new
/// key (or pad button); Escape or the pad's East button cancels, and a key another action has is refused
/// with a message naming it. Every change is applied at once and saved.
/// </summary>
public sealed partial class SettingsPanel : Behaviour, IKeyHandler
{
    /// <summary>Keys of the panel's messages in the texts.</summary>
    public const string WAIT_KEY_TEXT = "settings.wait_key", WAIT_PAD_TEXT = "settings.wait_pad", RESERVED_TEXT = "settings.reserved",
        CONFLICT_FORMAT = "settings.conflict", RESET_TEXT = "settings.reset_done";

    /// <summary>Value labels by setting name ("MouseSensitivity", "InvertY", ...).</summary>
    public readonly Dictionary<string, Label> values = new(StringComparer.Ordinal);

    /// <summary>Key and pad button captions by action id.</summary>
    public readonly Dictionary<string, Label> keyLabels = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Label> padLabels = new(StringComparer.Ordinal);

    public Label? messageText;
    public UiScreen? screen;

    /// <summary>The prompt shown over everything while a key or pad button is awaited: its object, the action's name and what to press.</summary>
    public SceneObject? prompt;
    public Label? promptAction;
    public Label? promptText;

    /// <summary>The pages (picture, sound, play, keys) and the tabs that show them, in order.</summary>
    public readonly List<SceneObject> pages = new();
    public readonly List<Button> tabs = new();

    public static readonly Color4 TabColor = new(0.93f, 0.62f, 0.2f), ChosenTabColor = new(1f, 0.86f, 0.35f);

    /// <summary>The page on show.</summary>
    public int Page { get; private set; }

    private ControlAction? _waitingKey;
    private ControlAction? _waitingPad;
    private long _waitStartFrame;

    /// <summary>The action waiting for a new key or pad button, if any.</summary>
    public ControlAction? Waiting => _waitingKey ?? _waitingPad;

    /// <summary>Shows one page and marks its tab; a wait for a key ends with the page it began on.</summary>
    public void ShowPage(int page)
    {
        if (page < 0 || page >= pages.Count)
            return;
        CancelWait();
        Page = page;
        for (int i = 0; i < pages.Count; i++)
        {
            if (pages[i].Exists())
                pages[i].SetActive(i == page);
            if (i < tabs.Count && tabs[i].Exists() && tabs[i].TargetGraphic is Image image)
                image.Color = i == page ? ChosenTabColor : TabColor;
        }
        Say(string.Empty);
    }

    /// <summary>Shows the screen.</summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        Refresh();
        Say(string.Empty);
    }

    public void Close()
    {
        CancelWait();
        SceneObject.SetActive(false);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => CancelWait();

    /// <summary>Steps a numeric setting by one notch (step -1 or 1).</summary>
    public void Adjust(string name, int step)
    {
        GameSettings s = GameSettings.Current;
        switch (name)
        {
            case "MouseSensitivity":
                s.mouseSensitivity = Step(s.mouseSensitivity, step * 0.1f, GameSettings.MIN_SENSITIVITY, GameSettings.MAX_SENSITIVITY);
                break;
            case "FieldOfView":
                s.fieldOfView = Step(s.fieldOfView, step * 5f, GameSettings.MIN_FIELD_OF_VIEW, GameSettings.MAX_FIELD_OF_VIEW);
                break;
            case "MusicVolume":
                s.musicVolume = Step(s.musicVolume, step * 0.1f, 0f, 1f);
                break;
            case "EffectsVolume":
                s.effectsVolume = Step(s.effectsVolume, step * 0.1f, 0f, 1f);
                break;
            case "DetectorVolume":
                s.detectorVolume = Step(s.detectorVolume, step * 0.1f, 0f, 1f);
                break;
            case "TickVolume":
                s.tickVolume = Step(s.tickVolume, step * 0.1f, 0f, 1f);
                break;
            case "RenderScale":
                s.renderScale = Step(s.renderScale, step * 0.1f, RenderSettings.MinRenderScale, 1f);
                break;
            case "UiScale":
                s.uiScale = Step(s.uiScale, step * 0.25f, GameSettings.MIN_UI_SCALE, GameSettings.MAX_UI_SCALE);
                break;
            case "WindowMode":
                s.windowMode = (WindowMode)(((int)s.windowMode + step + 3) % 3);
                break;
            case "FrameCap":
                s.frameCap = Cycle(GameSettings.FrameCaps, s.frameCap, step);
                break;
            case "WindowSize":
                StepWindowSize(s, step);
                break;
            case "Language":
                StepLanguage(s, step);
                break;
            default:
                return;
        }
        Changed();
    }

    private static int Cycle(int[] choices, int current, int step)
    {
        int i = Math.Max(Array.IndexOf(choices, current), 0);
        return choices[(i + step + choices.Length) % choices.Length];
    }

    // To the next listed size that fits the monitor, larger or smaller than the window's size now.
    private void StepWindowSize(GameSettings s, int step)
    {
        IWindowDevice window = SceneObject.Host.Devices.Window;
        (int mw, int mh) = window.MonitorSize;
        var fitting = Array.FindAll(GameSettings.WindowSizes, z => mw <= 0 || (z.Width <= mw && z.Height <= mh));
        if (fitting.Length == 0)
            return;
        int w = s.windowWidth > 0 ? s.windowWidth : window.Width, h = s.windowHeight > 0 ? s.windowHeight : window.Height;
        int exact = Array.IndexOf(fitting, (w, h));
        int index = exact >= 0 ? exact + step
            : step > 0 ? Array.FindIndex(fitting, z => z.Width * z.Height > w * h)
            : Array.FindLastIndex(fitting, z => z.Width * z.Height < w * h);
        if (index < 0 && exact < 0)
            return;
        (s.windowWidth, s.windowHeight) = fitting[Math.Clamp(index, 0, fitting.Length - 1)];
        GameSettings.WindowSizeFixed = false;
    }

    // To the next language the content offers; the choice is the player's from now on (over --language too).
    private void StepLanguage(GameSettings s, int step)
    {
        IReadOnlyList<string> languages = SceneObject.Host.Texts.Languages;
        if (languages.Count == 0)
            return;
        int i = 0;
        string now = s.LanguageFor(SceneObject.Host);
        for (int k = 0; k < languages.Count; k++)
        {
            if (languages[k] == now)
                i = k;
        }
        s.language = languages[(i + step % languages.Count + languages.Count) % languages.Count];
        GameLanguage.ForThisRun = null;
    }

    // Steps on a grid of the step size, so that repeated tenths never drift (0.30000001).
    private static float Step(float value, float step, float min, float max)
    {
        float grid = MathF.Abs(step);
        float next = MathF.Round((value + step) / grid) * grid;
        return Math.Clamp(next, min, max);
    }

    /// <summary>Flips an on/off setting.</summary>
    public void Toggle(string name)
    {
        GameSettings s = GameSettings.Current;
        switch (name)
        {
            case "InvertY":
                s.invertY = !s.invertY;
                break;
            case "VSync":
                s.vsync = !s.vsync;
                break;
            case "ToggleDig":
                s.toggleDig = !s.toggleDig;
                break;
            case "ToggleJetpack":
                s.toggleJetpack = !s.toggleJetpack;
                break;
            case "PauseWhenUnfocused":
                s.pauseWhenUnfocused = !s.pauseWhenUnfocused;
                break;
            case "Shadows":
                s.shadows = !s.shadows;
                break;
            case "Captions":
                s.captions = !s.captions;
                break;
            case "Ticks":
                s.ticks = !s.ticks;
                break;
            case "CameraKick":
                s.cameraKick = !s.cameraKick;
                break;
            case "HeadBob":
                s.headBob = !s.headBob;
                break;
            default:
                return;
        }
        Changed();
    }

    /// <summary>Everything back to how the game ships.</summary>
    public void ResetToDefaults()
    {
        CancelWait();
        GameSettings.Current.ResetToDefaults(captionsByDefault: !SceneObject.Host.Devices.Audio.IsReady);
        Changed();
        Say(Texts.Get(RESET_TEXT));
    }

    // Applies, saves and shows a change.
    private void Changed()
    {
        GameSettings s = GameSettings.Current;
        s.ApplyTo(SceneObject.Host);
        s.Save(SceneObject.Host.Preferences);
        GameSettings.NotifyChanged();
        Refresh();
    }

    private void Say(string text)
    {
        if (messageText.Exists())
            messageText.Text = text;
    }

    /// <summary>Writes every value and binding into its label.</summary>
    public void Refresh()
    {
        GameSettings s = GameSettings.Current;
        Set("MouseSensitivity", s.mouseSensitivity.ToString("0.0", CultureInfo.InvariantCulture));
        Set("InvertY", OnOff(s.invertY));
        Set("FieldOfView", s.fieldOfView.ToString("0", CultureInfo.InvariantCulture) + "°");
        Set("MusicVolume", Percent(s.musicVolume));
        Set("EffectsVolume", Percent(s.effectsVolume));
        Set("DetectorVolume", Percent(s.detectorVolume));
        Set("Ticks", OnOff(s.ticks));
        Set("TickVolume", Percent(s.tickVolume));
        Set("WindowMode", ModeName(s.windowMode));
        Set("WindowSize", s.windowWidth > 0 ? SizeName(s.windowWidth, s.windowHeight) : SizeName(SceneObject.Host.Devices.Window.Width, SceneObject.Host.Devices.Window.Height));
        Set("VSync", OnOff(s.vsync));
        Set("FrameCap", s.frameCap switch
        {
            GameSettings.FRAME_CAP_AUTO => Texts.Get("settings.frame_cap.auto"),
            GameSettings.FRAME_CAP_OFF => Texts.Get("settings.frame_cap.off"),
            _ => s.frameCap.ToString(CultureInfo.InvariantCulture),
        });
        Set("RenderScale", Percent(s.renderScale));
        Set("UiScale", Percent(s.uiScale));
        Set("ToggleDig", Texts.Get(s.toggleDig ? "settings.press_to_toggle" : "settings.hold"));
        Set("ToggleJetpack", Texts.Get(s.toggleJetpack ? "settings.press_to_toggle" : "settings.hold"));
        Set("Language", LanguageName(SceneObject.Host.Texts, s.LanguageFor(SceneObject.Host)));
        Set("PauseWhenUnfocused", OnOff(s.pauseWhenUnfocused));
        Set("Captions", OnOff(s.captions));
        Set("Shadows", OnOff(s.shadows));
        Set("CameraKick", OnOff(s.cameraKick));
        Set("HeadBob", OnOff(s.headBob));
        foreach (ControlAction a in ControlAction.All)
        {
            if (keyLabels.TryGetValue(a.Id, out Label? key) && key.Exists())
                key.Text = _waitingKey == a ? "…" : a.KeyLabel(s.KeyOf(a));
            if (padLabels.TryGetValue(a.Id, out Label? pad) && pad.Exists())
                pad.Text = _waitingPad == a ? "…" : ControlAction.ButtonName(s.PadOf(a));
        }
    }

    private void Set(string name, string text)
    {
        if (values.TryGetValue(name, out Label? label) && label.Exists())
            label.Text = text;
    }

    private static string OnOff(bool on) => Texts.Get(on ? "settings.on" : "settings.off");

    public static string ModeName(WindowMode mode) => Texts.Get(mode switch
    {
        WindowMode.Borderless => "settings.window_mode.borderless",
        WindowMode.Fullscreen => "settings.window_mode.fullscreen",
        _ => "settings.window_mode.windowed",
    });

    /// <summary>A language's name as its own table writes it ("中文", "English"); its code when the table lacks one.</summary>
    public static string LanguageName(TextCatalog texts, string language) =>
        texts.Table(language) is { } table && table.TryGet(LANGUAGE_NAME_KEY, out string name) ? name : language;

    /// <summary>The key of each table's name for its own language.</summary>
    public const string LANGUAGE_NAME_KEY = "language.name";

    private static string SizeName(int w, int h) => w.ToString(CultureInfo.InvariantCulture) + "×" + h.ToString(CultureInfo.InvariantCulture);

    private static string Percent(float v) => MathF.Round(v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
}
