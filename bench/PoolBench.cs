using BenchmarkDotNet.Attributes;
using Engine;
using Velmora.Pools;

namespace Bench;

/// <summary>
/// One spawn and one despawn while <see cref="Live"/> instances of the same template are handed
/// out, through the fishing pool, against making and destroying a copy, and against a bare stack
/// of parked copies. The stack does the work a pool cannot skip and nothing else: it switches the
/// copy on and off as the pool does (a parked fish stays active with its "Body" hidden and its
/// fish components stopped; those it holds ready, where the pool finds them) and tells the copy
/// and its descendants "OnSpawned" and "OnDespawned", the hooks pooled objects reset themselves in.
/// </summary>
[MemoryDiagnoser]
public class PoolBench
{
    [Params(16, 256, 2048)]
    public int Live;

    [Params("bare", "coin", "fish")]
    public string Kind = "coin";

    private HeadlessHost? _host;
    private BY_SpawnPool? _pool;
    private Transform? _template;
    private readonly Stack<SceneObject> _free = new();
    private bool _fish;
    private SceneObject? _parkedBody;
    private Component[] _parkedFishParts = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var root = new SceneObject(Kind, staged: true);
        if (Kind != "bare")
        {
            for (int i = 0; i < 3; i++) new SceneObject("Part" + i).Transform.SetParent(root.Transform, false);
        }
        if (Kind == "fish")
        {
            new SceneObject("Body").Transform.SetParent(root.Transform, false);
            root.AddComponent<Animator>();
            root.AddComponent<BY_FishAnimController>();
            root.AddComponent<BY_FishAction>();
        }
        _fish = Kind == "fish";
        _template = root.Transform;
        _pool = new SceneObject("BenchPool").AddComponent<BY_SpawnPool>();
        for (int i = 0; i < Live; i++) _pool.Spawn(_template);
        _pool.Despawn(_pool.Spawn(_template)!);
        for (int i = 0; i < Live; i++) SceneObject.Clone(root);
        var parked = SceneObject.Clone(root);
        if (_fish)
        {
            _parkedBody = parked.Transform.Find("Body")!.SceneObject;
            _parkedFishParts = [parked.GetComponent<Animator>()!, parked.GetComponent<BY_FishAnimController>()!, parked.GetComponent<BY_FishAction>()!];
            SwitchFish(false);
        }
        else
        {
            parked.SetActive(false);
        }
        _free.Push(parked);
        _host.Step(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "pool spawn+despawn")]
    public void Pool()
    {
        if (_fish) _pool!.DespawnFish(_pool.SpawnFish(_template!)!);
        else _pool!.Despawn(_pool.Spawn(_template!)!);
    }

    [Benchmark(Description = "free-list pop+push")]
    public void FreeList()
    {
        var o = _free.Pop();
        if (_fish) SwitchFish(true);
        else o.SetActive(true);
        o.CallMethodInDescendants(SpawnPoolMessages.OnSpawned, _pool);
        o.CallMethodInDescendants(SpawnPoolMessages.OnDespawned, _pool);
        if (_fish) SwitchFish(false);
        else o.SetActive(false);
        _free.Push(o);
    }

    private void SwitchFish(bool on)
    {
        _parkedBody!.SetActive(on);
        foreach (var part in _parkedFishParts) part.Enabled = on;
    }

    [Benchmark(Baseline = true, Description = "clone+destroy")]
    public void CloneDestroy()
    {
        var o = SceneObject.Clone(_template!.SceneObject);
        EngineObject.DestroyNow(o);
    }
}
