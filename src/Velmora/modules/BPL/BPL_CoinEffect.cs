using System.Collections;
using System.Numerics;
using Engine;
using Lua;

/// <summary>
/// Makes a handful of coins burst out of <see cref="baseNode"/> and fly into <see cref="aimNode"/>,
/// which pulses at every landing. Coins come from the slot module's pool through its host and go
/// back there when they land. The burst's Lua function is called once, when the first coin lands.
/// </summary>
public sealed class BPL_CoinEffect : Component
{
    private const string BurstRoutine = "CoCreateCoin";

    public SceneObject? coinPrefab;
    public Transform? baseNode;
    public Transform? aimNode;
    internal int _coinNum;
    internal float _createDelta;
    internal float _motionDelay;
    [NotCloned] internal BurstCallback _callBack = new();
    internal Vector3 basePos;
    internal Vector3 aimPos;
    internal bool _isFirst;
    [NotCloned] internal List<Transform> _coinList = new();

    /// <summary>
    /// Starts a burst of <paramref name="coinNum"/> coins made <paramref name="createDelta"/> apart;
    /// after <paramref name="motionDelay"/> they fly, <paramref name="createDelta"/> apart. A burst
    /// still running is stopped: its coins already made fly at once and its function is released.
    /// </summary>
    public void ActiveEffect(int coinNum, float createDelta, float motionDelay, LuaFunction? cb)
    {
        StopRoutine(BurstRoutine);
        foreach (var coin in _coinList)
            if (coin.IsAlive() && coin.SceneObject.GetComponent<BPL_CoinMotion>() is { IsGrounded: true } motion) motion.Motion();
        _coinList.Clear();
        if (baseNode.IsAlive()) basePos = Transform.InverseTransformPoint(baseNode!.Position);
        if (aimNode.IsAlive()) aimPos = Transform.InverseTransformPoint(aimNode!.Position);
        _coinNum = coinNum;
        _createDelta = createDelta;
        _motionDelay = motionDelay;
        _callBack.Replace(cb);
        _isFirst = true;
        StartRoutine(CoCreateCoin(), BurstRoutine);
    }

    /// <summary>Makes one coin of the running burst.</summary>
    public void CreateCoin()
    {
        if (BPL_GameManager.inst is not { } host || !host.IsAlive() || coinPrefab is null)
        {
            Log.Error("BPL_CoinEffect.CreateCoin: no slot host or no coin template; no coin made");
            return;
        }
        if (host.GetObjectFromPool(coinPrefab, Transform) is not { } coin) return;
        coin.Transform.SetParent(Transform, keepWorld: false);
        if (coin.GetComponent<BPL_CoinMotion>() is not { } motion)
        {
            Log.Error($"BPL_CoinEffect.CreateCoin: the coin template {Log.Shorten(coinPrefab.Name)} has no BPL_CoinMotion");
            host.RemoveObjectToPool(coin);
            return;
        }
        Action? first = null;
        if (_isFirst)
        {
            _isFirst = false;
            first = _callBack.FirstLanding();
        }
        motion.Expand(basePos, aimPos, CoinLanding.For(aimNode, first));
        _coinList.Add(coin.Transform);
    }

    /// <summary>The burst: every coin made <see cref="_createDelta"/> apart, then the flights after <see cref="_motionDelay"/>.</summary>
    public IEnumerator CoCreateCoin()
    {
        while (_coinNum >= 1)
        {
            yield return new WaitSeconds(_createDelta);
            CreateCoin();
            _coinNum--;
        }
        yield return new WaitSeconds(_motionDelay);
        for (int i = 0; i < _coinList.Count; i++)
        {
            var coin = _coinList[i];
            if (coin.IsAlive() && coin.SceneObject.GetComponent<BPL_CoinMotion>() is { IsGrounded: true } motion) motion.Motion();
            yield return new WaitSeconds(_createDelta);
        }
    }

    protected internal override void OnDestroyed() => _callBack.Release();
}
