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
    /// The settings screen on a canvas of its own above the menus (hidden until opened): look, sound,
    /// window and captions on the left, every action's key and pad button on the right.
    /// </summary>
    public static SettingsPanel BuildSettingsPanel(int sortOrder = 700)
    {
        var canvas = SceneUi.Canvas("SettingsCanvas", sortOrder);
        Image shade = SceneUi.FullScreen(canvas.SceneObject, "SettingsPanel", new Color4(0f, 0f, 0f, 0.6f));
        SceneObject root = shade.SceneObject;
        Image box = SceneUi.Panel(root, "Box", SceneUi.PanelColor, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(1640, 980));
        SceneObject p = box.SceneObject;
        SceneUi.Text(p, "Title", "设置", 64, SceneUi.TitleColor, new Vec2(0.5f, 1f), new Vec2(0, -50), new Vec2(600, 90));

        UiScreen screen = root.AddComponent<UiScreen>();
        SettingsPanel panel = root.AddComponent<SettingsPanel>();
        panel.screen = screen;

        // Left: the values, each with its − and + (or one on/off button).
        (string Name, string Label, bool Toggle)[] rows =
        {
            ("MouseSensitivity", "鼠标灵敏度", false),
            ("InvertY", "反转Y轴", true),
            ("FieldOfView", "视野", false),
            ("MusicVolume", "音乐音量", false),
            ("EffectsVolume", "音效音量", false),
            ("DetectorVolume", "探测器音量", false),
            ("Ticks", "探测器滴答声", true),
            ("TickVolume", "滴答声音量", false),
            ("FullScreen", "全屏", true),
            ("Shadows", "阴影", true),
            ("Captions", "声音字幕", true),
        };
        float y = 345f;
        foreach ((string name, string label, bool toggle) in rows)
        {
            SceneUi.Text(p, name + "Label", label, 36, SettingsLabelColor, new Vec2(0.5f, 0.5f), new Vec2(-600, y), new Vec2(300, 56), TextAnchor.MiddleLeft);
            string setting = name;
            if (toggle)
            {
                Button flip = SceneUi.Button(p, name + "Toggle", "关", new Vec2(0.5f, 0.5f), new Vec2(-235, y), new Vec2(250, 54), 34);
                flip.OnClick.AddListener(() => panel.Toggle(setting));
                panel.values[name] = flip.SceneObject.GetComponentInChildren<Label>()!;
            }
            else
            {
                Button less = SceneUi.Button(p, name + "Less", "−", new Vec2(0.5f, 0.5f), new Vec2(-325, y), new Vec2(70, 54), 38);
                less.OnClick.AddListener(() => panel.Adjust(setting, -1));
                panel.values[name] = SceneUi.Text(p, name + "Value", "", 36, Color4.White, new Vec2(0.5f, 0.5f), new Vec2(-235, y), new Vec2(110, 54));
                Button more = SceneUi.Button(p, name + "More", "+", new Vec2(0.5f, 0.5f), new Vec2(-145, y), new Vec2(70, 54), 38);
                more.OnClick.AddListener(() => panel.Adjust(setting, 1));
            }
            y -= 60f;
        }

        // Right: each action's key (or mouse button) and pad button.
        SceneUi.Text(p, "KeysHeader", "键盘 / 鼠标", 30, SceneUi.TitleColor, new Vec2(0.5f, 0.5f), new Vec2(330, 360), new Vec2(260, 50));
        SceneUi.Text(p, "PadHeader", "手柄", 30, SceneUi.TitleColor, new Vec2(0.5f, 0.5f), new Vec2(590, 360), new Vec2(200, 50));
        y = 300f;
        foreach (ControlAction action in ControlAction.All)
        {
            ControlAction a = action;
            SceneUi.Text(p, a.Id + "Label", a.Label, 32, SettingsLabelColor, new Vec2(0.5f, 0.5f), new Vec2(60, y), new Vec2(220, 48), TextAnchor.MiddleLeft);
            Button key = SceneUi.Button(p, a.Id + "Key", "", new Vec2(0.5f, 0.5f), new Vec2(330, y), new Vec2(260, 46), 28);
            key.OnClick.AddListener(() => panel.BeginKeyCapture(a));
            key.Interactable = a.KeyRebindable;
            panel.keyLabels[a.Id] = key.SceneObject.GetComponentInChildren<Label>()!;
            Button pad = SceneUi.Button(p, a.Id + "Pad", "", new Vec2(0.5f, 0.5f), new Vec2(590, y), new Vec2(180, 46), 28);
            pad.OnClick.AddListener(() => panel.BeginPadCapture(a));
            pad.Interactable = a.Pad is not null;
            panel.padLabels[a.Id] = pad.SceneObject.GetComponentInChildren<Label>()!;
            y -= 49f;
        }

        panel.messageText = SceneUi.Text(p, "Message", "", 34, SceneUi.TitleColor, new Vec2(0.5f, 0f), new Vec2(0, 150), new Vec2(1400, 56));
        Button reset = SceneUi.Button(p, "ResetButton", "恢复默认", new Vec2(0.5f, 0f), new Vec2(-200, 70), new Vec2(320, 90), 40);
        reset.OnClick.AddListener(panel.ResetToDefaults);
        Button close = SceneUi.Button(p, "CloseButton", "关闭", new Vec2(0.5f, 0f), new Vec2(200, 70), new Vec2(320, 90), 40);
        close.OnClick.AddListener(panel.Close);

        root.SetActive(false);
        return panel;
    }
}
