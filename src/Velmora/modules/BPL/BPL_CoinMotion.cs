using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// One coin of <see cref="BPL_CoinEffect"/>: bursts from its start to a random point above it
/// (scaling and tinting along <see cref="BPL_EaseFunc.BackEaseOut"/>), waits there, then flies to
/// the landing point along <see cref="BPL_EaseFunc.BackEaseIn"/>, runs its landing action and
/// goes back to the module pool.
/// </summary>
public sealed class BPL_CoinMotion : Component
{
    private const string TintColor = "_TintColor";

    public Vector3 _scale1;
    public Vector3 _scale2;
    public Vector3 _scale3;
    public Color _baseColor;
    public Color _aimColor;
    public float _expandSpeed;
    public float _expandLenghtMin;
    public float _expandLenghtMax;
    public float _moveSpeed;
    internal Vector3 _basePos;
    internal Vector3 _aimPos;
    internal float _t;
    internal bool _expand;
    internal bool _motion;
    internal Vector3 _curAimPos;
    [NotCloned] internal Action? _callBack;
    [NotCloned] private Material? _material;
    [NotCloned] private bool _landed = true;

    /// <summary>The coin's own material: its renderer's instance, fetched on first use and kept.</summary>
    internal Material? _Material
    {
        get => _material ?? FetchMaterial();
        set => _material = value;
    }

    // Kept out of the per-frame path, which then needs fewer registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Material? FetchMaterial() => _material = GetComponent<Renderer>()?.Material;

    /// <summary>Bursting, or waiting at its burst point for its flight.</summary>
    internal bool IsGrounded => !_motion && !_landed;

    /// <summary>Puts the coin at <paramref name="basePos"/> and starts its burst; <paramref name="cb"/> runs when it lands.</summary>
    public void Expand(Vector3 basePos, Vector3 aimPos, Action? cb = null)
    {
        _expand = true;
        _motion = false;
        _landed = false;
        Transform.LocalPosition = basePos;
        Transform.LocalScale = _scale1;
        _Material?.SetColor(TintColor, _baseColor);
        _callBack = cb;
        _basePos = basePos;
        _aimPos = aimPos;
        int angle = RandomSource.Range(-45, 225);
        float distance = RandomSource.Range(_expandLenghtMin, _expandLenghtMax);
        float rad = angle * (MathF.PI / 180f);
        _curAimPos = new Vector3(basePos.X + distance * MathF.Cos(rad), basePos.Y + distance * MathF.Sin(rad) + 40f, 0f);
        _t = 0f;
    }

    /// <summary>Starts the flight from the burst point, reached or not.</summary>
    public void Motion()
    {
        _expand = false;
        _motion = true;
        _basePos = _curAimPos;
        _curAimPos = _aimPos;
        _t = 0f;
    }

    protected internal override void OnFrame()
    {
        float dt = Time.Delta;
        if (_expand)
        {
            _t += dt * _expandSpeed;
            if (_t >= 1f)
            {
                _t = 1f;
                _expand = false;
                return;
            }
            float e = BPL_EaseFunc.BackEaseOut(_t);
            var t = Transform;
            t.LocalScale = _scale1 + (_scale2 - _scale1) * e;
            t.LocalPosition = _basePos + (_curAimPos - _basePos) * e;
            _Material?.SetColor(TintColor, Color.Lerp(_baseColor, _aimColor, e));
        }
        else if (_motion)
        {
            _t += dt * _moveSpeed;
            if (_t >= 1f)
            {
                Land();
                return;
            }
            float e = BPL_EaseFunc.BackEaseIn(_t);
            var t = Transform;
            t.LocalScale = _scale2 + (_scale3 - _scale2) * e;
            t.LocalPosition = _basePos + (_curAimPos - _basePos) * e;
        }
    }

    /// <summary>Ends the flight: runs the landing action, then goes back to the pool (destroyed without one).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Land()
    {
        _t = 1f;
        var landing = _callBack;
        _callBack = null;
        _motion = false;
        _landed = true;
        landing?.Invoke();
        if (BPL_GameManager.inst is { } host && host.IsAlive()) host.RemoveObjectToPool(SceneObject);
        else EngineObject.Destroy(SceneObject);
    }
}
