using System.Numerics;

namespace Engine.Tweens;

/// <summary>A single tween of one value (as opposed to a <see cref="Sequence"/>).</summary>
public abstract class Tweener : Tween
{
    private protected Tweener(object? target, EngineObject? guard, float duration)
    {
        Target = target;
        Guard = guard;
        Duration = MathF.Max(0f, duration);
    }

    /// <summary>True once <see cref="From()"/> turned it around.</summary>
    public bool IsFrom { get; private set; }

    /// <summary>
    /// Turns the tween around: it runs from its end value to the value the target has now, and
    /// the target jumps to that end value at once. Only before the tween first advanced.
    /// </summary>
    public Tweener From()
    {
        if (!IsActive || IsFrom || StartupDone) return this;
        IsFrom = true;
        EnsureStartup();
        ApplyValue(0f, 0, true);
        return this;
    }
}

/// <summary>Interpolation of one value type.</summary>
public interface ITweenMath<T>
{
    static abstract T Add(T a, T b);
    static abstract T Subtract(T a, T b);
    static abstract T Scale(T change, float t);
    static abstract T Round(T v);
}

public readonly struct FloatMath : ITweenMath<float>
{
    public static float Add(float a, float b) => a + b;
    public static float Subtract(float a, float b) => a - b;
    public static float Scale(float change, float t) => change * t;
    public static float Round(float v) => MathF.Round(v);
}

public readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 change, float t) => change * t;
    public static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

public readonly struct ColorMath : ITweenMath<Color>
{
    public static Color Add(Color a, Color b) => a + b;
    public static Color Subtract(Color a, Color b) => a - b;
    public static Color Scale(Color change, float t) => change * t;
    public static Color Round(Color v) => v;
}

/// <summary>Integers pass through floats and are rounded to the nearest whole number.</summary>
public readonly struct IntMath : ITweenMath<int>
{
    public static int Add(int a, int b) => unchecked(a + b);
    public static int Subtract(int a, int b) => unchecked(a - b);
    public static int Scale(int change, float t) => (int)MathF.Round(change * t);
    public static int Round(int v) => v;
}

/// <summary>
/// A value read through a getter and written through a setter, from its value at start-up to an
/// end value (or by a change when relative). Blendable tweens add their change to whatever the
/// value is at each step, so several can run on one value at once.
/// </summary>
public sealed class ValueTweener<T, TMath> : Tweener where T : struct where TMath : struct, ITweenMath<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _endOrChange;
    private readonly bool _relative;
    private readonly bool _blendable;
    private T _start, _change, _applied;

    public ValueTweener(Func<T> getter, Action<T> setter, T endOrChange, float duration, object? target = null,
        EngineObject? guard = null, bool relative = false, bool blendable = false)
        : base(target, guard, duration)
    {
        _getter = getter;
        _setter = setter;
        _endOrChange = endOrChange;
        _relative = relative || blendable;
        _blendable = blendable;
    }

    /// <summary>Rounds every value to whole numbers (vectors per component).</summary>
    public bool Snapping { get; set; }

    public T StartValue => _start;

    public T EndValue => TMath.Add(_start, _change);

    private protected override void Startup()
    {
        if (_blendable)
        {
            _start = default;
            _change = _endOrChange;
            _applied = default;
            if (IsFrom)
            {
                _start = _endOrChange;
                _change = TMath.Subtract(default, _endOrChange);
            }
            return;
        }
        var now = _getter();
        var end = _relative ? TMath.Add(now, _endOrChange) : _endOrChange;
        if (IsFrom) (now, end) = (end, now);
        _start = now;
        _change = TMath.Subtract(end, now);
    }

    private protected override void ApplyValue(float eased, int incrementalLoops, bool movingForward)
    {
        var offset = TMath.Scale(_change, eased + incrementalLoops);
        if (_blendable)
        {
            var target = TMath.Add(_start, offset);
            var step = TMath.Subtract(target, _applied);
            _applied = target;
            var v = TMath.Add(_getter(), step);
            _setter(Snapping ? TMath.Round(v) : v);
            return;
        }
        var value = TMath.Add(_start, offset);
        _setter(Snapping ? TMath.Round(value) : value);
    }
}
