/*
 * Turns linear tween progress into eased progress by closed formulas, holding no state.
 * TweenRunner.Update passes the elapsed share of the duration to Evaluate and uses the result as
 * the lerp weight between start and target. Back and Elastic curves leave 0..1 on the way, and
 * since that lerp does not clamp, the animated value then passes beyond its start or target.
 */
namespace MageDuel.Engine.Tweens;

/// <summary>The curves behind <see cref="Ease"/>: progress 0..1 in, eased progress out (0 and 1 kept exactly).</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the Back curves swing out: InBack dips to about -0.1 near t = 0.42. C3 must
    /// stay C1 + 1 so that C3 - C1 gives 1 at t = 1.
    /// </summary>
    private const float C1 = 1.70158f;
    private const float C2 = C1 * 1.525f;
    private const float C3 = C1 + 1f;
    /// <summary>
    /// Sine periods of the Elastic curves: with t * 10, C4 repeats every 0.3 of progress; with t *
    /// 20, C5 repeats every 0.225.
    /// </summary>
    private const float C4 = 2f * MathF.PI / 3f;
    private const float C5 = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t)
    {
        // The ends are pinned so that every curve starts and lands exactly, whatever its rounding.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // InOut curves join two half-height halves at 0.5: InOutQuad gives 0.125 at t = 0.25 and
        // 0.875 at 0.75. An undefined Ease value runs linearly.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - Sq(-2 * t + 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - Cube(1 - t),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - Cube(-2 * t + 2) / 2,
            Ease.InQuart => Sq(t * t),
            Ease.OutQuart => 1 - Sq(Sq(1 - t)),
            Ease.InOutQuart => t < 0.5f ? 8 * Sq(t * t) : 1 - Sq(Sq(-2 * t + 2)) / 2,
            Ease.InQuint => Sq(t * t) * t,
            Ease.OutQuint => 1 - Sq(Sq(1 - t)) * (1 - t),
            Ease.InOutQuint => t < 0.5f ? 16 * Sq(t * t) * t : 1 - Sq(Sq(-2 * t + 2)) * (-2 * t + 2) / 2,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InExpo => MathF.Pow(2, 10 * t - 10),
            Ease.OutExpo => 1 - MathF.Pow(2, -10 * t),
            Ease.InOutExpo => t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2,
            Ease.InCirc => 1 - MathF.Sqrt(1 - t * t),
            Ease.OutCirc => MathF.Sqrt(1 - Sq(t - 1)),
            Ease.InOutCirc => t < 0.5f ? (1 - MathF.Sqrt(1 - Sq(2 * t))) / 2 : (MathF.Sqrt(1 - Sq(-2 * t + 2)) + 1) / 2,
            Ease.InBack => C3 * t * t * t - C1 * t * t,
            Ease.OutBack => 1 + C3 * Cube(t - 1) + C1 * Sq(t - 1),
            Ease.InOutBack => t < 0.5f
                ? Sq(2 * t) * ((C2 + 1) * 2 * t - C2) / 2
                : (Sq(2 * t - 2) * ((C2 + 1) * (t * 2 - 2) + C2) + 2) / 2,
            Ease.InElastic => -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * C4),
            Ease.OutElastic => MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * C4) + 1,
            Ease.InOutElastic => t < 0.5f
                ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * C5)) / 2
                : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * C5) / 2 + 1,
            Ease.InBounce => 1 - OutBounce(1 - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,
            _ => t,
        };
    }

    private static float Sq(float x) => x * x;

    private static float Cube(float x) => x * x * x;

    private static float OutBounce(float t)
    {
        // Four parabolas that meet at 1. As n1 is d1 squared, the first reaches 1 at t = 1 / d1;
        // the second is centred on 1.5 / d1, where it drops to 0.75, and is back at 1 by 2 / d1.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
