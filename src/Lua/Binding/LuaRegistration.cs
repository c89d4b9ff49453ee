using System.Runtime.CompilerServices;

namespace Lua;

/// <summary>
/// The registration calls of the binding units and the registry, on the state being bound. The
/// calls made for every class and member are compiled optimized at once: registration runs
/// them a few thousand times per state, and only at start-up.
/// </summary>
public static unsafe class LuaRegistration
{
    public static void BeginModule(this LuaState state, string? name) => LuaObjectBinder.Of(state).BeginModule(name);

    public static void EndModule(this LuaState state) => LuaObjectBinder.Of(state).EndModule();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BeginClass(this LuaState state, Type t, Type? baseType, string? luaName) =>
        LuaObjectBinder.Of(state).BeginClass(t, baseType, luaName);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void EndClass(this LuaState state) => LuaObjectBinder.Of(state).EndClass();

    public static void BeginStaticLib(this LuaState state, string name) => LuaObjectBinder.Of(state).BeginStaticLib(name);

    public static void EndStaticLib(this LuaState state) => LuaObjectBinder.Of(state).EndStaticLib();

    public static void BeginEnum(this LuaState state, Type t) => LuaObjectBinder.Of(state).BeginEnum(t);

    public static void EndEnum(this LuaState state) => LuaObjectBinder.Of(state).EndEnum();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RegFunction(this LuaState state, string name, delegate* unmanaged[Cdecl]<nint, int> fn) =>
        LuaObjectBinder.Of(state).RegFunction(name, fn);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RegVar(this LuaState state, string name, delegate* unmanaged[Cdecl]<nint, int> get, delegate* unmanaged[Cdecl]<nint, int> set) =>
        LuaObjectBinder.Of(state).RegVar(name, get, set);

    /// <summary>Puts the entry <paramref name="name"/> of the open module under <paramref name="alias"/> as well.</summary>
    public static void RegAlias(this LuaState state, string name, string alias) => LuaObjectBinder.Of(state).RegAlias(name, alias);

    public static void RegConstant(this LuaState state, string name, double value) => LuaObjectBinder.Of(state).RegConstant(name, value);

    public static void RegIndexer(this LuaState state, Type t, delegate* unmanaged[Cdecl]<nint, int> get, delegate* unmanaged[Cdecl]<nint, int> set) =>
        LuaObjectBinder.Of(state).RegIndexer(t, get, set);
}
