/*
 * Times a whole host frame after Setup has filled the scene and run 120 frames, so start-up work
 * stays out of the measurement. Spinner supplies update, late-update and physics-step work, while
 * each Waiter keeps one routine cycling through three kinds of wait.
 */
using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Routines;
using MoleManor.Engine.Timing;

namespace MoleManor.Bench.Core;

/// <summary>One headless frame with 1,000 behaviours and 100 routines waiting on frames and seconds.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private EngineHost _host = null!;

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void OnUpdate() => Angle += Time.Delta * 90f;
        /// <summary>
        /// Reads the Angle that OnUpdate has advanced, by 90 / 60 = 1.5 in a frame of 1/60 s.
        /// </summary>
        protected override void OnLateUpdate() => Transform.LocalRotation = MoleManor.Engine.Maths.Quat.Euler(0, Angle, 0);
        protected override void OnPhysicsStep() => Angle -= 0.001f;
    }

    private sealed class Waiter : Behaviour
    {
        protected override void OnStart() => StartRoutine(Loop());

        private IEnumerator<Wait> Loop()
        {
            // Never ends, so the number of live routines stays constant; the 0.05 s wait spans
            // about three frames of 1/60 s.
            while (true)
            {
                yield return Wait.NextFrame;
                yield return Wait.Seconds(0.05f);
                yield return Wait.EndOfFrame;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.Create();
        using (_host.BeginBuild())
        {
            for (int i = 0; i < 1000; i++)
                new SceneObject("spinner" + i).AddComponent<Spinner>();
            for (int i = 0; i < 100; i++)
                new SceneObject("waiter" + i).AddComponent<Waiter>();
        }
        _host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.StepFrame(1f / 60f);
}
