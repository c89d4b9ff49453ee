/*
 * Supplies C-callable functions that tests reach from Lua as globals, through the function
 * pointers RegisterAll hands to the runtime. A callee gets the Lua state pointer, reads its
 * arguments from stack slots counted from 1, pushes its results and returns how many there are.
 * Bodies that can throw catch the exception and pass it to LuaErrors.Raise, because a managed
 * exception must not leave an UnmanagedCallersOnly method. RegisterAll has to run on a state
 * before a script names these globals.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua.Tests.Runtime;

/// <summary>Small host functions the runtime tests register in a state.</summary>
internal static unsafe class HostFunctions
{
    public static void RegisterAll(nint L)
    {
        LuaRuntime.SetGlobalFunction(L, "fail", &Fail);
        LuaRuntime.SetGlobalFunction(L, "scriptfail", &ScriptFail);
        LuaRuntime.SetGlobalFunction(L, "echo", &Echo);
        LuaRuntime.SetGlobalFunction(L, "two", &Two);
        LuaRuntime.SetGlobalFunction(L, "wantnumber", &WantNumber);
        LuaRuntime.SetGlobalFunction(L, "callback", &CallBack);
        LuaRuntime.SetGlobalFunction(L, "callwith", &CallWith);
        LuaRuntime.SetGlobalFunction(L, "traced", &Traced);
        // The pushed string becomes the single upvalue of the closure made next, so it has to be
        // on top of the stack when PushFunction runs.
        LuaApi.PushString(L, "kept");
        LuaRuntime.PushFunction(L, &Upvalue, 1);
        LuaApi.RawSetField(L, LuaApi.LUA_GLOBALSINDEX, "upvalue");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Fail(nint L)
    {
        try
        {
            throw new InvalidOperationException("host failure");
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    /// <summary>
    /// Throws LuaScriptException where Fail throws InvalidOperationException, so that both kinds of
    /// exception pass through LuaErrors.Raise.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ScriptFail(nint L)
    {
        try
        {
            throw new LuaScriptException("plain text");
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    /// <summary>Returns its arguments unchanged.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Echo(nint L) => LuaApi.lua_gettop(L);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Two(nint L)
    {
        try
        {
            // The count is checked before either slot is read, and inside the try so that a
            // failure reaches Raise; two(1, 2) pushes 3.
            LuaErrors.CheckArgCount(L, 2);
            LuaApi.lua_pushnumber(L, LuaApi.lua_tonumber(L, 1) + LuaApi.lua_tonumber(L, 2));
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int WantNumber(nint L)
    {
        try
        {
            // Compares the type tag, so the string "12" is refused here although lua_tonumber
            // would convert it.
            if (LuaApi.lua_type(L, 1) != LuaApi.LUA_TNUMBER) throw LuaErrors.TypeError(L, 1, "number");
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    /// <summary>callback(f, x): calls the Lua function f(x) through its handle and returns the first result.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CallBack(nint L)
    {
        try
        {
            using LuaFunction f = LuaState.ToLuaFunction(L, 1) ?? throw LuaErrors.TypeError(L, 1, "function");
            f.BeginPCall();
            f.Push(LuaApi.lua_tonumber(L, 2));
            f.PCall();
            // The result is copied to a local before EndPCall, and pushed only afterwards, so that
            // it lands on this function's own stack and not among the slots the call clears.
            double r = f.CheckNumber();
            f.EndPCall();
            LuaApi.lua_pushnumber(L, r);
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    /// <summary>callwith(f, x): calls the Lua function f(x) through its handle's one-step call, keeping no result.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CallWith(nint L)
    {
        try
        {
            using LuaFunction f = LuaState.ToLuaFunction(L, 1) ?? throw LuaErrors.TypeError(L, 1, "function");
            // The cast drops the fraction, so 2.7 reaches f as 2. An error in f arrives as an
            // exception and goes back to the script through Raise, where pcall can catch it.
            f.Call((int)LuaApi.lua_tonumber(L, 2));
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Traced(nint L)
    {
        try
        {
            LuaErrors.ThrowWithTraceback(L, "invalid arguments to method: Fixture.Traced");
            return 0;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Upvalue(nint L)
    {
        // Upvalues are addressed by pseudo-index and hold no stack slot, so the value is copied to
        // the top before it can be returned.
        LuaApi.lua_pushvalue(L, LuaRuntime.UpvalueIndex(1));
        return 1;
    }
}
