/*
 * Gives scripts a growable buffer of protobuf wire data and a packer that writes values by a
 * format string. Register fills the module table and RegisterMeta makes that table the buffers'
 * __index, so buffer.pack(fmt, ...) and b:pack(fmt, ...) reach the same function. Pack finds out
 * which form was called and runs PackFormat, which walks the format and leaves the value letters
 * to WriteOne; that converts one argument through Bytes, Number or ReadInteger and writes it. Work
 * that must not touch a buffer yet, or has none, goes to a scratch writer from a per-thread pool.
 */
using Lua.Encoders.Protobuf;
using static Lua.LuaApi;

namespace Lua.Encoders.Pb;

/// <summary>A growable byte buffer that scripts append wire data to.</summary>
internal sealed class PbBuffer
{
    public WireWriter Writer { get; } = new(64);
}

/// <summary>The <c>pb.buffer</c> module: buffers and the format writer.</summary>
internal static unsafe class PbBufferModule
{
    /// <summary>
    /// Idle scratch writers of this thread. Being a stack rather than a single writer, it gives a
    /// nested rental a writer of its own.
    /// </summary>
    [ThreadStatic] private static Stack<WireWriter>? t_scratch;

    public static void Register(nint L, int module)
    {
        PbHost.Set(L, module, "new", &New);
        PbHost.Set(L, module, "reset", &Reset);
        PbHost.Set(L, module, "delete", &Delete);
        PbHost.Set(L, module, "pack", &Pack);
        PbHost.Set(L, module, "result", &PbModule.Result);
        PbHost.Set(L, module, "tohex", &PbModule.ToHex);
        PbHost.Set(L, module, "fromhex", &PbModule.FromHex);
    }

    /// <summary>
    /// The module copy is on top of the stack while the metatable is being set, so meta should be
    /// an absolute index.
    /// </summary>
    public static void RegisterMeta(nint L, int meta, int module)
    {
        lua_pushvalue(L, module);
        RawSetField(L, meta, "__index");
        PbHost.Set(L, meta, "__len", &Len);
        PbHost.Set(L, meta, "__gc", &Gc);
        PbHost.Set(L, meta, "__tostring", &ToString);
    }

    /// <summary>
    /// Null when the value is no buffer; Pack relies on this to tell its two call forms apart,
    /// while Check turns it into a type error.
    /// </summary>
    public static PbBuffer? Get(nint L, int idx) => PbLua.Target<PbBuffer>(L, idx, PbLua.BufferMeta);

    private static PbBuffer Check(nint L, int idx) => Get(L, idx) ?? throw PbLua.TypeError(L, idx, "pb.Buffer");

    /// <summary>
    /// Writes as it goes: a bad argument throws after the earlier ones are already in the writer.
    /// An empty range (from above to) writes nothing.
    /// </summary>
    private static void Append(nint L, WireWriter w, int from, int to)
    {
        for (int i = from; i <= to; i++) w.WriteRaw(PbLua.CheckData(L, i));
    }

    /// <summary>buffer.new(...) / buffer(...): a buffer holding the data arguments, concatenated.</summary>
    private static int New(nint L)
    {
        if (lua_type(L, 1) == LUA_TTABLE) lua_remove(L, 1); // called as buffer(...)
        // Counted after the removal above, so that it covers the data arguments alone.
        int top = lua_gettop(L);
        var b = new PbBuffer();
        Append(L, b.Writer, 1, top);
        PbLua.PushUserdata(L, b, PbLua.BufferMeta);
        return 1;
    }

    private static int Reset(nint L)
    {
        PbBuffer b = Check(L, 1);
        int top = lua_gettop(L);
        // The arguments may be this buffer's own bytes: gather them before emptying it.
        WireWriter scratch = RentScratch();
        try
        {
            // A bad argument throws here, before the buffer is cleared, so its old content
            // survives the error.
            Append(L, scratch, 2, top);
            b.Writer.Clear();
            b.Writer.WriteRaw(scratch.Written);
        }
        finally
        {
            ReturnScratch(scratch);
        }
        lua_settop(L, 1);
        return 1;
    }

    /// <summary>
    /// Empties the buffer but leaves the userdata valid: it can be appended to again, starting from
    /// the same 64 as a new one.
    /// </summary>
    private static int Delete(nint L)
    {
        Check(L, 1).Writer.Reset(64);
        return 0;
    }

    private static int Gc(nint L)
    {
        PbLua.FreeUserdata(L, 1, PbLua.BufferMeta);
        return 0;
    }

    private static int Len(nint L)
    {
        lua_pushnumber(L, Check(L, 1).Writer.Length);
        return 1;
    }

    private static int ToString(nint L)
    {
        // Called only for its type error; the result is not needed.
        Check(L, 1);
        return PbHost.PushAddress(L, 1, "pb.Buffer");
    }

    /// <summary>b:pack(fmt, ...) appends and returns b; buffer.pack(fmt, ...) returns a string.</summary>
    private static int Pack(nint L)
    {
        // With a buffer first, the format is argument 2 and the values start at 3; otherwise they
        // are 1 and 2.
        if (Get(L, 1) is { } b)
        {
            int before = b.Writer.Length;
            try
            {
                PackFormat(L, b.Writer, 2, 3);
            }
            catch
            {
                // A format can fail halfway, after some values were written; cutting back to the
                // earlier length drops that tail before the error goes on.
                b.Writer.Truncate(before);
                throw;
            }
            lua_settop(L, 1);
            return 1;
        }
        WireWriter w = RentScratch();
        try
        {
            PackFormat(L, w, 1, 2);
            PbLua.PushBytes(L, w.Written);
        }
        finally
        {
            ReturnScratch(w);
        }
        return 1;
    }

    private static WireWriter RentScratch()
    {
        Stack<WireWriter> pool = t_scratch ??= new Stack<WireWriter>();
        WireWriter w = pool.Count > 0 ? pool.Pop() : new WireWriter(256);
        w.Clear();
        return w;
    }

    /// <summary>
    /// Must run on the thread that rented the writer, since the pool is created there by
    /// RentScratch.
    /// </summary>
    private static void ReturnScratch(WireWriter w)
    {
        // The shift binds first: above 1,048,576 bytes of capacity the writer is reset to 4096, so
        // one huge message does not stay in the pool.
        if (w.Capacity > 1 << 20) w.Reset(4096);
        t_scratch!.Push(w);
    }

    /// <summary>Writes the values from argument <paramref name="arg"/> on by the format at <paramref name="fmtIdx"/>.</summary>
    private static void PackFormat(nint L, WireWriter w, int fmtIdx, int arg)
    {
        if (lua_type(L, fmtIdx) != LUA_TSTRING) throw PbLua.TypeError(L, fmtIdx, "string");
        ReadOnlySpan<byte> fmt = PbNumbers.StringAt(L, fmtIdx);
        // Marks of the groups still open, innermost last. The depth check at '(' keeps the index
        // inside this fixed block.
        Span<int> marks = stackalloc int[PbLua.MaxDepth];
        int depth = 0;
        for (int k = 0; k < fmt.Length; k++)
        {
            byte c = fmt[k];
            switch (c)
            {
                case (byte)'(':
                    if (depth == PbLua.MaxDepth) throw PbLua.ArgError(L, fmtIdx, $"format nesting too deep (limit {PbLua.MaxDepth})");
                    marks[depth++] = w.BeginLength();
                    continue;
                // Closes the innermost open group. Neither parenthesis consumes an argument.
                case (byte)')':
                    if (depth == 0) throw PbLua.ArgError(L, fmtIdx, "unbalanced ')' in format");
                    w.EndLength(marks[--depth]);
                    continue;
                case (byte)'#':
                {
                    // The argument is an offset from the writer's start, counting bytes from
                    // before this call. With offset 2 and 7 bytes written, the varint 5 goes in at
                    // 2, ahead of the bytes it counts. A negative offset turns into a huge
                    // unsigned value and fails the check.
                    ulong at = ReadInteger(L, arg, "int64");
                    if (at > (ulong)w.Length) throw new LuaScriptException("encode bytes failed");
                    w.InsertVarint((int)at, (ulong)(w.Length - (int)at));
                    arg++;
                    continue;
                }
            }
            // Each value letter takes one argument; arguments beyond the format are ignored.
            WriteOne(L, w, c, arg++, fmtIdx);
        }
        if (depth != 0) throw PbLua.ArgError(L, fmtIdx, "unbalanced '(' in format");
    }

    private static void WriteOne(nint L, WireWriter w, byte c, int arg, int fmtIdx)
    {
        switch (c)
        {
            case (byte)'s':
            case (byte)'t':
            case (byte)'S':
                // The three letters write alike and differ only in the type named by an error.
                w.WriteBytes(Bytes(L, arg, c == 't' ? "string" : c == 'S' ? "message" : "bytes"));
                return;
            case (byte)'c':
                w.WriteRaw(Bytes(L, arg, "bytes"));
                return;
            case (byte)'b':
                // Lua truth: only nil, false or a missing argument gives 0, so the number 0 writes
                // 1.
                w.WriteByte(lua_toboolean(L, arg) != 0 ? (byte)1 : (byte)0);
                return;
            case (byte)'f':
                w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Number(L, arg, "float")));
                return;
            case (byte)'F':
                w.WriteFixed64(BitConverter.DoubleToUInt64Bits(Number(L, arg, "double")));
                return;
            case (byte)'d':
            case (byte)'x':
            case (byte)'y':
                // Keeps the low 32 bits; higher ones are dropped without an error.
                w.WriteFixed32(unchecked((uint)ReadInteger(L, arg, c == 'd' ? "32bit" : c == 'x' ? "fixed32" : "sfixed32")));
                return;
            case (byte)'q':
            case (byte)'X':
            case (byte)'Y':
                w.WriteFixed64(ReadInteger(L, arg, c == 'q' ? "64bit" : c == 'X' ? "fixed64" : "sfixed64"));
                return;
            case (byte)'v':
            case (byte)'U':
            case (byte)'I':
                w.WriteVarint(ReadInteger(L, arg, c == 'v' ? "varint" : c == 'U' ? "uint64" : "int64"));
                return;
            case (byte)'i':
                // Cut to 32 bits, then sign-extended: 0xFFFFFFFF becomes 0xFFFFFFFFFFFFFFFF, ten
                // varint bytes. The 'u' case zero-extends instead and needs five.
                w.WriteVarint(unchecked((ulong)(long)(int)ReadInteger(L, arg, "int32")));
                return;
            case (byte)'u':
                w.WriteVarint(unchecked((uint)ReadInteger(L, arg, "uint32")));
                return;
            case (byte)'j':
                // ZigZag keeps small negatives short: -1 becomes 1, and 1 becomes 2.
                w.WriteVarint(Wire.ZigZag32(unchecked((int)ReadInteger(L, arg, "sint32"))));
                return;
            case (byte)'J':
                w.WriteVarint(Wire.ZigZag64(unchecked((long)ReadInteger(L, arg, "sint64"))));
                return;
            default:
                throw PbLua.ArgError(L, fmtIdx, $"invalid formater: '{(char)c}'");
        }
    }

    private static ReadOnlySpan<byte> Bytes(nint L, int arg, string type)
    {
        if (PbLua.TryGetData(L, arg, out ReadOnlySpan<byte> data)) return data;
        throw PbLua.ArgError(L, arg, $"string expected for type '{type}', got {TypeName(L, arg)}");
    }

    private static double Number(nint L, int arg, string type)
    {
        int t = lua_type(L, arg);
        // Numeric strings count too, so "1.5" gives 1.5; other types are refused.
        if (t == LUA_TNUMBER || (t == LUA_TSTRING && lua_isnumber(L, arg) != 0)) return lua_tonumber(L, arg);
        throw PbLua.ArgError(L, arg, $"number expected for type '{type}', got {TypeName(L, arg)}");
    }

    /// <summary>An integer argument by the encoder's rules; errors name the format's type.</summary>
    public static ulong ReadInteger(nint L, int arg, string type) => PbNumbers.Read(L, arg, out ulong v) switch
    {
        IntegerRead.Ok => v,
        IntegerRead.NoInteger => throw new LuaScriptException("number has no integer representation"),
        IntegerRead.FormatError => throw new LuaScriptException($"integer format error: '{PbLua.Text(PbNumbers.StringAt(L, arg))}'"),
        _ => throw PbLua.ArgError(L, arg, $"number/'#number' expected for type '{type}', got {TypeName(L, arg)}"),
    };
}
