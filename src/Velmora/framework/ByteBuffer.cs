using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Lua;

namespace Velmora;

/// <summary>
/// Binary message builder and reader. An instance is either a writer, appending values to a
/// growing byte stream, or a reader walking a given array from its start. Integers are
/// little-endian, floats and doubles big-endian (bit patterns kept, NaN payloads included),
/// strings UTF-8 after an unsigned 16-bit length, byte blocks after a signed 32-bit length; no
/// value carries a tag and nothing is aligned.
/// </summary>
/// <remarks>
/// A failing operation throws and leaves the buffer as it was before it. A block whose length
/// announces more than remains yields what remains, and never allocates more than that.
/// </remarks>
public sealed class ByteBuffer
{
    private const int MaxStringBytes = ushort.MaxValue;
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Most messages fit the first block, so they never grow; growth storage comes from the shared pool.
    private const int FirstCapacity = 1024;

    private enum Mode : byte { Closed, Writer, Reader }

    // Writer: _data[0.._length) is what was written. Reader: _data is the caller's array, read from _position.
    // A closed buffer holds an empty array, so the fast paths' size checks fail and the slow paths report it.
    private byte[] _data;
    private int _length;
    private int _position;
    private Mode _mode;
    // The fast paths test one bound each: the writer's capacity, the reader's length; 0 on the other side and when closed.
    private int _writeLimit;
    private int _readLimit;
    private bool _pooled; // _data was rented from the shared pool and goes back when replaced or closed

    /// <summary>An empty writer.</summary>
    public ByteBuffer()
    {
        _data = Array.Empty<byte>();
        _mode = Mode.Writer;
    }

    /// <summary>A reader over <paramref name="data"/> (not copied); an empty writer when it is null.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            _data = Array.Empty<byte>();
            _mode = Mode.Writer;
        }
        else
        {
            _data = data;
            _length = _readLimit = data.Length;
            _mode = Mode.Reader;
        }
    }

    /// <summary>Ends the buffer's use; every later operation fails, a second close included.</summary>
    public void Close()
    {
        ObjectDisposedException.ThrowIf(_mode == Mode.Closed, this);
        ReleaseStorage();
        _data = Array.Empty<byte>();
        _length = _position = _writeLimit = _readLimit = 0;
        _mode = Mode.Closed;
    }

    public void WriteByte(byte v) => Reserve(1) = v;

    public void WriteInt(int v) => Unsafe.WriteUnaligned(ref Reserve(4), Little(v));

    public void WriteShort(ushort v) => Unsafe.WriteUnaligned(ref Reserve(2), Little(v));

    public void WriteLong(long v) => Unsafe.WriteUnaligned(ref Reserve(8), Little(v));

    public void WriteFloat(float v) => Unsafe.WriteUnaligned(ref Reserve(4), Big(BitConverter.SingleToInt32Bits(v)));

    public void WriteDouble(double v) => Unsafe.WriteUnaligned(ref Reserve(8), Big(BitConverter.DoubleToInt64Bits(v)));

    /// <summary>The text's UTF-8 bytes after their count; a text of more than 65,535 bytes does not fit the count and is refused.</summary>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        RequireWriter();
        int n = s_utf8.GetByteCount(v);
        if (n > MaxStringBytes)
            throw new ArgumentException($"the text is {n} bytes in UTF-8; a string holds at most {MaxStringBytes}", nameof(v));
        var span = Append(2 + n);
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)n);
        s_utf8.GetBytes(v, span[2..]);
    }

    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        WriteBlock(v);
    }

    /// <summary>The Lua byte buffer's bytes as a block, like <see cref="WriteBytes"/>.</summary>
    public void WriteBuffer(LuaByteBuffer strBuffer)
    {
        if (strBuffer.Buffer is null) throw new ArgumentNullException(nameof(strBuffer));
        WriteBlock(strBuffer.Span);
    }

    public byte ReadByte() => Next(1);

    public int ReadInt() => Little(Unsafe.ReadUnaligned<int>(ref Next(4)));

    public ushort ReadShort() => Little(Unsafe.ReadUnaligned<ushort>(ref Next(2)));

    public long ReadLong() => Little(Unsafe.ReadUnaligned<long>(ref Next(8)));

    public float ReadFloat() => BitConverter.Int32BitsToSingle(Big(Unsafe.ReadUnaligned<int>(ref Next(4))));

    public double ReadDouble() => BitConverter.Int64BitsToDouble(Big(Unsafe.ReadUnaligned<long>(ref Next(8))));

    public string ReadString()
    {
        int n = ReadShort();
        return s_utf8.GetString(TakeUpTo(n));
    }

    public byte[] ReadBytes() => ReadBlock().ToArray();

    public LuaByteBuffer ReadBuffer() => new(ReadBytes());

    /// <summary>A new array of every byte written since construction; the buffer stays a writer.</summary>
    public byte[] ToBytes()
    {
        RequireWriter();
        return _data.AsSpan(0, _length).ToArray();
    }

    /// <summary>Writes reach the stream at once, so there is nothing to push; a reader refuses it like any write.</summary>
    public void Flush() => RequireWriter();

    private void WriteBlock(ReadOnlySpan<byte> bytes)
    {
        RequireWriter();
        var span = Append(checked(4 + bytes.Length));
        BinaryPrimitives.WriteInt32LittleEndian(span, bytes.Length);
        bytes.CopyTo(span[4..]);
    }

    private ReadOnlySpan<byte> ReadBlock()
    {
        int n = ReadInt();
        if (n < 0)
        {
            _position -= 4; // a failed read leaves the position where it was
            throw new ArgumentOutOfRangeException("length", n, "a byte block cannot have a negative length");
        }
        return TakeUpTo(n);
    }

    /// <summary>Room for <paramref name="count"/> more bytes at the end of the written ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Append(int count) => MemoryMarshal.CreateSpan(ref Reserve(count), count);

    /// <summary>The first of <paramref name="count"/> bytes appended at the end of the written ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte Reserve(int count)
    {
        int start = _length, end = start + count;
        if ((uint)end > (uint)_writeLimit) return ref MemoryMarshal.GetReference(AppendSlow(count));
        _length = end;
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_data), start);
    }

    private Span<byte> AppendSlow(int count)
    {
        RequireWriter();
        int end = checked(_length + count);
        int size = Math.Max(end, Math.Max(FirstCapacity, _data.Length * 2));
        if ((uint)size > (uint)Array.MaxLength) size = Math.Max(end, Array.MaxLength);
        if (_data.Length == 0 && size == FirstCapacity)
        {
            (_data, _writeLimit) = (new byte[FirstCapacity], FirstCapacity);
        }
        else
        {
            // The storage never leaves the buffer (ToBytes copies), so it can come from the pool and go back.
            var grown = ArrayPool<byte>.Shared.Rent(size);
            _data.AsSpan(0, _length).CopyTo(grown);
            ReleaseStorage();
            (_data, _pooled, _writeLimit) = (grown, true, grown.Length);
        }
        var span = _data.AsSpan(_length, count);
        _length = end;
        return span;
    }

    /// <summary>The first of the next <paramref name="count"/> bytes, consumed; fails without moving when fewer remain.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte Next(int count)
    {
        int start = _position;
        if ((uint)(start + count) > (uint)_readLimit) ThrowShortRead(count);
        _position = start + count;
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_data), start);
    }

    private static int Little(int v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);

    private static ushort Little(ushort v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);

    private static long Little(long v) => BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);

    private static int Big(int v) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(v) : v;

    private static long Big(long v) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(v) : v;

    private void ThrowShortRead(int count)
    {
        RequireReader();
        throw new EndOfStreamException($"{count} bytes are needed, {_length - _position} remain");
    }

    /// <summary>Up to <paramref name="count"/> bytes: what remains when fewer do.</summary>
    private ReadOnlySpan<byte> TakeUpTo(int count)
    {
        int n = Math.Min(count, _length - _position);
        var span = _data.AsSpan(_position, n);
        _position += n;
        return span;
    }

    private void ReleaseStorage()
    {
        if (_pooled) ArrayPool<byte>.Shared.Return(_data);
        _pooled = false;
    }

    private void RequireWriter()
    {
        ObjectDisposedException.ThrowIf(_mode == Mode.Closed, this);
        if (_mode != Mode.Writer) throw new InvalidOperationException("this ByteBuffer reads a message: it cannot be written");
    }

    private void RequireReader()
    {
        ObjectDisposedException.ThrowIf(_mode == Mode.Closed, this);
        if (_mode != Mode.Reader) throw new InvalidOperationException("this ByteBuffer builds a message: it cannot be read");
    }
}
