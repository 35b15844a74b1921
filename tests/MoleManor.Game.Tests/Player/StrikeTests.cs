/*
 * Checks which creatures a player's strike damages and when the next strike may follow. Tests take
 * a grounded player from Striker, place colliders relative to it with Creature, then set the
 * attack input and step the host, so the strike happens inside the normal frame update. Outcomes
 * are read from currentHealth and from lastAttackTime, which stays at 0 until a strike lands. The
 * attack input is a held state that nothing here resets, so frames run after it is set may strike
 * again once the cool-down allows.
 */
using MoleManor.Engine.Core;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Maths;
using MoleManor.Engine.Physics;
using MoleManor.Game.Creature;

namespace MoleManor.Game.Tests.Player;

public sealed class StrikeTests
{
    // The player stands at (16, 1, 8) facing +z; the strike sphere (radius 2) is centred 1 ahead.
    private static AIBaseData Creature(PlayerFixture f, Vec3 offset, string name = "Mole", int layer = GameLayers.Creature)
    {
        var mole = new SceneObject(name, f.Host) { Layer = layer };
        mole.Transform.Position = f.Player.Transform.Position + offset;
        mole.AddComponent<SphereCollider>().Radius = 0.4f;
        return mole.AddComponent<AIBaseData>();
    }

    // Standing on the ground, past the first second (a strike needs lastAttackTime + attackInterval).
    private static PlayerFixture Striker()
    {
        var f = new PlayerFixture();
        f.Host.Advance(1.1f);
        return f;
    }

    // In front means at most 90 degrees off the player's forward; behind but inside the sphere is missed.
    [Theory]
    [InlineData(0f, 1.5f, true)]
    [InlineData(1.5f, 0f, true)] // exactly beside: 90 degrees
    [InlineData(1.2f, 0.8f, true)]
    [InlineData(1.4f, -0.3f, false)]
    [InlineData(0f, -0.8f, false)]
    [InlineData(0f, 3.5f, false)] // out of reach
    public void OnlyCreaturesInFrontWithinReachAreHit(float x, float z, bool hit)
    {
        using PlayerFixture f = Striker();
        AIBaseData mole = Creature(f, new Vec3(x, 0f, z));
        // One frame passes before the health is read, so the baseline comes from a creature that
        // has already been through an update.
        f.Host.RunFrames(1);
        float health = mole.currentHealth;

        f.Input.isAttacking = true;
        f.Host.RunFrames(1);

        Assert.Equal(hit ? health - f.Player.attackDamage : health, mole.currentHealth);
        // Striker leaves lastAttackTime at 0, so a value above 0 shows that this swing started a
        // cool-down; a miss must leave it alone.
        Assert.Equal(hit, f.Player.lastAttackTime > 0f);
    }

    [Fact]
    public void OneStrikeHitsTwoCreaturesWithOneSwingAndOneCoolDown()
    {
        using PlayerFixture f = Striker();
        AIBaseData left = Creature(f, new Vec3(-0.8f, 0f, 1.2f), "Left"), right = Creature(f, new Vec3(0.8f, 0f, 1.2f), "Right");
        using var log = new CaptureLogSink();
        f.Host.RunFrames(1);
        var clips = f.Player.shovelAnimator!.shovelAnimation!;

        f.Input.isAttacking = true;
        f.Host.RunFrames(1);
        float struckAt = f.Now;

        // The log lines below give a damage of 10, so 90 is one hit from 100 and 80 would mean a
        // creature was struck twice by one swing.
        Assert.Equal(90f, left.currentHealth);
        Assert.Equal(90f, right.currentHealth);
        Assert.Equal(struckAt, f.Player.lastAttackTime);
        Assert.True(clips.IsPlayingClip("Attack"));
        Assert.Contains("Attack hit: Left, Damage: 10", log.Messages);
        Assert.Contains("Attack hit: Right, Damage: 10", log.Messages);

        // Held on: nothing more until the cool-down is over, then the next strike lands.
        f.Host.Advance(0.9f);
        Assert.Equal(90f, left.currentHealth);
        Assert.Equal(struckAt, f.Player.lastAttackTime);
        // The two waits bracket the cool-down: 0.9 s after the strike nothing may change, while
        // 1.05 s after it exactly one more hit must have landed.
        f.Host.Advance(0.15f);
        Assert.Equal(80f, left.currentHealth);
        Assert.Equal(80f, right.currentHealth);
    }

    [Fact]
    public void ASwingAtNothingPlaysNoClipAndStartsNoCoolDown()
    {
        using PlayerFixture f = Striker();
        var clips = f.Player.shovelAnimator!.shovelAnimation!;
        f.Input.isAttacking = true;
        f.Host.Advance(0.3f);
        Assert.Equal(0f, f.Player.lastAttackTime);
        Assert.False(clips.IsPlayingClip("Attack"));

        // A creature that steps in is struck at once.
        AIBaseData mole = Creature(f, new Vec3(0f, 0f, 1.5f));
        // Two frames are far shorter than the cool-down, so the exact comparison below can see one
        // hit at most.
        f.Host.RunFrames(2);
        Assert.Equal(mole.maxHealth - f.Player.attackDamage, mole.currentHealth);
    }

    [Fact]
    public void ColliderOnAnotherLayerOrWithoutCreatureIsNotStruck()
    {
        using PlayerFixture f = Striker();
        // Each object here meets only half the condition: the crate has the creature layer but no
        // AIBaseData, and Elsewhere has the component but sits on the mineral layer. Both are
        // within reach and in front.
        var crate = new SceneObject("Crate", f.Host) { Layer = GameLayers.Creature };
        crate.Transform.Position = f.Player.Transform.Position + new Vec3(0f, 0f, 1.2f);
        crate.AddComponent<SphereCollider>().Radius = 0.4f;
        AIBaseData elsewhere = Creature(f, new Vec3(0.5f, 0f, 1.2f), "Elsewhere", GameLayers.Mineral);
        f.Host.RunFrames(1);

        f.Input.isAttacking = true;
        f.Host.RunFrames(1);

        Assert.Equal(elsewhere.maxHealth, elsewhere.currentHealth);
        Assert.Equal(0f, f.Player.lastAttackTime);
    }
}
