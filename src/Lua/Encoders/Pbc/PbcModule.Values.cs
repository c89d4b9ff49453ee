/*
 * Turns wire data into Lua values and back, both for the callback-driven _decode and for patterns,
 * which pack and unpack a fixed list of fields as plain arguments and results. Reading runs a
 * PbcScanner over the bytes and hands each payload to PushValue; packing goes the other way, from
 * ScalarOf, StringValue or MessageValue into a WireWriter. One letter per field picks the
 * conversion, and LettersFor must accept the letters before they index a pattern's fields. Bad
 * wire data ends in the environment's LastError, while wrong arguments throw. Sub-messages can
 * travel as {pointer, size} pairs, whose native memory lives from PushPair until AnchorCollect.
 */
using System.Buffers;
using System.Runtime.InteropServices;
using Lua.Encoders.Pb;
using Lua.Encoders.Protobuf;
using static Lua.LuaApi;

namespace Lua.Encoders.Pbc;

/// <summary>_decode, the pattern functions, and the Lua values of field values.</summary>
public static unsafe partial class PbcModule
{
    /// <summary>
    /// Counts the _decode calls now nested on this thread. A callback that decodes its sub-message
    /// re-enters Decode, so this bounds recursion that no single scanner can see.
    /// </summary>
    [ThreadStatic] private static int t_decodeDepth;
    /// <summary>
    /// Writer kept between PatternPack calls to reuse its buffer; it is null while a pack is using
    /// it, so two packs can't share one.
    /// </summary>
    [ThreadStatic] private static WireWriter? t_pack;

    /// <summary>
    /// The Lua value of one value of a field, by the letter of its type code ('e' for an enum's
    /// name, which pushes nothing for a number without a name). Returns whether a value was pushed.
    /// </summary>
    private static bool PushValue(nint L, char letter, PbcField f, ulong payload, ReadOnlySpan<byte> bytes)
    {
        FieldType kind = f.Kind;
        switch (letter)
        {
            // Keeps the low 32 bits and reads them as signed: 0xFFFFFFFF arrives in Lua as -1.
            case 'i': lua_pushnumber(L, unchecked((int)(uint)PbcValues.IntegerBits(kind, payload))); return true;
            case 'r': lua_pushnumber(L, PbcValues.Real(kind, payload)); return true;
            case 'b': lua_pushboolean(L, payload != 0 ? 1 : 0); return true;
            case 's': PushBytes(L, bytes); return true;
            case 'm': PushPair(L, bytes); return true;
            case 'x': PushUInt64(L, PbcValues.IntegerBits(kind, payload)); return true;
            // The low 32 bits are widened with zeros into a pointer value, so 0 becomes NULL;
            // ScalarOf takes the same 32 bits back out.
            case 'p': lua_pushlightuserdata(L, (void*)(nuint)(uint)PbcValues.IntegerBits(kind, payload)); return true;
            // 'd' reads the 64 bits as signed and 'u' as unsigned: all bits set gives -1 here but
            // about 1.8e19 there. Both become a double, so magnitudes above 2^53 may be rounded.
            case 'd': lua_pushnumber(L, unchecked((long)PbcValues.IntegerBits(kind, payload))); return true;
            case 'u': lua_pushnumber(L, PbcValues.IntegerBits(kind, payload)); return true;
            default:
                byte[]? name = f.Enum?.NameOf(unchecked((int)(uint)payload));
                // Nothing is on the stack in this case, so a caller that needs a value must push
                // one itself.
                if (name is null) return false;
                PushBytes(L, name);
                return true;
        }
    }

    /// <summary>The letter <see cref="PushValue"/> uses for a type code; enums give their names.</summary>
    private static char DecodeLetter(PbcField f) => (f.Code & 127) == 4 ? 'e' : char.ToLowerInvariant(PbcPattern.LetterOf(f));

    // ------------------------------------------------------------------ _decode

    /// <summary>
    /// _decode(env, callback, target, type, bytes): sets target[name] for each known field in wire
    /// order (arrays for repeated fields, made anew by their first value); sub-messages become what
    /// callback(type name, bytes) returns. False, with the error text set, for an unknown type or
    /// bad data.
    /// </summary>
    private static int Decode(nint L)
    {
        PbcEnv env = EnvArg(L, 1);
        if (lua_type(L, 2) != LUA_TFUNCTION) throw PbLua.TypeError(L, 2, "function");
        if (lua_type(L, 3) != LUA_TTABLE) throw PbLua.TypeError(L, 3, "table");
        // An unknown type is not thrown here; null is kept and reported below as a false result
        // with an error text.
        PbcMessage? type = env.FindMessage(TextArg(L, 4));
        byte[]? rented = null;
        int[]? slots = null;
        // Top of the stack with just the arguments on it; going back to it later drops every array
        // DecodeInto left there.
        int base_ = lua_gettop(L);
        try
        {
            ReadOnlySpan<byte> data = BytesArg(L, 5, ref rented);
            string? error;
            if (type is null) error = "Proto not found";
            else if (t_decodeDepth >= PbcScanner.MaxDepth) error = PbcScanner.TooDeep;
            else
            {
                int n = type.Fields.Length;
                // Two ints per field: entries 0 to n-1 hold stack slots, n to 2n-1 hold element
                // counts. With n = 3, the field with index 1 uses entries 1 and 4. A rented array
                // still holds old contents, so the part in use must be cleared for 0 to mean "no
                // array yet".
                slots = ArrayPool<int>.Shared.Rent(Math.Max(2 * n, 1));
                slots.AsSpan(0, 2 * n).Clear();
                t_decodeDepth++;
                try
                {
                    error = DecodeInto(L, type, data, slots, n);
                }
                finally
                {
                    // In a finally, because an error thrown out of a callback would otherwise
                    // leave the count too high for later decodes on this thread.
                    t_decodeDepth--;
                }
            }
            lua_settop(L, base_);
            // Success leaves the previous error text as it was, so the text means something just
            // after a false result. Fields stored before the error stay in the target table.
            if (error is not null) env.LastError = error;
            lua_pushboolean(L, error is null ? 1 : 0);
            return 1;
        }
        finally
        {
            Return(rented);
            if (slots is not null) ArrayPool<int>.Shared.Return(slots);
        }
    }

    /// <summary>Decodes into the table at 3; <paramref name="slots"/> holds per field the stack slot of its array, then its count.</summary>
    private static string? DecodeInto(nint L, PbcMessage type, ReadOnlySpan<byte> data, int[] slots, int n)
    {
        if (lua_checkstack(L, 16) == 0) throw new LuaScriptException("stack overflow");
        var s = new PbcScanner(type, data);
        while (s.Next(out PbcField f, out ulong payload, out int start, out int length))
        {
            ReadOnlySpan<byte> bytes = data.Slice(start, length);
            if (!f.Repeated)
            {
                // A field that occurs again overwrites its earlier value, so the last one wins. An
                // enum number without a name stores nil, which also clears an earlier value;
                // rawset needs a key and a value on the stack either way.
                PushBytes(L, f.NameBytes);
                if (!PushDecoded(L, f, payload, bytes)) lua_pushnil(L);
                lua_rawset(L, 3);
                continue;
            }
            int slot = slots[f.Index];
            // Stack indices start at 1, so 0 is free to mean that this field has no array yet.
            if (slot == 0)
            {
                // Each repeated field leaves its array on the stack until the decode ends, so the
                // space asked for at the start can't cover them and more is requested per array.
                if (lua_checkstack(L, 8) == 0) throw new LuaScriptException("stack overflow");
                lua_createtable(L, 0, 0);
                PushBytes(L, f.NameBytes);
                // The copy goes into the target with the name and is popped by rawset; the first
                // reference stays on top, and its index is what gets remembered.
                lua_pushvalue(L, -2);
                lua_rawset(L, 3);
                slot = slots[f.Index] = lua_gettop(L);
            }
            // The count grows only when a value was pushed, so unnamed enum numbers leave no gap:
            // 1, 99, 2 with 99 unnamed fills positions 1 and 2.
            if (PushDecoded(L, f, payload, bytes)) lua_rawseti(L, slot, ++slots[n + f.Index]);
        }
        return s.Error;
    }

    /// <summary>
    /// Pushes one field value, calling the script's callback at stack index 2 for a message. That
    /// branch reports a pushed value even if the callback returned nil, so in a repeated field a
    /// nil result leaves a hole and still uses up a position.
    /// </summary>
    private static bool PushDecoded(nint L, PbcField f, ulong payload, ReadOnlySpan<byte> bytes)
    {
        if (f.Kind != FieldType.Message) return PushValue(L, DecodeLetter(f), f, payload, bytes);
        lua_pushvalue(L, 2);
        PushBytes(L, f.RefName);
        PushBytes(L, bytes);
        PbLua.Call(L, 2, 1);
        return true;
    }

    // ------------------------------------------------------------------ patterns

    private static int PatternNew(nint L)
    {
        PbcEnv env = EnvArg(L, 1);
        ReadOnlySpan<byte> name = TextArg(L, 2), format = TextArg(L, 3);
        PbcMessage? type = env.FindMessage(name);
        PbcPattern? p = type is null ? null : PbcPattern.Create(type, format);
        if (p is null) throw new LuaScriptException($"create patten {Text(name)} ({Text(format)}) failed");
        // Must come before PushHandle, since the object's handle is 0 until it is added. The
        // handle table also keeps the pattern reachable until it is removed.
        PbcHandles.Add(p, PbcHandles.Pattern);
        PushHandle(L, p);
        return 1;
    }

    /// <summary>
    /// Takes the handle out of the live table, so a script still holding the light userdata can no
    /// longer reach the pattern through it.
    /// </summary>
    private static int PatternDelete(nint L)
    {
        PbcHandles.Remove(PatternArg(L, 1));
        return 0;
    }

    /// <summary>
    /// Eight bytes per letter plus eight more: two letters give 24. The pack and unpack functions
    /// accept a size as their third argument but don't read it.
    /// </summary>
    private static int PatternSize(nint L)
    {
        ReadOnlySpan<byte> letters = CheckedLetters(L, 1);
        lua_pushnumber(L, 8.0 * (letters.Length + 1));
        return 1;
    }

    /// <summary>
    /// Checks that each byte is a known letter, without looking at a pattern; an empty string
    /// passes.
    /// </summary>
    private static ReadOnlySpan<byte> CheckedLetters(nint L, int idx)
    {
        ReadOnlySpan<byte> letters = TextArg(L, idx);
        foreach (byte c in letters)
            if (!PbcPattern.IsLetter(c)) throw PbLua.ArgError(L, idx, $"invalid format letter '{(char)c}'");
        return letters;
    }

    /// <summary>The letters at <paramref name="idx"/>, checked against the pattern's fields.</summary>
    private static ReadOnlySpan<byte> LettersFor(nint L, PbcPattern p, int idx)
    {
        ReadOnlySpan<byte> letters = CheckedLetters(L, idx);
        if (letters.Length != p.Fields.Length)
            throw PbLua.ArgError(L, idx, $"{letters.Length} letters for a pattern of {p.Fields.Length} fields");
        // The comparison is exact, case included. The length check above keeps the index within
        // the pattern's fields.
        for (int i = 0; i < letters.Length; i++)
            if (letters[i] != PbcPattern.LetterOf(p.Fields[i]))
                throw PbLua.ArgError(L, idx, $"letter '{(char)letters[i]}' does not fit field '{p.Fields[i].Name}'");
        return letters;
    }

    /// <summary>_pattern_pack(pattern, letters, size, values...): one value per field, written in ascending field order.</summary>
    private static int PatternPack(nint L)
    {
        PbcPattern p = PatternArg(L, 1);
        ReadOnlySpan<byte> letters = LettersFor(L, p, 2);
        WireWriter w = t_pack ?? new WireWriter(256);
        t_pack = null;
        try
        {
            w.Clear();
            // Positions refer to the pattern's own order, which is also the order of the
            // arguments. For fields numbered 5 and 2, the second value, argument 5, is written
            // first.
            foreach (int pos in p.Ascending)
            {
                PbcField f = p.Fields[pos];
                int idx = 4 + pos;
                // Setting bit 0x20 lowers the letter ('I' becomes 'i'), so case plays no part in
                // choosing the conversion.
                char letter = (char)(letters[pos] | 0x20);
                int vt = lua_type(L, idx);
                // Covers both nil and an argument that was not passed; the field is left out of
                // the output.
                if (vt <= LUA_TNIL) continue;
                if (!f.Repeated)
                {
                    PackValue(L, w, f, letter, idx, idx, f.OmitsDefault);
                    continue;
                }
                if (vt != LUA_TTABLE) throw PbLua.TypeError(L, idx, "table");
                if (lua_checkstack(L, 4) == 0) throw new LuaScriptException("stack overflow");
                // Remembers where the record begins, so that an empty packed list can take back
                // its tag and length.
                int start = w.Length, mark = 0, count = 0;
                if (f.Packed)
                {
                    w.WriteTag(f.Number, WireType.Bytes);
                    mark = w.BeginLength();
                }
                for (int i = 1; ; i++)
                {
                    lua_rawgeti(L, idx, i);
                    // The first nil ends the list, so elements after a hole are not written. That
                    // nil is still on the stack and is popped after the loop.
                    if (lua_type(L, -1) == LUA_TNIL) break;
                    if (f.Packed) PbcWriter.Put(w, Wire.WireTypeOf(f.Kind), ScalarOf(L, f, letter, lua_gettop(L), idx));
                    else PackValue(L, w, f, letter, lua_gettop(L), idx, false);
                    lua_settop(L, -2);
                    count++;
                }
                lua_settop(L, -2);
                if (!f.Packed) continue;
                if (count == 0) w.Truncate(start);
                else w.EndLength(mark);
            }
            PushBytes(L, w.Written);
            return 1;
        }
        finally
        {
            // A buffer grown past 1 MiB is shrunk again, so one large message doesn't hold its
            // memory on this thread.
            if (w.Capacity > 1 << 20) w.Reset(256);
            t_pack = w;
        }
    }

    /// <summary>One record of a field from the Lua value at <paramref name="vidx"/>; errors name argument <paramref name="arg"/>.</summary>
    private static void PackValue(nint L, WireWriter w, PbcField f, char letter, int vidx, int arg, bool omitDefault)
    {
        if (letter is 's' or 'm')
        {
            ReadOnlySpan<byte> bytes = letter == 's' ? StringValue(L, vidx, arg) : MessageValue(L, vidx, arg);
            // Only strings are left out when equal to the default; an empty sub-message is still
            // written, which keeps its presence visible.
            if (omitDefault && letter == 's' && bytes.SequenceEqual(f.Default.Bytes)) return;
            w.WriteTag(f.Number, WireType.Bytes);
            w.WriteBytes(bytes);
            return;
        }
        FieldType kind = f.Kind;
        ulong payload = ScalarOf(L, f, letter, vidx, arg);
        if (omitDefault && PbcValues.IsDefault(kind, payload, f.Default.Payload)) return;
        WireType wt = Wire.WireTypeOf(kind);
        w.WriteTag(f.Number, wt);
        PbcWriter.Put(w, wt, payload);
    }

    /// <summary>
    /// Converts a Lua value to the payload form the writer and the default check use. Letters 's'
    /// and 'm' must be handled before this, as they would fall into the light userdata arm. For 'b'
    /// Lua's truth rule applies, so the number 0 counts as true.
    /// </summary>
    private static ulong ScalarOf(nint L, PbcField f, char letter, int vidx, int arg)
    {
        FieldType kind = f.Kind;
        return letter switch
        {
            'i' => PbcValues.Payload(kind, PbcValues.Int32Bits(NumberValue(L, vidx, arg))),
            'r' => PbcValues.RealPayload(kind, NumberValue(L, vidx, arg)),
            'b' => PbcValues.Payload(kind, lua_toboolean(L, vidx) != 0 ? 1UL : 0UL),
            'd' => PbcValues.Payload(kind, PbcValues.Int64Bits(NumberValue(L, vidx, arg))),
            'u' => PbcValues.Payload(kind, Unsigned(NumberValue(L, vidx, arg))),
            'x' => PbcValues.Payload(kind, Int64Arg(L, vidx)),
            _ => lua_type(L, vidx) == LUA_TLIGHTUSERDATA
                ? PbcValues.Payload(kind, (uint)(nuint)lua_touserdata(L, vidx))
                : throw new LuaScriptException("Need a lightuserdata for int32"),
        };
    }

    /// <summary>
    /// Numeric strings such as "12" pass too, as lua_isnumber accepts them.
    /// </summary>
    private static double NumberValue(nint L, int vidx, int arg)
    {
        if (lua_isnumber(L, vidx) == 0) throw PbLua.ArgError(L, arg, $"number expected, got {TypeName(L, vidx)}");
        return lua_tonumber(L, vidx);
    }

    /// <summary>A number for an unsigned field: negatives are refused.</summary>
    private static ulong Unsigned(double d) =>
        d < 0 ? throw new LuaScriptException($"negative number : {LuaNumbers.ToLuaText(d)} passed to unsigned field") : PbcValues.UInt64Bits(d);

    private static ReadOnlySpan<byte> StringValue(nint L, int vidx, int arg)
    {
        if (lua_type(L, vidx) is not (LUA_TSTRING or LUA_TNUMBER))
            throw PbLua.ArgError(L, arg, $"string expected, got {TypeName(L, vidx)}");
        return TextArg(L, vidx);
    }

    /// <summary>A sub-message's bytes: a string, or a {light userdata, size} pair of host memory.</summary>
    private static ReadOnlySpan<byte> MessageValue(nint L, int vidx, int arg)
    {
        int t = lua_type(L, vidx);
        if (t == LUA_TSTRING) return TextArg(L, vidx);
        if (t != LUA_TTABLE) throw PbLua.ArgError(L, arg, $"string or {{pointer, size}} expected, got {TypeName(L, vidx)}");
        lua_rawgeti(L, vidx, 1);
        lua_rawgeti(L, vidx, 2);
        // The address -1 marks a first element that is no light userdata. NULL can't serve for
        // that, because {NULL, 0} is a valid empty message, the one PushPair makes.
        void* start = lua_type(L, -2) == LUA_TLIGHTUSERDATA ? lua_touserdata(L, -2) : (void*)-1;
        // A fractional size is cut, 4.7 to 4. A missing size becomes -1, and NaN passes through;
        // both fail the range test below.
        double size = lua_type(L, -1) == LUA_TNUMBER ? Math.Truncate(lua_tonumber(L, -1)) : -1;
        lua_settop(L, -3);
        if (start == null && size == 0) return default;
        // Read before any allocation: the bytes go straight into the writer.
        if (start == (void*)-1 || !(size is >= 0 and <= int.MaxValue) || !HostMemory.TryGet(start, (long)size, out ReadOnlySpan<byte> bytes))
            throw PbLua.ArgError(L, arg, "not host memory of that size");
        return bytes;
    }

    /// <summary>_pattern_unpack(pattern, letters, size, bytes): one value per field (its default when absent), or nothing for bad data.</summary>
    private static int PatternUnpack(nint L)
    {
        PbcPattern p = PatternArg(L, 1);
        ReadOnlySpan<byte> letters = LettersFor(L, p, 2);
        int n = p.Fields.Length;
        byte[]? rented = null;
        ulong[] payloads = ArrayPool<ulong>.Shared.Rent(Math.Max(n, 1));
        int[] spans = ArrayPool<int>.Shared.Rent(Math.Max(3 * n, 1));
        try
        {
            ReadOnlySpan<byte> data = BytesArg(L, 4, ref rented);
            if (lua_checkstack(L, n + 16) == 0) throw new LuaScriptException("too many results to unpack");
            int base_ = lua_gettop(L);
            // Reserves one stack slot per result, so position i is at base_ + 1 + i and arrays can
            // be filled in place while scanning.
            for (int i = 0; i < n; i++) lua_pushnil(L);
            // spans: start, length (-1 while absent), count of each position
            for (int i = 0; i < n; i++)
            {
                // Rented arrays hold old data, so the absent mark and the count are set here.
                // Starts and payloads need no reset, being read only once a length is stored.
                spans[3 * i + 1] = -1;
                spans[3 * i + 2] = 0;
            }
            var s = new PbcScanner(p.Type, data);
            while (s.Next(out PbcField f, out ulong payload, out int start, out int length))
            {
                // Positions are stored 1-based with 0 for a field outside the pattern, which gives
                // -1 here and is skipped.
                int pos = p.Position[f.Index] - 1;
                if (pos < 0) continue;
                if (!f.Repeated)
                {
                    // Just the place of the value is noted; conversion waits until the scan has
                    // succeeded. A later occurrence overwrites this, so the last one wins.
                    payloads[pos] = payload;
                    spans[3 * pos] = start;
                    spans[3 * pos + 1] = length;
                    continue;
                }
                int slot = base_ + 1 + pos;
                if (lua_type(L, slot) != LUA_TTABLE)
                {
                    lua_createtable(L, 0, 0);
                    lua_replace(L, slot);
                }
                PushValue(L, (char)(letters[pos] | 0x20), f, payload, data.Slice(start, length));
                lua_rawseti(L, slot, ++spans[3 * pos + 2]);
            }
            if (s.Error is not null)
            {
                p.Type.Env.LastError = s.Error;
                // Drops the reserved slots with any partly filled arrays, so bad data yields no
                // results at all.
                lua_settop(L, base_);
                return 0;
            }
            for (int pos = 0; pos < n; pos++)
            {
                PbcField f = p.Fields[pos];
                int slot = base_ + 1 + pos;
                if (f.Repeated)
                {
                    // Filled during the scan already; a repeated field that never occurred gets an
                    // empty table instead of a default.
                    if (lua_type(L, slot) == LUA_TTABLE) continue;
                    lua_createtable(L, 0, 0);
                }
                else if (spans[3 * pos + 1] >= 0)
                {
                    PushValue(L, (char)(letters[pos] | 0x20), f, payloads[pos], data.Slice(spans[3 * pos], spans[3 * pos + 1]));
                }
                else
                {
                    PbcDefault d = f.Default;
                    PushValue(L, (char)(letters[pos] | 0x20), f, d.Payload, d.Bytes);
                }
                // Pops the value into its reserved slot, which leaves exactly the n results on top
                // of the stack, in pattern order, for the return.
                lua_replace(L, slot);
            }
            return n;
        }
        finally
        {
            Return(rented);
            ArrayPool<ulong>.Shared.Return(payloads);
            ArrayPool<int>.Shared.Return(spans);
        }
    }

    // ------------------------------------------------------------------ {pointer, size} pairs

    /// <summary>
    /// Pushes {light userdata, size} over a native copy of <paramref name="bytes"/>, registered as
    /// host memory while the pair table lives (a weak-keyed anchor frees it after the table is
    /// collected). Empty bytes give {NULL, 0}.
    /// </summary>
    private static void PushPair(nint L, ReadOnlySpan<byte> bytes)
    {
        lua_createtable(L, 2, 0);
        int pair = lua_gettop(L);
        void* p = null;
        if (bytes.Length > 0)
        {
            // The anchor is made, zeroed and given its metatable before any native memory exists,
            // so an error up to that point leaves nothing to free and a collected anchor finds 0.
            nint* anchor = (nint*)lua_newuserdata(L, (nuint)sizeof(nint));
            *anchor = 0;
            PbLua.PushRegistry(L, AnchorMeta);
            lua_setmetatable(L, -2);
            p = NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(p, bytes.Length));
            HostMemory.Register(p, bytes.Length);
            *anchor = (nint)p;
            // Stores anchors[pair] = anchor. The pair table is what keeps the memory valid: a
            // pointer copied out of it does not.
            PbLua.PushRegistry(L, Anchors);
            lua_pushvalue(L, pair);
            lua_pushvalue(L, -3);
            lua_rawset(L, -3);
            lua_settop(L, pair);
        }
        lua_pushlightuserdata(L, p);
        lua_rawseti(L, pair, 1);
        lua_pushnumber(L, bytes.Length);
        lua_rawseti(L, pair, 2);
    }

    /// <summary>
    /// Finalizer of an anchor. The stored address is zeroed first, so a second run frees nothing,
    /// and the block is unregistered before it is freed, so MessageValue can't be given freed
    /// memory.
    /// </summary>
    private static int AnchorCollect(nint L)
    {
        if (!PbLua.Is(L, 1, AnchorMeta)) return 0;
        nint* anchor = (nint*)lua_touserdata(L, 1);
        void* p = (void*)*anchor;
        *anchor = 0;
        if (p != null)
        {
            HostMemory.Unregister(p);
            NativeMemory.Free(p);
        }
        return 0;
    }
}
