/*
 * Turns a tween's linear progress into eased progress with pure functions that keep no state.
 * Evaluate settles the two ends first, then picks a formula by curve. The elastic and bounce
 * families each rest on one Out helper: In runs it backwards from the end, and InOut joins a
 * half-size In to a half-size Out at 0.5.
 */
namespace Stillstrike.Engine.Tweening;

/// <summary>Curves that map a tween's linear progress to the share of the way covered.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>Evaluates <see cref="Ease"/> curves. Every curve starts at exactly 0 and ends at exactly 1.</summary>
public static class Easing
{
    /// <summary>The curve a tween uses unless it is given another: fast start, gentle arrival.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private const float BackOvershoot = 1.70158f;
    private const float ElasticPeriod = 0.3f;

    /// <summary>The eased share for linear progress <paramref name="t"/>; progress outside 0..1 is clamped.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Settling the ends here keeps rounding in the formulas from leaving a tween just short of
        // its target. It also means an unknown ease throws only for progress between 0 and 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
            {
                var u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                var u = 1f - t;
                return 1f - 4f * u * u * u;
            }
            // Dips below 0 before rising: at t = 0.5 it gives 0.25 * (1.35079 - 1.70158), about
            // -0.088. Callers must accept shares outside 0..1 from the back and elastic curves.
            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack:
            {
                var u = t - 1f;
                return u * u * ((BackOvershoot + 1f) * u + BackOvershoot) + 1f;
            }
            case Ease.InOutBack:
            {
                const float s = BackOvershoot * 1.525f;
                var d = t * 2f;
                if (d < 1f) return 0.5f * (d * d * ((s + 1f) * d - s));
                // Shifts the second half to run from -1 to 0, so at t = 0.5 it yields 0.5 and
                // meets the first half.
                d -= 2f;
                return 0.5f * (d * d * ((s + 1f) * d + s) + 2f);
            }
            case Ease.InElastic: return 1f - OutElastic(1f - t);
            case Ease.OutElastic: return OutElastic(t);
            case Ease.InOutElastic:
                // Both halves rescale t to the helper's full 0..1 range; t = 0.5 passes 0 and
                // returns 0.5.
                return t < 0.5f ? 0.5f * (1f - OutElastic(1f - 2f * t)) : 0.5f * OutElastic(2f * t - 1f) + 0.5f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }

    // Decaying sine around 1: overshoots the end first, then settles on it.
    private static float OutElastic(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // A quarter period makes the sine start at -1, so the curve leaves from 0.
        const float shift = ElasticPeriod / 4f;
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t - shift) * MathF.Tau / ElasticPeriod) + 1f;
    }

    private static float OutBounce(float t)
    {
        // This equals d squared, so the first arc reaches exactly 1 at t = 1 / d. Changing either
        // constant alone breaks the joins between arcs.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            // Centres t on the arc's low point, 0.75. At either edge t is 0.5 / d from it, which
            // adds 0.25 and brings the arc back to 1.
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
