/*
 * Turns a binary message into a Lua table, following a schema type. Decode is what Lua calls;
 * DecodeBody settles the input bytes, the table to fill and the table of cached field names, and
 * DecodeStruct then walks the fields, recursing through PushStruct and the list methods.
 * PushStruct and the list methods each leave one new table on top of the Lua stack, which the
 * caller stores, so the stack order between them matters. Failures travel as exceptions up to
 * Decode, which hands them to Fail to become a Lua error.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua.Encoders.Sproto;

/// <summary>decode: reads a message along a type into Lua tables.</summary>
public static unsafe partial class SprotoCore
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(nint L)
    {
        try
        {
            return DecodeBody(L);
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int DecodeBody(nint L)
    {
        SprotoType? type = TypeArg(L);
        if (type is null) return 0;
        ReadOnlySpan<byte> data = BufferArg(L, 2, out int used);
        // Host memory given by address is read from a copy: the Lua code that runs while decoding
        // (allocations that finalize, a __newindex) may free it.
        byte[]? copy = null;
        // A Lua string needs no copy: it stays in stack slot 2 for the whole call, which keeps its
        // bytes alive.
        if (used == 2)
        {
            copy = ArrayPool<byte>.Shared.Rent(Math.Max(data.Length, 1));
            data.CopyTo(copy);
            // Rent may give a longer array, so the span is cut to the message length to keep
            // leftover bytes out of the decode.
            data = copy.AsSpan(0, data.Length);
        }
        try
        {
            // A table after the data is filled in; otherwise a new one.
            int top = LuaApi.lua_gettop(L);
            // Slot 1 is the type and the next used slots hold the data, so a target table can sit
            // at slot 3 or above after a string (used = 1), and at slot 4 or above after an
            // address and size (used = 2). Only the last argument is looked at.
            if (top <= 1 + used || LuaApi.lua_type(L, top) != LuaApi.LUA_TTABLE)
            {
                LuaApi.lua_createtable(L, 0, Math.Min(type.Fields.Length, 32));
                top = LuaApi.lua_gettop(L);
            }
            // Without __newindex the fields can be set raw; with it, each set goes through a
            // protected call in NewIndex. The pushed metafield is dropped, as only its presence
            // counts.
            bool raw = !PushMetaField(L, top, "__newindex"u8);
            if (!raw) LuaApi.lua_settop(L, top);
            CheckStack(L, 8);
            int names = PushNames(L, LuaRuntime.UpvalueIndex(1), type.Schema);
            int consumed = DecodeStruct(L, names, type, data, top, raw, 0, nested: false);
            LuaApi.lua_settop(L, top);
            LuaApi.lua_pushnumber(L, consumed);
            return 2;
        }
        finally
        {
            if (copy is not null) ArrayPool<byte>.Shared.Return(copy);
        }
    }

    /// <summary>Sets every present field into the table at <paramref name="tbl"/>; returns the bytes the struct used.</summary>
    private static int DecodeStruct(nint L, int names, SprotoType type, ReadOnlySpan<byte> data, int tbl, bool raw, int depth, bool nested)
    {
        SprotoStructReader r = nested ? SprotoStructReader.Nested(type, data) : new SprotoStructReader(type, data);
        while (r.Next(out SprotoField f, out SprotoValue v))
        {
            // Tested per field, so structs at depths 0 to 63 may hold fields, and one at depth 64
            // passes only if the reader yields none.
            if (depth >= MaxDepth) throw new SprotoException(TooDeepText);
            // The key goes on first and the value on top of it, the order that both lua_rawset and
            // NewIndex expect; both pop the pair.
            LuaApi.lua_rawgeti(L, names, f.Slot);
            if (f.IsArray) DecodeList(L, names, f, v.Bytes, depth);
            else
            {
                switch (f.Kind)
                {
                    case SprotoKind.Integer:
                        // A decimal is carried as a scaled integer: with a multiplier of 100, a
                        // stored 1200 becomes 12.
                        LuaApi.lua_pushnumber(L, f.IsDecimal ? v.Integer / f.Multiplier : v.Integer);
                        break;
                    case SprotoKind.Boolean:
                        LuaApi.lua_pushboolean(L, v.Boolean ? 1 : 0);
                        break;
                    case SprotoKind.Double:
                        LuaApi.lua_pushnumber(L, v.Double);
                        break;
                    case SprotoKind.String:
                        LuaApi.PushBytes(L, v.Bytes);
                        break;
                    default:
                        PushStruct(L, names, f.Type!, v.Bytes, depth + 1);
                        break;
                }
            }
            if (raw) LuaApi.lua_rawset(L, tbl);
            else NewIndex(L, tbl);
        }
        return r.Consumed;
    }

    /// <summary>Pushes a new table holding the nested struct in <paramref name="data"/>.</summary>
    private static void PushStruct(nint L, int names, SprotoType type, ReadOnlySpan<byte> data, int depth)
    {
        // Checked at each level, because the parent tables and pending keys stay on the stack
        // while their children are decoded.
        CheckStack(L, 8);
        LuaApi.lua_createtable(L, 0, Math.Min(type.Fields.Length, 32));
        DecodeStruct(L, names, type, data, LuaApi.lua_gettop(L), true, depth, nested: true);
    }

    /// <summary>Pushes a new table holding the list in <paramref name="data"/>.</summary>
    private static void DecodeList(nint L, int names, SprotoField f, ReadOnlySpan<byte> data, int depth)
    {
        switch (f.Kind)
        {
            case SprotoKind.Integer:
            {
                var items = new SprotoNumberList(data, doubles: false);
                LuaApi.lua_createtable(L, items.Count, 0);
                for (int i = 0; i < items.Count; i++)
                {
                    long x = items.Integer(i);
                    LuaApi.lua_pushnumber(L, f.IsDecimal ? x / f.Multiplier : x);
                    LuaApi.lua_rawseti(L, -2, i + 1);
                }
                return;
            }
            case SprotoKind.Double:
            {
                var items = new SprotoNumberList(data, doubles: true);
                LuaApi.lua_createtable(L, items.Count, 0);
                for (int i = 0; i < items.Count; i++)
                {
                    LuaApi.lua_pushnumber(L, items.Double(i));
                    LuaApi.lua_rawseti(L, -2, i + 1);
                }
                return;
            }
            case SprotoKind.Boolean:
                LuaApi.lua_createtable(L, data.Length, 0);
                for (int i = 0; i < data.Length; i++)
                {
                    LuaApi.lua_pushboolean(L, data[i] != 0 ? 1 : 0);
                    LuaApi.lua_rawseti(L, -2, i + 1);
                }
                return;
            case SprotoKind.String:
            {
                LuaApi.lua_createtable(L, 0, 0);
                var items = new SprotoBlobList(data);
                for (int i = 1; items.Next(out ReadOnlySpan<byte> s); i++)
                {
                    LuaApi.PushBytes(L, s);
                    LuaApi.lua_rawseti(L, -2, i);
                }
                return;
            }
            default:
                DecodeStructList(L, names, f, data, depth);
                return;
        }
    }

    private static void DecodeStructList(nint L, int names, SprotoField f, ReadOnlySpan<byte> data, int depth)
    {
        SprotoType element = f.Type!;
        CheckStack(L, 8);
        LuaApi.lua_createtable(L, 0, 0);
        int arr = LuaApi.lua_gettop(L);
        var items = new SprotoBlobList(data);
        for (int i = 1; items.Next(out ReadOnlySpan<byte> s); i++)
        {
            PushStruct(L, names, element, s, depth + 1);
            if (f.IsMap)
            {
                // Each round starts with the list on top, so the new struct lies at arr + 1. A map
                // entry whose two fields hold "a" and 5 becomes arr["a"] = 5 and the entry table
                // is dropped; a repeated key overwrites the earlier value.
                int entry = arr + 1;
                LuaApi.lua_rawgeti(L, names, element.Fields[0].Slot);
                LuaApi.lua_rawget(L, entry);
                if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TNIL) throw new SprotoException($"Can't find key field in [{f.Name}]");
                CheckKey(L);
                LuaApi.lua_rawgeti(L, names, element.Fields[1].Slot);
                LuaApi.lua_rawget(L, entry);
                if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TNIL) throw new SprotoException($"Can't find value field in [{f.Name}]");
                LuaApi.lua_rawset(L, arr);
                LuaApi.lua_settop(L, arr);
            }
            else if (f.KeyTag >= 0)
            {
                int entry = arr + 1;
                if (f.KeyField is { } key)
                {
                    LuaApi.lua_rawgeti(L, names, key.Slot);
                    LuaApi.lua_rawget(L, entry);
                }
                else LuaApi.lua_pushnil(L);
                if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TNIL) throw new SprotoException($"Can't find main index (tag={f.KeyTag}) in [{f.Name}]");
                CheckKey(L);
                // Moves the key under the struct, as lua_rawset wants, so the whole struct, key
                // field included, is stored under its key.
                LuaApi.lua_insert(L, -2);
                LuaApi.lua_rawset(L, arr);
            }
            else LuaApi.lua_rawseti(L, arr, i);
        }
    }

    /// <summary>A NaN read from the message cannot be a table key.</summary>
    private static void CheckKey(nint L)
    {
        // The type is tested first because lua_tonumber also converts strings, and a string is a
        // valid key. A NaN key would make lua_rawset raise a Lua error outside a protected call,
        // jumping past the managed frames.
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TNUMBER && double.IsNaN(LuaApi.lua_tonumber(L, -1))) throw new SprotoDecodeException();
    }

    /// <summary>t[key] = value for the key and value on top, metamethods included; pops both.</summary>
    private static void NewIndex(nint L, int tbl)
    {
        // Reorders the stack from key, value to function, table, key, value, the layout lua_pcall
        // takes. tbl has to be an absolute index, since the pushes shift relative ones.
        LuaApi.lua_rawgeti(L, LuaRuntime.UpvalueIndex(1), HelperNewIndex);
        LuaApi.lua_insert(L, -3);
        LuaApi.lua_pushvalue(L, tbl);
        LuaApi.lua_insert(L, -3);
        ProtectedCall(L, 3, 0);
    }
}
