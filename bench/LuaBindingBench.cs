using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Bench.Bindings;
using Lua;
using static Lua.LuaApi;

namespace Bench;

/// <summary>The class the binding benchmarks call from Lua.</summary>
public class BenchTarget
{
    public static void Noop() { }

    public int Value { get; set; } = 7;

    public double Combine(double a, double b, string s) => a + b + s.Length;
}

/// <summary>
/// (a) 10^6 calls from one Lua loop: bound members against hand-written host functions doing the
/// same with no binding machinery (the floor: globals called directly, the instance taken from its
/// userdata, no count check, no type-checked reads, no class lookup).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 6)]
public unsafe class LuaBindingBench
{
    private const int N = 1_000_000;
    private LuaState _lua = null!;
    private LuaFunction _boundNoop = null!, _boundGet = null!, _boundCall = null!;
    private LuaFunction _floorNoop = null!, _floorGet = null!, _floorCall = null!;
    private static readonly BenchTarget s_target = new();

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        LuaBinder.Bind(_lua);
        DelegateFactory.Init();
        LuaRuntime.SetGlobalFunction(_lua.L, "floor_noop", &FloorNoop);
        LuaRuntime.SetGlobalFunction(_lua.L, "floor_get", &FloorGet);
        LuaRuntime.SetGlobalFunction(_lua.L, "floor_call", &FloorCall);
        _boundNoop = Loop("local C = BenchTarget", "C.Noop()");
        _boundGet = Loop("", "local v = t.Value");
        _boundCall = Loop("", "t:Combine(1, 2, 'abc')");
        _floorNoop = Loop("", "floor_noop()");
        _floorGet = Loop("", "local v = floor_get(t)");
        _floorCall = Loop("", "floor_call(t, 1, 2, 'abc')");
    }

    private LuaFunction Loop(string prelude, string body) =>
        (LuaFunction)_lua.DoString($"return function(t) {prelude} for i = 1, {N} do {body} end end")[0]!;

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int FloorNoop(nint L) => 0;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int FloorGet(nint L)
    {
        // resolves the instance from its userdata as any binding must, and nothing more
        lua_pushinteger(L, ((BenchTarget)LuaBind.ToObject(L, 1)!).Value);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int FloorCall(nint L)
    {
        double a = lua_tonumber(L, 2), b = lua_tonumber(L, 3);
        string? s = LuaApi.ToStringUtf8(L, 4);
        lua_pushnumber(L, ((BenchTarget)LuaBind.ToObject(L, 1)!).Combine(a, b, s!));
        return 1;
    }

    [Benchmark(Baseline = true)] public void FloorStaticNoop() => _floorNoop.Invoke(s_target);
    [Benchmark] public void BoundStaticNoop() => _boundNoop.Invoke(s_target);

    [Benchmark] public void FloorPropertyGet() => _floorGet.Invoke(s_target);
    [Benchmark] public void BoundPropertyGet() => _boundGet.Invoke(s_target);

    [Benchmark] public void FloorMethodCall() => _floorCall.Invoke(s_target);
    [Benchmark] public void BoundMethodCall() => _boundCall.Invoke(s_target);
}

/// <summary>
/// (b) The same three loops through NLua, a peer that binds by reflection. It runs its own Lua
/// (5.4), whose symbols clash with LuaJIT's once that is loaded globally, so it has a process of
/// its own: BenchmarkDotNet runs every benchmark class separately.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 6)]
public class LuaPeerBench
{
    private const int N = 1_000_000;
    private NLua.Lua _nlua = null!;

    [GlobalSetup]
    public void Setup()
    {
        _nlua = new NLua.Lua();
        _nlua["t"] = new BenchTarget();
        _nlua.RegisterFunction("noop", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Noop)));
    }

    [GlobalCleanup]
    public void Cleanup() => _nlua.Dispose();

    [Benchmark] public void NLuaStaticNoop() => _nlua.DoString($"for i = 1, {N} do noop() end");
    [Benchmark] public void NLuaPropertyGet() => _nlua.DoString($"for i = 1, {N} do local v = t.Value end");
    [Benchmark] public void NLuaMethodCall() => _nlua.DoString($"for i = 1, {N} do t:Combine(1, 2, 'abc') end");
}

/// <summary>
/// (c) A host-to-Lua callback with two arguments: the bridged delegate against the raw protected
/// call of the same function with the traceback handler under it, as every call that reports Lua
/// tracebacks needs, written as a method called once per callback (the baseline; target: within
/// 1.3x). A callback always arrives through a call of its own, so it pays the set-up of the
/// managed-to-native transition each time; the same raw sequence inlined into the benchmark's
/// loop pays it once for all 100,000 calls and is shown beside it, with the raw call without the
/// handler.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 6)]
public class LuaCallbackBench
{
    private const int Calls = 100_000;
    private LuaState _lua = null!;
    private Action<int, int> _callback = null!;
    private LuaFunction _function = null!;
    private LuaFunction _traceback = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        LuaBinder.Bind(_lua);
        DelegateFactory.Init();
        _function = (LuaFunction)_lua.DoString("local n = 0 return function(a, b) n = n + a + b end")[0]!;
        _callback = (Action<int, int>)DelegateFactory.CreateDelegate(typeof(Action<int, int>), _function);
        _traceback = (LuaFunction)_lua.DoString("return debug.traceback")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void RawProtectedCall()
    {
        nint L = _lua.L;
        int reference = _function.Reference;
        for (int i = 0; i < Calls; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
            lua_pushinteger(L, i);
            lua_pushinteger(L, 2);
            if (lua_pcall(L, 2, 0, 0) != 0) lua_settop(L, -2);
        }
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void RawProtectedCallWithHandler()
    {
        nint L = _lua.L;
        int reference = _function.Reference, handler = _traceback.Reference;
        for (int i = 0; i < Calls; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
            lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
            lua_pushinteger(L, i);
            lua_pushinteger(L, 2);
            lua_pcall(L, 2, 0, -4);
            lua_settop(L, -2);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void RawProtectedCallWithHandlerPerCall()
    {
        nint L = _lua.L;
        int reference = _function.Reference, handler = _traceback.Reference;
        for (int i = 0; i < Calls; i++) RawCall(L, handler, reference, i, 2);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RawCall(nint L, int handler, int reference, int a, int b)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        lua_pushinteger(L, a);
        lua_pushinteger(L, b);
        lua_pcall(L, 2, 0, -4);
        lua_settop(L, -2);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void BridgedDelegate()
    {
        var callback = _callback;
        for (int i = 0; i < Calls; i++) callback(i, 2);
    }
}
