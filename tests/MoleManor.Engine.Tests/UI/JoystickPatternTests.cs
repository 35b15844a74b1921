using MoleManor.Engine.Core;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;

namespace MoleManor.Engine.Tests.UI;

/// <summary>The on-screen stick pattern: press, drag and release with screen points turned into local UI units.</summary>
public sealed class JoystickPatternTests
{
    private sealed class Stick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public UiRect Area = null!, Base = null!, Handle = null!;
        public float Range = 50f;
        public Vec2 DefaultPosition;

        protected override void OnCreate() => DefaultPosition = Base.AnchoredPosition;

        public void OnPointerDown(PointerEvent e)
        {
            if (!Handle.ContainsScreenPoint(e.Position) && Area.ScreenPointToLocalPoint(e.Position, out Vec2 inArea))
                Base.AnchoredPosition = inArea;
            MoveHandle(e.Position);
        }

        public void OnDrag(PointerEvent e) => MoveHandle(e.Position);

        public void OnPointerUp(PointerEvent e)
        {
            Handle.AnchoredPosition = Vec2.Zero;
            Base.AnchoredPosition = DefaultPosition;
        }

        private void MoveHandle(Vec2 screen)
        {
            if (Base.ScreenPointToLocalPoint(screen, out Vec2 local))
                Handle.AnchoredPosition = Vec2.ClampMagnitude(local, Range);
        }
    }

    [Fact]
    public void AStickFollowsTheFingerInsideItsRangeAndRecentresOnRelease()
    {
        using var kit = new UiKit(960, 540); // half scale: one UI unit is half a pixel
        SceneObject areaObj = kit.Box("area", kit.Root, Vec2.Zero, new Vec2(0, 0), new Vec2(800, 800));
        areaObj.GetUiRect().Pivot = Vec2.Zero;
        areaObj.AddComponent<Image>().Color = Color4.Clear;
        SceneObject baseObj = kit.Box("base", areaObj, Vec2.Zero, new Vec2(300, 300), new Vec2(200, 200));
        baseObj.GetUiRect().Pivot = new Vec2(0.5f, 0.5f);
        SceneObject handleObj = kit.Box("handle", baseObj, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(80, 80));
        handleObj.AddComponent<Image>();
        Stick stick;
        using (kit.Host.BeginBuild())
        {
            stick = areaObj.AddComponent<Stick>();
            stick.Area = areaObj.GetUiRect();
            stick.Base = baseObj.GetUiRect();
            stick.Handle = handleObj.GetUiRect();
        }

        // Press on the handle (base centre at 150, 150 pixels) and drag 100 units (50 pixels) right.
        kit.Press(new Vec2(150, 150));
        Assert.Same(areaObj, kit.Host.UI.PressedObject); // the handle image has no handler: its ancestor gets the press
        kit.DragTo(new Vec2(200, 150));
        Assert.Equal(new Vec2(50, 0), stick.Handle.AnchoredPosition); // clamped to the range
        kit.DragTo(new Vec2(150 + 8.84f, 150 + 8.84f));
        Assert.Equal(17.68f, stick.Handle.AnchoredPosition.x, 2);
        kit.Release(new Vec2(400, 400));
        Assert.Equal(Vec2.Zero, stick.Handle.AnchoredPosition);

        // A press elsewhere in the area moves the base under the finger; release sends it home.
        kit.Press(new Vec2(300, 100));
        Assert.Equal(new Vec2(600, 200), stick.Base.AnchoredPosition);
        Assert.Equal(Vec2.Zero, stick.Handle.AnchoredPosition);
        kit.Release(new Vec2(300, 100));
        Assert.Equal(new Vec2(300, 300), stick.Base.AnchoredPosition);
    }
}
