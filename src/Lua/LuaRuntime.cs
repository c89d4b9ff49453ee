using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua;

/// <summary>How host functions raise their errors.</summary>
public enum LuaTrampoline
{
    /// <summary>A C closure from the build's shim calls the host function and raises for it.</summary>
    Native,

    /// <summary>A Lua closure calls the host function and raises when it hands back the error tag.</summary>
    LuaClosure,
}

/// <summary>Pushing and registering host functions through the state's error trampoline.</summary>
public static unsafe class LuaRuntime
{
    /// <summary>
    /// Pseudo-index of a host function's i-th own upvalue (1-based). Slot 1 of every host closure
    /// belongs to the trampoline, in both trampoline kinds.
    /// </summary>
    public static int UpvalueIndex(int i) => LuaApi.UpvalueIndex(i + 1);

    /// <summary>
    /// Pushes a host function wrapped in the state's error trampoline; the top <paramref name="nup"/>
    /// values become its upvalues (read them at <see cref="UpvalueIndex"/>).
    /// </summary>
    public static void PushFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int nup = 0)
    {
        LuaState state = LuaState.FromPointer(L) ?? throw new InvalidOperationException("not a runtime Lua state");
        state.PushHostFunction(L, (nint)fn, nup);
    }

    /// <summary>t[name] = host function, raw, for the table at <paramref name="tableIdx"/>.</summary>
    public static void SetFunction(nint L, int tableIdx, string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        tableIdx = LuaApi.AbsIndex(L, tableIdx);
        PushFunction(L, fn);
        LuaApi.RawSetField(L, tableIdx, name);
    }

    public static void SetGlobalFunction(nint L, string name, delegate* unmanaged[Cdecl]<nint, int> fn) =>
        SetFunction(L, LuaApi.LUA_GLOBALSINDEX, name, fn);
}

/// <summary>The error protocol of host functions: they never raise, they return what these give.</summary>
public static unsafe class LuaErrors
{
    public const string CountErrorFormat = "no overload for method takes '{0}' arguments";

    /// <summary>
    /// Leaves <paramref name="message"/> as the pending Lua error; the host function returns the
    /// result at once, and the trampoline raises the error after the managed frame is gone.
    /// </summary>
    public static int Raise(nint L, string message)
    {
        LuaState? state = LuaState.FromPointer(L);
        if (state is not null && state.Trampoline == LuaTrampoline.LuaClosure)
        {
            LuaApi.lua_pushlightuserdata(L, LuaState.ErrorTag);
            LuaApi.PushString(L, message);
            return 2;
        }
        LuaApi.PushString(L, message);
        return -1;
    }

    /// <summary>
    /// Raises the value on top of the stack as it is, whatever its kind: for example the error a
    /// protected call into Lua made by the host function handed back, re-raised unchanged.
    /// </summary>
    public static int RaiseTop(nint L)
    {
        LuaState? state = LuaState.FromPointer(L);
        if (state is not null && state.Trampoline == LuaTrampoline.LuaClosure)
        {
            LuaApi.lua_pushlightuserdata(L, LuaState.ErrorTag);
            LuaApi.lua_insert(L, -2);
            return 2;
        }
        return -1;
    }

    /// <summary>
    /// A script error raises its message alone; any other failure raises its message, a carriage
    /// return and line feed, and the host stack trace. The failure is kept as the state's last error.
    /// </summary>
    public static int Raise(nint L, Exception e)
    {
        LuaState? state = LuaState.FromPointer(L);
        if (state is not null) state.LastError = e;
        return Raise(L, MessageOf(e));
    }

    public static string MessageOf(Exception e) =>
        e is LuaScriptException ? e.Message : e.Message + "\r\n" + e.StackTrace;

    /// <summary>The Lua traceback of the running code appended to <paramref name="message"/>; the message alone if that fails.</summary>
    public static string Traceback(nint L, string message, int level = 1)
    {
        LuaState? state = LuaState.FromPointer(L);
        return state is null ? message : state.Traceback(L, message, level);
    }

    /// <summary>Throws a failure whose message carries the Lua traceback.</summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public static void ThrowWithTraceback(nint L, string message) => throw new LuaException(Traceback(L, message, 1));

    public static void CheckArgCount(nint L, int count)
    {
        int n = LuaApi.lua_gettop(L);
        if (n != count) throw new LuaException(string.Format(CountErrorFormat, n));
    }

    /// <summary>"bad argument #pos to 'name' (text)", as the Lua library words argument errors.</summary>
    public static LuaException ArgError(nint L, int pos, string text)
    {
        LuaDebug ar;
        // With the Lua-closure trampoline the name the script called belongs to the closure, one level up.
        int level = LuaState.FromPointer(L)?.Trampoline == LuaTrampoline.LuaClosure ? 1 : 0;
        if (LuaApi.lua_getstack(L, level, &ar) == 0)
            return new LuaException($"bad argument #{pos} ({text})");
        byte* what = stackalloc byte[] { (byte)'n', 0 };
        LuaApi.lua_getinfo(L, what, &ar);
        string? nameWhat = ar.NameWhat == null ? null : Marshal.PtrToStringUTF8((nint)ar.NameWhat);
        string name = ar.Name == null ? "?" : Marshal.PtrToStringUTF8((nint)ar.Name) ?? "?";
        if (nameWhat == "method")
        {
            pos--;
            if (pos == 0) return new LuaException($"calling '{name}' on bad self ({text})");
        }
        return new LuaException($"bad argument #{pos} to '{name}' ({text})");
    }

    /// <summary>The argument error "{expected} expected, got {type of the value found}".</summary>
    public static LuaException TypeError(nint L, int pos, string expected) =>
        ArgError(L, pos, $"{expected} expected, got {LuaApi.TypeName(L, pos)}");
}
