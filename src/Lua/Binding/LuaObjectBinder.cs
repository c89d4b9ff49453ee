using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using static Lua.LuaApi;

namespace Lua;

/// <summary>
/// The object side of one Lua state: the table of host objects that Lua holds (one userdata
/// per live object, reused while it lives), the class metatables by host type, and the
/// registration of classes, static libraries and enumerations into the module tree.
/// </summary>
public sealed unsafe class LuaObjectBinder : LuaObjectBridge
{
    internal const int HostMagic = 0x4F424A31;   // userdata payload: magic, binder id, object index
    internal const int Int64Magic = 0x49363431;  // userdata payload: magic, unsigned flag, 64-bit value

    [StructLayout(LayoutKind.Sequential)]
    internal struct HostBox
    {
        public int Magic;
        public int Binder;
        public int Index;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct Int64Box
    {
        public int Magic;
        public int Unsigned;
        public long Value;
    }

    private static LuaObjectBinder?[] s_binders = new LuaObjectBinder?[4];
    private static int s_nextId = 1;
    private static readonly Lock s_bindersLock = new();

    private readonly List<object?> _objects = new() { null };
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _indexOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _classRefs = new();
    private readonly Dictionary<Type, int> _metaForType = new();
    private readonly Dictionary<Type, int> _indexerRefs = new();
    private readonly int _helpersRef;
    private readonly int _uboxRef;
    private int _registrationDepth;

    /// <summary>True while registration holds the collector, which was running when it began.</summary>
    private bool _collectorHeld;
    /// <summary>Stack slots of each open registration: 1 for a module, 2 (table, metatable) for a class.</summary>
    private readonly Stack<int> _openSlots = new();

    /// <summary>
    /// Functions and variables of the open table gathered for the shim to set in one native call
    /// (kinds as in the shim: 0 the open table, 1 class table and metatable, 2 getter, 3 setter).
    /// Every other registration step applies them first, so they land in the same order and on
    /// the same tables as one by one.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct PendingEntry
    {
        public int Kind;
        public int NameOffset;
        public int NameLength;
        public int Unused;
        public nint Function;
    }

    private const int PendingTable = 0, PendingClass = 1, PendingGetter = 2, PendingSetter = 3;

    /// <summary>True when the shim sets gathered entries; false registers each at once (the Lua-closure trampoline).</summary>
    private readonly bool _bulkRegistration;
    private PendingEntry[] _pending = new PendingEntry[64];
    private int _pendingCount;
    private byte[] _pendingNames = new byte[1024];
    private int _pendingNamesLength;

    public LuaState State { get; }
    internal int Id { get; }
    internal int ArrayMetaRef { get; }
    internal int DelegateMetaRef { get; }
    internal int Int64MetaRef { get; }
    internal int EventMetaRef { get; }
    internal int RootMetaRef { get; }

    public LuaObjectBinder(LuaState state)
    {
        State = state;
        nint L = state.L;
        _bulkRegistration = state.Trampoline == LuaTrampoline.Native && LuaNative.ShimRegister != 0 && s_bulkRegistrationEnabled;
        lock (s_bindersLock)
        {
            Id = s_nextId++;
            if (Id >= s_binders.Length) Array.Resize(ref s_binders, s_binders.Length * 2);
            s_binders[Id] = this;
        }
        int top = lua_gettop(L);
        if (LuaApi.LoadBuffer(L, ClassScript.Bytes, "=binding") != 0 || lua_pcall(L, 0, 1, 0) != 0)
        {
            string message = LuaApi.ToStringUtf8(L, -1) ?? "binding script failed";
            lua_settop(L, top);
            throw new LuaException(message);
        }
        _helpersRef = luaL_ref(L, LUA_REGISTRYINDEX);
        PushHelper(L, "ubox");
        _uboxRef = luaL_ref(L, LUA_REGISTRYINDEX);

        RootMetaRef = ClassMeta(L, typeof(object));
        ArrayMetaRef = ClassMeta(L, typeof(Array));
        DelegateMetaRef = ClassMeta(L, typeof(Delegate));
        EventMetaRef = ClassMeta(L, typeof(LuaEventProxy));
        Int64MetaRef = NewPlainMeta(L);
        BinderFunctions.InstallShared(this, L);
        lua_settop(L, top);
        state.ObjectBridge = this;
    }

    /// <summary>The binder of the state that owns <paramref name="L"/>.</summary>
    public static LuaObjectBinder Of(nint L)
    {
        var cached = t_last;
        // a disposed state's pointer may come back for a new state: the cache holds only live states
        if (cached != null && t_lastL == L && !cached.State.IsDisposed) return cached;
        var state = LuaState.FromPointer(L) ?? throw new InvalidOperationException("not a Lua state of this process");
        var binder = state.ObjectBridge as LuaObjectBinder ?? new LuaObjectBinder(state);
        t_last = binder;
        t_lastL = L;
        return binder;
    }

    [ThreadStatic] private static LuaObjectBinder? t_last;
    [ThreadStatic] private static nint t_lastL;

    /// <summary>The binder of a state, made on first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static LuaObjectBinder Of(LuaState state) => state.ObjectBridge as LuaObjectBinder ?? new LuaObjectBinder(state);

    // ------------------------------------------------------------------ object table

    /// <summary>The host object a userdata at <paramref name="idx"/> carries; false for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryGetHost(nint L, int idx, out object? obj)
    {
        // a light userdata has no length, so the size test alone tells full userdata of ours
        var box = (HostBox*)lua_touserdata(L, idx);
        if (box == null || (long)lua_objlen(L, idx) != sizeof(HostBox) || box->Magic != HostMagic)
        {
            obj = null;
            return false;
        }
        var binders = s_binders;
        var binder = (uint)box->Binder < (uint)binders.Length ? binders[box->Binder] : null;
        obj = binder is not null && (uint)box->Index < (uint)binder._objects.Count ? binder._objects[box->Index] : null;
        return true;
    }

    /// <summary>Replaces the value a userdata holds (a structure written back after a member changed its copy).</summary>
    internal static void Replace(nint L, int idx, object value)
    {
        var box = (HostBox*)lua_touserdata(L, idx);
        if (box == null || (long)lua_objlen(L, idx) != sizeof(HostBox) || box->Magic != HostMagic) return;
        var binder = s_binders[box->Binder];
        if (binder is not null && (uint)box->Index < (uint)binder._objects.Count) binder._objects[box->Index] = value;
    }

    internal static bool TryGetInt64(nint L, int idx, out long value, out bool isUnsigned)
    {
        var box = (Int64Box*)lua_touserdata(L, idx);
        if (box == null || lua_type(L, idx) != LUA_TUSERDATA || (long)lua_objlen(L, idx) != sizeof(Int64Box) || box->Magic != Int64Magic)
        {
            value = 0;
            isUnsigned = false;
            return false;
        }
        value = box->Value;
        isUnsigned = box->Unsigned != 0;
        return true;
    }

    internal void PushInt64Value(nint L, long value, bool isUnsigned)
    {
        var box = (Int64Box*)lua_newuserdata(L, (nuint)sizeof(Int64Box));
        box->Magic = Int64Magic;
        box->Unsigned = isUnsigned ? 1 : 0;
        box->Value = value;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Int64MetaRef);
        lua_setmetatable(L, -2);
    }

    /// <summary>Pushes a host object with the metatable of its run-time class; null pushes nil.</summary>
    public void Push(nint L, object? o)
    {
        if (o is null) { lua_pushnil(L); return; }
        PushWithMeta(L, o, MetaFor(L, o.GetType()), reuse: !o.GetType().IsValueType);
    }

    /// <summary>Pushes a host object with the metatable of <paramref name="declared"/>.</summary>
    public void PushAs(nint L, object? o, Type declared)
    {
        if (o is null) { lua_pushnil(L); return; }
        PushWithMeta(L, o, MetaFor(L, declared), reuse: !declared.IsValueType);
    }

    internal void PushWithMeta(nint L, object o, int metaRef, bool reuse)
    {
        if (reuse && _indexOf.TryGetValue(o, out int known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _uboxRef);
            lua_rawgeti(L, -1, known);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -3);
            // the old userdata was collected; its pending finaliser frees the old slot only
            _indexOf.Remove(o);
        }
        int index = _free.Count > 0 ? _free.Pop() : _objects.Count;
        if (index == _objects.Count) _objects.Add(o);
        else _objects[index] = o;
        if (reuse) _indexOf[o] = index;

        var box = (HostBox*)lua_newuserdata(L, (nuint)sizeof(HostBox));
        box->Magic = HostMagic;
        box->Binder = Id;
        box->Index = index;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        lua_setmetatable(L, -2);
        if (reuse)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _uboxRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, index);
            lua_settop(L, -2);
        }
    }

    /// <summary>Called by the userdata finaliser.</summary>
    internal void Free(int index)
    {
        if ((uint)index >= (uint)_objects.Count || index == 0) return;
        object? o = _objects[index];
        _objects[index] = null;
        _free.Push(index);
        if (o is not null && _indexOf.TryGetValue(o, out int current) && current == index) _indexOf.Remove(o);
    }

    /// <summary>Drops the binder of a state that is being disposed: its slot and the objects it held.</summary>
    public static void Release(LuaState state)
    {
        if (state.ObjectBridge is not LuaObjectBinder binder) return;
        lock (s_bindersLock)
        {
            if (binder.Id < s_binders.Length && ReferenceEquals(s_binders[binder.Id], binder)) s_binders[binder.Id] = null;
        }
        binder._objects.Clear();
        binder._indexOf.Clear();
        binder._free.Clear();
        if (ReferenceEquals(t_last, binder)) t_last = null;
    }

    internal static LuaObjectBinder? ById(int id) => (uint)id < (uint)s_binders.Length ? s_binders[id] : null;

    /// <summary>Number of host objects Lua currently holds.</summary>
    public int LiveObjectCount => _objects.Count - 1 - _free.Count;

    /// <summary>
    /// The census of host objects Lua references: a snapshot, one entry per userdata slot (a
    /// value-type object pushed twice appears twice), in slot order.
    /// </summary>
    public List<object> ReferencedObjects()
    {
        var list = new List<object>(LiveObjectCount);
        for (int i = 1; i < _objects.Count; i++)
            if (_objects[i] is { } o) list.Add(o);
        return list;
    }

    // ------------------------------------------------------------------ class metatables

    /// <summary>The metatable for objects of <paramref name="t"/>: its own class's, else its nearest registered base's.</summary>
    internal int MetaFor(nint L, Type t)
    {
        if (_metaForType.TryGetValue(t, out int r)) return r;
        if (t.IsArray) r = ArrayMetaRef;
        else if (typeof(Delegate).IsAssignableFrom(t)) r = DelegateMetaRef;
        else
        {
            r = RootMetaRef;
            for (Type? cur = t; cur != null; cur = cur.BaseType)
                if (_classRefs.TryGetValue(cur, out int found) && IsRegistered(cur)) { r = found; break; }
        }
        _metaForType[t] = r;
        return r;
    }

    private readonly HashSet<Type> _registered = new();
    private bool IsRegistered(Type t) => _registered.Contains(t) || t == typeof(object);

    /// <summary>The class metatable of <paramref name="t"/>, made empty (a placeholder) when the class is not registered yet.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal int ClassMeta(nint L, Type t)
    {
        if (_classRefs.TryGetValue(t, out int r)) return r;
        PushHelper(L, "class");
        LuaApi.PushString(L, t.FullName ?? t.Name);
        CallHelper(L, 1, "class table creation failed");
        InstallObjectMeta(L);
        r = luaL_ref(L, LUA_REGISTRYINDEX);
        _classRefs[t] = r;
        return r;
    }

    private int NewPlainMeta(nint L)
    {
        lua_createtable(L, 0, 8);
        InstallObjectMeta(L);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Shared entries of every metatable of host userdata (the table is on top).</summary>
    private void InstallObjectMeta(nint L)
    {
        LuaRuntime.SetFunction(L, -1, "__gc", BinderFunctions.Collect);
    }

    /// <summary>Calls the helper below its <paramref name="nargs"/> arguments under a protected call, leaving one result.</summary>
    private void CallHelper(nint L, int nargs, string failure)
    {
        if (lua_pcall(L, nargs, 1, 0) == 0) return;
        string message = LuaApi.ToStringUtf8(L, -1) ?? failure;
        lua_settop(L, -2);
        ReleaseCollector(L);
        throw new LuaException(message);
    }

    internal void PushHelper(nint L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _helpersRef);
        LuaApi.RawGetField(L, -1, name);
        lua_remove(L, -2);
    }

    internal void PushRef(nint L, int reference) => lua_rawgeti(L, LUA_REGISTRYINDEX, reference);

    // ------------------------------------------------------------------ registration

    /// <summary>Opens the global table (null) or a module of the open one, reusing an existing table.</summary>
    public void BeginModule(string? name)
    {
        FlushRegistrations();
        nint L = State.L;
        if (name is null)
        {
            if (_registrationDepth == 0) HoldCollector(L);
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            _registrationDepth++;
            _openSlots.Push(1);
            return;
        }
        if (_registrationDepth == 0)
        {
            lua_settop(L, 0);
            throw new LuaScriptException("create table " + name + " fail");
        }
        LuaApi.RawGetField(L, -1, name);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            lua_createtable(L, 0, 0);
            lua_pushvalue(L, -1);
            LuaApi.RawSetField(L, -3, name);
        }
        _registrationDepth++;
        _openSlots.Push(1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void EndModule()
    {
        if (_registrationDepth == 0) return;
        FlushRegistrations();
        lua_settop(State.L, -1 - _openSlots.Pop());
        if (--_registrationDepth == 0) ReleaseCollector(State.L);
    }

    /// <summary>
    /// Registration only adds what stays reachable, so the collector would find nothing: it waits
    /// until the outermost module closes or registration fails (one that a script stopped stays stopped).
    /// </summary>
    private void HoldCollector(nint L)
    {
        if (_collectorHeld || LuaApi.lua_gc(L, LuaApi.LUA_GCISRUNNING, 0) == 0) return;
        LuaApi.lua_gc(L, LuaApi.LUA_GCSTOP, 0);
        _collectorHeld = true;
    }

    private void ReleaseCollector(nint L)
    {
        if (!_collectorHeld) return;
        _collectorHeld = false;
        LuaApi.lua_gc(L, LuaApi.LUA_GCRESTART, 0);
    }

    private bool ClassOpen => _openSlots.Count > 0 && _openSlots.Peek() == 2;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RequireModule(string what)
    {
        if (_registrationDepth == 0)
        {
            lua_settop(State.L, 0);
            throw new LuaScriptException(what + " outside an open module");
        }
    }

    /// <summary>
    /// Opens the class table of <paramref name="t"/> under <paramref name="luaName"/> in the open
    /// module; its metatable gets the base class's (or a placeholder) as parent.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void BeginClass(Type t, Type? baseType, string? luaName)
    {
        RequireModule("class registration");
        FlushRegistrations();
        nint L = State.L;
        string name = luaName ?? t.Name;
        int meta = ClassMeta(L, t);
        _registered.Add(t);
        _metaForType.Clear();
        PushRef(L, meta);                       // module, mt
        LuaApi.PushString(L, name);
        LuaApi.RawSetField(L, -2, ".name");
        if (baseType is not null)
        {
            PushRef(L, ClassMeta(L, baseType));
            LuaApi.RawSetField(L, -2, ".base");
        }
        AttachTable(L, name);
        // a bound list class also converts to a Lua table
        if (!t.IsArray && typeof(System.Collections.IList).IsAssignableFrom(t)) RegFunction("ToTable", BinderFunctions.ListToTable);
    }

    /// <summary>
    /// With (module, metatable) on the stack: the table under <paramref name="name"/> in the
    /// module (reused when one is there already, e.g. a module opened before) gets the metatable;
    /// the metatable stays open for the registrations that follow.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AttachTable(nint L, string name)
    {
        LuaApi.RawGetField(L, -2, name);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            lua_createtable(L, 0, 0);
            lua_pushvalue(L, -1);
            LuaApi.RawSetField(L, -4, name);
        }
        lua_pushvalue(L, -2);
        lua_setmetatable(L, -2);
        lua_insert(L, -2);                      // module, class table, metatable
        _registrationDepth++;
        _openSlots.Push(2);
    }

    public void EndClass() => EndModule();

    /// <summary>Opens a plain table of functions and variables under <paramref name="name"/>.</summary>
    public void BeginStaticLib(string name)
    {
        RequireModule("static library registration");
        FlushRegistrations();
        nint L = State.L;
        PushHelper(L, "class");
        LuaApi.PushString(L, name);
        CallHelper(L, 1, "static library creation failed");
        AttachTable(L, name);
    }

    public void EndStaticLib() => EndModule();

    public void BeginEnum(Type t)
    {
        BeginClass(t, null, t.Name);
        FlushRegistrations();
        nint L = State.L;
        LuaRuntime.SetFunction(L, -1, "__tostring", BinderFunctions.ToStringFunction);
        LuaRuntime.SetFunction(L, -1, "__eq", BinderFunctions.EnumEquals);
        LuaRuntime.SetFunction(L, -1, "ToInt", BinderFunctions.EnumToInt);
    }

    public void EndEnum() => EndModule();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RegFunction(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        RequireModule("function registration");
        // also a raw field of the class table itself, so that Class.Member needs no lookup
        // through the metatable (metamethods stay in the metatable only)
        bool both = ClassOpen && !name.StartsWith("__", StringComparison.Ordinal);
        if (Defer(both ? PendingClass : PendingTable, name, fn)) return;
        nint L = State.L;
        // The name is pushed once and reused: registration runs a few thousand times at start-up.
        LuaApi.PushString(L, name);                 // ..., t, name
        State.PushHostFunction(L, (nint)fn, 0);     // ..., t, name, f
        if (both)
        {
            lua_pushvalue(L, -2);
            lua_pushvalue(L, -2);                   // ct, mt, name, f, name, f
            lua_rawset(L, -5);                      // mt[name] = f
            lua_rawset(L, -4);                      // ct[name] = f
            return;
        }
        lua_rawset(L, -3);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RegVar(string name, delegate* unmanaged[Cdecl]<nint, int> get, delegate* unmanaged[Cdecl]<nint, int> set)
    {
        RequireModule("variable registration");
        if (get != null && !Defer(PendingGetter, name, get)) SetAccessor(State.L, ".get", name, get);
        if (set != null && !Defer(PendingSetter, name, set)) SetAccessor(State.L, ".set", name, set);
    }

    /// <summary>Gathers an entry for <see cref="FlushRegistrations"/>; false when entries are set one by one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Defer(int kind, string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        if (!_bulkRegistration) return false;
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        int max = name.Length * 3;
        if (_pendingNames.Length - _pendingNamesLength < max)
            Array.Resize(ref _pendingNames, Math.Max(_pendingNames.Length * 2, _pendingNamesLength + max));
        int length = LuaApi.EncodeUtf8(name, _pendingNames.AsSpan(_pendingNamesLength));
        _pending[_pendingCount++] = new PendingEntry { Kind = kind, NameOffset = _pendingNamesLength, NameLength = length, Function = (nint)fn };
        _pendingNamesLength += length;
        return true;
    }

    /// <summary>Sets the gathered entries on the open table, in their order, in one native call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FlushRegistrations()
    {
        if (_pendingCount == 0) return;
        int count = _pendingCount;
        _pendingCount = 0;
        _pendingNamesLength = 0;
        var register = (delegate* unmanaged[Cdecl]<nint, PendingEntry*, int, byte*, void>)LuaNative.ShimRegister;
        fixed (PendingEntry* entries = _pending)
        fixed (byte* names = _pendingNames)
            register(State.L, entries, count, names);
    }

    /// <summary>Tests only: false makes binders created afterwards register every entry at once, as without the shim.</summary>
    internal static bool s_bulkRegistrationEnabled = true;

    /// <summary>With the open table on top: its accessor table (".get" or ".set") gets <paramref name="name"/> = the function.</summary>
    private void SetAccessor(nint L, string accessors, string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        LuaApi.RawGetField(L, -1, accessors);       // ..., t, accessors
        LuaApi.PushString(L, name);
        State.PushHostFunction(L, (nint)fn, 0);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>Puts the entry <paramref name="name"/> of the open module under <paramref name="alias"/> as well.</summary>
    public void RegAlias(string name, string alias)
    {
        RequireModule("alias registration");
        FlushRegistrations();
        nint L = State.L;
        LuaApi.RawGetField(L, -1, name);
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_settop(L, -2);
            ReleaseCollector(L);
            throw new LuaScriptException("alias " + alias + " names no entry " + name);
        }
        LuaApi.RawSetField(L, -2, alias);
    }

    public void RegConstant(string name, double value)
    {
        RequireModule("constant registration");
        FlushRegistrations();
        nint L = State.L;
        lua_pushnumber(L, value);
        LuaApi.RawSetField(L, -2, name);
        if (!ClassOpen) return;
        lua_pushnumber(L, value);
        LuaApi.RawSetField(L, -3, name);
    }

    /// <summary>Makes the proxy metatable behind a class's "this" variable.</summary>
    public void RegIndexer(Type t, delegate* unmanaged[Cdecl]<nint, int> get, delegate* unmanaged[Cdecl]<nint, int> set)
    {
        FlushRegistrations();
        nint L = State.L;
        PushHelper(L, "indexer");
        LuaRuntime.PushFunction(L, get);
        if (set != null) LuaRuntime.PushFunction(L, set);
        else lua_pushnil(L);
        CallHelper(L, 2, "indexer creation failed");
        _indexerRefs[t] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal void PushIndexer(nint L, int pos, Type t)
    {
        if (!_indexerRefs.TryGetValue(t, out int r)) { lua_pushnil(L); return; }
        if (pos < 0 && pos > LUA_REGISTRYINDEX) pos = lua_gettop(L) + pos + 1;
        lua_createtable(L, 0, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        lua_pushvalue(L, -1);
        lua_pushvalue(L, pos);
        lua_rawset(L, -4); // proxy[metatable] = obj
        lua_setmetatable(L, -2);
    }

    // ------------------------------------------------------------------ the runtime's extension point

    public override void PushObject(nint L, object? o) => LuaBind.PushHostValue(L, o);

    public override object? ToObject(nint L, int idx) => LuaBind.ToVariant(L, idx);

    public override void PushInt64(nint L, long value) => PushInt64Value(L, value, false);

    public override void PushUInt64(nint L, ulong value) => PushInt64Value(L, unchecked((long)value), true);

    public override bool TryToInt64(nint L, int idx, out long value)
    {
        if (TryGetInt64(L, idx, out value, out _)) return true;
        if (lua_type(L, idx) == LUA_TNUMBER) { value = LuaNumbers.ToInt64(lua_tonumber(L, idx)); return true; }
        return false;
    }

    public override bool TryToUInt64(nint L, int idx, out ulong value)
    {
        if (TryGetInt64(L, idx, out long bits, out _)) { value = unchecked((ulong)bits); return true; }
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            value = LuaNumbers.ToUInt64(lua_tonumber(L, idx));
            return true;
        }
        value = 0;
        return false;
    }
}
