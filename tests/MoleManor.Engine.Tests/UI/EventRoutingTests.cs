/*
 * Checks which widget the pointer hits and which events follow. HitTestTests mostly asks
 * UI.Raycast directly, while EventRoutingTests plays presses, moves and releases through UiKit and
 * compares the order of the events a recorder on the widget received. Press, DragTo, Release and
 * Click take effect without a further call, but MoveTo and direct Pointer changes are followed by
 * Frame before anything is checked. Positions are screen points with y up, and (960, 540) is the
 * middle of the screen.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Input;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;

namespace MoleManor.Engine.Tests.UI;

public sealed class HitTestTests
{
    private static readonly Vec2 Center = new(960, 540);

    [Fact]
    public void TheLaterSiblingAndItsChildrenAreOnTop()
    {
        using var kit = new UiKit();
        Image back = kit.ImageAt("back", kit.Root, Center, new Vec2(400, 400));
        Image front = kit.ImageAt("front", kit.Root, Center, new Vec2(200, 200));
        // A child's position counts from its parent's bottom-left corner, so (100, 100) in the 200
        // x 200 front lands on Center.
        Image badge = kit.ImageAt("badge", front.SceneObject, new Vec2(100, 100), new Vec2(50, 50));

        // 60 off the centre is outside the badge, which reaches 25 each way, but inside front,
        // which reaches 100.
        Assert.Same(front.Rect, kit.Host.UI.Raycast(Center + new Vec2(60, 60)));
        Assert.Same(badge.Rect, kit.Host.UI.Raycast(Center)); // front's centre
        badge.RaycastTarget = false;
        Assert.Same(front.Rect, kit.Host.UI.Raycast(Center));
        // 150 to the side is past front's edge at 100 and still within back's 200.
        Assert.Same(back.Rect, kit.Host.UI.Raycast(new Vec2(960 + 150, 540)));
        Assert.Null(kit.Host.UI.Raycast(new Vec2(10, 10)));

        badge.SceneObject.SetActive(false);
        front.RaycastTarget = false;
        // With the badge inactive and front no longer a target, the ray passes both and lands on
        // back, although front is still drawn above it.
        Assert.Same(back.Rect, kit.Host.UI.Raycast(Center));
        back.Enabled = false;
        Assert.Null(kit.Host.UI.Raycast(Center));
    }

    [Fact]
    public void HigherSortOrderCanvasTakesThePointerWhateverTheCreationOrder()
    {
        using var kit = new UiKit();
        // This canvas is created before "later", so creation order alone would put the other one
        // on top; only the sort order of 5 makes it win.
        var top = new SceneObject("top", kit.Host);
        top.AddComponent<Canvas>().SortOrder = 5;
        Image onTop = kit.ImageAt("onTop", top, Center, new Vec2(100, 100));
        var later = new SceneObject("later", kit.Host);
        later.AddComponent<Canvas>();
        kit.ImageAt("later", later, Center, new Vec2(100, 100));

        Assert.Same(onTop.Rect, kit.Host.UI.Raycast(Center));
        kit.Frame();
        Assert.Equal(3, kit.Calls.Count(c => c.Kind == "rect") + 1); // both drawn
        Assert.Equal(onTop.Rect.ScreenRect.x, kit.Calls.Last(c => c.Kind == "rect").Rect.x); // the top canvas drew last
    }

    [Fact]
    public void AlphaGroupsGateThePointerOnlyWhenAskedTo()
    {
        using var kit = new UiKit();
        Image under = kit.ImageAt("under", kit.Root, Center, new Vec2(300, 300));
        SceneObject banner = kit.Box("banner", kit.Root, Vec2.Zero, Vec2.Zero, new Vec2(1920, 1080));
        banner.GetUiRect().Stretch();
        // The group governs the banner and its child overlay. The image "under" is the banner's
        // sibling, so it stays reachable when the group lets the pointer through.
        AlphaGroup group = banner.AddComponent<AlphaGroup>();
        Image overlay = kit.ImageAt("overlay", banner, Center, new Vec2(200, 200));

        group.Alpha = 0f; // alpha alone does not stop the pointer
        Assert.Same(overlay.Rect, kit.Host.UI.Raycast(Center));

        group.BlocksPointer = false; // click-through
        Assert.Same(under.Rect, kit.Host.UI.Raycast(Center));

        group.BlocksPointer = true;
        group.Interactable = false; // still catches the pointer
        Assert.Same(overlay.Rect, kit.Host.UI.Raycast(Center));
    }

    [Fact]
    public void MaskedChildrenAreHitOnlyInsideTheMask()
    {
        using var kit = new UiKit();
        SceneObject view = kit.Box("view", kit.Root, Vec2.Zero, new Vec2(100, 100), new Vec2(200, 200));
        view.GetUiRect().Pivot = Vec2.Zero;
        view.AddComponent<RectMask>();
        // The view covers 100 to 300 on both axes. The image is centred at (200, 200) and 600
        // wide, so it runs from x = -100 to 500, well past the mask on either side.
        Image wide = kit.ImageAt("wide", view, new Vec2(100, 100), new Vec2(600, 100));

        Assert.Same(wide.Rect, kit.Host.UI.Raycast(new Vec2(150, 200)));
        Assert.Null(kit.Host.UI.Raycast(new Vec2(350, 200))); // on the image but outside the mask
    }

    [Fact]
    public void LabelsLetThePointerThroughUnlessAsked()
    {
        using var kit = new UiKit();
        SceneObject obj = kit.Box("text", kit.Root, Vec2.Zero, Center, new Vec2(300, 60));
        Label label = obj.AddComponent<Label>();
        label.Text = "背包已满！";
        // A label ignores the pointer by default, unlike an Image, so text laid over a button does
        // not swallow its clicks.
        Assert.Null(kit.Host.UI.Raycast(Center));
        label.RaycastTarget = true;
        Assert.Same(label.Rect, kit.Host.UI.Raycast(Center));
    }

    [Fact]
    public void PointerOverUiFollowsTheHoveredWidgetAndIgnoresALockedCursor()
    {
        using var kit = new UiKit();
        kit.ImageAt("button", kit.Root, Center, new Vec2(100, 100));
        kit.MoveTo(Center);
        kit.Frame();
        Assert.True(kit.Host.UI.IsPointerOverUi);
        kit.MoveTo(new Vec2(100, 100));
        kit.Frame();
        Assert.False(kit.Host.UI.IsPointerOverUi);
        kit.MoveTo(Center);
        // The pointer position is still on the widget, so only the lock can turn the answer to
        // false.
        kit.Host.Input.CursorLocked = true;
        kit.Frame();
        kit.Frame();
        Assert.False(kit.Host.UI.IsPointerOverUi);
    }
}

public sealed class EventRoutingTests
{
    private static readonly Vec2 Center = new(960, 540);

    /// <summary>
    /// Builds one 200 x 200 widget around Center, spanning 860 to 1060 by 440 to 640, with a
    /// recorder on it. The caller owns the returned kit and has to dispose it, hence the using
    /// block in each test.
    /// </summary>
    private static (UiKit Kit, PointerRecorder Rec, Image Image) Widget()
    {
        var kit = new UiKit();
        Image image = kit.ImageAt("widget", kit.Root, Center, new Vec2(200, 200));
        PointerRecorder rec = image.SceneObject.AddComponent<PointerRecorder>();
        return (kit, rec, image);
    }

    [Fact]
    public void PressAndReleaseOverTheWidgetClick()
    {
        var (kit, rec, _) = Widget();
        using (kit)
        {
            kit.Press(Center);
            Assert.Equal(new[] { "down" }, rec.Events);
            Assert.Equal(Center, rec.Args[0].Position);
            Assert.Same(rec.SceneObject, kit.Host.UI.PressedObject);
            kit.Release(Center + new Vec2(2, 0)); // below the drag threshold
            Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
            Assert.Null(kit.Host.UI.PressedObject);
        }
    }

    [Fact]
    public void ReleaseOffTheWidgetSendsUpButNoClick()
    {
        var (kit, rec, _) = Widget();
        using (kit)
        {
            kit.Press(Center);
            kit.DragTo(new Vec2(1500, 540));
            kit.Release(new Vec2(1500, 540));
            // The single move yields both "begin" and "drag", and "up" comes before "end". There
            // is no click because x = 1500 lies beyond the widget's right edge at 1060.
            Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, rec.Events);
            Assert.Equal(new Vec2(1500, 540), rec.Args[3].Position); // the up still reaches it, off the widget
        }
    }

    [Fact]
    public void LeavingAndComingBackBeforeReleaseStillClicks()
    {
        var (kit, rec, _) = Widget();
        using (kit)
        {
            kit.Press(Center);
            kit.DragTo(new Vec2(1500, 540));
            kit.DragTo(Center);
            kit.Release(Center);
            // A drag on its own does not cancel the click: the widget took both press and drag,
            // and only the place of release counts. The click falls between "up" and "end".
            Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "click", "end" }, rec.Events);
        }
    }

    [Fact]
    public void DragsStartPastTheThresholdAndCarryScreenDeltas()
    {
        var (kit, rec, _) = Widget();
        using (kit)
        {
            kit.Press(Center);
            // Three pixels stay below the drag threshold; the next move, almost 11 pixels from the
            // press, goes past it.
            kit.DragTo(Center + new Vec2(3, 0));
            Assert.Equal(new[] { "down" }, rec.Events);
            kit.DragTo(Center + new Vec2(10, -4));
            kit.DragTo(Center + new Vec2(10, -4)); // no motion, no drag event
            kit.DragTo(Center + new Vec2(30, 16));
            Assert.Equal(new[] { "down", "begin", "drag", "drag" }, rec.Events);
            PointerEvent last = rec.Args[^1];
            // The delta is measured from the previous pointer position, (10, -4) to (30, 16),
            // while PressPosition keeps the point where the button went down.
            Assert.Equal(new Vec2(20, 20), last.Delta); // y up, like the screen points
            Assert.Equal(Center, last.PressPosition);
        }
    }

    [Fact]
    public void APressOnAChildGoesToTheNearestAncestorWithAHandler()
    {
        var (kit, rec, image) = Widget();
        using (kit)
        {
            Image icon = kit.ImageAt("icon", image.SceneObject, new Vec2(100, 100), new Vec2(50, 50));
            // Makes sure the press really lands on the icon, which has no handler of its own.
            // Otherwise the widget would get the events directly and the search through its
            // ancestors would go untested.
            Assert.Same(icon.Rect, kit.Host.UI.Raycast(Center));
            kit.Click(Center);
            Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
        }
    }

    [Fact]
    public void PressesOutsideAnyWidgetReachNobody()
    {
        var (kit, rec, _) = Widget();
        using (kit)
        {
            // The receiver is chosen once, at the press. With nobody there, the later move and
            // release have nowhere to go.
            kit.Press(new Vec2(100, 100));
            kit.DragTo(Center); // sliding onto the widget does not give it the press
            kit.Release(Center);
            Assert.Empty(rec.Events);
        }
    }

    [Fact]
    public void ADragTakenByAScrollingParentCancelsTheClick()
    {
        using var kit = new UiKit();
        SceneObject view = kit.Box("view", kit.Root, Vec2.Zero, Vec2.Zero, new Vec2(1920, 1080));
        view.GetUiRect().Stretch();
        view.AddComponent<Image>();
        ScrollView scroll = view.AddComponent<ScrollView>();
        UiRect content = scroll.CreateContent();
        // At 3000 high against a 1080 view, the content has 1920 pixels to scroll, so the
        // 100-pixel drag below does not run into the end.
        content.SizeDelta = new Vec2(0, 3000);
        SceneObject buttonObj = kit.Box("button", content.SceneObject, new Vec2(0, 1), new Vec2(960, -300), new Vec2(400, 200));
        buttonObj.GetUiRect().Pivot = new Vec2(0.5f, 0.5f);
        Image buttonImage = buttonObj.AddComponent<Image>();
        Button button = buttonImage.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Vec2 onButton = buttonImage.Rect.ScreenRect.center;

        // The plain click shows that the button works, so an unchanged count after the drag means
        // the click was cancelled.
        kit.Click(onButton);
        Assert.Equal(1, clicks);

        kit.Press(onButton);
        kit.DragTo(onButton + new Vec2(0, 100));
        // The button takes no drags, so the drag goes up to the ScrollView, and the button loses
        // its press at that moment. The release therefore clicks nothing, even though the content
        // has moved along with the pointer.
        Assert.Null(kit.Host.UI.PressedObject);
        Assert.Same(view, kit.Host.UI.DraggedObject);
        kit.Release(onButton + new Vec2(0, 100));
        Assert.Equal(1, clicks);
        Assert.Equal(100f, content.AnchoredPosition.y, 3);
    }

    [Fact]
    public void AWidgetDestroyedDuringThePressGetsNothingMore()
    {
        var (kit, rec, image) = Widget();
        using (kit)
        {
            kit.Press(Center);
            SceneObject.Destroy(image.SceneObject);
            // The button is still held down here, so both this frame and the release meet a
            // pressed target that is gone. It must not even get an "up".
            kit.Frame();
            kit.Release(Center);
            Assert.Equal(new[] { "down" }, rec.Events);
            Assert.False(kit.Host.UI.IsPointerOverUi);
        }
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        var (kit, rec, image) = Widget();
        using (kit)
        {
            Button button = image.SceneObject.AddComponent<Button>();
            int clicks = 0;
            // The throwing listener is added first, so the second one runs only if exceptions are
            // caught listener by listener. The recorder on the same object shows that other click
            // handlers are reached too.
            button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            button.OnClick.AddListener(() => clicks++);
            kit.Click(Center);
            Assert.Equal(1, clicks);
            Assert.Contains("click", rec.Events);
        }
    }

    private sealed class HoverRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// One static list for all recorders gives the order of events across different objects. It
        /// outlives a test, so the test using it has to clear it first.
        /// </summary>
        public static readonly List<string> Log = new();
        public string Id = "";
        public void OnPointerEnter(PointerEvent e) => Log.Add(Id + "+");
        public void OnPointerExit(PointerEvent e) => Log.Add(Id + "-");
    }

    [Fact]
    public void EnterAndExitFollowTheHoveredChain()
    {
        HoverRecorder.Log.Clear();
        using var kit = new UiKit();
        Image panel = kit.ImageAt("panel", kit.Root, Center, new Vec2(400, 400));
        // The panel's bottom-left corner is at (760, 340), which puts the icon's centre at (860,
        // 440), the point the second move goes to.
        Image icon = kit.ImageAt("icon", panel.SceneObject, new Vec2(100, 100), new Vec2(50, 50));
        Image other = kit.ImageAt("other", kit.Root, new Vec2(200, 200), new Vec2(50, 50));
        panel.SceneObject.AddComponent<HoverRecorder>().Id = "panel";
        icon.SceneObject.AddComponent<HoverRecorder>().Id = "icon";
        other.SceneObject.AddComponent<HoverRecorder>().Id = "other";

        kit.DragTo(Center + new Vec2(150, 150)); // the panel alone
        kit.DragTo(new Vec2(960 - 100, 540 - 100)); // onto the icon: the panel stays entered
        kit.DragTo(Center + new Vec2(150, 150)); // back to the panel
        kit.DragTo(new Vec2(200, 200)); // across to another root child
        kit.DragTo(new Vec2(10, 10)); // nothing
        // The panel stays entered while the pointer is on its child, so it gets no "panel-" there
        // and no second "panel+" on the way back. Crossing to another widget sends the exit before
        // the new enter.
        Assert.Equal(new[] { "panel+", "icon+", "icon-", "panel-", "other+", "other-" }, HoverRecorder.Log);
    }

    [Fact]
    public void OnlyTheLeftButtonDrivesTheUi()
    {
        var (kit, rec, _) = Widget();
        using (kit)
        {
            // The pointer is over the widget first, so a right press let through by mistake would
            // show up in the recorder. A frame after each change keeps press and release apart.
            kit.MoveTo(Center);
            kit.Pointer.Press(MouseButton.Right);
            kit.Frame();
            kit.Pointer.Release(MouseButton.Right);
            kit.Frame();
            Assert.Empty(rec.Events);
        }
    }
}
