/*
 * Lets Lua scripts read protobuf wire bytes piece by piece through a cursor with nested windows. A
 * slice userdata owns a managed cursor holding a raw pointer into a Lua string, and slot 1 of the
 * userdata's environment table references that string, so the pointer and the slot must change
 * together: Attach sets both and Detach clears both. Unpacking walks a format string, builds a
 * wire reader at the cursor for each item, pushes the result and then writes the reader's position
 * back. Entering pushes a narrower window and leaving pops it, with the outermost window kept.
 */
using Lua.Encoders.Protobuf;
using static Lua.LuaApi;

namespace Lua.Encoders.Pb;

/// <summary>
/// A read cursor over a Lua string, with a stack of views (levels) entered into length-delimited
/// records. The string is kept alive by the slice userdata's environment table; a slice made from
/// a buffer or another slice reads a copy, so a later change of the buffer cannot move the bytes.
/// Offsets are 0-based from the string's start.
/// </summary>
internal sealed unsafe class PbSlice
{
    /// <summary>
    /// Pos, Start and End are absolute offsets into the string even for nested levels. End is
    /// exclusive, and Start &lt;= Pos &lt;= End must hold.
    /// </summary>
    public struct Level
    {
        public int Pos, Start, End;
    }

    /// <summary>
    /// Raw pointer into the Lua string's own memory, valid only while the environment table or a
    /// stack slot references that string.
    /// </summary>
    public byte* Base;
    public int Size;
    /// <summary>
    /// Holds at least one entry, because Init adds one after clearing and Leave stops at one.
    /// Current relies on this.
    /// </summary>
    public readonly List<Level> Levels = new() { default };

    public Level Current => Levels[^1];

    /// <summary>
    /// Ignores the current level. Readers cut it at the level's End instead of using View, so their
    /// positions stay absolute.
    /// </summary>
    public ReadOnlySpan<byte> All => new(Base, Size);

    /// <summary>The bytes left in the current view.</summary>
    public ReadOnlySpan<byte> View
    {
        get
        {
            Level c = Current;
            return new ReadOnlySpan<byte>(Base + c.Pos, c.End - c.Pos);
        }
    }

    public void SetPos(int pos)
    {
        // Level is a struct, so this is a copy that has to be stored back into the list.
        Level c = Levels[^1];
        c.Pos = Math.Clamp(pos, c.Start, c.End);
        Levels[^1] = c;
    }

    public void Init(byte* data, int size, int start, int length)
    {
        Base = data;
        Size = size;
        // Levels entered earlier hold offsets into the previous string, so they are dropped along
        // with it.
        Levels.Clear();
        Levels.Add(new Level { Pos = start, Start = start, End = start + length });
    }
}

/// <summary>The <c>pb.slice</c> module: slices over wire data and the format reader.</summary>
internal static unsafe class PbSliceModule
{
    public static void Register(nint L, int module)
    {
        PbHost.Set(L, module, "new", &New);
        PbHost.Set(L, module, "reset", &Reset);
        PbHost.Set(L, module, "delete", &Delete);
        PbHost.Set(L, module, "unpack", &Unpack);
        PbHost.Set(L, module, "enter", &Enter);
        PbHost.Set(L, module, "leave", &Leave);
        PbHost.Set(L, module, "level", &Level);
        PbHost.Set(L, module, "tohex", &PbModule.ToHex);
        PbHost.Set(L, module, "result", &PbModule.Result);
        PbHost.Set(L, module, "fromhex", &PbModule.FromHex);
    }

    public static void RegisterMeta(nint L, int meta, int module)
    {
        lua_pushvalue(L, module);
        RawSetField(L, meta, "__index");
        PbHost.Set(L, meta, "__len", &Len);
        PbHost.Set(L, meta, "__gc", &Gc);
        PbHost.Set(L, meta, "__tostring", &ToString);
    }

    /// <summary>
    /// A slice emptied by Delete still passes, since its handle remains. Once Gc has zeroed the
    /// handle, this throws a type error.
    /// </summary>
    private static PbSlice Check(nint L, int idx) =>
        PbLua.Target<PbSlice>(L, idx, PbLua.SliceMeta) ?? throw PbLua.TypeError(L, idx, "pb.Slice");

    /// <summary>slice.new(data [, i [, j]]), also slice(data, ...) through the module's __call.</summary>
    private static int New(nint L)
    {
        if (lua_type(L, 1) == LUA_TTABLE) lua_remove(L, 1); // called as slice(...)
        // Pads missing range arguments with nil, so the userdata pushed next cannot be mistaken
        // for one.
        lua_settop(L, 3);
        var s = new PbSlice();
        PbLua.PushUserdata(L, s, PbLua.SliceMeta);
        int ud = lua_gettop(L);
        // Without a table of its own, the userdata would share the creating function's
        // environment, and slot 1 would be overwritten by other slices.
        lua_createtable(L, 1, 0);
        lua_setfenv(L, ud);
        if (lua_type(L, 1) > LUA_TNIL) Attach(L, s, ud, 1);
        lua_settop(L, ud);
        return 1;
    }

    /// <summary>Points the slice at the data argument at <paramref name="arg"/> (with the optional range after it).</summary>
    private static void Attach(nint L, PbSlice s, int ud, int arg)
    {
        // A slice or buffer is copied into a new string that takes the argument's place. A wrong
        // type throws here, before the slice has changed, so a failed reset keeps the old data.
        if (lua_type(L, arg) != LUA_TSTRING)
        {
            ReadOnlySpan<byte> data = PbLua.CheckData(L, arg);
            PbLua.PushBytes(L, data);
            lua_replace(L, arg);
        }
        nuint len;
        byte* p = lua_tolstring_string(L, arg, &len);
        (int start, int length) = PbLua.Range(L, arg + 1, arg + 2, (int)len);
        lua_getfenv(L, ud);
        lua_pushvalue(L, arg);
        lua_rawseti(L, -2, 1);
        lua_settop(L, -2);
        // Size stays the whole string and only the level is narrowed: "abcdef" with range 2, -2
        // gives start 1 and length 4, so the level runs from 1 to 5.
        s.Init(p, (int)len, start, length);
    }

    /// <summary>
    /// Releases the string for collection and clears the pointer in the same step. The userdata
    /// keeps its managed object, so a later reset can attach new data.
    /// </summary>
    private static void Detach(nint L, PbSlice s, int ud)
    {
        lua_getfenv(L, ud);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_pushnil(L);
            lua_rawseti(L, -2, 1);
        }
        lua_settop(L, -2);
        s.Init(null, 0, 0, 0);
    }

    private static int Reset(nint L)
    {
        PbSlice s = Check(L, 1);
        lua_settop(L, 4);
        if (lua_type(L, 2) > LUA_TNIL) Attach(L, s, 1, 2);
        else Detach(L, s, 1);
        lua_settop(L, 1);
        return 1;
    }

    private static int Delete(nint L)
    {
        PbSlice s = Check(L, 1);
        Detach(L, s, 1);
        return 0;
    }

    /// <summary>
    /// Frees the GC handle, which would otherwise keep the PbSlice object alive for good.
    /// </summary>
    private static int Gc(nint L)
    {
        PbLua.FreeUserdata(L, 1, PbLua.SliceMeta);
        return 0;
    }

    /// <summary>
    /// Counts from the cursor, not from the level's start: a level from 0 to 6 with Pos 2 has
    /// length 4.
    /// </summary>
    private static int Len(nint L)
    {
        lua_pushnumber(L, Check(L, 1).View.Length);
        return 1;
    }

    private static int ToString(nint L)
    {
        Check(L, 1);
        return PbHost.PushAddress(L, 1, "pb.Slice");
    }

    private static int Enter(nint L)
    {
        PbSlice s = Check(L, 1);
        // The outermost level counts towards the limit.
        if (s.Levels.Count >= PbLua.MaxDepth) throw new LuaScriptException($"slice nesting too deep (limit {PbLua.MaxDepth})");
        PbSlice.Level c = s.Current;
        PbSlice.Level next;
        if (lua_type(L, 2) <= LUA_TNIL)
        {
            // The span ends at the level's End, so a record cannot run on into the enclosing
            // level's bytes.
            var r = new WireReader(s.All[..c.End], 0) { Position = c.Pos };
            if (!r.TryReadLengthDelimited(out int start, out int length))
                throw new LuaScriptException($"bytes wireformat expected at offset {c.Pos + 1}");
            // The parent steps over the record before the child is pushed, so reading resumes
            // behind it after leave. With bytes 03 61 62 63 64 at Pos 0, the child covers 1 to 4
            // and the parent moves to 4.
            s.SetPos(r.Position);
            next = new PbSlice.Level { Pos = start, Start = start, End = start + length };
        }
        else
        {
            (int start, int length) = PbLua.Range(L, 2, 3, c.End - c.Start);
            // An explicit range counts from the level's Start, not its Pos, and leaves the
            // parent's cursor alone. In a level from 10 to 20, enter(3, 5) gives a child from 12
            // to 15.
            next = new PbSlice.Level { Pos = c.Start + start, Start = c.Start + start, End = c.Start + start + length };
        }
        s.Levels.Add(next);
        lua_settop(L, 1);
        return 1;
    }

    private static int Leave(nint L)
    {
        PbSlice s = Check(L, 1);
        // The default is one level. Zero or a negative count pops nothing, and a large count stops
        // at the outermost level.
        long n = lua_type(L, 2) <= LUA_TNIL ? 1 : (long)lua_tonumber(L, 2);
        while (n-- > 0 && s.Levels.Count > 1) s.Levels.RemoveAt(s.Levels.Count - 1);
        lua_settop(L, 1);
        lua_pushnumber(L, s.Levels.Count);
        return 2;
    }

    private static int Level(nint L)
    {
        PbSlice s = Check(L, 1);
        if (lua_type(L, 2) <= LUA_TNIL)
        {
            lua_pushnumber(L, s.Levels.Count);
            return 1;
        }
        long n = (long)lua_tonumber(L, 2);
        // Negative numbers count from the innermost level: with 3 levels, -1 becomes 3. Zero or an
        // out-of-range number returns no values.
        if (n < 0) n += s.Levels.Count + 1;
        if (n < 1 || n > s.Levels.Count) return 0;
        PbSlice.Level l = s.Levels[(int)n - 1];
        lua_pushnumber(L, l.Pos + 1);
        lua_pushnumber(L, l.Start + 1);
        // An exclusive 0-based end equals an inclusive 1-based one, so nothing is added: offsets 1
        // to 4 are reported as 2 and 4.
        lua_pushnumber(L, l.End);
        return 3;
    }

    /// <summary>
    /// The cursor of slice.unpack over plain data, lent to one call at a time: an allocation may
    /// run a finalizer that unpacks again, and that call then makes its own.
    /// </summary>
    [ThreadStatic]
    private static PbSlice? t_spare;

    /// <summary>s:unpack(fmt, ...) or slice.unpack(data, fmt, ...).</summary>
    private static int Unpack(nint L)
    {
        PbSlice? s = PbLua.Target<PbSlice>(L, 1, PbLua.SliceMeta);
        // A real slice keeps its advanced cursor between calls, while plain data is read from its
        // beginning each time.
        if (s is not null) return UnpackFrom(L, s);
        PbSlice temp = t_spare ?? new PbSlice();
        t_spare = null;
        try
        {
            ReadOnlySpan<byte> data = PbLua.CheckData(L, 1);
            // Buffer bytes are copied into a string at index 1, and that stack slot keeps them in
            // place and alive during the read.
            if (lua_type(L, 1) != LUA_TSTRING)
            {
                PbLua.PushBytes(L, data);
                lua_replace(L, 1);
            }
            nuint len;
            byte* p = lua_tolstring_string(L, 1, &len);
            temp.Init(p, (int)len, 0, (int)len);
            return UnpackFrom(L, temp);
        }
        finally
        {
            // Runs on errors too, so the spare cursor does not hold a pointer to a string that may
            // be collected after this call.
            temp.Init(null, 0, 0, 0);
            t_spare = temp;
        }
    }

    private static int UnpackFrom(nint L, PbSlice s)
    {
        if (lua_type(L, 2) != LUA_TSTRING) throw PbLua.TypeError(L, 2, "string");
        ReadOnlySpan<byte> fmt = PbNumbers.StringAt(L, 2);
        PbState st = PbLua.Options(L);
        // Results pile up above top, so the return count is the difference. Extra arguments start
        // at 3 and are used up in order by '*', '+' and 'c'.
        int top = lua_gettop(L), arg = 3;
        for (int k = 0; k < fmt.Length; k++)
        {
            byte c = fmt[k];
            if (lua_checkstack(L, 4) == 0) throw new LuaScriptException("too many results to unpack");
            PbSlice.Level cur = s.Current;
            switch (c)
            {
                // The three position codes continue past the end check below, so they also work
                // when the view is used up.
                case (byte)'@':
                    lua_pushnumber(L, cur.Pos - cur.Start + 1);
                    continue;
                case (byte)'*':
                {
                    long p = (long)lua_tonumber(L, arg++);
                    long len = cur.End - cur.Start;
                    // With a level of 10 bytes, -1 becomes 10 and lands on the last byte. SetPos
                    // then holds the result within the level.
                    if (p < 0) p += len + 1;
                    s.SetPos((int)Math.Clamp(cur.Start + p - 1, int.MinValue, int.MaxValue));
                    continue;
                }
                case (byte)'+':
                    s.SetPos((int)Math.Clamp(cur.Pos + (long)lua_tonumber(L, arg++), int.MinValue, int.MaxValue));
                    continue;
            }
            // At the end of the level one nil is pushed and the rest of the format is skipped,
            // unknown letters included.
            if (cur.Pos >= cur.End)
            {
                lua_pushnil(L);
                return lua_gettop(L) - top;
            }
            var r = new WireReader(s.All[..cur.End], 0) { Position = cur.Pos };
            ReadOne(L, st, ref r, c, ref arg);
            // Reached only after a successful read: if ReadOne throws, the cursor stays at the
            // failed item, while earlier items remain consumed.
            s.SetPos(r.Position);
        }
        return lua_gettop(L) - top;
    }

    private static void ReadOne(nint L, PbState st, ref WireReader r, byte c, ref int arg)
    {
        switch (c)
        {
            case (byte)'s':
            case (byte)'t':
            case (byte)'S':
                if (!r.TryReadBytes(out ReadOnlySpan<byte> bytes)) throw Failure(ref r);
                PbLua.PushBytes(L, bytes);
                return;
            case (byte)'c':
            {
                long n = (long)lua_tonumber(L, arg++);
                // Checked as a long, so the casts to int below cannot overflow.
                if (n < 0 || n > r.Remaining)
                    throw new LuaScriptException($"unfinished bytes (len {n} at offset {r.Offset + 1})");
                PbLua.PushBytes(L, r.Data.Slice(r.Position, (int)n));
                r.Position += (int)n;
                return;
            }
            case (byte)'d':
            case (byte)'x':
            case (byte)'y':
            case (byte)'f':
            {
                if (!r.TryReadFixed32(out uint v)) throw Failure(ref r);
                lua_pushnumber(L, c switch
                {
                    (byte)'y' => unchecked((int)v),
                    (byte)'f' => BitConverter.UInt32BitsToSingle(v),
                    _ => v,
                });
                return;
            }
            case (byte)'q':
            case (byte)'X':
            case (byte)'Y':
            case (byte)'F':
            {
                if (!r.TryReadFixed64(out ulong v)) throw Failure(ref r);
                // 'F' reinterprets the bits as a double. The others follow the state's int64 mode:
                // with all 64 bits set, 'Y' gives the number -1, while 'X' is out of the plain
                // number range and may become a string.
                if (c == (byte)'F') lua_pushnumber(L, BitConverter.UInt64BitsToDouble(v));
                else PbNumbers.Push(L, v, c == (byte)'Y', st.Int64);
                return;
            }
            case (byte)'v':
            case (byte)'b':
            case (byte)'i':
            case (byte)'I':
            case (byte)'j':
            case (byte)'J':
            case (byte)'u':
            case (byte)'U':
            {
                if (!r.TryReadVarint(out ulong v)) throw Failure(ref r);
                switch (c)
                {
                    case (byte)'b': lua_pushboolean(L, v != 0 ? 1 : 0); break;
                    // Keeps the low 32 bits, so a negative value sign-extended to 64 bits comes
                    // back intact: all bits set gives -1 here and 4294967295 for 'u'.
                    case (byte)'i': lua_pushnumber(L, unchecked((int)v)); break;
                    case (byte)'u': lua_pushnumber(L, unchecked((uint)v)); break;
                    // Cut to 32 bits first, then zigzag-decoded: 3 gives -2.
                    case (byte)'j': lua_pushnumber(L, Wire.UnZigZag32(unchecked((uint)v))); break;
                    case (byte)'I': PbNumbers.Push(L, v, true, st.Int64); break;
                    case (byte)'J': PbNumbers.Push(L, unchecked((ulong)Wire.UnZigZag64(v)), true, st.Int64); break;
                    // Only 'v' and 'U' get here, both unsigned.
                    default: PbNumbers.Push(L, v, false, st.Int64); break;
                }
                return;
            }
            default:
                throw PbLua.ArgError(L, 2, $"invalid formater: '{(char)c}'");
        }
    }

    private static LuaScriptException Failure(ref WireReader r) => PbDecoder.Failure(ref r);
}
