/*
 * Converts the text of a field default into a double, a 64-bit pattern or raw bytes, with a
 * separate entry point for each. The two number parsers ignore the current culture and return
 * false for text they cannot read. Unescape has no failure result: it works on UTF-8 bytes in one
 * forward pass and relies on HexDigit to find where a hex escape ends. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Text;

namespace Lua.Encoders.Protobuf;

/// <summary>The text forms a descriptor gives field defaults in.</summary>
public static class DefaultText
{
    /// <summary>A floating-point default: decimal text, "inf", "-inf" or "nan".</summary>
    public static bool TryParseFloat(string text, out double d)
    {
        // Matched by exact case before number parsing, because the invariant culture spells
        // infinity "Infinity" and would refuse "inf".
        switch (text)
        {
            case "inf": d = double.PositiveInfinity; return true;
            case "-inf": d = double.NegativeInfinity; return true;
            case "nan": d = double.NaN; return true;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d);
    }

    /// <summary>An integer default as 64-bit two's complement (signed decimal, or unsigned beyond the signed range).</summary>
    public static bool TryParseInteger(string text, out ulong bits)
    {
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
        {
            // Keeps the sign bits, so "-1" becomes 0xFFFFFFFFFFFFFFFF.
            bits = unchecked((ulong)l);
            return true;
        }
        // Takes values above long.MaxValue: "9223372036854775808" gives 0x8000000000000000.
        // NumberStyles.None refuses signs and spaces.
        return ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out bits);
    }

    /// <summary>The value of a hex digit of either case, or -1.</summary>
    public static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>The C escapes a descriptor uses for bytes defaults (\n, \\, octal \NNN, hex \xHH, ...).</summary>
    public static byte[] Unescape(string text)
    {
        byte[] src = Encoding.UTF8.GetBytes(text);
        var dst = new List<byte>(src.Length);
        for (int i = 0; i < src.Length; i++)
        {
            byte c = src[i];
            // A backslash in last place has nothing to escape and is kept as is; this test also
            // keeps the read of the next byte in range.
            if (c != '\\' || i + 1 >= src.Length)
            {
                dst.Add(c);
                continue;
            }
            c = src[++i];
            switch (c)
            {
                case (byte)'n': dst.Add(10); break;
                case (byte)'r': dst.Add(13); break;
                case (byte)'t': dst.Add(9); break;
                case (byte)'a': dst.Add(7); break;
                case (byte)'b': dst.Add(8); break;
                case (byte)'f': dst.Add(12); break;
                case (byte)'v': dst.Add(11); break;
                case (byte)'x':
                {
                    int v = 0, n = 0;
                    // Looks ahead before consuming, so the byte that ends the escape is handled by
                    // the outer loop: \x414 gives 0x41, then the character 4.
                    while (n < 2 && i + 1 < src.Length && HexDigit(src[i + 1]) >= 0)
                    {
                        v = v * 16 + HexDigit(src[++i]);
                        n++;
                    }
                    dst.Add((byte)v);
                    break;
                }
                case >= (byte)'0' and <= (byte)'7':
                {
                    int v = c - '0', n = 1;
                    // The first digit is already in v, so at most two more follow: \101 goes 1, 8,
                    // 65.
                    while (n < 3 && i + 1 < src.Length && src[i + 1] is >= (byte)'0' and <= (byte)'7')
                    {
                        v = v * 8 + (src[++i] - '0');
                        n++;
                    }
                    dst.Add((byte)v);
                    break;
                }
                // Covers the escaped backslash and quotes: the backslash is dropped and the byte
                // after it kept.
                default: dst.Add(c); break;
            }
        }
        return dst.ToArray();
    }
}
