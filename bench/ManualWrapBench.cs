/*
 * Times position writes from Lua by running a whole loop of them inside one protected call, so the
 * cost of entering Lua is spread over the loop. Setup builds the host and Lua state, then compiles
 * one loop per way of writing. Run hands either loop the same transform and count, and returns the
 * x it reads back.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Lua;
using Velmora.Framework.Bindings;

namespace Bench;

/// <summary>
/// A transform's local position set from a Lua loop: through the manual member
/// t:SetLocalPosition(x, y, z) (a record served by the entry-point pool) against the generated
/// setter t.LocalPosition = v (one Vector3 table, its x changed each time).
/// </summary>
[MemoryDiagnoser(false)]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ManualWrapBench
{
    /// <summary>
    /// Passed to Lua as n and to OperationsPerInvoke, so results read as time per single write; the
    /// two must agree.
    /// </summary>
    private const int Calls = 1000;
    private HeadlessHost _host = null!;
    private LuaState _lua = null!;
    private LuaFunction _manual = null!, _generated = null!;
    private Transform _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _lua = new LuaState();
        LuaBinder.Bind(_lua);
        DelegateFactory.Init();
        ManualWrap.Register(_lua);
        _lua.BaseLibrariesOpener = static s =>
        {
            s.DoString(LuaWrapCompatible.LuaWrapStr, "=LuaWrapCompatible");
            s.RunBaseScript();
            s.OpenValueTypeLibraries();
        };
        _lua.Start();
        _target = new SceneObject("target").Transform;
        _manual = Loop("local t, n = ... for i = 1, n do t:SetLocalPosition(i, 2, 3) end return t.x");
        _generated = Loop("local t, n = ... local v = Vector3.New(0, 2, 3) for i = 1, n do v.x = i t.LocalPosition = v end return t.x");
        // Each loop writes x = i for i from 1 to n, so the last write leaves x at 1000, equal to
        // Calls.
        if (Run(_manual) != Calls || Run(_generated) != Calls) throw new InvalidOperationException("the loops did not set the position");
    }

    /// <summary>
    /// The chunk only returns the function, so compiling stays outside the timed runs.
    /// </summary>
    private LuaFunction Loop(string body) => (LuaFunction)_lua.DoString("return function(...) " + body + " end")[0]!;

    private double Run(LuaFunction loop)
    {
        loop.BeginPCall();
        loop.PushObject(_target);
        loop.Push(Calls);
        loop.PCall();
        // Read between PCall and EndPCall, while the call's result is still available.
        double x = loop.CheckNumber();
        loop.EndPCall();
        return x;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double Generated() => Run(_generated);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double Manual() => Run(_manual);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The functions belong to the Lua state, so they are released before it.
        _manual.Dispose();
        _generated.Dispose();
        _lua.Dispose();
        _host.Dispose();
    }
}
