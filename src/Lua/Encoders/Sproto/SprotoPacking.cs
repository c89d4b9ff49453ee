using System.Buffers.Binary;
using System.Numerics;

namespace Lua.Encoders.Sproto;

/// <summary>
/// The zero-byte packing of messages. Input is read as 8-byte words (the last one padded with
/// zeros). A word becomes a tag byte whose bit i marks a non-zero byte i, followed by those
/// bytes; words with all eight bytes non-zero start a raw run ("FF", word count - 1, the words),
/// which also takes following words with six or more non-zero bytes, up to 256 words.
/// </summary>
public static class SprotoPacking
{
    public const string InvalidUnpackText = "Invalid unpack stream";

    private const int MaxRun = 256;

    /// <summary>The most bytes packing <paramref name="length"/> bytes can produce.</summary>
    public static long PackedBound(long length) => (length + 2047) / 2048 * 2 + length + 2;

    /// <summary>Packs <paramref name="src"/> into <paramref name="dst"/> (at least <see cref="PackedBound"/> long); returns the length.</summary>
    public static int Pack(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        int o = 0;
        int runAt = -1, runWords = 0;
        for (int i = 0; i < src.Length; i += 8)
        {
            ulong w = Word(src, i);
            // The high bit of each byte of t is set when that byte of w is not zero.
            ulong t = (((w & 0x7f7f7f7f7f7f7f7fUL) + 0x7f7f7f7f7f7f7f7fUL) | w) & 0x8080808080808080UL;
            int k = BitOperations.PopCount(t);

            if (runWords > 0 && k >= 6)
            {
                BinaryPrimitives.WriteUInt64LittleEndian(dst.Slice(o), w);
                o += 8;
                if (++runWords == MaxRun)
                {
                    dst[runAt + 1] = MaxRun - 1;
                    runWords = 0;
                }
                continue;
            }
            if (runWords == 0 && k == 8)
            {
                runAt = o;
                dst[o] = 0xff;
                BinaryPrimitives.WriteUInt64LittleEndian(dst.Slice(o + 2), w);
                o += 10;
                runWords = 1;
                continue;
            }
            if (runWords > 0)
            {
                dst[runAt + 1] = (byte)(runWords - 1);
                runWords = 0;
            }
            // Gathers the eight flags into one byte: bit j for byte j.
            byte tag = (byte)(((t >> 7) * 0x0102040810204080UL) >> 56);
            dst[o++] = tag;
            for (; w != 0; w >>= 8)
                if ((byte)w != 0) dst[o++] = (byte)w;
        }
        if (runWords > 0) dst[runAt + 1] = (byte)(runWords - 1);
        return o;
    }

    /// <summary>The 8-byte word at <paramref name="i"/>, little-endian, padded with zeros past the end.</summary>
    private static ulong Word(ReadOnlySpan<byte> src, int i)
    {
        if (src.Length - i >= 8) return BinaryPrimitives.ReadUInt64LittleEndian(src.Slice(i));
        ulong w = 0;
        for (int j = src.Length - i - 1; j >= 0; j--) w = (w << 8) | src[i + j];
        return w;
    }

    /// <summary>The length <paramref name="src"/> unpacks to, or -1 when it is not a valid packed stream.</summary>
    public static long UnpackedLength(ReadOnlySpan<byte> src)
    {
        long n = 0;
        int i = 0;
        while (i < src.Length)
        {
            byte tag = src[i++];
            if (tag == 0xff)
            {
                if (i >= src.Length) return -1;
                int words = src[i++] + 1;
                if (src.Length - i < words * 8) return -1;
                i += words * 8;
                n += words * 8;
            }
            else
            {
                int bytes = BitOperations.PopCount(tag);
                if (src.Length - i < bytes) return -1;
                i += bytes;
                n += 8;
            }
        }
        return n;
    }

    /// <summary>Unpacks a stream already checked by <see cref="UnpackedLength"/> into <paramref name="dst"/>; returns the length.</summary>
    public static int Unpack(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        int o = 0, i = 0;
        while (i < src.Length)
        {
            byte tag = src[i++];
            if (tag == 0xff)
            {
                int bytes = (src[i++] + 1) * 8;
                src.Slice(i, bytes).CopyTo(dst.Slice(o));
                i += bytes;
                o += bytes;
                continue;
            }
            for (int j = 0; j < 8; j++) dst[o + j] = (tag & (1 << j)) != 0 ? src[i++] : (byte)0;
            o += 8;
        }
        return o;
    }
}
