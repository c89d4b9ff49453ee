using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.LuaApi;

namespace Lua.Encoders.Pb;

/// <summary>
/// Registers the module's functions. Each is a plain static method taken by address and called
/// through one error-containing entry point, which keeps the method's address as the closure's
/// first upvalue: an exception, or a Lua error of a hook, becomes a Lua error raised by the
/// trampoline after the managed frames are gone.
/// </summary>
internal static unsafe class PbHost
{
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(nint L)
    {
        try
        {
            var f = (delegate*<nint, int>)lua_touserdata(L, LuaRuntime.UpvalueIndex(1));
            return f(L);
        }
        catch (Exception e)
        {
            return PbLua.Fail(L, e);
        }
    }

    /// <summary>Pushes <paramref name="f"/> as a Lua function; the top <paramref name="nup"/> values become its upvalues from <see cref="Upvalue"/>(1) on.</summary>
    public static void Push(nint L, delegate*<nint, int> f, int nup = 0)
    {
        lua_pushlightuserdata(L, f);
        if (nup > 0) lua_insert(L, -(nup + 1));
        LuaRuntime.PushFunction(L, &Dispatch, nup + 1);
    }

    /// <summary>Pseudo-index of a function's own i-th upvalue (1-based).</summary>
    public static int Upvalue(int i) => LuaRuntime.UpvalueIndex(i + 1);

    /// <summary>t[name] = f, raw, for the table at <paramref name="table"/>.</summary>
    public static void Set(nint L, int table, string name, delegate*<nint, int> f)
    {
        table = AbsIndex(L, table);
        Push(L, f);
        RawSetField(L, table, name);
    }

    /// <summary>Pushes "name: 0x..." with the address of the value at <paramref name="idx"/>.</summary>
    public static int PushAddress(nint L, int idx, string name)
    {
        PushString(L, $"{name}: 0x{(nuint)lua_topointer(L, idx):x8}");
        return 1;
    }
}
