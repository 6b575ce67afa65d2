/*
 * Converts a tween's linear leg progress into eased progress, which the Render methods of the
 * tweens and sequences then use to place their state. Evaluate pins both ends first and then picks
 * one formula by curve, with Sq, Cube and OutBounce as helpers. Nothing here holds state, so the
 * result depends only on the two arguments.
 */
namespace Cubefall.Engine.Tweening;

/// <summary>The easing curves: map linear progress in [0, 1] to eased progress (0 at 0, 1 at 1).</summary>
public static class EaseFunctions
{
    /// <summary>Overshoot of the Back curves.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>Eased progress for <paramref name="t"/>, clamped to [0, 1]; Back and Elastic leave [0, 1] in between.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Exact end points keep "jump to the end" exact whatever the curve's rounding.
        if (!(t > 0f)) return 0f;
        // NaN also fails the comparison above and gives 0. Past this line t lies strictly between
        // 0 and 1, so the formulas need no range checks of their own.
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // The InOut curves join two mirrored halves at t = 0.5: here 0.25 gives 0.125 and 0.75
            // gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) * 0.5f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) * 0.5f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - Sq(t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - Sq(2f * t))) * 0.5f
                    : (MathF.Sqrt(1f - Sq(-2f * t + 2f)) + 1f) * 0.5f;
            // The subtracted square wins early on, so the value first dips below 0: t = 0.5 gives
            // about -0.088.
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack: return 1f + (BackOvershoot + 1f) * Cube(t - 1f) + BackOvershoot * Sq(t - 1f);
            case Ease.InOutBack:
            {
                const float c = BackOvershoot * 1.525f;
                return t < 0.5f
                    ? Sq(2f * t) * ((c + 1f) * 2f * t - c) * 0.5f
                    : (Sq(2f * t - 2f) * ((c + 1f) * (2f * t - 2f) + c) + 2f) * 0.5f;
            }
            // The formula starts near 2^-10, about 0.001, rather than 0; only the end-point checks
            // above make the ends exact.
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f
                    ? MathF.Pow(2f, 20f * t - 10f) * 0.5f
                    : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            case Ease.OutBounce: return OutBounce(t);
            // The sine swings around 1 while the power of two damps it: t = 0.15 gives about 1.35.
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            default: return t;
        }
    }

    private static float Sq(float x) => x * x;
    private static float Cube(float x) => x * x * x;

    /// <summary>
    /// Four parabolas of equal steepness. Since n = d * d, the first reaches 1 at t = 1/d. Each
    /// later one is shifted to its own midpoint and raised so that it also meets 1 at its borders:
    /// the second has its low point 0.75 at 1.5/d and adds 0.25 at either side. Changing one
    /// constant alone breaks these joins.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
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
