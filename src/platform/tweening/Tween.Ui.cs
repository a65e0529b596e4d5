/*
 * Adds UI movement to Tween: AnchorPos fills a pooled AnchorTween, which the runner then drives
 * through Apply.
 */
using System.Numerics;

namespace Stillshot.Platform;

public static partial class Tween
{
    /// <summary>The anchored position of a UI rectangle (reference pixels, +y up).</summary>
    public static TweenHandle AnchorPos(RectTransform r, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(r);
        // Rent resets only the common fields; from and to would otherwise keep a reused tween's
        // values.
        var c = Runner.Rent<AnchorTween>(duration, r);
        c.rect = r;
        c.from = r.anchoredPosition;
        c.to = to;
        return new TweenHandle(c);
    }
}

internal sealed class AnchorTween : TweenCore
{
    internal RectTransform rect = null!;
    internal Vector2 from, to;

    /// <summary>
    /// Lerp does not clamp, so overshooting eases pass the target before settling.
    /// </summary>
    internal override void Apply(float p) => rect.anchoredPosition = p >= 1f ? to : Vector2.Lerp(from, to, Eased(p));

    internal override void Clear()
    {
        base.Clear();
        rect = null!;
    }

    internal override void ReturnToPool() => TweenPool<AnchorTween>.Return(this);
}
