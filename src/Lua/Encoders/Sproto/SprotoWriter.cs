using System.Buffers.Binary;

namespace Lua.Encoders.Sproto;

/// <summary>An open struct: where it starts, its reserved record area, and the records written so far.</summary>
public struct SprotoStructFrame
{
    internal int Start;
    internal int DataStart;
    internal int MaxRecords;
    internal int Records;
    internal int LastTag;
    /// <summary>Where the 4-byte length of a nested struct goes; -1 for a top-level struct.</summary>
    internal int LengthAt;
}

/// <summary>An open list: where its length goes and what has been written into it.</summary>
public struct SprotoListFrame
{
    internal int LengthAt;
    internal int Count;
    internal int Width;
}

/// <summary>
/// Builds one message: the caller walks a type's fields in tag order and hands each present
/// value over; the writer lays out records, skips, the data part, lists and nested structs.
/// Each struct reserves room for its most records and closes the unused room when it ends.
/// One writer is reused for every message of its thread, so steady-state encoding allocates nothing.
/// </summary>
public sealed class SprotoWriter
{
    /// <summary>The largest message (and unpacked stream) the module builds.</summary>
    public const int MaxSize = 16777216;

    public static readonly string TooLargeText = $"object is too large (>{MaxSize})";

    private const int KeptCapacity = 1 << 20;

    [ThreadStatic] private static SprotoWriter? t_shared;

    private byte[] _buf;
    private int _len;
    private bool _rented;

    public SprotoWriter(int capacity = 256) => _buf = new byte[Math.Max(capacity, 16)];

    /// <summary>
    /// The calling thread's writer, emptied; a fresh one while it is in use (an encode that runs a
    /// metamethod which encodes again). Hand it back with <see cref="Return"/>.
    /// </summary>
    public static SprotoWriter Rent()
    {
        SprotoWriter? w = t_shared;
        if (w is null || w._rented)
        {
            w = new SprotoWriter(1024);
            t_shared ??= w;
        }
        w._rented = true;
        w.Reset();
        return w;
    }

    public static void Return(SprotoWriter w) => w._rented = false;

    public int Length => _len;

    public ReadOnlySpan<byte> Written => new(_buf, 0, _len);

    /// <summary>Empties the writer; a buffer grown past 1 MiB by an unusual message is let go.</summary>
    public void Reset()
    {
        _len = 0;
        if (_buf.Length > KeptCapacity) _buf = new byte[1024];
    }

    // ------------------------------------------------------------------ structs

    public SprotoStructFrame BeginStruct(SprotoType type) => Begin(type, -1);

    /// <summary>Closes a struct: drops unused record room and writes its record count.</summary>
    public void EndStruct(ref SprotoStructFrame s)
    {
        int unused = (s.MaxRecords - s.Records) * 2;
        if (unused > 0)
        {
            int dataLength = _len - s.DataStart;
            Buffer.BlockCopy(_buf, s.DataStart, _buf, s.DataStart - unused, dataLength);
            _len -= unused;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(_buf.AsSpan(s.Start), (ushort)s.Records);
        if (s.LengthAt >= 0) WriteLength(s.LengthAt);
    }

    /// <summary>Opens the struct value of a field; close it with <see cref="EndStruct"/>.</summary>
    public SprotoStructFrame BeginStruct(ref SprotoStructFrame parent, SprotoField field)
    {
        Record(ref parent, field, 0);
        int at = Reserve(4);
        return Begin(field.Type!, at);
    }

    /// <summary>Opens a struct element of a list; close it with <see cref="EndStruct"/>.</summary>
    public SprotoStructFrame BeginStruct(ref SprotoListFrame list, SprotoType type)
    {
        list.Count++;
        int at = Reserve(4);
        return Begin(type, at);
    }

    private SprotoStructFrame Begin(SprotoType type, int lengthAt)
    {
        int records = type.MaxRecords;
        int start = Reserve(2 + records * 2);
        return new SprotoStructFrame
        {
            Start = start,
            DataStart = start + 2 + records * 2,
            MaxRecords = records,
            Records = 0,
            LastTag = -1,
            LengthAt = lengthAt,
        };
    }

    // ------------------------------------------------------------------ scalar fields

    public void Integer(ref SprotoStructFrame s, SprotoField field, long v)
    {
        if ((ulong)v < 0x7fff)
        {
            Record(ref s, field, (int)(v + 1) * 2);
            return;
        }
        Record(ref s, field, 0);
        if (v == (int)v)
        {
            int at = Reserve(8);
            BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(at), 4);
            BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(at + 4), (int)v);
        }
        else
        {
            int at = Reserve(12);
            BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(at), 8);
            BinaryPrimitives.WriteInt64LittleEndian(_buf.AsSpan(at + 4), v);
        }
    }

    public void Boolean(ref SprotoStructFrame s, SprotoField field, bool v) => Record(ref s, field, v ? 4 : 2);

    public void Double(ref SprotoStructFrame s, SprotoField field, double v)
    {
        Record(ref s, field, 0);
        int at = Reserve(12);
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(at), 8);
        BinaryPrimitives.WriteInt64LittleEndian(_buf.AsSpan(at + 4), BitConverter.DoubleToInt64Bits(v));
    }

    public void String(ref SprotoStructFrame s, SprotoField field, ReadOnlySpan<byte> v)
    {
        Record(ref s, field, 0);
        Blob(v);
    }

    // ------------------------------------------------------------------ lists

    /// <summary>Opens the list value of a field; close it with <see cref="EndList"/>.</summary>
    public SprotoListFrame BeginList(ref SprotoStructFrame s, SprotoField field)
    {
        Record(ref s, field, 0);
        return new SprotoListFrame { LengthAt = Reserve(4) };
    }

    public void EndList(ref SprotoListFrame list) => WriteLength(list.LengthAt);

    /// <summary>
    /// Appends an integer. Elements are 4 bytes until one needs more than 32 bits; then every
    /// element, earlier ones included, is 8 bytes (the earlier ones sign-extended).
    /// </summary>
    public void ListInteger(ref SprotoListFrame list, long v)
    {
        bool wide = v != (int)v;
        if (list.Count == 0)
        {
            list.Width = wide ? 8 : 4;
            _buf[Reserve(1)] = (byte)list.Width;
        }
        else if (wide && list.Width == 4)
        {
            Widen(ref list);
        }
        int at = Reserve(list.Width);
        if (list.Width == 4) BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(at), (int)v);
        else BinaryPrimitives.WriteInt64LittleEndian(_buf.AsSpan(at), v);
        list.Count++;
    }

    private void Widen(ref SprotoListFrame list)
    {
        int first = list.LengthAt + 5;
        int n = list.Count;
        Reserve(n * 4);
        _buf[list.LengthAt + 4] = 8;
        Span<byte> items = _buf.AsSpan(first, n * 8);
        for (int i = n - 1; i >= 0; i--)
        {
            long x = BinaryPrimitives.ReadInt32LittleEndian(items.Slice(i * 4));
            BinaryPrimitives.WriteInt64LittleEndian(items.Slice(i * 8), x);
        }
        list.Width = 8;
    }

    public void ListDouble(ref SprotoListFrame list, double v)
    {
        if (list.Count == 0)
        {
            list.Width = 8;
            _buf[Reserve(1)] = 8;
        }
        int at = Reserve(8);
        BinaryPrimitives.WriteInt64LittleEndian(_buf.AsSpan(at), BitConverter.DoubleToInt64Bits(v));
        list.Count++;
    }

    public void ListBoolean(ref SprotoListFrame list, bool v)
    {
        _buf[Reserve(1)] = v ? (byte)1 : (byte)0;
        list.Count++;
    }

    public void ListString(ref SprotoListFrame list, ReadOnlySpan<byte> v)
    {
        Blob(v);
        list.Count++;
    }

    // ------------------------------------------------------------------ layout

    /// <summary>
    /// Writes the record of a field, preceded by a skip record when tags were left out since the
    /// last one. Fields must come in ascending tag order.
    /// </summary>
    private void Record(ref SprotoStructFrame s, SprotoField field, int value)
    {
        int gap = field.Tag - s.LastTag - 1;
        if (gap < 0) throw new InvalidOperationException($"field {field.Name} written out of tag order");
        int at = s.Start + 2 + s.Records * 2;
        if (gap > 0)
        {
            int skip = (gap - 1) * 2 + 1;
            if (skip > 0xffff) throw new SprotoException($"the tag gap before {field.Name} is too large to encode");
            BinaryPrimitives.WriteUInt16LittleEndian(_buf.AsSpan(at), (ushort)skip);
            at += 2;
            s.Records++;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(_buf.AsSpan(at), (ushort)value);
        s.Records++;
        s.LastTag = field.Tag;
    }

    private void Blob(ReadOnlySpan<byte> v)
    {
        if (v.Length > MaxSize) throw new SprotoException(TooLargeText);
        int at = Reserve(4 + v.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(at), (uint)v.Length);
        v.CopyTo(_buf.AsSpan(at + 4));
    }

    /// <summary>Writes the length of everything after the 4 bytes at <paramref name="at"/>.</summary>
    private void WriteLength(int at) =>
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(at), (uint)(_len - at - 4));

    /// <summary>Appends <paramref name="n"/> bytes of room and returns where they start.</summary>
    private int Reserve(int n)
    {
        int at = _len;
        if (n > _buf.Length - at) Grow(n);
        _len = at + n;
        return at;
    }

    private void Grow(int n)
    {
        long need = (long)_len + n;
        if (need > MaxSize) throw new SprotoException(TooLargeText);
        long size = _buf.Length;
        while (size < need) size *= 2;
        var next = new byte[Math.Min(size, MaxSize)];
        Buffer.BlockCopy(_buf, 0, next, 0, _len);
        _buf = next;
    }
}
