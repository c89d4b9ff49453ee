using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Lua.Encoders.Protobuf;

/// <summary>Why a read stopped; the reader keeps its position at the start of the item that failed.</summary>
public enum WireError
{
    None,
    /// <summary>A varint runs past the data or past ten bytes.</summary>
    Varint,
    Fixed32,
    Fixed64,
    /// <summary>A length prefix larger than the bytes left (see <see cref="WireReader.ErrorLength"/>).</summary>
    Length,
    /// <summary>A group end without its start, or closing another field's group.</summary>
    GroupEnd,
    /// <summary>Wire type 6 or 7.</summary>
    WireType,
    /// <summary>Groups nested deeper than the reader's limit.</summary>
    TooDeep,
}

/// <summary>
/// Reads protobuf wire data from a span. Nothing is trusted: every length is checked against the
/// bytes left before it is used, and no read allocates. Offsets are absolute: a reader over a
/// nested record carries the offset of its first byte in the whole input.
/// </summary>
public ref struct WireReader
{
    /// <summary>Deepest group nesting that skipping accepts.</summary>
    public const int MaxGroupDepth = 100;

    private readonly ReadOnlySpan<byte> _data;
    private int _pos;

    public WireReader(ReadOnlySpan<byte> data, int baseOffset = 0)
    {
        _data = data;
        _pos = 0;
        BaseOffset = baseOffset;
        Error = WireError.None;
        ErrorOffset = 0;
        ErrorLength = 0;
    }

    /// <summary>Offset of the first byte of this reader's data in the whole input (0-based).</summary>
    public int BaseOffset { get; }

    /// <summary>Position in this reader's data (0-based).</summary>
    public int Position
    {
        readonly get => _pos;
        set => _pos = value < 0 ? 0 : Math.Min(value, _data.Length);
    }

    /// <summary>Absolute offset of the position (0-based).</summary>
    public readonly int Offset => BaseOffset + _pos;

    public readonly int Length => _data.Length;

    public readonly int Remaining => _data.Length - _pos;

    public readonly bool AtEnd => _pos >= _data.Length;

    public readonly ReadOnlySpan<byte> Data => _data;

    public WireError Error { get; private set; }

    /// <summary>Absolute offset (0-based) of the item that failed.</summary>
    public int ErrorOffset { get; private set; }

    /// <summary>The length prefix that ran past the data, for <see cref="WireError.Length"/>.</summary>
    public ulong ErrorLength { get; private set; }

    /// <summary>What stopped the read, with its 1-based offset ("invalid varint value at offset 3", ...).</summary>
    public readonly string ErrorText
    {
        get
        {
            int at = ErrorOffset + 1;
            return Error switch
            {
                WireError.Fixed32 => $"invalid fixed32 value at offset {at}",
                WireError.Fixed64 => $"invalid fixed64 value at offset {at}",
                WireError.Length => $"invalid bytes length: {ErrorLength} (at offset {at})",
                WireError.GroupEnd => $"invalid group end at offset {at}",
                WireError.WireType => $"invalid wire type at offset {at}",
                WireError.TooDeep => $"group nesting too deep (limit {MaxGroupDepth}) at offset {at}",
                _ => $"invalid varint value at offset {at}",
            };
        }
    }

    private bool Fail(WireError e, int at)
    {
        Error = e;
        ErrorOffset = BaseOffset + at;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadVarint(out ulong value)
    {
        int p = _pos;
        if ((uint)p < (uint)_data.Length)
        {
            byte b = _data[p];
            if (b < 0x80)
            {
                value = b;
                _pos = p + 1;
                return true;
            }
        }
        return ReadVarintSlow(out value);
    }

    private bool ReadVarintSlow(out ulong value)
    {
        int start = _pos, p = _pos;
        ulong r = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (p >= _data.Length) break;
            byte b = _data[p++];
            r |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                value = r;
                _pos = p;
                return true;
            }
        }
        value = 0;
        return Fail(WireError.Varint, start);
    }

    public bool TryReadFixed32(out uint value)
    {
        if (Remaining < 4)
        {
            value = 0;
            return Fail(WireError.Fixed32, _pos);
        }
        value = BinaryPrimitives.ReadUInt32LittleEndian(_data.Slice(_pos, 4));
        _pos += 4;
        return true;
    }

    public bool TryReadFixed64(out ulong value)
    {
        if (Remaining < 8)
        {
            value = 0;
            return Fail(WireError.Fixed64, _pos);
        }
        value = BinaryPrimitives.ReadUInt64LittleEndian(_data.Slice(_pos, 8));
        _pos += 8;
        return true;
    }

    /// <summary>A length-delimited value: its start (relative to this reader) and length, checked against the data.</summary>
    public bool TryReadLengthDelimited(out int start, out int length)
    {
        int at = _pos;
        start = length = 0;
        if (!TryReadVarint(out ulong len)) return false;
        if (len > (ulong)Remaining)
        {
            _pos = at;
            ErrorLength = len;
            return Fail(WireError.Length, at);
        }
        start = _pos;
        length = (int)len;
        _pos += length;
        return true;
    }

    public bool TryReadBytes(out ReadOnlySpan<byte> bytes)
    {
        if (!TryReadLengthDelimited(out int start, out int length))
        {
            bytes = default;
            return false;
        }
        bytes = _data.Slice(start, length);
        return true;
    }

    /// <summary>A reader over a part of this one, keeping absolute offsets.</summary>
    public readonly WireReader Sub(int start, int length) => new(_data.Slice(start, length), BaseOffset + start);

    /// <summary>Reads a tag. Tags wider than 32 bits are refused as bad varints.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryReadTag(out int field, out int wireType)
    {
        int at = _pos;
        field = wireType = 0;
        if (!TryReadVarint(out ulong tag)) return false;
        if (tag > uint.MaxValue)
        {
            _pos = at;
            return Fail(WireError.Varint, at);
        }
        field = (int)(tag >> 3);
        wireType = (int)(tag & 7);
        return true;
    }

    /// <summary>
    /// Skips the value of a record whose tag was just read (a group up to its matching end).
    /// A group end met here, outside any group, is an error.
    /// </summary>
    public bool TrySkip(int wireType, int field)
    {
        int tagAt = _pos - Wire.VarintSize(Wire.MakeTag(field, (WireType)wireType));
        switch ((WireType)wireType)
        {
            case WireType.Varint: return TryReadVarint(out _);
            case WireType.Fixed64: return TryReadFixed64(out _);
            case WireType.Fixed32: return TryReadFixed32(out _);
            case WireType.Bytes: return TryReadLengthDelimited(out _, out _);
            case WireType.GroupStart: return SkipGroup(field);
            case WireType.GroupEnd: return Fail(WireError.GroupEnd, tagAt);
            default: return Fail(WireError.WireType, tagAt);
        }
    }

    private bool SkipGroup(int field)
    {
        Span<int> open = stackalloc int[MaxGroupDepth];
        int depth = 0;
        open[depth++] = field;
        while (depth > 0)
        {
            int at = _pos;
            if (!TryReadTag(out int f, out int wt)) return false;
            if (wt == (int)WireType.GroupStart)
            {
                if (depth == MaxGroupDepth) return Fail(WireError.TooDeep, at);
                open[depth++] = f;
            }
            else if (wt == (int)WireType.GroupEnd)
            {
                if (open[depth - 1] != f) return Fail(WireError.GroupEnd, at);
                depth--;
            }
            else if (!TrySkip(wt, f))
            {
                return false;
            }
        }
        return true;
    }
}
