using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One frame of <see cref="Count"/> live components with a per-frame call and as many routines
/// waiting one frame at a time, against a baseline that makes the same calls through plain lists.
/// The sizes show whether the frame's cost per component stays flat (no step that grows faster than
/// the components, no fixed cost that weighs on small scenes).
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    [Params(1_000, 10_000, 100_000)]
    public int Count { get; set; } = 10_000;

    public sealed class Spinner : Component
    {
        public int Frames;

        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>A component without per-frame work: it hosts routines and must cost the loop nothing.</summary>
    public sealed class Idle : Component;

    private static IEnumerator EveryFrame(int[] counter, int slot)
    {
        while (true)
        {
            counter[slot]++;
            yield return null;
        }
    }

    private HeadlessHost? _host;
    private readonly List<Component> _plainComponents = new();
    private readonly List<IEnumerator> _plainRoutines = new();
    private int[] _routineCounts = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _routineCounts = new int[Count * 2];
        for (int i = 0; i < Count; i++)
        {
            new SceneObject("spinner").AddComponent<Spinner>();
            _plainComponents.Add(new SceneObject("plain").AddComponent<Spinner>());
            var idle = new SceneObject("idle").AddComponent<Idle>();
            idle.StartRoutine(EveryFrame(_routineCounts, i));
            _plainRoutines.Add(EveryFrame(_routineCounts, Count + i));
        }
        // The plain copies must not also run inside the engine's frame.
        foreach (var c in _plainComponents) c.SceneObject.SetActive(false);
        foreach (var r in _plainRoutines) r.MoveNext();
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>The calls the engine makes, and nothing else: the per-frame method, then each routine's step and its yielded value.</summary>
    [Benchmark(Baseline = true)]
    public object? PlainLists()
    {
        var components = _plainComponents;
        for (int i = 0; i < components.Count; i++) components[i].OnFrame();
        var routines = _plainRoutines;
        object? last = null;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.MoveNext()) last = r.Current;
        }
        return last;
    }

    [Benchmark]
    public void EngineFrame() => EngineLoop.RunFrame(1f / 60f);
}
