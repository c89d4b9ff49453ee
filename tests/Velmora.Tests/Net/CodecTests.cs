/*
 * Tests the wire format from both sides: slicing messages into frames, and getting them back
 * through buffer, extractor, reassembler and decoder. A frame is a two-byte little-endian length,
 * a byte counting the slices left, and up to 4095 bytes of message; the length covers the count
 * byte but not itself. Feed imitates one receive: it writes into the circular buffer, lets the
 * extractor queue complete frame bodies and compacts the buffer when it runs short. Bodies keep
 * their count byte, which the reassembler uses to join chunks before DecodedMessage reads the
 * fixed fields.
 */
using mom;

namespace Velmora.Tests.Net;

/// <summary>
/// Shares a collection with the client tests so they do not run at the same time: Logger.Ins is
/// static, and one test here replaces it.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class CodecTests
{
    [Theory]
    [InlineData(1, new[] { 1 })]
    [InlineData(4095, new[] { 4095 })]
    [InlineData(4096, new[] { 4095, 1 })]
    [InlineData(8190, new[] { 4095, 4095 })]
    [InlineData(8191, new[] { 4095, 4095, 1 })]
    public void Slicing_cuts_4095_byte_chunks_with_counting_down_slices(int length, int[] chunks)
    {
        var message = System.Linq.Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        var frames = Frames.Slice(message);

        // Three bytes of each frame are overhead, the length field and the slice count. A
        // 4096-byte message thus needs a second frame for its last byte.
        Assert.Equal(chunks, frames.Select(f => f.Length - 3));
        for (int i = 0; i < frames.Length; i++)
        {
            // The length is one more than the chunk because it includes the count byte. Counts run
            // down to 1 in the last frame, so two frames carry 2 and 1.
            Assert.Equal(chunks[i] + 1, frames[i][0] | frames[i][1] << 8);
            Assert.Equal(frames.Length - i, frames[i][2]);
        }
        Assert.Equal(message, frames.SelectMany(f => f.Skip(3)));
    }

    [Fact]
    public void Header_and_data_are_written_as_one_message_across_frames()
    {
        var data = System.Linq.Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        var frames = Frames.Slice([1, 0x34, 0x12], data);
        Assert.Equal(new byte[] { 1, 0x34, 0x12 }.Concat(data), frames.SelectMany(f => f.Skip(3)));
        // The header shares the first chunk with the data: 3 + 4092 bytes fill it, and the
        // remaining 908 go into the second frame.
        Assert.Equal([4095, 5003 - 4095], frames.Select(f => f.Length - 3));
    }

    /// <summary>
    /// Header and data together decide the split: 3 + 4092 exactly fills one frame, 3 + 4093 spills
    /// a byte into a second, and the last row reaches the largest message allowed.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 4092)]
    [InlineData(3, 4093)]
    [InlineData(5, 65536)]
    [InlineData(1, Frames.MaxMessageLength - 1)]
    public void Frames_written_back_to_back_are_the_sliced_frames(int header, int data)
    {
        var fields = System.Linq.Enumerable.Range(1, header).Select(i => (byte)i).ToArray();
        var bytes = System.Linq.Enumerable.Range(0, data).Select(i => (byte)(i * 13)).ToArray();
        // Seven bytes more than needed, so the returned count has to come from what was written
        // and not from the array's size.
        var target = new byte[Frames.WireLength(header + data) + 7];
        int written = Frames.Write(fields, bytes, target);
        Assert.Equal(Frames.WireLength(header + data), written);
        Assert.Equal(Frames.Slice(fields, bytes).SelectMany(f => f), target.Take(written));
    }

    [Fact]
    public void Reused_frame_bodies_reassemble_each_message_whole()
    {
        // One pool serves both ends: the extractor takes bodies from it and the reassembler gives
        // them back once their message is done with.
        var spare = new FrameBodies();
        var extractor = new Extractor(4096) { Spare = spare };
        var reassembler = new Reassembler { Spare = spare };
        var buffer = new CircularBuffer(ushort.MaxValue);
        var sent = System.Linq.Enumerable.Range(1, 6)
            .Select(n => System.Linq.Enumerable.Range(0, n * 9000).Select(i => (byte)(i * n)).ToArray()).ToList();
        var received = new List<byte[]>();
        foreach (var message in sent)
        {
            var stream = Frames.Slice([0], message).SelectMany(f => f).ToArray();
            for (int used = 0; used < stream.Length;)
            {
                used = Feed(buffer, extractor, stream, used, out var result);
                Assert.Equal(PackerError.Running, result);
                while (extractor.Packages.TryDequeue(out var body))
                {
                    // The message is decoded to an array before the next body is added, since its
                    // bodies may be reused from then on.
                    if (reassembler.Add(body, out var whole) == ReassemblyStatus.Complete)
                        received.Add(DecodedMessage.Decode(whole).DataArray());
                }
            }
        }
        // Compared only after all six messages, so data still sharing a reused body would by now
        // have been overwritten.
        Assert.Equal(sent, received);
        // At least one body came back, and the pool holds fewer than the 49 frames sent.
        Assert.InRange(spare.Count, 1, 32);
    }

    [Fact]
    public void Empty_push_is_one_frame_of_length_2()
    {
        // Length 2 covers the count byte, 1, and the pattern byte, 0; no data follows.
        Assert.Equal([[2, 0, 1, 0]], Frames.Slice([0]));
    }

    /// <summary>
    /// An empty message has no frame to travel in, and the slice count is one byte, so 255 frames
    /// of 4095 bytes are the ceiling.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(Frames.MaxMessageLength + 1)]
    public void Slicing_refuses_what_the_frame_count_cannot_carry(int length)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Frames.Slice(new byte[length]));
    }

    [Fact]
    public void Largest_message_takes_255_frames()
    {
        var frames = Frames.Slice(new byte[Frames.MaxMessageLength]);
        Assert.Equal(255, frames.Length);
        Assert.Equal(255, frames[0][2]);
    }

    [Theory]
    [InlineData(4096, PackerError.Running, 1)]
    [InlineData(4097, PackerError.Failed, 0)]
    public void Length_field_limit_is_4096(int length, PackerError expected, int packages)
    {
        using var log = new CaptureLog();
        var buffer = new CircularBuffer(4096);
        var extractor = new Extractor(4096);
        // Sends at most 4000 body bytes after the length, so the valid case stays incomplete. The
        // 4097 case needs no full body, as it must fail on the length alone.
        var stream = new byte[2 + Math.Min(length, 4000)];
        stream[0] = (byte)length;
        stream[1] = (byte)(length >> 8);
        stream[2] = 1;

        Feed(buffer, extractor, stream, 0, out var result);
        if (expected == PackerError.Running)
        {
            // The 4098-byte frame does not fit the buffer: it completes over a second receive.
            Assert.Equal(PackerError.Running, result);
            Assert.Empty(extractor.Packages);
            // Brings the last 96 bytes. Only 94 would be free had the first 4002 stayed in the
            // 4096-byte buffer, so the extractor must take in partial bodies before a frame is
            // complete.
            Feed(buffer, extractor, new byte[length - 4000], 0, out result);
        }
        Assert.Equal(expected, result);
        Assert.Equal(packages, extractor.Packages.Count);
        if (expected == PackerError.Failed)
        {
            Assert.Contains("Warn Processing buffer size : 4097 bytes,  bigger than 4096 bytes!", log.Lines);
            Assert.Equal(0, buffer.Head); // the length field stays unconsumed
        }
    }

    [Fact]
    public void Byte_at_a_time_yields_the_same_frames_as_whole()
    {
        // Four frames in all: one, two for the 5000 bytes, and one. Single-byte steps cut through
        // length fields and counts as well as data.
        var stream = Frames.Slice([0, 1, 2, 3]).Concat(Frames.Slice(new byte[5000])).Concat(Frames.Slice([9]))
            .SelectMany(f => f).ToArray();

        var whole = Extract(stream, stream.Length);
        var single = Extract(stream, 1);

        Assert.Equal(4, whole.Count);
        Assert.Equal(whole, single);
    }

    [Fact]
    public void One_byte_waits_for_the_second_byte_of_the_length()
    {
        var buffer = new CircularBuffer(4096);
        var extractor = new Extractor(4096);
        Feed(buffer, extractor, [2], 0, out var result);
        Assert.Equal(PackerError.Running, result);
        // The lone byte stays in the buffer, since half a length cannot be read; the next bytes
        // complete the frame 2, 0, 1, 42.
        Assert.Equal(1, buffer.ReadableSize);
        Feed(buffer, extractor, [0, 1, 42], 0, out result);
        Assert.Equal(PackerError.Running, result);
        Assert.Equal([1, 42], Assert.Single(extractor.Packages));
    }

    [Fact]
    public void Buffer_refuses_writes_past_its_end_and_compacts_on_overload()
    {
        using var log = new CaptureLog();
        var buffer = new CircularBuffer(4096);
        Assert.False(buffer.MoveByWrite(4097));
        Assert.Contains("Error No enough space to write!", log.Lines);
        Assert.Equal(0, buffer.Tail);

        // A fifth of 4096 is 819.2, so 820 free bytes are still enough and 819 are not.
        Assert.True(buffer.MoveByWrite(3276));
        Assert.False(buffer.Overload); // 820 free
        Assert.True(buffer.MoveByWrite(1));
        Assert.True(buffer.Overload); // 819 free, under a fifth
        buffer.Buffer[3276] = 77;
        Assert.True(buffer.MoveByRead(3276));
        // Only one byte is left to read. The refused read must leave Head where it was, or Arrange
        // would move the wrong byte to the front.
        Assert.False(buffer.MoveByRead(2));
        buffer.Arrange();
        Assert.Equal((0, 1, 77), (buffer.Head, buffer.Tail, buffer.Buffer[0]));
    }

    [Fact]
    public void Reassembly_joins_chunks_until_slices_left_is_1()
    {
        var r = new Reassembler();
        // The first byte is the slices left, the rest the chunk. Going from 3 straight to 1 is
        // accepted: only reaching 1 ends the message.
        Assert.Equal(ReassemblyStatus.Collecting, r.Add([3, 1, 2], out _));
        Assert.Equal(ReassemblyStatus.Complete, r.Add([1, 3], out var message));
        Assert.Equal([1, 2, 3], message.ToArray());
        Assert.Equal(0, r.PendingChunks);

        Assert.Equal(ReassemblyStatus.Complete, r.Add([1, 9, 8], out message));
        Assert.Equal([9, 8], message.ToArray());
    }

    [Fact]
    public void Reassembly_rejects_slices_left_0_and_endless_messages()
    {
        var r = new Reassembler();
        r.Add([2, 1], out _);
        // A bad slice also discards the chunks collected so far, so the next message starts from
        // nothing.
        Assert.Equal(ReassemblyStatus.Bad, r.Add([0, 1], out _));
        Assert.Equal(0, r.PendingChunks);

        // A correct peer needs at most 255 frames; the 255th must end the message.
        for (int i = 0; i < 254; i++) Assert.Equal(ReassemblyStatus.Collecting, r.Add([2, 0], out _));
        Assert.Equal(ReassemblyStatus.Bad, r.Add([2, 0], out _));
        // Starting over after the rejection shows that the frame count was reset too; 254 one-byte
        // chunks plus the last make 255 bytes.
        for (int i = 0; i < 254; i++) r.Add([2, 0], out _);
        Assert.Equal(ReassemblyStatus.Complete, r.Add([1, 0], out var message));
        Assert.Equal(255, message.Length);

        Assert.Throws<InvalidDataException>(() => r.Add([], out _));
    }

    /// <summary>
    /// The cuts include empty chunks and splits inside the fixed fields, so decoding has to read a
    /// field across two chunks. The last row is a two-byte response, too short for its five fixed
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 2, 5, 0, 1, 2, 0, 3 }, new[] { 7 })]
    [InlineData(new byte[] { 2, 5, 0, 1, 2, 0, 3 }, new[] { 0, 1, 5, 1 })]
    [InlineData(new byte[] { 2, 5, 0, 1, 2 }, new[] { 2, 3 })]
    [InlineData(new byte[] { 0, 9, 8 }, new[] { 0, 2, 1 })]
    [InlineData(new byte[] { 2, 5 }, new[] { 1, 1 })]
    public void Sliced_messages_decode_like_whole_ones(byte[] message, int[] cuts)
    {
        var r = new Reassembler();
        Assembled assembled = default;
        int at = 0;
        for (int i = 0; i < cuts.Length; i++)
        {
            // Puts the slices left in front of each chunk: with four cuts the bodies start with 4,
            // 3, 2 and 1.
            byte[] body = [(byte)(cuts.Length - i), .. message.AsSpan(at, cuts[i])];
            at += cuts[i];
            Assert.Equal(i == cuts.Length - 1 ? ReassemblyStatus.Complete : ReassemblyStatus.Collecting, r.Add(body, out assembled));
        }
        Assert.Equal(message, assembled.ToArray());
        if (message.Length < DecodedMessage.FixedLength((Session.Pattern)message[0]))
        {
            Assert.Throws<InvalidDataException>(() => DecodedMessage.Decode(assembled));
            return;
        }
        var sliced = DecodedMessage.Decode(assembled);
        var whole = DecodedMessage.Decode(message);
        Assert.Equal((whole.Pattern, whole.Serial, whole.Err), (sliced.Pattern, sliced.Serial, sliced.Err));
        Assert.Equal(whole.Data.ToArray(), sliced.DataArray());
    }

    /// <summary>
    /// Responses hold a two-byte serial and a two-byte error, low byte first, so 1, 1 reads as 257.
    /// Pings and pongs have a one-byte serial, and what follows it is not reported as data. An
    /// unknown pattern decodes without throwing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 2, 7, 0, 3, 0 }, Session.Pattern.Response, 7, 3, 0)]
    [InlineData(new byte[] { 2, 1, 1, 0, 0, 5, 6 }, Session.Pattern.Response, 257, 0, 2)]
    [InlineData(new byte[] { 1, 9, 0 }, Session.Pattern.Request, 9, 0, 0)]
    [InlineData(new byte[] { 0 }, Session.Pattern.Push, 0, 0, 0)]
    [InlineData(new byte[] { 3, 200 }, Session.Pattern.Ping, 200, 0, 0)]
    [InlineData(new byte[] { 4, 1, 99 }, Session.Pattern.Pong, 1, 0, 0)]
    [InlineData(new byte[] { 5, 65, 66 }, Session.Pattern.Sub, 0, 0, 0)]
    [InlineData(new byte[] { 7, 65, 1 }, Session.Pattern.Pub, 0, 0, 0)]
    [InlineData(new byte[] { 200, 1, 2, 3 }, (Session.Pattern)200, 0, 0, 0)]
    public void Decoding_reads_the_fixed_fields_and_keeps_the_rest(byte[] bytes, Session.Pattern pattern, int serial, int err, int dataLength)
    {
        var m = DecodedMessage.Decode(bytes);
        Assert.Equal((pattern, serial, err, dataLength), (m.Pattern, (int)m.Serial, (int)m.Err, m.Data.Count));
        // A default ArraySegment has a null Array, so messages without data must still carry a
        // real, empty segment.
        Assert.NotNull(m.Data.Array);
    }

    /// <summary>
    /// The rows with bytes are each one short of their fixed fields: 4 of 5 for a response, 2 of 3
    /// for a request, 1 of 2 for a ping.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 2, 1, 0, 0 })]
    [InlineData(new byte[] { 1, 1 })]
    [InlineData(new byte[] { 3 })]
    [InlineData(new byte[0])]
    public void Decoding_fails_when_fixed_fields_are_missing(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => DecodedMessage.Decode(bytes));
    }

    [Fact]
    public void Default_logger_is_installed_and_writes_the_inner_message()
    {
        var previous = Logger.Ins;
        try
        {
            // Clearing the static makes the next read install a default logger. The finally block
            // puts the earlier one back for the tests that follow.
            Logger.Ins = null!;
            Assert.IsType<DefaultLogger>(Logger.Ins);
        }
        finally
        {
            Logger.Ins = previous;
        }
        // The inner exception's message is used in place of the outer one.
        var text = DefaultLogger.ExceptionText("Dispatch", new InvalidOperationException("outer", new IOException("inner")));
        Assert.StartsWith("Dispatch:inner:", text);
    }

    // Writes the bytes into the buffer's free region as a receive would, then extracts.
    private static int Feed(CircularBuffer buffer, Extractor extractor, byte[] bytes, int offset, out PackerError result)
    {
        // Takes only what fits, so the return value is the offset to continue from and callers
        // with longer input must loop.
        int n = Math.Min(buffer.WritableSize, bytes.Length - offset);
        Array.Copy(bytes, offset, buffer.Buffer, buffer.Tail, n);
        buffer.MoveByWrite(n);
        int count = 0;
        result = extractor.Process(buffer, ref count);
        // Compacting regains the space of bytes already read; without it the tail would reach the
        // end and no more could be written. A failed buffer is left as it is for inspection.
        if (result != PackerError.Failed && buffer.Overload) buffer.Arrange();
        return offset + n;
    }

    /// <summary>
    /// Feeds the stream in pieces of the given size and returns the bodies in order, requiring that
    /// no piece is refused.
    /// </summary>
    private static List<byte[]> Extract(byte[] stream, int step)
    {
        var buffer = new CircularBuffer(4096);
        var extractor = new Extractor(4096);
        for (int at = 0; at < stream.Length;)
        {
            var piece = stream.AsSpan(at, Math.Min(step, stream.Length - at)).ToArray();
            int used = 0;
            while (used < piece.Length)
            {
                used = Feed(buffer, extractor, piece, used, out var result);
                Assert.Equal(PackerError.Running, result);
            }
            at += piece.Length;
        }
        return extractor.Packages.ToList();
    }
}
