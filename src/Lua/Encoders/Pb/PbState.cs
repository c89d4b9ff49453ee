using System.Runtime.InteropServices;
using static Lua.LuaApi;

namespace Lua.Encoders.Pb;

internal enum Int64Mode
{
    Number,
    String,
    HexString,
}

internal enum DefaultMode
{
    Auto,
    None,
    Copy,
    Metatable,
}

/// <summary>
/// The managed side of a <c>pb.State</c> userdata: its types and its option flags. The Lua side
/// (name strings, default tables, hooks, the array and map metatables) lives in the userdata's
/// environment table, so it goes with the userdata.
/// </summary>
internal sealed class PbState
{
    public PbDatabase Db { get; set; } = new();

    public bool EnumAsValue;
    public Int64Mode Int64;
    public DefaultMode Defaults;
    public bool DecodeDefaultArray;
    public bool DecodeDefaultMessage;
    public bool EncodeDefaultValues;
    public bool EncodeOrder;
    public bool Hooks;
    public bool EncodeHooks;

    /// <summary>Sets an option by name; false for an unknown one.</summary>
    public bool SetOption(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsValue = false; break;
            case "enum_as_value": EnumAsValue = true; break;
            case "int64_as_number": Int64 = Int64Mode.Number; break;
            case "int64_as_string": Int64 = Int64Mode.String; break;
            case "int64_as_hexstring": Int64 = Int64Mode.HexString; break;
            case "auto_default_values": Defaults = DefaultMode.Auto; break;
            case "no_default_values": Defaults = DefaultMode.None; break;
            case "use_default_values": Defaults = DefaultMode.Copy; break;
            case "use_default_metatable": Defaults = DefaultMode.Metatable; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            case "enable_hooks": Hooks = true; break;
            case "disable_hooks": Hooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            default: return false;
        }
        return true;
    }
}

/// <summary>A Lua error value left on top of the stack by a protected call, to be raised as it is.</summary>
internal sealed class LuaErrorOnTop : Exception
{
}

/// <summary>
/// Registry keys, userdata access and error helpers shared by the pb host functions. The three
/// userdata kinds (state, slice, buffer) each hold one GC handle to their managed object and are
/// told apart by their metatables.
/// </summary>
internal static unsafe class PbLua
{
    private static readonly byte* s_keys = (byte*)NativeMemory.AllocZeroed(16);

    /// <summary>Registry key of the current state.</summary>
    public static void* StateKey => s_keys;
    public static void* StateMeta => s_keys + 1;
    public static void* SliceMeta => s_keys + 2;
    public static void* BufferMeta => s_keys + 3;
    public static void* SliceModule => s_keys + 4;
    public static void* BufferModule => s_keys + 5;
    public static void* ConvModule => s_keys + 6;
    public static void* IoModule => s_keys + 7;

    // Slots of a state's environment table.
    public const int EnvNames = 1;
    public const int EnvDefaults = 2;
    public const int EnvHooks = 3;
    public const int EnvEncodeHooks = 4;
    public const int EnvArrayMeta = 5;
    public const int EnvMapMeta = 6;

    /// <summary>Deepest message nesting that encode and decode accept.</summary>
    public const int MaxDepth = 100;

    public static void PushRegistry(nint L, void* key)
    {
        lua_pushlightuserdata(L, key);
        lua_rawget(L, LUA_REGISTRYINDEX);
    }

    /// <summary>registry[key] = the value on top (popped).</summary>
    public static void SetRegistry(nint L, void* key)
    {
        lua_pushlightuserdata(L, key);
        lua_insert(L, -2);
        lua_rawset(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Whether the value at <paramref name="idx"/> is a userdata with the metatable stored under <paramref name="metaKey"/>.</summary>
    public static bool Is(nint L, int idx, void* metaKey)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_getmetatable(L, idx) == 0) return false;
        PushRegistry(L, metaKey);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same;
    }

    /// <summary>The managed object of a userdata of the given kind, or null.</summary>
    public static T? Target<T>(nint L, int idx, void* metaKey) where T : class
    {
        if (!Is(L, idx, metaKey)) return null;
        nint h = *(nint*)lua_touserdata(L, idx);
        return h == 0 ? null : GCHandle.FromIntPtr(h).Target as T;
    }

    /// <summary>Pushes a new userdata holding <paramref name="target"/>, with the metatable under <paramref name="metaKey"/>.</summary>
    public static void PushUserdata(nint L, object target, void* metaKey)
    {
        nint* ud = (nint*)lua_newuserdata(L, (nuint)sizeof(nint));
        *ud = 0;
        PushRegistry(L, metaKey);
        lua_setmetatable(L, -2);
        *ud = GCHandle.ToIntPtr(GCHandle.Alloc(target));
    }

    /// <summary>Frees a userdata's handle (its __gc, or an explicit delete); a second call does nothing.</summary>
    public static void FreeUserdata(nint L, int idx, void* metaKey)
    {
        if (!Is(L, idx, metaKey)) return;
        nint* ud = (nint*)lua_touserdata(L, idx);
        nint h = *ud;
        *ud = 0;
        if (h != 0) GCHandle.FromIntPtr(h).Free();
    }

    // ------------------------------------------------------------------ states

    /// <summary>Pushes a fresh state with default options and empty tables.</summary>
    public static PbState PushNewState(nint L)
    {
        var st = new PbState();
        PushUserdata(L, st, StateMeta);
        lua_createtable(L, 6, 0);
        lua_setfenv(L, -2);
        ResetTables(L, lua_gettop(L));
        return st;
    }

    /// <summary>New name, default and hook tables for the state at <paramref name="stateIdx"/> (the array and map metatables stay).</summary>
    public static void ResetTables(nint L, int stateIdx)
    {
        lua_getfenv(L, stateIdx);
        for (int slot = EnvNames; slot <= EnvEncodeHooks; slot++)
        {
            lua_createtable(L, 0, 0);
            lua_rawseti(L, -2, slot);
        }
        lua_settop(L, -2);
    }

    /// <summary>Pushes the current state (made on first use) and returns its managed side.</summary>
    public static PbState Current(nint L, out int stateIdx)
    {
        PushRegistry(L, StateKey);
        // Only pb.state writes this slot, and only with a state, so its metatable need not be checked.
        PbState? st = null;
        if (lua_type(L, -1) == LUA_TUSERDATA && *(nint*)lua_touserdata(L, -1) is var h and not 0)
            st = GCHandle.FromIntPtr(h).Target as PbState;
        if (st is null)
        {
            lua_settop(L, -2);
            st = PushNewState(L);
            lua_pushvalue(L, -1);
            SetRegistry(L, StateKey);
        }
        stateIdx = lua_gettop(L);
        return st;
    }

    /// <summary>The current state's managed side, leaving the stack as it was (it stays referenced by the registry).</summary>
    public static PbState Options(nint L)
    {
        PbState st = Current(L, out _);
        lua_settop(L, -2);
        return st;
    }

    public static void PushEnv(nint L, int stateIdx, int slot)
    {
        lua_getfenv(L, stateIdx);
        lua_rawgeti(L, -1, slot);
        lua_remove(L, -2);
    }

    /// <summary>Copies the database's new name strings into the state's name table.</summary>
    public static void SyncNames(nint L, int stateIdx, PbDatabase db)
    {
        if (db.SyncedNames == db.Names.Count) return;
        PushEnv(L, stateIdx, EnvNames);
        for (int i = db.SyncedNames; i < db.Names.Count; i++)
        {
            PushBytes(L, db.Names[i]);
            lua_rawseti(L, -2, i + 1);
        }
        db.SyncedNames = db.Names.Count;
        lua_settop(L, -2);
    }

    // ------------------------------------------------------------------ data arguments

    /// <summary>The bytes of a string, a slice (its current view) or a buffer; false for anything else.</summary>
    public static bool TryGetData(nint L, int idx, out ReadOnlySpan<byte> data)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            nuint len;
            byte* p = lua_tolstring_string(L, idx, &len);
            data = new ReadOnlySpan<byte>(p, (int)len);
            return true;
        }
        if (t == LUA_TUSERDATA)
        {
            if (Target<PbSlice>(L, idx, SliceMeta) is { } s)
            {
                data = s.View;
                return true;
            }
            if (Target<PbBuffer>(L, idx, BufferMeta) is { } b)
            {
                data = b.Writer.Written;
                return true;
            }
        }
        data = default;
        return false;
    }

    public static ReadOnlySpan<byte> CheckData(nint L, int idx)
    {
        if (TryGetData(L, idx, out ReadOnlySpan<byte> data)) return data;
        throw TypeError(L, idx, "string/buffer/slice");
    }

    /// <summary>
    /// The bytes of the data argument at <paramref name="idx"/> (absolute) for a call that runs hooks
    /// while it reads them: a slice's string takes the argument's place on the stack, so a hook that
    /// resets or deletes the slice cannot let the bytes be collected. (A buffer's bytes are a managed
    /// array, which the span itself keeps alive.)
    /// </summary>
    public static ReadOnlySpan<byte> CheckDataKept(nint L, int idx)
    {
        ReadOnlySpan<byte> data = CheckData(L, idx);
        if (lua_type(L, idx) == LUA_TUSERDATA && Target<PbSlice>(L, idx, SliceMeta) is not null)
        {
            lua_getfenv(L, idx);
            lua_rawgeti(L, -1, 1);
            lua_replace(L, idx);
            lua_settop(L, -2);
        }
        return data;
    }

    /// <summary>A type-name argument as bytes (a string, slice or buffer).</summary>
    public static ReadOnlySpan<byte> CheckName(nint L, int idx) => CheckData(L, idx);

    public static string Text(ReadOnlySpan<byte> bytes) => System.Text.Encoding.UTF8.GetString(bytes);

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes) => LuaApi.PushBytes(L, bytes);

    // ------------------------------------------------------------------ errors

    /// <summary>"bad argument #pos to 'name' (text)", raised with its message alone.</summary>
    public static LuaScriptException ArgError(nint L, int pos, string text) => new(LuaErrors.ArgError(L, pos, text).Message);

    public static LuaScriptException TypeError(nint L, int pos, string expected) =>
        ArgError(L, pos, $"{expected} expected, got {TypeName(L, pos)}");

    /// <summary>What a host function returns for a failure: the Lua error on top as it is, or the exception's text.</summary>
    public static int Fail(nint L, Exception e) => e is LuaErrorOnTop ? LuaErrors.RaiseTop(L) : LuaErrors.Raise(L, e);

    /// <summary>Calls the function below <paramref name="nargs"/> arguments on top; a Lua error is thrown as <see cref="LuaErrorOnTop"/>.</summary>
    public static void Call(nint L, int nargs, int nresults)
    {
        if (lua_pcall(L, nargs, nresults, 0) != LUA_OK) throw new LuaErrorOnTop();
    }

    /// <summary>1-based inclusive range of Lua's string functions, clamped to the length (negatives count from the end).</summary>
    public static (int Start, int Length) Range(nint L, int iIdx, int jIdx, int length)
    {
        long i = lua_type(L, iIdx) <= LUA_TNIL ? 1 : (long)lua_tonumber(L, iIdx);
        long j = lua_type(L, jIdx) <= LUA_TNIL ? -1 : (long)lua_tonumber(L, jIdx);
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        if (i > j) return (0, 0);
        return ((int)(i - 1), (int)(j - i + 1));
    }
}
