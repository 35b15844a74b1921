/*
 * Tests the path of a setting from the preference store through GameSettings to the running game.
 * The first tests use GameSettings and PreferenceStore without a host: round trips, the older
 * full-screen key, damaged values and binding conflicts. The later ones work through a host, most
 * of them with PanelHost, which opens the settings screen and feeds it scripted input. Those tests
 * share the static GameSettings.Current, so they create their host before they read or change it.
 * Input needs a frame to take effect, while panel adjustments and NotifyChanged are checked
 * without one.
 */
using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Input;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Storage;
using MoleManor.Engine.UI;
using MoleManor.Game.Player;
using MoleManor.Game.Settings;
using MoleManor.Publisher.Ui;
using MoleManor.Scenes;

namespace MoleManor.Game.Tests.Settings;

/// <summary>The player's settings: stored and read back, damaged values, rebinding, and applying them at once.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// The ids are the ones that end the stored names, as in Settings_Key_jetpack and
    /// Settings_Pad_map.
    /// </summary>
    private static ControlAction Action(string id) => ControlAction.Find(id)!;

    [Fact]
    public void EverySettingSurvivesARestart()
    {
        // The path is kept instead of a store, so that saving and loading use separate
        // PreferenceStore objects and the values have to travel through the file.
        string path = GameTestHost.NewPreferencesPath();
        var s = new GameSettings
        {
            mouseSensitivity = 1.7f,
            invertY = true,
            fieldOfView = 85f,
            musicVolume = 0.3f,
            effectsVolume = 0f,
            detectorVolume = 0.8f,
            windowMode = WindowMode.Fullscreen,
            windowWidth = 1600,
            windowHeight = 900,
            vsync = false,
            frameCap = 144,
            renderScale = 0.7f,
            uiScale = 1.25f,
            toggleDig = true,
            toggleJetpack = true,
            pauseWhenUnfocused = false,
            captions = true,
            shadows = true,
            ticks = false,
            tickVolume = 0.3f,
            cameraKick = false,
            headBob = false,
        };
        Assert.True(s.TryBindKey(Action("jetpack"), Key.LeftShift, out _));
        Assert.True(s.TryBindKey(Action("dig"), Key.G, out _));
        Assert.True(s.TryBindPad(Action("map"), GamepadButton.RightStick, out _));
        Assert.True(s.TryBindKey(Action("detector"), Key.Q, out _));
        s.Save(new PreferenceStore(path));

        // With captionsByDefault false, the captions value of true checked below can come only
        // from the store.
        GameSettings back = GameSettings.Load(new PreferenceStore(path), captionsByDefault: false);
        Assert.Equal((1.7f, true, 85f, 0.3f, 0f, 0.8f, true, true),
            (back.mouseSensitivity, back.invertY, back.fieldOfView, back.musicVolume, back.effectsVolume, back.detectorVolume, back.captions, back.shadows));
        Assert.Equal((WindowMode.Fullscreen, 1600, 900, false, 144, 0.7f),
            (back.windowMode, back.windowWidth, back.windowHeight, back.vsync, back.frameCap, back.renderScale));
        Assert.Equal((true, true, false), (back.toggleDig, back.toggleJetpack, back.pauseWhenUnfocused));
        Assert.Equal((false, 0.3f), (back.ticks, back.tickVolume));
        Assert.Equal((false, false, 1.25f), (back.cameraKick, back.headBob, back.uiScale));
        Assert.Equal(Key.LeftShift, back.KeyOf(Action("jetpack")));
        Assert.Equal(Key.G, back.KeyOf(Action("dig")));
        Assert.Equal(GamepadButton.RightStick, back.PadOf(Action("map")));
        Assert.Equal(Key.Q, back.KeyOf(Action("detector")));
        // The backpack was never rebound, so it must still have its shipped key after the other
        // bindings are read.
        Assert.Equal(Key.B, back.KeyOf(Action("backpack")));
    }

    /// <summary>
    /// The older on/off value maps to a mode: 1 becomes Borderless, not Fullscreen, and 0 becomes
    /// Windowed.
    /// </summary>
    [Theory]
    [InlineData(1, WindowMode.Borderless)]
    [InlineData(0, WindowMode.Windowed)]
    public void AStoreFromBeforeTheWindowModesKeepsItsFullScreen(int fullScreen, WindowMode mode)
    {
        string path = GameTestHost.NewPreferencesPath();
        var old = new PreferenceStore(path);
        old.SetInt("Settings_FullScreen", fullScreen);
        GameSettings s = GameSettings.Load(old, false);
        Assert.Equal(mode, s.windowMode);

        // Saving replaces the old key with the new form. The last load opens the file afresh with
        // the old key gone, so the mode must come from what Save wrote.
        s.Save(old);
        Assert.False(old.HasKey("Settings_FullScreen"));
        Assert.Equal(mode, GameSettings.Load(new PreferenceStore(path), false).windowMode);
    }

    [Fact]
    public void AFreshProfileHasTheShippedSettingsWithCaptionsWhereNothingCanBeHeard()
    {
        var store = new PreferenceStore(GameTestHost.NewPreferencesPath());
        using var log = new CaptureLogSink();
        Assert.True(GameSettings.Load(store, captionsByDefault: true).captions);
        // The same store is loaded twice with opposite defaults. Had the first load written its
        // captions default back, this one would read true.
        GameSettings quiet = GameSettings.Load(store, captionsByDefault: false);
        Assert.False(quiet.captions);
        Assert.Equal(GameSettings.DEFAULT_FIELD_OF_VIEW, quiet.fieldOfView);
        // A missing key is normal in a fresh profile and must not be reported as damage.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Pairs of a stored name and a bad value; the value's runtime type picks the setter in the
    /// test. The cases cover a wrong type, a number out of range, NaN, an unknown name, and a
    /// number that is within bounds but not offered, such as a frame cap of 75. "7" and "12" are
    /// there because .NET enum parsing accepts digits, so a plain parse would let them through.
    /// </summary>
    public static TheoryData<string, object> DamagedValues => new()
    {
        { "Settings_FieldOfView", "wide" },
        { "Settings_FieldOfView", 500f },
        { "Settings_FieldOfView", float.NaN },
        { "Settings_MouseSensitivity", -1f },
        { "Settings_MusicVolume", 1.5f },
        { "Settings_InvertY", 7 },
        { "Settings_FullScreen", "yes" },
        { "Settings_WindowMode", "Sideways" },
        { "Settings_WindowMode", "7" },
        { "Settings_WindowSize", "huge" },
        { "Settings_WindowSize", "100000x20" },
        { "Settings_FrameCap", 75 },
        { "Settings_RenderScale", 0.2f },
        { "Settings_UiScale", 3f },
        { "Settings_UiScale", 0.5f },
        { "Settings_UiScale", "big" },
        { "Settings_VSync", 3 },
        { "Settings_PauseWhenUnfocused", "no" },
        { "Settings_Ticks", 2 },
        { "Settings_TickVolume", -0.5f },
        { "Settings_TickVolume", "loud" },
        { "Settings_CameraKick", 3 },
        { "Settings_HeadBob", "off" },
        { "Settings_Key_jetpack", "NoSuchKey" },
        { "Settings_Key_jetpack", "Escape" },
        { "Settings_Key_jetpack", "12" },
        { "Settings_Key_pause", "P" },
        { "Settings_Pad_map", "East" },
        { "Settings_Pad_map", "Sideways" },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void ADamagedValueFallsBackToItsDefaultWithAWarning(string key, object value)
    {
        var store = new PreferenceStore(GameTestHost.NewPreferencesPath());
        // Stores the value under its own type, so a text can sit where a number is expected. A
        // case of another type would store nothing and then fail on the missing warning.
        switch (value)
        {
            case string text: store.SetString(key, text); break;
            case float f: store.SetFloat(key, f); break;
            case int i: store.SetInt(key, i); break;
        }
        // The sink must exist before Load, since the warnings are logged while loading.
        using var log = new CaptureLogSink();
        GameSettings s = GameSettings.Load(store, captionsByDefault: false);

        var shipped = new GameSettings();
        Assert.Equal((shipped.fieldOfView, shipped.mouseSensitivity, shipped.musicVolume, shipped.invertY, shipped.windowMode, shipped.ticks, shipped.tickVolume),
            (s.fieldOfView, s.mouseSensitivity, s.musicVolume, s.invertY, s.windowMode, s.ticks, s.tickVolume));
        Assert.Equal((shipped.windowWidth, shipped.windowHeight, shipped.frameCap, shipped.renderScale, shipped.vsync, shipped.pauseWhenUnfocused),
            (s.windowWidth, s.windowHeight, s.frameCap, s.renderScale, s.vsync, s.pauseWhenUnfocused));
        Assert.Equal((shipped.cameraKick, shipped.headBob, shipped.uiScale), (s.cameraKick, s.headBob, s.uiScale));
        // Goes through all the actions, not just the damaged one: a bad binding must neither stick
        // nor push another action off its shipped key or button.
        foreach (ControlAction a in ControlAction.All)
        {
            Assert.Equal(a.Key, s.KeyOf(a));
            Assert.Equal(a.Pad, s.PadOf(a));
        }
        // The warning has to contain the stored name, so that a reader of the log can tell which
        // value was dropped.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void TradedKeysReadBackAndAKeyOnTwoActionsSendsTheMovedOneHome()
    {
        // Each action takes the other's shipped key. Checked one at a time against the shipped
        // keys, both would look taken; the result is free of conflict only when the bindings are
        // judged together.
        var traded = new PreferenceStore(GameTestHost.NewPreferencesPath());
        traded.SetString("Settings_Key_backpack", "E");
        traded.SetString("Settings_Key_collect", "B");
        GameSettings s = GameSettings.Load(traded, false);
        Assert.Equal((Key.E, Key.B), (s.KeyOf(Action("backpack")), s.KeyOf(Action("collect"))));

        var twice = new PreferenceStore(GameTestHost.NewPreferencesPath());
        twice.SetString("Settings_Key_collect", "B"); // the backpack keeps B
        twice.SetString("Settings_Key_map", "Q");
        twice.SetString("Settings_Key_jetpack", "Q"); // two moved onto one key: one of them goes home
        using var log = new CaptureLogSink();
        GameSettings t = GameSettings.Load(twice, false);
        // The backpack has no stored key and keeps B, so collect, the one that moved, returns to
        // E.
        Assert.Equal((Key.B, Key.E), (t.KeyOf(Action("backpack")), t.KeyOf(Action("collect"))));
        // Exactly one of the two keeps Q, but the test leaves open which. The next check wants the
        // other on its shipped key, M for the map or Space for the jetpack.
        Assert.Single(new[] { t.KeyOf(Action("map")), t.KeyOf(Action("jetpack")) }, k => k == Key.Q);
        Assert.Contains(new[] { t.KeyOf(Action("map")), t.KeyOf(Action("jetpack")) }, k => k == Key.M || k == Key.Space);
        // One warning for each collision: one for B and one for Q.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Theory]
    [InlineData("collect", Key.B, "backpack")]
    [InlineData("forward", Key.Space, "jetpack")]
    [InlineData("dig", Key.M, "map")]
    public void AKeyAnotherActionHasIsRefusedAndNamesIt(string action, Key key, string holder)
    {
        var s = new GameSettings();
        // The refusal reports the action that holds the key through the out value, which lets the
        // screen name it in its message.
        Assert.False(s.TryBindKey(Action(action), key, out ControlAction? conflict));
        Assert.Equal(holder, conflict!.Id);
        // A refused key must leave the binding as it was, not half applied.
        Assert.NotEqual(key, s.KeyOf(Action(action)));
    }

    [Theory]
    [InlineData("jetpack", Key.Escape)]
    [InlineData("jetpack", Key.F11)]
    [InlineData("jetpack", Key.Up)]
    [InlineData("pause", Key.P)]
    public void ReservedKeysAndTheMenuKeyCannotBeTaken(string action, Key key)
    {
        var s = new GameSettings();
        Assert.False(s.TryBindKey(Action(action), key, out ControlAction? conflict));
        // A null conflict sets this refusal apart from a key held by another action: here the key
        // is reserved or the action itself cannot be moved.
        Assert.Null(conflict);
    }

    // The settings screen in a running host: a press of a bind button waits for the next key.
    private sealed class PanelHost : IDisposable
    {
        /// <summary>
        /// Builds the panel inside the build scope, runs a frame, then opens it and runs another,
        /// so a test starts with the screen open and already updated once.
        /// </summary>
        public PanelHost()
        {
            Host = GameTestHost.Create();
            Device = (ScriptedInputDevice)Host.Devices.Input;
            using (Host.BeginBuild())
                Panel = GameScenes.BuildSettingsPanel();
            Host.RunFrames(1);
            Panel.Open();
            Host.RunFrames(1);
        }

        public EngineHost Host { get; }
        public ScriptedInputDevice Device { get; }
        public SettingsPanel Panel { get; }

        /// <summary>
        /// Press and release each get their own frame; if both fell before the same frame, the key
        /// could be up again before the panel looked.
        /// </summary>
        public void Tap(Key key)
        {
            Device.Press(key);
            Host.RunFrames(1);
            Device.Release(key);
            Host.RunFrames(1);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void AMovedKeyIsSavedAndDrivesItsActionAtOnce()
    {
        using var h = new PanelHost();
        // Starts the wait directly, as a press of the bind button would; the label shows "…" until
        // a key arrives.
        h.Panel.BeginKeyCapture(Action("jetpack"));
        Assert.Equal("…", h.Panel.keyLabels["jetpack"].Text);
        h.Tap(Key.LeftShift);

        Assert.Null(h.Panel.Waiting);
        Assert.Equal("左Shift", h.Panel.keyLabels["jetpack"].Text);
        // The stored text is the key's enum name, while the label shows a display name. It is in
        // the preferences without a separate save by the test.
        Assert.Equal("LeftShift", h.Host.Preferences.GetString("Settings_Key_jetpack"));
        h.Device.Press(Key.LeftShift);
        h.Host.RunFrames(1);
        // Game code goes on asking for the shipped key, Space, and the binding makes the physical
        // left Shift answer for it. The physical Space pressed below must then read as up, or both
        // keys would fly.
        Assert.True(h.Host.Input.GetKey(Key.Space), "the new key flies");
        h.Device.Release(Key.LeftShift);
        h.Device.Press(Key.Space);
        h.Host.RunFrames(1);
        Assert.False(h.Host.Input.GetKey(Key.Space), "the old key no longer does");
    }

    [Fact]
    public void ATakenKeyIsRefusedWithAMessageAndEscapeCancelsAWait()
    {
        using var h = new PanelHost();
        h.Panel.BeginKeyCapture(Action("collect"));
        h.Tap(Key.B);
        // The message names both the key and the action that holds it; the binding and its label
        // stay on E.
        Assert.Equal("「B」已用于「背包」", h.Panel.messageText!.Text);
        Assert.Equal(Key.E, GameSettings.Current.KeyOf(Action("collect")));
        Assert.Equal("E", h.Panel.keyLabels["collect"].Text);

        h.Panel.BeginKeyCapture(Action("map"));
        h.Tap(Key.Escape);
        Assert.Null(h.Panel.Waiting);
        Assert.Equal(Key.M, GameSettings.Current.KeyOf(Action("map")));
        // Escape also serves as the menu key, so the press that ends a wait must not close the
        // panel as well.
        Assert.True(h.Panel.SceneObject.ActiveSelf, "Escape ended the wait, not the screen");
    }

    [Fact]
    public void APadButtonIsTakenFromThePadAndResetBringsEverythingBack()
    {
        using var h = new PanelHost();
        h.Panel.BeginPadCapture(Action("map"));
        h.Device.Press(GamepadButton.RightStick);
        h.Host.RunFrames(1);
        h.Device.Release(GamepadButton.RightStick);
        h.Host.RunFrames(1);
        Assert.Equal(GamepadButton.RightStick, GameSettings.Current.PadOf(Action("map")));
        // A pad button is bound to the action's shipped key, so the right stick button stands for
        // M, the map's key.
        Assert.Contains(h.Host.Input.GamepadBindings, b => b.Button == GamepadButton.RightStick && b.Key == Key.M);

        h.Panel.Adjust("FieldOfView", 1);
        h.Panel.Toggle("InvertY");
        h.Panel.Toggle("Ticks");
        h.Panel.Adjust("TickVolume", -1);
        // One step is 5 degrees, from the shipped 60 to 65.
        Assert.Equal(65f, GameSettings.Current.fieldOfView);
        Assert.Equal(("关", "50%"), (h.Panel.values["Ticks"].Text, h.Panel.values["TickVolume"].Text));
        // The fallback of -1 can't be mistaken for a stored value, so a key that was never written
        // fails the check.
        Assert.Equal((0, 0.5f), (h.Host.Preferences.GetInt("Settings_Ticks", -1), h.Host.Preferences.GetFloat("Settings_TickVolume", -1f)));
        h.Panel.ResetToDefaults();
        Assert.Equal(GameSettings.DEFAULT_FIELD_OF_VIEW, GameSettings.Current.fieldOfView);
        Assert.False(GameSettings.Current.invertY);
        Assert.Equal((true, GameSettings.DEFAULT_TICK_VOLUME), (GameSettings.Current.ticks, GameSettings.Current.tickVolume));
        Assert.Equal(GamepadButton.Select, GameSettings.Current.PadOf(Action("map")));
        // Reset has to refresh the labels too, not only the values behind them.
        Assert.Equal("60°", h.Panel.values["FieldOfView"].Text);
    }

    [Theory]
    [InlineData("MouseSensitivity", 40, 4f)]
    [InlineData("MouseSensitivity", -40, 0.2f)]
    [InlineData("MusicVolume", -3, 0.7f)]
    [InlineData("MusicVolume", 5, 1f)]
    [InlineData("FieldOfView", -20, 50f)]
    [InlineData("UiScale", 1, 1.25f)]
    [InlineData("UiScale", 5, 1.5f)]
    [InlineData("UiScale", -5, 0.75f)]
    public void StepsStayOnTheirGridAndInsideTheirRange(string name, int steps, float expected)
    {
        using var h = new PanelHost();
        int step = Math.Sign(steps);
        // Steps are taken singly, so rounding errors could add up and steps past an end must be
        // absorbed. The field of view goes 60, 55, 50 and stays at 50 for the other 18 steps; the
        // music volume starts at 1, so five steps up change nothing.
        for (int i = 0; i < Math.Abs(steps); i++)
            h.Panel.Adjust(name, step);
        float value = name switch
        {
            "MouseSensitivity" => GameSettings.Current.mouseSensitivity,
            "MusicVolume" => GameSettings.Current.musicVolume,
            "UiScale" => GameSettings.Current.uiScale,
            _ => GameSettings.Current.fieldOfView,
        };
        Assert.Equal(expected, value, 5);
    }

    // A run starts with what was saved, made current in its own host before the first frame: captions on
    // where nothing can be heard, this run's language over the saved one, the saved window size kept
    // for the next run when the command line gave one.
    [Theory]
    [InlineData(false, null, "zh")]
    [InlineData(true, "en", "en")]
    public void ARunStartsWithTheSavedSettingsInItsOwnHost(bool sizeGiven, string? language, string spoken)
    {
        string path = GameTestHost.NewPreferencesPath();
        var saved = new GameSettings { fieldOfView = 85f, language = "zh", windowWidth = 800, windowHeight = 600 };
        var store = new PreferenceStore(path);
        saved.Save(store);
        // Save wrote the captions value with the others; removing it leaves the profile as if the
        // player had never chosen, so the default for a host without sound applies.
        store.DeleteKey(GameSettings.KEY_PREFIX + "Captions"); // never chosen
        // The host opens the path itself, so the deletion must reach the file first.
        Assert.True(store.Save());
        using EngineHost host = GameTestHost.Create(preferencesPath: path);

        // The system language is "en" in both cases. Without a given language the saved "zh" wins
        // over it; a given "en" wins over the saved "zh".
        GameSettings s = GameSettings.StartIn(host, windowSizeFixed: sizeGiven, pacingFixed: false, language: language, systemLanguage: "en");

        Assert.Same(s, GameSettings.Current);
        Assert.Equal(85f, s.fieldOfView);
        Assert.True(s.captions, "no sound device: captions on by default");
        Assert.Equal(spoken, host.Texts.Language);
        Assert.Equal(sizeGiven, GameSettings.WindowSizeFixed);
    }

    [Fact]
    public void TheUiScaleIsSavedAndScalesTheCanvasesAtOnceAsFarAsTheyFit()
    {
        using var h = new PanelHost();
        Canvas canvas = h.Panel.SceneObject.GetComponentInParent<Canvas>()!;
        float before = canvas.ScaleFactor;
        // One step down from 1 gives 0.75. No frame is run before the checks, so the host's scale,
        // the canvas, the store and the label must all follow within the call.
        h.Panel.Adjust("UiScale", -1);
        Assert.Equal(0.75f, h.Host.UI.Scale);
        Assert.Equal(before * 0.75f, canvas.ScaleFactor, 4);
        Assert.Equal(0.75f, h.Host.Preferences.GetFloat("Settings_UiScale", -1f));
        Assert.Equal("75%", h.Panel.values["UiScale"].Text);

        // The settings need their whole box: a larger UI scale cannot grow them past the window.
        h.Panel.Adjust("UiScale", 3);
        // Three steps of 0.25 from 0.75 reach 1.5. The host keeps the chosen scale in full; only
        // the canvas factor checked next is held back so that its box fits the window height, with
        // 0.01 for rounding.
        Assert.Equal(1.5f, h.Host.UI.Scale);
        Assert.True(canvas.ScaleFactor * canvas.FitSize.y <= h.Host.Devices.Window.Height + 0.01f);
    }

    [Fact]
    public void TheKeyPromptShowsOverEverythingWhileAKeyIsAwaited()
    {
        using var h = new PanelHost();
        // An empty text means that no prompt is up.
        Assert.Equal("", h.Panel.PromptShown);
        h.Panel.BeginKeyCapture(Action("map"));
        Assert.Equal(Texts.Get(SettingsPanel.WAIT_KEY_TEXT), h.Panel.PromptShown);
        // The prompt has its own canvas, and its sort order puts it on the prompt layer.
        Assert.Equal(UiLayer.Prompt, h.Panel.prompt!.GetComponent<Canvas>()!.SortOrder);
        h.Tap(Key.Escape);
        Assert.Equal("", h.Panel.PromptShown);
        // Pad waits show a different text from key waits, in the same prompt.
        h.Panel.BeginPadCapture(Action("map"));
        Assert.Equal(Texts.Get(SettingsPanel.WAIT_PAD_TEXT), h.Panel.PromptShown);
    }

    [Fact]
    public void TheManorFollowsTheSettingsAsTheyChange()
    {
        using EngineHost host = GameTestHost.Create();
        GameScenes.Register(host);
        host.Scenes.LoadImmediately(GameScenes.Game);
        // The scene needs to have run before the player, the audio and the input manager are
        // looked up and used.
        host.RunFrames(2);
        PlayerController player = SceneObject.FindWithTag("Player")!.GetComponent<PlayerController>()!;
        var audio = MoleManor.Game.Hud.AudioManager.Instance!;
        Assert.False(host.Graphics.Settings.Shadows, "shadows are off until the player turns them on");

        GameSettings.Current.shadows = true;
        GameSettings.Current.fieldOfView = 90f;
        GameSettings.Current.musicVolume = 0.5f;
        GameSettings.Current.detectorVolume = 0.25f;
        GameSettings.Current.tickVolume = 0.4f;
        GameSettings.Current.mouseSensitivity = 2f;
        GameSettings.Current.invertY = true;
        // The settings above are plain assignments; this one call hands them all to the game, and
        // the checks below run without a frame between.
        GameSettings.NotifyChanged();
        Assert.Equal(90f, player.playerCamera!.FieldOfView);
        Assert.True(host.Graphics.Settings.Shadows);
        // The player's volume multiplies the sound's own base volume and does not replace it, so a
        // base of 0.6, say, would play at 0.3.
        Assert.Equal(audio.bgmSetting.volume * 0.5f, audio.bgmSource!.Volume, 5);
        Assert.Equal(audio.signalSetting.volume * 0.25f, audio.signalSource!.Volume, 5);
        Assert.Equal(audio.tickSetting.volume * 0.4f, audio.tickSource!.Volume, 5);

        var device = (ScriptedInputDevice)host.Devices.Input;
        InputManager input = InputManager.Instance!;
        host.RunFrames(2);
        device.MoveBy(new MoleManor.Engine.Maths.Vec2(10f, 10f));
        // Exactly one frame, because the look input holds the movement of that frame alone.
        host.RunFrames(1);
        // 10 pixels read 1 axis unit; the manor's base look speed, times 2, with y turned over.
        Assert.Equal(input.mouseSensitivity * 2f, input.lookInput.x, 4);
        // The device moved by the same amount on both axes, so with y inverted both readings come
        // out equal and positive.
        Assert.Equal(input.mouseSensitivity * 2f, input.lookInput.y, 4);
    }
}
