namespace Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time and the slopes on either side.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    /// <summary>Slope arriving at the key (value per second); infinity holds the previous value until the key.</summary>
    public float InTangent;
    /// <summary>Slope leaving the key; infinity holds the key's value until the next key.</summary>
    public float OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

/// <summary>What a curve gives before its first key or after its last one.</summary>
public enum CurveWrap
{
    /// <summary>The first or last key's value.</summary>
    Clamp = 0,
    /// <summary>The curve repeats.</summary>
    Loop = 1,
    /// <summary>The curve repeats, every other pass backwards.</summary>
    PingPong = 2,
}

/// <summary>
/// A value over time through keys joined by cubic Hermite segments (each key's value and its in
/// and out slopes). Storable in templates: {"Keys": [{"Time":0,"Value":0,"InTangent":0,"OutTangent":1}, …],
/// "PreWrap": 0, "PostWrap": 0}. Keys are kept sorted by time.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys = [];

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    public Keyframe[] Keys
    {
        get => _keys;
        set => _keys = Gradient.SortedCopy(value, static k => k.Time);
    }

    public CurveWrap PreWrap { get; set; }

    public CurveWrap PostWrap { get; set; }

    public int Length => _keys.Length;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>A smooth step from (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Adds a key, keeping the order; returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < _keys.Length && _keys[i].Time <= key.Time) i++;
        var keys = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, keys, i);
        keys[i] = key;
        Array.Copy(_keys, i, keys, i + 1, _keys.Length - i);
        _keys = keys;
        return i;
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1) return keys[0].Value;
        float first = keys[0].Time, last = keys[^1].Time, span = last - first;
        if (time < first) time = Wrap(time, first, span, PreWrap);
        else if (time > last) time = Wrap(time, first, span, PostWrap);

        int hi = 1;
        while (hi < keys.Length - 1 && keys[hi].Time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return time >= b.Time ? b.Value : a.Value;
        float s = (time - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        float m0 = a.OutTangent * dt, m1 = b.InTangent * dt;
        return (2f * s3 - 3f * s2 + 1f) * a.Value + (s3 - 2f * s2 + s) * m0 + (-2f * s3 + 3f * s2) * b.Value + (s3 - s2) * m1;
    }

    private static float Wrap(float time, float first, float span, CurveWrap wrap)
    {
        if (span <= 0f || wrap == CurveWrap.Clamp) return Math.Clamp(time, first, first + span);
        float u = (time - first) / span;
        float f = u - MathF.Floor(u);
        if (wrap == CurveWrap.PingPong && ((int)MathF.Floor(u) & 1) != 0) f = 1f - f;
        return first + f * span;
    }
}

public struct GradientColorKey
{
    public Color Color;
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}

public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}

public enum GradientMode
{
    /// <summary>Keys blend linearly.</summary>
    Blend = 0,
    /// <summary>Each key holds from the previous key's time up to its own.</summary>
    Fixed = 1,
}

/// <summary>
/// A colour over 0 to 1 from colour keys (red, green, blue) and alpha keys. Storable in templates:
/// {"ColorKeys": [{"Color": "#FF0000", "Time": 0}, …], "AlphaKeys": [{"Alpha": 1, "Time": 0}, …], "Mode": 0}.
/// No colour keys give white, no alpha keys full alpha.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [];
    private GradientAlphaKey[] _alphaKeys = [];

    public GradientColorKey[] ColorKeys
    {
        get => _colorKeys;
        set => _colorKeys = SortedCopy(value, static k => k.Time);
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => _alphaKeys;
        set => _alphaKeys = SortedCopy(value, static k => k.Time);
    }

    public GradientMode Mode { get; set; }

    /// <summary>A copy of <paramref name="keys"/> in time order (stable); null gives none.</summary>
    internal static T[] SortedCopy<T>(T[]? keys, Func<T, float> time) => keys is null ? [] : keys.OrderBy(time).ToArray();

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    public Color Evaluate(float time)
    {
        var rgb = Color.White;
        if (_colorKeys.Length > 0)
        {
            int i = Segment(_colorKeys.Length, k => _colorKeys[k].Time, time, out float f);
            var a = _colorKeys[Math.Max(0, i - 1)].Color;
            var b = _colorKeys[i].Color;
            rgb = Mode == GradientMode.Fixed ? b : Color.LerpUnclamped(a, b, f);
        }
        float alpha = 1f;
        if (_alphaKeys.Length > 0)
        {
            int i = Segment(_alphaKeys.Length, k => _alphaKeys[k].Time, time, out float f);
            float a = _alphaKeys[Math.Max(0, i - 1)].Alpha, b = _alphaKeys[i].Alpha;
            alpha = Mode == GradientMode.Fixed ? b : a + (b - a) * f;
        }
        return rgb.WithAlpha(alpha);
    }

    /// <summary>The index of the first key at or after <paramref name="time"/> (clamped) and the blend share from the key before it.</summary>
    private static int Segment(int count, Func<int, float> timeOf, float time, out float share)
    {
        share = 0f;
        if (time <= timeOf(0)) return 0;
        if (time >= timeOf(count - 1)) return count - 1;
        int i = 1;
        while (timeOf(i) < time) i++;
        float t0 = timeOf(i - 1), t1 = timeOf(i);
        share = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
        return i;
    }
}
