using System.Text;
using Lua.Encoders.Protobuf;
using static Lua.LuaApi;

namespace Lua.Encoders.Pb;

/// <summary>
/// Turns wire data into Lua tables by a message type, applying the state's default policy to every
/// table it creates, and builds the per-type default tables. Malformed input raises a Lua error
/// naming the offset; nothing read off the wire is used before it is checked against the bytes
/// left, and nesting is bounded. Pooled per thread like the encoder (a hook may decode again).
/// </summary>
internal sealed unsafe class PbDecoder
{
    [ThreadStatic] private static PbDecoder? t_free;

    private PbDecoder? _next;
    private readonly List<PbType> _chain = new();
    private nint L;
    private PbState _st = null!;
    private int _env, _names, _hooks;
    private bool _useHooks;

    /// <summary>A decoder for the state at <paramref name="stateIdx"/>; pushes the state's tables it reads.</summary>
    public static PbDecoder Rent(nint L, PbState st, int stateIdx)
    {
        PbDecoder d = t_free ?? new PbDecoder();
        t_free = d._next;
        d._next = null;
        d.L = L;
        d._st = st;
        d._chain.Clear();
        lua_getfenv(L, stateIdx);
        int env = lua_gettop(L);
        d._env = env;
        lua_rawgeti(L, env, PbLua.EnvNames);
        d._names = env + 1;
        d._useHooks = st.Hooks;
        if (d._useHooks)
        {
            lua_rawgeti(L, env, PbLua.EnvHooks);
            d._hooks = env + 2;
        }
        return d;
    }

    public void Return()
    {
        _st = null!;
        _next = t_free;
        t_free = this;
    }

    /// <summary>Pushes t[field] (raw) of the table at <paramref name="tidx"/>.</summary>
    public void PushField(PbField f, int tidx)
    {
        lua_rawgeti(L, _names, f.NameSlot);
        lua_rawget(L, tidx);
    }

    // ------------------------------------------------------------------ messages

    /// <summary>
    /// Decodes the records of one message into the table at <paramref name="tidx"/>. Returns which
    /// of the first 64 fields of <paramref name="fields"/> (the type's fields when the decode began)
    /// the data held; <paramref name="exact"/> turns false when a hook changed the type meanwhile.
    /// </summary>
    public ulong DecodeMessage(PbType t, PbField[] fields, ref WireReader r, int tidx, int depth, out bool exact)
    {
        if (lua_checkstack(L, 16) == 0) throw new LuaScriptException("stack overflow");
        ulong seen = 0;
        exact = true;
        while (!r.AtEnd)
        {
            int tagAt = r.Offset;
            if (!r.TryReadTag(out int number, out int wt)) throw Failure(ref r);
            PbField? f = t.FieldByNumber(number);
            if (f is null)
            {
                if (!r.TrySkip(wt, number)) throw Failure(ref r);
                continue;
            }
            DecodeField(f, ref r, wt, tagAt, tidx, depth);
            int i = f.Index;
            if ((uint)i >= (uint)fields.Length || !ReferenceEquals(fields[i], f)) exact = false;
            else if (i < 64) seen |= 1UL << i;
        }
        return seen;
    }

    private void DecodeField(PbField f, ref WireReader r, int wt, int tagAt, int tidx, int depth)
    {
        FieldType kind = f.Kind;
        if (kind is FieldType.Group or FieldType.None)
        {
            if (!r.TrySkip(wt, f.Number)) throw Failure(ref r);
            return;
        }
        int top = lua_gettop(L);
        WireType expected = Wire.WireTypeOf(kind);
        if (f.Repeated)
        {
            if (f.IsMap)
            {
                if (wt != (int)WireType.Bytes) throw Mismatch(f, kind, tagAt, expected, wt);
                if (!r.TryReadLengthDelimited(out int start, out int length)) throw Failure(ref r);
                WireReader entry = r.Sub(start, length);
                int map = PushContainer(f, tidx, PbLua.EnvMapMeta, 0);
                DecodeEntry(f, ref entry, map, depth);
                lua_settop(L, top);
                return;
            }
            if (wt == (int)WireType.Bytes && Wire.IsPackable(kind))
            {
                if (!r.TryReadLengthDelimited(out int start, out int length)) throw Failure(ref r);
                WireReader packed = r.Sub(start, length);
                int arr = PushContainer(f, tidx, PbLua.EnvArrayMeta, CountPacked(kind, packed.Data));
                int n = (int)lua_objlen(L, arr);
                while (!packed.AtEnd)
                {
                    PushScalar(f, kind, ref packed);
                    lua_rawseti(L, arr, ++n);
                }
            }
            else if (wt == (int)expected)
            {
                int arr = PushContainer(f, tidx, PbLua.EnvArrayMeta, 0);
                if (PushValue(f, kind, ref r, depth)) lua_rawseti(L, arr, (int)lua_objlen(L, arr) + 1);
            }
            else
            {
                throw Mismatch(f, kind, tagAt, expected, wt);
            }
            lua_settop(L, top);
            return;
        }
        if (wt != (int)expected) throw Mismatch(f, kind, tagAt, expected, wt);
        lua_rawgeti(L, _names, f.NameSlot);
        if (!PushValue(f, kind, ref r, depth))
        {
            lua_settop(L, top);
            return;
        }
        lua_rawset(L, tidx);
        if (f.OneofSlot != 0)
        {
            lua_rawgeti(L, _names, f.OneofSlot);
            lua_rawgeti(L, _names, f.NameSlot);
            lua_rawset(L, tidx);
        }
    }

    /// <summary>Reads one value and pushes it; false (nothing pushed) for a message of a type not loaded.</summary>
    private bool PushValue(PbField f, FieldType kind, ref WireReader r, int depth)
    {
        if (kind is FieldType.String or FieldType.Bytes)
        {
            if (!r.TryReadBytes(out ReadOnlySpan<byte> s)) throw Failure(ref r);
            PushBytes(L, s);
            return true;
        }
        if (kind != FieldType.Message)
        {
            PushScalar(f, kind, ref r);
            return true;
        }
        int at = r.Offset;
        if (!r.TryReadLengthDelimited(out int start, out int length)) throw Failure(ref r);
        if (f.Ref is not { IsLive: true } mt) return false;
        if (depth >= PbLua.MaxDepth)
            throw new LuaScriptException($"message nesting too deep (limit {PbLua.MaxDepth}) at offset {at + 1}");
        WireReader sub = r.Sub(start, length);
        PushTable(mt);
        int sidx = lua_gettop(L);
        Decode(mt, ref sub, sidx, true, depth + 1);
        ApplyHook(mt, sidx);
        return true;
    }

    private void PushScalar(PbField f, FieldType kind, ref WireReader r)
    {
        switch (kind)
        {
            case FieldType.Double:
            {
                if (!r.TryReadFixed64(out ulong bits)) throw Failure(ref r);
                lua_pushnumber(L, BitConverter.UInt64BitsToDouble(bits));
                return;
            }
            case FieldType.Float:
            {
                if (!r.TryReadFixed32(out uint bits)) throw Failure(ref r);
                lua_pushnumber(L, BitConverter.UInt32BitsToSingle(bits));
                return;
            }
            case FieldType.Fixed32:
            case FieldType.SFixed32:
            {
                if (!r.TryReadFixed32(out uint bits)) throw Failure(ref r);
                lua_pushnumber(L, kind == FieldType.Fixed32 ? bits : (double)unchecked((int)bits));
                return;
            }
            case FieldType.Fixed64:
            case FieldType.SFixed64:
            {
                if (!r.TryReadFixed64(out ulong bits)) throw Failure(ref r);
                PbNumbers.Push(L, bits, kind == FieldType.SFixed64, _st.Int64);
                return;
            }
        }
        if (!r.TryReadVarint(out ulong v)) throw Failure(ref r);
        switch (kind)
        {
            case FieldType.Int32: lua_pushnumber(L, unchecked((int)v)); break;
            case FieldType.UInt32: lua_pushnumber(L, unchecked((uint)v)); break;
            case FieldType.SInt32: lua_pushnumber(L, Wire.UnZigZag32(unchecked((uint)v))); break;
            case FieldType.Bool: lua_pushboolean(L, v != 0 ? 1 : 0); break;
            case FieldType.Int64: PbNumbers.Push(L, v, true, _st.Int64); break;
            case FieldType.SInt64: PbNumbers.Push(L, unchecked((ulong)Wire.UnZigZag64(v)), true, _st.Int64); break;
            case FieldType.Enum: PushEnum(f.Ref, v); break;
            default: PbNumbers.Push(L, v, false, _st.Int64); break;
        }
    }

    /// <summary>An enum value: its name, or its number. Enum numbers are int32 (negatives travel sign-extended), so the number is the low 32 bits, signed.</summary>
    private void PushEnum(PbType? et, ulong v)
    {
        int number = unchecked((int)v);
        if (!_st.EnumAsValue && et is { IsLive: true, IsEnum: true } && et.TryGetValue(number, out PbEnumValue ev))
            lua_rawgeti(L, _names, ev.NameSlot);
        else
            lua_pushnumber(L, number);
        if (et is not null) ApplyHook(et, lua_gettop(L));
    }

    /// <summary>One map entry: the last key and value records win; a missing one is its type's zero.</summary>
    private void DecodeEntry(PbField f, ref WireReader entry, int map, int depth)
    {
        PbType et = f.Ref!;
        PbField? kf = et.FieldByNumber(1), vf = et.FieldByNumber(2);
        int top = lua_gettop(L);
        lua_pushnil(L);
        lua_pushnil(L);
        int k = top + 1, v = top + 2;
        while (!entry.AtEnd)
        {
            int tagAt = entry.Offset;
            if (!entry.TryReadTag(out int number, out int wt)) throw Failure(ref entry);
            PbField? ef = number == 1 ? kf : number == 2 ? vf : null;
            FieldType kind = ef?.Kind ?? FieldType.None;
            if (ef is null || kind is FieldType.Group or FieldType.None)
            {
                if (!entry.TrySkip(wt, number)) throw Failure(ref entry);
                continue;
            }
            WireType expected = Wire.WireTypeOf(kind);
            if (wt != (int)expected) throw Mismatch(ef, kind, tagAt, expected, wt);
            if (PushValue(ef, kind, ref entry, depth)) lua_replace(L, ef == kf ? k : v);
        }
        if (kf is null || vf is null) return;
        if ((lua_type(L, k) == LUA_TNIL && !PushZero(kf, k)) || (lua_type(L, v) == LUA_TNIL && !PushZero(vf, v)))
        {
            lua_settop(L, top);
            return;
        }
        if (lua_type(L, k) == LUA_TNUMBER && double.IsNaN(lua_tonumber(L, k)))
        {
            lua_settop(L, top);
            return;
        }
        lua_rawset(L, map);
    }

    /// <summary>Puts the zero value of a map entry field at <paramref name="slot"/>; false when there is none.</summary>
    private bool PushZero(PbField f, int slot)
    {
        switch (f.Kind)
        {
            case FieldType.Message:
                if (f.Ref is not { IsLive: true } mt) return false;
                NewMessage(mt);
                break;
            case FieldType.Enum:
                if (f.Ref is { IsLive: true, IsEnum: true, Values.Length: > 0 } et)
                {
                    if (_st.EnumAsValue) lua_pushnumber(L, et.Values[0].Number);
                    else lua_rawgeti(L, _names, et.Values[0].NameSlot);
                }
                else
                {
                    lua_pushnumber(L, 0);
                }
                break;
            case FieldType.String:
            case FieldType.Bytes:
                PushBytes(L, default);
                break;
            case FieldType.Bool:
                lua_pushboolean(L, 0);
                break;
            case FieldType.Group:
            case FieldType.None:
                return false;
            default:
                lua_pushnumber(L, 0);
                break;
        }
        lua_replace(L, slot);
        return true;
    }

    /// <summary>Values in a packed record, to size a new array.</summary>
    private static int CountPacked(FieldType kind, ReadOnlySpan<byte> data)
    {
        switch (Wire.WireTypeOf(kind))
        {
            case WireType.Fixed32: return data.Length / 4;
            case WireType.Fixed64: return data.Length / 8;
        }
        int n = 0;
        foreach (byte b in data)
            if (b < 0x80) n++;
        return n;
    }

    /// <summary>Pushes the array or map at t[field], made (with its metatable) when it is not a table yet.</summary>
    private int PushContainer(PbField f, int tidx, int metaSlot, int size)
    {
        lua_rawgeti(L, _names, f.NameSlot);
        lua_rawget(L, tidx);
        if (lua_type(L, -1) == LUA_TTABLE) return lua_gettop(L);
        lua_settop(L, -2);
        NewContainer(metaSlot, size);
        lua_rawgeti(L, _names, f.NameSlot);
        lua_pushvalue(L, -2);
        lua_rawset(L, tidx);
        return lua_gettop(L);
    }

    /// <summary>Pushes a new array or map table with the "*array" or "*map" metatable when one is set.</summary>
    private void NewContainer(int metaSlot, int size = 0)
    {
        lua_createtable(L, size, 0);
        lua_rawgeti(L, _env, metaSlot);
        if (lua_type(L, -1) == LUA_TTABLE) lua_setmetatable(L, -2);
        else lua_settop(L, -2);
    }

    /// <summary>Runs a type's decode hook on the value at <paramref name="idx"/>; a non-nil result replaces it.</summary>
    public void ApplyHook(PbType t, int idx)
    {
        if (!_useHooks || !t.HasDecodeHook) return;
        lua_rawgeti(L, _hooks, t.Id);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop(L, -2);
            return;
        }
        lua_pushvalue(L, idx);
        PbLua.Call(L, 1, 1);
        if (lua_type(L, -1) == LUA_TNIL) lua_settop(L, -2);
        else lua_replace(L, idx);
    }

    // ------------------------------------------------------------------ defaults

    /// <summary>Pushes an empty table sized for a message of the type.</summary>
    public void PushTable(PbType t) => lua_createtable(L, 0, Math.Min(t.Fields.Length, 16));

    /// <summary>
    /// Decodes a message into the table at <paramref name="tidx"/>. A table the decoder made
    /// (<paramref name="fresh"/>) then gets what the default policy gives the fields the data left
    /// out, which is what setting the defaults first and decoding over them would give.
    /// </summary>
    public void Decode(PbType t, ref WireReader r, int tidx, bool fresh, int depth)
    {
        PbField[] fields = t.Fields;
        ulong seen = DecodeMessage(t, fields, ref r, tidx, depth, out bool exact);
        if (fresh) FillDefaults(t, fields, tidx, seen, exact ? FillMode.Seen : FillMode.Check);
    }

    /// <summary>Pushes a fresh message table with what the default policy gives it.</summary>
    public void NewMessage(PbType t)
    {
        PushTable(t);
        FillDefaults(t, t.Fields, lua_gettop(L), 0, FillMode.Empty);
    }

    private enum FillMode
    {
        /// <summary>The table is empty: every field is absent.</summary>
        Empty,
        /// <summary>A field is absent when not in the seen mask (past 64 fields: when the table lacks it).</summary>
        Seen,
        /// <summary>A field is absent when the table lacks it.</summary>
        Check,
    }

    /// <summary>
    /// Gives a fresh table the defaults of the fields that are absent: those not in
    /// <paramref name="seen"/>, or, past the first 64 fields, those the table does not hold.
    /// </summary>
    private void FillDefaults(PbType t, PbField[] fields, int tidx, ulong seen, FillMode fill)
    {
        DefaultMode mode = _st.Defaults;
        if (mode == DefaultMode.Auto) mode = t.IsProto3 ? DefaultMode.Copy : DefaultMode.None;
        bool arrays = _st.DecodeDefaultArray || (mode != DefaultMode.None && t.IsProto3);
        bool messages = _st.DecodeDefaultMessage;
        if (mode == DefaultMode.None && !arrays && !messages) return;
        if (lua_checkstack(L, 16) == 0) throw new LuaScriptException("stack overflow");
        int top = lua_gettop(L);
        _chain.Add(t);
        for (int i = 0; i < fields.Length; i++)
        {
            PbField f = fields[i];
            if (fill == FillMode.Seen && i < 64 && (seen & (1UL << i)) != 0) continue;
            FieldType kind = f.Kind;
            if (f.Repeated ? !arrays
                : f.OneofIndex >= 0 || kind == FieldType.Group
                  || (kind == FieldType.Message ? !messages : mode != DefaultMode.Copy))
                continue;
            lua_rawgeti(L, _names, f.NameSlot);
            if (fill == FillMode.Check || (fill == FillMode.Seen && i >= 64))
            {
                lua_pushvalue(L, -1);
                lua_rawget(L, tidx);
                if (lua_type(L, -1) != LUA_TNIL)
                {
                    lua_settop(L, top);
                    continue;
                }
                lua_settop(L, top + 1);
            }
            if (f.Repeated)
            {
                NewContainer(f.IsMap ? PbLua.EnvMapMeta : PbLua.EnvArrayMeta);
            }
            else if (kind == FieldType.Message)
            {
                // Nested default messages stop where a type would contain itself, or at the nesting limit.
                if (f.Ref is not { IsLive: true } mt || _chain.Count >= PbLua.MaxDepth || _chain.Contains(mt))
                {
                    lua_settop(L, top);
                    continue;
                }
                NewMessage(mt);
            }
            else if (!PushDefault(f))
            {
                lua_settop(L, top);
                continue;
            }
            lua_rawset(L, tidx);
        }
        _chain.RemoveAt(_chain.Count - 1);
        if (mode == DefaultMode.Metatable)
        {
            PushDefaultTable(t);
            lua_setmetatable(L, tidx);
        }
    }

    /// <summary>Pushes the type's default table, building and caching it on first use.</summary>
    public void PushDefaultTable(PbType t)
    {
        lua_rawgeti(L, _env, PbLua.EnvDefaults);
        int defaults = lua_gettop(L);
        lua_rawgeti(L, defaults, t.Id);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_remove(L, defaults);
            return;
        }
        lua_settop(L, -2);
        lua_createtable(L, 0, t.Fields.Length + 1);
        int dt = lua_gettop(L);
        foreach (PbField f in t.Fields)
        {
            if (f.Repeated || f.OneofIndex >= 0 || f.Kind is FieldType.Message or FieldType.Group) continue;
            lua_rawgeti(L, _names, f.NameSlot);
            if (PushDefault(f)) lua_rawset(L, dt);
            else lua_settop(L, dt);
        }
        lua_pushvalue(L, dt);
        RawSetField(L, dt, "__index");
        lua_pushvalue(L, dt);
        lua_rawseti(L, defaults, t.Id);
        lua_remove(L, defaults);
    }

    /// <summary>Pushes a scalar field's default (schema default, else the proto3 zero); false when it has none.</summary>
    public bool PushDefault(PbField f)
    {
        PbDefault d = f.Default ??= ParseDefault(f);
        if (!d.Valid) return false;
        FieldType kind = f.Kind;
        switch (kind)
        {
            case FieldType.Double:
            case FieldType.Float:
                lua_pushnumber(L, d.Number);
                return true;
            case FieldType.Bool:
                lua_pushboolean(L, d.Boolean ? 1 : 0);
                return true;
            case FieldType.String:
            case FieldType.Bytes:
                PushBytes(L, d.Bytes);
                return true;
            case FieldType.Enum:
            {
                PbEnumValue? ev = null;
                if (f.Ref is { IsLive: true, IsEnum: true } et &&
                    (d.Bytes is not null ? et.TryGetValue(d.Bytes, out PbEnumValue found) : et.TryGetValue(0, out found)))
                    ev = found;
                if (d.Bytes is not null && ev is null) return false;
                if (ev is not null && !_st.EnumAsValue) lua_rawgeti(L, _names, ev.NameSlot);
                else lua_pushnumber(L, ev?.Number ?? 0);
                return true;
            }
            case FieldType.Int64:
            case FieldType.SInt64:
            case FieldType.SFixed64:
                PbNumbers.Push(L, d.Bits, true, _st.Int64);
                return true;
            case FieldType.UInt64:
            case FieldType.Fixed64:
                PbNumbers.Push(L, d.Bits, false, _st.Int64);
                return true;
            case FieldType.UInt32:
            case FieldType.Fixed32:
                lua_pushnumber(L, unchecked((uint)d.Bits));
                return true;
            default:
                lua_pushnumber(L, unchecked((int)d.Bits));
                return true;
        }
    }

    private static readonly PbDefault s_none = new() { Valid = false };

    private static PbDefault ParseDefault(PbField f)
    {
        string? text = f.DefaultText;
        FieldType kind = f.Kind;
        if (text is null)
            return f.Proto3 ? new PbDefault { Valid = true, Bytes = kind is FieldType.String or FieldType.Bytes ? [] : null } : s_none;
        switch (kind)
        {
            case FieldType.Double:
            case FieldType.Float:
                return DefaultText.TryParseFloat(text, out double d) ? new PbDefault { Valid = true, Number = d } : s_none;
            case FieldType.Bool:
                return text is "true" or "false" ? new PbDefault { Valid = true, Boolean = text == "true" } : s_none;
            case FieldType.String:
                return new PbDefault { Valid = true, Bytes = Encoding.UTF8.GetBytes(text) };
            case FieldType.Bytes:
                return new PbDefault { Valid = true, Bytes = DefaultText.Unescape(text) };
            case FieldType.Enum:
                return new PbDefault { Valid = true, Bytes = Encoding.UTF8.GetBytes(text) };
            default:
                return DefaultText.TryParseInteger(text, out ulong bits) ? new PbDefault { Valid = true, Bits = bits } : s_none;
        }
    }

    // ------------------------------------------------------------------ errors

    internal static LuaScriptException Failure(ref WireReader r) => new(r.ErrorText);

    private static LuaScriptException Mismatch(PbField f, FieldType kind, int tagAt, WireType expected, int got) =>
        new($"type mismatch for {(f.IsPacked ? "packed " : "")}{(f.Repeated ? "repeated " : "")}field '{f.Name}' at offset {tagAt + 1}, " +
            $"{Wire.WireTypeName((int)expected)} expected for type {Wire.TypeName(kind)}, got {Wire.WireTypeName(got)}");
}
