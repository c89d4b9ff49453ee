namespace Lua;

/// <summary>
/// A host-side handle of a Lua value kept in the state's registry. Every handle of one Lua value
/// carries the same reference number; the state hands out one handle object per value while it
/// is referenced and counts its uses. <see cref="Dispose"/> drops one use; the Lua reference is
/// freed with the last one. A handle is nil when absent or released (number 0 or below).
/// A handle dropped without disposal is released by the state's next collection step.
/// A component copied with its object holds one more use of each handle the original held.
/// </summary>
public abstract class LuaRef : IEquatable<LuaRef>, IDisposable, Engine.IScriptHandle, Engine.ICloneOwned
{
    private int _uses = 1;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    public LuaState State { get; }

    /// <summary>The registry reference number; 0 or below once released.</summary>
    public int Reference { get; private set; }

    public int UseCount => Reference > 0 ? _uses : 0;

    public static bool IsNil(LuaRef? r) => r is null || r.Reference <= 0;

    /// <summary>Adds one use (a further holder of this handle).</summary>
    public void AddRef()
    {
        if (Reference > 0) _uses++;
    }

    /// <summary>Drops one use; the last one frees the Lua reference.</summary>
    public void Dispose()
    {
        if (Reference <= 0) return;
        if (--_uses > 0) return;
        State.ReleaseReference(this);
    }

    /// <summary>A holder's release (its holder was destroyed): one use, dropped at the next collection step.</summary>
    void Engine.IScriptHandle.Release()
    {
        if (Reference > 0) State.DelayDispose(this);
    }

    /// <summary>The copy's own use of the same Lua value; its holder releases it on its own.</summary>
    object? Engine.ICloneOwned.CopyForClone()
    {
        AddRef();
        return this;
    }

    internal void MarkReleased()
    {
        Reference = 0;
        _uses = 0;
        GC.SuppressFinalize(this);
    }

    internal void AddUseFromRead() => _uses++;

    /// <summary>Pushes the value, or nil when the handle is released.</summary>
    public void Push(nint L)
    {
        if (Reference > 0 && !State.IsDisposed) LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, Reference);
        else LuaApi.lua_pushnil(L);
    }

    ~LuaRef()
    {
        if (Reference > 0) State.QueueFinalized(Reference);
    }

    public bool Equals(LuaRef? other)
    {
        if (ReferenceEquals(this, other)) return true;
        bool nilA = Reference <= 0, nilB = IsNil(other);
        if (nilA || nilB) return nilA && nilB;
        return Reference == other!.Reference;
    }

    public override bool Equals(object? obj) => obj is LuaRef r && Equals(r);

    public override int GetHashCode() => Reference > 0 ? Reference : 0;

    /// <summary>Handle equality: the same reference number, or both nil (null counts as nil).</summary>
    public static bool operator ==(LuaRef? a, LuaRef? b) => a is null ? IsNil(b) : a.Equals(b);

    public static bool operator !=(LuaRef? a, LuaRef? b) => !(a == b);
}

/// <summary>A handle of a Lua table.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Raw read of a field as a host value (see <see cref="LuaState.ToVariant"/>); the caller owns returned handles.</summary>
    public object? this[string key]
    {
        get
        {
            if (!PushTable(out nint L, out int top)) return null;
            LuaApi.RawGetField(L, -1, key);
            return PopValue(L, top);
        }
        set
        {
            if (!PushTable(out nint L, out int top)) return;
            LuaState.PushVariant(L, value);
            LuaApi.RawSetField(L, -2, key);
            LuaApi.lua_settop(L, top);
        }
    }

    public object? this[int index]
    {
        get
        {
            if (!PushTable(out nint L, out int top)) return null;
            LuaApi.lua_rawgeti(L, -1, index);
            return PopValue(L, top);
        }
        set
        {
            if (!PushTable(out nint L, out int top)) return;
            LuaState.PushVariant(L, value);
            LuaApi.lua_rawseti(L, -2, index);
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>The length of the table's array part (the length operator without metamethods); 0 when the handle holds no table.</summary>
    public int Length
    {
        get
        {
            if (!PushTable(out nint L, out int top)) return 0;
            int n = (int)LuaApi.lua_objlen(L, -1);
            LuaApi.lua_settop(L, top);
            return n;
        }
    }

    /// <summary>Pushes the table; false, with the stack as it was, when the handle holds no table.</summary>
    private bool PushTable(out nint L, out int top)
    {
        L = State.L;
        top = LuaApi.lua_gettop(L);
        Push(L);
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TTABLE) return true;
        LuaApi.lua_settop(L, top);
        return false;
    }

    /// <summary>Reads the value on top as a host value and restores the stack to <paramref name="top"/>.</summary>
    private static object? PopValue(nint L, int top)
    {
        object? v = LuaState.ToVariant(L, -1);
        LuaApi.lua_settop(L, top);
        return v;
    }

    /// <summary>The function stored raw under <paramref name="key"/>, or null; the caller owns the handle.</summary>
    public LuaFunction? GetLuaFunction(string key) => this[key] as LuaFunction;
}

/// <summary>Bytes that cross to Lua as a Lua string (zero bytes included) and back.</summary>
public readonly struct LuaByteBuffer
{
    public LuaByteBuffer(byte[]? buffer) : this(buffer, buffer?.Length ?? 0) { }

    public LuaByteBuffer(byte[]? buffer, int length)
    {
        if (length < 0 || length > (buffer?.Length ?? 0)) throw new ArgumentOutOfRangeException(nameof(length));
        Buffer = buffer;
        Length = length;
    }

    public byte[]? Buffer { get; }
    public int Length { get; }

    public ReadOnlySpan<byte> Span => Buffer is null ? default : Buffer.AsSpan(0, Length);
}
