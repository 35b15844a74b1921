/*
 * Builds small scenes in a UiKit, draws frames and checks what came out: the recorded draw calls
 * in one test, a UiLayoutReport in the other. Both use Mark, a behaviour that paints one red
 * rectangle in its overlay pass. Canvas elements are placed by their centre from the bottom-left,
 * while the report measures from the top-left, so expected tops are subtracted from the screen
 * height of 1080. Frames must be drawn before there is anything to read.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.UI;

namespace MoleManor.Engine.Tests.UI;

/// <summary>Overlays drawn among the canvases by their sort order, and the layout report of a drawn frame.</summary>
public sealed class LayerTests
{
    private sealed class Mark : Behaviour
    {
        /// <summary>
        /// Already measured from the top-left, so the report gives it back unchanged.
        /// </summary>
        public Rect at;

        protected override void OnOverlay(Overlay overlay) => overlay.DrawRect(at, new Color4(1, 0, 0));
    }

    [Fact]
    public void AnOverlayDrawsBetweenTheCanvasesBelowAndAboveItsSortOrder()
    {
        using var kit = new UiKit();
        kit.Canvas.SortOrder = 0;
        kit.ImageAt("low", kit.Root, new Vec2(100, 100), new Vec2(10, 10));
        Canvas high = UiFactory.Canvas(kit.Host, "High", 10);
        kit.ImageAt("high", high.SceneObject, new Vec2(300, 100), new Vec2(10, 10));
        Mark between = new SceneObject("Between", kit.Host).AddComponent<Mark>();
        between.OverlaySortOrder = 5;
        between.at = new Rect(200, 200, 10, 10);
        Mark top = new SceneObject("Top", kit.Host).AddComponent<Mark>();
        // No sort order is set here: the default is int.MaxValue, as the report test shows, so
        // this mark lands above the canvas at 10.
        top.at = new Rect(400, 400, 10, 10);
        kit.Frame();
        kit.Frame();

        float[] order = kit.CallsOf("rect").Select(c => c.Rect.x).ToArray();
        // Images are centred on their point, so 100 with a width of 10 starts at 95; overlay rects
        // start at their own x. The sequence is canvas 0, overlay 5, canvas 10, then the default
        // overlay.
        Assert.Equal(new[] { 95f, 200f, 295f, 400f }, order);
    }

    [Fact]
    public void TheLayoutReportHasEveryVisibleElementItsParentAndHowItsTextFits()
    {
        using var kit = new UiKit();
        Image panel = kit.ImageAt("panel", kit.Root, new Vec2(200, 200), new Vec2(300, 100));
        SceneObject labelObj = kit.Box("caption", panel.SceneObject, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(50, 30));
        Label caption = labelObj.AddComponent<Label>();
        caption.FontSize = 20f;
        caption.Wrap = false;
        caption.Text = "abcdefghij"; // 110 wide in a box of 50: cut
        caption.Alignment = TextAnchor.MiddleCenter;
        Image hidden = kit.ImageAt("hidden", kit.Root, new Vec2(600, 600), new Vec2(10, 10));
        hidden.Color = Color4.Clear;
        Mark mark = new SceneObject("Mark", kit.Host).AddComponent<Mark>();
        mark.at = new Rect(10, 20, 30, 40);
        var report = new UiLayoutReport();
        kit.Host.UI.Layout = report;
        kit.Frame();
        kit.Frame();

        Assert.Equal(3, report.Elements.Count); // the clear image is not seen
        UiLayoutElement p = report.Elements[0], c = report.Elements[1], o = report.Elements[2];
        Assert.Equal(("Canvas/panel", -1), (p.Path, p.Parent));
        Assert.Equal(new Rect(50, 1080 - 250, 300, 100), p.Rect); // from the top-left
        Assert.Equal(("Canvas/panel/caption", 0), (c.Path, c.Parent));
        UiTextFit fit = c.Text!.Value;
        Assert.True(fit.IsCut);
        Assert.Equal(new Rect(175, 1080 - 215, 50, 30), fit.Box);
        Assert.Equal(110f, fit.Measured.x, 3);
        Assert.Equal(200f - 55f, c.Rect.x, 3); // the ink, centred on the box
        Assert.Equal(("Mark:Mark", new Rect(10, 20, 30, 40), int.MaxValue), (o.Path, o.Rect, o.SortOrder));

        caption.Text = "abc";
        kit.Frame();
        // The same report is refilled by the new frame, so the element is fetched again instead of
        // reusing c.
        Assert.False(report.Elements[1].Text!.Value.IsCut);
    }
}
