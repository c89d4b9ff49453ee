using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using static Lua.LuaApi;

namespace Lua;

/// <summary>
/// What the generated binding units call: argument counts, strict and plain reads, type tests,
/// pushes and the raising of host failures as Lua errors. Every member works on the
/// <c>lua_State*</c> that Lua handed to the wrapper and uses only calls that cannot raise.
/// </summary>
public static unsafe class LuaBind
{
    // ------------------------------------------------------------------ stack and errors

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetTop(nint L) => lua_gettop(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CheckArgCount(nint L, int n)
    {
        if (lua_gettop(L) != n) LuaErrors.CheckArgCount(L, n);
    }

    /// <summary>Hands a failure to the trampoline: the Lua error is its message, CR LF and its host stack.</summary>
    public static int Raise(nint L, Exception e) => LuaErrors.Raise(L, e);

    /// <summary>As <see cref="Raise(nint, Exception)"/>, but <paramref name="nilText"/> replaces the message when self is nil or a destroyed engine object.</summary>
    public static int Raise(nint L, Exception e, object? self, string nilText)
    {
        if (self is null || (self is EngineObject eo && !eo.IsAlive()))
            return LuaErrors.Raise(L, nilText + "\r\n" + e.StackTrace);
        return LuaErrors.Raise(L, e);
    }

    /// <summary>The failure to throw for "no candidate": the text with the Lua traceback appended.</summary>
    public static Exception TracebackError(nint L, string message) => new LuaException(LuaErrors.Traceback(L, message, 1));

    internal static Exception TypeError(nint L, int pos, string expected) => LuaErrors.TypeError(L, pos, expected);

    internal static Exception ArgError(nint L, int pos, string text) => LuaErrors.ArgError(L, pos, text);

    private static Exception ClassError(nint L, int pos, Type expected, object? found) =>
        ArgError(L, pos, string.Format("{0} expected, got {1}", TypeDisplayName(expected), found is null ? "nil" : TypeDisplayName(found.GetType())));

    /// <summary>Full name with nested types joined by a dot and generic arguments in angle brackets.</summary>
    public static string TypeDisplayName(Type t)
    {
        if (t.IsArray) return TypeDisplayName(t.GetElementType()!) + "[]";
        string name = t.IsNested ? TypeDisplayName(t.DeclaringType!) + "." + t.Name : (t.Namespace is null ? t.Name : t.Namespace + "." + t.Name);
        if (!t.IsGenericType) return name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name.Substring(0, tick);
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeDisplayName)) + ">";
    }

    // ------------------------------------------------------------------ strict reads

    public static string? CheckString(nint L, int pos)
    {
        int type = lua_type(L, pos);
        if (type == LUA_TSTRING || type == LUA_TNUMBER) return LuaApi.ToStringUtf8(L, pos);
        if (type == LUA_TNIL) return null;
        if (LuaObjectBinder.TryGetHost(L, pos, out object? o))
        {
            if (o is string s) return s;
            throw ArgError(L, pos, string.Format("string expected, got {0}", o is null ? "nil" : TypeDisplayName(o.GetType())));
        }
        throw TypeError(L, pos, "string");
    }

    private static double CheckNumberValue(nint L, int pos)
    {
        int type = lua_type(L, pos);
        if (type == LUA_TNUMBER || (type == LUA_TSTRING && lua_isnumber(L, pos) != 0)) return lua_tonumber(L, pos);
        throw TypeError(L, pos, "number");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CheckInt32(nint L, int pos) => LuaNumbers.ToInt32(CheckDouble(L, pos));

    public static uint CheckUInt32(nint L, int pos) => LuaNumbers.ToUInt32(CheckNumberValue(L, pos));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckDouble(nint L, int pos)
    {
        // a value that is no number (nor numeric text) converts to 0: only then is the kind asked
        double d = lua_tonumber(L, pos);
        if (d != 0) return d;
        return CheckNumberValue(L, pos);
    }

    public static long CheckInt64(nint L, int pos)
    {
        if (LuaObjectBinder.TryGetInt64(L, pos, out long v, out _)) return v;
        return LuaNumbers.ToInt64(CheckNumberValue(L, pos));
    }

    public static ulong CheckUInt64(nint L, int pos)
    {
        if (LuaObjectBinder.TryGetInt64(L, pos, out long v, out _)) return unchecked((ulong)v);
        return LuaNumbers.ToUInt64(CheckNumberValue(L, pos));
    }

    /// <summary>Truncating read used after a type test and by "IntToEnum".</summary>
    public static long ToInt64(nint L, int pos)
    {
        if (LuaObjectBinder.TryGetInt64(L, pos, out long v, out _)) return v;
        return LuaNumbers.ToInt64(lua_tonumber(L, pos));
    }

    public static bool CheckBoolean(nint L, int pos)
    {
        if (lua_type(L, pos) == LUA_TBOOLEAN) return lua_toboolean(L, pos) != 0;
        throw TypeError(L, pos, "boolean");
    }

    public static byte[]? CheckByteArray(nint L, int pos)
    {
        int type = lua_type(L, pos);
        if (type == LUA_TSTRING) return LuaApi.ToBytes(L, pos);
        if (type == LUA_TNIL) return null;
        if (LuaObjectBinder.TryGetHost(L, pos, out object? o) && o is byte[] bytes) return bytes;
        throw TypeError(L, pos, "string or byte[]");
    }

    public static char[]? CheckCharArray(nint L, int pos)
    {
        int type = lua_type(L, pos);
        if (type == LUA_TSTRING) return (LuaApi.ToStringUtf8(L, pos) ?? "").ToCharArray();
        if (type == LUA_TNIL) return null;
        if (LuaObjectBinder.TryGetHost(L, pos, out object? o) && o is char[] chars) return chars;
        throw TypeError(L, pos, "string or char[]");
    }

    public static LuaByteBuffer CheckByteBuffer(nint L, int pos)
    {
        var bytes = CheckByteArray(L, pos);
        return new LuaByteBuffer(bytes);
    }

    public static string[]? CheckStringArray(nint L, int pos)
    {
        int type = lua_type(L, pos);
        if (type == LUA_TNIL) return null;
        if (type == LUA_TTABLE)
        {
            int n = (int)lua_objlen(L, pos);
            var result = new string[n];
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, pos, i);
                int et = lua_type(L, -1);
                if (et == LUA_TSTRING) result[i - 1] = LuaApi.ToStringUtf8(L, -1)!;
                else if (et == LUA_TNIL) result[i - 1] = null!;
                else if (LuaObjectBinder.TryGetHost(L, -1, out object? eo) && eo is string es) result[i - 1] = es;
                else
                {
                    lua_settop(L, -2);
                    throw TypeError(L, pos, "string[]");
                }
                lua_settop(L, -2);
            }
            return result;
        }
        if (LuaObjectBinder.TryGetHost(L, pos, out object? o) && o is string[] arr) return arr;
        throw TypeError(L, pos, "string[]");
    }

    public static bool[]? CheckBoolArray(nint L, int pos)
    {
        int type = lua_type(L, pos);
        if (type == LUA_TNIL) return null;
        if (type == LUA_TTABLE)
        {
            int n = (int)lua_objlen(L, pos);
            var result = new bool[n];
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, pos, i);
                bool ok = lua_type(L, -1) == LUA_TBOOLEAN;
                result[i - 1] = lua_toboolean(L, -1) != 0;
                lua_settop(L, -2);
                if (!ok) throw TypeError(L, pos, "bool[]");
            }
            return result;
        }
        if (LuaObjectBinder.TryGetHost(L, pos, out object? o) && o is bool[] arr) return arr;
        throw TypeError(L, pos, "bool[]");
    }

    /// <summary>An array object of exactly T[], nil, or a Lua table whose elements convert to T.</summary>
    public static T[]? CheckArray<T>(nint L, int pos)
    {
        int type = lua_type(L, pos);
        if (type == LUA_TNIL) return null;
        if (LuaObjectBinder.TryGetHost(L, pos, out object? o) && o is T[] arr) return arr;
        if (type == LUA_TTABLE)
        {
            int n = (int)lua_objlen(L, pos);
            var result = new T[n];
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, pos, i);
                object? v = ToVariant(L, -1);
                lua_settop(L, -2);
                if (!TryConvert(v, out T item)) throw TypeError(L, pos, TypeDisplayName(typeof(T[])));
                result[i - 1] = item;
            }
            return result;
        }
        throw TypeError(L, pos, TypeDisplayName(typeof(T[])));
    }

    private static bool TryConvert<T>(object? v, out T result)
    {
        if (v is T t) { result = t; return true; }
        if (v is null && default(T) is null) { result = default!; return true; }
        if (v is double d && NarrowNumber(d, typeof(T)) is T narrowed)
        {
            result = narrowed;
            return true;
        }
        result = default!;
        return false;
    }

    /// <summary>A Lua number as a numeric element type, by the parameter rules (truncation, low bits, unsigned wrapping); null for other types.</summary>
    internal static object? NarrowNumber(double d, Type t)
    {
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Int32: return LuaNumbers.ToInt32(d);
            case TypeCode.Double: return d;
            case TypeCode.Single: return (float)d;
            case TypeCode.Int64: return LuaNumbers.ToInt64(d);
            case TypeCode.UInt32: return LuaNumbers.ToUInt32(d);
            case TypeCode.Int16: return LuaNumbers.ToInt16(d);
            case TypeCode.UInt16: return LuaNumbers.ToUInt16(d);
            case TypeCode.Byte: return LuaNumbers.ToByte(d);
            case TypeCode.SByte: return LuaNumbers.ToSByte(d);
            case TypeCode.Char: return LuaNumbers.ToChar(d);
            case TypeCode.UInt64: return LuaNumbers.ToUInt64(d);
            default: return null;
        }
    }

    public static LuaFunction? CheckFunction(nint L, int pos)
    {
        int type = lua_type(L, pos);
        if (type == LUA_TFUNCTION) return LuaState.ToLuaFunction(L, pos);
        if (type == LUA_TNIL) return null;
        throw TypeError(L, pos, "function");
    }

    public static LuaTable? CheckTable(nint L, int pos)
    {
        int type = lua_type(L, pos);
        if (type == LUA_TTABLE) return LuaState.ToLuaTable(L, pos);
        if (type == LUA_TNIL) return null;
        throw TypeError(L, pos, "table");
    }

    /// <summary>A bound object of T or a class derived from it, or nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? CheckObject<T>(nint L, int pos) where T : class
    {
        if (LuaObjectBinder.TryGetHost(L, pos, out object? o))
        {
            if (o is T t) return t;
            if (o is null) return null;
            throw ClassError(L, pos, typeof(T), o);
        }
        if (lua_type(L, pos) == LUA_TNIL) return null;
        if (typeof(T) == typeof(string) && lua_type(L, pos) == LUA_TSTRING) return (T)(object)LuaApi.ToStringUtf8(L, pos)!;
        throw TypeError(L, pos, TypeDisplayName(typeof(T)));
    }

    /// <summary>A structure held by a userdata (a copy), read as the class read does.</summary>
    public static T CheckValue<T>(nint L, int pos) where T : struct
    {
        if (LuaObjectBinder.TryGetHost(L, pos, out object? o))
        {
            if (o is T t) return t;
            throw ClassError(L, pos, typeof(T), o);
        }
        throw TypeError(L, pos, TypeDisplayName(typeof(T)));
    }

    public static T CheckEnum<T>(nint L, int pos) where T : struct, Enum
    {
        if (LuaObjectBinder.TryGetHost(L, pos, out object? o))
        {
            if (o is T t) return t;
            throw ClassError(L, pos, typeof(T), o);
        }
        throw TypeError(L, pos, TypeDisplayName(typeof(T)));
    }

    /// <summary>A delegate of type D: a Lua function becomes a new callback, a callback of D is used as it is, nil gives none.</summary>
    public static D? CheckDelegate<D>(nint L, int pos) where D : Delegate
    {
        int type = lua_type(L, pos);
        if (type == LUA_TNIL) return null;
        if (type == LUA_TFUNCTION) return CreateDelegate<D>(LuaState.ToLuaFunction(L, pos));
        if (LuaObjectBinder.TryGetHost(L, pos, out object? o) && o is D d) return d;
        throw TypeError(L, pos, TypeDisplayName(typeof(D)));
    }

    /// <summary>Self for a variable accessor: a plain read (the caller converts it to the class); nil and destroyed objects fail.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object SelfObject(nint L, int pos)
    {
        LuaObjectBinder.TryGetHost(L, pos, out object? o);
        if (o is null || (o is EngineObject eo && eo.IsDestroyed)) throw new NullReferenceException();
        return o;
    }

    /// <summary>As <see cref="SelfObject"/>, converted to the class.</summary>
    public static T Self<T>(nint L, int pos) => (T)SelfObject(L, pos);

    // ------------------------------------------------------------------ plain reads

    /// <summary>The host object of a userdata; null for nil and for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ToObject(nint L, int pos)
    {
        LuaObjectBinder.TryGetHost(L, pos, out object? o);
        return o;
    }

    /// <summary>Any value, by its Lua type.</summary>
    public static object? ToVariant(nint L, int pos)
    {
        switch (lua_type(L, pos))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, pos) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, pos);
            case LUA_TSTRING: return LuaApi.ToStringUtf8(L, pos);
            case LUA_TFUNCTION: return LuaState.ToLuaFunction(L, pos);
            case LUA_TTABLE:
                switch (LuaValues.GetValueKind(L, pos))
                {
                    case LuaValueKind.Vector2: return LuaValues.ToVector2(L, pos);
                    case LuaValueKind.Vector3: return LuaValues.ToVector3(L, pos);
                    case LuaValueKind.Vector4: return LuaValues.ToVector4(L, pos);
                    case LuaValueKind.Quaternion: return LuaValues.ToQuaternion(L, pos);
                    case LuaValueKind.Color: return LuaValues.ToColor(L, pos);
                    case LuaValueKind.Bounds: return LuaValues.ToBounds(L, pos);
                    case LuaValueKind.Ray: return LuaValues.ToRay(L, pos);
                    default: return LuaState.ToLuaTable(L, pos);
                }
            case LUA_TUSERDATA:
                if (LuaObjectBinder.TryGetHost(L, pos, out object? o)) return o;
                if (LuaObjectBinder.TryGetInt64(L, pos, out long v, out bool isUnsigned)) return isUnsigned ? unchecked((ulong)v) : v;
                return null;
            default: return null;
        }
    }

    public static object?[] CheckParamsObject(nint L, int from)
    {
        int top = lua_gettop(L);
        if (top < from) return Array.Empty<object?>();
        var result = new object?[top - from + 1];
        for (int i = from; i <= top; i++) result[i - from] = ToVariant(L, i);
        return result;
    }

    public static string?[] CheckParamsString(nint L, int from)
    {
        int top = lua_gettop(L);
        if (top < from) return Array.Empty<string?>();
        var result = new string?[top - from + 1];
        for (int i = from; i <= top; i++) result[i - from] = CheckString(L, i);
        return result;
    }

    public static T[] CheckParams<T>(nint L, int from)
    {
        int top = lua_gettop(L);
        if (top < from) return Array.Empty<T>();
        var result = new T[top - from + 1];
        for (int i = from; i <= top; i++)
        {
            if (!TryConvert(ToVariant(L, i), out T item)) throw TypeError(L, i, TypeDisplayName(typeof(T)));
            result[i - from] = item;
        }
        return result;
    }

    public static Vector2 ToVector2(nint L, int pos) => LuaValues.ToVector2(L, pos);
    public static Vector3 ToVector3(nint L, int pos) => LuaValues.ToVector3(L, pos);
    public static Vector4 ToVector4(nint L, int pos) => LuaValues.ToVector4(L, pos);
    public static Quaternion ToQuaternion(nint L, int pos) => LuaValues.ToQuaternion(L, pos);
    public static Color ToColor(nint L, int pos) => LuaValues.ToColor(L, pos);
    public static Bounds ToBounds(nint L, int pos) => LuaValues.ToBounds(L, pos);
    public static Ray ToRay(nint L, int pos) => LuaValues.ToRay(L, pos);

    // ------------------------------------------------------------------ type tests

    /// <summary>nil, a Lua string, or a bound object of exactly T (a number does not pass).</summary>
    public static bool IsStringOr<T>(nint L, int pos)
    {
        int type = lua_type(L, pos);
        if (type == LUA_TNIL || type == LUA_TSTRING) return true;
        return LuaObjectBinder.TryGetHost(L, pos, out object? o) && o is not null && o.GetType() == typeof(T);
    }

    public static bool IsLuaString(nint L, int pos) => lua_type(L, pos) == LUA_TSTRING;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(nint L, int pos) => lua_type(L, pos) == LUA_TNUMBER;

    public static bool IsInteger64(nint L, int pos) => lua_type(L, pos) == LUA_TNUMBER || LuaObjectBinder.TryGetInt64(L, pos, out _, out _);

    public static bool IsBoolean(nint L, int pos) => lua_type(L, pos) == LUA_TBOOLEAN;

    public static bool IsFunction(nint L, int pos)
    {
        int type = lua_type(L, pos);
        return type == LUA_TFUNCTION || type == LUA_TNIL;
    }

    public static bool IsTable(nint L, int pos)
    {
        int type = lua_type(L, pos);
        return type == LUA_TTABLE || type == LUA_TNIL;
    }

    /// <summary>nil, a Lua table (its elements not examined), or an array object of exactly TArray.</summary>
    public static bool IsArray<TArray>(nint L, int pos)
    {
        int type = lua_type(L, pos);
        if (type == LUA_TNIL || type == LUA_TTABLE) return true;
        return LuaObjectBinder.TryGetHost(L, pos, out object? o) && o is not null && o.GetType() == typeof(TArray);
    }

    public static bool IsStruct(nint L, int pos, LuaValueKind kind) =>
        lua_type(L, pos) == LUA_TTABLE && LuaValues.GetValueKind(L, pos) == kind;

    /// <summary>A bound object of exactly T; nil passes when <paramref name="allowNil"/>.</summary>
    public static bool IsExact<T>(nint L, int pos, bool allowNil)
    {
        if (lua_type(L, pos) == LUA_TNIL) return allowNil;
        return LuaObjectBinder.TryGetHost(L, pos, out object? o) && o is not null && o.GetType() == typeof(T);
    }

    /// <summary>nil, or a bound object of T or a class derived from it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsObject<T>(nint L, int pos)
    {
        if (LuaObjectBinder.TryGetHost(L, pos, out object? o)) return o is null || o is T;
        return lua_type(L, pos) == LUA_TNIL;
    }

    /// <summary>The per-type test of a bridged delegate type.</summary>
    public static bool IsDelegate<D>(nint L, int pos) where D : Delegate
    {
        var check = DelegateSlot<D>.Check;
        return check is null ? IsDelegateOfType(L, pos, typeof(D)) : check(L, pos);
    }

    /// <summary>
    /// The delegate test of the second round of overload resolution, tried once no candidate
    /// matched exactly: a Lua function passes as well, since the bridge makes it a delegate of D.
    /// </summary>
    public static bool IsDelegateOrFunction<D>(nint L, int pos) where D : Delegate =>
        lua_type(L, pos) == LUA_TFUNCTION || IsDelegate<D>(L, pos);

    /// <summary>The plain read of a delegate argument a test accepted: a Lua function becomes a new delegate of D, nil or a gone object none.</summary>
    public static D? ToDelegate<D>(nint L, int pos) where D : Delegate =>
        lua_type(L, pos) == LUA_TFUNCTION ? CreateDelegate<D>(LuaState.ToLuaFunction(L, pos)) : ToObject(L, pos) as D;

    /// <summary>
    /// nil: true; not a full userdata, or no host object: false; a userdata whose object is gone:
    /// true; otherwise true exactly when the object's run-time type is <paramref name="t"/>.
    /// </summary>
    public static bool IsDelegateOfType(nint L, int pos, Type t)
    {
        int type = lua_type(L, pos);
        if (type == LUA_TNIL) return true;
        if (type != LUA_TUSERDATA) return false;
        if (!LuaObjectBinder.TryGetHost(L, pos, out object? o)) return false;
        return o is null || o.GetType() == t;
    }

    // ------------------------------------------------------------------ pushes

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushString(nint L, string? s) => LuaApi.PushString(L, s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInt32(nint L, int v) => lua_pushinteger(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(nint L, double v) => lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(nint L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushByteBuffer(nint L, LuaByteBuffer buffer)
    {
        if (buffer.Buffer is null) { lua_pushnil(L); return; }
        LuaApi.PushBytes(L, buffer.Span);
    }

    public static void PushFunction(nint L, LuaFunction? f)
    {
        if (LuaRef.IsNil(f)) lua_pushnil(L);
        else f!.Push(L);
    }

    public static void PushTable(nint L, LuaTable? t)
    {
        if (LuaRef.IsNil(t)) lua_pushnil(L);
        else t!.Push(L);
    }

    public static void PushInt64(nint L, long v) => LuaObjectBinder.Of(L).PushInt64Value(L, v, false);

    public static void PushUInt64(nint L, ulong v) => LuaObjectBinder.Of(L).PushInt64Value(L, unchecked((long)v), true);

    /// <summary>A host object of its run-time class; a destroyed engine object is pushed as nil.</summary>
    public static void PushObject(nint L, object? o)
    {
        if (o is null || (o is EngineObject eo && !eo.IsAlive())) { lua_pushnil(L); return; }
        LuaObjectBinder.Of(L).Push(L, o);
    }

    /// <summary>A host object with the metatable of its declared type; only null is pushed as nil.</summary>
    public static void PushDeclared<T>(nint L, T? o) where T : class
    {
        if (o is null) { lua_pushnil(L); return; }
        LuaObjectBinder.Of(L).PushAs(L, o, typeof(T));
    }

    /// <summary>A structure the runtime does not turn into a Lua value, held by a new userdata.</summary>
    public static void PushValue<T>(nint L, T value) where T : struct =>
        LuaObjectBinder.Of(L).PushWithMeta(L, value, LuaObjectBinder.Of(L).MetaFor(L, typeof(T)), reuse: false);

    public static void PushEnum<T>(nint L, T value) where T : struct, Enum
    {
        var binder = LuaObjectBinder.Of(L);
        binder.PushWithMeta(L, EnumBoxes<T>.Box(value), binder.MetaFor(L, typeof(T)), reuse: true);
    }

    /// <summary>Boxes of enumeration values, one per value, so that a value keeps one userdata while it lives.</summary>
    private static class EnumBoxes<T> where T : struct, Enum
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<T, object> s_boxes = new();

        public static object Box(T value) => s_boxes.TryGetValue(value, out object? box) ? box : s_boxes.GetOrAdd(value, v => v);
    }

    public static void PushStruct(nint L, Vector2 v) => LuaValues.Push(L, v);
    public static void PushStruct(nint L, Vector3 v) => LuaValues.Push(L, v);
    public static void PushStruct(nint L, Vector4 v) => LuaValues.Push(L, v);
    public static void PushStruct(nint L, Quaternion v) => LuaValues.Push(L, v);
    public static void PushStruct(nint L, Color v) => LuaValues.Push(L, v);
    public static void PushStruct(nint L, Bounds v) => LuaValues.Push(L, v);
    public static void PushStruct(nint L, Ray v) => LuaValues.Push(L, v);

    public static void PushDelegate<D>(nint L, D? d) where D : Delegate
    {
        var push = DelegateSlot<D>.Push;
        if (push is null) PushDelegateObject(L, d);
        else push(L, d!);
    }

    /// <summary>A delegate as a host-object userdata with the delegate metatable; nil for none.</summary>
    public static void PushDelegateObject(nint L, Delegate? d)
    {
        if (d is null) { lua_pushnil(L); return; }
        var binder = LuaObjectBinder.Of(L);
        binder.PushWithMeta(L, d, binder.DelegateMetaRef, reuse: true);
    }

    /// <summary>Any value by its run-time type: primitives and handles as Lua values, everything else as a bound object.</summary>
    public static void PushVariant(nint L, object? o) => LuaState.PushVariant(L, o);

    /// <summary>What the runtime's variant push hands to the object side: delegates, enumerations and host objects.</summary>
    internal static void PushHostValue(nint L, object? o)
    {
        switch (o)
        {
            case Delegate dg: PushDelegateObject(L, dg); return;
            case Enum e:
            {
                var binder = LuaObjectBinder.Of(L);
                binder.PushWithMeta(L, e, binder.MetaFor(L, e.GetType()), reuse: false);
                return;
            }
            default: PushObject(L, o); return;
        }
    }

    /// <summary>The elements of an array as separate values, in index order.</summary>
    public static void PushEach(nint L, object?[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        lua_checkstack(L, values.Length + 1);
        foreach (var v in values) PushVariant(L, v);
    }

    // ------------------------------------------------------------------ write-back, indexers, events

    /// <summary>Replaces the structure held by the userdata at <paramref name="pos"/>.</summary>
    public static void WriteBack<T>(nint L, int pos, T value) where T : struct => LuaObjectBinder.Replace(L, pos, value);

    public static void PushIndexer(nint L, int pos, Type t) => LuaObjectBinder.Of(L).PushIndexer(L, pos, t);

    public static void PushEventProxy(nint L, Type delegateType)
    {
        var binder = LuaObjectBinder.Of(L);
        binder.PushWithMeta(L, new LuaEventProxy(delegateType, LuaEventOp.None, null), binder.EventMetaRef, reuse: false);
    }

    /// <summary>
    /// The value assigned to an event member: a proxy carrying an addition or a subtraction. A
    /// value that is no userdata fails with <paramref name="eventText"/> and the traceback; a
    /// userdata of another class fails the conversion.
    /// </summary>
    public static LuaEventProxy CheckEventOp(nint L, int pos, string eventText)
    {
        if (lua_type(L, pos) != LUA_TUSERDATA) throw TracebackError(L, eventText);
        LuaObjectBinder.TryGetHost(L, pos, out object? o);
        return (LuaEventProxy)o!;
    }

    // ------------------------------------------------------------------ delegates

    public static bool IsNil(LuaRef? handle) => LuaRef.IsNil(handle);

    /// <summary>The per-type create operation: no-op for nil, the live wrapper of the function again, or a new one.</summary>
    public static D CreateDelegate<D>(LuaFunction? func) where D : Delegate => CreateDelegate<D>(func, null, false);

    public static D CreateDelegate<D>(LuaFunction? func, LuaTable? self) where D : Delegate => CreateDelegate<D>(func, self, true);

    private static D CreateDelegate<D>(LuaFunction? func, LuaTable? self, bool withSelf) where D : Delegate
    {
        var create = DelegateSlot<D>.Creator ?? throw new LuaException(string.Format("Delegate {0} not register", TypeDisplayName(typeof(D))));
        var rebind = DelegateSlot<D>.Rebind!;
        return (D)LuaDelegates.Create(create, rebind, func, self, withSelf, ownsHandles: true);
    }

    // ------------------------------------------------------------------ results of Lua-function delegates

    /// <summary>Reads the first result as an object of <paramref name="t"/> (nil accepted), ending the call on a mismatch.</summary>
    public static object? CheckResultObject(LuaFunction f, Type t)
    {
        nint L = f.L;
        int pos = f.NextResult;
        if (lua_gettop(L) >= pos)
        {
            if (lua_type(L, pos) == LUA_TNIL) return null;
            if (LuaObjectBinder.TryGetHost(L, pos, out object? o) && (o is null || t.IsInstanceOfType(o))) return o;
        }
        string found = lua_gettop(L) >= pos ? LuaApi.TypeName(L, pos) : "no value";
        f.EndPCall();
        throw new LuaException(string.Format("{0} expected, got {1}", TypeDisplayName(t), found));
    }

    public static int NumberToInt32(double d) => LuaNumbers.ToInt32(d);

    public static uint NumberToUInt32(double d) => LuaNumbers.ToUInt32(d);

    // ------------------------------------------------------------------ shared functions and registry support

    public static delegate* unmanaged[Cdecl]<nint, int> ToStringFunction => BinderFunctions.ToStringFunction;

    public static delegate* unmanaged[Cdecl]<nint, int> EngineEqualsFunction => BinderFunctions.EngineEquals;

    /// <summary>
    /// Installs an enumeration's type test and pusher: they are the generic <see cref="IsExact{T}"/>
    /// and <see cref="PushEnum{T}"/>, so this only makes the first box of the type ahead of use.
    /// </summary>
    public static void InstallEnum<T>() where T : struct, Enum => EnumBoxes<T>.Box(default);

    public static float RealTimeSinceStart() => Engine.Time.RealSinceStart;

    public static void LogInfo(string text) => Engine.Log.Info(text);
}
