/*
 * Carries engine value structures across the Lua boundary as tables of named fields. A push goes
 * through NewValue, which creates the table and has the LuaState attach the metatable for its
 * kind, and SetField then fills in the numbers; Bounds and Ray nest two Vector3 tables instead.
 * The typed reads ignore the metatable and look only at the fields, while ToBoxed first asks
 * GetValueKind for the mark and picks the typed read from it. A push leaves one new table on top,
 * a read leaves the stack height unchanged, and both need free stack slots from the caller.
 */
using System.Numerics;
using Engine;

namespace Lua;

/// <summary>The engine value structures that cross as Lua tables of the base library's value classes.</summary>
public enum LuaValueKind
{
    None = 0,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Bounds,
    Ray,
}

/// <summary>
/// Pushes and reads of engine value structures as Lua values: a table with named number fields
/// whose metatable is the value class of the base library (<c>Vector3</c>, <c>Color</c>, ...).
/// The structure read takes the fields of any table (missing fields are 0) and gives zero for a
/// value that is no table.
/// </summary>
public static unsafe class LuaValues
{
    /// <summary>
    /// Indexed by the number of a LuaValueKind, so Color = 5 finds "Color"; a new kind must take
    /// the same position in both lists.
    /// </summary>
    internal static readonly string[] ClassNames =
        { "", "Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Bounds", "Ray" };

    /// <summary>
    /// None gives the first entry; a number outside the enum, such as 8, throws
    /// IndexOutOfRangeException.
    /// </summary>
    public static string NameOf(LuaValueKind kind) => ClassNames[(int)kind];

    /// <summary>The kind the table's metatable marks; None for anything else.</summary>
    public static LuaValueKind GetValueKind(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE) return LuaValueKind.None;
        LuaState? state = LuaState.FromPointer(L);
        if (state is null) return LuaValueKind.None;
        return state.ValueKindOf(L, idx);
    }

    /// <summary>
    /// Leaves the new table on top of the stack. The field count only presizes the hash part, and a
    /// pointer without a LuaState yields a table with no metatable, which GetValueKind reports as
    /// None.
    /// </summary>
    private static void NewValue(nint L, LuaValueKind kind, int fields)
    {
        LuaApi.lua_createtable(L, 0, fields);
        LuaState.FromPointer(L)?.SetValueMetatable(L, kind);
    }

    /// <summary>
    /// Expects the target table on top. With key and number pushed the table sits at -3, and
    /// lua_rawset pops both, so the table is on top again for the next field; being raw, the store
    /// runs no __newindex.
    /// </summary>
    private static void SetField(nint L, ReadOnlySpan<byte> key, double v)
    {
        fixed (byte* k = key) LuaApi.lua_pushlstring(L, k, (nuint)key.Length);
        LuaApi.lua_pushnumber(L, v);
        LuaApi.lua_rawset(L, -3);
    }

    /// <summary>
    /// The index must be absolute or a pseudo-index: pushing the key moves the top, so -1 would
    /// then name the key and not the table.
    /// </summary>
    private static double GetField(nint L, int idx, ReadOnlySpan<byte> key)
    {
        fixed (byte* k = key) LuaApi.lua_pushlstring(L, k, (nuint)key.Length);
        LuaApi.lua_rawget(L, idx);
        // The type test is strict, so a field holding the string "5" reads as 0, although
        // lua_tonumber alone would convert it to 5.
        double v = LuaApi.lua_type(L, -1) == LuaApi.LUA_TNUMBER ? LuaApi.lua_tonumber(L, -1) : 0;
        // Drops the one value that lua_rawget left in place of the key.
        LuaApi.lua_settop(L, -2);
        return v;
    }

    public static void Push(nint L, Vector2 v)
    {
        NewValue(L, LuaValueKind.Vector2, 2);
        SetField(L, "x"u8, v.X);
        SetField(L, "y"u8, v.Y);
    }

    public static void Push(nint L, Vector3 v)
    {
        NewValue(L, LuaValueKind.Vector3, 3);
        SetField(L, "x"u8, v.X);
        SetField(L, "y"u8, v.Y);
        SetField(L, "z"u8, v.Z);
    }

    public static void Push(nint L, Vector4 v)
    {
        NewValue(L, LuaValueKind.Vector4, 4);
        SetField(L, "x"u8, v.X);
        SetField(L, "y"u8, v.Y);
        SetField(L, "z"u8, v.Z);
        SetField(L, "w"u8, v.W);
    }

    public static void Push(nint L, Quaternion q)
    {
        NewValue(L, LuaValueKind.Quaternion, 4);
        SetField(L, "x"u8, q.X);
        SetField(L, "y"u8, q.Y);
        SetField(L, "z"u8, q.Z);
        SetField(L, "w"u8, q.W);
    }

    public static void Push(nint L, Color c)
    {
        NewValue(L, LuaValueKind.Color, 4);
        SetField(L, "r"u8, c.R);
        SetField(L, "g"u8, c.G);
        SetField(L, "b"u8, c.B);
        SetField(L, "a"u8, c.A);
    }

    /// <summary>
    /// The inner Push leaves a finished Vector3 table above the key, so the outer table is at -3
    /// when lua_rawset runs. While an inner field is stored, five slots are in use: outer table,
    /// outer key, inner table, inner key and number.
    /// </summary>
    public static void Push(nint L, Bounds b)
    {
        NewValue(L, LuaValueKind.Bounds, 2);
        LuaApi.PushString(L, "center");
        Push(L, b.Center);
        LuaApi.lua_rawset(L, -3);
        LuaApi.PushString(L, "extents");
        Push(L, b.Extents);
        LuaApi.lua_rawset(L, -3);
    }

    public static void Push(nint L, Ray r)
    {
        NewValue(L, LuaValueKind.Ray, 2);
        LuaApi.PushString(L, "origin");
        Push(L, r.Origin);
        LuaApi.lua_rawset(L, -3);
        LuaApi.PushString(L, "direction");
        Push(L, r.Direction);
        LuaApi.lua_rawset(L, -3);
    }

    public static Vector2 ToVector2(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE) return default;
        // Resolved once, before GetField pushes anything: with four values on the stack, -1
        // becomes 4 - 1 + 1 = 4 and stays valid for both reads.
        idx = LuaApi.AbsIndex(L, idx);
        return new Vector2((float)GetField(L, idx, "x"u8), (float)GetField(L, idx, "y"u8));
    }

    public static Vector3 ToVector3(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE) return default;
        idx = LuaApi.AbsIndex(L, idx);
        return new Vector3((float)GetField(L, idx, "x"u8), (float)GetField(L, idx, "y"u8), (float)GetField(L, idx, "z"u8));
    }

    public static Vector4 ToVector4(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE) return default;
        idx = LuaApi.AbsIndex(L, idx);
        return new Vector4((float)GetField(L, idx, "x"u8), (float)GetField(L, idx, "y"u8),
            (float)GetField(L, idx, "z"u8), (float)GetField(L, idx, "w"u8));
    }

    /// <summary>
    /// An empty table gives (0, 0, 0, 0), which is not the identity rotation.
    /// </summary>
    public static Quaternion ToQuaternion(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE) return default;
        idx = LuaApi.AbsIndex(L, idx);
        return new Quaternion((float)GetField(L, idx, "x"u8), (float)GetField(L, idx, "y"u8),
            (float)GetField(L, idx, "z"u8), (float)GetField(L, idx, "w"u8));
    }

    /// <summary>
    /// Alpha has no default of 1: a table with only r = 1 reads as (1, 0, 0, 0).
    /// </summary>
    public static Color ToColor(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE) return default;
        idx = LuaApi.AbsIndex(L, idx);
        return new Color((float)GetField(L, idx, "r"u8), (float)GetField(L, idx, "g"u8),
            (float)GetField(L, idx, "b"u8), (float)GetField(L, idx, "a"u8));
    }

    public static Bounds ToBounds(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE) return default;
        idx = LuaApi.AbsIndex(L, idx);
        LuaApi.RawGetField(L, idx, "center");
        // The nested read takes the value just fetched at the top; when the field is missing that
        // value is nil, and ToVector3 answers with zero.
        Vector3 center = ToVector3(L, -1);
        LuaApi.RawGetField(L, idx, "extents");
        Vector3 extents = ToVector3(L, -1);
        // Both fetched fields are still on the stack; setting the top to -3 removes exactly these
        // two.
        LuaApi.lua_settop(L, -3);
        return new Bounds { Center = center, Extents = extents };
    }

    /// <summary>
    /// Works like ToBounds: two nested vectors are fetched and read, then popped together before
    /// the structure is built.
    /// </summary>
    public static Ray ToRay(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TTABLE) return default;
        idx = LuaApi.AbsIndex(L, idx);
        LuaApi.RawGetField(L, idx, "origin");
        Vector3 origin = ToVector3(L, -1);
        LuaApi.RawGetField(L, idx, "direction");
        Vector3 direction = ToVector3(L, -1);
        LuaApi.lua_settop(L, -3);
        return new Ray(origin, direction);
    }

    /// <summary>Pushes a boxed engine value structure; false when <paramref name="o"/> is none of them.</summary>
    public static bool TryPush(nint L, object o)
    {
        // Matches on the exact boxed type; null or another type reaches the default and leaves the
        // stack untouched.
        switch (o)
        {
            case Vector3 v3: Push(L, v3); return true;
            case Vector2 v2: Push(L, v2); return true;
            case Vector4 v4: Push(L, v4); return true;
            case Quaternion q: Push(L, q); return true;
            case Color c: Push(L, c); return true;
            case Bounds b: Push(L, b); return true;
            case Ray r: Push(L, r); return true;
            default: return false;
        }
    }

    /// <summary>The structure of the marked table at <paramref name="idx"/>, boxed; null when unmarked.</summary>
    public static object? ToBoxed(nint L, int idx) => GetValueKind(L, idx) switch
    {
        LuaValueKind.Vector2 => ToVector2(L, idx),
        LuaValueKind.Vector3 => ToVector3(L, idx),
        LuaValueKind.Vector4 => ToVector4(L, idx),
        LuaValueKind.Quaternion => ToQuaternion(L, idx),
        LuaValueKind.Color => ToColor(L, idx),
        LuaValueKind.Bounds => ToBounds(L, idx),
        LuaValueKind.Ray => ToRay(L, idx),
        _ => null,
    };
}
