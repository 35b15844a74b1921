/*
 * Keeps two lists of live components and steps them in Advance, clip players first and animators
 * second. Each component stores its own slot in RegistryIndex, so Unregister finds it without a
 * search. It only empties the slot and sets a flag; the next Advance closes the gaps in Compact
 * before it steps anything. That lets components come and go while a pass is running.
 */
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;

namespace MoleManor.Engine.Animation;

/// <summary>
/// Advances every enabled clip player and animator once per frame, after the routines and before the
/// after-all-updates callbacks, with scaled frame time. Players and animators register themselves while
/// enabled and active; ones enabled during a pass start in the next. A steady frame allocates nothing.
/// </summary>
public sealed class AnimationSystem
{
    private readonly EngineHost _host;
    private readonly List<ClipPlayer?> _players = new();
    private readonly List<Animator?> _animators = new();
    /// <summary>
    /// Shared by both lists: set when a slot in either is emptied, cleared by Compact.
    /// </summary>
    private bool _holes;

    internal AnimationSystem(EngineHost host) => _host = host;

    /// <summary>Enabled clip players and animators.</summary>
    public int PlayerCount { get; private set; }
    /// <summary>
    /// Counts registered animators only, while the list's own count may include emptied slots.
    /// </summary>
    public int AnimatorCount { get; private set; }

    internal void Register(ClipPlayer player)
    {
        // An index of 0 or more means already registered, so a second call cannot add the player
        // twice.
        if (player.RegistryIndex >= 0)
            return;
        player.RegistryIndex = _players.Count;
        _players.Add(player);
        PlayerCount++;
    }

    internal void Unregister(ClipPlayer player)
    {
        int i = player.RegistryIndex;
        if (i < 0)
            return;
        // Removing the entry would shift later ones, leaving their stored indices wrong and making
        // a running pass skip one.
        _players[i] = null;
        player.RegistryIndex = -1;
        PlayerCount--;
        _holes = true;
    }

    internal void Register(Animator animator)
    {
        if (animator.RegistryIndex >= 0)
            return;
        animator.RegistryIndex = _animators.Count;
        _animators.Add(animator);
        AnimatorCount++;
    }

    internal void Unregister(Animator animator)
    {
        int i = animator.RegistryIndex;
        if (i < 0)
            return;
        _animators[i] = null;
        animator.RegistryIndex = -1;
        AnimatorCount--;
        _holes = true;
    }

    internal void Advance(float dt)
    {
        // Entries move only here, before either loop has started.
        if (_holes)
            Compact();
        // The count is taken once, so a player added during the loop lands at or past n and waits
        // for the next pass.
        for (int i = 0, n = _players.Count; i < n; i++)
        {
            ClipPlayer? p = _players[i];
            if (p is null)
                continue;
            try
            {
                p.Advance(dt);
            }
            catch (Exception e)
            {
                // A failure is logged and the loop goes on; the player stays registered and is
                // tried again next pass.
                Log.Error("ClipPlayer on {0} failed: {1}", p.SceneObject.Name, e);
            }
        }
        // This count is read after the player loop, so an animator registered while players
        // advance is still stepped in this pass.
        for (int i = 0, n = _animators.Count; i < n; i++)
        {
            Animator? a = _animators[i];
            if (a is null)
                continue;
            try
            {
                a.Advance(dt);
            }
            catch (Exception e)
            {
                Log.Error("Animator on {0} failed: {1}", a.SceneObject.Name, e);
            }
        }
    }

    private void Compact()
    {
        _holes = false;
        int kept = 0;
        for (int i = 0; i < _players.Count; i++)
        {
            if (_players[i] is ClipPlayer p)
            {
                // With slots A, null, B, the entry B moves to index 1 and the last slot is cut
                // off. As kept never exceeds i, no unread entry is overwritten, and order is
                // preserved.
                p.RegistryIndex = kept;
                _players[kept++] = p;
            }
        }
        _players.RemoveRange(kept, _players.Count - kept);
        kept = 0;
        for (int i = 0; i < _animators.Count; i++)
        {
            if (_animators[i] is Animator a)
            {
                a.RegistryIndex = kept;
                _animators[kept++] = a;
            }
        }
        _animators.RemoveRange(kept, _animators.Count - kept);
    }
}
