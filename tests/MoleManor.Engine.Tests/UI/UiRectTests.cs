/*
 * Checks how rectangles are placed on the screen, how screen points map back to local ones and how
 * overlay and world canvases scale. Tests set anchors, pivot, window size or camera distance and
 * read ScreenRect straight away, since it reflects such changes without a frame or a layout call.
 * A frame is stepped only where recorded draw calls are compared. Screen rectangles start at the
 * bottom-left in pixels, anchored values are in UI units, and draw calls start at the top-left.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.UI;

namespace MoleManor.Engine.Tests.UI;

public sealed class UiRectTests
{
    /// <summary>
    /// Allows an absolute error, because scaled positions are rarely exact in floats. A NaN fails
    /// too, as its comparison is false.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares position and size field by field, with the default tolerance of 0.01 pixels.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        Near(expected.x, actual.x);
        Near(expected.y, actual.y);
        Near(expected.width, actual.width);
        Near(expected.height, actual.height);
    }

    // anchorMin, anchorMax, pivot, anchored position, size delta -> screen rect (bottom-left pixels) on 1920x1080
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 860f, 490f, 200f, 100f)] // centred point
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20f, -30f, 300f, 50f, 20f, 1000f, 300f, 50f)] // top-left corner, pivot on it
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 100f, 100f, 1810f, 10f, 100f, 100f)] // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 1880f, 1060f)] // stretched, inset 20/10
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 80f, 0f, 1000f, 1920f, 80f)] // top strip
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 50f, 960f, 540f, 100f, 50f)] // pivot at bottom-left
    public void AnchorsPivotAndSizePlaceTheRectangle(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float w, float h, float ex, float ey, float ew, float eh)
    {
        using var kit = new UiKit();
        var obj = new SceneObject("r", kit.Root);
        UiRect r = obj.GetUiRect();
        // SizeDelta is added to the span between the anchors, and the pivot marks the point that
        // the position moves. In the stretched row the width is 1920 - 40 = 1880 and the left edge
        // is 960 - 0.5 * 1880 = 20. In the top strip the height is 0 + 80 and the bottom edge is
        // 1080 - 80 = 1000.
        r.AnchorMin = new Vec2(minX, minY);
        r.AnchorMax = new Vec2(maxX, maxY);
        r.Pivot = new Vec2(pivotX, pivotY);
        r.AnchoredPosition = new Vec2(posX, posY);
        r.SizeDelta = new Vec2(w, h);
        Near(new Rect(ex, ey, ew, eh), r.ScreenRect);
    }

    [Fact]
    public void ChildrenLayOutInsideTheirParentAndStretchWithIt()
    {
        using var kit = new UiKit();
        SceneObject panel = kit.Box("panel", kit.Root, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(400, 200));
        var child = new SceneObject("child", panel);
        // The insets leave 400 - 10 - 20 = 370 by 200 - 30 - 40 = 130, starting at x = 760 + 10
        // and y = 440 + 40.
        child.GetUiRect().Stretch(left: 10, right: 20, top: 30, bottom: 40);
        // panel spans 760..1160 x 440..640
        Near(new Rect(770, 480, 370, 130), child.GetUiRect().ScreenRect);
        Assert.Equal(new Vec2(370, 130), child.GetUiRect().Size);

        // The panel grows around its centred pivot to span 660..1260, so the child moves to 670
        // and widens to 570 with its insets unchanged.
        panel.GetUiRect().SizeDelta = new Vec2(600, 200);
        Near(new Rect(670, 480, 570, 130), child.GetUiRect().ScreenRect);
        Assert.Same(kit.Canvas, child.GetUiRect().Canvas);
        Assert.Same(panel.GetUiRect(), child.GetUiRect().ParentRect);
    }

    [Theory]
    [InlineData(1920, 1080, 1f, 1f)]
    [InlineData(1280, 720, 1f, 0.6667f)]
    [InlineData(3840, 2160, 1f, 2f)]
    [InlineData(2560, 1080, 1f, 1f)] // wide window, height match keeps the vertical layout
    [InlineData(2560, 1080, 0f, 1.3333f)]
    [InlineData(2560, 1080, 0.5f, 1.1547f)] // geometric blend
    [InlineData(1024, 768, 1f, 0.7111f)] // 4:3 still matches the height
    [InlineData(720, 1280, 1f, 0.5f)] // portrait: a 4:3 width of the layout fits across
    [InlineData(1000, 1000, 1f, 0.6944f)]
    public void OverlayCanvasScalesFromTheReferenceResolution(int width, int height, float match, float expected)
    {
        using var kit = new UiKit(width, height);
        // A match of 1 uses height / 1080 and 0 uses width / 1920; 0.5 takes the square root of
        // their product, here sqrt(1 * 1.3333) = 1.1547. In the narrow cases the scale is held to
        // width / 1440, where 1440 is 1080 * 4 / 3: a 720-wide window gives 0.5 instead of 1280 /
        // 1080.
        kit.Canvas.MatchWidthOrHeight = match;
        Near(expected, kit.Canvas.ScaleFactor, 0.001f);
    }

    [Fact]
    public void AnchoredRectanglesFollowTheWindowSize()
    {
        using var kit = new UiKit(1280, 720);
        SceneObject button = kit.Box("b", kit.Root, new Vec2(1, 0), new Vec2(-30, 30), new Vec2(300, 150));
        // scale 2/3: 200x100 pixels, 20 pixels in from the bottom-right corner
        Near(new Rect(1060, 20, 200, 100), button.GetUiRect().ScreenRect);
        // Changing the window is enough for the next read: at scale 1 the left edge is 1920 - 30 -
        // 300 = 1590.
        kit.Window.Width = 1920;
        kit.Window.Height = 1080;
        Near(new Rect(1590, 30, 300, 150), button.GetUiRect().ScreenRect);

        // The box draws nothing by itself; this stretched child image gives one rect call with the
        // same bounds.
        kit.Image("img", button);
        kit.Window.Width = 1280;
        kit.Window.Height = 720;
        kit.Frame();
        DrawCall drawn = Assert.Single(kit.CallsOf("rect"));
        Near(new Rect(1060, 720 - 20 - 100, 200, 100), drawn.Rect); // drawn from the top-left
    }

    [Fact]
    public void ScreenPointsConvertToLocalPointsAroundThePivotInUiUnits()
    {
        using var kit = new UiKit(960, 540); // scale 0.5
        SceneObject area = kit.Box("area", kit.Root, new Vec2(0, 0), new Vec2(200, 100), new Vec2(400, 300));
        UiRect r = area.GetUiRect();
        // Moving the pivot keeps the anchored position, so the rectangle shifts until its centre
        // is at (200, 100) units. It then covers x from 0 to 200 and y from -25 to 125 in pixels.
        r.Pivot = new Vec2(0.5f, 0.5f);
        // pivot at (100, 50) pixels
        Assert.True(r.ScreenPointToLocalPoint(new Vec2(150, 40), out Vec2 local));
        // The pixel offset from the pivot is (50, -10), and dividing by the scale of 0.5 gives
        // (100, -20).
        Assert.Equal(new Vec2(100, -20), local);
        Assert.Equal(new Vec2(100, 50), r.ScreenPosition);
        Assert.True(r.ContainsScreenPoint(new Vec2(1, 1)));
        Assert.False(r.ContainsScreenPoint(new Vec2(201, 50)));
        Assert.Equal(new Rect(-200, -150, 400, 300), r.LocalRect);

        // Setting the screen position writes the anchored position back in UI units: 300 / 0.5 =
        // 600 and 200 / 0.5 = 400.
        r.ScreenPosition = new Vec2(300, 200);
        Assert.Equal(new Vec2(300, 200), r.ScreenPosition);
        Assert.Equal(new Vec2(600, 400), r.AnchoredPosition);
    }

    [Fact]
    public void RectanglesOutsideAnyCanvasReportNothing()
    {
        // A bare host is used because UiKit would add a canvas. Without one, conversion must
        // return false and the rectangle must be empty, not throw.
        using var host = TestHost.Create();
        var loose = new SceneObject("loose", host);
        UiRect r = loose.GetUiRect();
        Assert.False(r.ScreenPointToLocalPoint(new Vec2(10, 10), out _));
        Assert.Equal(default, r.ScreenRect);
        Assert.Null(r.Canvas);
    }

    [Fact]
    public void WorldCanvasFacesTheCameraAndShrinksWithDistance()
    {
        using var kit = new UiKit();
        var camObj = new SceneObject("cam", kit.Host);
        camObj.AddComponent<Camera>();
        var bar = new SceneObject("bar", kit.Host);
        bar.Transform.Position = new Vec3(0, 0, 10);
        bar.Transform.LocalScale = new Vec3(0.01f, 0.01f, 0.01f);
        Canvas canvas = bar.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        UiRect root = bar.GetUiRect();
        root.SizeDelta = new Vec2(200, 20);
        var fillObj = new SceneObject("fill", bar);
        fillObj.GetUiRect().Stretch();
        Image fill = fillObj.AddComponent<Image>();
        fill.FillAmount = 0.5f;

        // 200 units * 0.01 = 2 world units at 10 units: 1080 / (2 * 10 * tan 30) pixels per unit
        float ppu = 1080f / (2f * 10f * MathF.Tan(30f * Mathf.Deg2Rad));
        Near(2f * ppu, root.ScreenRect.width, 0.05f);
        Near(960f, root.ScreenRect.center.x, 0.05f);
        Near(540f, root.ScreenRect.center.y, 0.05f);

        // Twice the distance halves the pixels per unit, so the 2-unit bar is now as wide as one
        // unit was before.
        bar.Transform.Position = new Vec3(0, 0, 20);
        Near(ppu, root.ScreenRect.width, 0.05f);
        kit.Frame();
        DrawCall drawn = Assert.Single(kit.CallsOf("rect"));
        // The fill amount of 0.5 halves the drawn width, though the image's own rectangle still
        // spans the bar.
        Near(ppu * 0.5f, drawn.Rect.width, 0.05f);

        Assert.Null(kit.Host.UI.Raycast(new Vec2(960, 540))); // world bars let the pointer through
        canvas.ReceivesPointer = true;
        Assert.Same(fill.Rect, kit.Host.UI.Raycast(new Vec2(960, 540)));

        // With nothing in front of the camera to project, the bar is not drawn and point
        // conversion reports failure.
        bar.Transform.Position = new Vec3(0, 0, -5); // behind the camera
        kit.Frame();
        Assert.Empty(kit.CallsOf("rect"));
        Assert.False(root.ScreenPointToLocalPoint(new Vec2(960, 540), out _));
    }
}

internal static class UiKitExtensions
{
    /// <summary>
    /// Adds an image that fills its parent with no insets, so the rectangle it draws can be checked
    /// against the parent's.
    /// </summary>
    public static Image Image(this UiKit kit, string name, SceneObject parent)
    {
        var obj = new SceneObject(name, parent);
        obj.GetUiRect().Stretch();
        return obj.AddComponent<Image>();
    }
}
