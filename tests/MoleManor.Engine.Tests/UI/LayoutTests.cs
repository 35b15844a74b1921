/*
 * Checks where layouts, scroll views and scrollbars put their children, and how wheel, drag and
 * keys move a list. Layout tests size the children, call UpdateLayout and compare screen
 * rectangles; input tests drive the kit's pointer and draw frames so that the UI handles it.
 * Screen points and rectangles count from the bottom-left, but recorded draw calls count from the
 * top-left. ScrollViewTests.List builds the list that the scrollbar tests also use, and whoever
 * calls it must dispose the kit it returns. The last class runs the demo panel from click to
 * caption.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;

namespace MoleManor.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>A 400 x 300 group with its bottom-left at (100, 100) on a 1920x1080 screen.</summary>
    private static SceneObject Group(UiKit kit)
    {
        SceneObject obj = kit.Box("group", kit.Root, Vec2.Zero, new Vec2(100, 100), new Vec2(400, 300));
        // With the pivot at zero, the anchored position is the bottom-left corner, so the group
        // covers x 100 to 500 and y 100 to 400.
        obj.GetUiRect().Pivot = Vec2.Zero;
        return obj;
    }

    /// <summary>
    /// Gives a child its size but no position, since placing it is the job of the layout under
    /// test. Nothing moves until UpdateLayout runs.
    /// </summary>
    private static UiRect Child(SceneObject parent, string name, float w, float h)
    {
        var obj = new SceneObject(name, parent);
        UiRect r = obj.GetUiRect();
        r.SizeDelta = new Vec2(w, h);
        return r;
    }

    [Fact]
    public void AVerticalLayoutStacksFromTheTopWithPaddingAndSpacing()
    {
        using var kit = new UiKit();
        SceneObject group = Group(kit);
        VerticalLayout layout = group.AddComponent<VerticalLayout>();
        // The order is left, right, top, bottom: the first child starts at x 100 + 10 with its top
        // at 400 - 30 = 370, and the inner width is 400 - 10 - 20 = 370.
        layout.Padding = new UiPadding(10, 20, 30, 0);
        layout.Spacing = 5;
        UiRect a = Child(group, "a", 100, 50);
        UiRect hidden = Child(group, "hidden", 100, 500);
        // An inactive child takes neither height nor spacing; if it counted, its 500 units would
        // push b far below the group.
        hidden.SceneObject.SetActive(false);
        UiRect b = Child(group, "b", 60, 20);
        b.Pivot = new Vec2(1, 0); // pivots do not change where a child goes
        UiRect backdrop = Child(group, "backdrop", 400, 300);
        backdrop.IgnoreLayout = true;
        backdrop.AnchoredPosition = new Vec2(7, 7);

        kit.Host.UI.UpdateLayout();
        // top of the group is y = 400
        Assert.Equal(new Rect(110, 320, 100, 50), a.ScreenRect);
        // Below a's bottom at 320 come the spacing of 5 and b's height of 20, which gives y 295.
        Assert.Equal(new Rect(110, 295, 60, 20), b.ScreenRect);
        Assert.Equal(new Vec2(7, 7), backdrop.AnchoredPosition); // left alone

        layout.StretchChildren = true;
        layout.ChildAlignment = TextAnchor.LowerCenter;
        kit.Host.UI.UpdateLayout();
        // inner area 370 x 270 from y = 100 to 370; block of 75 sits at its bottom
        Assert.Equal(new Rect(110, 125, 370, 50), a.ScreenRect);
        // Stretching replaces both widths with 370 but keeps the heights. From the bottom up, b
        // fills 100 to 120, and a starts after the gap at 125.
        Assert.Equal(new Rect(110, 100, 370, 20), b.ScreenRect);
    }

    [Fact]
    public void AHorizontalLayoutRowsUpAndCentres()
    {
        using var kit = new UiKit();
        SceneObject group = Group(kit);
        HorizontalLayout layout = group.AddComponent<HorizontalLayout>();
        layout.Spacing = 10;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        UiRect a = Child(group, "a", 100, 100);
        UiRect b = Child(group, "b", 50, 60);
        kit.Host.UI.UpdateLayout();
        // block 160 wide centred in 400: starts at x = 100 + 120
        Assert.Equal(new Rect(220, 200, 100, 100), a.ScreenRect);
        // x is 220 + 100 + 10. Each child is centred on the group's middle, y 250, by its own
        // height, so b runs from 220 to 280 while a runs from 200 to 300.
        Assert.Equal(new Rect(330, 220, 50, 60), b.ScreenRect);
    }

    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 3)] // (400 + 10) / (120 + 10) = 3 columns
    [InlineData(GridConstraint.FixedColumnCount, 2, 2)]
    [InlineData(GridConstraint.FixedRowCount, 2, 3)] // 5 children in 2 rows
    public void AGridFillsRowsFromTheTopLeft(GridConstraint constraint, int count, int columns)
    {
        using var kit = new UiKit();
        SceneObject group = Group(kit);
        GridLayout grid = group.AddComponent<GridLayout>();
        grid.CellSize = new Vec2(120, 80);
        grid.Spacing = new Vec2(10, 5);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        // The children's own 1 x 1 size is overruled by CellSize.
        var cells = Enumerable.Range(0, 5).Select(i => Child(group, "c" + i, 1, 1)).ToArray();
        kit.Host.UI.UpdateLayout();
        for (int i = 0; i < cells.Length; i++)
        {
            int col = i % columns, row = i / columns;
            // Cells step by size plus spacing: 130 across and 85 down. With 3 columns, index 4 is
            // column 1, row 1, at x 230 and y 235.
            Assert.Equal(new Rect(100 + col * 130, 400 - 80 - row * 85, 120, 80), cells[i].ScreenRect);
        }
    }

    [Fact]
    public void FittingContentGrowsWithItsChildren()
    {
        using var kit = new UiKit();
        SceneObject group = Group(kit);
        ScrollView scroll = group.AddComponent<ScrollView>();
        UiRect content = scroll.CreateContent();
        GridLayout grid = content.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vec2(100, 100);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.Padding = UiPadding.All(10);
        grid.FitContent = true;
        for (int i = 0; i < 10; i++)
            Child(content.SceneObject, "slot" + i, 1, 1);
        kit.Host.UI.UpdateLayout();
        Assert.Equal(new Vec2(400, 320), content.Size); // 3 rows + padding, full viewport width
        // The range is the content height beyond the viewport: 320 - 300.
        Assert.Equal(new Vec2(0, 20), scroll.ScrollRange);

        for (int i = 10; i < 13; i++)
            Child(content.SceneObject, "slot" + i, 1, 1);
        kit.Host.UI.UpdateLayout();
        // 13 slots in 4 columns need a fourth row: 4 x 100 plus padding of 20.
        Assert.Equal(420f, content.Size.y);
    }
}

public sealed class ScrollViewTests
{
    /// <summary>
    /// Builds a 400 x 300 view at (100, 100) whose content is a column of rows 100 units tall, so
    /// the content height is rows x 100. The layout has already run on return. Ownership of the kit
    /// passes to the caller.
    /// </summary>
    internal static (UiKit, ScrollView, UiRect content, Image[] rows) List(int rows, bool bar = false)
    {
        var kit = new UiKit();
        SceneObject view = kit.Box("view", kit.Root, Vec2.Zero, new Vec2(100, 100), new Vec2(400, 300));
        view.GetUiRect().Pivot = Vec2.Zero;
        view.AddComponent<Image>();
        ScrollView scroll = view.AddComponent<ScrollView>();
        scroll.ScrollSensitivity = 50;
        if (bar)
            scroll.AddScrollbar(20f);
        UiRect content = scroll.CreateContent();
        VerticalLayout layout = content.SceneObject.AddComponent<VerticalLayout>();
        layout.StretchChildren = true;
        layout.FitContent = true;
        var images = new Image[rows];
        for (int i = 0; i < rows; i++)
        {
            var row = new SceneObject("row" + i, content.SceneObject);
            // The width can be zero because the layout stretches each row across the content.
            row.GetUiRect().SizeDelta = new Vec2(0, 100);
            images[i] = row.AddComponent<Image>();
        }
        kit.Host.UI.UpdateLayout();
        return (kit, scroll, content, images);
    }

    [Fact]
    public void TheWheelScrollsWithinTheContentBounds()
    {
        var (kit, scroll, content, _) = List(10); // 1000 tall in a 300 viewport
        using (kit)
        {
            scroll.OnScroll(-3f, default); // wheel towards the user: content moves up
            Assert.Equal(150f, content.AnchoredPosition.y);
            // 100 notches of 50 would be 5000, but the offset stops at 1000 - 300 = 700. A
            // normalized position of 0 therefore means the end of the list, not its start.
            scroll.OnScroll(-100f, default);
            Assert.Equal(700f, content.AnchoredPosition.y);
            Assert.Equal(0f, scroll.VerticalNormalizedPosition);
            scroll.OnScroll(100f, default);
            Assert.Equal(0f, content.AnchoredPosition.y);
            scroll.VerticalNormalizedPosition = 0.5f;
            Assert.Equal(350f, content.AnchoredPosition.y);
        }
    }

    [Fact]
    public void RowsAreClippedToTheViewportAndHitOnlyInsideIt()
    {
        var (kit, _, _, rows) = List(10);
        using (kit)
        {
            kit.Frame();
            var clipped = kit.Calls.Where(c => c.Clip is not null).ToArray();
            // Rows wholly outside the view still issue their draw call and rely on the clip; the
            // view's own background carries none, or there would be 11.
            Assert.Equal(10, clipped.Length);
            Assert.All(clipped, c => Assert.Equal(new Rect(100, 1080 - 400, 400, 300), c.Clip));
            // row 5 lies below the viewport: the pointer there is outside everything
            Assert.Null(kit.Host.UI.Raycast(new Vec2(200, 400 - 550)));
            Assert.Same(rows[1].Rect, kit.Host.UI.Raycast(new Vec2(200, 400 - 150)));
        }
    }

    [Fact]
    public void DraggingMovesTheContentWithThePointer()
    {
        var (kit, _, content, rows) = List(10);
        using (kit)
        {
            kit.Press(new Vec2(200, 150));
            kit.DragTo(new Vec2(200, 250));
            kit.DragTo(new Vec2(200, 330));
            kit.Release(new Vec2(200, 330));
            // The whole distance from the press point counts, 330 - 150 = 180, with nothing lost
            // when the drag begins.
            Assert.Equal(180f, content.AnchoredPosition.y, 3);
            Assert.Same(rows[3].Rect, kit.Host.UI.Raycast(new Vec2(200, 400 - 150))); // 150 + 180 = row 3
        }
    }
}

public sealed class ScrollbarTests
{
    // The viewport spans x 100-500 and y 100-400 from the bottom-left; the bar is its right 20 pixels.
    [Fact]
    public void TheHandleShowsThePartInViewAndDraggingItScrollsTheList()
    {
        var (kit, scroll, content, _) = ScrollViewTests.List(10, bar: true); // 1000 tall in a 300 viewport
        using (kit)
        {
            kit.Frame();
            Scrollbar bar = scroll.Bar!;
            Assert.True(bar.Shown);
            UiRect handle = bar.Handle!;
            // 300 of 1000 in view: the handle is 90 of the bar's 300 pixels, at its top.
            Assert.True(handle.ContainsScreenPoint(new Vec2(490, 395)) && handle.ContainsScreenPoint(new Vec2(490, 312)));
            Assert.False(handle.ContainsScreenPoint(new Vec2(490, 305)));
            // 20 for the bar and 8 for the gap.
            Assert.Equal(-28f, content.SizeDelta.x); // the rows leave room for the bar and a gap

            // Half the handle's travel (210 pixels) down: half the list's range (700).
            kit.Press(new Vec2(490, 380));
            kit.DragTo(new Vec2(490, 330));
            kit.DragTo(new Vec2(490, 275));
            kit.Release(new Vec2(490, 275));
            // The pointer went down 380 - 275 = 105 of the 210 pixels of travel, so the list moves
            // 105 / 210 x 700 = 350. The handle now spans y 205 to 295.
            Assert.Equal(350f, content.AnchoredPosition.y, 2);
            Assert.True(handle.ContainsScreenPoint(new Vec2(490, 250)), "the handle stays under the pointer");

            // A press on the track below the handle: a page (0.9 of the view) down, then the end.
            kit.Click(new Vec2(490, 120));
            // A page is 0.9 x 300 = 270, added to 350. The handle's bottom is then near y 124, so
            // the next click at 120 still hits the track.
            Assert.Equal(620f, content.AnchoredPosition.y, 2);
            kit.Click(new Vec2(490, 120));
            // Another page would reach 890 and is held at 700.
            Assert.Equal(700f, content.AnchoredPosition.y, 2);
            Assert.True(handle.ContainsScreenPoint(new Vec2(490, 105)));
            // The wheel over the bar still scrolls.
            kit.MoveTo(new Vec2(490, 200));
            kit.Pointer.Scroll(2f);
            kit.Frame();
            // Two notches of 50 towards the start: 700 - 100.
            Assert.Equal(600f, content.AnchoredPosition.y, 2);
        }
    }

    [Theory]
    [InlineData(Key.End, 700f)]
    [InlineData(Key.Home, 0f)]
    [InlineData(Key.PageDown, 470f)]
    [InlineData(Key.PageUp, 0f)]
    [InlineData(Key.Down, 250f)]
    [InlineData(Key.Up, 150f)]
    public void KeysScrollTheTopmostList(Key key, float expected)
    {
        var (kit, scroll, content, _) = ScrollViewTests.List(10, bar: true);
        using (kit)
        {
            // Starting from 200 leaves room both ways: PageDown adds 270 to reach 470, the arrows
            // move by 50, and PageUp would land on -70, so it stops at 0.
            scroll.ScrollBy(200f);
            kit.Frame();
            kit.Pointer.Press(key);
            kit.Frame();
            kit.Pointer.Release(key);
            kit.Frame();
            Assert.Equal(expected, content.AnchoredPosition.y, 2);
        }
    }

    [Fact]
    public void TheArrowsStayWithAScreensFocus()
    {
        var (kit, scroll, content, _) = ScrollViewTests.List(10, bar: true);
        using (kit)
        {
            var focus = new SceneObject("Focus", kit.Root).AddComponent<FocusTaker>();
            kit.Host.UI.PushFocus(focus);
            kit.Pointer.Press(Key.Down);
            kit.Frame();
            kit.Pointer.Release(Key.Down);
            kit.Frame();
            // FocusTaker reports the key as not handled, yet the list stays put: having a focus is
            // enough to keep the arrows from it. PageDown still gets through and moves a page of
            // 270.
            Assert.Equal(0f, content.AnchoredPosition.y);
            kit.Pointer.Press(Key.PageDown);
            kit.Frame();
            Assert.Equal(270f, content.AnchoredPosition.y, 2);
        }
    }

    [Fact]
    public void AListThatFitsHidesItsBarAndLetsThePointerThrough()
    {
        var (kit, scroll, _, _) = ScrollViewTests.List(2, bar: true); // 200 in 300
        using (kit)
        {
            kit.Frame();
            Assert.False(scroll.Bar!.Shown);
            // A shown bar would fill x 480 to 500; the limits leave one pixel of tolerance around
            // that strip.
            Assert.DoesNotContain(kit.CallsOf("rect"), c => c.Rect.x >= 479f && c.Rect.width <= 21f);
            // This point is where the top of the handle would be. A hit on something else, or on
            // nothing, passes.
            UiRect? hit = kit.Host.UI.Raycast(new Vec2(490, 390));
            Assert.NotSame(scroll.Bar.Rect, hit);
            Assert.NotSame(scroll.Bar.Handle, hit);
        }
    }

    /// <summary>
    /// Turns down each key it is offered, so the test sees the effect of the focus itself and not
    /// of a consumed key.
    /// </summary>
    private sealed class FocusTaker : Behaviour, IKeyHandler
    {
        public bool OnKeyDown(Key key) => false;
    }
}

public sealed class UiDemoTests
{
    [Fact]
    public void TheDemoPanelShowsChineseTextAndCountsClicks()
    {
        using var kit = new UiKit(1280, 720);
        UiDemo demo = UiDemo.Build(kit.Host);
        kit.Frame();
        Assert.Contains(kit.Calls, c => c.Kind == "text" && c.Text == "庄园中出现了巨大的鼹鼠，快去调查！");
        Assert.Contains(kit.Calls, c => c.Kind == "text" && c.Text == "确定");

        Vec2 at = demo.ButtonCenterTopLeft(kit.Host);
        // The centre is measured from the top-left and goes straight to the pointer, unlike the
        // bottom-left points given to the kit's own Press. Press and release each get a frame of
        // their own.
        kit.Pointer.MovePointer(at);
        kit.Pointer.Press(MouseButton.Left);
        kit.Frame();
        kit.Pointer.Release(MouseButton.Left);
        kit.Frame();
        Assert.Equal(1, demo.Clicks);
        kit.Frame();
        // The count is up once the release is handled; another frame draws the caption that
        // carries it.
        Assert.Contains(kit.Calls, c => c.Kind == "text" && c.Text == "确定 1");

        demo.Slider.Value = 0.8f;
        // The status follows the slider at once, with no frame in between: 0.8 reads as 80%.
        Assert.Equal("加载中... 80%", demo.Status.Text);
    }
}
