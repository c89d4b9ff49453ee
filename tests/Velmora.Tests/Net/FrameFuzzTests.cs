/*
 * Compares two receive paths with an independent parser on seeded byte streams. NextStream makes a
 * stream; Receive runs it through buffer, extractor and reassembler, Cut runs it through
 * MessageCutter, and both take it in pieces from Receives. Reference reads the same bytes in one
 * go and gives the expected outcome and messages. One Random is shared by the generator and both
 * paths, so adding, removing or reordering a draw changes the cases that follow. The process-wide
 * logger is swapped for a silent one during the run.
 */
using mom;

namespace Velmora.Tests.Net;

/// <summary>
/// Seeded random and mutated byte streams through the receive paths (buffer, extractor,
/// reassembly, decoding; the session's message cutter), cut into random receives, compared with a
/// plain reference reading of the same stream.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class FrameFuzzTests
{
    /// <summary>
    /// Also scales the closing check on the mix: with 100,000 cases, between 10,000 and 90,000 must
    /// end badly.
    /// </summary>
    private const int Cases = 100_000;

    /// <summary>
    /// Open means the bytes ran out without a failure, even in the middle of a frame. PackError
    /// stands for a length over 4096, a slices-left value of 0 or too many unfinished slices;
    /// ReadError for a frame with an empty body.
    /// </summary>
    private enum Outcome
    {
        Open,
        PackError,
        ReadError,
    }

    [Fact]
    public void Random_and_mutated_streams_end_open_or_in_their_close_reason()
    {
        // The logger is static state that other tests use too, so the finally block puts it back
        // even when a case fails.
        var previous = Logger.Ins;
        Logger.Ins = new SilentLog();
        try
        {
            // The fixed seed makes a reported case number lead to the same stream and the same
            // cuts on the next run.
            var random = new Random(20261226);
            int bad = 0;
            for (int i = 0; i < Cases; i++)
            {
                var stream = NextStream(random);
                var (expected, expectedMessages, lengthFailureLater) = Reference(stream);
                var (actual, messages) = Receive(stream, random);
                // A bad length field closes the session before frames of the same receive are
                // dispatched, so a stream that ends badly may lose its last messages.
                bool same = actual == Outcome.Open ? SameMessages(expectedMessages, messages) : IsPrefix(messages, expectedMessages);
                // Example: a zero-length frame followed by a length of 5000 is ReadError for
                // Reference. If both arrive in one receive, the extractor meets the bad length
                // first and the path ends in PackError; if they arrive apart it ends in ReadError.
                // Both are accepted.
                bool outcomeOk = actual == expected || (lengthFailureLater && actual == Outcome.PackError);
                if (!outcomeOk || !same)
                    Assert.Fail($"case {i}: expected {expected} with {expectedMessages.Count} messages, got {actual} with {messages.Count}; stream {Convert.ToHexString(stream.AsSpan(0, Math.Min(64, stream.Length)))}");
                // The session's cutter stops at the first bad frame, so it matches the reference exactly.
                var (cutOutcome, cutMessages) = Cut(stream, random);
                if (cutOutcome != expected || !SameMessages(expectedMessages, cutMessages))
                    Assert.Fail($"case {i}: expected {expected} with {expectedMessages.Count} messages, the cutter gave {cutOutcome} with {cutMessages.Count}; stream {Convert.ToHexString(stream.AsSpan(0, Math.Min(64, stream.Length)))}");
                if (expected != Outcome.Open) bad++;
            }
            // The generator must exercise both ends.
            Assert.InRange(bad, Cases / 10, Cases - Cases / 10);
        }
        finally
        {
            Logger.Ins = previous;
        }
    }

    // What the receive path does with the stream, delivered in random receives.
    private static (Outcome, List<byte[]>) Receive(byte[] stream, Random random)
    {
        // A largest frame takes 2 + 4096 bytes and so exceeds this buffer; the extractor has to
        // carry part of a body from one receive to the next.
        var buffer = new CircularBuffer(4096);
        var extractor = new Extractor(4096);
        var reassembler = new Reassembler();
        var messages = new List<byte[]>();
        // The lambda is called again for each piece, because tail and free space move with each
        // write, extraction and Arrange.
        foreach (int n in Receives(stream, random, () => (buffer.Buffer, buffer.Tail, buffer.WritableSize)))
        {
            Assert.True(buffer.MoveByWrite(n));
            int count = 0;
            // Returning before the queue is emptied drops messages completed by this same receive,
            // which is why the caller accepts a prefix after a bad end.
            if (extractor.Process(buffer, ref count) == PackerError.Failed) return (Outcome.PackError, messages);
            // At most half of a two-byte length field may stay behind; body bytes must have moved
            // into the extractor, even when the body is incomplete.
            Assert.InRange(buffer.ReadableSize, 0, 1);
            Assert.InRange(extractor.PartialBodySize, 0, 4096);
            if (buffer.Overload) buffer.Arrange();
            while (extractor.Packages.TryDequeue(out var body))
            {
                ReassemblyStatus status;
                Assembled message;
                try
                {
                    status = reassembler.Add(body, out message);
                }
                catch (InvalidDataException)
                {
                    // Reference expects this for a frame without even a slices-left byte.
                    return (Outcome.ReadError, messages);
                }
                if (status == ReassemblyStatus.Bad) return (Outcome.PackError, messages);
                Assert.InRange(reassembler.PendingBytes, 0, Frames.MaxMessageLength);
                if (status != ReassemblyStatus.Complete) continue;
                messages.Add(message.ToArray());
                try
                {
                    DecodedMessage.Decode(message);
                }
                catch (InvalidDataException)
                {
                    // Malformed message: logged, the session stays open.
                }
            }
        }
        return (Outcome.Open, messages);
    }

    // What the session's cutter does with the stream, delivered in random receives.
    private static (Outcome, List<byte[]>) Cut(byte[] stream, Random random)
    {
        // 4098 is the room one largest frame needs, 2 length bytes plus 4096 of body. Starting at
        // either size tests a tight buffer as well as a roomy one.
        var cutter = new MessageCutter(random.Next(2) == 0 ? 4098 : 65535, 4096);
        var complete = new Queue<Assembled>();
        var messages = new List<byte[]>();
        foreach (int n in Receives(stream, random, () => (cutter.Buffer, cutter.Tail, cutter.WritableSize)))
        {
            // The new bytes must be reported before Cut, or it would not know of them.
            cutter.Written(n);
            var failure = cutter.Cut(complete);
            Assert.InRange(cutter.Capacity, 4098, MessageCutter.MaxCapacity);
            while (complete.TryDequeue(out var message)) messages.Add(message.ToArray());
            // The queue is emptied before the failure is looked at, so messages finished ahead of
            // the bad frame in the same receive still count.
            if (failure is { } reason) return (reason == SessionCloseReason.PackError ? Outcome.PackError : Outcome.ReadError, messages);
        }
        return (Outcome.Open, messages);
    }

    // Copies the stream into a receive buffer in random pieces, each no longer than the free space
    // the buffer offers; yields each piece's length once it is in.
    private static IEnumerable<int> Receives(byte[] stream, Random random, Func<(byte[] Buffer, int Tail, int Free)> free)
    {
        int at = 0;
        while (at < stream.Length)
        {
            // The iterator resumes only when the caller asks for the next piece, so this sees the
            // buffer after the previous one was processed. A caller that did not commit the
            // yielded length first would have those bytes overwritten.
            var (buffer, tail, room) = free();
            // One piece in three is 1 to 7 bytes, which splits length fields and short bodies; the
            // others reach 4999 and can hold many frames.
            int want = random.Next(3) == 0 ? random.Next(1, 8) : random.Next(1, 5000);
            int n = Math.Min(Math.Min(want, room), stream.Length - at);
            // A piece of zero bytes would never advance the position, and the loop would not end.
            Assert.True(n > 0, "the receive buffer offered no free space");
            Array.Copy(stream, at, buffer, tail, n);
            at += n;
            yield return n;
        }
    }

    // A plain reading of the whole stream at once. When reassembly fails on a frame, extraction
    // of the same receive has already run on: a bad length field later in that receive closes the
    // session first, so PackError is then accepted as well.
    private static (Outcome Outcome, List<byte[]> Messages, bool LengthFailureLater) Reference(byte[] stream)
    {
        var messages = new List<byte[]>();
        var current = new List<byte>();
        // Holds the first failure only. Parsing goes on after it just to look for a later bad
        // length.
        Outcome? failed = null;
        int chunks = 0;
        int at = 0;
        while (stream.Length - at >= 2)
        {
            // Low byte first: the bytes 05 01 give 5 | 256 = 261.
            int length = stream[at] | stream[at + 1] << 8;
            // Tested before the body is known to be there, so an oversized length fails as soon as
            // its two bytes are in.
            if (length > 4096) return failed is { } f ? (f, messages, true) : (Outcome.PackError, messages, false);
            // An incomplete last frame is no failure; the stream simply stays open.
            if (stream.Length - at - 2 < length) break;
            // The position now lies past the frame, so its body begins at the position minus the
            // length.
            at += 2 + length;
            if (failed != null) continue;
            if (length == 0)
            {
                failed = Outcome.ReadError;
                continue;
            }
            // The first body byte counts the slices left, this one included, so 1 marks the last.
            // Only 0 and 1 are told apart here; the values need not count down from frame to
            // frame.
            byte slices = stream[at - length];
            if (slices == 0)
            {
                failed = Outcome.PackError;
                continue;
            }
            // The payload leaves out the slices-left byte; a frame of length 1 adds nothing but
            // still counts as a slice.
            current.AddRange(stream.AsSpan(at - length + 1, length - 1).ToArray());
            chunks++;
            if (slices == 1)
            {
                messages.Add(current.ToArray());
                current.Clear();
                chunks = 0;
            }
            else if (chunks >= 255)
            {
                // Reached when the 255th slice in a row is not the last one. A 255th slice marked
                // 1 takes the branch above and completes the message.
                failed = Outcome.PackError;
            }
        }
        return (failed ?? Outcome.Open, messages, false);
    }

    private static bool IsPrefix(List<byte[]> prefix, List<byte[]> all) =>
        prefix.Count <= all.Count && SameMessages(prefix, all.Take(prefix.Count).ToList());

    /// <summary>
    /// The counts are compared first because Zip stops at the shorter list and would hide missing
    /// messages.
    /// </summary>
    private static bool SameMessages(List<byte[]> a, List<byte[]> b) =>
        a.Count == b.Count && a.Zip(b).All(p => p.First.AsSpan().SequenceEqual(p.Second));

    /// <summary>
    /// About 30% noise, 20% hand-built frames and 50% valid streams with 0 to 3 mutations. A
    /// quarter of the valid ones get no mutation, which keeps enough streams ending open.
    /// </summary>
    private static byte[] NextStream(Random random)
    {
        switch (random.Next(10))
        {
            case 0:
            case 1:
            case 2:
                return RandomBytes(random, random.Next(0, 64));
            case 3:
            case 4:
                return HandMadeFrames(random);
            default:
                var valid = ValidStream(random);
                int mutations = random.Next(0, 4);
                for (int m = 0; m < mutations; m++) valid = Mutate(valid, random);
                return valid;
        }
    }

    private static byte[] RandomBytes(Random random, int n)
    {
        var bytes = new byte[n];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] ValidStream(Random random)
    {
        var stream = new List<byte>();
        int messages = random.Next(1, 5);
        for (int i = 0; i < messages; i++)
        {
            // About one message in a hundred is large; sizes above 4096 cannot fit in one body, so
            // they exercise reassembly over several frames.
            int size = random.Next(100) == 0 ? random.Next(4000, 13000) : random.Next(1, 60);
            foreach (var frame in Frames.Slice(RandomBytes(random, size))) stream.AddRange(frame);
        }
        return stream.ToArray();
    }

    // Frames with boundary length fields and arbitrary slices-left values.
    private static byte[] HandMadeFrames(Random random)
    {
        // Values next to both limits: 4096 is the last accepted length, 4097 the first refused.
        int[] lengths = [0, 1, 2, 3, 5, 4095, 4096, 4097, 65535];
        var stream = new List<byte>();
        int frames = random.Next(1, 6);
        for (int i = 0; i < frames; i++)
        {
            int length = random.Next(2) == 0 ? lengths[random.Next(lengths.Length)] : random.Next(0, 40);
            stream.Add((byte)length);
            stream.Add((byte)(length >> 8));
            // One frame in three may get fewer bytes than its length claims, so the frames after
            // it are read as part of its body.
            int body = Math.Min(length, random.Next(3) == 0 ? random.Next(0, length + 1) : length);
            // The reading stops at such a length, so 16 bytes behind it are enough.
            if (length > 4096) body = Math.Min(body, 16);
            var bytes = RandomBytes(random, body);
            // 0 is a bad slice, 1 ends a message, 2 and 3 leave it unfinished.
            if (body > 0) bytes[0] = (byte)random.Next(0, 4);
            stream.AddRange(bytes);
        }
        return stream.ToArray();
    }

    private static byte[] Mutate(byte[] stream, Random random)
    {
        // An earlier truncation can leave nothing, and then there is no index to pick.
        if (stream.Length == 0) return stream;
        var list = stream.ToList();
        int at = random.Next(list.Count);
        switch (random.Next(6))
        {
            case 0:
                list[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                list[at] = (byte)random.Next(256);
                break;
            case 2:
                list.Insert(at, (byte)random.Next(256));
                break;
            case 3:
                list.RemoveAt(at);
                break;
            case 4:
                return list.Take(at).ToArray();
            default:
                // Repeats 1 to 9 bytes in place. ToArray takes them out first, because the query
                // would otherwise read the list while it is being changed.
                list.InsertRange(at, list.Skip(at).Take(random.Next(1, 10)).ToArray());
                break;
        }
        return list.ToArray();
    }

    private sealed class SilentLog : ILog
    {
        public void Debug(string text) { }
        public void Error(string text) { }
        public void Error(string format, params object?[] args) { }
        public void Fatal(string format, params object?[] args) { }
        public void Info(string format, params object?[] args) { }
        public void Warn(object? value) { }
        public void Warn(string text) { }
        public void Warn(string format, params object?[] args) { }
        public void Exception(string message, Exception exception) { }
    }
}
