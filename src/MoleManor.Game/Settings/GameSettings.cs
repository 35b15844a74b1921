using System.Globalization;
using MoleManor.Engine.Hosting;

namespace MoleManor.Game.Settings;

/// <summary>
/// The player's settings: look, shadows, sound (the detector's tick too), window, captions and controls. Kept in the preference store under
/// keys of their own ("Settings_" + name); a missing value is the default, a damaged one (wrong type, out
/// of range, an unknown key name) falls back to its default with a warning. <see cref="Current"/> is what
/// the game runs with; <see cref="Changed"/> fires after every change so the game applies it at once.
/// </summary>
public sealed partial class GameSettings
{
    public const string KEY_PREFIX = "Settings_";

    public const float MIN_SENSITIVITY = 0.2f, MAX_SENSITIVITY = 4f, DEFAULT_SENSITIVITY = 1f;
    public const float MIN_FIELD_OF_VIEW = 50f, MAX_FIELD_OF_VIEW = 100f, DEFAULT_FIELD_OF_VIEW = 60f;
    public const float DEFAULT_TICK_VOLUME = 0.6f;

    /// <summary>Multiplies the look speed of the mouse and the right stick.</summary>
    public float mouseSensitivity = DEFAULT_SENSITIVITY;
    public bool invertY;

    /// <summary>The player camera's vertical field of view in degrees.</summary>
    public float fieldOfView = DEFAULT_FIELD_OF_VIEW;

    /// <summary>Channel volumes, 0 … 1, times each sound's own volume.</summary>
    public float musicVolume = 1f;
    public float effectsVolume = 1f;
    public float detectorVolume = 1f;

    /// <summary>The detector's soft tick below the first beep (warmer, colder): on, and its own volume.</summary>
    public bool ticks = true;
    public float tickVolume = DEFAULT_TICK_VOLUME;

    /// <summary>Windowed, borderless full screen or full screen; F11 switches between a window and borderless.</summary>
    public WindowMode windowMode;

    /// <summary>The window's size while windowed; 0 x 0 keeps the size it opens with.</summary>
    public int windowWidth, windowHeight;

    public bool vsync = true;

    /// <summary>Frames per second at most: FRAME_CAP_AUTO paces to the monitor, FRAME_CAP_OFF not at all.</summary>
    public int frameCap = FRAME_CAP_AUTO;

    public const int FRAME_CAP_AUTO = -1, FRAME_CAP_OFF = 0;

    /// <summary>The frame caps the settings step through.</summary>
    public static readonly int[] FrameCaps = { FRAME_CAP_AUTO, 30, 60, 120, 144, FRAME_CAP_OFF };

    /// <summary>Window sizes offered while windowed (those that fit the monitor).</summary>
    public static readonly (int Width, int Height)[] WindowSizes =
    {
        (800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160),
    };

    /// <summary>A press starts digging or the jetpack and the next stops it, instead of holding the button.</summary>
    public bool toggleDig, toggleJetpack;

    /// <summary>The game pauses itself when the window loses the keyboard and mouse.</summary>
    public bool pauseWhenUnfocused = true;

    /// <summary>Text lines for the sounds that tell the player something; on by default without a sound device.</summary>
    public bool captions;

    /// <summary>The sun's shadows; off by default, as they cost a software renderer a good part of its frame.</summary>
    public bool shadows;

    /// <summary>The 3D scene's share of the window's resolution (0.5 … 1; the HUD is always sharp): slow machines draw fewer pixels.</summary>
    public float renderScale = 1f;

    /// <summary>The player's UI scale: the HUD, the screens and the dialogs drawn this much larger or smaller (as far as they fit the window).</summary>
    public float uiScale = 1f;

    public const float MIN_UI_SCALE = 0.75f, MAX_UI_SCALE = 1.5f;

    /// <summary>Moves at every change of a key or pad button (the hints on screen are made again then).</summary>
    public int BindingsVersion { get; private set; }

    /// <summary>The language the player chose in 设置 (a code of content/Texts/languages.json); none: the system's.</summary>
    public string? language;

    /// <summary>A small kick of the view at each dig and strike; off for players whom motion unsettles.</summary>
    public bool cameraKick = true;

    /// <summary>The view bobbing with each step while walking; off for players whom motion unsettles.</summary>
    public bool headBob = true;

    private readonly Dictionary<string, Key> _keys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GamepadButton?> _pads = new(StringComparer.Ordinal);

    public GameSettings(bool captionsByDefault = false)
    {
        captions = captionsByDefault;
        foreach (ControlAction a in ControlAction.All)
        {
            _keys[a.Id] = a.Key;
            _pads[a.Id] = a.Pad;
        }
    }

    /// <summary>The settings the game runs with (the current host's; the shipped defaults until some are made current).</summary>
    public static GameSettings Current => HostRegistry.Shared<InHost>().Settings;

    /// <summary>After a setting of <see cref="Current"/> changed (or new settings were made current).</summary>
    public static event Action<GameSettings>? Changed
    {
        add => HostRegistry.Shared<InHost>().Changed += value;
        remove => HostRegistry.Shared<InHost>().Changed -= value;
    }

    /// <summary>Makes settings current and tells the game.</summary>
    public static void MakeCurrent(GameSettings settings)
    {
        InHost state = HostRegistry.Shared<InHost>();
        state.Settings = settings;
        state.Changed?.Invoke(settings);
    }

    /// <summary>
    /// Makes the player's saved settings current in a new host and applies them before its first frame:
    /// captions on by default where nothing can be heard; a window size (windowSizeFixed) or pacing
    /// (pacingFixed) this run fixed waits for the next run; the language is this run's (language), else the
    /// saved one, else the system's (systemLanguage).
    /// </summary>
    public static GameSettings StartIn(EngineHost host, bool windowSizeFixed, bool pacingFixed, string? language, string? systemLanguage)
    {
        WindowSizeFixed = windowSizeFixed;
        PacingFixed = pacingFixed;
        GameLanguage.System = systemLanguage;
        GameLanguage.ForThisRun = language;
        MakeCurrent(Load(host.Preferences, captionsByDefault: !host.Devices.Audio.IsReady));
        Current.ApplyTo(host);
        return Current;
    }

    /// <summary>Tells the game that <see cref="Current"/> changed.</summary>
    public static void NotifyChanged()
    {
        InHost state = HostRegistry.Shared<InHost>();
        state.Changed?.Invoke(state.Settings);
    }

    // The settings, their listeners and this run's fixed choices, kept by the host.
    private sealed class InHost
    {
        public GameSettings Settings = new();
        public Action<GameSettings>? Changed;
        public bool WindowSizeFixed;
        public bool PacingFixed;
    }

    /// <summary>The key that drives an action now (<see cref="Key.None"/> for a mouse action without a key).</summary>
    public Key KeyOf(ControlAction action) => _keys.TryGetValue(action.Id, out Key k) ? k : action.Key;

    /// <summary>The pad button that drives an action now, if any.</summary>
    public GamepadButton? PadOf(ControlAction action) => _pads.TryGetValue(action.Id, out GamepadButton? b) ? b : action.Pad;

    /// <summary>
    /// Moves an action to a key. Refused (false) for the menu and window keys, for an action whose key
    /// is fixed, and for a key another action already has (that one is returned in conflict).
    /// </summary>
    public bool TryBindKey(ControlAction action, Key key, out ControlAction? conflict)
    {
        conflict = null;
        if (!action.KeyRebindable || key == Key.None || Array.IndexOf(ControlAction.ReservedKeys, key) >= 0)
            return false;
        foreach (ControlAction other in ControlAction.All)
        {
            if (other != action && KeyOf(other) == key)
            {
                conflict = other;
                return false;
            }
        }
        _keys[action.Id] = key;
        BindingsVersion++;
        return true;
    }

    /// <summary>Moves an action to a pad button; refused for the reserved buttons and for one another action has.</summary>
    public bool TryBindPad(ControlAction action, GamepadButton button, out ControlAction? conflict)
    {
        conflict = null;
        if (action.Pad is null || Array.IndexOf(ControlAction.ReservedButtons, button) >= 0)
            return false;
        foreach (ControlAction other in ControlAction.All)
        {
            if (other != action && PadOf(other) == button)
            {
                conflict = other;
                return false;
            }
        }
        _pads[action.Id] = button;
        BindingsVersion++;
        return true;
    }

    /// <summary>Everything back to how the game ships (captions to the given default).</summary>
    public void ResetToDefaults(bool captionsByDefault)
    {
        var d = new GameSettings(captionsByDefault);
        mouseSensitivity = d.mouseSensitivity;
        invertY = d.invertY;
        fieldOfView = d.fieldOfView;
        musicVolume = d.musicVolume;
        effectsVolume = d.effectsVolume;
        detectorVolume = d.detectorVolume;
        ticks = d.ticks;
        tickVolume = d.tickVolume;
        windowMode = d.windowMode;
        windowWidth = d.windowWidth;
        windowHeight = d.windowHeight;
        vsync = d.vsync;
        frameCap = d.frameCap;
        toggleDig = d.toggleDig;
        toggleJetpack = d.toggleJetpack;
        pauseWhenUnfocused = d.pauseWhenUnfocused;
        captions = d.captions;
        shadows = d.shadows;
        renderScale = d.renderScale;
        uiScale = d.uiScale;
        cameraKick = d.cameraKick;
        headBob = d.headBob;
        language = d.language;
        foreach (ControlAction a in ControlAction.All)
        {
            _keys[a.Id] = a.Key;
            BindingsVersion++;
            _pads[a.Id] = a.Pad;
        }
    }

    /// <summary>The keyboard and pad tables the input reads: moved keys drive the keys the game reads, pad buttons hold them.</summary>
    public void ApplyControls(InputState input)
    {
        input.KeyBindings.Clear();
        foreach (ControlAction a in ControlAction.All)
        {
            Key key = KeyOf(a);
            if (a.Mouse is MouseButton mouse)
            {
                if (key != Key.None)
                    input.KeyBindings.Add(KeyBinding.ToMouse(key, mouse));
            }
            else if (key != a.Key)
            {
                input.KeyBindings.Add(KeyBinding.ToKey(key, a.Key));
            }
        }

        input.GamepadBindings.Clear();
        foreach (ControlAction a in ControlAction.All)
        {
            if (PadOf(a) is not GamepadButton pad)
                continue;
            input.GamepadBindings.Add(a.Mouse is MouseButton mouse ? GamepadBinding.ToMouse(pad, mouse) : GamepadBinding.ToKey(pad, a.Key));
        }
        foreach (GamepadBinding fixedBinding in GameControls.FixedPadBindings)
            input.GamepadBindings.Add(fixedBinding);
    }

    /// <summary>
    /// Applies what the host itself owns: the language, the controls, the UI scale, the window's mode and
    /// size (unless this run's command line fixed the size) and the frame pacing.
    /// </summary>
    public void ApplyTo(EngineHost host)
    {
        host.Texts.SetLanguage(LanguageFor(host));
        ApplyControls(host.Input);
        host.UI.Scale = uiScale;
        IWindowDevice window = host.Devices.Window;
        if (windowWidth > 0 && windowHeight > 0 && !WindowSizeFixed)
            window.SetWindowedSize(windowWidth, windowHeight);
        window.SetMode(windowMode);
        if (!PacingFixed)
            window.SetPacing(vsync, frameCap == FRAME_CAP_AUTO ? window.MonitorRefreshRate : frameCap);
    }

    /// <summary>The language the game speaks with these settings: this run's --language, the player's choice, the system's, or the texts' fallback.</summary>
    public string LanguageFor(EngineHost host) => GameLanguage.ForThisRun ?? language ?? GameLanguage.System ?? host.Texts.FallbackLanguage;

    /// <summary>Takes the mode the window was switched to outside the settings (F11), saves it and tells the game.</summary>
    public void KeepWindowMode(WindowMode mode, PreferenceStore store)
    {
        if (windowMode == mode)
            return;
        windowMode = mode;
        Save(store);
        if (ReferenceEquals(this, Current))
            NotifyChanged();
    }

    /// <summary>True for a run whose window size the command line gave (--windowed): the saved size waits for the next run.</summary>
    public static bool WindowSizeFixed
    {
        get => HostRegistry.Shared<InHost>().WindowSizeFixed;
        set => HostRegistry.Shared<InHost>().WindowSizeFixed = value;
    }

    /// <summary>True for a run that measures frame times unpaced: vsync and the frame cap wait for the next run.</summary>
    public static bool PacingFixed
    {
        get => HostRegistry.Shared<InHost>().PacingFixed;
        set => HostRegistry.Shared<InHost>().PacingFixed = value;
    }
}
