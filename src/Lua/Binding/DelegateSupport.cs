namespace Lua;

/// <summary>The creator signature of a bridged delegate type: (function or nil, self table or nil, with-self flag).</summary>
public delegate Delegate DelegateCreate(LuaFunction? func, LuaTable? self, bool flag);

/// <summary>The per-type test of a bridged delegate type.</summary>
public delegate bool DelegateCheck(nint L, int pos);

/// <summary>The per-type pusher of a bridged delegate type.</summary>
public delegate void DelegatePush(nint L, Delegate o);

/// <summary>The runtime's per-type table slots of one bridged delegate type, filled by the bridge's installation.</summary>
public static class DelegateSlot<D> where D : Delegate
{
    public static DelegateCreate? Creator;
    /// <summary>Makes another delegate of D on an existing wrapper and its bound entry.</summary>
    public static Func<LuaDelegate, Delegate>? Rebind;
    public static DelegateCheck? Check;
    public static DelegatePush? Push;
}

/// <summary>Creation with reuse of live wrappers, and removal of Lua-made entries from multicast delegates.</summary>
public static class LuaDelegates
{
    /// <summary>The bridge's creation by a type known only at run time (event and delegate operators).</summary>
    public static Func<Type, LuaFunction?, Delegate>? ByType;

    /// <summary>
    /// Converts a function read from the stack (one use taken) to a delegate of a type known at
    /// run time; the delegate owns the read's use, also when it shares a live wrapper.
    /// </summary>
    internal static Delegate CreateOwned(Type t, LuaFunction func)
    {
        var create = ByType ?? throw new LuaException("delegate bridge not initialised");
        return create(t, func);
    }

    /// <summary>
    /// Nil gives the type's no-op delegate; a function (with the same self, or none) that backs a
    /// live wrapper gives a new delegate on that wrapper; otherwise the creator makes a new
    /// wrapper, which the state records. When <paramref name="ownsHandles"/>, the caller's uses
    /// of the handles pass to the new delegate, also on reuse: every delegate made from a read
    /// owns one use, so releasing one (a removal, a destroyed holder) never frees the function
    /// under another.
    /// </summary>
    public static Delegate Create(DelegateCreate create, Func<LuaDelegate, Delegate> rebind, LuaFunction? func, LuaTable? self, bool withSelf, bool ownsHandles = false)
    {
        if (LuaRef.IsNil(func)) return create(null, null, withSelf);
        var state = func!.State;
        long key = withSelf ? LuaState.DelegateKey(func, self) : LuaState.DelegateKey(func);
        if (state.TryGetDelegate(key, out var wrapper) && wrapper is not null && !wrapper.IsNilEquivalent)
        {
            return rebind(wrapper);
        }
        var made = create(func, withSelf ? self : null, withSelf);
        if (made.Target is LuaDelegate w)
        {
            w.method = made;
            state.RecordDelegate(key, w);
        }
        return made;
    }

    /// <summary>
    /// Removes the first entry (in call order) whose wrapper holds <paramref name="func"/> and
    /// schedules that wrapper's function for disposal; the delegate comes back unchanged without a match.
    /// </summary>
    public static Delegate? Remove(Delegate obj, LuaFunction func)
    {
        var state = func.State;
        foreach (var entry in obj.GetInvocationList())
        {
            if (entry.Target is LuaDelegate w && !w.IsNilEquivalent && Equals(w.func, func))
            {
                var result = Delegate.Remove(obj, entry);
                state.DelayDispose(w.func);
                return result;
            }
        }
        return obj;
    }

    /// <summary>
    /// Removes the first entry equal to <paramref name="dg"/>'s wrapper and schedules its function
    /// and self for disposal; a delegate not made from Lua is removed plainly.
    /// </summary>
    public static Delegate? Remove(Delegate obj, Delegate dg)
    {
        if (dg.Target is not LuaDelegate target || target.IsNilEquivalent) return Delegate.Remove(obj, dg);
        var state = target.func!.State;
        foreach (var entry in obj.GetInvocationList())
        {
            if (entry.Target is LuaDelegate w && !w.IsNilEquivalent && w.Equals(target))
            {
                var result = Delegate.Remove(obj, entry);
                state.DelayDispose(w.func);
                if (!LuaRef.IsNil(w.self)) state.DelayDispose(w.self);
                return result;
            }
        }
        return obj;
    }

    /// <summary>Removes the first entry whose wrapper holds <paramref name="func"/> with no self (the Lua subtraction operator).</summary>
    internal static Delegate? RemoveFunction(Delegate obj, LuaFunction func)
    {
        var state = func.State;
        foreach (var entry in obj.GetInvocationList())
        {
            if (entry.Target is LuaDelegate w && !w.IsNilEquivalent && LuaRef.IsNil(w.self) && Equals(w.func, func))
            {
                var result = Delegate.Remove(obj, entry);
                state.DelayDispose(w.func);
                return result;
            }
        }
        return obj;
    }
}

public enum LuaEventOp { None, Add, Remove }

/// <summary>
/// What a script gets when it reads an event member: adding or subtracting a function gives a
/// proxy that carries the operation and the callback, which the member's setter applies.
/// </summary>
public sealed class LuaEventProxy
{
    public LuaEventProxy(Type delegateType, LuaEventOp op, Delegate? handler)
    {
        DelegateType = delegateType;
        Op = op;
        Handler = handler;
    }

    public Type DelegateType { get; }
    public LuaEventOp Op { get; }
    public Delegate? Handler { get; }
    public bool IsAdd => Op == LuaEventOp.Add;
    public bool IsRemove => Op == LuaEventOp.Remove;

    public override string ToString() => "event " + LuaBind.TypeDisplayName(DelegateType);
}
