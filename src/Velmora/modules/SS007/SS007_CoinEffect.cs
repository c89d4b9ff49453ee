using System.Collections;
using System.Numerics;
using Engine;
using Lua;

/// <summary>
/// The second slot's coin burst: coins from a set of its own (15 made when it starts, reused while
/// inactive) burst out of <see cref="baseNode"/> and fly by themselves into <see cref="aimNode"/>,
/// which pulses at every landing. The burst's Lua function is called once, when the first coin lands.
/// </summary>
public sealed class SS007_CoinEffect : Component
{
    private const string BurstRoutine = "CoCreateCoin";
    private const int PoolSize = 15;

    public SceneObject? coinPrefab;
    public Transform? baseNode;
    public Transform? aimNode;
    internal int _coinNum;
    internal float _createDelta;
    [NotCloned] internal BurstCallback _callBack = new();
    internal Vector3 basePos;
    internal Vector3 aimPos;
    [NotCloned] public List<Transform> coins = new();
    internal bool _isFirst;

    /// <summary>
    /// Starts a burst of <paramref name="coinNum"/> coins made <paramref name="createDelta"/> apart.
    /// A burst still running is stopped (its coins in the air go on) and its function is released.
    /// </summary>
    public void ActiveEffect(int coinNum, float createDelta, LuaFunction? cb)
    {
        StopRoutine(BurstRoutine);
        if (baseNode.IsAlive()) basePos = Transform.InverseTransformPoint(baseNode!.Position);
        if (aimNode.IsAlive()) aimPos = Transform.InverseTransformPoint(aimNode!.Position);
        _coinNum = coinNum;
        _createDelta = createDelta;
        _callBack.Replace(cb);
        _isFirst = true;
        StartRoutine(CoCreateCoin(), BurstRoutine);
    }

    /// <summary>Sends the first free coin on its way; with every coin in the air one more is made.</summary>
    public void CreateCoin()
    {
        var coin = coins.FirstOrDefault(c => c.IsAlive() && !c.SceneObject.ActiveInHierarchy);
        if (coin is null)
        {
            Log.Warning($"SS007_CoinEffect.CreateCoin: all {coins.Count} coins are in the air; one more is made");
            coin = MakeCoin();
            if (coin is null) return;
        }
        coin.SceneObject.SetActive(true);
        coin.SetParent(Transform, keepWorld: true);
        coin.LocalScale = Vector3.One;
        coin.SetParent(Transform, keepWorld: false);
        if (coin.SceneObject.GetComponent<SS007_CoinMotion>() is not { } motion)
        {
            Log.Error($"SS007_CoinEffect.CreateCoin: the coin {Log.Shorten(coin.Name)} has no SS007_CoinMotion");
            coin.SceneObject.SetActive(false);
            return;
        }
        Action? first = null;
        if (_isFirst)
        {
            _isFirst = false;
            first = _callBack.FirstLanding();
        }
        motion.Init(basePos, aimPos, CoinLanding.For(aimNode, first));
    }

    /// <summary>Makes <paramref name="count"/> inactive coins at the scene root.</summary>
    public void CreatCoinPool(int count)
    {
        for (int i = 0; i < count; i++) MakeCoin();
    }

    /// <summary>The burst: one coin every <see cref="_createDelta"/> seconds; it ends with the last coin.</summary>
    public IEnumerator CoCreateCoin()
    {
        if (_coinNum < 1) yield break;
        yield return new WaitSeconds(_createDelta);
        while (true)
        {
            CreateCoin();
            _coinNum--;
            if (_coinNum < 1) yield break;
            yield return new WaitSeconds(_createDelta);
        }
    }

    protected internal override void OnStarted() => CreatCoinPool(PoolSize);

    protected internal override void OnDestroyed() => _callBack.Release();

    private Transform? MakeCoin()
    {
        if (coinPrefab is null)
        {
            Log.Error("SS007_CoinEffect: no coin template; no coin made");
            return null;
        }
        var coin = SceneObject.Clone(coinPrefab, null, keepWorld: true);
        coin.SetActive(false);
        coins.Add(coin.Transform);
        return coin.Transform;
    }
}
