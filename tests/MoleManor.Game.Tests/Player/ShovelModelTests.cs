/*
 * Checks the registered shovel models on their own, without a player: which model belongs to which
 * level, how the models differ, and how their swings play. HostWithShovels prepares a host holding
 * the templates and Spawn makes an instance of one by name. The swing tests run a frame first,
 * start a clip through ShovelAnimator, then advance the host and read the pose or the ClipPlayer.
 */
using MoleManor.Engine.Animation;
using MoleManor.Engine.Content;
using MoleManor.Engine.Core;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Engine.Rendering;
using MoleManor.Game.Player;

namespace MoleManor.Game.Tests.Player;

public sealed class ShovelModelTests
{
    /// <summary>
    /// Starts from empty content and registers the shovels explicitly, since Spawn can load only
    /// templates that the host's resources know. The caller disposes the host.
    /// </summary>
    private static EngineHost HostWithShovels()
    {
        EngineHost host = GameTestHost.Create(GameTestHost.EmptyContent());
        ShovelModels.Register(host.Resources);
        return host;
    }

    /// <summary>
    /// The resource key is the folder prefix plus the model name, so an unregistered name fails
    /// here.
    /// </summary>
    private static SceneObject Spawn(EngineHost host, string name)
    {
        Template template = host.Resources.Load<Template>(ShovelModels.FOLDER + name)!;
        return SceneObject.Instantiate(template);
    }

    /// <summary>
    /// The rows sit on both sides of several steps: 4 and 5, 9 and 10, 24 and 25. Level 0 gives the
    /// same model as level 1, and levels beyond 25 keep the last one.
    /// </summary>
    [Theory]
    [InlineData(0, "木铲子")]
    [InlineData(1, "木铲子")]
    [InlineData(4, "木铲子")]
    [InlineData(5, "石头铲子")]
    [InlineData(9, "石头铲子")]
    [InlineData(10, "铁铲子")]
    [InlineData(15, "铜铲子")]
    [InlineData(20, "银铲子")]
    [InlineData(24, "银铲子")]
    [InlineData(25, "金铲子")]
    [InlineData(40, "金铲子")]
    public void EachShovelLevelHoldsTheModelOfItsStage(int level, string model) =>
        Assert.Equal(model, ShovelModels.ModelNameForLevel(level));

    [Fact]
    public void SixModelsEachWithItsOwnLookAndAGrowingBlade()
    {
        using EngineHost host = HostWithShovels();
        // Filled in the order of shovelModelNames, which the growth check below depends on when it
        // compares neighbours.
        var blades = new List<(Color4 Colour, float Area)>();
        foreach (string name in ShovelModels.shovelModelNames)
        {
            SceneObject shovel = Spawn(host, name);
            Assert.Equal(name, shovel.Name);
            // Nothing of the shovel may collide: it rides under the player's body.
            var colliders = new List<Collider>();
            // Inactive children are searched too, so a collider on a switched-off part would also
            // be found.
            shovel.GetComponentsInChildren(colliders, includeInactive: true);
            Assert.Empty(colliders);

            Transform blade = shovel.Transform.Find("Swing")!.Find("Blade")!;
            MeshRenderer renderer = blade.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.NotNull(renderer.Mesh);
            // The blade lies in the x-z plane, so its area is width times length: a scale of 1.2
            // by 0.5 counts as 0.6. Thickness in y is left out.
            blades.Add((renderer.SharedMaterial!.Color, blade.LocalScale.x * blade.LocalScale.z));
        }
        // Six distinct colours means that no two of the six models share one.
        Assert.Equal(6, blades.Select(b => b.Colour).Distinct().Count());
        for (int i = 1; i < blades.Count; i++)
            Assert.True(blades[i].Area > blades[i - 1].Area, $"{ShovelModels.shovelModelNames[i]} has no bigger blade than the one before");
    }

    [Fact]
    public void EveryModelCarriesDigAndAttackClipsOnItsAnimator()
    {
        using EngineHost host = HostWithShovels();
        foreach (string name in ShovelModels.shovelModelNames)
        {
            SceneObject shovel = Spawn(host, name);
            ShovelAnimator animator = shovel.GetComponent<ShovelAnimator>()!;
            ClipPlayer clips = shovel.GetComponent<ClipPlayer>()!;
            // Reference checks: the animator must hold the very player and clips found on the
            // object, not equal copies.
            Assert.Same(clips, animator.shovelAnimation);
            Assert.Same(animator.digAnimationClip, clips.GetClip(ShovelAnimator.DIG_CLIP));
            Assert.Same(animator.attackAnimationClip, clips.GetClip(ShovelAnimator.ATTACK_CLIP));
        }
    }

    // Halfway through, each swing has turned the shovel away from its rest pose; at the end it is back.
    [Theory]
    [InlineData(ShovelAnimator.DIG_CLIP)]
    [InlineData(ShovelAnimator.ATTACK_CLIP)]
    public void ASwingTurnsTheShovelAndBringsItBack(string clip)
    {
        using EngineHost host = HostWithShovels();
        SceneObject shovel = Spawn(host, "铁铲子");
        ShovelAnimator animator = shovel.GetComponent<ShovelAnimator>()!;
        Transform swing = shovel.Transform.Find("Swing")!;
        // The rest pose is read after a first frame and before any clip plays, so it is a sound
        // base for both comparisons.
        host.RunFrames(1);
        Quat rest = swing.LocalRotation;
        Vec3 restPosition = swing.LocalPosition;

        if (clip == ShovelAnimator.DIG_CLIP)
            animator.PlayDigAnimation();
        else
            animator.PlayAttackAnimation();
        host.Advance(0.15f);
        Assert.True(Quat.Angle(rest, swing.LocalRotation) > 15f, $"{clip} turned the shovel only {Quat.Angle(rest, swing.LocalRotation)} degrees");

        // By now 0.65 s have passed since the start, enough for either clip to end. The rotation
        // may be off by up to half a degree.
        host.Advance(0.5f);
        Assert.False(animator.shovelAnimation!.IsPlaying);
        Assert.True(Quat.Angle(rest, swing.LocalRotation) < 0.5f);
        Assert.Equal(restPosition, swing.LocalPosition);
    }

    [Fact]
    public void DiggingAgainDuringADigSwingLetsItFinishButAStrikeRestarts()
    {
        using EngineHost host = HostWithShovels();
        SceneObject shovel = Spawn(host, "木铲子");
        ShovelAnimator animator = shovel.GetComponent<ShovelAnimator>()!;
        ClipPlayer clips = animator.shovelAnimation!;
        host.RunFrames(1);

        animator.PlayDigAnimation();
        host.Advance(0.1f);
        // One frame after a restart the time would be close to zero, well short of the 0.1 s
        // already played. A greater value therefore proves the swing went on.
        float into = clips.Time;
        animator.PlayDigAnimation();
        host.RunFrames(1);
        Assert.True(clips.Time > into, "the dig swing started over");

        animator.PlayAttackAnimation();
        Assert.True(clips.IsPlayingClip(ShovelAnimator.ATTACK_CLIP));
        // No frame has run since the call, so a clip started from its beginning stands at exactly
        // zero.
        Assert.Equal(0f, clips.Time);
    }

    [Fact]
    public void AnAnimatorWithoutClipsOrPlayerDoesNothing()
    {
        using EngineHost host = HostWithShovels();
        // This object has no ClipPlayer and no clips, so both play calls must return without
        // throwing and leave shovelAnimation null.
        var bare = new SceneObject("Bare", host);
        ShovelAnimator animator = bare.AddComponent<ShovelAnimator>();
        host.RunFrames(1);
        animator.PlayDigAnimation();
        animator.PlayAttackAnimation();
        Assert.Null(animator.shovelAnimation);
    }
}
