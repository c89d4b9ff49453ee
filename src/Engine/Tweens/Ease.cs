namespace Engine.Tweens;

/// <summary>Easing curves, numbered as scripts pass them.</summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Flash = 32, InFlash, OutFlash, InOutFlash,
    /// <summary>Reserved: always 0.</summary>
    Zero = 36,
    /// <summary>Reserved: the tween's own <see cref="AnimationCurve"/>.</summary>
    Custom = 37,
}

/// <summary>What a tween does when one loop ends and another begins.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo = 1,
    /// <summary>Each loop continues from where the last one ended, by the same change.</summary>
    Incremental = 2,
}

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way: each Euler difference reduced to at most half a turn.</summary>
    Fast = 0,
    /// <summary>The Euler angles taken literally, also beyond a full turn.</summary>
    FastBeyond360 = 1,
    /// <summary>The angles are added around the world axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>The angles are added around the object's own axes.</summary>
    LocalAxisAdd = 3,
}

/// <summary>The pass of the frame in which a tween advances.</summary>
public enum TweenUpdate
{
    /// <summary>Right after the per-frame calls.</summary>
    Frame = 0,
    /// <summary>Right after the late per-frame calls.</summary>
    Late = 1,
}

/// <summary>
/// The easing curves as functions of normalised time (0 to 1). Eases 1-31 are the usual
/// in / out / in-out families. Parameters:
/// <list type="bullet">
/// <item>Back: the overshoot (default 1.70158).</item>
/// <item>Elastic: the amplitude (default 1; below 1 counts as 1) and the period in normalised
/// time (default 0.3, and 0.45 for in-out).</item>
/// <item>Flash: the amplitude rounded is the number of flashes (default 2, at least 1): the value
/// runs 2n−1 straight legs 0→1→0→…→1, so it ends at 1. The period p (−1 to 1, default 0) makes
/// the returns shallower: each return leg goes back down by 1 − p·t (p > 0, flashes fade in
/// towards the end) or 1 + p·(1 − t) (p &lt; 0, flashes start shallow), t the time of the leg's
/// turn. In-, out- and in-out-flash run the same wave on the in-, out- and in-out-quad of the
/// time, so the flashes bunch up towards the end, the start, or both ends.</item>
/// </list>
/// </summary>
public static class Eases
{
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Evaluates <paramref name="ease"/> at normalised time <paramref name="t"/>; NaN parameters take the defaults above.</summary>
    public static float Evaluate(Ease ease, float t, float amplitude = float.NaN, float period = float.NaN)
    {
        switch (ease)
        {
            case Ease.Unset:
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return PowIn(t, 2);
            case Ease.OutQuad: return PowOut(t, 2);
            case Ease.InOutQuad: return PowInOut(t, 2);
            case Ease.InCubic: return PowIn(t, 3);
            case Ease.OutCubic: return PowOut(t, 3);
            case Ease.InOutCubic: return PowInOut(t, 3);
            case Ease.InQuart: return PowIn(t, 4);
            case Ease.OutQuart: return PowOut(t, 4);
            case Ease.InOutQuart: return PowInOut(t, 4);
            case Ease.InQuint: return PowIn(t, 5);
            case Ease.OutQuint: return PowOut(t, 5);
            case Ease.InOutQuint: return PowInOut(t, 5);
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - (2f - 2f * t) * (2f - 2f * t))) + 1f) / 2f;
            case Ease.InElastic: return InElastic(t, amplitude, float.IsNaN(period) ? 0.3f : period);
            case Ease.OutElastic: return 1f - InElastic(1f - t, amplitude, float.IsNaN(period) ? 0.3f : period);
            case Ease.InOutElastic:
            {
                float p = float.IsNaN(period) ? 0.45f : period;
                return t < 0.5f ? InElastic(2f * t, amplitude, p) / 2f : 1f - InElastic(2f - 2f * t, amplitude, p) / 2f;
            }
            case Ease.InBack: return InBack(t, Overshoot(amplitude));
            case Ease.OutBack: return 1f - InBack(1f - t, Overshoot(amplitude));
            case Ease.InOutBack:
            {
                float s = Overshoot(amplitude) * 1.525f;
                return t < 0.5f ? InBack(2f * t, s) / 2f : 1f - InBack(2f - 2f * t, s) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash: return FlashWave(t, amplitude, period);
            case Ease.InFlash: return FlashWave(PowIn(t, 2), amplitude, period);
            case Ease.OutFlash: return FlashWave(PowOut(t, 2), amplitude, period);
            case Ease.InOutFlash: return FlashWave(PowInOut(t, 2), amplitude, period);
            case Ease.Zero: return 0f;
            default: return t;
        }
    }

    private static float Overshoot(float amplitude) => float.IsNaN(amplitude) ? DefaultOvershoot : amplitude;

    private static float PowIn(float t, int k) => Pow(t, k);

    private static float PowOut(float t, int k) => 1f - Pow(1f - t, k);

    private static float PowInOut(float t, int k) =>
        t < 0.5f ? Pow(2f, k - 1) * Pow(t, k) : 1f - Pow(2f - 2f * t, k) / 2f;

    private static float Pow(float x, int k)
    {
        float r = 1f;
        for (int i = 0; i < k; i++) r *= x;
        return r;
    }

    private static float InBack(float t, float s) => t * t * ((s + 1f) * t - s);

    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (period <= 0f) period = 0.3f;
        float a = float.IsNaN(amplitude) || amplitude < 1f ? 1f : amplitude;
        float s = a == 1f ? period / 4f : period / (2f * MathF.PI) * MathF.Asin(1f / a);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / period));
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    private static float FlashWave(float t, float amplitude, float period)
    {
        int flashes = float.IsNaN(amplitude) ? 2 : Math.Max(1, (int)MathF.Round(amplitude));
        float p = float.IsNaN(period) ? 0f : Math.Clamp(period, -1f, 1f);
        int legs = 2 * flashes - 1;
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float s = t * legs;
        int k = (int)s;
        float u = s - k;
        if ((k & 1) == 0)
        {
            // A rising leg: from the depth the previous return reached, up to 1.
            float from = k == 0 ? 0f : 1f - Depth((float)k / legs, p);
            return from + (1f - from) * u;
        }
        // A returning leg: from 1 down by the depth at its end.
        return 1f - Depth((float)(k + 1) / legs, p) * u;
    }

    private static float Depth(float turn, float p) => p >= 0f ? 1f - p * turn : 1f + p * (1f - turn);
}
