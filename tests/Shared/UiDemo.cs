/*
 * Builds a small interactive screen in code and hands back its widgets, so a caller can inspect or
 * click them. Build creates the object tree under one canvas, parents before children, then wires
 * two listeners: the slider rewrites the status text and the button raises Clicks and rewrites its
 * own label. ButtonCenterTopLeft turns the button's position into the coordinates a pointer uses.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;

namespace MoleManor.Tests.Shared;

/// <summary>
/// A small screen that shows the UI working end to end: a centred panel with a Chinese rich-text title,
/// a progress slider and a button that counts its clicks into a label. The UI tests and the UI
/// benchmark build it; it uses only characters of the game's own texts, so the bundled font covers it.
/// </summary>
public sealed class UiDemo
{
    /// <summary>
    /// Private, so an instance exists only once Build has made every widget it refers to.
    /// </summary>
    private UiDemo(Canvas canvas, Image panel, Label title, Slider slider, Button button, Label buttonLabel, Label status)
    {
        Canvas = canvas;
        Panel = panel;
        Title = title;
        Slider = slider;
        Button = button;
        ButtonLabel = buttonLabel;
        Status = status;
    }

    public Canvas Canvas { get; }
    public Image Panel { get; }
    public Label Title { get; }
    public Slider Slider { get; }
    public Button Button { get; }
    public Label ButtonLabel { get; }
    public Label Status { get; }
    /// <summary>
    /// Raised only by the click listener in Build, so it counts the clicks the UI delivered, not
    /// those a test sent.
    /// </summary>
    public int Clicks { get; private set; }

    /// <summary>The button's centre on screen, pixels from the top-left (for scripted or real clicks).</summary>
    public Vec2 ButtonCenterTopLeft(EngineHost host)
    {
        Vec2 c = Button.Rect.ScreenRect.center;
        // ScreenRect counts y from the bottom, so it is flipped: at a window height of 1080, a
        // centre at y 100 becomes 980.
        return new Vec2(c.x, host.Devices.Window.Height - c.y);
    }

    /// <summary>Builds the demo into the host's current scene (a 1920x1080 reference overlay canvas).</summary>
    public static UiDemo Build(EngineHost host)
    {
        // The objects are all created inside this scope, which closes as the method returns.
        using (host.BeginBuild())
        {
            var root = new SceneObject("UiDemo", host);
            Canvas canvas = root.AddComponent<Canvas>();
            canvas.SortOrder = 10;

            var panelObj = new SceneObject("Panel", root);
            Image panel = panelObj.AddComponent<Image>();
            panel.Color = new Color4(0.12f, 0.14f, 0.2f, 0.92f);
            panel.Rect.SetAnchor(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(900, 520));

            var titleObj = new SceneObject("Title", panelObj);
            Label title = titleObj.AddComponent<Label>();
            title.Text = "<color=#FFD24C>庄园中出现了巨大的鼹鼠，快去调查！</color>\n<size=60%>价值: 35</size>";
            title.FontSize = 48;
            title.Alignment = TextAnchor.UpperCenter;
            // The anchors span the panel's top edge, so the size is relative to it in x: 900 - 80
            // leaves 820 wide, and 140 high. With the pivot at the top, -40 puts the title 40
            // below the edge.
            title.Rect.AnchorMin = new Vec2(0, 1);
            title.Rect.AnchorMax = new Vec2(1, 1);
            title.Rect.Pivot = new Vec2(0.5f, 1);
            title.Rect.AnchoredPosition = new Vec2(0, -40);
            title.Rect.SizeDelta = new Vec2(-80, 140);

            var sliderObj = new SceneObject("Progress", panelObj);
            Image track = sliderObj.AddComponent<Image>();
            track.Color = new Color4(0.25f, 0.27f, 0.33f);
            track.Rect.SetAnchor(new Vec2(0.5f, 0.5f), new Vec2(0, 10), new Vec2(700, 36));
            Slider slider = sliderObj.AddComponent<Slider>();
            var fillObj = new SceneObject("Fill", sliderObj);
            Image fill = fillObj.AddComponent<Image>();
            fill.Color = new Color4(0.35f, 0.8f, 0.4f);
            // The fill lies over the track, so it must not catch the pointer meant for the slider
            // on the object beneath.
            fill.RaycastTarget = false;
            fill.Rect.Stretch();
            slider.FillImage = fill;
            // Set before the listener below is added, so this change does not reach the status
            // label; its first text is written by hand to match, 50% for 0.5.
            slider.Value = 0.5f;

            var statusObj = new SceneObject("Status", panelObj);
            Label status = statusObj.AddComponent<Label>();
            status.Text = "加载中... 50%";
            status.FontSize = 32;
            status.Alignment = TextAnchor.MiddleCenter;
            status.Rect.SetAnchor(new Vec2(0.5f, 0.5f), new Vec2(0, -50), new Vec2(700, 50));
            // The value is a fraction, so it is multiplied by 100 and rounded to a whole number:
            // 0.25 shows as 25%.
            slider.OnValueChanged.AddListener(v => status.Text = string.Format("加载中... {0:F0}%", v * 100f));

            var buttonObj = new SceneObject("Button", panelObj);
            Image buttonImage = buttonObj.AddComponent<Image>();
            buttonImage.Color = new Color4(0.95f, 0.6f, 0.2f);
            buttonImage.Rect.SetAnchor(new Vec2(0.5f, 0), new Vec2(0, 50), new Vec2(320, 100));
            Button button = buttonObj.AddComponent<Button>();

            var labelObj = new SceneObject("Label", buttonObj);
            Label buttonLabel = labelObj.AddComponent<Label>();
            buttonLabel.Text = "确定";
            buttonLabel.FontSize = 44;
            buttonLabel.Color = Color4.White;
            buttonLabel.Alignment = TextAnchor.MiddleCenter;
            buttonLabel.Rect.Stretch();

            // Created before the click listener, which captures it to keep the count.
            var demo = new UiDemo(canvas, panel, title, slider, button, buttonLabel, status);
            button.OnClick.AddListener(() =>
            {
                demo.Clicks++;
                // The count is raised first, so the first click shows 1; until then the label has
                // no number.
                buttonLabel.Text = "确定 " + demo.Clicks;
            });
            return demo;
        }
    }
}
