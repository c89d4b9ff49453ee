/*
 * Gives Lua scripts schema-driven protobuf encoding and decoding, plus queries and settings for
 * the loaded types. luaopen_pb makes the shared metatables and submodule tables once per Lua
 * state, then fills a new module table with the functions. Functions that need a schema take the
 * current state and its stack index from PbLua.Current, look the type up by name in the state's
 * database, and for wire data rent a PbEncoder or PbDecoder that a finally block returns. Default
 * tables and hooks are Lua values in tables of the state's environment keyed by type id, so a
 * change to the database has to be matched there. Errors are thrown as exceptions and become Lua
 * errors at the entry point.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Encoders.Protobuf;
using static Lua.LuaApi;

namespace Lua.Encoders.Pb;

/// <summary>
/// The <c>pb</c> module: schemas loaded from binary descriptor sets into a state, tables encoded to
/// protobuf wire data and back, type queries, defaults, hooks and options, and the submodules
/// <c>pb.slice</c>, <c>pb.buffer</c>, <c>pb.conv</c> and <c>pb.io</c> reachable through require.
/// </summary>
public static unsafe class PbModule
{
    /// <summary>Opens the module on a state under a protected call (start-up's call of <see cref="luaopen_pb"/>).</summary>
    public static void Open(LuaState state) => ModuleOpener.Run(state, &luaopen_pb, "luaopen_pb");

    /// <summary>
    /// The opener: returns the module table, stores it in package.loaded["pb"] and adds the
    /// submodules to package.preload.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int luaopen_pb(nint L)
    {
        // Lua calls this function directly and not through PbHost's dispatcher, so it needs a
        // catch of its own: a managed exception must not unwind through native frames.
        try
        {
            return OpenPb(L);
        }
        catch (Exception e)
        {
            return PbLua.Fail(L, e);
        }
    }

    private static int OpenPb(nint L)
    {
        // Has to come first, because the submodule openers registered below only fetch tables that
        // this call puts in the registry.
        EnsureShared(L);
        lua_createtable(L, 0, 24);
        int m = lua_gettop(L);
        PbHost.Set(L, m, "load", &Load);
        PbHost.Set(L, m, "loadfile", &LoadFile);
        PbHost.Set(L, m, "encode", &Encode);
        PbHost.Set(L, m, "decode", &Decode);
        PbHost.Set(L, m, "pack", &Pack);
        PbHost.Set(L, m, "unpack", &Unpack);
        PbHost.Set(L, m, "clear", &Clear);
        PbHost.Set(L, m, "types", &Types);
        PbHost.Set(L, m, "type", &Type);
        PbHost.Set(L, m, "fields", &Fields);
        PbHost.Set(L, m, "field", &Field);
        PbHost.Set(L, m, "enum", &Enum);
        PbHost.Set(L, m, "defaults", &Defaults);
        PbHost.Set(L, m, "hook", &Hook);
        PbHost.Set(L, m, "encode_hook", &EncodeHook);
        PbHost.Set(L, m, "option", &Option);
        PbHost.Set(L, m, "state", &State);
        PbHost.Set(L, m, "typefmt", &TypeFmt);
        PbHost.Set(L, m, "tohex", &ToHex);
        PbHost.Set(L, m, "fromhex", &FromHex);
        PbHost.Set(L, m, "result", &Result);

        // "_LOADED" is the registry's name for package.loaded. Each level is checked for being a
        // table, so a state without the package library still gets its module table.
        RawGetField(L, LUA_REGISTRYINDEX, "_LOADED");
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_pushvalue(L, m);
            RawSetField(L, -2, "pb");
            RawGetField(L, -1, "package");
            if (lua_type(L, -1) == LUA_TTABLE)
            {
                RawGetField(L, -1, "preload");
                if (lua_type(L, -1) == LUA_TTABLE)
                {
                    PbHost.Set(L, -1, "pb.slice", &OpenSlice);
                    PbHost.Set(L, -1, "pb.buffer", &OpenBuffer);
                    PbHost.Set(L, -1, "pb.conv", &OpenConv);
                    PbHost.Set(L, -1, "pb.io", &OpenIo);
                }
            }
        }
        // Drops the tables pushed on the way down, which leaves the module table on top as the
        // single result.
        lua_settop(L, m);
        return 1;
    }

    /// <summary>The metatables and submodule tables, made once per Lua state and kept in the registry.</summary>
    private static void EnsureShared(nint L)
    {
        // The state metatable doubles as the marker that the setup has run. Building it a second
        // time would leave existing states with a metatable that is no longer the registered one.
        PbLua.PushRegistry(L, PbLua.StateMeta);
        bool done = lua_type(L, -1) == LUA_TTABLE;
        // A negative settop pops: -2 removes exactly one value.
        lua_settop(L, -2);
        if (done) return;
        int top = lua_gettop(L);

        lua_createtable(L, 0, 2);
        int meta = lua_gettop(L);
        PbHost.Set(L, meta, "__gc", &StateGc);
        lua_createtable(L, 0, 1);
        // Called as s:setdefault(), State receives s as argument 1 and so makes it the current
        // state.
        PbHost.Set(L, -1, "setdefault", &State);
        RawSetField(L, meta, "__index");
        // The metatable is stored under two registry keys, and each store consumes one value from
        // the stack, hence the extra copy.
        lua_pushvalue(L, meta);
        PbLua.SetRegistry(L, PbLua.StateMeta);
        RawSetField(L, LUA_REGISTRYINDEX, "pb.State");

        MakeClassModule(L, PbLua.SliceModule, PbLua.SliceMeta, "pb.Slice", &PbSliceModule.Register, &PbSliceModule.RegisterMeta);
        MakeClassModule(L, PbLua.BufferModule, PbLua.BufferMeta, "pb.Buffer", &PbBufferModule.Register, &PbBufferModule.RegisterMeta);

        lua_createtable(L, 0, 12);
        PbConvModule.Register(L, lua_gettop(L));
        PbLua.SetRegistry(L, PbLua.ConvModule);
        lua_createtable(L, 0, 3);
        PbIo.Register(L, lua_gettop(L));
        PbLua.SetRegistry(L, PbLua.IoModule);
        lua_settop(L, top);
    }

    /// <summary>A module table whose functions are also the methods of its userdata, callable as its "new".</summary>
    private static void MakeClassModule(nint L, void* moduleKey, void* metaKey, string metaName,
        delegate*<nint, int, void> register, delegate*<nint, int, int, void> registerMeta)
    {
        // The steps below depend on the stack order module, then metatable, so both callbacks must
        // leave the stack at the height they found it.
        lua_createtable(L, 0, 12);
        int module = lua_gettop(L);
        register(L, module);
        lua_createtable(L, 0, 1);
        // Reads back the function that register has just stored, so register must run before this
        // and must define "new". Lua passes the called value first, so through __call that
        // function sees the module table as argument 1.
        RawGetField(L, module, "new");
        RawSetField(L, -2, "__call");
        lua_setmetatable(L, module);
        lua_createtable(L, 0, 4);
        int meta = lua_gettop(L);
        registerMeta(L, meta, module);
        // The copy goes to the pointer key, the metatable itself to its string name, and the last
        // store then finds the module table on top.
        lua_pushvalue(L, meta);
        PbLua.SetRegistry(L, metaKey);
        RawSetField(L, LUA_REGISTRYINDEX, metaName);
        PbLua.SetRegistry(L, moduleKey);
    }

    /// <summary>
    /// Returns the table that EnsureShared stored, so each opening of a submodule yields the same
    /// table.
    /// </summary>
    private static int PushModule(nint L, void* key)
    {
        PbLua.PushRegistry(L, key);
        return 1;
    }

    private static int OpenSlice(nint L) => PushModule(L, PbLua.SliceModule);
    private static int OpenBuffer(nint L) => PushModule(L, PbLua.BufferModule);
    private static int OpenConv(nint L) => PushModule(L, PbLua.ConvModule);
    private static int OpenIo(nint L) => PushModule(L, PbLua.IoModule);

    private static int StateGc(nint L)
    {
        PbLua.FreeUserdata(L, 1, PbLua.StateMeta);
        return 0;
    }

    /// <summary>
    /// For callers that cannot go on without the type: an unknown name raises an argument error
    /// that points at idx.
    /// </summary>
    private static PbType CheckType(nint L, PbState st, int idx)
    {
        ReadOnlySpan<byte> name = PbLua.CheckName(L, idx);
        return st.Db.FindLive(name) ?? throw PbLua.ArgError(L, idx, $"type '{PbLua.Text(name)}' does not exists");
    }

    /// <summary>
    /// An unknown name comes back as null, which lets queries answer with no values instead of an
    /// error.
    /// </summary>
    private static PbType? FindType(nint L, PbState st, int idx) => st.Db.FindLive(PbLua.CheckName(L, idx));

    // ------------------------------------------------------------------ load

    private static int Load(nint L) => LoadBytes(L, PbLua.CheckData(L, 1));

    /// <summary>
    /// Parses the whole set before the state is touched, so malformed data merges nothing and
    /// leaves the loaded types as they were.
    /// </summary>
    private static int LoadBytes(nint L, ReadOnlySpan<byte> data)
    {
        bool ok = DescriptorSetReader.TryRead(data, out SchemaSet set, out int stop);
        PbState st = PbLua.Current(L, out int si);
        if (ok)
        {
            List<PbType> touched = st.Db.Merge(set);
            PbLua.SyncNames(L, si, st.Db);
            // A redefined type builds its default table again on next use.
            PbLua.PushEnv(L, si, PbLua.EnvDefaults);
            foreach (PbType t in touched)
            {
                // The nil lies above the defaults table, which is therefore at -2; rawseti pops
                // the nil and clears the entry of this type. Only the defaults table is handled by
                // this loop, not the hook tables.
                lua_pushnil(L);
                lua_rawseti(L, -2, t.Id);
            }
            lua_settop(L, -2);
        }
        lua_pushboolean(L, ok ? 1 : 0);
        // The second result is a one-based position, as Lua counts. A good set of 120 bytes gives
        // true, 121; a parse that stops at offset 40 gives false, 41.
        lua_pushnumber(L, ok ? data.Length + 1 : stop + 1);
        return 2;
    }

    private static int LoadFile(nint L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw PbLua.TypeError(L, 1, "string");
        ReadOnlySpan<byte> name = PbNumbers.StringAt(L, 1);
        var w = new WireWriter(4096);
        // An unreadable file gives nil, message, errno, whereas a readable file with bad content
        // gives false and a position from LoadBytes.
        if (!PbIo.TryReadFile(name, w, out int errno)) return PbIo.PushFileFailure(L, name, errno);
        return LoadBytes(L, w.Written);
    }

    // ------------------------------------------------------------------ encode / decode

    private static int Encode(nint L)
    {
        // Fixes the stack at three slots: missing arguments become nil, and values pushed later
        // cannot be mistaken for arguments.
        lua_settop(L, 3);
        PbState st = PbLua.Current(L, out int si);
        PbType t = CheckType(L, st, 1);
        if (lua_type(L, 3) > LUA_TNIL && PbBufferModule.Get(L, 3) is null) throw PbLua.TypeError(L, 3, "pb.Buffer");
        // Index 0 asks for a string result instead of a buffer, and -1 selects the mode that
        // encodes one table.
        return EncodeOut(L, st, si, t, lua_type(L, 3) > LUA_TNIL ? 3 : 0, 2, -1);
    }

    /// <summary>
    /// Encodes the table at <paramref name="valuesAt"/>, or, with <paramref name="nargs"/> of 0 or
    /// more, the values from there on one per field; appends to the buffer at
    /// <paramref name="bufferIdx"/> (left as it was on failure) and returns it, or returns a string.
    /// </summary>
    private static int EncodeOut(nint L, PbState st, int si, PbType t, int bufferIdx, int valuesAt, int nargs)
    {
        WireWriter? target = bufferIdx > 0 ? PbBufferModule.Get(L, bufferIdx)!.Writer : null;
        // The encoder writes straight into the caller's buffer, so its length is noted here for
        // the rollback in the catch block.
        int before = target?.Length ?? 0;
        PbEncoder e = PbEncoder.Rent(L, st, si, valuesAt, target);
        try
        {
            if (nargs < 0)
            {
                // The hook may supply a value at another index, so the table check comes after it
                // and looks at tidx, while the error still names the caller's argument.
                int tidx = e.ApplyHook(t, valuesAt);
                if (lua_type(L, tidx) != LUA_TTABLE) throw PbLua.ArgError(L, valuesAt, $"table expected, got {TypeName(L, tidx)}");
                e.EncodeMessage(t, tidx, 0);
            }
            else
            {
                PbField[] fields = t.Fields;
                // nargs is the stack index of the last argument, not a count of values. For
                // pack("T", 1, 2), valuesAt is 2 and nargs is 3: fields 0 and 1 take indexes 2 and
                // 3, and index 4 ends the loop. Surplus fields or surplus values are ignored.
                for (int i = 0; i < fields.Length && valuesAt + i <= nargs; i++)
                {
                    int idx = valuesAt + i;
                    int vt = lua_type(L, idx);
                    // A nil leaves its field out but still uses up the position, so later values
                    // keep their fields.
                    if (vt == LUA_TNIL) continue;
                    e.ErrorArgument = idx;
                    e.EncodeField(fields[i], idx, vt, t.IsProto3, 0);
                }
            }
            // The result is pushed before the finally block gives the encoder back, since the
            // bytes are read from the encoder's own writer.
            if (bufferIdx > 0) lua_pushvalue(L, bufferIdx);
            else PbLua.PushBytes(L, e.Writer.Written);
            return 1;
        }
        catch
        {
            // Removes the bytes of a half-written message, so a failed call adds nothing to the
            // buffer. For a string result there is no target and nothing to undo.
            target?.Truncate(before);
            throw;
        }
        finally
        {
            e.Return();
        }
    }

    private static int Decode(nint L)
    {
        lua_settop(L, 3);
        PbState st = PbLua.Current(L, out int si);
        PbType t = CheckType(L, st, 1);
        // Missing or nil data counts as an empty message, not as an error.
        ReadOnlySpan<byte> data = lua_type(L, 2) <= LUA_TNIL ? default : PbLua.CheckDataKept(L, 2);
        PbDecoder d = PbDecoder.Rent(L, st, si);
        try
        {
            int tidx = 3;
            // A table passed as argument 3 is filled in place and returned. Anything else there is
            // ignored and a new table is made, and the decoder is told which case it has.
            bool fresh = lua_type(L, 3) != LUA_TTABLE;
            if (fresh)
            {
                d.PushTable(t);
                tidx = lua_gettop(L);
            }
            var r = new WireReader(data);
            d.Decode(t, ref r, tidx, fresh, 0);
            d.ApplyHook(t, tidx);
            // Read from tidx after the hook has run, so the value in that slot is the result
            // whatever else lies on the stack.
            lua_pushvalue(L, tidx);
            return 1;
        }
        finally
        {
            d.Return();
        }
    }

    private static int Pack(nint L)
    {
        int nargs = lua_gettop(L);
        PbState st = PbLua.Current(L, out int si);
        PbType t = CheckType(L, st, 1);
        // A buffer as argument 2 is the output and moves the values up by one: pack("T", buf, 5)
        // has its first value at 3, pack("T", 5) at 2.
        bool toBuffer = nargs >= 2 && PbBufferModule.Get(L, 2) is not null;
        return EncodeOut(L, st, si, t, toBuffer ? 2 : 0, toBuffer ? 3 : 2, nargs);
    }

    private static int Unpack(nint L)
    {
        lua_settop(L, 2);
        PbState st = PbLua.Current(L, out int si);
        PbType t = CheckType(L, st, 1);
        ReadOnlySpan<byte> data = PbLua.CheckDataKept(L, 2);
        PbDecoder d = PbDecoder.Rent(L, st, si);
        try
        {
            // Decodes into a scratch table first, because wire fields can come in any order while
            // the results must follow t.Fields, the same order Pack uses for its arguments.
            d.PushTable(t);
            int tidx = lua_gettop(L);
            var r = new WireReader(data);
            d.Decode(t, ref r, tidx, true, 0);
            PbField[] fields = t.Fields;
            // Lua guarantees a called function only a small number of free slots, so a type with
            // many fields needs the stack grown first. The extra four leave room for working
            // values.
            if (lua_checkstack(L, fields.Length + 4) == 0) throw new LuaScriptException("too many results to unpack");
            foreach (PbField f in fields) d.PushField(f, tidx);
            // The count tells Lua how many top values are results, so PushField has to push
            // exactly one value per field, present or not.
            return fields.Length;
        }
        finally
        {
            d.Return();
        }
    }

    // ------------------------------------------------------------------ queries

    private static int Clear(nint L)
    {
        int nargs = lua_gettop(L);
        PbState st = PbLua.Current(L, out int si);
        // Without a name, or with nil, everything goes: the database is replaced and the Lua-side
        // tables are reset with it. The PbState object itself stays, along with settings such as
        // Int64.
        if (nargs == 0 || lua_type(L, 1) == LUA_TNIL)
        {
            st.Db = new PbDatabase();
            PbLua.ResetTables(L, si);
            return 0;
        }
        PbType? t = FindType(L, st, 1);
        if (t is null) return 0;
        if (nargs >= 2 && lua_type(L, 2) != LUA_TNIL)
        {
            // A number selects the field by its number, anything else by its name; a field that is
            // not found is ignored.
            PbField? f = lua_type(L, 2) == LUA_TNUMBER
                ? t.FieldByNumber(LuaNumbers.ToInt32(lua_tonumber(L, 2)))
                : t.FieldByName(PbLua.CheckName(L, 2));
            if (f is not null) PbDatabase.RemoveField(t, f);
            return 0;
        }
        t.Undefine();
        // Clears the type's entry in each environment slot from EnvDefaults to EnvEncodeHooks. The
        // constants in that range must stay consecutive, and each slot must hold a table keyed by
        // type id.
        for (int slot = PbLua.EnvDefaults; slot <= PbLua.EnvEncodeHooks; slot++)
        {
            PbLua.PushEnv(L, si, slot);
            lua_pushnil(L);
            lua_rawseti(L, -2, t.Id);
            lua_settop(L, -2);
        }
        return 0;
    }

    /// <summary>
    /// Copies the list into a Lua table before iterating, so the loop body may load or clear types
    /// without disturbing an open enumeration of the database.
    /// </summary>
    private static int Types(nint L)
    {
        PbState st = PbLua.Current(L, out _);
        // The size is an upper bound, as types that are not live are skipped.
        lua_createtable(L, st.Db.Types.Count * 3, 0);
        int n = 0;
        foreach (PbType t in st.Db.Types)
        {
            if (!t.IsLive) continue;
            PushString(L, t.Name);
            lua_rawseti(L, -2, ++n);
            PushString(L, t.Basename);
            lua_rawseti(L, -2, ++n);
            PushString(L, t.Kind);
            lua_rawseti(L, -2, ++n);
        }
        // The snapshot and this starting index become the iterator's two upvalues. Slot 0 of the
        // snapshot stays unset, which makes the iterator use its default of three values per
        // record.
        lua_pushnumber(L, 0);
        PbHost.Push(L, &SnapshotIterator, 2);
        return 1;
    }

    /// <summary>
    /// Steps through a snapshot table of records of <c>stride</c> values each (upvalues: the table,
    /// the next record's index); a record's count is its last non-nil value.
    /// </summary>
    private static int SnapshotIterator(nint L)
    {
        int snap = PbHost.Upvalue(1), pos = PbHost.Upvalue(2);
        int i = (int)lua_tonumber(L, pos);
        lua_rawgeti(L, snap, 0);
        int stride = lua_type(L, -1) == LUA_TNUMBER ? (int)lua_tonumber(L, -1) : 3;
        lua_settop(L, -2);
        // Record i starts at i * stride + 1: with a stride of 7, record 2 fills slots 15 to 21. A
        // nil first value ends the loop, so each record must begin with a non-nil value.
        lua_rawgeti(L, snap, i * stride + 1);
        if (lua_type(L, -1) == LUA_TNIL) return 0;
        int count = 1;
        for (int k = 2; k <= stride; k++)
        {
            lua_rawgeti(L, snap, i * stride + k);
            // Remembers the last non-nil place, so a nil inside a record is kept and only trailing
            // ones are cut. An enum value has nil at 4 and "optional" at 5, giving a count of 5.
            if (lua_type(L, -1) != LUA_TNIL) count = k;
        }
        // Pops the trailing nils, two of them for a record of 5 in a stride of 7, so that the
        // results lie on top.
        lua_settop(L, lua_gettop(L) - (stride - count));
        // The next index is written back into the upvalue; the replace pops it again and leaves
        // the results in place.
        lua_pushnumber(L, i + 1);
        lua_replace(L, pos);
        return count;
    }

    private static int Type(nint L)
    {
        lua_settop(L, 1);
        PbType? t = FindType(L, PbLua.Current(L, out _), 1);
        if (t is null) return 0;
        PushString(L, t.Name);
        PushString(L, t.Basename);
        PushString(L, t.Kind);
        return 3;
    }

    /// <summary>
    /// Length of the longest record, a field inside a oneof. Shorter records leave their last slots
    /// unset, and the iterator drops those.
    /// </summary>
    private const int FieldStride = 7;

    private static int Fields(nint L)
    {
        lua_settop(L, 1);
        PbType? t = FindType(L, PbLua.Current(L, out _), 1);
        // The snapshot is made even for an unknown type, so a for loop over it runs zero times
        // instead of failing on a missing iterator.
        lua_createtable(L, 0, 0);
        int snap = lua_gettop(L);
        // The stride goes into slot 0, outside the records, which begin at slot 1.
        lua_pushnumber(L, FieldStride);
        lua_rawseti(L, snap, 0);
        int n = 0;
        if (t is not null)
        {
            if (t.IsEnum)
            {
                foreach (PbEnumValue v in t.Values)
                {
                    PushValueInfo(L, t, v);
                    // Each store pops the top value, so the places are filled from last to first.
                    // The 5 must match the number of values PushValueInfo pushes.
                    for (int k = 5; k >= 1; k--) lua_rawseti(L, snap, n * FieldStride + k);
                    n++;
                }
            }
            else
            {
                foreach (PbField f in t.Fields)
                {
                    int count = PushFieldInfo(L, f);
                    for (int k = count; k >= 1; k--) lua_rawseti(L, snap, n * FieldStride + k);
                    n++;
                }
            }
        }
        lua_pushnumber(L, 0);
        PbHost.Push(L, &SnapshotIterator, 2);
        return 1;
    }

    /// <summary>name, number, type, default, label [, oneof name, oneof index].</summary>
    private static int PushFieldInfo(nint L, PbField f)
    {
        PushString(L, f.Name);
        lua_pushnumber(L, f.Number);
        PushString(L, f.TypeName);
        PushString(L, f.DefaultText);
        PushString(L, f.LabelName);
        if (f.OneofName is null) return 5;
        PushString(L, f.OneofName);
        lua_pushnumber(L, f.OneofIndex);
        return 7;
    }

    /// <summary>
    /// Uses the column order of PushFieldInfo, with nil for the default, so enum values and message
    /// fields can be read by the same loop.
    /// </summary>
    private static int PushValueInfo(nint L, PbType t, PbEnumValue v)
    {
        PushString(L, v.Name);
        lua_pushnumber(L, v.Number);
        PushString(L, t.Name);
        lua_pushnil(L);
        PushString(L, "optional");
        return 5;
    }

    private static int Field(nint L)
    {
        lua_settop(L, 2);
        PbType? t = FindType(L, PbLua.Current(L, out _), 1);
        if (t is null) return 0;
        bool byNumber = lua_type(L, 2) == LUA_TNUMBER;
        // Enum values and message fields are looked up separately but both accept a number or a
        // name; nothing is returned when there is no match.
        if (t.IsEnum)
        {
            PbEnumValue v;
            bool found = byNumber ? t.TryGetValue(LuaNumbers.ToInt32(lua_tonumber(L, 2)), out v) : t.TryGetValue(PbLua.CheckName(L, 2), out v);
            return found ? PushValueInfo(L, t, v) : 0;
        }
        PbField? f = byNumber ? t.FieldByNumber(LuaNumbers.ToInt32(lua_tonumber(L, 2))) : t.FieldByName(PbLua.CheckName(L, 2));
        return f is null ? 0 : PushFieldInfo(L, f);
    }

    private static int Enum(nint L)
    {
        lua_settop(L, 2);
        PbState st = PbLua.Current(L, out _);
        PbType? t = FindType(L, st, 1);
        // The pattern rejects an unknown type and a message type alike.
        if (t is not { IsEnum: true }) return 0;
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            if (!t.TryGetValue(LuaNumbers.ToInt32(lua_tonumber(L, 2)), out PbEnumValue byNumber)) return 0;
            PushString(L, byNumber.Name);
            return 1;
        }
        if (!t.TryGetValue(PbLua.CheckName(L, 2), out PbEnumValue byName)) return 0;
        // The number is sign-extended to 64 bits before the push, so -1 becomes
        // 0xFFFFFFFFFFFFFFFF; the state's Int64 setting goes along with it.
        PbNumbers.Push(L, unchecked((ulong)(long)byName.Number), true, st.Int64);
        return 1;
    }

    // ------------------------------------------------------------------ defaults, hooks, options, states

    private static int Defaults(nint L)
    {
        // Counted before settop pads the stack, because an explicit nil stores nil while a missing
        // argument only asks for the present value.
        int nargs = lua_gettop(L);
        lua_settop(L, 2);
        PbState st = PbLua.Current(L, out int si);
        ReadOnlySpan<byte> name = PbLua.CheckName(L, 1);
        if (nargs >= 2 && lua_type(L, 2) is not (LUA_TNIL or LUA_TTABLE)) throw PbLua.TypeError(L, 2, "table");
        // Two reserved names address the metatables for arrays and maps; 0 means an ordinary type
        // name, so neither slot constant may be 0.
        int slot = name.SequenceEqual("*array"u8) ? PbLua.EnvArrayMeta : name.SequenceEqual("*map"u8) ? PbLua.EnvMapMeta : 0;
        if (slot != 0)
        {
            lua_getfenv(L, si);
            int env = lua_gettop(L);
            // The old value is pushed before the new one is stored. The store pops only the new
            // value, which leaves the old one on top as the result.
            lua_rawgeti(L, env, slot);
            if (nargs >= 2)
            {
                lua_pushvalue(L, 2);
                lua_rawseti(L, env, slot);
            }
            return 1;
        }
        PbType t = st.Db.FindLive(name) ?? throw PbLua.ArgError(L, 1, "type not found");
        if (nargs >= 2)
        {
            PbLua.PushEnv(L, si, PbLua.EnvDefaults);
            int defaults = lua_gettop(L);
            // Returns the table set or built earlier, or nil if there was none, and puts the
            // argument in its place.
            lua_rawgeti(L, defaults, t.Id);
            lua_pushvalue(L, 2);
            lua_rawseti(L, defaults, t.Id);
            return 1;
        }
        // A plain query goes through the decoder, which supplies the type's default table.
        PbDecoder d = PbDecoder.Rent(L, st, si);
        try
        {
            d.PushDefaultTable(t);
            return 1;
        }
        finally
        {
            d.Return();
        }
    }

    private static int Hook(nint L) => SetHook(L, PbLua.EnvHooks);

    private static int EncodeHook(nint L) => SetHook(L, PbLua.EnvEncodeHooks);

    /// <summary>
    /// Serves both hook kinds; slot selects the environment table and the flag that goes with it.
    /// The result is the previous hook or nil, and without a second argument nothing changes.
    /// </summary>
    private static int SetHook(nint L, int slot)
    {
        int nargs = lua_gettop(L);
        lua_settop(L, 2);
        PbState st = PbLua.Current(L, out int si);
        PbType t = FindType(L, st, 1) ?? throw PbLua.ArgError(L, 1, "type not found");
        if (nargs >= 2 && lua_type(L, 2) is not (LUA_TNIL or LUA_TFUNCTION)) throw PbLua.TypeError(L, 2, "function");
        PbLua.PushEnv(L, si, slot);
        int hooks = lua_gettop(L);
        lua_rawgeti(L, hooks, t.Id);
        if (nargs >= 2)
        {
            lua_pushvalue(L, 2);
            lua_rawseti(L, hooks, t.Id);
            // The flag on the type mirrors the table entry, so the two have to change together;
            // storing nil turns it off.
            bool set = lua_type(L, 2) == LUA_TFUNCTION;
            if (slot == PbLua.EnvHooks) t.HasDecodeHook = set;
            else t.HasEncodeHook = set;
        }
        return 1;
    }

    private static int Option(nint L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw PbLua.TypeError(L, 1, "string");
        string name = PbLua.Text(PbNumbers.StringAt(L, 1));
        // SetOption answers false for a name it does not accept, and that becomes an argument
        // error.
        if (!PbLua.Current(L, out _).SetOption(name)) throw PbLua.ArgError(L, 1, $"invalid option '{name}'");
        return 0;
    }

    /// <summary>pb.state() gives the current state; pb.state(s) / pb.state(nil) also replaces it. Either way the result is the state current before the call.</summary>
    private static int State(nint L)
    {
        int nargs = lua_gettop(L);
        if (nargs >= 1 && lua_type(L, 1) != LUA_TNIL && PbLua.Target<PbState>(L, 1, PbLua.StateMeta) is null)
            throw PbLua.TypeError(L, 1, "pb.State");
        // Fetched before the registry entry is overwritten, because the previous state is what the
        // call returns.
        PbLua.Current(L, out int previous);
        if (nargs >= 1)
        {
            lua_pushvalue(L, 1);
            PbLua.SetRegistry(L, PbLua.StateKey);
        }
        // Cuts the stack back to the previous state, which is then the top value and the single
        // result.
        lua_settop(L, previous);
        return 1;
    }

    // ------------------------------------------------------------------ tools

    private static readonly (char Letter, string Name, int Id)[] s_formats =
    {
        ('F', "double", 1), ('f', "float", 2), ('I', "int64", 3), ('U', "uint64", 4), ('i', "int32", 5),
        ('X', "fixed64", 6), ('x', "fixed32", 7), ('b', "bool", 8), ('t', "string", 9), ('g', "group", 10),
        ('S', "message", 11), ('s', "bytes", 12), ('u', "uint32", 13), ('v', "enum", 14), ('y', "sfixed32", 15),
        ('Y', "sfixed64", 16), ('j', "sint32", 17), ('J', "sint64", 18),
    };

    /// <summary>
    /// The letters s and v and the name "bytes" occur in both tables, so TypeFmt has to choose
    /// between them.
    /// </summary>
    private static readonly (char Letter, string Name, int Id)[] s_wireFormats =
    {
        ('v', "varint", 0), ('q', "64bit", 1), ('s', "bytes", 2), ('!', "gstart", 3), ('!', "gend", 4), ('d', "32bit", 5),
    };

    /// <summary>
    /// A format letter gives its type name and id (raw letters v, d, q give wire-type names);
    /// a type name, wire-type name or loaded type name gives its letter and id; "!" and -1 when unknown.
    /// </summary>
    private static int TypeFmt(nint L)
    {
        ReadOnlySpan<byte> arg = PbLua.CheckName(L, 1);
        string text = PbLua.Text(arg);
        (string result, int id) = ("!", -1);
        if (text.Length == 1)
        {
            char c = text[0];
            // A one-letter text is taken as a format and never as a type name. Excluding s here
            // and v below settles the shared letters: "v" gives "varint", 0 and "s" gives "bytes",
            // 12.
            foreach (var w in s_wireFormats)
                if (w.Letter == c && c != 's') (result, id) = (w.Name, w.Id);
            foreach (var f in s_formats)
                if (f.Letter == c && c != 'v') (result, id) = (f.Name, f.Id);
        }
        else if (FindType(L, PbLua.Current(L, out _), 1) is { } t)
        {
            (result, id) = t.IsEnum ? ("v", 14) : ("S", 11);
        }
        else
        {
            // Reached only if no loaded type has this name. The second loop overrides the first,
            // so "bytes" gives "s", 12 and not the wire type's id 2.
            foreach (var w in s_wireFormats)
                if (w.Name == text) (result, id) = (w.Letter.ToString(), w.Id);
            foreach (var f in s_formats)
                if (f.Name == text) (result, id) = (f.Letter.ToString(), f.Id);
        }
        PushString(L, result);
        lua_pushnumber(L, id);
        return 2;
    }

    /// <summary>
    /// Applies the optional range in arguments 2 and 3 to the data in argument 1. Range must return
    /// a start and length that lie inside the data, or Slice throws.
    /// </summary>
    private static ReadOnlySpan<byte> RangeOf(nint L)
    {
        ReadOnlySpan<byte> data = PbLua.CheckData(L, 1);
        (int start, int length) = PbLua.Range(L, 2, 3, data.Length);
        return data.Slice(start, length);
    }

    internal static int ToHex(nint L)
    {
        ReadOnlySpan<byte> data = RangeOf(L);
        // Handled apart because the size formula below would give -1 for no bytes.
        if (data.Length == 0)
        {
            PbLua.PushBytes(L, default);
            return 1;
        }
        // Two digits per byte and a space between neighbours: the bytes 0x0A and 0xFF become "0A
        // FF", 2 * 3 - 1 = 5 characters.
        byte[] text = new byte[data.Length * 3 - 1];
        const string digits = "0123456789ABCDEF";
        for (int i = 0; i < data.Length; i++)
        {
            if (i > 0) text[i * 3 - 1] = (byte)' ';
            text[i * 3] = (byte)digits[data[i] >> 4];
            text[i * 3 + 1] = (byte)digits[data[i] & 15];
        }
        PbLua.PushBytes(L, text);
        return 1;
    }

    internal static int FromHex(nint L)
    {
        ReadOnlySpan<byte> text = RangeOf(L);
        // An upper bound, since each byte needs two digits; n counts the bytes really written.
        byte[] bytes = new byte[text.Length / 2];
        int n = 0, high = -1;
        foreach (byte c in text)
        {
            int d = PbNumbers.HexDigit(c);
            // Characters that are not hex digits are skipped, even between the two digits of a
            // byte. "0A f" gives the single byte 0x0A, as the last digit has no partner and is
            // dropped.
            if (d < 0) continue;
            if (high < 0) high = d;
            else
            {
                bytes[n++] = (byte)(high << 4 | d);
                high = -1;
            }
        }
        PbLua.PushBytes(L, bytes.AsSpan(0, n));
        return 1;
    }

    /// <summary>
    /// Returns the selected range unchanged as a Lua string.
    /// </summary>
    internal static int Result(nint L)
    {
        PbLua.PushBytes(L, RangeOf(L));
        return 1;
    }
}
