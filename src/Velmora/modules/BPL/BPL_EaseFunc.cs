/// <summary>
/// The reel slot's easing curves over a progress t from 0 to 1. The coins burst along
/// <see cref="BackEaseOut"/> and fly along <see cref="BackEaseIn"/>; the bonus wheel eases its
/// first loop with <see cref="QuadEaseIn"/> and its last with <see cref="QuadEaseOut"/>.
/// </summary>
public sealed class BPL_EaseFunc
{
    /// <summary>Overshoots to about 1.1 near t 0.58 and settles at 1.</summary>
    public static float BackEaseOut(float t)
    {
        float u = t - 1f;
        return u * u * (2.70158f * u + 1.70158f) + 1f;
    }

    /// <summary>Backs away to about -0.154 near t 0.458 before rising to 1 (a deeper dip than the other slot's).</summary>
    public static float BackEaseIn(float t) => t * t * (3.2f * t - 2.2f);

    public static float ElasticEaseOut(float t) => EaseCurves.ElasticEaseOut(t);

    public static float QuadEaseOut(float t) => t * (2f - t);

    /// <summary>A cube, whatever the name says.</summary>
    public static float QuadEaseIn(float t) => t * t * t;

    public static float ExpoEaseOut(float t) => EaseCurves.ExpoEaseOut(t);

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>The curves the two slots' easing tables share.</summary>
internal static class EaseCurves
{
    public static float ElasticEaseOut(float t) =>
        t == 0f || t == 1f ? t : MathF.Pow(2f, -8f * t) * MathF.Sin((t - 0.075f) * (2f * MathF.PI) / 0.3f) + 1f;

    public static float ExpoEaseOut(float t) => t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
}
