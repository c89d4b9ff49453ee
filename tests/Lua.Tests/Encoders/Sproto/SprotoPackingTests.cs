/*
 * Checks SprotoPacking through two small helpers, Pack and Unpack, that size the buffers the way a
 * caller has to. Fixed pairs pin the exact bytes in both directions, a long input covers the limit
 * of one run, random inputs cover mixtures, and cut streams must be refused. Packing works on
 * eight-byte words, so unpacking returns the input zero-filled to a whole word.
 */
using Lua.Encoders.Sproto;
using static Lua.Tests.Encoders.Sproto.BundleBuilder;

namespace Lua.Tests.Encoders.Sproto;

/// <summary>The zero packing, both ways, on its known answers and at its boundaries.</summary>
public class SprotoPackingTests
{
    private static byte[] Repeat(byte b, int n) => Enumerable.Repeat(b, n).ToArray();

    /// <summary>
    /// PackedBound gives a size large enough for the worst case, and Pack returns how much of it
    /// was used, so the result is sliced to that count.
    /// </summary>
    private static byte[] Pack(byte[] src)
    {
        var dst = new byte[SprotoPacking.PackedBound(src.Length)];
        return dst[..SprotoPacking.Pack(src, dst)];
    }

    private static byte[]? Unpack(byte[] src)
    {
        // The length is computed first, and a negative value marks an invalid stream, which
        // becomes null here. Otherwise it sizes the buffer, and Unpack must then report the same
        // count.
        long n = SprotoPacking.UnpackedLength(src);
        if (n < 0) return null;
        var dst = new byte[n];
        Assert.Equal(n, SprotoPacking.Unpack(src, dst));
        return dst;
    }

    /// <summary>
    /// A tag byte has one bit per non-zero byte, lowest bit first. In the first case, word one has
    /// bytes at positions 0, 4 and 6, so its tag is 1 + 16 + 64 = 0x51, followed by 08 03 02. A
    /// full word instead opens a run: 0xFF, the number of words less one, then the words unchanged.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Known() => new()
    {
        { "mixed words", FromHex("08 00 00 00 03 00 02 00 19 00 00 00 AA 01 00 00"), FromHex("51 08 03 02 31 19 AA 01") },
        { "thirty non-zero bytes: one run of four words, the last padded", Repeat(0x8A, 30), [0xFF, 0x03, .. Repeat(0x8A, 30), 0, 0] },
        { "seven non-zero bytes do not open a run", [.. Repeat(1, 7), 0, .. Repeat(2, 8)], [0x7F, .. Repeat(1, 7), 0xFF, 0x00, .. Repeat(2, 8)] },
        { "seven non-zero bytes join an open run", [.. Repeat(1, 8), .. Repeat(2, 7), 0], [0xFF, 0x01, .. Repeat(1, 8), .. Repeat(2, 7), 0] },
        { "six non-zero bytes join an open run", [.. Repeat(1, 8), .. Repeat(2, 6), 0, 0], [0xFF, 0x01, .. Repeat(1, 8), .. Repeat(2, 6), 0, 0] },
        { "five non-zero bytes close the run", [.. Repeat(1, 8), .. Repeat(2, 5), 0, 0, 0], [0xFF, 0x00, .. Repeat(1, 8), 0x1F, .. Repeat(2, 5)] },
        { "a zero word is one zero byte", new byte[8], [0] },
        { "empty input", [], [] },
        { "message of the first worked example", FromHex("03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65"), FromHex("51 03 1C 02 F1 05 41 6C 69 63 01 65") },
    };

    /// <summary>
    /// For a plain length of 17 the padding is (8 - 1) % 8 = 7 zeros; the outer remainder makes it
    /// 0, not 8, when the length is already whole.
    /// </summary>
    [Theory, MemberData(nameof(Known))]
    public void Known_streams_pack_and_unpack(string what, byte[] plain, byte[] packed)
    {
        Assert.True(packed.AsSpan().SequenceEqual(Pack(plain)), what);
        // Unpacking keeps the padding: the plain bytes, zero-filled to whole words.
        byte[] padded = [.. plain, .. new byte[(8 - plain.Length % 8) % 8]];
        Assert.Equal(padded, Unpack(packed));
    }

    [Fact]
    public void A_run_closes_at_256_words_and_the_next_full_word_opens_another()
    {
        // That is 2056 bytes. The first run takes a two-byte header and 2048 bytes, the second a
        // header and 8, 2060 in all. The count byte holds words less one, so 0xFF stands for 256
        // and 0x00 for one.
        byte[] plain = Repeat(0x11, 257 * 8);
        byte[] packed = Pack(plain);
        Assert.Equal(2 + 256 * 8 + 2 + 8, packed.Length);
        Assert.Equal((0xFF, 0xFF), (packed[0], packed[1]));
        Assert.Equal((0xFF, 0x00), (packed[2 + 256 * 8], packed[3 + 256 * 8]));
        Assert.Equal(plain, Unpack(packed));
        Assert.True(packed.Length <= SprotoPacking.PackedBound(plain.Length));
    }

    [Fact]
    public void Random_streams_round_trip_within_the_bound()
    {
        // The fixed seed repeats the same inputs on every run, so a failure can be reproduced.
        var rng = new Random(36);
        for (int i = 0; i < 300; i++)
        {
            var plain = new byte[rng.Next(0, 3000)];
            // Mostly zeros, mostly non-zero, or mixed: every word shape occurs.
            int density = rng.Next(0, 9);
            // Next(8) yields 0 to 7, so density 0 leaves the array all zeros and density 8 fills
            // it completely. Fill values start at 1 to keep the two kinds of byte apart.
            for (int j = 0; j < plain.Length; j++)
                if (rng.Next(8) < density) plain[j] = (byte)rng.Next(1, 256);
            byte[] packed = Pack(plain);
            Assert.True(packed.Length <= SprotoPacking.PackedBound(plain.Length));
            byte[] back = Unpack(packed)!;
            Assert.Equal(plain, back[..plain.Length]);
            Assert.All(back[plain.Length..], b => Assert.Equal(0, b));
        }
    }

    /// <summary>
    /// The run 0xFF 0x01 promises two words, 16 bytes, and gets 15. Tag 0x07 has three set bits and
    /// is followed by two bytes.
    /// </summary>
    public static TheoryData<string, byte[]> BadStreams() => new()
    {
        { "run header without its count", [0xFF] },
        { "run shorter than its count", [0xFF, 0x01, .. Repeat(1, 15)] },
        { "tag with fewer bytes than set bits", [0x07, 1, 2] },
        { "good group then a cut one", [0x01, 5, 0x03, 9] },
    };

    [Theory, MemberData(nameof(BadStreams))]
    public void Streams_ending_inside_a_group_are_invalid(string what, byte[] packed)
    {
        Assert.True(SprotoPacking.UnpackedLength(packed) < 0, what);
    }
}
