/// <summary>
/// The second slot's easing curves: the reel slot's table except for <see cref="BackEaseIn"/>,
/// which uses the classic back constants.
/// </summary>
public sealed class SS007_EaseFunc
{
    public static float BackEaseOut(float t) => BPL_EaseFunc.BackEaseOut(t);

    /// <summary>Dips to about -0.100 near t 0.42 before rising to 1.</summary>
    public static float BackEaseIn(float t) => t * t * (2.70158f * t - 1.70158f);

    public static float ElasticEaseOut(float t) => EaseCurves.ElasticEaseOut(t);

    public static float QuadEaseOut(float t) => BPL_EaseFunc.QuadEaseOut(t);

    public static float QuadEaseIn(float t) => BPL_EaseFunc.QuadEaseIn(t);

    public static float ExpoEaseOut(float t) => EaseCurves.ExpoEaseOut(t);

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
