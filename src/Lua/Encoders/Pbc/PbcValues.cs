using Lua.Encoders.Protobuf;

namespace Lua.Encoders.Pbc;

/// <summary>
/// Conversions between Lua numbers, 64-bit integer values and wire payloads (the number a varint
/// or fixed record carries). An integer value is 64-bit two's complement; a payload is what the
/// field's type puts on the wire: int32 sign-extended, uint32, bool and enum the low 32 bits,
/// sint zig-zagged, double and float their IEEE bits.
/// </summary>
internal static class PbcValues
{
    private const double TwoPow63 = 9223372036854775808.0;
    private const double TwoPow64 = 18446744073709551616.0;

    /// <summary>The low 64 bits of the number truncated toward zero (two's complement); NaN and infinities give 0.</summary>
    public static ulong TruncBits(double d)
    {
        if (!double.IsFinite(d)) return 0;
        double t = Math.Truncate(d);
        if (t >= -TwoPow63 && t < TwoPow63) return unchecked((ulong)(long)t);
        // Beyond 64 bits: the remainder modulo 2^64 is exact for doubles of that size.
        double r = t % TwoPow64;
        if (r >= TwoPow63) return (ulong)r;
        if (r >= -TwoPow63) return unchecked((ulong)(long)r);
        return unchecked((ulong)(long)(r + TwoPow64));
    }

    /// <summary>
    /// The number truncated toward zero as a signed 64-bit value, beyond the range the nearest end
    /// of it (NaN gives 0): int64 values read as numbers round to 2^63 at the top, and write back
    /// as what they were instead of flipping sign.
    /// </summary>
    public static ulong Int64Bits(double d)
    {
        if (double.IsNaN(d)) return 0;
        if (d >= TwoPow63) return long.MaxValue;
        if (d <= -TwoPow63) return unchecked((ulong)long.MinValue);
        return unchecked((ulong)(long)d);
    }

    /// <summary>The number truncated toward zero as an unsigned 64-bit value, beyond 2^64 - 1 that (NaN gives 0).</summary>
    public static ulong UInt64Bits(double d)
    {
        if (!(d > 0)) return 0;
        return d >= TwoPow64 ? ulong.MaxValue : (ulong)d;
    }

    /// <summary>The number truncated to signed 32 bits (wrapping), sign-extended.</summary>
    public static ulong Int32Bits(double d) => unchecked((ulong)(long)(int)(uint)TruncBits(d));

    /// <summary>The payload of an integer value written to a field of <paramref name="kind"/>.</summary>
    public static ulong Payload(FieldType kind, ulong bits) => kind switch
    {
        FieldType.Int32 => unchecked((ulong)(long)(int)(uint)bits),
        FieldType.UInt32 or FieldType.Enum or FieldType.Fixed32 or FieldType.SFixed32 => (uint)bits,
        FieldType.SInt32 => Wire.ZigZag32(unchecked((int)(uint)bits)),
        FieldType.SInt64 => Wire.ZigZag64(unchecked((long)bits)),
        FieldType.Bool => bits != 0 ? 1UL : 0UL,
        FieldType.Double => BitConverter.DoubleToUInt64Bits(unchecked((long)bits)),
        FieldType.Float => BitConverter.SingleToUInt32Bits(unchecked((long)bits)),
        _ => bits,
    };

    /// <summary>The payload of a number written to a field of <paramref name="kind"/> (integer types truncate it).</summary>
    public static ulong RealPayload(FieldType kind, double d) => kind switch
    {
        FieldType.Double => BitConverter.DoubleToUInt64Bits(d),
        FieldType.Float => BitConverter.SingleToUInt32Bits((float)d),
        _ => Payload(kind, TruncBits(d)),
    };

    /// <summary>The 64-bit integer value a payload of <paramref name="kind"/> stands for.</summary>
    public static ulong IntegerBits(FieldType kind, ulong payload) => kind switch
    {
        FieldType.Int32 or FieldType.Enum or FieldType.SFixed32 => unchecked((ulong)(long)(int)(uint)payload),
        FieldType.UInt32 or FieldType.Fixed32 => (uint)payload,
        FieldType.SInt32 => unchecked((ulong)(long)Wire.UnZigZag32((uint)payload)),
        FieldType.SInt64 => unchecked((ulong)Wire.UnZigZag64(payload)),
        FieldType.Bool => payload != 0 ? 1UL : 0UL,
        FieldType.Double => TruncBits(BitConverter.UInt64BitsToDouble(payload)),
        FieldType.Float => TruncBits(BitConverter.UInt32BitsToSingle((uint)payload)),
        FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group or FieldType.None => 0,
        _ => payload,
    };

    public static bool IsUnsigned(FieldType kind) => kind is FieldType.UInt32 or FieldType.UInt64 or FieldType.Fixed32 or FieldType.Fixed64 or FieldType.Bool;

    /// <summary>The number a payload of <paramref name="kind"/> stands for (unsigned types read unsigned).</summary>
    public static double Real(FieldType kind, ulong payload)
    {
        if (kind == FieldType.Double) return BitConverter.UInt64BitsToDouble(payload);
        if (kind == FieldType.Float) return BitConverter.UInt32BitsToSingle((uint)payload);
        ulong bits = IntegerBits(kind, payload);
        return IsUnsigned(kind) ? bits : unchecked((long)bits);
    }

    /// <summary>Whether a payload equals the field's default (numerically for double and float).</summary>
    public static bool IsDefault(FieldType kind, ulong payload, ulong defaultPayload) => kind switch
    {
        FieldType.Double => BitConverter.UInt64BitsToDouble(payload) == BitConverter.UInt64BitsToDouble(defaultPayload),
        FieldType.Float => BitConverter.UInt32BitsToSingle((uint)payload) == BitConverter.UInt32BitsToSingle((uint)defaultPayload),
        _ => payload == defaultPayload,
    };
}
