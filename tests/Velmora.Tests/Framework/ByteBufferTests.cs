/*
 * Fixes the byte layout of ByteBuffer and its rules for failure. A buffer built without data only
 * writes, and one built over an array only reads; most tests write, take the result with ToBytes
 * and compare it as hex or read it back through a second buffer. The stream carries no type marks,
 * so reads must follow the order of the writes. Other tests cover short input, failed calls, use
 * in the wrong direction and use after Close.
 */
namespace Velmora.Tests.Framework;

public sealed class ByteBufferTests
{
    private static string Hex(ByteBuffer b) => Convert.ToHexString(b.ToBytes());

    private static ByteBuffer Reader(string hex) => new(Convert.FromHexString(hex));

    /// <summary>
    /// Each row holds a label, a write and the expected hex. Integers and length prefixes are
    /// little-endian, while float and double are big-endian, so one byte order for all would break
    /// the format. Strings carry a two-byte prefix counting UTF-8 bytes, not characters: é gives
    /// 0200 and then C3A9. Blocks carry a four-byte prefix.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Encodings => new()
    {
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "short", b => b.WriteShort(0x1234), "3412" },
        { "int", b => b.WriteInt(1), "01000000" },
        { "negative int", b => b.WriteInt(-2), "FEFFFFFF" },
        { "long", b => b.WriteLong(-2), "FEFFFFFFFFFFFFFF" },
        { "float, big-endian", b => b.WriteFloat(1f), "3F800000" },
        { "double, big-endian", b => b.WriteDouble(1.0), "3FF0000000000000" },
        { "empty string", b => b.WriteString(""), "0000" },
        { "string é", b => b.WriteString("\u00e9"), "0200C3A9" },
        { "empty block", b => b.WriteBytes([]), "00000000" },
        { "block", b => b.WriteBytes([1, 2, 3]), "03000000010203" },
        { "Lua buffer block", b => b.WriteBuffer(new Lua.LuaByteBuffer([9])), "0100000009" },
        { "values follow without gaps", b => { b.WriteByte(1); b.WriteShort(2); b.WriteInt(3); }, "01020003000000" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void WritesTheWireEncoding(string what, Action<ByteBuffer> write, string hex)
    {
        var b = new ByteBuffer();
        write(b);
        // The label is passed as the message so that a failing row names itself.
        Assert.True(hex == Hex(b), what);
    }

    [Fact]
    public void EveryValueReadsBackAsWritten()
    {
        // These NaNs carry payload bits. They are compared below as raw integers, because an
        // ordinary equality assert accepts one NaN for another and would miss a lost payload.
        float nanF = BitConverter.Int32BitsToSingle(0x7FC0_1234);
        double nanD = BitConverter.Int64BitsToDouble(0x7FF8_0000_0000_ABCD);
        var w = new ByteBuffer(null); // null data: a writer
        w.WriteByte(255);
        w.WriteShort(65535);
        w.WriteInt(int.MinValue);
        w.WriteLong(long.MaxValue);
        w.WriteFloat(nanF);
        w.WriteDouble(nanD);
        w.WriteFloat(-0.1f);
        w.WriteString("Rp 1.000 • 中文");
        w.WriteBytes([0, 7]);
        // The explicit length of 2 limits the write to the first two of three bytes, so 7 must not
        // appear when the block is read back.
        w.WriteBuffer(new Lua.LuaByteBuffer([5, 6, 7], 2));

        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(255, r.ReadByte());
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(long.MaxValue, r.ReadLong());
        Assert.Equal(0x7FC0_1234, BitConverter.SingleToInt32Bits(r.ReadFloat()));
        Assert.Equal(0x7FF8_0000_0000_ABCD, BitConverter.DoubleToInt64Bits(r.ReadDouble()));
        Assert.Equal(-0.1f, r.ReadFloat());
        Assert.Equal("Rp 1.000 • 中文", r.ReadString());
        Assert.Equal(new byte[] { 0, 7 }, r.ReadBytes());
        Assert.Equal(new byte[] { 5, 6 }, r.ReadBuffer().Span.ToArray());
        // Running out exactly here shows that the reads consumed as many bytes as the writes
        // produced.
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void ToBytesGivesEverythingFromTheFirstByteAndTheWriterGoesOn()
    {
        var b = new ByteBuffer();
        b.WriteShort(1);
        var first = b.ToBytes();
        b.WriteByte(2);
        b.Flush();
        // The first array is a snapshot: the byte written after it was taken does not show up in
        // it, while the next ToBytes starts again from the beginning.
        Assert.Equal("0100", Convert.ToHexString(first));
        Assert.Equal("010002", Hex(b));
    }

    [Fact]
    public void AWriterKeepsEveryByteAcrossGrowthAndClose()
    {
        var w = new ByteBuffer();
        for (int i = 0; i < 1000; i++) w.WriteInt(i); // grows past its first block twice
        var bytes = w.ToBytes();
        // The array is taken before Close and must stay usable afterwards.
        w.Close();
        Assert.Equal(4000, bytes.Length);
        var r = new ByteBuffer(bytes);
        for (int i = 0; i < 1000; i++) Assert.Equal(i, r.ReadInt());
    }

    [Theory]
    [InlineData("0500", "")]       // the prefix announces 5, nothing remains
    [InlineData("05004142", "AB")] // only two of the five remain
    public void AStringLongerThanWhatRemainsYieldsTheRest(string hex, string expected)
    {
        var r = Reader(hex);
        Assert.Equal(expected, r.ReadString());
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    /// <summary>
    /// The prefix FFFFFF7F is int.MaxValue, with two bytes behind it. The read must size its array
    /// by what remains, not by the announced length, or a few bytes of input could demand about 2
    /// GB. The counter is per thread, so tests running in parallel do not disturb it.
    /// </summary>
    [Fact]
    public void AHugeBlockPrefixAllocatesOnlyWhatRemains()
    {
        var r = Reader("FFFFFF7F" + "0102");
        long before = GC.GetAllocatedBytesForCurrentThread();
        var block = r.ReadBytes();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(new byte[] { 1, 2 }, block);
        Assert.True(allocated < 4096, $"{allocated} bytes allocated");
    }

    [Fact]
    public void AFailedReadLeavesThePositionWhereItWas()
    {
        var r = Reader("010203");
        Assert.Throws<EndOfStreamException>(() => r.ReadInt());
        // The failed four-byte read consumed nothing, so the short still starts at the first byte:
        // 01 02 reads as 0x0201. The next short fails with one byte left, and that byte remains
        // readable.
        Assert.Equal(0x0201, r.ReadShort());
        Assert.Throws<EndOfStreamException>(() => r.ReadShort());
        Assert.Equal(3, r.ReadByte());

        var negative = Reader("FEFFFFFF01");
        Assert.Throws<ArgumentOutOfRangeException>(() => negative.ReadBytes());
        Assert.Throws<ArgumentOutOfRangeException>(() => negative.ReadBuffer());
        // The prefix is -2. Both block reads reject it and step back over it, so the same four
        // bytes can still be read as an int.
        Assert.Equal(-2, negative.ReadInt());
        Assert.Equal(1, negative.ReadByte());

        var w = new ByteBuffer();
        Assert.Throws<ArgumentException>(() => w.WriteString(new string('x', 65536)));
        w.WriteString(new string('x', 65535)); // the largest that fits
        // The length prefix has 16 bits, so 65535 bytes is the limit. The exact total also shows
        // that the rejected string left nothing behind.
        Assert.Equal(2 + 65535, w.ToBytes().Length);
    }

    [Fact]
    public void AWriterDoesNotReadAndAReaderDoesNotWrite()
    {
        var w = new ByteBuffer();
        Assert.Throws<InvalidOperationException>(() => w.ReadByte());
        Assert.Throws<InvalidOperationException>(() => w.ReadString());
        Assert.Throws<InvalidOperationException>(() => w.ReadBytes());
        var r = Reader("00");
        Assert.Throws<InvalidOperationException>(() => r.WriteByte(1));
        Assert.Throws<InvalidOperationException>(() => r.WriteString("a"));
        Assert.Throws<InvalidOperationException>(() => r.Flush());
        Assert.Throws<InvalidOperationException>(() => r.ToBytes());
        Assert.Throws<ArgumentNullException>(() => w.WriteString(null!));
        Assert.Throws<ArgumentNullException>(() => w.WriteBytes(null!));
        // A default Lua buffer is rejected just as a null array is.
        Assert.Throws<ArgumentNullException>(() => w.WriteBuffer(default));
        // The rejected null writes must not leave a length prefix in the output.
        Assert.Empty(w.ToBytes());
    }

    /// <summary>
    /// Runs on a writer and on a reader. The closed state is checked before the direction, so even
    /// a read on a closed writer reports disposal instead of an invalid operation. A second Close
    /// fails too.
    /// </summary>
    [Fact]
    public void AfterCloseEveryOperationFails()
    {
        foreach (var b in new[] { new ByteBuffer(), Reader("01020304") })
        {
            b.Close();
            Assert.Throws<ObjectDisposedException>(() => b.ReadByte());
            Assert.Throws<ObjectDisposedException>(() => b.WriteInt(1));
            Assert.Throws<ObjectDisposedException>(() => b.ToBytes());
            Assert.Throws<ObjectDisposedException>(() => b.Flush());
            Assert.Throws<ObjectDisposedException>(() => b.Close());
        }
    }
}
