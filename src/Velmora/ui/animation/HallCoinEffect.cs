using System.Collections;
using System.Numerics;
using Engine;
using Lua;

/// <summary>
/// The hall's coin burst: on <see cref="ActiveEffect"/> coins are made one per interval under
/// this object; each springs out of the start node onto a ring around it and then flies into the
/// aim node. The script's function runs once, when the first coin of the call arrives.
/// </summary>
public sealed class HallCoinEffect : Component
{
    public SceneObject? coinPrefab;
    public Transform? baseNode;
    public Transform? aimNode;

    private int _coinNum;
    private float _createDelta;
    [NotCloned] private LuaCallHolder? _callBack;
    internal Vector3 basePos;
    internal Vector3 aimPos;
    private bool _isFirst;

    /// <summary>Starts a burst of <paramref name="coinNum"/> coins, one every <paramref name="createDelta"/> seconds.</summary>
    public void ActiveEffect(int coinNum, float createDelta, LuaFunction? cb)
    {
        if (!baseNode.IsAlive() || !aimNode.IsAlive())
        {
            cb?.Dispose();
            throw new InvalidOperationException("HallCoinEffect.ActiveEffect needs baseNode and aimNode");
        }
        basePos = Transform.InverseTransformPoint(baseNode!.Position);
        aimPos = Transform.InverseTransformPoint(aimNode!.Position);
        _coinNum = coinNum;
        _createDelta = createDelta;
        _callBack?.Dispose();
        _callBack = LuaCallHolder.Of(cb);
        _isFirst = true;
        StartRoutine(CoCreateCoin(), "CoCreateCoin");
    }

    /// <summary>Makes coins from the shared remaining count; a second call's routine draws on the same count.</summary>
    private IEnumerator CoCreateCoin()
    {
        while (_coinNum > 0)
        {
            yield return new WaitSeconds(_createDelta);
            CreateCoin();
            _coinNum--;
        }
    }

    private void CreateCoin()
    {
        var coin = SceneObject.Clone(coinPrefab ?? throw new InvalidOperationException("HallCoinEffect has no coinPrefab"), Transform, keepWorld: false);
        var motion = coin.GetComponent<Hall_CoinMotion>()
            ?? throw new InvalidOperationException($"HallCoinEffect: the coin template \"{coin.Name}\" has no Hall_CoinMotion");
        if (_isFirst)
        {
            _isFirst = false;
            motion.Init(basePos, aimPos, FirstArrived);
        }
        else
        {
            motion.Init(basePos, aimPos, null);
        }
    }

    /// <summary>Runs the function held now (if any) and lets it go, so it runs at most once.</summary>
    private void FirstArrived()
    {
        var cb = _callBack;
        _callBack = null;
        using (cb) cb?.Invoke();
    }

    protected internal override void OnDestroyed()
    {
        _callBack?.Dispose();
        _callBack = null;
    }
}

/// <summary>
/// One coin of <see cref="HallCoinEffect"/>: an expansion onto its burst point (back-eased out),
/// then a flight into the aim (back-eased in); destroyed on arrival. Positions are local to the effect.
/// </summary>
public sealed class Hall_CoinMotion : Component
{
    public Vector3 _scale1 = Vector3.One;
    public Vector3 _scale2 = Vector3.One;
    public Vector3 _scale3 = Vector3.One;
    public float _expandSpeed = 2f;
    public float _expandLenghtMin = 50f;
    public float _expandLenghtMax = 100f;
    public float _moveSpeed = 1f;

    internal Vector3 _basePos;
    internal Vector3 _aimPos;
    internal float _t;
    internal bool _expand;
    internal Vector3 _curAimPos;
    internal Vector3 _curAimPos2;
    [NotCloned] private Action? _callBack;

    /// <summary>Puts the coin at <paramref name="basePos"/> and picks its burst point on the upper half ring.</summary>
    public void Init(Vector3 basePos, Vector3 aimPos, Action? cb)
    {
        Transform.LocalPosition = basePos;
        _callBack = cb;
        _basePos = basePos;
        _aimPos = aimPos;
        _expand = false;
        _t = 0f;
        int a = RandomSource.Range(0, 180);
        float r = RandomSource.Range(_expandLenghtMin, _expandLenghtMax);
        _curAimPos = new Vector3(basePos.X + MathF.Cos(a * 0.017453292f) * r, basePos.Y + MathF.Sin(a * 0.017453292f) * r, 0f);
    }

    protected internal override void OnFrame()
    {
        float dt = Time.Delta;
        if (!_expand)
        {
            _t += dt * _expandSpeed;
            if (_t >= 1f)
            {
                _expand = true;
                _basePos = _curAimPos;
                _curAimPos2 = _aimPos;
                _t = 0f;
                return;
            }
            float e = Hall_EaseFunc.BackEaseOut(_t);
            Transform.LocalScale = _scale1 + (_scale2 - _scale1) * e;
            Transform.LocalPosition = _basePos + (_curAimPos - _basePos) * e;
            return;
        }
        _t += dt * _moveSpeed;
        if (_t >= 1f)
        {
            _t = 1f;
            var cb = _callBack;
            _callBack = null;
            try
            {
                cb?.Invoke();
            }
            finally
            {
                Destroy(SceneObject);
            }
            return;
        }
        float f = Hall_EaseFunc.BackEaseIn(_t);
        Transform.LocalScale = _scale2 + (_scale3 - _scale2) * f;
        Transform.LocalPosition = _basePos + (_curAimPos2 - _basePos) * f;
    }
}

/// <summary>The hall's easing functions, in single precision, exactly as the coin effects compute them.</summary>
internal static class Hall_EaseFunc
{
    public static float BackEaseOut(float t)
    {
        float u = t - 1f;
        return u * u * (2.70158f * u + 1.70158f) + 1f;
    }

    public static float BackEaseIn(float t) => t * t * (2.70158f * t - 1.70158f);

    public static float ElasticEaseOut(float t) =>
        t == 0f || t == 1f ? t : MathF.Pow(2f, -8f * t) * MathF.Sin((t - 0.075f) * 3.1415927f * 2f / 0.3f) + 1f;

    public static float QuadEaseOut(float t) => -((t - 2f) * t);

    /// <summary>A cube, as the hall's table has it.</summary>
    public static float QuadEaseIn(float t) => t * t * t;

    public static float ExpoEaseOut(float t) => t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);

    public static float Lerp(float a, float b, float t) => (b - a) * t + a;
}
