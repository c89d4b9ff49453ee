using Lua.Encoders.Protobuf;

namespace Lua.Encoders.Pbc;

/// <summary>
/// Walks the records of one message in wire order and hands out the values of known fields one by
/// one: a scalar's payload, or the position of a string, bytes or message value. A packed record
/// of a repeated scalar (declared packed or not) gives one value per element. Unknown fields and
/// groups are skipped. Nothing is trusted and nothing allocates; an error stops the walk with its
/// text in <see cref="Error"/>.
/// </summary>
internal ref struct PbcScanner
{
    /// <summary>Deepest message nesting a read accepts.</summary>
    public const int MaxDepth = 100;

    public const string TooDeep = "message nesting too deep (limit 100)";

    private readonly PbcMessage _type;
    private WireReader _r;
    private WireReader _packed;
    private PbcField? _packedField;

    public PbcScanner(PbcMessage type, ReadOnlySpan<byte> data, int baseOffset = 0)
    {
        _type = type;
        _r = new WireReader(data, baseOffset);
        _packed = default;
        _packedField = null;
        Error = null;
    }

    public string? Error { get; private set; }

    /// <summary>Offset of the scanned data's first byte in the whole input.</summary>
    public readonly int BaseOffset => _r.BaseOffset;

    /// <summary>
    /// The next value: its field, and its payload (scalars) or its start and length in the scanned
    /// data (strings, bytes, messages). False at the end or on an error.
    /// </summary>
    public bool Next(out PbcField field, out ulong payload, out int start, out int length)
    {
        start = length = 0;
        payload = 0;
        if (_packedField is { } pf)
        {
            if (!_packed.AtEnd)
            {
                field = pf;
                return ReadScalar(ref _packed, Wire.WireTypeOf(pf.Kind), out payload);
            }
            _packedField = null;
        }
        field = null!;
        while (!_r.AtEnd)
        {
            int tagAt = _r.Offset;
            if (!_r.TryReadTag(out int number, out int wt)) return Fail(ref _r);
            PbcField? f = number > 0 ? _type.Field(number) : null;
            FieldType kind = f?.Kind ?? FieldType.None;
            if (f is null || kind == FieldType.Group)
            {
                if (!_r.TrySkip(wt, number)) return Fail(ref _r);
                continue;
            }
            WireType expected = Wire.WireTypeOf(kind);
            if (wt == (int)expected)
            {
                field = f;
                if (expected != WireType.Bytes) return ReadScalar(ref _r, expected, out payload);
                if (!_r.TryReadLengthDelimited(out start, out length)) return Fail(ref _r);
                return true;
            }
            if (wt == (int)WireType.Bytes && f.Repeated && Wire.IsPackable(kind))
            {
                if (!_r.TryReadLengthDelimited(out int s, out int n)) return Fail(ref _r);
                if (n == 0) continue;
                _packed = _r.Sub(s, n);
                _packedField = f;
                field = f;
                return ReadScalar(ref _packed, expected, out payload);
            }
            Error = $"type mismatch for field '{f.Name}' at offset {tagAt + 1}, {Wire.WireTypeName((int)expected)} expected, got {Wire.WireTypeName(wt)}";
            return false;
        }
        return false;
    }

    private bool ReadScalar(ref WireReader r, WireType wt, out ulong payload)
    {
        bool ok;
        switch (wt)
        {
            case WireType.Fixed64:
                ok = r.TryReadFixed64(out payload);
                break;
            case WireType.Fixed32:
                ok = r.TryReadFixed32(out uint v);
                payload = v;
                break;
            default:
                ok = r.TryReadVarint(out payload);
                break;
        }
        return ok || Fail(ref r);
    }

    private bool Fail(ref WireReader r)
    {
        Error = r.ErrorText;
        return false;
    }

    /// <summary>Checks a whole message and the messages inside it, at most <see cref="MaxDepth"/> deep; null when sound, else the error.</summary>
    public static string? Check(PbcMessage type, ReadOnlySpan<byte> data, int baseOffset, int depth)
    {
        var s = new PbcScanner(type, data, baseOffset);
        while (s.Next(out PbcField f, out _, out int start, out int length))
        {
            if (f.Kind != FieldType.Message || f.Message is not { } sub) continue;
            if (depth + 1 >= MaxDepth) return TooDeep;
            if (Check(sub, data.Slice(start, length), baseOffset + start, depth + 1) is { } e) return e;
        }
        return s.Error;
    }
}
