/*
 * Builds the settings screen and, separately, the scene object that applies settings to the
 * running manor. BuildSettingsPanel lays out the widgets and, as it goes, fills the lists and
 * label tables of one SettingsPanel, which AddValueRows, AddControlRows and AddKeyPrompt also
 * receive. The buttons only call back into that panel (ShowPage, Toggle, Adjust, the two captures,
 * reset and close), so no setting's value is read or written while building. Both the settings and
 * the key prompt are left inactive, each on its own canvas, and AddSettings does not depend on
 * either.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Hud;
using MoleManor.Game.Settings;
using MoleManor.Publisher.Ui;

namespace MoleManor.Scenes;

public static partial class GameScenes
{
    /// <summary>
    /// Shared by the value rows and the control rows, so the left column looks the same on all four
    /// pages.
    /// </summary>
    private static readonly Color4 SettingsLabelColor = new(0.92f, 0.92f, 0.9f);

    // The manor follows the settings as they change: the view's field of view and the sound channels.
    private static void AddSettings(SceneContext scene)
    {
        SettingsApplier applier = new SceneObject("SettingsApplier", scene.Host).AddComponent<SettingsApplier>();
        // A scene without a player leaves playerCamera null here; the applier is still created.
        applier.playerCamera = scene.Player?.playerCamera;
        applier.SceneObject.AddComponent<CaptionUI>();
    }

    /// <summary>
    /// The settings screen on a canvas of its own above the menus (hidden until opened), in four pages
    /// chosen by the tabs under its title: the picture and the window, sound, play, and every action's
    /// key and pad button.
    /// </summary>
    public static SettingsPanel BuildSettingsPanel(int sortOrder = UiLayer.Screens + 2 * UiLayer.Above)
    {
        // The 1640 x 980 box below leaves a margin of 20 units on every side of this size.
        var canvas = SceneUi.Canvas("SettingsCanvas", sortOrder, new Vec2(1680, 1020));
        // The shade hides what lies behind (the pause menu): the panel reads as a screen of its own.
        Image shade = SceneUi.FullScreen(canvas.SceneObject, "SettingsPanel", new Color4(0f, 0f, 0f, 0.85f));
        SceneObject root = shade.SceneObject;
        Image box = SceneUi.Panel(root, "Box", SceneUi.PanelColor, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(1640, 980));
        // Keeps the panel's usual tint but forces alpha to 1, so neither the shade nor the menu
        // behind shows through the rows.
        box.Color = new Color4(box.Color.r, box.Color.g, box.Color.b, 1f);
        SceneObject p = box.SceneObject;
        SceneUi.Text(p, "Title", "settings.title", 64, SceneUi.TitleColor, new Vec2(0.5f, 1f), new Vec2(0, -50), new Vec2(600, 90));

        // Both components sit on the shade's object, the same one that is deactivated at the end,
        // so shade, box and pages appear and vanish together.
        UiScreen screen = root.AddComponent<UiScreen>();
        SettingsPanel panel = root.AddComponent<SettingsPanel>();
        panel.screen = screen;

        (string Tab, (string Name, string Key, bool Toggle)[] Rows)[] pages =
        {
            ("settings.tab.picture", new[]
            {
                ("WindowMode", "settings.window_mode", false),
                ("WindowSize", "settings.window_size", false),
                ("VSync", "settings.v_sync", true),
                ("FrameCap", "settings.frame_cap", false),
                ("RenderScale", "settings.render_scale", false),
                ("UiScale", "settings.ui_scale", false),
                ("Shadows", "settings.shadows", true),
                ("FieldOfView", "settings.field_of_view", false),
            }),
            ("settings.tab.sound", new[]
            {
                ("MusicVolume", "settings.music_volume", false),
                ("EffectsVolume", "settings.effects_volume", false),
                ("DetectorVolume", "settings.detector_volume", false),
                ("Ticks", "settings.ticks", true),
                ("TickVolume", "settings.tick_volume", false),
                ("Captions", "settings.captions", true),
            }),
            ("settings.tab.play", new[]
            {
                ("MouseSensitivity", "settings.mouse_sensitivity", false),
                ("InvertY", "settings.invert_y", true),
                ("ToggleDig", "settings.toggle_dig", true),
                ("ToggleJetpack", "settings.toggle_jetpack", true),
                ("PauseWhenUnfocused", "settings.pause_when_unfocused", true),
                ("CameraKick", "settings.camera_kick", true),
                ("HeadBob", "settings.head_bob", true),
                ("Language", "settings.language", false),
            }),
            ("settings.tab.keys", Array.Empty<(string, string, bool)>()),
        };
        // The tabs first, so the keyboard's and the pad's focus runs along them before it enters a page.
        for (int i = 0; i < pages.Length; i++)
        {
            // A for loop has one i for all its passes, so a listener capturing i would see 4 after
            // the loop and every tab would ask for page 4. The copy gives each tab its own index.
            int page = i;
            // Four tabs of width 300 at a step of 320 stand at x = -480, -160, 160 and 480,
            // centred with gaps of 20. A fifth would need a new start and step to stay centred.
            Button tab = SceneUi.Button(p, "Tab" + i, pages[i].Tab, new Vec2(0.5f, 0.5f), new Vec2(-480 + 320 * i, 295), new Vec2(300, 64), 36);
            tab.OnClick.AddListener(() => panel.ShowPage(page));
            panel.tabs.Add(tab);
        }
        // Pages are added in the same order as the tabs, because ShowPage gets a tab's index:
        // panel.tabs[i] and panel.pages[i] must belong together.
        for (int i = 0; i < pages.Length; i++)
        {
            var pageRoot = new SceneObject("Page" + i, p);
            // The page fills the box, so rows placed from the page's centre share the coordinates
            // of the tabs, which are placed from the box's centre.
            pageRoot.GetUiRect().Stretch();
            panel.pages.Add(pageRoot);
            AddValueRows(panel, pageRoot, pages[i].Rows);
        }
        // The keys page has an empty row table, so the loop above left it blank. It is found as
        // the last page: a tab added after it in the table would receive the control rows instead.
        AddControlRows(panel, panel.pages[^1]);
        // Needs the tabs and pages filled. messageText and prompt are not assigned yet at this
        // point, so ShowPage must not count on them for this first call.
        panel.ShowPage(0);

        panel.messageText = SceneUi.Text(p, "Message", "", 32, SceneUi.TitleColor, new Vec2(0.5f, 0f), new Vec2(0, 140), new Vec2(1400, 44));
        Button reset = SceneUi.Button(p, "ResetButton", "settings.reset", new Vec2(0.5f, 0f), new Vec2(-200, 62), new Vec2(320, 76), 38);
        reset.OnClick.AddListener(panel.ResetToDefaults);
        Button close = SceneUi.Button(p, "CloseButton", "common.close", new Vec2(0.5f, 0f), new Vec2(200, 62), new Vec2(320, 76), 38);
        close.OnClick.AddListener(panel.Close);

        // The prompt has a canvas of its own, so deactivating root below does not reach it;
        // AddKeyPrompt hides it itself.
        AddKeyPrompt(panel);
        root.SetActive(false);
        return panel;
    }

    // The prompt that waits for a new key or pad button: a card over everything, the settings included.
    private static void AddKeyPrompt(SettingsPanel panel)
    {
        Canvas canvas = SceneUi.Canvas("KeyPromptCanvas", UiLayer.Prompt, new Vec2(1000, 400));
        Image shade = SceneUi.FullScreen(canvas.SceneObject, "KeyPrompt", new Color4(0f, 0f, 0f, 0.5f));
        Image card = SceneUi.Panel(shade.SceneObject, "Card", SceneUi.PanelColor, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(900, 240));
        card.Color = new Color4(card.Color.r, card.Color.g, card.Color.b, 1f);
        panel.promptAction = SceneUi.Text(card.SceneObject, "Action", "", 44, SceneUi.TitleColor, new Vec2(0.5f, 1f), new Vec2(0, -30), new Vec2(820, 64));
        panel.promptText = SceneUi.Text(card.SceneObject, "Text", "", 40, Color4.White, new Vec2(0.5f, 0f), new Vec2(0, 40), new Vec2(820, 90));
        // The panel gets the whole canvas object, so switching it on or off takes the shade and
        // the card along. The two texts start empty and need filling before the prompt is shown.
        panel.prompt = canvas.SceneObject;
        canvas.SceneObject.SetActive(false);
    }

    // Each value with its label and − / + around it, or one button that flips or steps it.
    private static void AddValueRows(SettingsPanel panel, SceneObject page, (string Name, string Key, bool Toggle)[] rows)
    {
        // Eight rows fit between the tabs and the message line above the buttons.
        float y = 215f;
        // Rows start at y = 215 and drop by 68, so the eighth sits at 215 - 7 * 68 = -261. The
        // name does double duty: it is passed to Toggle or Adjust and is the key in panel.values,
        // so it must be a name the panel knows and must not repeat on another page.
        foreach ((string name, string key, bool toggle) in rows)
        {
            SceneUi.Text(page, name + "Label", key, 38, SettingsLabelColor, new Vec2(0.5f, 0.5f), new Vec2(-380, y), new Vec2(440, 60), TextAnchor.MiddleLeft);
            string setting = name;
            if (toggle)
            {
                // Centred at 250 and 360 wide, the button spans x = 70 to 430, the same width as
                // the less, value and more trio of the other rows, so the right column lines up.
                Button flip = SceneUi.Button(page, name + "Toggle", "", new Vec2(0.5f, 0.5f), new Vec2(250, y), new Vec2(360, 58), 36);
                flip.OnClick.AddListener(() => panel.Toggle(setting));
                // The button's own label serves as the value text. It is built empty, and the
                // panel writes the state through this reference; the lookup relies on the button
                // having a Label beneath it.
                panel.values[name] = flip.SceneObject.GetComponentInChildren<Label>()!;
            }
            else
            {
                Button less = SceneUi.Button(page, name + "Less", "settings.less", new Vec2(0.5f, 0.5f), new Vec2(110, y), new Vec2(80, 58), 40);
                // Only a direction is passed, -1 here and 1 for the other button; step size and
                // limits are left to Adjust.
                less.OnClick.AddListener(() => panel.Adjust(setting, -1));
                panel.values[name] = SceneUi.Text(page, name + "Value", "", 36, Color4.White, new Vec2(0.5f, 0.5f), new Vec2(250, y), new Vec2(200, 58));
                Button more = SceneUi.Button(page, name + "More", "settings.more", new Vec2(0.5f, 0.5f), new Vec2(390, y), new Vec2(80, 58), 40);
                more.OnClick.AddListener(() => panel.Adjust(setting, 1));
            }
            y -= 68f;
        }
    }

    // Each action's key (or mouse button) and pad button.
    private static void AddControlRows(SettingsPanel panel, SceneObject page)
    {
        SceneUi.Text(page, "KeysHeader", "settings.keys_header", 30, SceneUi.TitleColor, new Vec2(0.5f, 0.5f), new Vec2(80, 225), new Vec2(300, 40));
        SceneUi.Text(page, "PadHeader", "settings.pad_header", 30, SceneUi.TitleColor, new Vec2(0.5f, 0.5f), new Vec2(420, 225), new Vec2(220, 40));
        // The column starts under the headers at 225 and drops by 36 per action, so the third row
        // is at 186 - 2 * 36 = 114. Buttons are 35 high, leaving a gap of 1. Nothing here scrolls
        // or starts a second column, so each action added to ControlAction.All brings the last row
        // nearer the message line.
        float y = 186f;
        foreach (ControlAction action in ControlAction.All)
        {
            ControlAction a = action;
            SceneUi.Text(page, a.Id + "Label", a.LabelKey, 30, SettingsLabelColor, new Vec2(0.5f, 0.5f), new Vec2(-420, y), new Vec2(360, 36), TextAnchor.MiddleLeft);
            Button key = SceneUi.Button(page, a.Id + "Key", "", new Vec2(0.5f, 0.5f), new Vec2(80, y), new Vec2(300, 35), 27);
            key.OnClick.AddListener(() => panel.BeginKeyCapture(a));
            // A fixed key is still shown, but its button cannot start a capture. This is read
            // once, while building.
            key.Interactable = a.KeyRebindable;
            panel.keyLabels[a.Id] = key.SceneObject.GetComponentInChildren<Label>()!;
            Button pad = SceneUi.Button(page, a.Id + "Pad", "", new Vec2(0.5f, 0.5f), new Vec2(420, y), new Vec2(220, 35), 27);
            pad.OnClick.AddListener(() => panel.BeginPadCapture(a));
            // An action with no pad button keeps its cell in the column, but there is nothing to
            // rebind, so the button is disabled.
            pad.Interactable = a.Pad is not null;
            panel.padLabels[a.Id] = pad.SceneObject.GetComponentInChildren<Label>()!;
            y -= 36f;
        }
    }
}
