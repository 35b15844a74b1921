using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Hud;
using MoleManor.Game.Settings;

namespace MoleManor.Scenes;

public static partial class GameScenes
{
    private static readonly Color4 SettingsLabelColor = new(0.92f, 0.92f, 0.9f);

    // The manor follows the settings as they change: the view's field of view and the sound channels.
    static partial void AddSettings(SceneContext scene)
    {
        SettingsApplier applier = new SceneObject("SettingsApplier", scene.Host).AddComponent<SettingsApplier>();
        applier.playerCamera = scene.Player?.playerCamera;
        applier.SceneObject.AddComponent<CaptionUI>();
    }

    /// <summary>
    /// The settings screen on a canvas of its own above the menus (hidden until opened), in four pages
    /// chosen by the tabs under its title: the picture and the window, sound, play, and every action's
    /// key and pad button.
    /// </summary>
    public static SettingsPanel BuildSettingsPanel(int sortOrder = 700)
    {
        var canvas = SceneUi.Canvas("SettingsCanvas", sortOrder);
        // The shade hides what lies behind (the pause menu): the panel reads as a screen of its own.
        Image shade = SceneUi.FullScreen(canvas.SceneObject, "SettingsPanel", new Color4(0f, 0f, 0f, 0.85f));
        SceneObject root = shade.SceneObject;
        Image box = SceneUi.Panel(root, "Box", SceneUi.PanelColor, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(1640, 980));
        box.Color = new Color4(box.Color.r, box.Color.g, box.Color.b, 1f);
        SceneObject p = box.SceneObject;
        SceneUi.Text(p, "Title", "设置", 64, SceneUi.TitleColor, new Vec2(0.5f, 1f), new Vec2(0, -50), new Vec2(600, 90));

        UiScreen screen = root.AddComponent<UiScreen>();
        SettingsPanel panel = root.AddComponent<SettingsPanel>();
        panel.screen = screen;

        (string Tab, (string Name, string Label, bool Toggle)[] Rows)[] pages =
        {
            ("画面", new[]
            {
                ("WindowMode", "窗口模式", false),
                ("WindowSize", "窗口大小", false),
                ("VSync", "垂直同步", true),
                ("FrameCap", "帧率上限", false),
                ("RenderScale", "渲染比例", false),
                ("Shadows", "阴影", true),
                ("FieldOfView", "视野", false),
                ("CameraKick", "镜头晃动", true),
                ("HeadBob", "走路晃动", true),
            }),
            ("声音", new[]
            {
                ("MusicVolume", "音乐音量", false),
                ("EffectsVolume", "音效音量", false),
                ("DetectorVolume", "探测器音量", false),
                ("Ticks", "探测器滴答声", true),
                ("TickVolume", "滴答声音量", false),
                ("Captions", "声音字幕", true),
            }),
            ("操作", new[]
            {
                ("MouseSensitivity", "鼠标灵敏度", false),
                ("InvertY", "反转Y轴", true),
                ("ToggleDig", "挖掘", true),
                ("ToggleJetpack", "喷气背包", true),
                ("PauseWhenUnfocused", "切到后台时暂停", true),
            }),
            ("按键", Array.Empty<(string, string, bool)>()),
        };
        // The tabs first, so the keyboard's and the pad's focus runs along them before it enters a page.
        for (int i = 0; i < pages.Length; i++)
        {
            int page = i;
            Button tab = SceneUi.Button(p, "Tab" + i, pages[i].Tab, new Vec2(0.5f, 0.5f), new Vec2(-480 + 320 * i, 295), new Vec2(300, 64), 36);
            tab.OnClick.AddListener(() => panel.ShowPage(page));
            panel.tabs.Add(tab);
        }
        for (int i = 0; i < pages.Length; i++)
        {
            var pageRoot = new SceneObject("Page" + i, p);
            pageRoot.GetUiRect().Stretch();
            panel.pages.Add(pageRoot);
            AddValueRows(panel, pageRoot, pages[i].Rows);
        }
        AddControlRows(panel, panel.pages[^1]);
        panel.ShowPage(0);

        panel.messageText = SceneUi.Text(p, "Message", "", 32, SceneUi.TitleColor, new Vec2(0.5f, 0f), new Vec2(0, 158), new Vec2(1400, 44));
        Button reset = SceneUi.Button(p, "ResetButton", "恢复默认", new Vec2(0.5f, 0f), new Vec2(-200, 62), new Vec2(320, 76), 38);
        reset.OnClick.AddListener(panel.ResetToDefaults);
        Button close = SceneUi.Button(p, "CloseButton", "关闭", new Vec2(0.5f, 0f), new Vec2(200, 62), new Vec2(320, 76), 38);
        close.OnClick.AddListener(panel.Close);

        root.SetActive(false);
        return panel;
    }

    // Each value with its label and − / + around it, or one button that flips or steps it.
    private static void AddValueRows(SettingsPanel panel, SceneObject page, (string Name, string Label, bool Toggle)[] rows)
    {
        float y = 190f;
        foreach ((string name, string label, bool toggle) in rows)
        {
            SceneUi.Text(page, name + "Label", label, 38, SettingsLabelColor, new Vec2(0.5f, 0.5f), new Vec2(-380, y), new Vec2(440, 60), TextAnchor.MiddleLeft);
            string setting = name;
            if (toggle)
            {
                Button flip = SceneUi.Button(page, name + "Toggle", "关", new Vec2(0.5f, 0.5f), new Vec2(250, y), new Vec2(360, 58), 36);
                flip.OnClick.AddListener(() => panel.Toggle(setting));
                panel.values[name] = flip.SceneObject.GetComponentInChildren<Label>()!;
            }
            else
            {
                Button less = SceneUi.Button(page, name + "Less", "−", new Vec2(0.5f, 0.5f), new Vec2(110, y), new Vec2(80, 58), 40);
                less.OnClick.AddListener(() => panel.Adjust(setting, -1));
                panel.values[name] = SceneUi.Text(page, name + "Value", "", 36, Color4.White, new Vec2(0.5f, 0.5f), new Vec2(250, y), new Vec2(200, 58));
                Button more = SceneUi.Button(page, name + "More", "+", new Vec2(0.5f, 0.5f), new Vec2(390, y), new Vec2(80, 58), 40);
                more.OnClick.AddListener(() => panel.Adjust(setting, 1));
            }
            y -= 72f;
        }
    }

    // Each action's key (or mouse button) and pad button.
    private static void AddControlRows(SettingsPanel panel, SceneObject page)
    {
        SceneUi.Text(page, "KeysHeader", "键盘 / 鼠标", 30, SceneUi.TitleColor, new Vec2(0.5f, 0.5f), new Vec2(80, 225), new Vec2(300, 40));
        SceneUi.Text(page, "PadHeader", "手柄", 30, SceneUi.TitleColor, new Vec2(0.5f, 0.5f), new Vec2(420, 225), new Vec2(220, 40));
        float y = 182f;
        foreach (ControlAction action in ControlAction.All)
        {
            ControlAction a = action;
            SceneUi.Text(page, a.Id + "Label", a.Label, 30, SettingsLabelColor, new Vec2(0.5f, 0.5f), new Vec2(-420, y), new Vec2(360, 36), TextAnchor.MiddleLeft);
            Button key = SceneUi.Button(page, a.Id + "Key", "", new Vec2(0.5f, 0.5f), new Vec2(80, y), new Vec2(300, 35), 27);
            key.OnClick.AddListener(() => panel.BeginKeyCapture(a));
            key.Interactable = a.KeyRebindable;
            panel.keyLabels[a.Id] = key.SceneObject.GetComponentInChildren<Label>()!;
            Button pad = SceneUi.Button(page, a.Id + "Pad", "", new Vec2(0.5f, 0.5f), new Vec2(420, y), new Vec2(220, 35), 27);
            pad.OnClick.AddListener(() => panel.BeginPadCapture(a));
            pad.Interactable = a.Pad is not null;
            panel.padLabels[a.Id] = pad.SceneObject.GetComponentInChildren<Label>()!;
            y -= 39f;
        }
    }
}
