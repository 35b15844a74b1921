/*
 * Checks how an Animator moves through its controller's states frame by frame. Most tests take the
 * shared three-state controller from Create, change a parameter or trigger, step the host in
 * quarter-second frames and compare state names and poses with a fixed list. Idle, Walk and Attack
 * hold the object at x 0, 1 and 2, so the recorded x shows that the state's clip really reached
 * the transform. The frame that enters a state shows it at time 0, and the expected lists and
 * times depend on that.
 */
using MoleManor.Engine.Animation;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;

namespace MoleManor.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private const float Frame = 0.25f;

    /// <summary>
    /// One key pins local x for the whole clip. The length is set by hand because a single key at
    /// time 0 spans no time, and exit times are measured against the length.
    /// </summary>
    private static AnimationClip Hold(string name, float x, float length, WrapMode wrap = WrapMode.Loop)
    {
        var clip = new AnimationClip(name, wrap) { Length = length };
        return clip.SetCurve("", AnimatedProperty.LocalPositionX, FloatCurve.Flat((0f, x)));
    }

    /// <summary>The creature's set: Idle and Walk on "IsMoving", Attack from any state on the "Attack" trigger, back to Idle when done.</summary>
    private static AnimatorController Creature()
    {
        var c = new AnimatorController("Mole");
        c.AddBool("IsMoving");
        c.AddBool("IsIdle", defaultValue: true);
        c.AddTrigger("Attack");
        // Idle is added first and no default is set, so the animator starts here.
        AnimatorState idle = c.AddState("Idle", Hold("idle", 0f, 1f));
        AnimatorState walk = c.AddState("Walk", Hold("walk", 1f, 1f));
        AnimatorState attack = c.AddState("Attack", Hold("attack", 2f, 0.5f, WrapMode.Once));
        idle.AddTransition(walk).When("IsMoving", true);
        walk.AddTransition(idle).When("IsMoving", false);
        c.AddAnyStateTransition(attack).OnTrigger("Attack");
        // Exit time is a fraction of the clip's length, not seconds: 1 on this 0.5 s clip means
        // leaving at 0.5 s.
        attack.AddTransition(idle).AfterExitTime(1f);
        return c;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The host is created before the
    /// object, whose constructor is not handed one.
    /// </summary>
    private static (EngineHost Host, Animator Animator) Create()
    {
        EngineHost host = TestHost.Create();
        var animator = new SceneObject("mole").AddComponent<Animator>();
        animator.Controller = Creature();
        return (host, animator);
    }

    /// <summary>
    /// Samples after each step, so an entry shows the state once that frame's transitions are done.
    /// The animator needs a controller, or CurrentState would be null here.
    /// </summary>
    private static List<string> States(EngineHost host, Animator animator, int frames)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            host.StepFrame(Frame);
            seen.Add(animator.CurrentState!.Name + "@" + animator.Transform.LocalPosition.x);
        }
        return seen;
    }

    [Fact]
    public void BoolParametersMoveBetweenStatesAndThePoseFollows()
    {
        var (host, animator) = Create();
        using var _ = host;
        Assert.Equal(new[] { "Idle@0" }, States(host, animator, 1));
        animator.SetBool("IsMoving", true);
        Assert.True(animator.GetBool("IsMoving"));
        // Walk is entered at time 0 on the first of these frames and the second adds 0.25 s, hence
        // the StateTime below.
        Assert.Equal(new[] { "Walk@1", "Walk@1" }, States(host, animator, 2));
        Assert.Equal(0.25f, animator.StateTime);
        // The hash reaches the same parameter as the name does, so this undoes the SetBool above.
        animator.SetBool(Animator.StringToHash("IsMoving"), false);
        Assert.Equal(new[] { "Idle@0" }, States(host, animator, 1));
        Assert.Equal(0f, animator.StateTime);
        // No transition reads or writes IsIdle, so it still has the default given in Creature.
        Assert.True(animator.GetBool("IsIdle"));
    }

    [Fact]
    public void ATriggerFiresOneTransitionAndIsConsumed()
    {
        var (host, animator) = Create();
        using var _ = host;
        // Settles the animator in Idle first, so the trigger is taken on the very next step.
        host.StepFrame(Frame);
        animator.SetTrigger("Attack");
        animator.SetTrigger("Attack"); // setting twice is still one attack
        Assert.True(animator.IsTriggerSet("Attack"));
        // Attack lasts 0.5 s (exit time 1): entered at 0, 0.25, 0.5 leaves for Idle.
        Assert.Equal(new[] { "Attack@2", "Attack@2", "Idle@0", "Idle@0" }, States(host, animator, 4));
        Assert.False(animator.IsTriggerSet("Attack"));
    }

    [Fact]
    public void AnUnusedTriggerWaitsUntilATransitionTakesIt()
    {
        var c = new AnimatorController();
        c.AddTrigger("Jump");
        AnimatorState ground = c.AddState("Ground", null);
        AnimatorState fall = c.AddState("Fall", null);
        AnimatorState jump = c.AddState("Jump", null);
        c.DefaultState = fall;
        fall.AddTransition(ground).AfterExitTime(0.25f); // a clip-less state counts as 1 s long
        ground.AddTransition(jump).OnTrigger("Jump");

        using EngineHost host = TestHost.Create();
        var animator = new SceneObject("a").AddComponent<Animator>();
        animator.Controller = c;
        // Enters Fall at time 0; the next frame reaches 0.25 s, which is its exit time.
        host.StepFrame(Frame);
        animator.SetTrigger("Jump");
        host.RunFrames(1, Frame);
        // A frame takes one transition at most here: Fall goes to Ground, and the trigger that
        // Ground waits for stays set until the frame after.
        Assert.True(animator.IsInState("Ground"));
        Assert.True(animator.IsTriggerSet("Jump"));
        host.RunFrames(1, Frame);
        Assert.True(animator.IsInState("Jump"));
        Assert.False(animator.IsTriggerSet("Jump"));
    }

    [Fact]
    public void ResetTriggerCancelsAPendingTrigger()
    {
        var (host, animator) = Create();
        using var _ = host;
        host.StepFrame(Frame);
        animator.SetTrigger("Attack");
        animator.ResetTrigger(Animator.StringToHash("Attack"));
        Assert.Equal(new[] { "Idle@0", "Idle@0" }, States(host, animator, 2));
    }

    [Fact]
    public void AnyStateTransitionsDoNotRestartTheCurrentStateUnlessAllowed()
    {
        var c = new AnimatorController();
        c.AddBool("Hurt");
        AnimatorState idle = c.AddState("Idle", null);
        AnimatorState hurt = c.AddState("Hurt", Hold("hurt", 3f, 10f));
        c.AddAnyStateTransition(hurt).When("Hurt", true);

        using EngineHost host = TestHost.Create();
        var animator = new SceneObject("a").AddComponent<Animator>();
        animator.Controller = c;
        animator.SetBool("Hurt", true);
        // Idle shows on the first frame although Hurt is already true; the next three show Hurt at
        // 0, 0.25 and 0.5 s.
        host.RunFrames(4, Frame);
        Assert.True(animator.IsInState("Hurt"));
        Assert.Equal(0.5f, animator.StateTime); // entered on the second frame, never restarted

        c.AnyStateTransitions[0].AllowTransitionToSelf();
        // The running animator picks up the change to its controller. Hurt is still true, so the
        // state is entered again and its time drops to 0 instead of reaching 0.75.
        host.RunFrames(1, Frame);
        Assert.Equal(0f, animator.StateTime);
        Assert.Same(idle, c.DefaultState);
    }

    [Fact]
    public void UnknownParametersWarnOnceAndReadFalse()
    {
        var (host, animator) = Create();
        using var _ = host;
        using var log = new CaptureLogSink();
        animator.SetBool("Flying", true);
        animator.SetBool("Flying", true);
        animator.SetBool("Attack", true); // a trigger, not a bool
        Assert.False(animator.GetBool("Flying"));
        Assert.False(animator.IsTriggerSet("Attack"));
        // Flying warns once for its two sets and Attack once for being the wrong kind; the reads
        // in between add nothing.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));

        var bare = new SceneObject("bare").AddComponent<Animator>();
        bare.SetTrigger("Attack");
        Assert.False(bare.GetBool("IsMoving"));
        // With no controller, parameter calls and frames pass without an exception and no state is
        // ever entered.
        host.RunFrames(2, Frame);
        Assert.Null(bare.CurrentState);
    }

    [Fact]
    public void ControllersRejectMistakesWhenBuilt()
    {
        var c = new AnimatorController("Mole");
        c.AddBool("IsMoving");
        c.AddTrigger("Attack");
        AnimatorState idle = c.AddState("Idle", null);
        Assert.Throws<ArgumentException>(() => c.AddState("Idle", null));
        Assert.Throws<ArgumentException>(() => c.AddBool("IsMoving"));
        Assert.Throws<ArgumentException>(() => idle.AddTransition(idle).When("Nope", true));
        Assert.Throws<ArgumentException>(() => idle.AddTransition(idle).When("Attack", true));
        Assert.Throws<ArgumentException>(() => idle.AddTransition(idle).OnTrigger("IsMoving"));
        // The target state belongs to another controller, so it cannot be linked from this one.
        Assert.Throws<ArgumentException>(() => idle.AddTransition(new AnimatorController().AddState("Other", null)));
    }

    [Fact]
    public void EnablingEntersTheDefaultStateAndKeepsParameters()
    {
        var (host, animator) = Create();
        using var _ = host;
        animator.SetBool("IsMoving", true);
        host.RunFrames(2, Frame);
        Assert.True(animator.IsInState("Walk"));
        animator.SceneObject.SetActive(false);
        animator.SceneObject.SetActive(true);
        // Checked before any frame runs: enabling itself enters Idle, although IsMoving is still
        // true and had led to Walk.
        Assert.True(animator.IsInState("Idle"));
        Assert.True(animator.GetBool("IsMoving"));
        Assert.True(animator.Play("Attack"));
        Assert.Equal(new[] { "Attack@2" }, States(host, animator, 1));
    }
}
