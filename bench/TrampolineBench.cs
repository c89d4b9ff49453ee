/*
 * Compares three ways of calling the same C# add function from Lua. Setup gives each variant its
 * own LuaState, registers Add there as the global "add" and compiles an identical Lua loop, so the
 * variants differ only in how the call reaches Add. Each benchmark passes its loop to Run, which
 * enters Lua once for 1000 calls.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Lua;

namespace Bench;

/// <summary>
/// Cost of the error trampoline per host-function call from a Lua loop: the native shim and the
/// Lua closure against the floor of a host function pushed bare (which could not raise safely).
/// </summary>
[MemoryDiagnoser(false)]
public unsafe class TrampolineBench
{
    internal const int Calls = 1000;
    private LuaState _bare = null!, _native = null!, _closure = null!;
    private LuaFunction _bareLoop = null!, _nativeLoop = null!, _closureLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bare = new LuaState(LuaTrampoline.Native);
        // Pushed directly with no upvalues, bypassing SetGlobalFunction, which the other two
        // states use. Add is static and passed as a raw function pointer, so no delegate has to be
        // kept alive.
        LuaApi.lua_pushcclosure(_bare.L, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Add, 0);
        LuaApi.RawSetField(_bare.L, LuaApi.LUA_GLOBALSINDEX, "add");
        _bareLoop = MakeLoop(_bare);
        _native = new LuaState(LuaTrampoline.Native);
        LuaRuntime.SetGlobalFunction(_native.L, "add", &Add);
        _nativeLoop = MakeLoop(_native);
        _closure = new LuaState(LuaTrampoline.LuaClosure);
        LuaRuntime.SetGlobalFunction(_closure.L, "add", &Add);
        _closureLoop = MakeLoop(_closure);
    }

    /// <summary>
    /// The local copy of add saves a global lookup on each iteration. The loop returns the sum of 1
    /// to n, which is 500500 for 1000 calls.
    /// </summary>
    private static LuaFunction MakeLoop(LuaState s) =>
        (LuaFunction)s.DoString("local add = add return function(n) local x = 0 for i = 1, n do x = add(x, i) end return x end")[0]!;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Add(nint L)
    {
        try
        {
            return AddBody(L);
        }
        catch (Exception e)
        {
            // A managed exception must not escape an UnmanagedCallersOnly method, so it is turned
            // into a return value here.
            return LuaErrors.Raise(L, e);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int AddBody(nint L)
    {
        LuaApi.lua_pushnumber(L, LuaApi.lua_tonumber(L, 1) + LuaApi.lua_tonumber(L, 2));
        // Tells Lua that one result, the sum just pushed, is on the stack.
        return 1;
    }

    /// <summary>Calls a Lua loop function with <see cref="Calls"/> and returns its number.</summary>
    internal static double Run(LuaFunction loop)
    {
        loop.BeginPCall();
        loop.Push(Calls);
        loop.PCall();
        double r = loop.CheckNumber();
        loop.EndPCall();
        return r;
    }

    /// <summary>
    /// OperationsPerInvoke divides the time by the loop count, so results are per call and the
    /// single protected call's cost is spread over 1000.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double Bare() => Run(_bareLoop);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double NativeShim() => Run(_nativeLoop);

    [Benchmark(OperationsPerInvoke = Calls)]
    public double LuaClosure() => Run(_closureLoop);

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Dispose();
        _native.Dispose();
        _closure.Dispose();
    }
}
