using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One frame of the fishing lightning: the component rebuilds its jagged line between two objects
/// (recursive midpoint shifts into its point list, then the list into the line renderer), against
/// filling the line renderer directly from an array with the same shifts done level by level. The
/// default detail (2, with a warp of 5: 5 points) and a fine one (0.1: 65 points).
/// </summary>
[MemoryDiagnoser]
public class LightningBench
{
    private HeadlessHost? _host;
    private BY_CreateLightning _bolt = null!;
    private LineRenderer _direct = null!;
    private Vector3[] _points = [];
    private Transform _from = null!, _to = null!;

    [Params(2f, 0.1f)]
    public float Detail { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var o = new SceneObject("Lightning");
        o.AddComponent<LineRenderer>();
        _bolt = o.AddComponent<BY_CreateLightning>();
        _bolt.detail = Detail;
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        b.Position = new Vector3(20, 5, 0);
        _bolt.SetLineVertex(a, b);
        (_from, _to) = (a, b);
        _direct = new SceneObject("Direct").AddComponent<LineRenderer>();
        int levels = 0;
        for (float d = _bolt.lightningWarp; d >= Detail; d *= 0.5f) levels++;
        _points = new Vector3[(1 << levels) + 1];
        _bolt.Strike();
        if (_bolt.rendererPosList.Count != _points.Length) throw new InvalidOperationException($"{_bolt.rendererPosList.Count} points, {_points.Length} expected");
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public int FillPointsDirectly()
    {
        var p = _points;
        int last = p.Length - 1;
        (p[0], p[last]) = (_from.Position, _to.Position);
        var random = RandomSource.Generator;
        float d = _bolt.lightningWarp;
        for (int step = last; step > 1; step >>= 1, d *= 0.5f)
        {
            for (int i = step >> 1; i < last; i += step)
            {
                var m = (p[i - (step >> 1)] + p[i + (step >> 1)]) * 0.5f;
                p[i] = m + d * new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
            }
        }
        _direct.PositionCount = p.Length;
        for (int i = 0; i < p.Length; i++) _direct.SetPosition(i, p[i]);
        return _direct.PositionCount;
    }

    [Benchmark]
    public int LightningFrame()
    {
        _bolt.Strike();
        return _bolt.rendererPosList.Count;
    }
}
