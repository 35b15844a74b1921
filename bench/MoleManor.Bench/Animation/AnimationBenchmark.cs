/*
 * Times the animation pass alone: Step sets the animators' parameters and then advances the host's
 * animation system, without stepping a whole frame. Setup builds shovels that share one clip and
 * creatures that share the controller from Creature, then runs Step as a warm-up. The benchmark
 * calls the same Step, so _frame carries on from the warm-up and the pattern of walking and
 * attacking continues unbroken.
 */
using BenchmarkDotNet.Attributes;
using MoleManor.Engine.Animation;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Rendering;
using MoleManor.Engine.Timing;

namespace MoleManor.Bench.Animation;

/// <summary>
/// One animation pass over 100 clip players (a looping dig swing on a shovel with a blade child) and 20
/// animators (an idle/walk/attack creature whose parameters change every frame). Goal: 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmark
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Hashed once so that Step passes no strings; the names must match the parameters added in
    /// Creature.
    /// </summary>
    private static readonly int IsMoving = Animator.StringToHash("IsMoving");
    private static readonly int AttackTrigger = Animator.StringToHash("Attack");

    private EngineHost _host = null!;
    private readonly List<Animator> _animators = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.Create();

        AnimationClip dig = new AnimationClip("Dig", WrapMode.Loop)
            .SetCurve("", AnimatedProperty.LocalEulerX, FloatCurve.Flat((0f, 0f), (0.2f, -60f), (0.5f, 0f)))
            .SetCurve("Blade", AnimatedProperty.LocalPositionZ, FloatCurve.Flat((0f, 0.5f), (0.2f, 0.8f), (0.5f, 0.5f)))
            .SetCurve("Blade", AnimatedProperty.LocalScaleY, FloatCurve.Linear(0f, 1f, 0.5f, 1.2f));
        AnimatorController mole = Creature();
        using (_host.BeginBuild())
        {
            for (int i = 0; i < 100; i++)
            {
                var shovel = new SceneObject("shovel" + i);
                // The child's name has to match the "Blade" path of the clip's curves, or they
                // have nothing to move.
                _ = new SceneObject("Blade", shovel);
                var player = shovel.AddComponent<ClipPlayer>();
                player.AddClip(dig, "Dig");
                player.Clip = dig;
                player.PlayAutomatically = true;
            }
            for (int i = 0; i < 20; i++)
            {
                var animator = new SceneObject("mole" + i).AddComponent<Animator>();
                animator.Controller = mole;
                _animators.Add(animator);
            }
        }
        // Warm up: bind every clip and visit every state once.
        for (int i = 0; i < 240; i++)
            Step();
    }

    private static AnimatorController Creature()
    {
        var c = new AnimatorController("Mole");
        c.AddBool("IsMoving");
        c.AddTrigger("Attack");
        AnimatorState idle = c.AddState("Idle", new AnimationClip("idle", WrapMode.Loop)
            .SetCurve("", AnimatedProperty.LocalScaleY, FloatCurve.Flat((0f, 1f), (0.5f, 1.05f), (1f, 1f))));
        AnimatorState walk = c.AddState("Walk", new AnimationClip("walk", WrapMode.Loop)
            .SetCurve("", AnimatedProperty.LocalEulerZ, FloatCurve.Flat((0f, -5f), (0.25f, 5f), (0.5f, -5f))));
        AnimatorState attack = c.AddState("Attack", new AnimationClip("attack")
            .SetCurve("", AnimatedProperty.LocalEulerX, FloatCurve.Flat((0f, 0f), (0.15f, 30f), (0.4f, 0f))));
        idle.AddTransition(walk).When("IsMoving", true);
        walk.AddTransition(idle).When("IsMoving", false);
        c.AddAnyStateTransition(attack).OnTrigger("Attack");
        // Attack sets no condition on a parameter here: only playing through to its exit time
        // leads back to Idle.
        attack.AddTransition(idle).AfterExitTime();
        return c;
    }

    private void Step()
    {
        _frame++;
        for (int i = 0; i < _animators.Count; i++)
        {
            Animator a = _animators[i];
            // Integer division flips the value every 30 frames, and adding i puts neighbours in
            // opposite phase: on frame 30 animator 0 gets 1 % 2, so false, and animator 1 gets 2 %
            // 2, so true.
            a.SetBool(IsMoving, (_frame / 30 + i) % 2 == 0);
            // Staggered by index so that no two animators are triggered on the same frame:
            // animator 0 on frame 90, animator 19 on frame 71.
            if ((_frame + i) % 90 == 0)
                a.SetTrigger(AttackTrigger);
        }
        _host.Animation.Advance(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One animation pass (all players and animators).</summary>
    [Benchmark]
    public void AdvanceOneFrame() => Step();
}
