/*
 * Computes eased progress as pure functions of the curve and the progress, with no shared state.
 * Evaluate settles the ends first, so the formulas only see values strictly between 0 and 1, and
 * it leaves the piecewise bounce to OutBounce.
 */
namespace PrismSiege.Platform.Core;

/// <summary>
/// The easing curves. Each maps progress 0..1 to an eased fraction that is 0 at the start and
/// exactly 1 at the end; back, elastic and bounce curves may leave 0..1 in between.
/// </summary>
public static class Easing
{
    const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // NaN fails both comparisons, so without its own test it would pass through a formula into
        // the result.
        if (float.IsNaN(t) || t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: { float u = 1f - t; return 1f - u * u; }
            case Ease.InOutQuad:
                // The halves meet at 0.5: here 2 * 0.25, and below u is 1, giving 1 - 0.5.
                if (t < 0.5f) return 2f * t * t;
                else { float u = 2f - 2f * t; return 1f - u * u * 0.5f; }
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic:
                if (t < 0.5f) return 4f * t * t * t;
                else { float u = 2f - 2f * t; return 1f - u * u * u * 0.5f; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart:
                if (t < 0.5f) return 8f * t * t * t * t;
                else { float u = 2f - 2f * t; return 1f - u * u * u * u * 0.5f; }
            case Ease.OutBack:
            {
                float u = t - 1f;
                // Passes 1 before settling: at t = 0.5, u is -0.5 and the result about 1.088.
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.OutElastic:
                // At t = 1 this alone would give about 1.0005; the early return makes the end
                // exact.
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return (1f - MathF.Cos(MathF.PI * t)) * 0.5f;
            // Linear lands here, as does any value without a case.
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        // Four falling arcs, each lower than the last, meeting the ground at 1.
        const float k = 7.5625f;
        // k is d squared, so the first arc reaches exactly 1 at t = 1/d.
        const float d = 2.75f;
        if (t < 1f / d) return k * t * t;
        // Shifting t centres the arc on its lowest point, 0.75; at either edge t is 0.5/d off,
        // adding 0.25, so neighbouring arcs join at 1.
        if (t < 2f / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
