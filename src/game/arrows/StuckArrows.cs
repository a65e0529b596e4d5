using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The arrows left stuck in one target. An arrow stays the arrow pool's: it goes back when its target is put away,
/// and a target that keeps only a few hands its oldest back as new ones strike, so a long fight does not grow the pool.
/// </summary>
public sealed class StuckArrows
{
    readonly Transform owner;
    readonly int keep;
    readonly List<ArrowArcher> held = new(4);

    /// <param name="owner">The target's root: an arrow counts as still stuck while it hangs somewhere under it.</param>
    /// <param name="keep">How many stuck arrows the target shows at most.</param>
    public StuckArrows(Transform owner, int keep = int.MaxValue)
    {
        this.owner = owner;
        this.keep = keep;
    }

    public void Add(ArrowArcher arrow)
    {
        held.Remove(arrow);
        held.Add(arrow);
        if (held.Count <= keep) return;
        // Some may have left already (out of the archer's range, a level rebuilt): only those still here count.
        for (int i = held.Count - 1; i >= 0; i--)
            if (!StillHere(held[i])) held.RemoveAt(i);
        while (held.Count > keep)
        {
            held[0].DisableArrow();
            held.RemoveAt(0);
        }
    }

    /// <summary>Every arrow still stuck in the target goes back to the arrow pool.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < held.Count; i++)
            if (StillHere(held[i])) held[i].DisableArrow();
        held.Clear();
    }

    // An arrow the pool has already taken back (a level rebuilt, the kill's own hand-back) may fly elsewhere by now.
    bool StillHere(ArrowArcher arrow) => !arrow.IsDestroyed && arrow.isHit && IsUnder(arrow.transform, owner);

    static bool IsUnder(Transform t, Transform root)
    {
        for (Transform? p = t.parent; p != null; p = p.parent)
            if (p == root) return true;
        return false;
    }
}

/// <summary>
/// A target arrows stick in and that stays (a boss, a crate, a shield board): it shows its latest dozen and hands
/// older ones back to the arrow pool. A boss takes hundreds in a long fight, and every arrow kept until the level was
/// rebuilt grew the pool by one.
/// </summary>
public sealed class ArrowCatcher : Behaviour
{
    /// <summary>Arrows a target shows stuck in it at most; past this the oldest go back to the arrow pool.</summary>
    public const int Kept = 12;

    [NotCloned] StuckArrows? stuckArrows;

    public void TakeArrow(ArrowArcher arrow)
    {
        stuckArrows ??= new StuckArrows(transform, Kept);
        stuckArrows.Add(arrow);
    }
}
