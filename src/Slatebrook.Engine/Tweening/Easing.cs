/*
 * Turns a normalised time into eased progress through one static entry point, Evaluate, which
 * picks a formula by Ease and holds no state. Times at or beyond either end are answered first, so
 * each curve lands exactly on 0 and 1 and the formulas see only times strictly between them. The
 * elastic curves first get amplitude, period and phase from Elastic, and the bounce curves are
 * OutBounce used directly, mirrored or split in halves.
 */
namespace Slatebrook.Engine.Tweening;

/// <summary>Easing functions: normalised time in, normalised progress out (may overshoot 0..1).</summary>
public static class Easing
{
    const float HalfPi = MathF.PI / 2f, TwoPi = MathF.PI * 2f;

    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = 1.70158f, float period = 0f)
    {
        // The exact ends matter for curves that only come close to them: InExpo near 0 gives
        // 2^-10, about 0.001, and OutExpo near 1 gives about 0.999.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float s = overshootOrAmplitude;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            // Unset shares the OutQuad formula here; this method does not read
            // TweenEngine.defaultEase.
            case Ease.Unset:
            case Ease.OutQuad: return t * (2f - t);
            // Two half-size parabolas meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 1f - t; return 1f - 4f * u * u * u; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = 1f - t; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = 1f - t; return 1f - u * u * u * u * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = 1f - t; return 1f - 16f * u * u * u * u * u; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
            {
                // u runs 0..2 so each half is a full back curve; the second half shifts it to
                // -1..0. At t = 0.5 both formulas give 0.5, so the halves join without a jump.
                float s2 = s * 1.525f, u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s2 + 1f) * u - s2));
                u -= 2f;
                return 0.5f * (u * u * ((s2 + 1f) * u + s2) + 2f);
            }
            case Ease.InElastic: { Elastic(s, period, 0.3f, out float a, out float p, out float off); float u = t - 1f; return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - off) * TwoPi / p)); }
            case Ease.OutElastic: { Elastic(s, period, 0.3f, out float a, out float p, out float off); return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - off) * TwoPi / p) + 1f; }
            case Ease.InOutElastic:
            {
                Elastic(s, period, 0.45f, out float a, out float p, out float off);
                float u = t * 2f - 1f;
                if (u < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - off) * TwoPi / p));
                return a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - off) * TwoPi / p) * 0.5f + 1f;
            }
            // An In bounce is the Out bounce with both time and progress reversed.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            default: return t;
        }
    }

    static void Elastic(float amplitude, float period, float defaultPeriod, out float a, out float p, out float offset)
    {
        // A period of zero or less selects the caller's default, 0.3 or 0.45 here.
        p = period > 0f ? period : defaultPeriod;
        a = amplitude;
        // Asin(1 / a) needs a of at least 1, so smaller amplitudes become 1, whose offset is a
        // quarter period. The offset makes the sine equal 1 / a in size at the joining end, so
        // OutElastic starts at -1 + 1 = 0.
        if (a < 1f) { a = 1f; offset = p / 4f; }
        else offset = p / TwoPi * MathF.Asin(1f / a);
    }

    static float OutBounce(float t)
    {
        // n is d squared, so the first arc reaches exactly 1 at t = 1 / d. Later arcs are the same
        // parabola moved sideways and raised, touching 1 where they meet: t = 0.5 falls in the
        // second and gives 0.015625 + 0.75 = 0.765625.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
