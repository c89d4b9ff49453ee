/*
 * Gives Lua functions that convert a number to the integer form its wire record carries, and back.
 * Each takes argument 1 through Integer or Number, reinterprets its bits and leaves one result on
 * the stack. Results of at most 32 bits, and floating-point values, go out as plain Lua numbers;
 * 64-bit integers go through Push64, whose form follows the state's Int64 option.
 */
using Lua.Encoders.Protobuf;
using static Lua.LuaApi;

namespace Lua.Encoders.Pb;

/// <summary>The <c>pb.conv</c> module: the integer and float conversions of the wire format.</summary>
internal static unsafe class PbConvModule
{
    public static void Register(nint L, int module)
    {
        // One function serves both directions because sign-extending the low 32 bits twice changes
        // nothing: 4294967295 becomes 0xFFFFFFFFFFFFFFFF, which maps to itself.
        PbHost.Set(L, module, "encode_int32", &Int32ToUInt64);
        PbHost.Set(L, module, "decode_int32", &Int32ToUInt64);
        PbHost.Set(L, module, "encode_uint32", &Low32);
        PbHost.Set(L, module, "decode_uint32", &Low32);
        PbHost.Set(L, module, "encode_sint32", &EncodeSInt32);
        PbHost.Set(L, module, "decode_sint32", &DecodeSInt32);
        PbHost.Set(L, module, "encode_sint64", &EncodeSInt64);
        PbHost.Set(L, module, "decode_sint64", &DecodeSInt64);
        PbHost.Set(L, module, "encode_float", &EncodeFloat);
        PbHost.Set(L, module, "decode_float", &DecodeFloat);
        PbHost.Set(L, module, "encode_double", &EncodeDouble);
        PbHost.Set(L, module, "decode_double", &DecodeDouble);
    }

    private static ulong Integer(nint L) => PbBufferModule.ReadInteger(L, 1, "int64");

    /// <summary>
    /// A string counts as a number when Lua can convert it, so "1.5" passes and "abc" raises the
    /// type error.
    /// </summary>
    private static double Number(nint L)
    {
        int t = lua_type(L, 1);
        if (t == LUA_TNUMBER || (t == LUA_TSTRING && lua_isnumber(L, 1) != 0)) return lua_tonumber(L, 1);
        throw PbLua.TypeError(L, 1, "number");
    }

    private static int Push64(nint L, ulong v, bool signed)
    {
        PbNumbers.Push(L, v, signed, PbLua.Options(L).Int64);
        return 1;
    }

    /// <summary>The low 32 bits sign-extended to 64, as an unsigned value.</summary>
    private static int Int32ToUInt64(nint L) => Push64(L, unchecked((ulong)(long)(int)Integer(L)), false);

    /// <summary>
    /// Higher bits are dropped without an error: -1 gives 4294967295, which a double holds exactly.
    /// </summary>
    private static int Low32(nint L)
    {
        lua_pushnumber(L, unchecked((uint)Integer(L)));
        return 1;
    }

    /// <summary>
    /// ZigZag keeps small negatives small: 0, -1, 1, -2 become 0, 1, 2, 3.
    /// </summary>
    private static int EncodeSInt32(nint L)
    {
        lua_pushnumber(L, Wire.ZigZag32(unchecked((int)Integer(L))));
        return 1;
    }

    private static int DecodeSInt32(nint L)
    {
        lua_pushnumber(L, Wire.UnZigZag32(unchecked((uint)Integer(L))));
        return 1;
    }

    private static int EncodeSInt64(nint L) => Push64(L, Wire.ZigZag64(unchecked((long)Integer(L))), false);

    private static int DecodeSInt64(nint L) => Push64(L, unchecked((ulong)Wire.UnZigZag64(Integer(L))), true);

    /// <summary>
    /// The cast rounds to single precision first; 1.0 then gives 0x3F800000, or 1065353216.
    /// </summary>
    private static int EncodeFloat(nint L)
    {
        lua_pushnumber(L, BitConverter.SingleToUInt32Bits((float)Number(L)));
        return 1;
    }

    private static int DecodeFloat(nint L)
    {
        lua_pushnumber(L, BitConverter.UInt32BitsToSingle(unchecked((uint)Integer(L))));
        return 1;
    }

    private static int EncodeDouble(nint L) => Push64(L, BitConverter.DoubleToUInt64Bits(Number(L)), false);

    private static int DecodeDouble(nint L)
    {
        lua_pushnumber(L, BitConverter.UInt64BitsToDouble(Integer(L)));
        return 1;
    }
}
