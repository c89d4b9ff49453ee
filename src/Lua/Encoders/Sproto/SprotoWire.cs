using System.Buffers.Binary;

namespace Lua.Encoders.Sproto;

/// <summary>A failure whose message is the Lua error text the module raises.</summary>
public class SprotoException : Exception
{
    public SprotoException(string message) : base(message) { }
}

/// <summary>Malformed message bytes.</summary>
public sealed class SprotoDecodeException : SprotoException
{
    public const string Text = "decode error";

    public SprotoDecodeException() : base(Text) { }
}

/// <summary>
/// The records of one struct: a 16-bit record count, the records, then the data part. The whole
/// layout is checked when the reader is made, so <see cref="Consumed"/> is known up front and
/// every payload handed out lies inside the input.
/// </summary>
public ref struct SprotoRecordReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly int _count;
    private int _index;
    private int _tag;
    private int _dataPos;

    public SprotoRecordReader(ReadOnlySpan<byte> data)
    {
        if (data.Length < 2) throw new SprotoDecodeException();
        _count = BinaryPrimitives.ReadUInt16LittleEndian(data);
        int pos = 2 + _count * 2;
        if (data.Length < pos) throw new SprotoDecodeException();
        int dataStart = pos;
        for (int i = 0; i < _count; i++)
        {
            if (BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(2 + i * 2)) != 0) continue;
            if (data.Length - pos < 4) throw new SprotoDecodeException();
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos));
            if (len > (uint)(data.Length - pos - 4)) throw new SprotoDecodeException();
            pos += 4 + (int)len;
        }
        _data = data;
        _index = 0;
        _tag = -1;
        _dataPos = dataStart;
        Consumed = pos;
    }

    /// <summary>Bytes the struct occupies: header, records and the data part.</summary>
    public int Consumed { get; }

    /// <summary>
    /// The next present tag: <paramref name="value"/> is the inline value, or -1 when the value is
    /// the data-part <paramref name="payload"/>. Skip records are consumed here.
    /// </summary>
    public bool Next(out int tag, out int value, out ReadOnlySpan<byte> payload)
    {
        while (_index < _count)
        {
            int n = BinaryPrimitives.ReadUInt16LittleEndian(_data.Slice(2 + _index * 2));
            _index++;
            _tag++;
            if ((n & 1) != 0)
            {
                _tag += n / 2;
                continue;
            }
            tag = _tag;
            if (n != 0)
            {
                value = n / 2 - 1;
                payload = default;
                return true;
            }
            int len = (int)BinaryPrimitives.ReadUInt32LittleEndian(_data.Slice(_dataPos));
            payload = _data.Slice(_dataPos + 4, len);
            _dataPos += 4 + len;
            value = -1;
            return true;
        }
        tag = 0;
        value = 0;
        payload = default;
        return false;
    }
}

/// <summary>The elements of a list whose items are each a 4-byte length and bytes (strings, structs).</summary>
public ref struct SprotoBlobList
{
    private ReadOnlySpan<byte> _rest;

    public SprotoBlobList(ReadOnlySpan<byte> payload) => _rest = payload;

    public bool Next(out ReadOnlySpan<byte> item)
    {
        if (_rest.IsEmpty)
        {
            item = default;
            return false;
        }
        if (_rest.Length < 4) throw new SprotoDecodeException();
        uint len = BinaryPrimitives.ReadUInt32LittleEndian(_rest);
        if (len > (uint)(_rest.Length - 4)) throw new SprotoDecodeException();
        item = _rest.Slice(4, (int)len);
        _rest = _rest.Slice(4 + (int)len);
        return true;
    }

    /// <summary>The number of items, checking the whole list.</summary>
    public static int Count(ReadOnlySpan<byte> payload)
    {
        var list = new SprotoBlobList(payload);
        int n = 0;
        while (list.Next(out _)) n++;
        return n;
    }
}

/// <summary>A list of fixed-width numbers: one width byte, then the elements; empty is no byte at all.</summary>
public readonly ref struct SprotoNumberList
{
    private readonly ReadOnlySpan<byte> _items;

    /// <param name="payload">The list's bytes.</param>
    /// <param name="doubles">Doubles allow width 8 only; integers 4 or 8.</param>
    public SprotoNumberList(ReadOnlySpan<byte> payload, bool doubles)
    {
        if (payload.IsEmpty)
        {
            Width = 0;
            _items = default;
            Count = 0;
            return;
        }
        int width = payload[0];
        if (width != 8 && (doubles || width != 4)) throw new SprotoDecodeException();
        _items = payload.Slice(1);
        if (_items.Length % width != 0) throw new SprotoDecodeException();
        Width = width;
        Count = _items.Length / width;
    }

    public int Width { get; }

    public int Count { get; }

    /// <summary>Element i (0-based); 4-byte elements are sign-extended.</summary>
    public long Integer(int i) => Width == 4
        ? BinaryPrimitives.ReadInt32LittleEndian(_items.Slice(i * 4))
        : BinaryPrimitives.ReadInt64LittleEndian(_items.Slice(i * 8));

    public double Double(int i) => BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64LittleEndian(_items.Slice(i * 8)));
}

/// <summary>Scalar payload rules shared by every decoder.</summary>
public static class SprotoValues
{
    /// <summary>An integer in the data part: 4 bytes sign-extended, or 8 bytes.</summary>
    public static long DataInteger(ReadOnlySpan<byte> payload) => payload.Length switch
    {
        4 => BinaryPrimitives.ReadInt32LittleEndian(payload),
        8 => BinaryPrimitives.ReadInt64LittleEndian(payload),
        _ => throw new SprotoDecodeException(),
    };

    public static double DataDouble(ReadOnlySpan<byte> payload) => payload.Length == 8
        ? BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64LittleEndian(payload))
        : throw new SprotoDecodeException();

    /// <summary>
    /// A number as a 64-bit integer, truncated toward zero; false for NaN, infinities and values
    /// outside the signed 64-bit range.
    /// </summary>
    public static bool TryTruncate(double d, out long v)
    {
        // -2^63 is exact as a double; 2^63 is the first value out of range.
        if (d >= -9223372036854775808.0 && d < 9223372036854775808.0)
        {
            v = (long)d;
            return true;
        }
        v = 0;
        return false;
    }

    /// <summary>A decimal field's stored integer: x times 10^p, halves rounded away from zero.</summary>
    public static bool TryDecimal(double x, double multiplier, out long v) =>
        TryTruncate(Math.Round(x * multiplier, MidpointRounding.AwayFromZero), out v);
}
