using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Lua;

/// <summary>
/// A handle of a Lua function with the protected-call sequence: <see cref="BeginPCall"/>, typed
/// pushes, <see cref="PCall"/>, typed reads, <see cref="EndPCall"/>. The per-call marks live in
/// the handle and are saved on a small stack, so calls of one function may nest.
/// Every failure path ends the call (the Lua stack is back at its height before Begin) before it
/// throws <see cref="LuaException"/>.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    private int _mark;
    private int _argc;
    private int _next;
    private (int Mark, int Next)[] _saved = new (int, int)[2];
    private int _depth;

    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>The state's main Lua stack, on which protected calls of this handle run.</summary>
    public nint L => State.L;

    public int ArgumentCount => _argc;

    /// <summary>Stack position of the next result to read.</summary>
    public int NextResult => _next;

    /// <summary>
    /// Saves the marks, pushes the error handler and the function. A released handle, or a stack
    /// that cannot grow, throws and pushes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void BeginPCall()
    {
        var state = State;
        nint L = state.L;
        if (Reference <= 0 || L == 0) ThrowReleased();
        var saved = _saved;
        int depth = _depth;
        if ((uint)depth >= (uint)saved.Length) saved = GrowSaved();
        if (LuaApi.lua_checkstack(L, 24) == 0) ThrowStackOverflow();
        saved[depth] = (_mark, _next);
        _depth = depth + 1;
        state.PushErrorHandler(L);
        _mark = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, Reference);
        _argc = 0;
        _next = 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private (int, int)[] GrowSaved()
    {
        Array.Resize(ref _saved, _saved.Length * 2);
        return _saved;
    }

    [DoesNotReturn]
    private static void ThrowReleased() => throw new LuaException("attempt to call a released Lua function");

    [DoesNotReturn]
    private static void ThrowStackOverflow() => throw new LuaException("stack overflow");

    /// <summary>Calls with the counted arguments, keeping all results.</summary>
    public void PCall() => PCall(LuaApi.LUA_MULTRET);

    /// <summary>Calls with the counted arguments, keeping <paramref name="results"/> results (nil-padded), or all for LUA_MULTRET.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PCall(int results)
    {
        nint L = State.L;
        int status = LuaApi.lua_pcall(L, _argc, results, _mark);
        if (status != LuaApi.LUA_OK) ThrowCallError(L);
        _next = _mark + 1;
    }

    /// <summary>Ends the failed call and throws its error, the handler's text with the traceback.</summary>
    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowCallError(nint L)
    {
        string text = LuaApi.ToStringUtf8(L, -1) ?? "(error object is not a string)";
        EndPCall();
        throw LuaException.FromHandlerText(text);
    }

    /// <summary>Drops the handler, the results and anything above; restores the saved marks. Does nothing when no call was begun.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void EndPCall()
    {
        int depth = _depth;
        if (depth == 0) return;
        nint L = State.L;
        if (L != 0 && _mark > 0) LuaApi.lua_settop(L, _mark - 1);
        _depth = --depth;
        (_mark, _next) = _saved[depth];
        _argc = 0;
    }

    /// <summary>Call without arguments and results: begin, call, end.</summary>
    public void Call()
    {
        BeginPCall();
        PCall();
        EndPCall();
    }

    /// <summary>Call with one number and no results, without allocating.</summary>
    public void Call(int value)
    {
        BeginPCall();
        int depth = _depth;
        try
        {
            Push(value);
            PCall(0);
        }
        finally
        {
            EndOwnCall(depth);
        }
    }

    /// <summary>Call with one number and no results, without allocating.</summary>
    public void Call(float value)
    {
        BeginPCall();
        int depth = _depth;
        try
        {
            Push(value);
            PCall(0);
        }
        finally
        {
            EndOwnCall(depth);
        }
    }

    /// <summary>Call with one value of any kind (variant push) and no results.</summary>
    public void Call(object? value)
    {
        BeginPCall();
        int depth = _depth;
        try
        {
            PushObject(value);
            PCall(0);
        }
        finally
        {
            EndOwnCall(depth);
        }
    }

    /// <summary>Calls with the values as arguments (variant pushes) and returns every result as a host value.</summary>
    public object?[] Invoke(params object?[]? args)
    {
        BeginPCall();
        int depth = _depth;
        try
        {
            if (args is not null) PushArgs(args);
            PCall();
            nint L = State.L;
            int top = LuaApi.lua_gettop(L);
            var results = new object?[top - _mark];
            for (int i = 0; i < results.Length; i++) results[i] = LuaState.ToVariant(L, _mark + 1 + i);
            return results;
        }
        finally
        {
            EndOwnCall(depth);
        }
    }

    /// <summary>
    /// Ends the call begun at <paramref name="depth"/> unless a failure already ended it: ending
    /// twice would take the marks of an enclosing call of this handle and cut its stack.
    /// </summary>
    private void EndOwnCall(int depth)
    {
        if (_depth == depth) EndPCall();
    }

    /// <summary>Counts a value that the caller pushed itself.</summary>
    public void AddArgument() => _argc++;

    // --- pushes

    /// <summary>Pushes the function itself onto <paramref name="L"/> (not an argument push; see <see cref="LuaRef.Push"/>).</summary>
    public new void Push(nint L) => base.Push(L);

    public void Push(int v) { LuaApi.lua_pushinteger(L, v); _argc++; }
    public void Push(uint v) { LuaApi.lua_pushnumber(L, v); _argc++; }
    public void Push(double v) { LuaApi.lua_pushnumber(L, v); _argc++; }
    public void Push(float v) { LuaApi.lua_pushnumber(L, v); _argc++; }
    public void Push(bool v) { LuaApi.lua_pushboolean(L, v ? 1 : 0); _argc++; }
    public void Push(string? v) { LuaApi.PushString(L, v); _argc++; }
    public void Push(LuaRef? v) { if (v is null) LuaApi.lua_pushnil(L); else v.Push(L); _argc++; }
    public void Push(LuaByteBuffer v) { LuaApi.PushBytes(L, v.Span); _argc++; }
    public void Push(long v) { State.ObjectBridge.PushInt64(L, v); _argc++; }
    public void Push(ulong v) { State.ObjectBridge.PushUInt64(L, v); _argc++; }
    public void Push(Vector2 v) { LuaValues.Push(L, v); _argc++; }
    public void Push(Vector3 v) { LuaValues.Push(L, v); _argc++; }
    public void Push(Vector4 v) { LuaValues.Push(L, v); _argc++; }
    public void Push(Quaternion v) { LuaValues.Push(L, v); _argc++; }
    public void Push(Color v) { LuaValues.Push(L, v); _argc++; }
    public void Push(Bounds v) { LuaValues.Push(L, v); _argc++; }
    public void Push(Ray v) { LuaValues.Push(L, v); _argc++; }

    /// <summary>Variant push: primitives, handles and value types here, everything else through the object bridge.</summary>
    /// <remarks>A failure of the push ends the call before it is passed on.</remarks>
    public void PushObject(object? v)
    {
        try
        {
            LuaState.PushVariant(L, v);
        }
        catch
        {
            EndPCall();
            throw;
        }
        _argc++;
    }

    /// <summary>Pushes every element as a separate argument (none for an empty array); an absent array ends the call and throws.</summary>
    public void PushArgs(object?[]? args)
    {
        if (args is null)
        {
            EndPCall();
            // The null-value failure a host call on an absent array gives.
            throw new NullReferenceException("the argument array is absent");
        }
        if (LuaApi.lua_checkstack(L, args.Length + 4) == 0)
        {
            EndPCall();
            throw new LuaException($"stack overflow (cannot pass {args.Length} arguments)");
        }
        foreach (object? a in args) PushObject(a);
    }

    // --- readers: each reads the value at the next result position and moves on

    private int Take()
    {
        int idx = _next++;
        return idx;
    }

    private LuaException Fail(string expected, int idx)
    {
        nint L = State.L;
        string found = idx > LuaApi.lua_gettop(L) ? "no value" : LuaApi.TypeName(L, idx);
        EndPCall();
        return new LuaException($"{expected} expected, got {found}");
    }

    /// <summary>A number or a string that converts to one.</summary>
    public double CheckNumber()
    {
        int idx = Take();
        nint L = State.L;
        if (idx <= LuaApi.lua_gettop(L) && LuaApi.lua_isnumber(L, idx) != 0) return LuaApi.lua_tonumber(L, idx);
        throw Fail("number", idx);
    }

    public bool CheckBoolean()
    {
        int idx = Take();
        nint L = State.L;
        if (idx <= LuaApi.lua_gettop(L) && LuaApi.lua_type(L, idx) == LuaApi.LUA_TBOOLEAN) return LuaApi.lua_toboolean(L, idx) != 0;
        throw Fail("boolean", idx);
    }

    /// <summary>nil gives null, a number its text, a string itself; anything else (no value included) fails.</summary>
    public string? CheckString()
    {
        int idx = Take();
        nint L = State.L;
        if (idx <= LuaApi.lua_gettop(L))
        {
            int t = LuaApi.lua_type(L, idx);
            if (t == LuaApi.LUA_TNIL) return null;
            if (t is LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER) return LuaApi.ToStringUtf8(L, idx);
        }
        throw Fail("string", idx);
    }

    /// <summary>A table handle (the caller owns the use), or null for nil.</summary>
    public LuaTable? CheckLuaTable()
    {
        int idx = Take();
        nint L = State.L;
        if (idx <= LuaApi.lua_gettop(L))
        {
            int t = LuaApi.lua_type(L, idx);
            if (t == LuaApi.LUA_TNIL) return null;
            if (t == LuaApi.LUA_TTABLE) return LuaState.ToLuaTable(L, idx);
        }
        throw Fail("table", idx);
    }

    public LuaFunction? CheckLuaFunction()
    {
        int idx = Take();
        nint L = State.L;
        if (idx <= LuaApi.lua_gettop(L))
        {
            int t = LuaApi.lua_type(L, idx);
            if (t == LuaApi.LUA_TNIL) return null;
            if (t == LuaApi.LUA_TFUNCTION) return LuaState.ToLuaFunction(L, idx);
        }
        throw Fail("function", idx);
    }

    public LuaByteBuffer CheckByteBuffer()
    {
        int idx = Take();
        nint L = State.L;
        if (idx <= LuaApi.lua_gettop(L) && LuaApi.lua_type(L, idx) == LuaApi.LUA_TSTRING)
            return new LuaByteBuffer(LuaApi.ToBytes(L, idx));
        throw Fail("string", idx);
    }

    public long CheckInt64()
    {
        int idx = Take();
        nint L = State.L;
        if (idx <= LuaApi.lua_gettop(L) && State.ObjectBridge.TryToInt64(L, idx, out long v)) return v;
        throw Fail("long", idx);
    }

    public ulong CheckUInt64()
    {
        int idx = Take();
        nint L = State.L;
        if (idx <= LuaApi.lua_gettop(L) && State.ObjectBridge.TryToUInt64(L, idx, out ulong v)) return v;
        throw Fail("ulong", idx);
    }

    private int TakeValue(LuaValueKind kind)
    {
        int idx = Take();
        nint L = State.L;
        if (idx <= LuaApi.lua_gettop(L) && LuaValues.GetValueKind(L, idx) == kind) return idx;
        throw Fail(LuaValues.NameOf(kind), idx);
    }

    public Vector2 CheckVector2() => LuaValues.ToVector2(L, TakeValue(LuaValueKind.Vector2));
    public Vector3 CheckVector3() => LuaValues.ToVector3(L, TakeValue(LuaValueKind.Vector3));
    public Vector4 CheckVector4() => LuaValues.ToVector4(L, TakeValue(LuaValueKind.Vector4));
    public Quaternion CheckQuaternion() => LuaValues.ToQuaternion(L, TakeValue(LuaValueKind.Quaternion));
    public Color CheckColor() => LuaValues.ToColor(L, TakeValue(LuaValueKind.Color));
    public Bounds CheckBounds() => LuaValues.ToBounds(L, TakeValue(LuaValueKind.Bounds));
    public Ray CheckRay() => LuaValues.ToRay(L, TakeValue(LuaValueKind.Ray));

    /// <summary>Any value, as a host value; no value at all fails.</summary>
    public object? CheckObject()
    {
        int idx = Take();
        nint L = State.L;
        if (idx <= LuaApi.lua_gettop(L)) return LuaState.ToVariant(L, idx);
        throw Fail("value", idx);
    }
}
