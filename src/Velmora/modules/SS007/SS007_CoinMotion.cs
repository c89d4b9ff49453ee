using System.Numerics;
using Engine;

/// <summary>
/// One coin of <see cref="SS007_CoinEffect"/>: bursts to a random point on the upper half circle
/// around its start, flies on at once to the landing point, runs its landing action and switches
/// itself off, free for the next burst. Never tinted.
/// </summary>
public sealed class SS007_CoinMotion : Component
{
    public Vector3 _scale1;
    public Vector3 _scale2;
    public Vector3 _scale3;
    public float _expandSpeed;
    public float _expandLenghtMin;
    public float _expandLenghtMax;
    public float _moveSpeed;
    internal Vector3 _basePos;
    internal Vector3 _aimPos;
    internal float _t;
    internal bool _expand;
    internal Vector3 _expandPos;
    internal Vector3 _moveFrom;
    [NotCloned] internal Action? _callBack;
    internal bool _running;

    /// <summary>Puts the coin at <paramref name="basePos"/> and starts its burst; <paramref name="cb"/> runs when it lands.</summary>
    public void Init(Vector3 basePos, Vector3 aimPos, Action? cb = null)
    {
        Transform.LocalPosition = basePos;
        _callBack = cb;
        _basePos = basePos;
        _aimPos = aimPos;
        _expand = true;
        _running = true;
        int angle = RandomSource.Range(0, 180);
        float distance = RandomSource.Range(_expandLenghtMin, _expandLenghtMax);
        float rad = angle * (MathF.PI / 180f);
        _expandPos = new Vector3(basePos.X + distance * MathF.Cos(rad), basePos.Y + distance * MathF.Sin(rad), 0f);
        _t = 0f;
    }

    protected internal override void OnFrame()
    {
        if (!_running) return;
        if (_expand)
        {
            _t += Time.Delta * _expandSpeed;
            if (_t >= 1f)
            {
                _expand = false;
                _moveFrom = _expandPos;
                _t = 0f;
                return;
            }
            float e = SS007_EaseFunc.BackEaseOut(_t);
            Transform.LocalScale = _scale1 + (_scale2 - _scale1) * e;
            Transform.LocalPosition = _basePos + (_expandPos - _basePos) * e;
            return;
        }
        _t += Time.Delta * _moveSpeed;
        if (_t >= 1f)
        {
            _t = 1f;
            var landing = _callBack;
            _callBack = null;
            _running = false;
            landing?.Invoke();
            SceneObject.SetActive(false);
            return;
        }
        float f = SS007_EaseFunc.BackEaseIn(_t);
        Transform.LocalScale = _scale2 + (_scale3 - _scale2) * f;
        Transform.LocalPosition = _moveFrom + (_aimPos - _moveFrom) * f;
    }
}
