/*
 * Shapes a tween's progress: Evaluate settles the ends first, then picks a formula by Ease, with
 * Sq and OutBounce as its helpers. No state is kept, so a result depends on the arguments alone.
 * Back and elastic curves leave [0, 1] on the way, so callers must accept overshoot.
 */
namespace Stillshot.Platform;

/// <summary>Easing curves: how a tween's progress is shaped over its normalised time.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    OutElastic,
    OutBounce,
}

/// <summary>The easing curves as pure functions of normalised time p in [0, 1]; each maps 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    /// <summary>
    /// Sets the depth of the swing: InBack dips to about -0.1 near p = 0.42.
    /// </summary>
    const float BackOvershoot = 1.70158f;
    const float BackInOut = BackOvershoot * 1.525f;
    const float ElasticPeriod = 2f * MathF.PI / 3f;

    /// <summary>
    /// NaN fails the first test and gives 0.
    /// </summary>
    public static float Evaluate(Ease ease, float p)
    {
        // Exact ends, whatever rounding the curve does on the way.
        if (!(p > 0f)) return 0f;
        if (p >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return p;
            case Ease.InSine: return 1f - MathF.Cos(p * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(p * MathF.PI * 0.5f);
            case Ease.InOutSine: return (1f - MathF.Cos(MathF.PI * p)) * 0.5f;
            case Ease.InQuad: return p * p;
            case Ease.OutQuad: return p * (2f - p);
            case Ease.InOutQuad: return p < 0.5f ? 2f * p * p : 1f - Sq(-2f * p + 2f) * 0.5f;
            case Ease.InCubic: return p * p * p;
            case Ease.OutCubic: { float q = 1f - p; return 1f - q * q * q; }
            case Ease.InOutCubic: { if (p < 0.5f) return 4f * p * p * p; float q = -2f * p + 2f; return 1f - q * q * q * 0.5f; }
            case Ease.InBack: return (BackOvershoot + 1f) * p * p * p - BackOvershoot * p * p;
            case Ease.OutBack: { float q = p - 1f; return 1f + (BackOvershoot + 1f) * q * q * q + BackOvershoot * q * q; }
            case Ease.InOutBack:
                {
                    // q runs from 0 to 2, one unit per half. The halves mirror each other: p =
                    // 0.25 gives about -0.1, p = 0.75 about 1.1.
                    float q = 2f * p;
                    if (p < 0.5f) return q * q * ((BackInOut + 1f) * q - BackInOut) * 0.5f;
                    q -= 2f;
                    return (q * q * ((BackInOut + 1f) * q + BackInOut) + 2f) * 0.5f;
                }
            // At p = 1 the formula would still be about 0.0005 too high, hence the early return
            // above.
            case Ease.OutElastic: return MathF.Pow(2f, -10f * p) * MathF.Sin((10f * p - 0.75f) * ElasticPeriod) + 1f;
            case Ease.OutBounce: return OutBounce(p);
            default: return p;
        }
    }

    static float Sq(float x) => x * x;

    /// <summary>
    /// Four parabolas with n = d * d, so the first reaches 1 at p = 1 / d. Each later shift centres
    /// its arc, whose low point is the added constant.
    /// </summary>
    static float OutBounce(float p)
    {
        const float n = 7.5625f, d = 2.75f;
        if (p < 1f / d) return n * p * p;
        if (p < 2f / d) { p -= 1.5f / d; return n * p * p + 0.75f; }
        if (p < 2.5f / d) { p -= 2.25f / d; return n * p * p + 0.9375f; }
        p -= 2.625f / d;
        return n * p * p + 0.984375f;
    }
}
