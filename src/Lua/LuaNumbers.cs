using System.Globalization;

namespace Lua;

/// <summary>
/// Number conversions between Lua numbers and host integers. Casts from floating point saturate
/// in .NET, which is not the rule scripts rely on; these helpers spell the rules out:
/// truncation toward zero, saturation at the limits except that positive infinity gives the
/// smallest value, NaN gives 0, and narrow types keep the low bits of the 32-bit truncation.
/// </summary>
public static class LuaNumbers
{
    private const double TwoPow31 = 2147483648.0;
    private const double TwoPow32 = 4294967296.0;
    private const double TwoPow63 = 9223372036854775808.0;

    public static int ToInt32(double d)
    {
        if (double.IsNaN(d)) return 0;
        if (double.IsPositiveInfinity(d)) return int.MinValue;
        if (d >= TwoPow31) return int.MaxValue;
        if (d <= -TwoPow31 - 1.0) return int.MinValue;
        return (int)Math.Truncate(d);
    }

    /// <summary>Negative numbers go through the signed conversion and are reinterpreted (-1 gives the largest value).</summary>
    public static uint ToUInt32(double d)
    {
        if (double.IsNaN(d)) return 0;
        if (d < 0) return unchecked((uint)ToInt32(d));
        if (d >= TwoPow32) return uint.MaxValue;
        return (uint)Math.Truncate(d);
    }

    public static long ToInt64(double d)
    {
        if (double.IsNaN(d)) return 0;
        if (double.IsPositiveInfinity(d)) return long.MinValue;
        if (d >= TwoPow63) return long.MaxValue;
        if (d < -TwoPow63) return long.MinValue;
        return (long)Math.Truncate(d);
    }

    public static ulong ToUInt64(double d)
    {
        if (double.IsNaN(d)) return 0;
        if (d < 0) return unchecked((ulong)ToInt64(d));
        if (d >= TwoPow63 * 2) return ulong.MaxValue;
        return (ulong)Math.Truncate(d);
    }

    public static short ToInt16(double d) => unchecked((short)ToInt32(d));
    public static ushort ToUInt16(double d) => unchecked((ushort)ToInt32(d));
    public static byte ToByte(double d) => unchecked((byte)ToInt32(d));
    public static sbyte ToSByte(double d) => unchecked((sbyte)ToInt32(d));
    public static char ToChar(double d) => unchecked((char)ToInt32(d));

    /// <summary>Lua's own number-to-text: the shortest "%.14g" form ("1e+15", "0.1", "-0", "inf", "nan").</summary>
    public static string ToLuaText(double d)
    {
        if (double.IsNaN(d)) return "nan";
        if (double.IsPositiveInfinity(d)) return "inf";
        if (double.IsNegativeInfinity(d)) return "-inf";
        if (d == 0) return double.IsNegative(d) ? "-0" : "0";
        if (d == Math.Floor(d) && Math.Abs(d) < 1e14) return ((long)d).ToString(CultureInfo.InvariantCulture);

        const int precision = 14;
        // Lua's formatter rounds an exact tie away from zero; .NET rounds it to even.
        if (IsTieAt(d, precision)) d = d > 0 ? Math.BitIncrement(d) : Math.BitDecrement(d);
        string e = d.ToString("E" + (precision - 1), CultureInfo.InvariantCulture);
        int ePos = e.IndexOf('E');
        int exponent = int.Parse(e.AsSpan(ePos + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (exponent < -4 || exponent >= precision)
        {
            string mantissa = TrimZeros(e[..ePos]);
            string sign = exponent < 0 ? "-" : "+";
            int abs = Math.Abs(exponent);
            return mantissa + "e" + sign + (abs < 10 ? "0" : "") + abs.ToString(CultureInfo.InvariantCulture);
        }
        return TrimZeros(d.ToString("F" + (precision - 1 - exponent), CultureInfo.InvariantCulture));
    }

    private static bool IsTieAt(double d, int precision)
    {
        string exact = Math.Abs(d).ToString("E40", CultureInfo.InvariantCulture);
        // digits: "d.ddd...E+xxx"; the digit after the kept ones sits at index precision + 1.
        int ePos = exact.IndexOf('E');
        int next = precision + 1;
        if (next >= ePos || exact[next] != '5') return false;
        for (int i = next + 1; i < ePos; i++)
            if (exact[i] != '0') return false;
        return true;
    }

    private static string TrimZeros(string s)
    {
        if (s.IndexOf('.') < 0) return s;
        s = s.TrimEnd('0');
        return s.EndsWith('.') ? s[..^1] : s;
    }
}
