using System.Numerics;

namespace Engine.Tweens;

/// <summary>Which of a transform's values a shake or punch moves.</summary>
public enum TransformChannel
{
    LocalPosition,
    LocalScale,
    LocalRotation,
}

/// <summary>A rotation of a transform's world or local rotation, in one of the <see cref="RotateMode"/>s.</summary>
public sealed class RotationTweener : Tweener
{
    private readonly Transform _transform;
    private readonly bool _local;
    private readonly bool _blendable;
    private readonly Vector3 _euler;
    private readonly RotateMode _mode;
    private Quaternion _startRotation;
    private Vector3 _startEuler, _change;
    private Vector3 _applied;

    internal RotationTweener(Transform transform, Vector3 euler, float duration, RotateMode mode, bool local, bool blendable)
        : base(transform, transform, duration)
    {
        _transform = transform;
        _euler = euler;
        _mode = mode;
        _local = local;
        _blendable = blendable;
    }

    public RotateMode Mode => _mode;

    private Quaternion Current
    {
        get => _local ? _transform.LocalRotation : _transform.Rotation;
        set
        {
            if (_local) _transform.LocalRotation = value;
            else _transform.Rotation = value;
        }
    }

    private bool Adds => _blendable || _mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd;

    private protected override void Startup()
    {
        _startRotation = Current;
        _applied = Vector3.Zero;
        if (Adds)
        {
            _change = IsFrom ? -_euler : _euler;
            if (IsFrom) _startRotation = Turn(_startRotation, _euler);
            return;
        }
        var now = MathUtil.ToEulerDegrees(_startRotation);
        var end = _euler;
        if (IsFrom) (now, end) = (end, now);
        _startEuler = now;
        _change = end - now;
        if (_mode == RotateMode.Fast) _change = new Vector3(Shortest(_change.X), Shortest(_change.Y), Shortest(_change.Z));
    }

    private protected override void ApplyValue(float eased, int incrementalLoops, bool movingForward)
    {
        var amount = _change * (eased + incrementalLoops);
        if (_blendable)
        {
            var step = amount - _applied;
            _applied = amount;
            Current = Turn(Current, step);
            return;
        }
        Current = Adds ? Turn(_startRotation, amount) : MathUtil.FromEulerDegrees(_startEuler + amount);
    }

    /// <summary><paramref name="from"/> turned by <paramref name="euler"/> about the world axes (world-add mode) or its own axes.</summary>
    private Quaternion Turn(Quaternion from, Vector3 euler)
    {
        var q = MathUtil.FromEulerDegrees(euler);
        return _mode == RotateMode.WorldAxisAdd ? Quaternion.Concatenate(from, q) : Quaternion.Concatenate(q, from);
    }

    private static float Shortest(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}

/// <summary>
/// A shake: the value visits <c>vibrato × duration</c> (at least two) random offsets around its
/// start value, each turned from the last by 180° ± <c>randomness</c>, the strength falling to 0
/// towards the end (when fading out), and comes back to the start value.
/// </summary>
public sealed class ShakeTweener : Tweener
{
    private readonly Transform _transform;
    private readonly TransformChannel _channel;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private Vector3 _start;
    private Vector3[] _points = [];

    internal ShakeTweener(Transform transform, TransformChannel channel, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
        : base(transform, transform, duration)
    {
        _transform = transform;
        _channel = channel;
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
    }

    public bool Snapping { get; set; }

    /// <summary>The offsets visited, in order, the last one zero.</summary>
    public ReadOnlySpan<Vector3> Offsets => _points;

    private protected override void Startup()
    {
        _start = Read(_transform, _channel);
        int count = Math.Max(2, (int)(_vibrato * Duration));
        _points = new Vector3[count];
        var rng = Tweening.Random;
        float angle = (float)(rng.NextDouble() * 360.0);
        for (int i = 0; i < count - 1; i++)
        {
            float fade = _fadeOut ? 1f - (float)i / (count - 1) : 1f;
            if (i > 0) angle += 180f + (float)((rng.NextDouble() * 2.0 - 1.0) * _randomness);
            float rad = angle * MathF.PI / 180f;
            // The third axis takes a random share so that 3D strengths shake in depth too.
            float depth = (float)(rng.NextDouble() * 2.0 - 1.0);
            _points[i] = new Vector3(MathF.Cos(rad) * _strength.X, MathF.Sin(rad) * _strength.Y, depth * _strength.Z) * fade;
        }
        _points[count - 1] = Vector3.Zero;
    }

    private protected override void ApplyValue(float eased, int incrementalLoops, bool movingForward)
    {
        var offset = Sample(eased);
        if (IsFrom) offset = Sample(1f - eased);
        var v = _start + offset;
        if (Snapping) v = Vector3Math.Round(v);
        Write(_transform, _channel, v);
    }

    private Vector3 Sample(float t)
    {
        if (t <= 0f) return Vector3.Zero;
        if (t >= 1f) return _points[^1];
        float s = t * _points.Length;
        int i = (int)s;
        var a = i == 0 ? Vector3.Zero : _points[i - 1];
        return Vector3.Lerp(a, _points[i], s - i);
    }

    internal static Vector3 Read(Transform t, TransformChannel c) => c switch
    {
        TransformChannel.LocalPosition => t.LocalPosition,
        TransformChannel.LocalScale => t.LocalScale,
        _ => t.LocalEulerAngles,
    };

    internal static void Write(Transform t, TransformChannel c, Vector3 v)
    {
        switch (c)
        {
            case TransformChannel.LocalPosition: t.LocalPosition = v; break;
            case TransformChannel.LocalScale: t.LocalScale = v; break;
            default: t.LocalEulerAngles = v; break;
        }
    }
}

/// <summary>
/// A punch: the value swings <c>vibrato</c> times around its start value in the direction of the
/// punch, the swings shrinking to 0 at the end; <c>elasticity</c> (0 to 1) is how far each swing
/// goes back beyond the start value, relative to the forward swing.
/// </summary>
public sealed class PunchTweener : Tweener
{
    private readonly Transform _transform;
    private readonly TransformChannel _channel;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector3 _start;

    internal PunchTweener(Transform transform, TransformChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(transform, transform, duration)
    {
        _transform = transform;
        _channel = channel;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    /// <summary>The offset at normalised time <paramref name="t"/>.</summary>
    public static Vector3 Offset(Vector3 punch, int vibrato, float elasticity, float t)
    {
        if (t <= 0f || t >= 1f) return Vector3.Zero;
        float s = MathF.Sin(2f * MathF.PI * vibrato * t);
        if (s < 0f) s *= elasticity;
        return punch * (s * (1f - t));
    }

    private protected override void Startup() => _start = ShakeTweener.Read(_transform, _channel);

    private protected override void ApplyValue(float eased, int incrementalLoops, bool movingForward) =>
        ShakeTweener.Write(_transform, _channel, _start + Offset(_punch, _vibrato, _elasticity, IsFrom ? 1f - eased : eased));
}

/// <summary>
/// A jump from the start position to an end position in <c>jumps</c> equal parabolic arcs of
/// height <c>power</c> (along the world or parent's Y axis), moving linearly in between.
/// </summary>
public sealed class JumpTweener : Tweener
{
    private readonly Transform _transform;
    private readonly bool _local;
    private readonly Vector3 _end;
    private readonly float _power;
    private readonly int _jumps;
    private Vector3 _start, _change;

    internal JumpTweener(Transform transform, Vector3 end, float power, int jumps, float duration, bool local)
        : base(transform, transform, duration)
    {
        _transform = transform;
        _end = end;
        _power = power;
        _jumps = Math.Max(1, jumps);
        _local = local;
        SetEase(Ease.Linear);
    }

    public bool Snapping { get; set; }

    /// <summary>Height above the straight line at normalised time <paramref name="t"/>.</summary>
    public static float Height(float power, int jumps, float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        float s = t * jumps;
        float u = s - MathF.Floor(s);
        return 4f * power * u * (1f - u);
    }

    private protected override void Startup()
    {
        var now = _local ? _transform.LocalPosition : _transform.Position;
        var end = _end;
        if (IsFrom) (now, end) = (end, now);
        _start = now;
        _change = end - now;
    }

    private protected override void ApplyValue(float eased, int incrementalLoops, bool movingForward)
    {
        var v = _start + _change * (eased + incrementalLoops) + new Vector3(0f, Height(_power, _jumps, eased), 0f);
        if (Snapping) v = Vector3Math.Round(v);
        if (_local) _transform.LocalPosition = v;
        else _transform.Position = v;
    }
}
