/*
 * Compares two ways to write and read back the same message: ByteBuffer objects made anew on each
 * call, and direct puts and gets on one kept array. Both benchmarks add up the values they read
 * and return the sum, which keeps the work from being optimised away. Check runs before the timing
 * and throws if the sums differ or the message has another length. The field order is spelled out
 * in Raw, Buffer and Write, so a change to the message has to be made in all three.
 */
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velmora;

namespace Bench;

/// <summary>
/// One 1 KiB message (header, 100 ints, 40 longs, 16 floats, 8 doubles, a string, a 132-byte
/// block) written and read back: through <see cref="ByteBuffer"/> (a new writer, its bytes, a new
/// reader), against the same bytes put and got with BinaryPrimitives on a reused array.
/// </summary>
[MemoryDiagnoser(false)]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class ByteBufferBench
{
    private const string Name = "player-0001-table-07-seat-0003";
    private static readonly byte[] s_name = Encoding.UTF8.GetBytes(Name);
    private readonly byte[] _block = Enumerable.Range(0, 132).Select(i => (byte)i).ToArray();
    /// <summary>
    /// Exactly the message's size: 8 for the header, 400 for ints, 320 for longs, 64 for floats, 64
    /// for doubles, 2 + 30 for the string and 4 + 132 for the block make 1024.
    /// </summary>
    private readonly byte[] _raw = new byte[1024];

    [GlobalSetup]
    public void Check()
    {
        if (Buffer() != Raw()) throw new InvalidOperationException("the two paths read different values");
        var b = new ByteBuffer();
        Write(b);
        if (b.ToBytes().Length != 1024) throw new InvalidOperationException("the message is not 1 KiB");
    }

    [Benchmark(Baseline = true)]
    public long Raw()
    {
        Span<byte> s = _raw;
        int p = 0;
        BinaryPrimitives.WriteInt32LittleEndian(s[p..], 1024); p += 4;
        BinaryPrimitives.WriteUInt16LittleEndian(s[p..], 0x0107); p += 2;
        s[p++] = 1;
        s[p++] = 2;
        for (int i = 0; i < 100; i++) { BinaryPrimitives.WriteInt32LittleEndian(s[p..], i * 7919); p += 4; }
        // The largest value, 39 * 1,000,000,007, does not fit in 32 bits, hence the long literal.
        for (int i = 0; i < 40; i++) { BinaryPrimitives.WriteInt64LittleEndian(s[p..], i * 1_000_000_007L); p += 8; }
        // Floats and doubles are put big-endian, unlike the integers, and the reads below must
        // match.
        for (int i = 0; i < 16; i++) { BinaryPrimitives.WriteSingleBigEndian(s[p..], i * 0.5f); p += 4; }
        for (int i = 0; i < 8; i++) { BinaryPrimitives.WriteDoubleBigEndian(s[p..], i * 0.25); p += 8; }
        // The text is encoded first, two bytes further on, and the count that returns is then
        // written in front of it.
        BinaryPrimitives.WriteUInt16LittleEndian(s[p..], (ushort)Encoding.UTF8.GetBytes(Name, s[(p + 2)..])); p += 2 + s_name.Length;
        BinaryPrimitives.WriteInt32LittleEndian(s[p..], _block.Length); p += 4;
        _block.CopyTo(s[p..]);

        ReadOnlySpan<byte> r = _raw;
        p = 0;
        long sum = BinaryPrimitives.ReadInt32LittleEndian(r); p += 4;
        sum += BinaryPrimitives.ReadUInt16LittleEndian(r[p..]); p += 2;
        sum += r[p++];
        sum += r[p++];
        for (int i = 0; i < 100; i++) { sum += BinaryPrimitives.ReadInt32LittleEndian(r[p..]); p += 4; }
        for (int i = 0; i < 40; i++) { sum += BinaryPrimitives.ReadInt64LittleEndian(r[p..]); p += 8; }
        // The cast drops the fraction, so the 16 floats, 0 to 7.5, add 56 to the sum.
        for (int i = 0; i < 16; i++) { sum += (long)BinaryPrimitives.ReadSingleBigEndian(r[p..]); p += 4; }
        for (int i = 0; i < 8; i++) { sum += (long)BinaryPrimitives.ReadDoubleBigEndian(r[p..]); p += 8; }
        int n = BinaryPrimitives.ReadUInt16LittleEndian(r[p..]); p += 2;
        sum += Encoding.UTF8.GetString(r.Slice(p, n)).Length; p += n;
        n = BinaryPrimitives.ReadInt32LittleEndian(r[p..]); p += 4;
        // ToArray copies the block into a new array, so this path allocates for it and for the
        // string above.
        sum += r.Slice(p, n).ToArray().Length;
        return sum;
    }

    [Benchmark]
    public long Buffer()
    {
        var w = new ByteBuffer();
        Write(w);
        // The reader gets the writer's finished bytes, and its reads must follow the order in
        // Write.
        var r = new ByteBuffer(w.ToBytes());
        long sum = r.ReadInt();
        sum += r.ReadShort();
        sum += r.ReadByte();
        sum += r.ReadByte();
        for (int i = 0; i < 100; i++) sum += r.ReadInt();
        for (int i = 0; i < 40; i++) sum += r.ReadLong();
        for (int i = 0; i < 16; i++) sum += (long)r.ReadFloat();
        for (int i = 0; i < 8; i++) sum += (long)r.ReadDouble();
        sum += r.ReadString().Length;
        sum += r.ReadBytes().Length;
        return sum;
    }

    private void Write(ByteBuffer w)
    {
        w.WriteInt(1024);
        w.WriteShort(0x0107);
        w.WriteByte(1);
        w.WriteByte(2);
        for (int i = 0; i < 100; i++) w.WriteInt(i * 7919);
        for (int i = 0; i < 40; i++) w.WriteLong(i * 1_000_000_007L);
        for (int i = 0; i < 16; i++) w.WriteFloat(i * 0.5f);
        for (int i = 0; i < 8; i++) w.WriteDouble(i * 0.25);
        w.WriteString(Name);
        w.WriteBytes(_block);
    }
}
