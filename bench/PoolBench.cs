using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One spawn and one despawn while <see cref="Live"/> instances of the same template are handed
/// out, through the fishing pool, against making and destroying a copy, and against a bare stack
/// of parked copies switched on and off.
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
        _template = root.Transform;
        _pool = new SceneObject("BenchPool").AddComponent<BY_SpawnPool>();
        for (int i = 0; i < Live; i++) _pool.Spawn(_template);
        _pool.Despawn(_pool.Spawn(_template)!);
        for (int i = 0; i < Live; i++) SceneObject.Clone(root);
        var parked = SceneObject.Clone(root);
        parked.SetActive(false);
        _free.Push(parked);
        _host.Step(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "pool spawn+despawn")]
    public void Pool()
    {
        var t = Kind == "fish" ? _pool!.SpawnFish(_template!)! : _pool!.Spawn(_template!)!;
        if (Kind == "fish") _pool.DespawnFish(t);
        else _pool.Despawn(t);
    }

    [Benchmark(Description = "free-list pop+push")]
    public void FreeList()
    {
        var o = _free.Pop();
        o.SetActive(true);
        o.SetActive(false);
        _free.Push(o);
    }

    [Benchmark(Baseline = true, Description = "clone+destroy")]
    public void CloneDestroy()
    {
        var o = SceneObject.Clone(_template!.SceneObject);
        EngineObject.DestroyNow(o);
    }
}
