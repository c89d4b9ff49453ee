/*
 * Turns a Lua table into protobuf wire bytes under the direction of a PbType. Use runs from Rent
 * through EncodeMessage to reading Writer, and ends with Return. EncodeMessage fetches each
 * field's value, EncodeField separates lists and maps from single values, and EncodeValue writes
 * by kind, coming back to EncodeMessage for nested messages. The methods share the Lua stack: the
 * name and hook tables sit at fixed indexes from Rent on, so they must stay in place, and each
 * method must leave the stack as high as it found it unless it hands back a result there.
 */
using Lua.Encoders.Protobuf;
using static Lua.LuaApi;

namespace Lua.Encoders.Pb;

/// <summary>
/// Walks a Lua table by its message type and writes wire data. Fields go out in ascending number
/// order. Values are read with raw access only, so no Lua code runs while a table is walked except
/// the encode hooks, which run under protected calls. Encoders are pooled per thread (a hook may
/// encode again), and each keeps its buffer, so steady-state encoding allocates nothing but the
/// result string.
/// </summary>
internal sealed unsafe class PbEncoder
{
    /// <summary>
    /// Head of this thread's list of idle encoders, linked through _next; being per thread, it
    /// needs no lock.
    /// </summary>
    [ThreadStatic] private static PbEncoder? t_free;

    private PbEncoder? _next;
    private readonly WireWriter _own = new(1024);
    private WireWriter _w = null!;
    private nint L;
    private PbState _st = null!;
    /// <summary>
    /// Absolute stack index of the table that maps a NameSlot to its Lua string.
    /// </summary>
    private int _names;
    /// <summary>
    /// Set only when _hooks is true; otherwise it may hold an index left from an earlier rental.
    /// </summary>
    private int _encodeHooks;
    private bool _hooks;
    private int _errArg;

    /// <summary>
    /// An encoder writing to <paramref name="target"/> (or its own cleared buffer) for the state at
    /// <paramref name="stateIdx"/>; field errors are reported against argument <paramref name="errArg"/>.
    /// Pushes the state's name table (and hook table) onto the stack.
    /// </summary>
    public static PbEncoder Rent(nint L, PbState st, int stateIdx, int errArg, WireWriter? target)
    {
        // The encoder leaves the list while in use, so a hook that encodes again gets a different
        // one and cannot overwrite this buffer.
        PbEncoder e = t_free ?? new PbEncoder();
        t_free = e._next;
        e._next = null;
        e.L = L;
        e._st = st;
        e._errArg = errArg;
        e._own.Clear();
        e._w = target ?? e._own;
        PbLua.PushEnv(L, stateIdx, PbLua.EnvNames);
        e._names = lua_gettop(L);
        e._hooks = st.EncodeHooks;
        if (e._hooks)
        {
            PbLua.PushEnv(L, stateIdx, PbLua.EnvEncodeHooks);
            e._encodeHooks = lua_gettop(L);
        }
        return e;
    }

    /// <summary>
    /// Call it once per Rent, after the bytes have been taken from Writer: a second call would link
    /// the encoder to itself and hand it to two users. If an exception skips the call, the encoder
    /// is just not pooled.
    /// </summary>
    public void Return()
    {
        // A buffer grown beyond 1,048,576 bytes is reset, so one huge message does not keep that
        // memory in the pool.
        if (_own.Capacity > 1 << 20) _own.Reset(4096);
        _st = null!;
        _w = null!;
        _next = t_free;
        t_free = this;
    }

    public WireWriter Writer => _w;

    public int ErrorArgument
    {
        set => _errArg = value;
    }

    private LuaScriptException Arg(string text) => PbLua.ArgError(L, _errArg, text);

    public void EncodeMessage(PbType t, int tidx, int depth)
    {
        // Every nesting level keeps its values on the stack while the next one runs, so each
        // reserves its own slots.
        if (lua_checkstack(L, 16) == 0) throw new LuaScriptException("stack overflow");
        bool proto3 = t.IsProto3;
        foreach (PbField f in t.Fields)
        {
            lua_rawgeti(L, _names, f.NameSlot);
            // The lookup replaces the name with the value, so one slot is used per field. Nil
            // means absent; false is a value and is encoded.
            lua_rawget(L, tidx);
            int vt = lua_type(L, -1);
            if (vt != LUA_TNIL) EncodeField(f, lua_gettop(L), vt, proto3, depth);
            lua_settop(L, -2);
        }
    }

    /// <summary>Writes one field's value (at <paramref name="vidx"/>, of Lua type <paramref name="vt"/>) with its tag.</summary>
    public void EncodeField(PbField f, int vidx, int vt, bool proto3, int depth)
    {
        if (f.Repeated)
        {
            if (vt != LUA_TTABLE) throw Arg($"table expected at field '{f.Name}', got {TypeNameOf(vt)}");
            if (f.IsMap) EncodeMap(f, vidx, depth);
            else EncodeList(f, vidx, depth);
            return;
        }
        // Zeros are left out only for proto3 fields outside a oneof. A oneof member set to zero
        // must be written, or the reader could not tell which member was chosen.
        EncodeValue(f, f.Kind, vidx, vt, true, proto3 && f.OneofIndex < 0 && !_st.EncodeDefaultValues, depth);
    }

    /// <summary>Runs a type's encode hook on the value at <paramref name="idx"/>; a non-nil result is pushed and its index returned.</summary>
    public int ApplyHook(PbType t, int idx)
    {
        if (!_hooks || !t.HasEncodeHook) return idx;
        lua_rawgeti(L, _encodeHooks, t.Id);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop(L, -2);
            return idx;
        }
        lua_pushvalue(L, idx);
        PbLua.Call(L, 1, 1);
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_settop(L, -2);
            return idx;
        }
        // The result stays on the stack, so a caller records the top beforehand and restores it
        // when the value is written.
        return lua_gettop(L);
    }

    /// <summary>
    /// Writes one value; vt must be the Lua type at idx. With tag false only the payload goes out,
    /// as packed elements need, and skipZero drops the tag together with a zero value.
    /// </summary>
    private void EncodeValue(PbField f, FieldType kind, int idx, int vt, bool tag, bool skipZero, int depth)
    {
        switch (kind)
        {
            case FieldType.Message:
                EncodeSubMessage(f, idx, vt, tag, depth);
                return;
            case FieldType.Enum:
            {
                int top = lua_gettop(L);
                if (f.Ref is { } et)
                {
                    idx = ApplyHook(et, idx);
                    // The hook may have returned another type, for example a name in place of a
                    // number, so the type is read again. The zero test below also sees the hook's
                    // result.
                    vt = lua_type(L, idx);
                }
                long v = ToEnum(f, idx, vt);
                lua_settop(L, top);
                if (skipZero && v == 0) return;
                if (tag) _w.WriteTag(f.Number, WireType.Varint);
                _w.WriteVarint(unchecked((ulong)v));
                return;
            }
            case FieldType.String:
            case FieldType.Bytes:
            {
                ReadOnlySpan<byte> s = ToBytes(f, idx, vt);
                if (skipZero && s.Length == 0) return;
                if (tag) _w.WriteTag(f.Number, WireType.Bytes);
                _w.WriteBytes(s);
                return;
            }
            case FieldType.Bool:
            {
                // Lua truth applies to a value of any type, so 0 and "" encode as true and no type
                // error is raised.
                bool b = lua_toboolean(L, idx) != 0;
                if (skipZero && !b) return;
                if (tag) _w.WriteTag(f.Number, WireType.Varint);
                _w.WriteByte(b ? (byte)1 : (byte)0);
                return;
            }
            case FieldType.Double:
            {
                ulong bits = BitConverter.DoubleToUInt64Bits(ToNumber(f, idx, vt));
                // The test is on the bits, so 0.0 is skipped but -0.0, whose sign bit is set, is
                // written.
                if (skipZero && bits == 0) return;
                if (tag) _w.WriteTag(f.Number, WireType.Fixed64);
                _w.WriteFixed64(bits);
                return;
            }
            case FieldType.Float:
            {
                uint bits = BitConverter.SingleToUInt32Bits((float)ToNumber(f, idx, vt));
                if (skipZero && bits == 0) return;
                if (tag) _w.WriteTag(f.Number, WireType.Fixed32);
                _w.WriteFixed32(bits);
                return;
            }
            case FieldType.Group:
            case FieldType.None:
                return;
            default:
                EncodeInteger(f, kind, idx, vt, tag, skipZero);
                return;
        }
    }

    /// <summary>
    /// The 32-bit kinds keep only the low half of the 64-bit integer, and zero is judged after that
    /// cut: 4294967296 counts as zero for a fixed32 field.
    /// </summary>
    private void EncodeInteger(PbField f, FieldType kind, int idx, int vt, bool tag, bool skipZero)
    {
        ulong v = ToInteger(f, idx, vt);
        ulong wire;
        switch (kind)
        {
            case FieldType.Fixed32:
            case FieldType.SFixed32:
                if (skipZero && (uint)v == 0) return;
                if (tag) _w.WriteTag(f.Number, WireType.Fixed32);
                _w.WriteFixed32((uint)v);
                return;
            case FieldType.Fixed64:
            case FieldType.SFixed64:
                if (skipZero && v == 0) return;
                if (tag) _w.WriteTag(f.Number, WireType.Fixed64);
                _w.WriteFixed64(v);
                return;
            // Int32 is sign-extended to 64 bits as the wire format requires, so -1 takes a
            // ten-byte varint.
            case FieldType.Int32: wire = unchecked((ulong)(long)(int)(uint)v); break;
            case FieldType.UInt32: wire = (uint)v; break;
            case FieldType.SInt32: wire = Wire.ZigZag32(unchecked((int)(uint)v)); break;
            case FieldType.SInt64: wire = Wire.ZigZag64(unchecked((long)v)); break;
            default: wire = v; break;
        }
        if (skipZero && wire == 0) return;
        if (tag) _w.WriteTag(f.Number, WireType.Varint);
        _w.WriteVarint(wire);
    }

    private void EncodeSubMessage(PbField f, int idx, int vt, bool tag, int depth)
    {
        PbType? r = f.Ref;
        if (r is not { IsLive: true }) return; // a type not loaded yet: the field is left out
        int top = lua_gettop(L);
        idx = ApplyHook(r, idx);
        // The type is checked after the hook, which may therefore turn a value that is not a table
        // into one.
        vt = lua_type(L, idx);
        if (vt != LUA_TTABLE) throw Arg($"table expected at field '{f.Name}', got {TypeNameOf(vt)}");
        // This limit also stops a table that contains itself from recursing without end.
        if (depth >= PbLua.MaxDepth)
            throw new LuaScriptException($"message nesting too deep (limit {PbLua.MaxDepth}) at field '{f.Name}'");
        if (tag) _w.WriteTag(f.Number, WireType.Bytes);
        // The payload size is known only once the nested message is written, so the mark ties
        // EndLength to this place. A table with no fields set still yields its tag, which keeps
        // the field present.
        int mark = _w.BeginLength();
        EncodeMessage(r, idx, depth + 1);
        _w.EndLength(mark);
        lua_settop(L, top);
    }

    /// <summary>
    /// Elements are read from index 1 up to the first nil, so {1, nil, 3} writes just the 1. A
    /// packed list has one tag and length around its elements; otherwise each element carries its
    /// own tag.
    /// </summary>
    private void EncodeList(PbField f, int tidx, int depth)
    {
        FieldType kind = f.Kind;
        bool packed = f.IsPacked;
        int start = _w.Length, mark = 0;
        if (packed)
        {
            _w.WriteTag(f.Number, WireType.Bytes);
            mark = _w.BeginLength();
        }
        int i = 1;
        for (; ; i++)
        {
            lua_rawgeti(L, tidx, i);
            int vt = lua_type(L, -1);
            if (vt == LUA_TNIL) break;
            // Zeros are kept here, since dropping one would shift the elements after it.
            EncodeValue(f, kind, lua_gettop(L), vt, !packed, false, depth);
            lua_settop(L, -2);
        }
        lua_settop(L, -2);
        // an empty packed list writes nothing, not an empty record
        if (!packed) return;
        // The index is still 1 only if the first element was nil; cutting back to start removes
        // the tag and length already begun.
        if (i == 1) _w.Truncate(start);
        else _w.EndLength(mark);
    }

    private void EncodeMap(PbField f, int tidx, int depth)
    {
        PbType entry = f.Ref!;
        PbField? kf = entry.FieldByNumber(1), vf = entry.FieldByNumber(2);
        int top = lua_gettop(L);
        if (!_hooks)
        {
            lua_pushnil(L);
            while (lua_next(L, tidx) != 0)
            {
                int v = lua_gettop(L);
                EncodeEntry(f, kf, vf, v - 1, v, depth);
                // Drops the value but keeps the key, which lua_next needs to find the following
                // pair.
                lua_settop(L, v - 1);
            }
            return;
        }
        // Hooks may change the table, which a traversal in progress cannot survive: walk a copy.
        lua_createtable(L, 0, 0);
        int snap = lua_gettop(L), n = 0;
        lua_pushnil(L);
        while (lua_next(L, tidx) != 0)
        {
            // The key is copied because storing pops it and lua_next still needs one. Keys land at
            // odd indexes and values at the even ones after them, so two pairs give n = 4 and the
            // loop below visits 1 and 3.
            lua_pushvalue(L, -2);
            lua_rawseti(L, snap, ++n);
            lua_rawseti(L, snap, ++n);
        }
        for (int i = 1; i < n; i += 2)
        {
            lua_rawgeti(L, snap, i);
            lua_rawgeti(L, snap, i + 1);
            EncodeEntry(f, kf, vf, snap + 1, snap + 2, depth);
            lua_settop(L, snap);
        }
        lua_settop(L, top);
    }

    /// <summary>One map entry: key field 1, value field 2, zero keys and values left out.</summary>
    private void EncodeEntry(PbField f, PbField? kf, PbField? vf, int kidx, int vidx, int depth)
    {
        // The entry's own tag is written even when key and value are both zero and left out;
        // PbDecoder fills missing ones with zeros. An entry counts as a nesting level, hence depth
        // + 1.
        _w.WriteTag(f.Number, WireType.Bytes);
        int mark = _w.BeginLength();
        if (kf is not null) EncodeValue(kf, kf.Kind, kidx, lua_type(L, kidx), true, true, depth + 1);
        if (vf is not null) EncodeValue(vf, vf.Kind, vidx, lua_type(L, vidx), true, true, depth + 1);
        _w.EndLength(mark);
    }

    // ------------------------------------------------------------------ Lua values

    private ReadOnlySpan<byte> ToBytes(PbField f, int idx, int vt)
    {
        // Numbers are rejected here, not converted to text as Lua's own string functions would do.
        if (vt == LUA_TSTRING) return PbNumbers.StringAt(L, idx);
        if (vt == LUA_TUSERDATA && PbLua.TryGetData(L, idx, out ReadOnlySpan<byte> data)) return data;
        throw Arg($"string expected for field '{f.Name}', got {TypeNameOf(vt)}");
    }

    private double ToNumber(PbField f, int idx, int vt)
    {
        if (vt == LUA_TNUMBER || (vt == LUA_TSTRING && lua_isnumber(L, idx) != 0)) return lua_tonumber(L, idx);
        throw Arg($"number/'#number' expected for field '{f.Name}', got {TypeNameOf(vt)}");
    }

    /// <summary>
    /// Numbers take the direct path; other types go to PbNumbers.Read, whose result decides between
    /// the value and the error that fits.
    /// </summary>
    private ulong ToInteger(PbField f, int idx, int vt)
    {
        if (vt == LUA_TNUMBER)
        {
            if (PbNumbers.FromDouble(lua_tonumber(L, idx), out ulong n) == IntegerRead.Ok) return n;
            throw new LuaScriptException("number has no integer representation");
        }
        return PbNumbers.Read(L, idx, out ulong bits) switch
        {
            IntegerRead.Ok => bits,
            IntegerRead.NoInteger => throw new LuaScriptException("number has no integer representation"),
            IntegerRead.FormatError => throw new LuaScriptException($"integer format error: '{PbLua.Text(PbNumbers.StringAt(L, idx))}'"),
            _ => throw Arg($"number/'#number' expected for field '{f.Name}', got {TypeNameOf(vt)}"),
        };
    }

    private long ToEnum(PbField f, int idx, int vt)
    {
        // A number is not checked against the enum's values, so one the type does not list is
        // encoded as it stands.
        if (vt == LUA_TNUMBER) return unchecked((long)ToInteger(f, idx, vt));
        if (vt != LUA_TSTRING) throw Arg($"number/string expected at enum field '{f.Name}', got {TypeNameOf(vt)}");
        ReadOnlySpan<byte> name = PbNumbers.StringAt(L, idx);
        if (f.Ref is { IsLive: true, IsEnum: true } et && et.TryGetValue(name, out PbEnumValue ev)) return ev.Number;
        // Names are tried first; a string that matches none may still be an integer, so "5"
        // encodes as 5.
        if (PbNumbers.Read(L, idx, out ulong bits) == IntegerRead.Ok) return unchecked((long)bits);
        throw Arg($"can not encode unknown enum '{PbLua.Text(name)}' at field '{f.Name}'");
    }
}
