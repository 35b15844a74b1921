/*
 * Checks the collect animation of MineralAnimationHelper, first its default curves on a bare
 * helper and then the motion of a placed piece. PlaceStarted builds a started mineral in the
 * shared headless host, PlayCollectAnimation begins the motion, and stepping the host by Frame
 * moves the helper's clock. The order matters: the helper has to run a frame before it is played,
 * because that is when it captures the size it scales from.
 */
using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Game.Minerals;

namespace MoleManor.Game.Tests.Minerals;

public sealed class MineralAnimationHelperTests : IDisposable
{
    // A binary fraction, so that four frames add up to exactly 0.5 s.
    private const float Frame = 0.125f;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's host or
    /// objects.
    /// </summary>
    private readonly EngineHost _host = GameTestHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns a mineral at scale 0.75: with minValue equal to maxValue the value has no range to
    /// grow over, so the minimum scale applies. The expected sizes in the tests are multiples of
    /// that 0.75.
    /// </summary>
    private Mineral PlaceStarted(Vec3 position)
    {
        var template = new Template("Piece", host => new SceneObject("Piece", host));
        SceneObject obj = SceneObject.Instantiate(template, position, Quat.Identity);
        var mineral = obj.AddComponent<Mineral>();
        mineral.Initialize(new MineralData { mineralName = "X", minValue = 30, maxValue = 30 });
        _host.StepFrame(Frame); // the helper starts and captures the placed size
        return mineral;
    }

    [Fact]
    public void DefaultCurvesSwellRiseHoldAndShrink()
    {
        // The curves rise until 0.2, hold until 0.3, then only the scale falls to 0 at 0.5. Times
        // before the first key or after the last return the end values, as -1 and 0.7 show.
        var helper = new MineralAnimationHelper();
        (float t, float scale, float height)[] expected =
        {
            (0f, 1f, 0f), (0.1f, 1.25f, 0.25f), (0.2f, 1.5f, 0.5f), (0.25f, 1.5f, 0.5f),
            (0.3f, 1.5f, 0.5f), (0.4f, 0.75f, 0.5f), (0.5f, 0f, 0.5f), (0.7f, 0f, 0.5f), (-1f, 1f, 0f),
        };
        foreach (var (t, scale, height) in expected)
        {
            Assert.Equal(scale, helper.scaleCurve.Evaluate(t), 4);
            Assert.Equal(height, helper.heightCurve.Evaluate(t), 4);
        }
        Assert.Equal(720f, helper.rotationSpeed);
    }

    [Fact]
    public void StillAnimatingAtExactlyHalfASecondHiddenOnTheNextFrame()
    {
        Mineral m = PlaceStarted(new Vec3(2, -5, 3));
        MineralAnimationHelper helper = m.animationHelper!;
        Assert.Equal(new Vec3(0.75f, 0.75f, 0.75f), helper.originalScale);
        Quat before = m.Transform.Rotation;

        helper.PlayCollectAnimation();
        _host.StepFrame(Frame);
        // s = 0.625 into the swell: 1 + 0.5 * (3s² - 2s³)
        Assert.Equal(0.75f * 1.341797f, m.Transform.LocalScale.x, 4);
        Assert.Equal(-5f + 0.5f * 0.683594f, m.Transform.Position.y, 4);
        _host.StepFrame(Frame);
        Assert.Equal(0.75f * 1.5f, m.Transform.LocalScale.x, 4);
        Assert.Equal(-4.5f, m.Transform.Position.y, 4);
        // Two turns a second: half a turn after 0.25 s.
        Assert.Equal(180f, Quat.Angle(before, m.Transform.Rotation), 1);

        // Four frames of 0.125 make exactly 0.5, and the end is tested with "past", not "reached":
        // the piece has shrunk to nothing but stays active for one more frame.
        _host.RunFrames(2, Frame);
        Assert.Equal(0.5f, helper.animationTime);
        Assert.True(helper.isAnimating);
        Assert.True(m.SceneObject.ActiveSelf);
        Assert.Equal(0f, m.Transform.LocalScale.x, 5);

        _host.StepFrame(Frame);
        Assert.False(helper.isAnimating);
        Assert.False(m.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PlayingAgainRestartsFromTheCurrentPosition()
    {
        Mineral m = PlaceStarted(new Vec3(0, -2, 0));
        MineralAnimationHelper helper = m.animationHelper!;
        helper.PlayCollectAnimation();
        _host.RunFrames(2, Frame);
        Assert.Equal(-1.5f, m.Transform.Position.y, 4);

        // The second play zeroes the clock and takes the present height as its new base, so the
        // rises add up: -2 to -1.5, then -1.5 to -1.
        helper.PlayCollectAnimation();
        Assert.Equal(0f, helper.animationTime);
        Assert.Equal(-1.5f, helper.originalPosition.y, 4);
        _host.RunFrames(2, Frame);
        Assert.Equal(-1f, m.Transform.Position.y, 4);
        Assert.True(m.SceneObject.ActiveSelf);
    }

    [Fact]
    public void IdleHelperLeavesThePieceAlone()
    {
        Mineral m = PlaceStarted(new Vec3(1, -3, 1));
        Vec3 scale = m.Transform.LocalScale, position = m.Transform.Position;
        Quat rotation = m.Transform.Rotation;
        // Ten frames are 1.25 s, well beyond the length of an animation, so a helper that started
        // by itself would show.
        _host.RunFrames(10, Frame);
        Assert.Equal(scale, m.Transform.LocalScale);
        Assert.Equal(position, m.Transform.Position);
        Assert.Equal(rotation, m.Transform.Rotation);
    }
}
