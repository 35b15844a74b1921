/*
 * Checks which draw calls the UI components produce. Each test builds widgets in a UiKit, runs a
 * frame and inspects the recorded calls, whose kind is "rect", "texture" or "sector" depending on
 * the image. Widgets are placed with y pointing up from the bottom-left, whereas draw calls use y
 * pointing down from the top-left of a 1080-pixel-high screen, so expected values are converted
 * between the two.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.UI;

namespace MoleManor.Engine.Tests.UI;

public sealed class DrawingTests
{
    private static Image Bar(UiKit kit, Texture? texture = null)
    {
        // 200 x 100 pixels with its bottom-left at (100, 100): top-left y = 1080 - 200 = 880
        SceneObject obj = kit.Box("bar", kit.Root, Vec2.Zero, new Vec2(100, 100), new Vec2(200, 100));
        // With the pivot in the corner, the position (100, 100) names the bottom-left corner
        // itself; any other pivot would shift the rectangle and break the expected numbers.
        obj.GetUiRect().Pivot = Vec2.Zero;
        Image image = obj.AddComponent<Image>();
        image.Texture = texture;
        return image;
    }

    /// <summary>
    /// Four bytes per pixel. At 40 x 20 it has the bar's 2:1 shape, so one texture pixel covers 5 x
    /// 5 screen pixels.
    /// </summary>
    private static Texture Tex() => new("bar", 40, 20, new byte[40 * 20 * 4]);

    // method, origin, amount -> destination (top-left pixels) and texture source (texture pixels)
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 100f, 880f, 50f, 100f, 0f, 0f, 10f, 20f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 250f, 880f, 50f, 100f, 30f, 0f, 10f, 20f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.25f, 100f, 955f, 200f, 25f, 0f, 15f, 40f, 5f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.25f, 100f, 880f, 200f, 25f, 0f, 0f, 40f, 5f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 1f, 100f, 880f, 200f, 100f, 0f, 0f, 40f, 20f)]
    public void LinearFillsCutTheRectangleAndTheTexture(FillMethod method, FillOrigin origin, float amount,
        float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        using var kit = new UiKit();
        Image image = Bar(kit, Tex());
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        kit.Frame();
        DrawCall call = Assert.Single(kit.CallsOf("texture"));
        // Destination and source are cut by the same share. Vertical from Bottom at 0.25 keeps 25
        // of 100 pixels, starting at 880 + 75 = 955, and 5 of the 20 texture rows, starting at row
        // 15.
        Assert.Equal(new Rect(x, y, w, h), call.Rect);
        Assert.Equal(new Rect(sx, sy, sw, sh), call.Source);
    }

    [Theory]
    [InlineData(FillOrigin.Top, true, 0.25f, 0f, 90f)]
    [InlineData(FillOrigin.Left, true, 0.5f, 270f, 450f)]
    [InlineData(FillOrigin.Top, false, 0.25f, -90f, 0f)]
    [InlineData(FillOrigin.Bottom, true, 0.75f, 180f, 450f)]
    public void RadialFillsDrawASectorClippedToTheRectangle(FillOrigin origin, bool clockwise, float amount, float from, float to)
    {
        using var kit = new UiKit();
        Image image = Bar(kit);
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        kit.Frame();
        DrawCall call = Assert.Single(kit.CallsOf("sector"));
        // Degrees run clockwise from the top, so Left starts at 270 and Bottom at 180. The sweep
        // is the amount times 360 and is not wrapped: 180 + 270 = 450. A counter-clockwise fill
        // reaches back from its origin, giving -90 to 0, so the start stays below the end.
        Assert.Equal(from, call.StartDegrees, 3);
        Assert.Equal(to, call.EndDegrees, 3);
        Assert.Equal(new Rect(100, 880, 200, 100), call.Clip);
        Assert.Equal(new Vec2(200, 930), call.Rect.center);
    }

    [Fact]
    public void AnEmptyFillDrawsNothingAndAmountsClamp()
    {
        using var kit = new UiKit();
        Image image = Bar(kit);
        // Clamps to 0, and an image with nothing to fill issues no call at all, not even one of
        // zero width.
        image.FillAmount = -0.5f;
        kit.Frame();
        Assert.Empty(kit.Calls);
        image.FillAmount = 3f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = 0.5f;
        kit.Frame();
        // No fill method was set, so half the width counted from the left is drawn: 100 of 200
        // pixels.
        Assert.Equal(new Rect(100, 880, 100, 100), Assert.Single(kit.CallsOf("rect")).Rect);
    }

    [Fact]
    public void PreserveAspectCentresTheTexture()
    {
        using var kit = new UiKit();
        Image image = Bar(kit, Tex()); // a 2:1 texture in a 200 x 100 rectangle fits exactly
        image.Rect.SizeDelta = new Vec2(200, 200);
        image.PreserveAspect = true;
        kit.Frame();
        // The square's top edge is at 1080 - 300 = 780. The 2:1 texture fits as 200 x 100, leaving
        // 100 pixels of height, half of them above it, so y is 830.
        Assert.Equal(new Rect(100, 1080 - 300 + 50, 200, 100), Assert.Single(kit.Calls).Rect);
    }

    [Fact]
    public void NestedAlphaGroupsMultiply()
    {
        using var kit = new UiKit();
        SceneObject outer = kit.Box("outer", kit.Root, Vec2.Zero, Vec2.Zero, new Vec2(10, 10));
        outer.AddComponent<AlphaGroup>().Alpha = 0.5f;
        SceneObject inner = kit.Box("inner", outer, Vec2.Zero, Vec2.Zero, new Vec2(10, 10));
        AlphaGroup innerGroup = inner.AddComponent<AlphaGroup>();
        innerGroup.Alpha = 0.5f;
        Image image = kit.Image("image", inner);
        image.Color = new Color4(1, 1, 1, 0.8f);
        kit.Frame();
        // The groups and the image's own alpha multiply: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, Assert.Single(kit.Calls).Color.a, 4);

        innerGroup.Alpha = 0f;
        kit.Frame();
        // An alpha of zero drops the call altogether; no transparent one is recorded.
        Assert.Empty(kit.Calls);
    }

    [Fact]
    public void InactiveObjectsAndDisabledCanvasesDrawNothing()
    {
        using var kit = new UiKit();
        Image image = Bar(kit);
        kit.Frame();
        Assert.Single(kit.Calls);
        image.SceneObject.SetActive(false);
        kit.Frame();
        Assert.Empty(kit.Calls);
        image.SceneObject.SetActive(true);
        kit.Canvas.Enabled = false;
        kit.Frame();
        Assert.Empty(kit.Calls);
        kit.Canvas.Enabled = true;
        kit.Frame();
        Assert.Single(kit.Calls);

        // Destroying the root must also take its canvas off the host's list, not merely stop it
        // from drawing.
        SceneObject.Destroy(kit.Root);
        kit.Frame();
        kit.Frame();
        Assert.Empty(kit.Calls);
        Assert.Empty(kit.Host.UI.Canvases);
    }

    [Fact]
    public void ChildrenDrawAfterTheirParentAndCanvasesBySortOrder()
    {
        using var kit = new UiKit();
        var front = new SceneObject("front", kit.Host);
        front.AddComponent<Canvas>().SortOrder = 1;
        kit.Image("frontImage", front).Color = Color4.Red;
        Image parent = Bar(kit);
        parent.Color = Color4.Black;
        kit.Image("child", parent.SceneObject).Color = Color4.Green;
        kit.Frame();
        // The red image was created first yet comes last: the canvas sort order decides first, and
        // within a canvas a parent comes before its child.
        Assert.Equal(new[] { Color4.Black, Color4.Green, Color4.Red }, kit.Calls.Select(c => c.Color));
    }
}
