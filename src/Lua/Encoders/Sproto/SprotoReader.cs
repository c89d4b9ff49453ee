namespace Lua.Encoders.Sproto;

/// <summary>One decoded field value; which member holds it follows the field's kind.</summary>
public readonly ref struct SprotoValue
{
    internal SprotoValue(long integer, double number, ReadOnlySpan<byte> bytes)
    {
        Integer = integer;
        Double = number;
        Bytes = bytes;
    }

    /// <summary>Integers (a decimal field's stored value) and booleans (0 or 1).</summary>
    public long Integer { get; }

    public double Double { get; }

    /// <summary>Strings, a nested struct's bytes, or a list's bytes.</summary>
    public ReadOnlySpan<byte> Bytes { get; }

    public bool Boolean => Integer != 0;
}

/// <summary>
/// The present fields of one struct of a known type, in tag order, each checked against its
/// field's kind: unknown tags are skipped, an inline value on a field that takes data (or the
/// reverse) and a bad integer or double width fail with "decode error".
/// </summary>
public ref struct SprotoStructReader
{
    private SprotoRecordReader _records;
    private readonly SprotoType _type;

    public SprotoStructReader(SprotoType type, ReadOnlySpan<byte> data)
    {
        _type = type;
        _records = new SprotoRecordReader(data);
    }

    /// <summary>A nested struct, which must fill its bytes exactly.</summary>
    public static SprotoStructReader Nested(SprotoType type, ReadOnlySpan<byte> data)
    {
        var r = new SprotoStructReader(type, data);
        if (r.Consumed != data.Length) throw new SprotoDecodeException();
        return r;
    }

    public int Consumed => _records.Consumed;

    public bool Next(out SprotoField field, out SprotoValue value)
    {
        while (_records.Next(out int tag, out int inline, out ReadOnlySpan<byte> payload))
        {
            SprotoField? f = _type.FieldByTag(tag);
            if (f is null) continue;
            field = f;
            if (inline >= 0)
            {
                if (f.IsArray || (f.Kind != SprotoKind.Integer && f.Kind != SprotoKind.Boolean)) throw new SprotoDecodeException();
                value = new SprotoValue(inline, 0, default);
                return true;
            }
            if (f.IsArray)
            {
                value = new SprotoValue(0, 0, payload);
                return true;
            }
            value = f.Kind switch
            {
                SprotoKind.Integer => new SprotoValue(SprotoValues.DataInteger(payload), 0, default),
                SprotoKind.Double => new SprotoValue(0, SprotoValues.DataDouble(payload), default),
                SprotoKind.String or SprotoKind.Struct => new SprotoValue(0, 0, payload),
                _ => throw new SprotoDecodeException(),
            };
            return true;
        }
        field = null!;
        value = default;
        return false;
    }
}
