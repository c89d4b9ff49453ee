/*
 * Covers two file formats. XXTeaFile stores text as a 16-byte header followed by an XXTEA block,
 * while EncryptionFile puts a header made from the file's own name in front of otherwise unchanged
 * bytes. The tests pin the byte layouts, the round trips, and what damaged, missing or already
 * processed files give.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmora.Tests.Framework;

[Collection(FrameworkCollection.Name)]
public sealed class ProtectedFileTests : FrameworkFixture
{
    private static readonly byte[] Key = Encoding.UTF8.GetBytes(XXTeaFile.DefaultKey);

    /// <summary>
    /// The text is padded to whole 4-byte words and a length word is added. "abcde" has 5 bytes,
    /// padded to 8, plus 4 makes 12; the last text has 30 bytes in UTF-8, padded to 32, plus 4
    /// makes 36.
    /// </summary>
    [Theory]
    [InlineData("a", 8)]
    [InlineData("abcd", 8)]
    [InlineData("abcde", 12)]
    [InlineData("Selamat datang di aula, 欢迎", 36)]
    public void XxteaRoundTripsWithTheLengthWordAppended(string text, int blockLength)
    {
        byte[] plain = Encoding.UTF8.GetBytes(text);
        byte[] block = XXTEA.Encrypt(plain, Key);
        Assert.Equal(blockLength, block.Length);
        Assert.NotEqual(plain, block[..plain.Length]);
        Assert.Equal(plain, XXTEA.Decrypt(block, Key));
    }

    [Fact]
    public void XxteaMatchesThePublishedCipherOnAKnownVector()
    {
        // Two words of zero under the all-zero key: the reference corrected Block TEA output.
        uint[] v = [0, 0];
        // The word-level calls change the array in place, so the same variable holds first the
        // cipher words and then the restored ones.
        XXTEA.Encrypt(v, [0, 0, 0, 0]);
        Assert.Equal([0x053704abu, 0x575d8c80u], v);
        XXTEA.Decrypt(v, [0, 0, 0, 0]);
        Assert.Equal([0u, 0u], v);
    }

    [Fact]
    public void OnlyTheFirstSixteenKeyBytesCount()
    {
        byte[] plain = Encoding.UTF8.GetBytes("same key prefix");
        // Shares the first 16 characters with the default key and differs after them. This relies
        // on those characters taking one byte each.
        byte[] other = Encoding.UTF8.GetBytes(XXTeaFile.DefaultKey[..16] + "something else entirely");
        Assert.Equal(XXTEA.Encrypt(plain, Key), XXTEA.Encrypt(plain, other));
        // A short key is zero-extended.
        Assert.Equal(XXTEA.Encrypt(plain, [1, 2]), XXTEA.Encrypt(plain, [1, 2, 0, 0, 0]));
    }

    [Fact]
    public void DecryptRejectsALengthWordOutOfRange()
    {
        // The last word stands where the length goes. The two words before it hold at most 8
        // bytes, so 999 cannot be valid. Encrypting the words directly gets round the byte-level
        // method, which would write a correct length.
        uint[] words = [1, 2, 999];
        XXTEA.Encrypt(words, [1, 2, 3, 4]);
        var bytes = new byte[12];
        for (int i = 0; i < 3; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), words[i]);
        // The 16 key bytes are the words 1, 2, 3, 4 in little-endian order, the same key as above.
        Assert.Throws<InvalidDataException>(() => XXTEA.Decrypt(bytes, [1, 0, 0, 0, 2, 0, 0, 0, 3, 0, 0, 0, 4, 0, 0, 0]));
    }

    [Fact]
    public void XxteaFileHasItsHeaderAndRoundTrips()
    {
        string path = Root + "/acct/user.dat";
        XXTeaFile.SaveFileByXXTea(path, "abcde");
        byte[] file = File.ReadAllBytes(path);
        Assert.Equal("EncryptXX"u8.ToArray(), file[..9]);
        Assert.Equal(new byte[] { 0x00, 0xCC, 0xCC }, file[9..12]);
        // Bytes 12 to 15 hold the block length: 5 bytes padded to 8, plus the length word, give
        // 12. With the 16-byte header the file has 28 bytes.
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(12)));
        Assert.Equal(28, file.Length);
        Assert.Equal("abcde", XXTeaFile.LoadFileByXXTea(path));

        // Empty text produces no block, only a header with length 0, and loads back without a log
        // entry.
        XXTeaFile.SaveFileByXXTea(path, "");
        Assert.Equal(16, new FileInfo(path).Length);
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(File.ReadAllBytes(path).AsSpan(12)));
        Assert.Equal("", XXTeaFile.LoadFileByXXTea(path));
        Assert.Empty(Capture.Entries);
    }

    [Fact]
    public void DamagedOrForeignXxteaFilesGiveEmptyTextAndOneErrorLine()
    {
        string shortFile = Root + "/short.dat";
        File.WriteAllBytes(shortFile, new byte[10]);
        Assert.Equal("", XXTeaFile.LoadFileByXXTea(shortFile));
        Assert.Equal("[Error]read " + shortFile + " error:file shorter than its header", Assert.Single(Lines()));

        Capture.Clear();
        string foreign = Root + "/foreign.dat";
        // The key is a static field shared by all callers, so it is put back in the finally block
        // even if an assertion fails.
        string saved = XXTeaFile.s_strKey;
        try
        {
            XXTeaFile.SaveFileByXXTea(foreign, "a text long enough to span several words");
            XXTeaFile.s_strKey = "another key of some length, not the default";
            // Decrypting with a wrong key may be rejected or may yield other text, so the test
            // only demands that the original does not come back.
            Assert.NotEqual("a text long enough to span several words", XXTeaFile.LoadFileByXXTea(foreign));
        }
        finally
        {
            XXTeaFile.s_strKey = saved;
        }
        Assert.Equal("", XXTeaFile.LoadFileByXXTea(Root + "/missing.dat"));
        // Allows error lines for the foreign file only, which means a missing file gives empty
        // text without logging anything.
        Assert.All(Lines(), l => Assert.StartsWith("[Error]read " + foreign, l));
    }

    [Fact]
    public void HeaderPrefixedBundleRoundTripsAndIsPrefixedOnce()
    {
        string path = Root + "/hall_ui.u3d";
        byte[] bundle = [1, 2, 3, 4, 5];
        File.WriteAllBytes(path, bundle);
        EncryptionFile.SaveEncryption(path);
        byte[] file = File.ReadAllBytes(path);
        // The header is as long as the file name: "hall_ui.u3d" has 11 characters.
        Assert.Equal(11 + bundle.Length, file.Length);
        Assert.Equal(Encoding.UTF8.GetBytes(EncryptionFile.TextEncrypt("hall_ui.u3d", EncryptionFile.Key)), file[..11]);
        Assert.Equal(bundle, EncryptionFile.LoadEncryption(path));

        // The second save recognises the header, leaves the file as it is and logs one line.
        EncryptionFile.SaveEncryption(path);
        Assert.Equal(file, File.ReadAllBytes(path));
        Assert.Equal("[Log]已经加过密：" + path, Assert.Single(Lines()));
    }

    [Fact]
    public void LoadEncryptionSkipsTheHeaderWithoutCheckingIt()
    {
        string path = Root + "/hall_ui.u3d";
        // Eleven filler bytes stand where the header belongs. Loading skips as many bytes as the
        // name is long, so 9 and 8 remain.
        File.WriteAllBytes(path, [.. Enumerable.Repeat((byte)0xEE, 11), 9, 8]);
        Assert.Equal(new byte[] { 9, 8 }, EncryptionFile.LoadEncryption(path));
        File.WriteAllBytes(path, [1, 2, 3]);
        // A file shorter than its header loads as an empty array, whereas a missing file below
        // gives null and a log line.
        Assert.Empty(EncryptionFile.LoadEncryption(path)!);

        Assert.Null(EncryptionFile.LoadEncryption(Root + "/nope.u3d"));
        Assert.Equal("[Log](EncryptionFile)文件不存在：" + Root + "/nope.u3d", Assert.Single(Lines()));
    }

    [Fact]
    public void ShortFileGetsTheHeaderInFront()
    {
        string path = Root + "/ab.u3d";
        File.WriteAllBytes(path, [7]);
        EncryptionFile.SaveEncryption(path);
        // "ab.u3d" gives 6 header bytes, plus the 1 byte of content. A file too short to hold a
        // header must not be taken for one that already has it.
        Assert.Equal(7, File.ReadAllBytes(path).Length);
        Assert.Equal(new byte[] { 7 }, EncryptionFile.LoadEncryption(path));
    }

    [Fact]
    public void TextXorIsItsOwnInverse()
    {
        // The text is longer than the three-character key, so the round trip also covers the part
        // beyond the key's length. An empty key is refused.
        string enc = EncryptionFile.TextEncrypt("hall_lua.u3d and a longer name", "key");
        Assert.Equal("hall_lua.u3d and a longer name", EncryptionFile.TextDecrypt(enc, "key"));
        Assert.Throws<ArgumentException>(() => EncryptionFile.TextEncrypt("x", ""));
    }
}
