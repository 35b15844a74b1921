/*
 * Checks how the host turns frame times into scaled engine time, real time and fixed physics
 * steps. Each test takes a headless host from TestHost, sets Time.Scale and pushes frames of a
 * chosen length through RunFrames.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Timing;

namespace MoleManor.Engine.Tests.Timing;

public sealed class FrameTimingTests
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        /// <summary>
        /// Records Time.Delta as read inside a step, where it must be the fixed 0.02 and not the
        /// frame's own length.
        /// </summary>
        public readonly List<float> DeltasSeen = new();
        protected override void OnPhysicsStep()
        {
            Steps++;
            DeltasSeen.Add(Time.Delta);
        }
    }

    [Theory]
    // frame time, frames, time scale, physics steps expected
    [InlineData(1f / 60f, 60, 1f, 50)]
    [InlineData(0.25f, 4, 1f, 50)]
    [InlineData(1f, 1, 1f, 16)] // clamped to the max delta of 1/3 s
    [InlineData(0.005f, 3, 1f, 0)] // fast frames run no step until 0.02 s has gathered
    [InlineData(1f / 60f, 600, 0.01f, 5)] // paused: about one step every two real seconds
    [InlineData(1f / 60f, 120, 0f, 0)]
    public void PhysicsStepsFollowScaledTime(float frameTime, int frames, float scale, int expectedSteps)
    {
        using var host = TestHost.Create();
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        host.Time.Scale = scale;
        host.RunFrames(frames, frameTime);
        // One step fewer is accepted because summed float frame times can end just short of a
        // multiple of 0.02. The clamped case gives 0.333 / 0.02 = 16.7, so 16 whole steps.
        Assert.InRange(counter.Steps, expectedSteps - 1, expectedSteps);
        Assert.All(counter.DeltasSeen, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void EngineTimeAndFrameTimeFollowTheScaleWhileRealTimeDoesNot()
    {
        using var host = TestHost.Create();
        host.RunFrames(10, 0.1f);
        Assert.Equal(1f, host.Time.Elapsed, 4);
        host.Time.Scale = 0.01f;
        host.RunFrames(10, 0.1f);
        // Ten frames of 0.1 s at scale 0.01 add only 0.01 to the earlier 1, while real time goes
        // on to 2.
        Assert.Equal(1.01f, host.Time.Elapsed, 4);
        Assert.Equal(0.001f, host.Time.Delta, 6);
        Assert.Equal(0.1f, host.Time.RealDelta, 6);
        Assert.Equal(2.0, host.Time.RealElapsed, 6);
        host.Time.Scale = -3f; // ignored
        Assert.Equal(0.01f, host.Time.Scale);
    }
}
