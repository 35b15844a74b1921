using MoleManor.Engine.Animation;

namespace MoleManor.Game.Player;

/// <summary>
/// Plays the held shovel's swings: the "Dig" clip for each dig and the "Attack" clip for each landed
/// strike, on the shovel's clip player.
/// </summary>
public sealed class ShovelAnimator : Behaviour
{
    public const string DIG_CLIP = "Dig";
    public const string ATTACK_CLIP = "Attack";

    public ClipPlayer? shovelAnimation;
    public AnimationClip? digAnimationClip;
    public AnimationClip? attackAnimationClip;

    protected override void OnStart()
    {
        shovelAnimation ??= GetComponent<ClipPlayer>();
        if (digAnimationClip is not null && shovelAnimation is not null)
        {
            shovelAnimation.AddClip(digAnimationClip, DIG_CLIP);
            shovelAnimation.Clip = digAnimationClip;
        }
    }

    /// <summary>
    /// Swings the shovel into the ground. A dig swing already under way runs to its end, so that holding
    /// the dig button gives a steady rhythm instead of a swing restarted at every dig.
    /// </summary>
    public void PlayDigAnimation()
    {
        if (shovelAnimation is null || digAnimationClip is null)
            return;
        if (shovelAnimation.IsPlayingClip(DIG_CLIP))
            return;
        shovelAnimation.Play(DIG_CLIP);
    }

    /// <summary>Swings the shovel forward at a creature; always from the start (strikes are a second apart).</summary>
    public void PlayAttackAnimation()
    {
        if (shovelAnimation is null || attackAnimationClip is null)
            return;
        shovelAnimation.Play(ATTACK_CLIP);
    }
}
