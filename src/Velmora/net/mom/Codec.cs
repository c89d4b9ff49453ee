using System.Buffers.Binary;

namespace mom;

/// <summary>Result of one extraction run.</summary>
public enum PackerError
{
    Success = 0,
    Running = 1,
    Failed = 2,
}

/// <summary>
/// The per-session receive buffer. Bytes in [Head, Tail) are received and not yet consumed; the
/// buffer does not wrap but is compacted with <see cref="Arrange"/>.
/// </summary>
public sealed class CircularBuffer
{
    public CircularBuffer(ushort capacity)
    {
        Capacity = capacity;
        Buffer = new byte[capacity];
    }

    public byte[] Buffer { get; }
    public ushort Capacity { get; }
    public ushort Head { get; private set; }
    public ushort Tail { get; private set; }

    public int ReadableSize => Tail - Head;
    public int WritableSize => Capacity - Tail;

    /// <summary>Fewer than a fifth of the bytes are free.</summary>
    public bool Overload => Capacity * 0.2f > WritableSize;

    public bool MoveByWrite(int n)
    {
        if (n < 0 || WritableSize < n)
        {
            Logger.Ins.Error("No enough space to write!");
            return false;
        }
        Tail = (ushort)(Tail + n);
        return true;
    }

    public bool MoveByRead(int n)
    {
        if (n < 0 || ReadableSize < n) return false;
        Head = (ushort)(Head + n);
        return true;
    }

    /// <summary>Moves the readable bytes to the start of the array.</summary>
    public void Arrange()
    {
        int readable = ReadableSize;
        if (readable > 0 && Head > 0) Array.Copy(Buffer, Head, Buffer, 0, readable);
        Head = 0;
        Tail = (ushort)readable;
    }
}

/// <summary>Cuts the receive buffer's bytes into frame bodies (slices-left byte and chunk).</summary>
public sealed class Extractor
{
    private bool _headerExtracted;
    private ushort _packageLen;
    private byte[]? _body;
    private ushort _alreadyExtractedLen;

    public Extractor(ushort packageMaxSize)
    {
        PackageMaxSize = packageMaxSize;
    }

    public ushort PackageMaxSize { get; }

    /// <summary>Complete frame bodies in arrival order.</summary>
    public Queue<byte[]> Packages { get; } = new();

    /// <summary>Consumes what it can; <see cref="PackerError.Running"/> when it needs more bytes,
    /// <see cref="PackerError.Failed"/> on a length field over <see cref="PackageMaxSize"/>.</summary>
    public PackerError Process(CircularBuffer buffer, ref int count)
    {
        while (true)
        {
            if (!_headerExtracted)
            {
                var header = ProcessHeader(buffer);
                if (header != PackerError.Success) return header;
            }
            if (!ProcessBody(buffer)) return PackerError.Running;
            Packages.Enqueue(_body!);
            count++;
            _body = null;
            _headerExtracted = false;
            _packageLen = 0;
            _alreadyExtractedLen = 0;
        }
    }

    /// <summary>Reads the length field; <see cref="PackerError.Success"/> once it is taken.</summary>
    public PackerError ProcessHeader(CircularBuffer buffer)
    {
        if (buffer.ReadableSize < 2) return PackerError.Running;
        ushort length = BinaryPrimitives.ReadUInt16LittleEndian(buffer.Buffer.AsSpan(buffer.Head, 2));
        if (length > PackageMaxSize)
        {
            Logger.Ins.Warn("Processing buffer size : {0} bytes,  bigger than {1} bytes!", length, PackageMaxSize);
            return PackerError.Failed;
        }
        _packageLen = length;
        _body = length == 0 ? Array.Empty<byte>() : Spare?.Take(length) ?? GC.AllocateUninitializedArray<byte>(length);
        buffer.MoveByRead(2);
        _headerExtracted = true;
        return PackerError.Success;
    }

    /// <summary>Fills the current body from the buffer; true when it is complete.</summary>
    public bool ProcessBody(CircularBuffer buffer)
    {
        int take = Math.Min(_packageLen - _alreadyExtractedLen, buffer.ReadableSize);
        if (take > 0)
        {
            Array.Copy(buffer.Buffer, buffer.Head, _body!, _alreadyExtractedLen, take);
            buffer.MoveByRead(take);
            _alreadyExtractedLen = (ushort)(_alreadyExtractedLen + take);
        }
        return _alreadyExtractedLen == _packageLen;
    }

    public void Reset()
    {
        _body = null;
        _headerExtracted = false;
        _packageLen = 0;
        _alreadyExtractedLen = 0;
    }

    /// <summary>Bytes held for the frame being filled (bounded by <see cref="PackageMaxSize"/>).</summary>
    internal int PartialBodySize => _body?.Length ?? 0;

    /// <summary>Bodies of full frames given back once reassembly has copied them; reused for new frames.</summary>
    internal FrameBodies? Spare { get; init; }
}

/// <summary>
/// Frame bodies of the full size that a reassembled message no longer needs, kept for the next
/// frames of the same receiver. Used by one thread at a time.
/// </summary>
internal sealed class FrameBodies
{
    private const int MaxKept = 32;
    private readonly Stack<byte[]> _kept = new();

    public int Count => _kept.Count;

    public byte[]? Take(int length) => length == Frames.MaxFrameLength && _kept.TryPop(out var body) ? body : null;

    public void Give(byte[] body)
    {
        if (body.Length == Frames.MaxFrameLength && _kept.Count < MaxKept) _kept.Push(body);
    }
}

/// <summary>Frame format limits and the slicing of messages into frames.</summary>
public static class Frames
{
    public const int MaxChunk = 4095;
    public const int MaxFrameLength = MaxChunk + 1;
    public const int MaxSlices = 255;

    /// <summary>The longest message the one-byte slices-left field can carry: 1,044,225 bytes.</summary>
    public const int MaxMessageLength = MaxChunk * MaxSlices;

    /// <summary>Number of frames for a message of <paramref name="length"/> bytes.</summary>
    public static int CountFor(int length) => (length + MaxChunk - 1) / MaxChunk;

    /// <summary>
    /// Cuts the message formed by <paramref name="header"/> followed by <paramref name="data"/> into
    /// frames, each allocated at its exact size. The header is written straight into the first frame,
    /// so the whole message is never assembled in one array.
    /// </summary>
    public static byte[][] Slice(ReadOnlySpan<byte> header, ReadOnlySpan<byte> data)
    {
        int n = header.Length + data.Length;
        if (n < 1 || n > MaxMessageLength)
            throw new ArgumentOutOfRangeException(nameof(data), n, "Message length must be 1 to 1044225 bytes.");
        int count = CountFor(n);
        int remainder = n % MaxChunk;
        var frames = new byte[count][];
        for (int i = 0; i < count; i++)
        {
            int size = i == count - 1 && remainder != 0 ? remainder : MaxChunk;
            var frame = new byte[size + 3];
            BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(size + 1));
            frame[2] = (byte)(count - i);
            Copy(header, data, i * MaxChunk, frame.AsSpan(3));
            frames[i] = frame;
        }
        return frames;
    }

    public static byte[][] Slice(ReadOnlySpan<byte> message) => Slice(message, ReadOnlySpan<byte>.Empty);

    /// <summary>Bytes that the frames of a message of <paramref name="length"/> bytes take on the wire.</summary>
    public static int WireLength(int length) => length + 3 * CountFor(length);

    /// <summary>
    /// Writes the frames of header+data back to back into <paramref name="target"/>, which holds at
    /// least <see cref="WireLength"/> bytes; the same frames as <see cref="Slice(ReadOnlySpan{byte}, ReadOnlySpan{byte})"/>.
    /// </summary>
    public static int Write(ReadOnlySpan<byte> header, ReadOnlySpan<byte> data, Span<byte> target)
    {
        int n = header.Length + data.Length;
        if (n < 1 || n > MaxMessageLength)
            throw new ArgumentOutOfRangeException(nameof(data), n, "Message length must be 1 to 1044225 bytes.");
        int count = CountFor(n);
        int remainder = n % MaxChunk;
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            int size = i == count - 1 && remainder != 0 ? remainder : MaxChunk;
            BinaryPrimitives.WriteUInt16LittleEndian(target[at..], (ushort)(size + 1));
            target[at + 2] = (byte)(count - i);
            Copy(header, data, i * MaxChunk, target.Slice(at + 3, size));
            at += size + 3;
        }
        return at;
    }

    // Copies bytes [offset, offset + target.Length) of header+data into target.
    private static void Copy(ReadOnlySpan<byte> header, ReadOnlySpan<byte> data, int offset, Span<byte> target)
    {
        if (offset < header.Length)
        {
            int h = Math.Min(header.Length - offset, target.Length);
            header.Slice(offset, h).CopyTo(target);
            target = target[h..];
            offset = 0;
        }
        else
        {
            offset -= header.Length;
        }
        data.Slice(offset, target.Length).CopyTo(target);
    }
}

/// <summary>Outcome of adding one frame body to the message in progress.</summary>
internal enum ReassemblyStatus
{
    Collecting,
    Complete,
    /// <summary>Slices left 0, or more frames than a correct peer can send for one message.</summary>
    Bad,
}

/// <summary>
/// A complete message: one contiguous segment, or for a message that carries data, its fixed
/// fields (kept inline, at most 8 bytes) and its data in an array of its own, so that the data
/// needs no further copy.
/// </summary>
internal readonly struct Assembled
{
    private readonly ulong _fields;
    private readonly int _fieldCount;

    public Assembled(ArraySegment<byte> message)
    {
        Message = message;
        Data = null;
        _fields = 0;
        _fieldCount = 0;
    }

    public Assembled(ReadOnlySpan<byte> fields, byte[] data)
    {
        Message = default;
        Span<byte> inline = stackalloc byte[sizeof(ulong)];
        inline.Clear();
        fields.CopyTo(inline);
        _fields = BinaryPrimitives.ReadUInt64LittleEndian(inline);
        _fieldCount = fields.Length;
        Data = data;
    }

    public ArraySegment<byte> Message { get; }

    /// <summary>The data when the fields are held apart from them.</summary>
    public byte[]? Data { get; }

    public int Length => Data != null ? _fieldCount + Data.Length : Message.Count;

    /// <summary>Writes the fixed fields (held apart from the data) into <paramref name="target"/>; their count.</summary>
    public int CopyFields(Span<byte> target)
    {
        Span<byte> inline = stackalloc byte[sizeof(ulong)];
        BinaryPrimitives.WriteUInt64LittleEndian(inline, _fields);
        inline[.._fieldCount].CopyTo(target);
        return _fieldCount;
    }

    public byte[] ToArray()
    {
        if (Data == null) return Message.ToArray();
        var whole = new byte[Length];
        CopyFields(whole);
        Data.CopyTo(whole, _fieldCount);
        return whole;
    }

    public static implicit operator Assembled(byte[] message) => new(new ArraySegment<byte>(message));
}

/// <summary>Collects the chunks of a sliced message until the frame whose slices left is 1.</summary>
internal sealed class Reassembler
{
    private readonly List<byte[]> _slices = new();
    private int _size;

    public int PendingBytes => _size;
    public int PendingChunks => _slices.Count;

    /// <summary>
    /// Adds a frame body. On <see cref="ReassemblyStatus.Complete"/> <paramref name="message"/> holds
    /// the whole message; a single-frame message is a view into the body without a copy. A body of
    /// length 0 has no slices-left byte and throws.
    /// </summary>
    public ReassemblyStatus Add(byte[] body, out Assembled message)
    {
        message = default;
        if (body.Length == 0) throw new InvalidDataException("Frame of length 0 has no slices-left byte.");
        byte slicesLeft = body[0];
        if (slicesLeft == 0)
        {
            Clear();
            return ReassemblyStatus.Bad;
        }
        if (slicesLeft == 1 && _slices.Count == 0)
        {
            message = new Assembled(new ArraySegment<byte>(body, 1, body.Length - 1));
            return ReassemblyStatus.Complete;
        }
        // A correct peer sends at most 255 frames per message; more means the stream is bad.
        if (_slices.Count >= Frames.MaxSlices - 1 && slicesLeft != 1)
        {
            Clear();
            return ReassemblyStatus.Bad;
        }
        _slices.Add(body);
        _size += body.Length - 1;
        if (slicesLeft != 1) return ReassemblyStatus.Collecting;

        message = Join();
        Clear();
        return ReassemblyStatus.Complete;
    }

    /// <summary>Where the chunks of a joined or dropped message go back to, when set.</summary>
    public FrameBodies? Spare { get; init; }

    public void Clear()
    {
        if (Spare != null) foreach (var body in _slices) Spare.Give(body);
        _slices.Clear();
        _size = 0;
    }

    private Assembled Join()
    {
        if (_size > 0)
        {
            Span<byte> first = stackalloc byte[1];
            CopyRange(0, first);
            int header = DecodedMessage.FixedLength((Session.Pattern)first[0]);
            if (DecodedMessage.CarriesData((Session.Pattern)first[0]) && _size >= header)
            {
                Span<byte> fields = stackalloc byte[header];
                // Every byte is copied in below: no need to clear it first.
                var data = GC.AllocateUninitializedArray<byte>(_size - header);
                CopyRange(0, fields);
                CopyRange(header, data);
                return new Assembled(fields, data);
            }
        }
        var whole = GC.AllocateUninitializedArray<byte>(_size);
        CopyRange(0, whole);
        return whole;
    }

    // Copies message bytes [from, from + target.Length) out of the chunks.
    private void CopyRange(int from, Span<byte> target)
    {
        int at = 0;
        foreach (var chunk in _slices)
        {
            int length = chunk.Length - 1;
            if (target.IsEmpty) return;
            if (from >= at + length)
            {
                at += length;
                continue;
            }
            int offset = from - at;
            int n = Math.Min(length - offset, target.Length);
            chunk.AsSpan(1 + offset, n).CopyTo(target);
            target = target[n..];
            from += n;
            at += length;
        }
    }
}

/// <summary>
/// The session's receive buffer and message cutter. Frames stay in the buffer until the last frame
/// of their message is in; then the message's data are copied once, straight into an array of their
/// exact size. The buffer is compacted rather than wrapped, and grows when a message in progress
/// fills it, at most to the wire size of the longest message a peer can send (255 frames of 4098
/// bytes); it keeps its size after. Used by one thread at a time.
/// </summary>
internal sealed class MessageCutter
{
    /// <summary>Wire bytes of the longest frame: length field and the largest body.</summary>
    private const int MaxFrameWire = 2 + Frames.MaxFrameLength;

    /// <summary>Wire bytes of the longest message a peer can send.</summary>
    public const int MaxCapacity = Frames.MaxSlices * MaxFrameWire;

    private readonly int _maxFrameLength;
    private byte[] _buffer;
    private int _head;
    private int _tail;

    public MessageCutter(int capacity, int maxFrameLength)
    {
        _buffer = new byte[Math.Clamp(capacity, MaxFrameWire, MaxCapacity)];
        _maxFrameLength = maxFrameLength;
    }

    /// <summary>The array to receive into, at <see cref="Tail"/>, at most <see cref="WritableSize"/> bytes.</summary>
    public byte[] Buffer => _buffer;

    public int Tail => _tail;
    public int WritableSize => _buffer.Length - _tail;
    public int Capacity => _buffer.Length;

    /// <summary>Received bytes of a message not yet complete.</summary>
    public int Pending => _tail - _head;

    /// <summary>Frames of the messages cut so far.</summary>
    public long FramesCut { get; private set; }

    /// <summary>Takes <paramref name="n"/> bytes received at <see cref="Tail"/>.</summary>
    public void Written(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(n, WritableSize);
        _tail += n;
    }

    /// <summary>
    /// Cuts every complete message out of the received bytes into <paramref name="complete"/>, in
    /// order, and makes room for the next receive. Returns the close reason when a frame is bad; the
    /// messages before it are cut. A length field over the limit is logged as a warning, a frame of
    /// length 0 as an exception under "Dispatch".
    /// </summary>
    public SessionCloseReason? Cut(Queue<Assembled> complete)
    {
        while (true)
        {
            var failure = Walk(out int end, out int size, out int frames, out int bound);
            if (failure != null) return failure;
            if (end < 0)
            {
                MakeRoom(bound);
                return null;
            }
            complete.Enqueue(Take(end, size));
            FramesCut += frames;
            _head = end;
            if (_head == _tail)
            {
                _head = _tail = 0;
                return null;
            }
        }
    }

    // Reads the frames of the message at _head. end is past its last frame, or -1 while that frame
    // is not all in; size is the sum of its chunks; bound the wire bytes the message can take as its
    // first frame counts them.
    private SessionCloseReason? Walk(out int end, out int size, out int frames, out int bound)
    {
        end = -1;
        size = 0;
        frames = 0;
        bound = MaxFrameWire;
        int at = _head;
        while (_tail - at >= 2)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(_buffer.AsSpan(at));
            if (length > _maxFrameLength)
            {
                Logger.Ins.Warn("Processing buffer size : {0} bytes,  bigger than {1} bytes!", length, _maxFrameLength);
                return SessionCloseReason.PackError;
            }
            if (length == 0)
            {
                Logger.Ins.Exception("Dispatch", new InvalidDataException("Frame of length 0 has no slices-left byte."));
                return SessionCloseReason.ReadError;
            }
            if (frames == 0 && _tail - at >= 3) bound = Math.Max(1, (int)_buffer[at + 2]) * MaxFrameWire;
            if (_tail - at - 2 < length) return null;
            byte slicesLeft = _buffer[at + 2];
            // A correct peer sends at most 255 frames per message; more means the stream is bad.
            if (slicesLeft == 0 || slicesLeft != 1 && frames >= Frames.MaxSlices - 1) return SessionCloseReason.PackError;
            frames++;
            size += length - 1;
            at += 2 + length;
            if (slicesLeft == 1)
            {
                end = at;
                return null;
            }
        }
        return null;
    }

    // The message in [_head, end): data-carrying messages with their fields apart from the data.
    private Assembled Take(int end, int size)
    {
        if (size > 0)
        {
            var pattern = (Session.Pattern)_buffer[_head + 3];
            int header = DecodedMessage.FixedLength(pattern);
            if (DecodedMessage.CarriesData(pattern) && size >= header)
            {
                Span<byte> fields = stackalloc byte[header];
                CopyRange(0, fields, end);
                var data = size == header ? [] : GC.AllocateUninitializedArray<byte>(size - header);
                CopyRange(header, data, end);
                return new Assembled(fields, data);
            }
        }
        var whole = size == 0 ? [] : new byte[size];
        CopyRange(0, whole, end);
        return whole;
    }

    // Copies message bytes [from, from + target.Length) out of the chunks of the frames in [_head, end).
    private void CopyRange(int from, Span<byte> target, int end)
    {
        for (int at = _head; at < end && !target.IsEmpty;)
        {
            int chunk = BinaryPrimitives.ReadUInt16LittleEndian(_buffer.AsSpan(at)) - 1;
            int start = at + 3;
            at = start + chunk;
            if (from >= chunk)
            {
                from -= chunk;
                continue;
            }
            int n = Math.Min(chunk - from, target.Length);
            _buffer.AsSpan(start + from, n).CopyTo(target);
            target = target[n..];
            from = 0;
        }
    }

    // Keeps the message in progress where it is while it can end there; otherwise moves it to the
    // front, or, when it fills the whole buffer, grows the buffer.
    private void MakeRoom(int bound)
    {
        int pending = _tail - _head;
        if (_head + bound <= _buffer.Length && _tail < _buffer.Length) return;
        if (_head > 0)
        {
            Array.Copy(_buffer, _head, _buffer, 0, pending);
        }
        else if (_tail == _buffer.Length)
        {
            var grown = new byte[Math.Min(MaxCapacity, 2 * _buffer.Length)];
            Array.Copy(_buffer, grown, pending);
            _buffer = grown;
        }
        _head = 0;
        _tail = pending;
    }
}

/// <summary>One decoded session message; <see cref="Data"/> is a view into the message bytes.</summary>
internal readonly struct DecodedMessage
{
    public DecodedMessage(Session.Pattern pattern, ushort serial, ushort err, ArraySegment<byte> data)
    {
        Pattern = pattern;
        Serial = serial;
        Err = err;
        Data = data;
    }

    public Session.Pattern Pattern { get; }
    public ushort Serial { get; }
    public ushort Err { get; }
    public ArraySegment<byte> Data { get; }

    /// <summary>Bytes of the pattern and fixed fields.</summary>
    public static int FixedLength(Session.Pattern pattern) => pattern switch
    {
        Session.Pattern.Request => 3,
        Session.Pattern.Response => 5,
        Session.Pattern.Ping or Session.Pattern.Pong => 2,
        _ => 1,
    };

    /// <summary>Whether the bytes after the fixed fields are data the session hands on.</summary>
    public static bool CarriesData(Session.Pattern pattern) =>
        pattern is Session.Pattern.Push or Session.Pattern.Request or Session.Pattern.Response;

    /// <summary>The data as an array of its own, copied only when it is a part of a larger array.</summary>
    public byte[] DataArray() =>
        Data.Offset == 0 && Data.Array != null && Data.Count == Data.Array.Length ? Data.Array : Data.ToArray();

    /// <summary>Reads the pattern and the fixed fields. Throws when the message is shorter than its
    /// fixed fields. Patterns the session does not read decode with no fields.</summary>
    public static DecodedMessage Decode(Assembled assembled)
    {
        if (assembled.Data != null)
        {
            Span<byte> fields = stackalloc byte[sizeof(ulong)];
            int n = assembled.CopyFields(fields);
            return Decode(fields[..n], new ArraySegment<byte>(assembled.Data));
        }
        var message = assembled.Message;
        if (message.Count < 1) throw new InvalidDataException("Empty message.");
        int fixedLength = FixedLength((Session.Pattern)message[0]);
        if (message.Count < fixedLength) return Decode(message, ArraySegment<byte>.Empty);
        return Decode(message.Slice(0, fixedLength), message.Slice(fixedLength));
    }

    private static DecodedMessage Decode(ReadOnlySpan<byte> fields, ArraySegment<byte> rest)
    {
        var pattern = (Session.Pattern)fields[0];
        int need = FixedLength(pattern);
        if (fields.Length < need)
            throw new InvalidDataException($"{pattern} message of {fields.Length + rest.Count} bytes is shorter than {need}.");
        switch (pattern)
        {
            case Session.Pattern.Push:
                return new DecodedMessage(pattern, 0, 0, rest);
            case Session.Pattern.Request:
                return new DecodedMessage(pattern, BinaryPrimitives.ReadUInt16LittleEndian(fields[1..]), 0, rest);
            case Session.Pattern.Response:
                return new DecodedMessage(pattern, BinaryPrimitives.ReadUInt16LittleEndian(fields[1..]),
                    BinaryPrimitives.ReadUInt16LittleEndian(fields[3..]), rest);
            case Session.Pattern.Ping:
            case Session.Pattern.Pong:
                return new DecodedMessage(pattern, fields[1], 0, ArraySegment<byte>.Empty);
            default:
                return new DecodedMessage(pattern, 0, 0, ArraySegment<byte>.Empty);
        }
    }
}
