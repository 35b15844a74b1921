/*
 * Feeds hand-made pointer events to a CustomJoystick and checks its input vector, its output and
 * where its base and handle end up. The constructor builds a small canvas with an area, a base and
 * a handle, wires them to the stick and runs one frame. Tests then call the pointer handlers
 * directly, with AtBase turning offsets in UI units into screen points. The look test also steps
 * frames by hand, because its reading depends on time as well as position.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.UI;
using MoleManor.Game.Player;

namespace MoleManor.Game.Tests.Flow;

public sealed class JoystickTests : IDisposable
{
    private readonly EngineHost _host = GameTestHost.Create();
    private readonly CustomJoystick _stick;
    private readonly UiRect _base;

    public JoystickTests()
    {
        // The stick's references are assigned inside the build scope, so they are all in place
        // before the first frame runs.
        using (_host.BeginBuild())
        {
            var canvasObj = new SceneObject("Canvas");
            canvasObj.AddComponent<Canvas>();
            var area = new SceneObject("Area", canvasObj).AddComponent<Image>();
            area.Rect.SetAnchor(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(800, 800));
            var stickBase = new SceneObject("Base", area.SceneObject).AddComponent<Image>();
            stickBase.Rect.SetAnchor(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(200, 200));
            // Base and handle let pointer hits pass, which leaves the area, where the stick
            // component sits, as the only target of the three.
            stickBase.RaycastTarget = false;
            var handle = new SceneObject("Handle", stickBase.SceneObject).AddComponent<Image>();
            handle.Rect.SetAnchor(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(60, 60));
            handle.RaycastTarget = false;
            _stick = area.SceneObject.AddComponent<CustomJoystick>();
            _stick.joystickArea = area.Rect;
            _stick.joystickBase = stickBase.Rect;
            _stick.handle = handle.Rect;
            _base = stickBase.Rect;
        }
        _host.RunFrames(1);
    }

    public void Dispose() => _host.Dispose();

    // Screen point (pixels from the bottom-left) at a base-local offset in UI units.
    private Vec2 AtBase(Vec2 local)
    {
        // The centre is read on each call, so once a press has moved the base, offsets count from
        // its new place.
        Vec2 centre = _base.ScreenRect.center;
        return centre + local * _base.ScaleFactor;
    }

    private static PointerEvent At(Vec2 screen) => new(screen, Vec2.Zero, screen, Engine.Input.MouseButton.Left, null);

    /// <summary>
    /// The rows fit a range of 50 units: a drag of 100 is clamped to 1, and 17.68 / 50 gives
    /// 0.3536. Sensitivity leaves the input alone but scales the output before it is normalised:
    /// (0.5, 0.5) with sensitivities 2 and 1 becomes (1, 0.5), of length 1.118, hence (0.8944,
    /// 0.4472).
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 1f, 0f, 1f, 0f, 1f, 1f)]
    [InlineData(17.68f, 17.68f, 0.3536f, 0.3536f, 0.7071f, 0.7071f, 1f, 1f)]
    [InlineData(25f, 25f, 0.5f, 0.5f, 0.8944f, 0.4472f, 2f, 1f)]
    public void TheMoveStickSteersWithAUnitDirection(float dx, float dy, float ix, float iy, float ox, float oy, float sx, float sy)
    {
        _stick.sensitivity_x = sx;
        _stick.sensitivity_y = sy;
        _stick.OnPointerDown(At(AtBase(Vec2.Zero)));
        _stick.OnDrag(At(AtBase(new Vec2(dx, dy))));
        Assert.Equal(ix, _stick.input.x, 3);
        Assert.Equal(iy, _stick.input.y, 3);
        Vec2 output = _stick.GetNormalizedInput();
        Assert.Equal(ox, output.x, 3);
        Assert.Equal(oy, output.y, 3);
        Assert.True(_stick.handle!.AnchoredPosition.Magnitude <= _stick.moveRange + 1e-3f);
    }

    [Fact]
    public void APressBesideTheHandleMovesTheBaseWhichReturnsOnRelease()
    {
        Vec2 home = _base.AnchoredPosition;
        _stick.OnPointerDown(At(AtBase(new Vec2(200, 150))));
        Assert.Equal(200f, _base.AnchoredPosition.x, 2);
        Assert.Equal(150f, _base.AnchoredPosition.y, 2);
        _stick.OnPointerUp(At(AtBase(Vec2.Zero)));
        Assert.Equal(home, _base.AnchoredPosition);
        Assert.Equal(Vec2.Zero, _stick.input);

        _stick.infiniteRange = true;
        // The release above brought the base home, so the same offset leads to 200 again. With
        // infiniteRange set, the base stays there after the release.
        _stick.OnPointerDown(At(AtBase(new Vec2(200, 150))));
        _stick.OnPointerUp(At(AtBase(Vec2.Zero)));
        Assert.Equal(200f, _base.AnchoredPosition.x, 2);
    }

    [Fact]
    public void TheLookStickReportsTheSlideAndFallsToZeroWhenTheFingerRests()
    {
        _stick.sensitivity_x = 1.5f;
        _stick.OnPointerDown(At(AtBase(Vec2.Zero)));
        _stick.OnDrag(At(AtBase(new Vec2(10, 0))));
        _host.StepFrame(1f / 60f);
        // The 10 unit slide counts only as a direction, (1, 0), which is then multiplied by the
        // sensitivity of 1.5.
        Assert.Equal(new Vec2(1.5f, 0f), _stick.GetRawInput());

        _host.StepFrame(1f / 60f); // the finger rests for a frame longer than 0.01 s
        Assert.Equal(Vec2.Zero, _stick.GetRawInput());

        _stick.OnDrag(At(AtBase(new Vec2(10, 0.4f)))); // less than 0.01 x 50 from the rest point
        _host.StepFrame(1f / 60f);
        Assert.Equal(Vec2.Zero, _stick.GetRawInput());

        // The finger was already at x = 10, so only the vertical part of this move counts and the
        // direction is straight up.
        _stick.OnDrag(At(AtBase(new Vec2(10, 20))));
        _host.StepFrame(1f / 60f);
        Vec2 up = _stick.GetRawInput();
        Assert.Equal(0f, up.x, 3);
        Assert.Equal(1f, up.y, 3);
    }
}
