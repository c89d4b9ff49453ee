namespace Lua;

/// <summary>
/// Base of the wrappers that turn a Lua function (with an optional self table) into host
/// callbacks. <see cref="method"/> is the entry the first callback was bound to; further
/// callbacks for the same function reuse this wrapper and that entry. Each callback the bridge
/// makes from a function read off the Lua stack owns one use of the function (and of the self
/// table): releasing one callback (<see cref="Engine.IScriptHandle.Release"/>, as the engine does
/// for a destroyed holder) leaves the others working, and the Lua values go with the last.
/// </summary>
public class LuaDelegate : IEquatable<LuaDelegate>, Engine.IScriptHandle
{
#pragma warning disable IDE1006 // field names are part of the binding contract
    public LuaFunction? func;
    public LuaTable? self;
    public Delegate? method;
#pragma warning restore IDE1006

    public LuaDelegate(LuaFunction? func)
    {
        this.func = func;
    }

    public LuaDelegate(LuaFunction? func, LuaTable? self)
    {
        this.func = func;
        this.self = self;
    }

    /// <summary>A wrapper without function and self stands for no wrapper at all.</summary>
    public bool IsNilEquivalent => LuaRef.IsNil(func) && LuaRef.IsNil(self);

    /// <summary>The same object, or equal function and self handles with a function that is not nil.</summary>
    public bool Equals(LuaDelegate? other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (other is null || IsNilEquivalent || other.IsNilEquivalent) return false;
        return !LuaRef.IsNil(func) && func == other.func && self == other.self;
    }

    public override bool Equals(object? obj) => obj is LuaDelegate d && Equals(d);

    public override int GetHashCode() => HashCode.Combine(func?.Reference ?? 0, self?.Reference ?? 0);

    /// <summary>Gives up one use of the function and of the self table at the next collection step.</summary>
    void Engine.IScriptHandle.Release()
    {
        if (!LuaRef.IsNil(func)) func!.State.DelayDispose(func);
        if (!LuaRef.IsNil(self)) self!.State.DelayDispose(self);
    }

    /// <summary>Gives up both handles now.</summary>
    public virtual void Dispose()
    {
        func?.Dispose();
        func = null;
        self?.Dispose();
        self = null;
    }
}
