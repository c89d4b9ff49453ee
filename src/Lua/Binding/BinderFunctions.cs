/*
 * Implements the functions that Lua calls on host objects, arrays, delegates, event proxies and
 * boxed 64-bit integers. Lua enters through the unmanaged entry points, which run the work inside
 * a try and return LuaErrors.Raise on failure, so no managed exception unwinds into native frames.
 * InstallShared puts most of them into metatables whose references the binder holds, so those
 * tables must exist before it runs; the rest are handed out as function pointers. Event operators
 * subscribe nothing: they return a LuaEventProxy that describes the change. The integer operators
 * share Operand, Compare and PushResult, which fix how signed and unsigned values mix.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using static Lua.LuaApi;

namespace Lua;

/// <summary>Host functions shared by every class: finaliser, to-string, equalities, arrays, 64-bit integers, event and delegate operators.</summary>
internal static unsafe class BinderFunctions
{
    /// <summary>
    /// These pointers address static methods, so there is no delegate object to keep alive while
    /// Lua holds them. An UnmanagedCallersOnly method cannot be called from C# directly, only
    /// through such a pointer.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<nint, int> Collect => &CollectImpl;
    public static delegate* unmanaged[Cdecl]<nint, int> ToStringFunction => &ToStringImpl;
    public static delegate* unmanaged[Cdecl]<nint, int> EngineEquals => &EngineEqualsImpl;
    public static delegate* unmanaged[Cdecl]<nint, int> EnumEquals => &EnumEqualsImpl;
    public static delegate* unmanaged[Cdecl]<nint, int> EnumToInt => &EnumToIntImpl;

    /// <summary>Fills the array, delegate, event and 64-bit integer metatables.</summary>
    public static void InstallShared(LuaObjectBinder binder, nint L)
    {
        // Each block below keeps the stack balanced: PushRef leaves the metatable on top, index -1
        // addresses it, and settop to -2 pops it again.
        binder.PushRef(L, binder.RootMetaRef);
        LuaRuntime.SetFunction(L, -1, "__tostring", &ToStringImpl);
        LuaRuntime.SetFunction(L, -1, "__eq", &EngineEqualsImpl);
        lua_settop(L, -2);

        binder.PushRef(L, binder.ArrayMetaRef);
        LuaRuntime.SetFunction(L, -1, "__index", &ArrayIndex);
        LuaRuntime.SetFunction(L, -1, "__newindex", &ArrayNewIndex);
        LuaRuntime.SetFunction(L, -1, "__len", &ArrayLength);
        LuaRuntime.SetFunction(L, -1, "__tostring", &ToStringImpl);
        lua_settop(L, -2);

        binder.PushRef(L, binder.DelegateMetaRef);
        LuaRuntime.SetFunction(L, -1, "__add", &DelegateAdd);
        LuaRuntime.SetFunction(L, -1, "__sub", &DelegateSub);
        LuaRuntime.SetFunction(L, -1, "__tostring", &ToStringImpl);
        lua_settop(L, -2);

        binder.PushRef(L, binder.EventMetaRef);
        LuaRuntime.SetFunction(L, -1, "__add", &EventAdd);
        LuaRuntime.SetFunction(L, -1, "__sub", &EventSub);
        LuaRuntime.SetFunction(L, -1, "__tostring", &ToStringImpl);
        lua_settop(L, -2);

        // Lua consults __eq only when both operands are userdata, so comparing a boxed integer
        // with a plain number by == gives false without reaching Int64Eq.
        binder.PushRef(L, binder.Int64MetaRef);
        LuaRuntime.SetFunction(L, -1, "__tostring", &Int64ToString);
        LuaRuntime.SetFunction(L, -1, "__eq", &Int64Eq);
        LuaRuntime.SetFunction(L, -1, "__lt", &Int64Lt);
        LuaRuntime.SetFunction(L, -1, "__le", &Int64Le);
        LuaRuntime.SetFunction(L, -1, "__add", &Int64Add);
        LuaRuntime.SetFunction(L, -1, "__sub", &Int64Sub);
        LuaRuntime.SetFunction(L, -1, "__mul", &Int64Mul);
        LuaRuntime.SetFunction(L, -1, "__unm", &Int64Unm);
        // A small table serves as __index so that scripts can write v:tonumber(). It lies above
        // the metatable, hence index -2 when it is stored, and the settop after that pops the
        // metatable.
        lua_createtable(L, 0, 1);
        LuaRuntime.SetFunction(L, -1, "tonumber", &Int64ToNumber);
        LuaApi.RawSetField(L, -2, "__index");
        lua_settop(L, -2);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CollectImpl(nint L)
    {
        // The catch has to be here, because an exception that leaves an UnmanagedCallersOnly
        // method ends the process. The value of Raise must go back to Lua unchanged, since it
        // stands for the error; the other entry points follow the same pattern.
        try { return CollectImplBody(L); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    /// <summary>
    /// NoInlining keeps the body in a stack frame of its own, apart from the entry point; the other
    /// bodies marked this way do the same.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CollectImplBody(nint L)
    {
        var box = (LuaObjectBinder.HostBox*)lua_touserdata(L, 1);
        // The order of the tests matters: the size is compared before Magic is read, so a smaller
        // userdata is never read past its end. A foreign value, or a binder id that ById no longer
        // resolves, is passed over without an error.
        if (box != null && (long)lua_objlen(L, 1) == sizeof(LuaObjectBinder.HostBox) && box->Magic == LuaObjectBinder.HostMagic)
            LuaObjectBinder.ById(box->Binder)?.Free(box->Index);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ToStringImpl(nint L)
    {
        try { return ToStringImplBody(L); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ToStringImplBody(nint L)
    {
        // ToObject gives null for a value without a host object, and the script then gets nil
        // instead of a text.
        object? o = LuaBind.ToObject(L, 1);
        if (o is null) lua_pushnil(L);
        else LuaApi.PushString(L, o.ToString());
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EngineEqualsImpl(nint L)
    {
        try { return EngineEqualsImplBody(L); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int EngineEqualsImplBody(nint L)
    {
        LuaBind.CheckArgCount(L, 2);
        object? a = LuaBind.ToObject(L, 1), b = LuaBind.ToObject(L, 2);
        // The engine's comparison decides only when both sides are null or engine objects, which
        // also makes the two casts certain to succeed. If either side is something else, Equals
        // decides, so boxed structures compare by value. A value without a host object, a plain
        // number included, reads as null here.
        bool eq = (a is null or EngineObject) && (b is null or EngineObject)
            ? EngineObject.SameOrBothAbsent((EngineObject?)a, (EngineObject?)b)
            : Equals(a, b);
        lua_pushboolean(L, eq ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EnumEqualsImpl(nint L)
    {
        try { return EnumEqualsImplBody(L); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int EnumEqualsImplBody(nint L)
    {
        object? a = LuaBind.ToObject(L, 1), b = LuaBind.ToObject(L, 2);
        // Equals on boxed enumerations needs the same type as well as the same value: members of
        // two different enumerations are unequal even if both are 1.
        lua_pushboolean(L, Equals(a, b) ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EnumToIntImpl(nint L)
    {
        try { return EnumToIntImplBody(L); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int EnumToIntImplBody(nint L)
    {
        // The member's underlying value is converted, so a member equal to 3 gives 3. Values
        // beyond 2^53 in a 64-bit enumeration round to the nearest double; anything that is no
        // enumeration gives nil.
        if (LuaBind.ToObject(L, 1) is Enum e) lua_pushnumber(L, Convert.ToDouble(e, CultureInfo.InvariantCulture));
        else lua_pushnil(L);
        return 1;
    }

    // ------------------------------------------------------------------ arrays: zero-based elements, Length, #

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ArrayIndex(nint L)
    {
        try { return ArrayIndexBody(L); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ArrayIndexBody(nint L)
    {
        // A self of another class fails this cast, and the entry point reports that as a Lua
        // error.
        var array = (Array)LuaBind.ToObject(L, 1)!;
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            int i = LuaNumbers.ToInt32(lua_tonumber(L, 2));
            // The unsigned comparison rejects both ends in one test: -1 becomes 4294967295, which
            // is at least any array length. With three elements, index 3 fails with "array index 3
            // out of range 0..2".
            if ((uint)i >= (uint)array.Length) throw new LuaException(string.Format(CultureInfo.InvariantCulture, "array index {0} out of range 0..{1}", i, array.Length - 1));
            LuaBind.PushVariant(L, array.GetValue(i));
            return 1;
        }
        // Any key that is no number ends up here. Only "Length" has a value; an unknown name reads
        // as nil and raises nothing.
        string? key = LuaApi.ToStringUtf8(L, 2);
        if (key == "Length") { lua_pushinteger(L, array.Length); return 1; }
        lua_pushnil(L);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ArrayNewIndex(nint L)
    {
        try { return ArrayNewIndexBody(L); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ArrayNewIndexBody(nint L)
    {
        var array = (Array)LuaBind.ToObject(L, 1)!;
        // CheckDouble also takes numeric text, so the key "2" addresses element 2; other keys that
        // are no numbers raise a type error.
        int i = LuaNumbers.ToInt32(LuaBind.CheckDouble(L, 2));
        if ((uint)i >= (uint)array.Length) throw new LuaException(string.Format(CultureInfo.InvariantCulture, "array index {0} out of range 0..{1}", i, array.Length - 1));
        var elementType = array.GetType().GetElementType()!;
        object? value = LuaBind.ToVariant(L, 3);
        // A Lua number arrives as a boxed double, and SetValue only widens, so storing it in an
        // int[] would throw. NarrowNumber first converts it to the element type: 3.7 becomes 3 in
        // an int[]. It returns null for bool, which gives the "expected, got number" error. An
        // object[] element is not primitive and keeps the double.
        if (value is double d && elementType.IsPrimitive)
            value = LuaBind.NarrowNumber(d, elementType) ?? throw new LuaException(LuaBind.TypeDisplayName(elementType) + " expected, got number");
        // SetValue checks the remaining types itself and throws on a mismatch. A nil value clears
        // the element: null for a reference type, zero for a value type.
        array.SetValue(value, i);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ArrayLength(nint L)
    {
        try { return ArrayLengthBody(L); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ArrayLengthBody(nint L)
    {
        // This is the element count, so the last valid index is #array - 1, unlike in a Lua table.
        lua_pushinteger(L, ((Array)LuaBind.ToObject(L, 1)!).Length);
        return 1;
    }

    // ------------------------------------------------------------------ lists: ToTable

    public static delegate* unmanaged[Cdecl]<nint, int> ListToTable => &ListToTableImpl;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ListToTableImpl(nint L)
    {
        try { return ListToTableBody(L); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    /// <summary>list:ToTable(): a new Lua table holding the list's items from index 1, in list order.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ListToTableBody(nint L)
    {
        LuaBind.CheckArgCount(L, 1);
        // The test is for IList, so arrays pass as well as lists; any other argument raises a type
        // error.
        var list = LuaBind.ToObject(L, 1) as System.Collections.IList ?? throw LuaBind.TypeError(L, 1, "list");
        int count = list.Count;
        lua_createtable(L, count, 0);
        for (int i = 0; i < count; i++)
        {
            // The pushed item lies above the table, so the table is at -2, and rawseti pops the
            // item again. Three items fill t[1] to t[3]; a null item leaves nil at its position.
            LuaBind.PushVariant(L, list[i]);
            lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }

    // ------------------------------------------------------------------ delegates: d + f, d - f, d - d

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DelegateAdd(nint L)
    {
        try { return DelegateAddBody(L); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int DelegateAddBody(nint L)
    {
        // Lua uses the right operand's metamethod when the left has none, so the delegate can be
        // on either side. The variable other is the stack index of the second party.
        var (d, other) = LuaBind.ToObject(L, 1) is Delegate left ? (left, 2) : ((Delegate)LuaBind.ToObject(L, 2)!, 1);
        // A function becomes a delegate of the same type as d, since Combine rejects mixed types.
        // The use taken by ToLuaFunction passes to that delegate and must not be disposed here.
        Delegate add = lua_type(L, other) == LUA_TFUNCTION
            ? LuaDelegates.CreateOwned(d.GetType(), LuaState.ToLuaFunction(L, other)!)
            : (Delegate)LuaBind.ToObject(L, other)!;
        // Operand order is call order: d + f calls f last, f + d calls it first.
        LuaBind.PushDelegateObject(L, other == 2 ? Delegate.Combine(d, add) : Delegate.Combine(add, d));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DelegateSub(nint L)
    {
        try { return DelegateSubBody(L); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int DelegateSubBody(nint L)
    {
        // Only the left operand is read as the delegate to subtract from, as subtraction is not
        // symmetric.
        var d = (Delegate)LuaBind.ToObject(L, 1)!;
        Delegate? result;
        if (lua_type(L, 2) == LUA_TFUNCTION)
        {
            // This read takes a use of the function just for the comparison, so it is given back
            // by Dispose. The use held by the removed wrapper is separate, and RemoveFunction
            // schedules it for disposal.
            var func = LuaState.ToLuaFunction(L, 2)!;
            result = LuaDelegates.RemoveFunction(d, func);
            func.Dispose();
        }
        else result = LuaDelegates.Remove(d, (Delegate)LuaBind.ToObject(L, 2)!);
        // Removing the last entry leaves null, which the script sees as nil; without a match the
        // delegate comes back unchanged.
        LuaBind.PushDelegateObject(L, result);
        return 1;
    }

    // ------------------------------------------------------------------ event proxies: proxy + f, proxy - f

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EventAdd(nint L)
    {
        try { return EventOp(L, LuaEventOp.Add); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EventSub(nint L)
    {
        try { return EventOp(L, LuaEventOp.Remove); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    /// <summary>
    /// Shared by both event operators. In obj.changed = obj.changed + f, this builds the value on
    /// the right, and the member's setter then reads the operation and handler from it. The
    /// incoming proxy supplies only the delegate type, so a result describes exactly one operation.
    /// </summary>
    private static int EventOp(nint L, LuaEventOp op)
    {
        var (proxy, other) = LuaBind.ToObject(L, 1) is LuaEventProxy p ? (p, 2) : ((LuaEventProxy)LuaBind.ToObject(L, 2)!, 1);
        Delegate? handler;
        // A function is turned into a delegate of the event's type for removal too, so the handler
        // is a Delegate whichever operation is carried.
        if (lua_type(L, other) == LUA_TFUNCTION)
            handler = LuaDelegates.CreateOwned(proxy.DelegateType, LuaState.ToLuaFunction(L, other)!);
        else handler = LuaBind.ToObject(L, other) as Delegate ?? throw LuaBind.TypeError(L, other, "function");
        var binder = LuaObjectBinder.Of(L);
        binder.PushWithMeta(L, new LuaEventProxy(proxy.DelegateType, op, handler), binder.EventMetaRef, reuse: false);
        return 1;
    }

    // ------------------------------------------------------------------ 64-bit integers

    private static (long Value, bool Unsigned) Operand(nint L, int idx)
    {
        // The boxed integer is tried first and keeps its own signedness. A plain Lua number is
        // converted to a signed long. Numeric text is refused, because the type itself is tested,
        // not convertibility.
        if (LuaObjectBinder.TryGetInt64(L, idx, out long v, out bool u)) return (v, u);
        if (lua_type(L, idx) == LUA_TNUMBER) return (LuaNumbers.ToInt64(lua_tonumber(L, idx)), false);
        throw LuaBind.TypeError(L, idx, "number or int64");
    }

    /// <summary>
    /// The long carries only the 64 bits, and the flag says how to read them: -1 with isUnsigned
    /// set means 18446744073709551615. It returns 1, the result count, so operators can return its
    /// value directly.
    /// </summary>
    private static int PushResult(nint L, long value, bool isUnsigned)
    {
        LuaObjectBinder.Of(L).PushInt64Value(L, value, isUnsigned);
        return 1;
    }

    /// <summary>
    /// One unsigned operand makes the whole comparison unsigned. Signed -1 against unsigned 1 is
    /// therefore compared as 18446744073709551615 against 1 and comes out greater.
    /// </summary>
    private static int Compare(nint L)
    {
        var (a, ua) = Operand(L, 1);
        var (b, ub) = Operand(L, 2);
        return ua || ub ? ((ulong)a).CompareTo((ulong)b) : a.CompareTo(b);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Int64ToString(nint L)
    {
        try { return Int64ToStringBody(L); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Int64ToStringBody(nint L)
    {
        var (v, u) = Operand(L, 1);
        // The same bits print differently by signedness, so the cast to ulong must come before
        // formatting. The invariant culture keeps the sign independent of the machine's locale.
        LuaApi.PushString(L, u ? unchecked((ulong)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Int64ToNumber(nint L)
    {
        try { return Int64ToNumberBody(L); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Int64ToNumberBody(nint L)
    {
        var (v, u) = Operand(L, 1);
        // A double holds integers exactly only up to 2^53, so 9007199254740993 comes out as
        // 9007199254740992.
        lua_pushnumber(L, u ? (double)unchecked((ulong)v) : v);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Int64Eq(nint L)
    {
        try { lua_pushboolean(L, Compare(L) == 0 ? 1 : 0); return 1; }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Int64Lt(nint L)
    {
        // Lua evaluates a > b as b < a and a >= b as b <= a, so __lt and __le cover all four
        // orderings.
        try { lua_pushboolean(L, Compare(L) < 0 ? 1 : 0); return 1; }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Int64Le(nint L)
    {
        try { lua_pushboolean(L, Compare(L) <= 0 ? 1 : 0); return 1; }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Int64Add(nint L)
    {
        // Addition gives the same 64 bits for signed and unsigned operands, so one operation
        // serves both, and the result is unsigned if either operand is. Overflow wraps: the
        // largest long plus 1 gives the smallest.
        try { var (a, ua) = Operand(L, 1); var (b, ub) = Operand(L, 2); return PushResult(L, unchecked(a + b), ua || ub); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Int64Sub(nint L)
    {
        // Wrapping applies below zero too: unsigned 1 minus 2 gives 18446744073709551615.
        try { var (a, ua) = Operand(L, 1); var (b, ub) = Operand(L, 2); return PushResult(L, unchecked(a - b), ua || ub); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Int64Mul(nint L)
    {
        // Only the low 64 bits of the product are kept, and they do not depend on signedness.
        try { var (a, ua) = Operand(L, 1); var (b, ub) = Operand(L, 2); return PushResult(L, unchecked(a * b), ua || ub); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Int64Unm(nint L)
    {
        // Only the first argument matters for a unary operator. The smallest long negates to
        // itself, and an unsigned 1 becomes 18446744073709551615.
        try { var (a, ua) = Operand(L, 1); return PushResult(L, unchecked(-a), ua); }
        catch (Exception e) { return LuaErrors.Raise(L, e); }
    }
}
