using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Lua;

/// <summary>
/// The part of LuaJIT's C API that managed code may call: raw access, pushes, tests, conversions
/// and the protected entry points. Nothing declared here raises a Lua error (short of running out
/// of memory), so it is safe from any managed frame. Calls that never allocate and never call
/// back skip the GC transition.
/// </summary>
public static unsafe class LuaApi
{
    internal const string Library = "luajit";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    /// <summary>Pseudo-index of the i-th upvalue of the running C function (1-based).</summary>
    public static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    // --- state
    [DllImport(Library)] public static extern nint luaL_newstate();
    [DllImport(Library)] public static extern void lua_close(nint L);
    [DllImport(Library)] public static extern int lua_gc(nint L, int what, int data);
    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCISRUNNING = 9;

    // --- stack
    [DllImport(Library), SuppressGCTransition] public static extern int lua_gettop(nint L);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_settop(nint L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushvalue(nint L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_remove(nint L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_insert(nint L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_replace(nint L, int idx);
    /// <summary>May grow the stack (a protected reallocation that runs no Lua code and no finalizer).</summary>
    [DllImport(Library), SuppressGCTransition] public static extern int lua_checkstack(nint L, int extra);

    // --- tests and conversions
    [DllImport(Library), SuppressGCTransition] public static extern int lua_type(nint L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern byte* lua_typename(nint L, int tp);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_isnumber(nint L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_isstring(nint L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_iscfunction(nint L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_isuserdata(nint L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawequal(nint L, int idx1, int idx2);
    [DllImport(Library), SuppressGCTransition] public static extern double lua_tonumber(nint L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern nint lua_tointeger(nint L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_toboolean(nint L, int idx);
    /// <summary>Converts a number in place to a string (allocates), so it keeps the GC transition.</summary>
    [DllImport(Library)] public static extern byte* lua_tolstring(nint L, int idx, nuint* len);
    /// <summary>lua_tolstring for a value known to be a string: no conversion, no allocation.</summary>
    [DllImport(Library, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* lua_tolstring_string(nint L, int idx, nuint* len);
    [DllImport(Library), SuppressGCTransition] public static extern nuint lua_objlen(nint L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void* lua_touserdata(nint L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void* lua_topointer(nint L, int idx);

    // --- pushes (the allocating ones keep the GC transition: a collection may run finalizers)
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnil(nint L);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnumber(nint L, double n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushinteger(nint L, nint n);
    [DllImport(Library)] public static extern void lua_pushlstring(nint L, byte* s, nuint len);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushboolean(nint L, int b);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushlightuserdata(nint L, void* p);
    /// <summary>Raw closure push. Host functions go through <see cref="LuaRuntime.PushFunction"/> instead.</summary>
    [DllImport(Library)] public static extern void lua_pushcclosure(nint L, nint fn, int n);
    [DllImport(Library)] public static extern void lua_createtable(nint L, int narr, int nrec);
    [DllImport(Library)] public static extern void* lua_newuserdata(nint L, nuint size);

    // --- raw access
    [DllImport(Library), SuppressGCTransition] public static extern int lua_getmetatable(nint L, int idx);
    [DllImport(Library)] public static extern int lua_setmetatable(nint L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_rawget(nint L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_rawgeti(nint L, int idx, int n);
    [DllImport(Library)] public static extern void lua_rawset(nint L, int idx);
    [DllImport(Library)] public static extern void lua_rawseti(nint L, int idx, int n);
    /// <summary>
    /// Table traversal. It raises only for a key that is not in the table, so call it only with the
    /// key the previous step returned and with no Lua code run on that table in between.
    /// </summary>
    [DllImport(Library), SuppressGCTransition] public static extern int lua_next(nint L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_getfenv(nint L, int idx);
    [DllImport(Library)] public static extern int lua_setfenv(nint L, int idx);

    // --- protected entry points
    [DllImport(Library)] public static extern int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    [DllImport(Library)] public static extern int luaL_loadbuffer(nint L, byte* buff, nuint sz, byte* name);
    [DllImport(Library)] public static extern int luaL_ref(nint L, int t);
    [DllImport(Library)] public static extern void luaL_unref(nint L, int t, int r);

    // --- debug information (read-only, cannot raise)
    [DllImport(Library)] public static extern int lua_getstack(nint L, int level, LuaDebug* ar);
    [DllImport(Library)] public static extern int lua_getinfo(nint L, byte* what, LuaDebug* ar);

    // --- managed helpers

    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    public static int AbsIndex(nint L, int idx) =>
        idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    /// <summary>The Lua library's name of the type at <paramref name="idx"/> ("no value" above the top).</summary>
    public static string TypeName(nint L, int idx) => TypeNameOf(lua_type(L, idx));

    public static string TypeNameOf(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "proto",
    };

    /// <summary>
    /// Writes <paramref name="s"/> as UTF-8 into <paramref name="buffer"/>, which has room for
    /// three bytes per UTF-16 unit; returns the byte count. Names and keys, the strings pushed
    /// most, are ASCII and are narrowed in place; other text goes through the encoder.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int EncodeUtf8(string s, Span<byte> buffer)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c >= 0x80) return Encoding.UTF8.GetBytes(s, buffer);
            buffer[i] = (byte)c;
        }
        return s.Length;
    }

    /// <summary>Longest string that <see cref="PushString"/> encodes on the stack: three UTF-8 bytes per UTF-16 unit at most.</summary>
    private const int StackStringLength = 170;

    /// <summary>Pushes a string as UTF-8; null pushes nil.</summary>
    [SkipLocalsInit]
    public static void PushString(nint L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        if (s.Length <= StackStringLength)
        {
            // a fixed, uncleared buffer
            byte* buf = stackalloc byte[StackStringLength * 3];
            int n = EncodeUtf8(s, new Span<byte>(buf, StackStringLength * 3));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        byte empty = 0;
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? &empty : p, (nuint)bytes.Length);
    }

    /// <summary>
    /// Text of a string, or of a number by Lua's own number-to-text (the value on the stack is not
    /// converted); any other kind gives null.
    /// </summary>
    public static string? ToStringUtf8(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            nuint len;
            byte* p = lua_tolstring_string(L, idx, &len);
            return Encoding.UTF8.GetString(p, checked((int)len));
        }
        if (t == LUA_TNUMBER) return LuaNumbers.ToLuaText(lua_tonumber(L, idx));
        return null;
    }

    /// <summary>The bytes of a Lua string; any other kind gives null.</summary>
    public static byte[]? ToBytes(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        nuint len;
        byte* p = lua_tolstring_string(L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>Pushes t[key] of the table at <paramref name="tableIdx"/> without metamethods.</summary>
    public static void RawGetField(nint L, int tableIdx, string key)
    {
        tableIdx = AbsIndex(L, tableIdx);
        PushString(L, key);
        lua_rawget(L, tableIdx);
    }

    /// <summary>Sets t[key] = the value on top (popped), without metamethods.</summary>
    public static void RawSetField(nint L, int tableIdx, string key)
    {
        tableIdx = AbsIndex(L, tableIdx);
        PushString(L, key);
        lua_insert(L, -2);
        lua_rawset(L, tableIdx);
    }

    /// <summary>Loads a chunk; on failure the error message is on the stack instead of the function.</summary>
    public static int LoadBuffer(nint L, ReadOnlySpan<byte> code, string chunkName)
    {
        int max = Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1;
        byte[] name = new byte[max];
        Encoding.UTF8.GetBytes(chunkName, name);
        fixed (byte* c = code)
        fixed (byte* n = name)
        {
            byte empty = 0;
            return luaL_loadbuffer(L, c == null ? &empty : c, (nuint)code.Length, n);
        }
    }
}

/// <summary>The C API's activation record (lua_Debug of Lua 5.1, x64 layout).</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LuaDebug
{
    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public int CurrentLine;
    public int Nups;
    public int LineDefined;
    public int LastLineDefined;
    public ShortSource ShortSrc;
    public int CallIndex;

    [InlineArray(60)]
    public struct ShortSource
    {
        private byte _b;
    }
}
