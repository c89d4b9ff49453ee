using System.Globalization;
using static Lua.LuaApi;

namespace Lua.Encoders.Pb;

internal enum IntegerRead
{
    Ok,
    /// <summary>Neither a number nor a string.</summary>
    NotNumber,
    /// <summary>A string that is neither a Lua number nor of the "#digits" forms.</summary>
    FormatError,
    /// <summary>A number outside the 64-bit range (or NaN).</summary>
    NoInteger,
}

/// <summary>
/// Integers between Lua and the wire. Lua numbers are doubles, so 64-bit values beyond 2^53 travel
/// as strings: "#" + decimal or "#0x" + hex on the way out (by the state's mode), and any of
/// "[#][+|-]digits" / "[#][+|-]0xHEX" on the way in.
/// </summary>
internal static unsafe class PbNumbers
{
    private const double TwoPow63 = 9223372036854775808.0;

    /// <summary>Reads an integer value: a number (truncated), a numeric string, or a "#" form. The bits are two's complement.</summary>
    public static IntegerRead Read(nint L, int idx, out ulong bits)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER) return FromDouble(lua_tonumber(L, idx), out bits);
        bits = 0;
        if (t != LUA_TSTRING) return IntegerRead.NotNumber;
        if (lua_isnumber(L, idx) != 0) return FromDouble(lua_tonumber(L, idx), out bits);
        return TryParse(StringAt(L, idx), out bits) ? IntegerRead.Ok : IntegerRead.FormatError;
    }

    public static IntegerRead FromDouble(double d, out ulong bits)
    {
        if (!(d >= -TwoPow63 && d < TwoPow63))
        {
            bits = 0;
            return IntegerRead.NoInteger;
        }
        bits = unchecked((ulong)(long)d);
        return IntegerRead.Ok;
    }

    public static ReadOnlySpan<byte> StringAt(nint L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring_string(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>"[#+-]*digits" or "[#+-]*0xHEX"; every '-' flips the sign; a magnitude beyond 64 bits is refused.</summary>
    public static bool TryParse(ReadOnlySpan<byte> s, out ulong value)
    {
        int i = 0;
        bool negative = false;
        while (i < s.Length && s[i] is (byte)'#' or (byte)'+' or (byte)'-')
        {
            if (s[i] == (byte)'-') negative = !negative;
            i++;
        }
        ulong r = 0;
        if (i + 1 < s.Length && s[i] == (byte)'0' && (s[i + 1] | 0x20) == 'x')
        {
            for (i += 2; i < s.Length; i++)
            {
                int d = HexDigit(s[i]);
                if (d < 0) break;
                if (r > ulong.MaxValue >> 4) break;
                r = r * 16 + (uint)d;
            }
        }
        else
        {
            for (; i < s.Length && s[i] is >= (byte)'0' and <= (byte)'9'; i++)
            {
                uint d = (uint)(s[i] - '0');
                if (r > (ulong.MaxValue - d) / 10) break;
                r = r * 10 + d;
            }
        }
        value = negative ? unchecked(0 - r) : r;
        return i == s.Length;
    }

    public static int HexDigit(byte c) => Protobuf.DefaultText.HexDigit(c);

    /// <summary>
    /// Pushes a 64-bit value by the 64-bit rule: within [-2^31, 2^32 - 1] always a number; beyond,
    /// a number, "#decimal" or "#0xHEX" by <paramref name="mode"/>.
    /// </summary>
    public static void Push(nint L, ulong bits, bool signed, Int64Mode mode)
    {
        long v = unchecked((long)bits);
        if (signed ? v is >= -2147483648L and <= 4294967295L : bits <= 4294967295UL)
        {
            lua_pushnumber(L, signed ? (double)v : (double)bits);
            return;
        }
        if (mode == Int64Mode.Number)
        {
            lua_pushnumber(L, signed ? (double)v : (double)bits);
            return;
        }
        Span<byte> buf = stackalloc byte[24];
        buf[0] = (byte)'#';
        int n = 1, written;
        if (mode == Int64Mode.String)
        {
            if (signed) v.TryFormat(buf[n..], out written, default, CultureInfo.InvariantCulture);
            else bits.TryFormat(buf[n..], out written, default, CultureInfo.InvariantCulture);
        }
        else
        {
            ulong magnitude = bits;
            if (signed && v < 0)
            {
                buf[n++] = (byte)'-';
                magnitude = unchecked(0 - bits);
            }
            buf[n++] = (byte)'0';
            buf[n++] = (byte)'x';
            magnitude.TryFormat(buf[n..], out written, "X", CultureInfo.InvariantCulture);
        }
        PushBytes(L, buf[..(n + written)]);
    }
}
