/*
 * Exposes protobuf reading and writing to Lua as a flat table of functions that take and return
 * handles. luaopen_protobuf_c builds that table through OpenBody, which sets up the shared
 * registry entries before any function can be called. The functions then share one shape: argument
 * helpers turn stack slots into objects, spans or numbers, one call goes to an environment, reader
 * or writer, and the result is pushed and counted. Badly typed arguments raise Lua errors, while
 * many lookup and write failures return nothing and leave their text in the environment's
 * LastError. An environment must be created and filled before readers or writers can be made from
 * it.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Encoders.Pb;
using Lua.Encoders.Protobuf;
using static Lua.LuaApi;

namespace Lua.Encoders.Pbc;

/// <summary>
/// The module "protobuf.c": the low-level core its Lua wrapper drives. Environments hold types
/// registered from binary descriptor sets (names without a leading dot); read views (rmessages),
/// writers (wmessages) and patterns cross as light userdata (<see cref="PbcHandles"/>). The module
/// table is also the global <c>protobuf.c</c>, so a wrapper declaring <c>module "protobuf"</c>
/// reuses the global table <c>protobuf</c>.
/// </summary>
public static unsafe partial class PbcModule
{
    public const string ModuleName = "protobuf.c";

    /// <summary>
    /// The addresses of these bytes, not their contents, are the registry keys: GcMeta, AnchorMeta
    /// and Anchors are the block's start plus 0, 1 and 2. Native memory is used because its address
    /// does not move, and the block must stay allocated as long as a Lua state may look a key up.
    /// </summary>
    private static readonly byte* s_keys = (byte*)NativeMemory.AllocZeroed(4);
    private static void* GcMeta => s_keys;
    private static void* AnchorMeta => s_keys + 1;
    private static void* Anchors => s_keys + 2;

    /// <summary>Opens the module in <paramref name="state"/> under a protected call (start-up's call of <see cref="luaopen_protobuf_c"/>).</summary>
    public static void Open(LuaState state) => ModuleOpener.Run(state, &luaopen_protobuf_c, "luaopen_protobuf_c");

    /// <summary>The opener: returns the module table after storing it in package.loaded and as the global protobuf.c.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int luaopen_protobuf_c(nint L)
    {
        // Native code calls this method, and a managed exception must not unwind through native
        // frames, so each one is caught here and handed to PbLua.Fail.
        try
        {
            return OpenBody(L);
        }
        catch (Exception e)
        {
            return PbLua.Fail(L, e);
        }
    }

    private static int OpenBody(nint L)
    {
        // Comes first because Gc later fetches the GcMeta metatable from the registry and relies
        // on it being there.
        EnsureShared(L);
        RawGetField(L, LUA_REGISTRYINDEX, "_LOADED");
        int loaded = lua_gettop(L);
        // A module table already in package.loaded is filled again instead of replaced, so
        // references that scripts hold to it stay valid. The else branch pushes nil to keep the
        // stack at the same height for the test that follows.
        if (lua_type(L, loaded) == LUA_TTABLE) RawGetField(L, loaded, ModuleName);
        else lua_pushnil(L);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            // Setting the top to -2 pops one value, here the unusable entry, so that the new table
            // takes its slot.
            lua_settop(L, -2);
            lua_createtable(L, 0, 48);
        }
        // An absolute index, so it still names the module table after later pushes move the top.
        int m = lua_gettop(L);
        Register(L, m);
        if (lua_type(L, loaded) == LUA_TTABLE)
        {
            lua_pushvalue(L, m);
            RawSetField(L, loaded, ModuleName);
        }
        // An existing global table is extended with the field c and keeps its other fields. A
        // missing one is created, and a global of another type stops the opening with an error.
        RawGetField(L, LUA_GLOBALSINDEX, "protobuf");
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_settop(L, -2);
            lua_createtable(L, 0, 16);
            // RawSetField consumes a value, so the table is duplicated first: one reference goes
            // into the globals and the other stays on the stack to receive c.
            lua_pushvalue(L, -1);
            RawSetField(L, LUA_GLOBALSINDEX, "protobuf");
        }
        else if (lua_type(L, -1) != LUA_TTABLE)
        {
            throw new LuaScriptException($"name conflict for module '{ModuleName}'");
        }
        lua_pushvalue(L, m);
        RawSetField(L, -2, "c");
        // Drops what was pushed above the module table, leaving it on top as the single return
        // value.
        lua_settop(L, m);
        return 1;
    }

    /// <summary>
    /// Some names share a function: the plain _int names behave exactly like their _int52 versions,
    /// and both _add_ names lead to AddOwned, which tells patterns and rmessages apart itself. A
    /// change to a shared function therefore changes each of its names.
    /// </summary>
    private static void Register(nint L, int m)
    {
        PbHost.Set(L, m, "_env_new", &EnvNew);
        PbHost.Set(L, m, "_env_register", &EnvRegister);
        PbHost.Set(L, m, "_env_type", &EnvType);
        PbHost.Set(L, m, "_env_enum_id", &EnvEnumId);
        PbHost.Set(L, m, "_rmessage_new", &RNew);
        PbHost.Set(L, m, "_rmessage_delete", &RDelete);
        PbHost.Set(L, m, "_rmessage_size", &RSize);
        PbHost.Set(L, m, "_rmessage_integer", &RInteger);
        PbHost.Set(L, m, "_rmessage_int32", &RInt32);
        PbHost.Set(L, m, "_rmessage_int64", &RInt64);
        PbHost.Set(L, m, "_rmessage_int52", &RInt52);
        PbHost.Set(L, m, "_rmessage_uint52", &RUInt52);
        PbHost.Set(L, m, "_rmessage_int", &RInt52);
        PbHost.Set(L, m, "_rmessage_real", &RReal);
        PbHost.Set(L, m, "_rmessage_string", &RString);
        PbHost.Set(L, m, "_rmessage_message", &RMessage);
        PbHost.Set(L, m, "_wmessage_new", &WNew);
        PbHost.Set(L, m, "_wmessage_delete", &WDelete);
        PbHost.Set(L, m, "_wmessage_integer", &WInteger);
        PbHost.Set(L, m, "_wmessage_int52", &WInt52);
        PbHost.Set(L, m, "_wmessage_int", &WInt52);
        PbHost.Set(L, m, "_wmessage_uint52", &WUInt52);
        PbHost.Set(L, m, "_wmessage_int32", &WInt32);
        PbHost.Set(L, m, "_wmessage_int64", &WInt64);
        PbHost.Set(L, m, "_wmessage_real", &WReal);
        PbHost.Set(L, m, "_wmessage_string", &WString);
        PbHost.Set(L, m, "_wmessage_message", &WMessage);
        PbHost.Set(L, m, "_wmessage_buffer", &WBuffer);
        PbHost.Set(L, m, "_wmessage_buffer_string", &WBufferString);
        PbHost.Set(L, m, "_pattern_new", &PatternNew);
        PbHost.Set(L, m, "_pattern_delete", &PatternDelete);
        PbHost.Set(L, m, "_pattern_size", &PatternSize);
        PbHost.Set(L, m, "_pattern_pack", &PatternPack);
        PbHost.Set(L, m, "_pattern_unpack", &PatternUnpack);
        PbHost.Set(L, m, "_decode", &Decode);
        PbHost.Set(L, m, "_gc", &Gc);
        PbHost.Set(L, m, "_add_pattern", &AddOwned);
        PbHost.Set(L, m, "_add_rmessage", &AddOwned);
        PbHost.Set(L, m, "_last_error", &LastError);
    }

    /// <summary>The metatables of the collector and anchor userdata and the weak table of anchors, once per Lua state.</summary>
    private static void EnsureShared(nint L)
    {
        // GcMeta alone is tested, and it stands for all three entries because they are created
        // together below. An entry added later belongs after this test, within the same setup.
        PbLua.PushRegistry(L, GcMeta);
        bool done = lua_type(L, -1) == LUA_TTABLE;
        lua_settop(L, -2);
        if (done) return;
        lua_createtable(L, 0, 1);
        PbHost.Set(L, -1, "__gc", &GcCollect);
        PbLua.SetRegistry(L, GcMeta);
        lua_createtable(L, 0, 1);
        PbHost.Set(L, -1, "__gc", &AnchorCollect);
        PbLua.SetRegistry(L, AnchorMeta);
        // This table gets a metatable of its own whose __mode is "k", so an entry does not keep
        // its key alive and disappears once the key is collected.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "k");
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        PbLua.SetRegistry(L, Anchors);
    }

    // ------------------------------------------------------------------ arguments

    private static T Handle<T>(nint L, int idx, int kind, string what) where T : PbcObject
    {
        // The pointer value is not dereferenced here: it is looked up in PbcHandles under the
        // expected kind, and a null result becomes an argument error instead of a bad memory
        // access.
        if (lua_type(L, idx) != LUA_TLIGHTUSERDATA) throw PbLua.TypeError(L, idx, "lightuserdata");
        return PbcHandles.Get<T>((nint)lua_touserdata(L, idx), kind) ?? throw PbLua.ArgError(L, idx, "invalid " + what);
    }

    private static PbcEnv EnvArg(nint L, int idx) => Handle<PbcEnv>(L, idx, PbcHandles.Env, "env");
    private static PbcReader ReaderArg(nint L, int idx) => Handle<PbcReader>(L, idx, PbcHandles.Reader, "rmessage");
    private static PbcWriter WriterArg(nint L, int idx) => Handle<PbcWriter>(L, idx, PbcHandles.Writer, "wmessage");
    private static PbcPattern PatternArg(nint L, int idx) => Handle<PbcPattern>(L, idx, PbcHandles.Pattern, "pattern");

    /// <summary>A string argument's bytes; a number is converted to its text in place, as Lua's string checks do.</summary>
    private static ReadOnlySpan<byte> TextArg(nint L, int idx)
    {
        // The returned span points into Lua's own string memory without a copy, so it is valid
        // only while the string stays reachable, normally by remaining in its stack slot.
        // Converting a number in place keeps this true, since the slot then holds the new string.
        nuint len;
        byte* p;
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) p = lua_tolstring_string(L, idx, &len);
        else if (t == LUA_TNUMBER) p = lua_tolstring(L, idx, &len);
        else throw PbLua.TypeError(L, idx, "string");
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    private static double NumberArg(nint L, int idx)
    {
        // lua_isnumber also accepts strings that read as numbers, so "12" passes and gives 12.
        if (lua_isnumber(L, idx) == 0) throw PbLua.TypeError(L, idx, "number");
        return lua_tonumber(L, idx);
    }

    /// <summary>A 0-based index argument; absent or nil is 0.</summary>
    private static int IndexArg(nint L, int idx) =>
        lua_type(L, idx) <= LUA_TNIL ? 0 : LuaNumbers.ToInt32(NumberArg(L, idx));

    /// <summary>
    /// A bytes argument: a string (one argument), or a light userdata of registered host memory and
    /// its size (two; a NULL light userdata with size 0 is empty). Host memory is copied into a
    /// rented array first, since a finalizer run by a later allocation could free it.
    /// </summary>
    private static ReadOnlySpan<byte> BytesArg(nint L, int idx, ref byte[]? rented)
    {
        // The rented array is handed back through the ref parameter, so a caller can pass it to
        // Return in its finally block however the call ends. For a string argument it stays null
        // and the span points straight at Lua's memory.
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            nuint len;
            byte* p = lua_tolstring_string(L, idx, &len);
            return new ReadOnlySpan<byte>(p, (int)len);
        }
        if (t != LUA_TLIGHTUSERDATA) throw PbLua.TypeError(L, idx, "string");
        // Fractions are cut towards zero, so a size of 10.7 means 10 bytes.
        double size = Math.Truncate(NumberArg(L, idx + 1));
        void* start = lua_touserdata(L, idx);
        if (start == null && size == 0) return default;
        // The range test is written as a negated match so that NaN, which fails both comparisons,
        // is refused too. It also has to precede the cast to long.
        if (!(size is >= 0 and <= int.MaxValue) || !HostMemory.TryGet(start, (long)size, out ReadOnlySpan<byte> bytes))
            throw PbLua.ArgError(L, idx, "not host memory of that size");
        // The pool may return a longer array than asked for, which is why the result is cut to
        // bytes.Length.
        rented = ArrayPool<byte>.Shared.Rent(Math.Max(bytes.Length, 1));
        bytes.CopyTo(rented);
        return rented.AsSpan(0, bytes.Length);
    }

    private static void Return(byte[]? rented)
    {
        if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>
    /// Lua does not collect light userdata, so pushing a handle gives Lua no ownership. The object
    /// lives until it is deleted explicitly or freed with its environment.
    /// </summary>
    private static void PushHandle(nint L, PbcObject o) => lua_pushlightuserdata(L, (void*)o.Handle);

    private static void PushUInt64(nint L, ulong bits)
    {
        // A Lua number is a double and holds integers exactly only up to 2^53, so all 64 bits
        // travel as an 8-byte string. The value 1 becomes the byte 1 followed by seven zero bytes,
        // the form Int64Arg reads back.
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, bits);
        PushBytes(L, b);
    }

    private static string Text(ReadOnlySpan<byte> s) => PbLua.Text(s);

    // ------------------------------------------------------------------ environment

    private static int EnvNew(nint L)
    {
        var env = new PbcEnv();
        // Registration comes before the push, because later calls find the environment by looking
        // its handle up in PbcHandles.
        PbcHandles.Add(env, PbcHandles.Env);
        PushHandle(L, env);
        return 1;
    }

    private static int EnvRegister(nint L)
    {
        PbcEnv env = EnvArg(L, 1);
        byte[]? rented = null;
        try
        {
            ReadOnlySpan<byte> data = BytesArg(L, 2, ref rented);
            // Parsing and registering both report failure as text, and null means success. That
            // text is kept in LastError, while the Lua error raised below says just "register
            // fail".
            string? error = DescriptorSetReader.TryRead(data, out SchemaSet set, out _)
                ? env.Register(set)
                : "register open google.protobuf.FileDescriptorSet fail";
            if (error is null) return 0;
            env.LastError = error;
            throw new LuaScriptException("register fail");
        }
        finally
        {
            Return(rented);
        }
    }

    private static int EnvType(nint L)
    {
        PbcEnv env = EnvArg(L, 1);
        PbcMessage? type = env.FindMessage(TextArg(L, 2));
        // With two arguments the answer is a boolean telling whether the type is known. With a
        // third, the answer is the field's type code, and 0 stands for both an unknown type and an
        // unknown field.
        if (lua_type(L, 3) <= LUA_TNIL)
        {
            lua_pushboolean(L, type is null ? 0 : 1);
            return 1;
        }
        PbcField? f = type?.Field(TextArg(L, 3));
        int code = f?.Code ?? 0;
        lua_pushnumber(L, code);
        // The mask keeps the low seven bits, so a code of 134 is compared as 6. Codes 4 and 6 add
        // the referenced type's name as a second result; f cannot be null there, since a null
        // field gives code 0.
        if ((code & 127) is not (4 or 6)) return 1;
        PushBytes(L, f!.RefName);
        return 2;
    }

    private static int EnvEnumId(nint L)
    {
        PbcEnum? e = EnvArg(L, 1).FindEnum(TextArg(L, 2));
        // An unknown enum and an unknown name both return no values, without an error and without
        // setting LastError.
        if (e is null || !e.TryGetNumber(TextArg(L, 3), out int number)) return 0;
        lua_pushnumber(L, number);
        return 1;
    }

    private static int LastError(nint L)
    {
        PushString(L, EnvArg(L, 1).LastError);
        return 1;
    }

    /// <summary>A full userdata whose collection frees the environment and what was added to it.</summary>
    private static int Gc(nint L)
    {
        PbcEnv env = EnvArg(L, 1);
        // The userdata stores the handle's number, not a managed reference, so the finalizer must
        // look the environment up again and can find that it is already gone.
        nint* ud = (nint*)lua_newuserdata(L, (nuint)sizeof(nint));
        *ud = env.Handle;
        PbLua.PushRegistry(L, GcMeta);
        lua_setmetatable(L, -2);
        return 1;
    }

    private static PbcEnv? GcEnv(nint L, int idx)
    {
        // The metatable is checked before the block is read, because only a userdata made by Gc is
        // known to hold a handle. The result is null when the environment is no longer registered.
        if (!PbLua.Is(L, idx, GcMeta)) throw PbLua.TypeError(L, idx, "protobuf gc userdata");
        return PbcHandles.Get<PbcEnv>(*(nint*)lua_touserdata(L, idx), PbcHandles.Env);
    }

    private static int GcCollect(nint L)
    {
        // Runs as a finalizer, so a foreign value or an environment already freed is passed over
        // quietly, where GcEnv would raise an error for the foreign value.
        if (PbLua.Is(L, 1, GcMeta) && PbcHandles.Get<PbcEnv>(*(nint*)lua_touserdata(L, 1), PbcHandles.Env) is { } env) env.Free();
        return 0;
    }

    /// <summary>_add_pattern / _add_rmessage: the object is freed with the environment of the collector.</summary>
    private static int AddOwned(nint L)
    {
        PbcEnv? env = GcEnv(L, 1);
        if (lua_type(L, 2) != LUA_TLIGHTUSERDATA) throw PbLua.TypeError(L, 2, "lightuserdata");
        nint h = (nint)lua_touserdata(L, 2);
        // The handle is tried as a pattern and then as a reader, so a writer or environment handle
        // ends in the argument error.
        PbcObject o = (PbcObject?)PbcHandles.Get<PbcPattern>(h, PbcHandles.Pattern) ?? PbcHandles.Get<PbcReader>(h, PbcHandles.Reader)
            ?? throw PbLua.ArgError(L, 2, "invalid pattern or rmessage");
        // When the environment is already gone the argument has still been checked, but nothing is
        // added.
        env?.Owned.Add(o);
        return 0;
    }

    // ------------------------------------------------------------------ read views

    private static int RNew(nint L)
    {
        PbcEnv env = EnvArg(L, 1);
        PbcMessage? type = env.FindMessage(TextArg(L, 2));
        byte[]? rented = null;
        try
        {
            // Read before the type is tested, so a badly typed data argument raises an error even
            // when the message name is unknown.
            ReadOnlySpan<byte> data = BytesArg(L, 3, ref rented);
            if (type is null)
            {
                env.LastError = "Proto not found";
                return 0;
            }
            // Create checks the whole message and then copies the bytes, which is why the rented
            // buffer can go back to the pool as soon as this method ends.
            PbcReader? r = PbcReader.Create(type, data, out string? error);
            if (r is null)
            {
                env.LastError = error!;
                return 0;
            }
            PbcHandles.Add(r, PbcHandles.Reader);
            PushHandle(L, r);
            return 1;
        }
        finally
        {
            Return(rented);
        }
    }

    private static int RDelete(nint L)
    {
        // Delete acts only on a root view and releases the sub-message views made under it. For a
        // sub-message's handle or a shared empty view the call does nothing.
        ReaderArg(L, 1).Delete();
        return 0;
    }

    /// <summary>The view at argument 1 and its field named by argument 2 (null when the type has no such field).</summary>
    private static PbcReader ReaderField(nint L, out PbcField? f)
    {
        PbcReader r = ReaderArg(L, 1);
        f = r.Type.Field(TextArg(L, 2));
        return r;
    }

    private static int RSize(nint L)
    {
        PbcReader r = ReaderField(L, out PbcField? f);
        // A non-repeated field that occurs three times in the data counts as 1, a repeated one as
        // 3.
        lua_pushnumber(L, f is null ? 0 : r.Size(f));
        return 1;
    }

    /// <summary>The integer value of a field's value (or default); 0 for an unknown field.</summary>
    private static ulong ReadBits(nint L, out FieldType kind)
    {
        PbcReader r = ReaderField(L, out PbcField? f);
        kind = f?.Kind ?? FieldType.None;
        // An index outside the stored values, negative ones included, gives the field's default
        // payload. For a non-repeated field the index is ignored and the last value on the wire
        // wins.
        return f is null ? 0 : PbcValues.IntegerBits(kind, r.Payload(f, IndexArg(L, 3)));
    }

    private static int RInteger(nint L)
    {
        // Keeps the low 32 bits and reads them as signed, so 0xFFFFFFFF arrives in Lua as -1.
        lua_pushnumber(L, unchecked((int)(uint)ReadBits(L, out _)));
        return 1;
    }

    private static int RInt32(nint L)
    {
        // The low 32 bits travel as a pointer value, extended with zeros: a field holding -1
        // becomes 0xFFFFFFFF. WInt32 takes the same form.
        lua_pushlightuserdata(L, (void*)(nuint)(uint)ReadBits(L, out _));
        return 1;
    }

    private static int RInt64(nint L)
    {
        PushUInt64(L, ReadBits(L, out _));
        return 1;
    }

    private static int RInt52(nint L)
    {
        // The signed value becomes a double, so beyond 2^53 it is rounded: 9007199254740993
        // arrives as 9007199254740992.
        lua_pushnumber(L, unchecked((long)ReadBits(L, out _)));
        return 1;
    }

    private static int RUInt52(nint L)
    {
        // Reads the same bits as unsigned: with all 64 set, RInt52 gives -1 and this gives 2^64
        // after rounding.
        lua_pushnumber(L, ReadBits(L, out _));
        return 1;
    }

    private static int RReal(nint L)
    {
        PbcReader r = ReaderField(L, out PbcField? f);
        lua_pushnumber(L, f is null ? 0 : PbcValues.Real(f.Kind, r.Payload(f, IndexArg(L, 3))));
        return 1;
    }

    private static int RString(nint L)
    {
        PbcReader r = ReaderField(L, out PbcField? f);
        // Lua can see three outcomes: no value for an unknown field, nil for an enum number
        // without a name or a field that is not string, bytes or enum, and otherwise the bytes or
        // the enum value's name.
        if (f is null) return 0;
        ReadOnlySpan<byte> s = r.Bytes(f, IndexArg(L, 3), out bool isNull);
        if (isNull) lua_pushnil(L);
        else PushBytes(L, s);
        return 1;
    }

    private static int RMessage(nint L)
    {
        PbcReader r = ReaderField(L, out PbcField? f);
        PbcReader? sub = f is null ? null : r.Message(f, IndexArg(L, 3));
        // One value is pushed in each case. NULL means an unknown field or one without a
        // registered message type, while an absent sub-message gives the shared empty view, whose
        // fields read as defaults.
        lua_pushlightuserdata(L, sub is null ? null : (void*)sub.Handle);
        return 1;
    }

    // ------------------------------------------------------------------ writers

    private static int WNew(nint L)
    {
        PbcEnv env = EnvArg(L, 1);
        PbcMessage? type = env.FindMessage(TextArg(L, 2));
        if (type is null)
        {
            env.LastError = "Proto not found";
            return 0;
        }
        // Unlike in RNew there is no PbcHandles.Add here, so this relies on Rent returning a
        // writer whose handle is ready for use.
        PushHandle(L, PbcWriter.Rent(type));
        return 1;
    }

    private static int WDelete(nint L)
    {
        WriterArg(L, 1).Delete();
        return 0;
    }

    /// <summary>The writer at argument 1 and its field named by argument 2; null (with the error text set) for an unknown field.</summary>
    private static PbcWriter WriterField(nint L, out PbcField? f)
    {
        PbcWriter w = WriterArg(L, 1);
        ReadOnlySpan<byte> name = TextArg(L, 2);
        f = w.Type.Field(name);
        if (f is null) w.Type.Env.LastError = $"unknown field '{Text(name)}' of '{w.Type.Name}'";
        return w;
    }

    private static void NoNumber(PbcWriter w, PbcField f) => w.Type.Env.LastError = $"field '{f.Name}' of '{w.Type.Name}' takes no number";

    private static int WriteBits(PbcWriter w, PbcField? f, ulong bits)
    {
        // Neither failure raises an error: WriterField has already recorded an unknown field, and
        // a field that takes no number is recorded here. Nothing is returned, so a script learns
        // of it through _last_error.
        if (f is not null && !w.WriteInteger(f, bits)) NoNumber(w, f);
        return 0;
    }

    private static int WInteger(nint L)
    {
        PbcWriter w = WriterField(L, out PbcField? f);
        // The number is checked even when the field is unknown, so a value that is not a number
        // still raises an error. The other numeric writers keep this order too.
        return WriteBits(w, f, PbcValues.Int32Bits(NumberArg(L, 3)));
    }

    private static int WInt52(nint L)
    {
        PbcWriter w = WriterField(L, out PbcField? f);
        return WriteBits(w, f, PbcValues.Int64Bits(NumberArg(L, 3)));
    }

    private static int WUInt52(nint L)
    {
        PbcWriter w = WriterField(L, out PbcField? f);
        return WriteBits(w, f, Unsigned(NumberArg(L, 3)));
    }

    private static int WInt32(nint L)
    {
        PbcWriter w = WriterField(L, out PbcField? f);
        if (lua_type(L, 3) != LUA_TLIGHTUSERDATA) throw new LuaScriptException("Need a lightuserdata for int32");
        // The cast keeps the low 32 bits, so a pointer value of 0x1FFFFFFFF is written as
        // 0xFFFFFFFF.
        return WriteBits(w, f, (uint)(nuint)lua_touserdata(L, 3));
    }

    private static int WInt64(nint L)
    {
        PbcWriter w = WriterField(L, out PbcField? f);
        return WriteBits(w, f, Int64Arg(L, 3));
    }

    /// <summary>A 64-bit value given as an 8-byte little-endian string or a light userdata.</summary>
    private static ulong Int64Arg(nint L, int idx)
    {
        // Plain numbers are refused, since a double could already have lost low bits. The string
        // form is the one RInt64 returns, so a value read there can be written back unchanged.
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                ReadOnlySpan<byte> s = TextArg(L, idx);
                if (s.Length != 8) throw new LuaScriptException("Need an 8 length string for int64");
                return BinaryPrimitives.ReadUInt64LittleEndian(s);
            case LUA_TLIGHTUSERDATA:
                // A pointer has the width of the process, so this form carries all 64 bits only in
                // a 64-bit process.
                return (ulong)(nuint)lua_touserdata(L, idx);
            default:
                throw new LuaScriptException("Need an int64 type");
        }
    }

    private static int WReal(nint L)
    {
        PbcWriter w = WriterField(L, out PbcField? f);
        double d = NumberArg(L, 3);
        if (f is not null && !w.WriteReal(f, d)) NoNumber(w, f);
        return 0;
    }

    private static int WString(nint L)
    {
        PbcWriter w = WriterField(L, out PbcField? f);
        ReadOnlySpan<byte> s = TextArg(L, 3);
        // Stricter than the numeric writers: an unknown field or a refused value raises an error.
        // A number as value is written as its text, so 12 becomes "12".
        if (f is null || !w.WriteString(f, s)) throw new LuaScriptException("Write string error : " + Text(s));
        return 0;
    }

    private static int WMessage(nint L)
    {
        PbcWriter w = WriterField(L, out PbcField? f);
        if (f is null) return 0;
        PbcWriter? sub = w.Sub(f);
        // A field that cannot hold a sub-message returns nothing and sets LastError, as an unknown
        // field does through WriterField.
        if (sub is null)
        {
            w.Type.Env.LastError = $"field '{f.Name}' of '{w.Type.Name}' is not a message of a registered type";
            return 0;
        }
        PushHandle(L, sub);
        return 1;
    }

    private static int WBuffer(nint L)
    {
        (nint p, int n) = WriterArg(L, 1).Buffer();
        // Pushes a bare address and its length, the pair of arguments that BytesArg reads. The
        // pointer does not keep the writer's memory alive, so it must not outlive that memory.
        lua_pushlightuserdata(L, (void*)p);
        lua_pushnumber(L, n);
        return 2;
    }

    /// <summary>
    /// The writer lends its bytes to PushResult for the length of the callback, and they become a
    /// Lua string there. L is passed along as the state argument, so the callback needs no closure.
    /// </summary>
    private static int WBufferString(nint L) => WriterArg(L, 1).WithBytes<nint, int>(L, &PushResult);

    private static int PushResult(nint L, ReadOnlySpan<byte> bytes)
    {
        PushBytes(L, bytes);
        return 1;
    }
}
