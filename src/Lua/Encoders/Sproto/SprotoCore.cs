/*
 * Opens the Lua module and implements its schema, default-table and packing functions, along with
 * the argument, error and name-cache helpers that encode and decode rely on. OpenBody runs
 * HelperChunk once and gives the resulting table to encode, decode and deleteproto as a shared
 * upvalue, so names cached by one serve the others. Functions called from Lua catch every managed
 * exception and pass it to Fail, which raises it as a Lua error. Lua holds schemas and types only
 * as pointers, which SprotoHandles resolves on each call. Pack and Unpack write into one scratch
 * buffer per thread and push the result before returning.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Lua.Encoders.Sproto;

/// <summary>
/// The Lua module "sproto.core": schemas from bundles, messages from tables and back, and the
/// zero packing. Schemas and types cross as light userdata (<see cref="SprotoHandles"/>); the
/// null light userdata stands for a response declared empty.
/// </summary>
public static unsafe partial class SprotoCore
{
    public const string ModuleName = "sproto.core";

    /// <summary>How deep tables may nest in a message, on encode and on decode.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Thrown by both encode and decode once a struct with fields sits at MaxDepth.
    /// </summary>
    private const string TooDeepText = "The table is too deep";
    private const string NeedProto = "Need a sproto object";
    private const string NeedType = "Need a sproto_type object";

    /// <summary>
    /// Upvalue 1 of encode, decode and deleteproto: the Lua functions the module calls under
    /// protected calls where a value's metamethods may run (index, new-index, next), and the
    /// state's cache of field-name strings, one table per schema number, indexed by field slot.
    /// </summary>
    private const string HelperChunk = """
        local next = next
        return {
          function(t, k) return t[k] end,
          function(t, k, v) t[k] = v end,
          function(t, k) return next(t, k) end,
          {},
        }
        """;

    /// <summary>
    /// Positions in the table HelperChunk returns, so the two have to change together. The first
    /// three are functions; the fourth is the names cache.
    /// </summary>
    private const int HelperIndex = 1, HelperNewIndex = 2, HelperNext = 3, HelperNames = 4;

    /// <summary>
    /// One buffer per thread, so Lua states running on different threads do not overwrite each
    /// other's output. It is null until a thread first calls Scratch.
    /// </summary>
    [ThreadStatic] private static byte[]? t_scratch;

    /// <summary>Opens the module in <paramref name="state"/> under a protected call; it stores itself in package.loaded.</summary>
    public static void Open(LuaState state) => ModuleOpener.Run(state, &LuaOpen, "luaopen_sproto_core");

    /// <summary>The module's opener: returns the module table after storing it in package.loaded.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LuaOpen(nint L)
    {
        // A managed exception must not leave an UnmanagedCallersOnly method, as the native caller
        // cannot handle it and the process would end.
        try
        {
            return OpenBody(L);
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    /// <summary>
    /// Builds the module table at slot m and the helper table above it, fills the module, then
    /// trims the stack so that the module table is the single result.
    /// </summary>
    private static int OpenBody(nint L)
    {
        // Room for the twelve functions set below: nine plain ones and three that carry the helper
        // table.
        LuaApi.lua_createtable(L, 0, 12);
        int m = LuaApi.lua_gettop(L);
        // The leading = makes Lua show the chunk name as it stands in error messages. On failure
        // either call leaves its error value on top, which is what RaiseTop raises.
        if (LuaApi.LoadBuffer(L, Encoding.UTF8.GetBytes(HelperChunk), "=sproto.core") != LuaApi.LUA_OK
            || LuaApi.lua_pcall(L, 0, 1, 0) != LuaApi.LUA_OK)
            return LuaErrors.RaiseTop(L);
        int helpers = LuaApi.lua_gettop(L);

        LuaRuntime.SetFunction(L, m, "newproto", &NewProto);
        LuaRuntime.SetFunction(L, m, "dumpproto", &DumpProto);
        LuaRuntime.SetFunction(L, m, "querytype", &QueryType);
        LuaRuntime.SetFunction(L, m, "protocol", &Protocol);
        LuaRuntime.SetFunction(L, m, "pack", &Pack);
        LuaRuntime.SetFunction(L, m, "unpack", &Unpack);
        LuaRuntime.SetFunction(L, m, "default", &Default);
        LuaRuntime.SetFunction(L, m, "saveproto", &SaveProto);
        LuaRuntime.SetFunction(L, m, "loadproto", &LoadProto);
        // Creating a closure pops its upvalue, so the helper table is pushed again for each of the
        // three. The copies refer to one table, which is why deleteproto can clear names that
        // encode or decode cached.
        LuaApi.lua_pushvalue(L, helpers);
        LuaRuntime.PushFunction(L, &Encode, 1);
        LuaApi.RawSetField(L, m, "encode");
        LuaApi.lua_pushvalue(L, helpers);
        LuaRuntime.PushFunction(L, &Decode, 1);
        LuaApi.RawSetField(L, m, "decode");
        LuaApi.lua_pushvalue(L, helpers);
        LuaRuntime.PushFunction(L, &DeleteProto, 1);
        LuaApi.RawSetField(L, m, "deleteproto");
        // Drops the helper table from the stack; the three closures keep it alive from here on.
        LuaApi.lua_settop(L, m);

        // _LOADED in the registry is the table that package.loaded names, so a later require finds
        // the module there. A state without the package library has no such table, and the module
        // is then only returned.
        LuaApi.RawGetField(L, LuaApi.LUA_REGISTRYINDEX, "_LOADED");
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TTABLE)
        {
            LuaApi.lua_pushvalue(L, m);
            LuaApi.RawSetField(L, -2, ModuleName);
        }
        LuaApi.lua_settop(L, m);
        return 1;
    }

    // ------------------------------------------------------------------ errors

    /// <summary>A protected call into Lua failed; its error value is on top of the stack, to be raised as it is.</summary>
    private sealed class LuaValueError : Exception;

    /// <summary>
    /// A LuaValueError carries no text: the error value itself still lies on top of the stack, so
    /// nothing may push or pop between the throw and this point. A metamethod that calls error with
    /// a table thus reaches the caller's pcall with that same table. The module's own exceptions
    /// give just their message, and others are handed over whole.
    /// </summary>
    private static int Fail(nint L, Exception e) => e switch
    {
        LuaValueError => LuaErrors.RaiseTop(L),
        SprotoException or LuaException => LuaErrors.Raise(L, e.Message),
        _ => LuaErrors.Raise(L, e),
    };

    /// <summary>Calls the function under the arguments on the stack; a Lua error leaves its value on top and throws.</summary>
    private static void ProtectedCall(nint L, int args, int results)
    {
        // lua_pcall removes the function and its arguments either way, leaving the results or one
        // error value. Calling Lua without it would let an error jump over managed frames and skip
        // their finally blocks, which return pooled buffers and writers.
        if (LuaApi.lua_pcall(L, args, results, 0) != LuaApi.LUA_OK) throw new LuaValueError();
    }

    /// <summary>
    /// Has to run before pushes whose number grows with nesting, since Lua does not check for room
    /// when a value is pushed.
    /// </summary>
    private static void CheckStack(nint L, int extra)
    {
        if (LuaApi.lua_checkstack(L, extra) == 0) throw new SprotoException("stack overflow");
    }

    // ------------------------------------------------------------------ arguments

    private static SprotoSchema ProtoArg(nint L, int idx)
    {
        // A pointer that no longer names a live schema, such as one already deleted, is refused
        // with the same error as a value of the wrong kind.
        if (LuaApi.lua_type(L, idx) == LuaApi.LUA_TLIGHTUSERDATA && SprotoHandles.Schema(LuaApi.lua_touserdata(L, idx)) is { } s)
            return s;
        throw LuaErrors.ArgError(L, idx, NeedProto);
    }

    /// <summary>The type at argument 1; null for the null light userdata (a response declared empty).</summary>
    private static SprotoType? TypeArg(nint L)
    {
        // The null pointer is told apart before the lookup, because it is a valid argument here
        // while an unknown pointer is an error. Encode and decode treat the null result as an
        // empty response; Default refuses it.
        if (LuaApi.lua_type(L, 1) == LuaApi.LUA_TLIGHTUSERDATA)
        {
            void* p = LuaApi.lua_touserdata(L, 1);
            if (p == null) return null;
            if (SprotoHandles.Type(p) is { } t) return t;
        }
        throw LuaErrors.ArgError(L, 1, NeedType);
    }

    /// <summary>A string argument, or a light userdata of host memory followed by its size (<paramref name="used"/> = 2).</summary>
    private static ReadOnlySpan<byte> BufferArg(nint L, int idx, out int used)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.LUA_TSTRING)
        {
            // The span points at the string's own bytes, so the argument has to stay on the stack
            // while it is read.
            used = 1;
            return StringAt(L, idx);
        }
        if (t != LuaApi.LUA_TLIGHTUSERDATA && t != LuaApi.LUA_TUSERDATA) throw LuaErrors.ArgError(L, idx, "Need a string or userdata");
        // A numeric string is accepted as the size too. This runs before full userdata is turned
        // down below, so a missing size is reported first.
        if (LuaApi.lua_isnumber(L, idx + 1) == 0) throw LuaErrors.TypeError(L, idx + 1, "number");
        double size = Math.Truncate(LuaApi.lua_tonumber(L, idx + 1));
        // The comparison is written as a negation so that a NaN size fails as well. A fractional
        // size has been cut by now: 12.9 asks for 12 bytes.
        if (t != LuaApi.LUA_TLIGHTUSERDATA || !(size <= int.MaxValue)
            || !HostMemory.TryGet(LuaApi.lua_touserdata(L, idx), (long)size, out ReadOnlySpan<byte> bytes))
            throw LuaErrors.ArgError(L, idx, "not host memory of that size");
        used = 2;
        return bytes;
    }

    /// <summary>
    /// Gives a view of Lua's memory, not a copy, valid while the string stays reachable. The slot
    /// must already hold a string, which callers test first, because lua_tolstring would convert a
    /// number in place.
    /// </summary>
    private static ReadOnlySpan<byte> StringAt(nint L, int idx)
    {
        nuint len;
        byte* p = LuaApi.lua_tolstring_string(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>A string argument as bytes (a number as its Lua text).</summary>
    private static byte[] NameArg(nint L, int idx)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.LUA_TSTRING) return StringAt(L, idx).ToArray();
        if (t == LuaApi.LUA_TNUMBER) return Encoding.UTF8.GetBytes(LuaNumbers.ToLuaText(LuaApi.lua_tonumber(L, idx)));
        throw LuaErrors.TypeError(L, idx, "string");
    }

    /// <summary>An optional integer argument (truncated), <paramref name="fallback"/> when nil or absent.</summary>
    private static long OptIntegerArg(nint L, int idx, long fallback)
    {
        // An absent argument has type -1 and nil has type 0, so one comparison covers both.
        if (LuaApi.lua_type(L, idx) <= LuaApi.LUA_TNIL) return fallback;
        if (LuaApi.lua_isnumber(L, idx) == 0) throw LuaErrors.TypeError(L, idx, "number");
        double d = LuaApi.lua_tonumber(L, idx);
        // A number that cannot be truncated to a long becomes long.MinValue, which the slot < 0
        // test in the callers rejects. Its low 32 bits are zero, so SlotText shows it as 0.
        return SprotoValues.TryTruncate(d, out long v) ? v : long.MinValue;
    }

    /// <summary>
    /// Pushes this state's table of the schema's field-name strings (made on first use) and
    /// returns its stack index: a cached string is pushed without hashing its bytes again.
    /// </summary>
    private static int PushNames(nint L, int helpers, SprotoSchema schema)
    {
        // The cache is pushed, then the schema number, which lua_rawget replaces with that
        // schema's table or with nil on first use.
        LuaApi.lua_rawgeti(L, helpers, HelperNames);
        LuaApi.lua_pushnumber(L, schema.Id);
        LuaApi.lua_rawget(L, -2);
        if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TTABLE)
        {
            LuaApi.lua_settop(L, -2);
            LuaApi.lua_createtable(L, schema.FieldCount, 0);
            // Names of all the schema's types go in at once, since nested structs look theirs up
            // in this same table by slot.
            foreach (SprotoType t in schema.Types)
            {
                foreach (SprotoField f in t.Fields)
                {
                    PushName(L, f.Name);
                    LuaApi.lua_rawseti(L, -2, f.Slot);
                }
            }
            LuaApi.lua_pushnumber(L, schema.Id);
            LuaApi.lua_pushvalue(L, -2);
            // The stack is now cache, new table, number, new table, so -4 is the cache; the set
            // pops the last two and leaves the new table on top.
            LuaApi.lua_rawset(L, -4);
        }
        // Takes the cache out from under the names table, so both paths end with just one value
        // added.
        LuaApi.lua_remove(L, -2);
        return LuaApi.lua_gettop(L);
    }

    private static void PushName(nint L, in SprotoName name) => LuaApi.lua_pushlstring(L, name.Bytes, (nuint)name.Length);

    private static void PushType(nint L, SprotoType? t)
    {
        if (t is null) LuaApi.lua_pushnil(L);
        else LuaApi.lua_pushlightuserdata(L, SprotoHandles.Of(t));
    }

    /// <summary>
    /// Returns an array of at least size bytes with old contents left in it, so callers must use
    /// only the part they wrote. The next call on the thread may return the same array.
    /// </summary>
    private static byte[] Scratch(long size)
    {
        byte[]? b = t_scratch;
        if (b is null || b.Length < size)
        {
            b = new byte[Math.Max(size, 1024)];
            // Buffers asked for at up to 1,048,576 bytes are kept for reuse; a larger one serves a
            // single call and is then left to the garbage collector, so one big message does not
            // hold its memory for the thread's lifetime.
            if (size <= 1 << 20) t_scratch = b;
        }
        return b;
    }

    // ------------------------------------------------------------------ schemas

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewProto(nint L)
    {
        try
        {
            int t = LuaApi.lua_type(L, 1);
            // A number yields no results instead of being read as text, whereas other non-strings
            // raise an error. A bundle that Parse turns down also yields no results.
            if (t == LuaApi.LUA_TNUMBER) return 0;
            if (t != LuaApi.LUA_TSTRING) throw LuaErrors.TypeError(L, 1, "string");
            SprotoSchema? schema = SprotoSchema.Parse(StringAt(L, 1));
            if (schema is null) return 0;
            LuaApi.lua_pushlightuserdata(L, SprotoHandles.Register(schema));
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DeleteProto(nint L)
    {
        try
        {
            if (LuaApi.lua_type(L, 1) != LuaApi.LUA_TLIGHTUSERDATA || LuaApi.lua_touserdata(L, 1) == null)
                throw LuaErrors.ArgError(L, 1, NeedProto);
            // Deleting twice, or a value that names no live schema, does nothing.
            if (SprotoHandles.Schema(LuaApi.lua_touserdata(L, 1)) is { } s)
            {
                // The cached names go along with the schema: setting the entry to nil lets Lua
                // collect the strings.
                SprotoHandles.Delete(s);
                LuaApi.lua_rawgeti(L, LuaRuntime.UpvalueIndex(1), HelperNames);
                LuaApi.lua_pushnumber(L, s.Id);
                LuaApi.lua_pushnil(L);
                LuaApi.lua_rawset(L, -3);
            }
            return 0;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DumpProto(nint L)
    {
        try
        {
            Console.Out.Write(Dump(ProtoArg(L, 1)));
            Console.Out.Flush();
            return 0;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    /// <summary>A readable listing of a schema's types and protocols.</summary>
    public static string Dump(SprotoSchema schema)
    {
        var sb = new StringBuilder();
        sb.Append("=== ").Append(schema.Types.Length).Append(" types ===\n");
        foreach (SprotoType t in schema.Types)
        {
            sb.Append(t.Name.Text).Append('\n');
            foreach (SprotoField f in t.Fields)
            {
                // A decimal field named price with tag 2 and precision 2 is listed as "price (2)
                // integer(2)" after a tab; a list has * before its type.
                sb.Append('\t').Append(f.Name.Text).Append(" (").Append(f.Tag).Append(") ");
                if (f.IsArray) sb.Append('*');
                sb.Append(f.Kind switch
                {
                    SprotoKind.Struct => f.Type!.Name.Text,
                    SprotoKind.String when f.IsBinary => "binary",
                    _ => f.Kind.ToString().ToLowerInvariant(),
                });
                if (f.IsDecimal) sb.Append('(').Append(f.Precision).Append(')');
                if (f.KeyTag >= 0) sb.Append(" key[").Append(f.KeyTag).Append(']');
                if (f.IsMap) sb.Append("()");
                sb.Append('\n');
            }
        }
        sb.Append("=== ").Append(schema.Protocols.Length).Append(" protocol ===\n");
        foreach (SprotoProtocol p in schema.Protocols)
        {
            sb.Append('\t').Append(p.Name.Text).Append(" (").Append(p.Tag).Append(')');
            if (p.Request is { } q) sb.Append(" request:").Append(q.Name.Text);
            // A protocol without a response type prints "response nil" if it is confirmed, and
            // nothing about a response otherwise.
            if (p.Response is { } r) sb.Append(" response:").Append(r.Name.Text);
            else if (p.Confirm) sb.Append(" response nil");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int QueryType(nint L)
    {
        try
        {
            SprotoSchema s = ProtoArg(L, 1);
            SprotoType? t = s.FindType(NameArg(L, 2));
            if (t is null) return 0;
            PushType(L, t);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Protocol(nint L)
    {
        try
        {
            SprotoSchema s = ProtoArg(L, 1);
            SprotoProtocol? p;
            switch (LuaApi.lua_type(L, 2))
            {
                case LuaApi.LUA_TNUMBER:
                    // The tag must survive the cast to int: 4294967297 would wrap to 1 and find
                    // the wrong protocol, so it counts as not found.
                    p = SprotoValues.TryTruncate(LuaApi.lua_tonumber(L, 2), out long tag) && tag == (int)tag ? s.FindProtocol((int)tag) : null;
                    if (p is null) return 0;
                    PushName(L, p.Name);
                    break;
                case LuaApi.LUA_TSTRING:
                    p = s.FindProtocol(StringAt(L, 2));
                    if (p is null) return 0;
                    LuaApi.lua_pushnumber(L, p.Tag);
                    break;
                default:
                    throw LuaErrors.ArgError(L, 2, "Should be number or string");
            }
            // The first result is the counterpart of what was asked, a name for a tag or a tag for
            // a name; the request and response types follow, with nil for no request.
            PushType(L, p.Request);
            // The null pointer marks a response that is confirmed but empty. It is true in Lua,
            // unlike nil, and TypeArg accepts it, so it can be passed on to encode or decode.
            if (p.Response is not null) PushType(L, p.Response);
            else if (p.Confirm) LuaApi.lua_pushlightuserdata(L, null);
            else LuaApi.lua_pushnil(L);
            return 3;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SaveProto(nint L)
    {
        try
        {
            SprotoSchema s = ProtoArg(L, 1);
            long slot = OptIntegerArg(L, 2, 0);
            // The range is tested on the full long, before the cast to int could wrap it.
            if (slot < 0 || slot >= SprotoHandles.SlotCount) throw new SprotoException($"Invalid global slot index {SlotText(slot)}");
            SprotoHandles.Save((int)slot, s);
            return 0;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadProto(nint L)
    {
        try
        {
            long slot = OptIntegerArg(L, 1, 0);
            if (slot < 0 || slot >= SprotoHandles.SlotCount) throw new SprotoException($"Invalid global slot index {SlotText(slot)}");
            void* p = SprotoHandles.Load((int)slot);
            // An empty slot raises an error, so a script never receives the null pointer from
            // here.
            if (p == null) throw new SprotoException($"nil sproto at index {slot}");
            LuaApi.lua_pushlightuserdata(L, p);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    /// <summary>A slot number as the C library prints it: the low 32 bits, signed.</summary>
    private static int SlotText(long slot) => unchecked((int)slot);

    // ------------------------------------------------------------------ defaults

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Default(nint L)
    {
        try
        {
            SprotoType t = TypeArg(L) ?? throw LuaErrors.ArgError(L, 1, NeedType);
            LuaApi.lua_createtable(L, 0, t.Fields.Length);
            foreach (SprotoField f in t.Fields)
            {
                PushName(L, f.Name);
                if (f.IsArray)
                {
                    // A list becomes a table with one __array entry: the type name for structs,
                    // the element's default otherwise, so a list of integers gives {__array = 0}.
                    LuaApi.lua_createtable(L, 0, 1);
                    LuaApi.PushBytes(L, "__array"u8);
                    if (f.Kind == SprotoKind.Struct) PushName(L, f.Type!.Name);
                    else PushDefault(L, f);
                    LuaApi.lua_rawset(L, -3);
                }
                else PushDefault(L, f);
                LuaApi.lua_rawset(L, -3);
            }
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    /// <summary>
    /// Pushes exactly one value, which the caller stores under the key it has already pushed.
    /// </summary>
    private static void PushDefault(nint L, SprotoField f)
    {
        switch (f.Kind)
        {
            case SprotoKind.Integer:
            case SprotoKind.Double:
                LuaApi.lua_pushnumber(L, 0);
                break;
            case SprotoKind.Boolean:
                LuaApi.lua_pushboolean(L, 0);
                break;
            case SprotoKind.String:
                LuaApi.PushBytes(L, default);
                break;
            default:
                // A struct is represented by its type name and not expanded, so a type that
                // contains itself cannot recurse without end.
                LuaApi.lua_createtable(L, 0, 1);
                LuaApi.PushBytes(L, "__type"u8);
                PushName(L, f.Type!.Name);
                LuaApi.lua_rawset(L, -3);
                break;
        }
    }

    // ------------------------------------------------------------------ packing

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pack(nint L)
    {
        try
        {
            // The source is read in place, even from host memory, because no Lua code runs until
            // the output is pushed.
            ReadOnlySpan<byte> src = BufferArg(L, 1, out _);
            // The worst-case size is checked before any buffer is taken; Pack then reports how
            // many bytes it really wrote, and only those are pushed.
            long bound = SprotoPacking.PackedBound(src.Length);
            if (bound > SprotoWriter.MaxSize) throw new SprotoException(SprotoWriter.TooLargeText);
            byte[] dst = Scratch(bound);
            int n = SprotoPacking.Pack(src, dst);
            LuaApi.PushBytes(L, dst.AsSpan(0, n));
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unpack(nint L)
    {
        try
        {
            ReadOnlySpan<byte> src = BufferArg(L, 1, out _);
            // Measures the output first, so the buffer is large enough before unpacking starts. A
            // negative length marks input that cannot be unpacked.
            long size = SprotoPacking.UnpackedLength(src);
            if (size < 0) throw new SprotoException(SprotoPacking.InvalidUnpackText);
            if (size > SprotoWriter.MaxSize) throw new SprotoException(SprotoWriter.TooLargeText);
            byte[] dst = Scratch(size);
            int n = SprotoPacking.Unpack(src, dst);
            LuaApi.PushBytes(L, dst.AsSpan(0, n));
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }
}
