using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Lua.Encoders.Protobuf;

/// <summary>
/// A growable byte buffer that writes protobuf wire data. Meant to be reused: <see cref="Clear"/>
/// keeps the capacity, so steady-state encoding allocates nothing. Length-delimited records whose
/// length is known only afterwards are written with <see cref="BeginLength"/> / <see cref="EndLength"/>.
/// </summary>
public sealed class WireWriter
{
    private byte[] _buf;
    private int _len;

    public WireWriter(int capacity = 256) => _buf = new byte[Math.Max(capacity, 16)];

    public int Length => _len;

    public int Capacity => _buf.Length;

    public ReadOnlySpan<byte> Written => new(_buf, 0, _len);

    /// <summary>The backing array (valid up to <see cref="Length"/>); pin it to hand the bytes out.</summary>
    public byte[] Buffer => _buf;

    public void Clear() => _len = 0;

    /// <summary>Drops everything after <paramref name="length"/>.</summary>
    public void Truncate(int length)
    {
        if ((uint)length <= (uint)_len) _len = length;
    }

    /// <summary>Empties the buffer and gives back a capacity above <paramref name="keep"/> bytes.</summary>
    public void Reset(int keep)
    {
        _len = 0;
        if (_buf.Length > keep) _buf = new byte[Math.Max(keep, 16)];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int extra)
    {
        if (_buf.Length - _len < extra) Grow(extra);
    }

    private void Grow(int extra)
    {
        long need = (long)_len + extra;
        if (need > Array.MaxLength) throw new LuaScriptException("encoded data too large");
        long size = Math.Max(need, Math.Min((long)_buf.Length * 2, Array.MaxLength));
        Array.Resize(ref _buf, (int)size);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteByte(byte b)
    {
        Ensure(1);
        _buf[_len++] = b;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint(ulong v)
    {
        Ensure(10);
        byte[] buf = _buf;
        int p = _len;
        while (v >= 0x80)
        {
            buf[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buf[p++] = (byte)v;
        _len = p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteTag(int field, WireType wt) => WriteVarint(Wire.MakeTag(field, wt));

    public void WriteFixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(_len, 4), v);
        _len += 4;
    }

    public void WriteFixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(_len, 8), v);
        _len += 8;
    }

    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(_len));
        _len += bytes.Length;
    }

    /// <summary>A length prefix and the bytes.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>Starts a length-delimited record; returns the mark to hand to <see cref="EndLength"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int BeginLength()
    {
        Ensure(1);
        _len++;
        return _len;
    }

    /// <summary>Writes the length of everything since <paramref name="mark"/> in front of it.</summary>
    public void EndLength(int mark)
    {
        int len = _len - mark;
        if (len < 0x80)
        {
            _buf[mark - 1] = (byte)len;
            return;
        }
        InsertVarintAt(mark - 1, (ulong)len, 1);
    }

    /// <summary>Inserts a varint at <paramref name="offset"/>, moving what follows.</summary>
    public void InsertVarint(int offset, ulong value)
    {
        if ((uint)offset > (uint)_len) throw new ArgumentOutOfRangeException(nameof(offset));
        InsertVarintAt(offset, value, 0);
    }

    /// <summary>Writes a varint at <paramref name="offset"/> over <paramref name="reserved"/> bytes already there.</summary>
    private void InsertVarintAt(int offset, ulong value, int reserved)
    {
        int size = Wire.VarintSize(value);
        int shift = size - reserved;
        Ensure(shift);
        int tail = offset + reserved;
        _buf.AsSpan(tail, _len - tail).CopyTo(_buf.AsSpan(tail + shift));
        _len += shift;
        int p = offset;
        while (value >= 0x80)
        {
            _buf[p++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buf[p] = (byte)value;
    }
}
