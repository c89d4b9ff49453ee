/*
 * Checks Util's hashing, encryption, text encoding and compression against fixed answers, against
 * command-line tools run through Peer, and by round trips. Some calls go straight to the C#
 * methods, while others go through Eval or Err, which run them from Lua and so also cover nil
 * arguments, returned types and the error text a script sees. Files for the tools are written
 * under the fixture's Root. The tests need md5sum, openssl, iconv and gzip to be available on the
 * machine.
 */
using System.Security.Cryptography;
using System.Text;

namespace Velmora.Tests.Framework;

/// <summary>The toolbox's hashes, ciphers, encodings and gzip, held against known answers from openssl, iconv, md5sum and gzip.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class UtilCodecTests : ScriptHostFixture
{
    /// <summary>
    /// Returns the full path so it can be passed both to a tool's arguments and into a Lua call.
    /// </summary>
    private string Temp(string name, byte[] content)
    {
        string path = Root + "/" + name;
        File.WriteAllBytes(path, content);
        return path;
    }

    private static string Hex(byte[] b) => Convert.ToHexStringLower(b);

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5KnownAnswers(string input, string digest) => Assert.Equal(digest, Eval($"Velmora.Util.Md5('{input}')"));

    [Fact]
    public void DigestsMatchMd5sumAndOpenssl()
    {
        // Mixes ASCII with a dash, Chinese characters and a tick, so hashing in any encoding other
        // than UTF-8 would change the digest.
        const string text = "Rp 1.999,50 — 中文 ✓";
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        // md5sum prints the file name after the digest, so only the first 32 hex characters are
        // compared.
        Assert.Equal(Peer.Ok("md5sum", [], utf8).Text[..32], Util.Md5(text));

        string file = Temp("digest.bin", utf8);
        // read while another writer holds the file open
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite))
            Assert.Equal(Peer.Ok("md5sum", [file]).Text[..32], Eval($"Velmora.Util.md5file('{file}')"));
        Assert.StartsWith("md5file() fail, error:Could not find file", Err("Velmora.Util.md5file", $"'{Root}/none.bin'"));

        // The -r option puts the digest first on the line; SHA-256 gives 32 bytes, hence 64 hex
        // characters.
        string hmac = Peer.Ok("openssl", ["dgst", "-sha256", "-hmac", "s3cret", "-r"], utf8).Text[..64];
        Assert.Equal(hmac, Util.HmacSHA256(text, "s3cret"));
        Assert.Equal("b613679a0814d9ec772f95d778c35fc5ff1697c493715653c6c712144292c5ad", Util.HmacSHA256("", ""));
        // A nil key coming from Lua must act like an empty one instead of raising an error.
        Assert.Equal(Util.HmacSHA256(text, ""), Eval($"Velmora.Util.HmacSHA256('{text}', nil)"));
    }

    [Fact]
    public void Gb2312BytesMatchIconv()
    {
        const string text = "中文测试 abc，。";
        byte[] expected = Peer.Ok("iconv", ["-f", "UTF-8", "-t", "GB2312"], Encoding.UTF8.GetBytes(text)).Output;
        Assert.Equal(Hex(expected), Hex(Util.StrEncode(text)));
        // Md5_GB hashes the GB2312 bytes of the text, so its result differs from Md5, which hashes
        // UTF-8, once the text leaves ASCII.
        Assert.Equal(Hex(MD5.HashData(expected)), Eval($"Velmora.Util.Md5_GB('{text}')"));
        Assert.Equal(Hex(expected), Hex(Util.Gb2312Bytes(text)));

        // GB2312 lacks the traditional 們 and the euro sign (the platform's wider table has them): both become "?"
        Assert.NotEqual(0, Peer.Run("iconv", ["-f", "UTF-8", "-t", "GB2312"], Encoding.UTF8.GetBytes("們")).ExitCode);
        // One question mark (3f) stands for each of the two characters that cannot be encoded, and
        // the a (61) after them is kept.
        Assert.Equal("3f3f61", Hex(Util.StrEncode("們€a")));
    }

    /// <summary>
    /// The text is first turned into bytes of the named encoding, then each byte becomes a percent
    /// sign and two upper-case hex digits, letters included. 中 is D6 D0 in GB2312 and so becomes
    /// %D6%D0. The encoding name is accepted in either case.
    /// </summary>
    [Theory]
    [InlineData("abc", "utf-8", "%61%62%63")]
    [InlineData("a b", "utf-8", "%61%20%62")]
    [InlineData("é", "UTF-8", "%C3%A9")]
    [InlineData("中", "gb2312", "%D6%D0")]
    public void UrlEncodeEscapesEveryByte(string text, string mode, string escaped) =>
        Assert.Equal(escaped, Eval($"Velmora.Util.UrlEncode('{text}', '{mode}')"));

    [Fact]
    public void UrlEncodeOfAnUnknownEncodingFails() =>
        Assert.Contains("'no-such-code' is not a supported encoding name", Err("Velmora.Util.UrlEncode", "'a', 'no-such-code'"));

    [Fact]
    public void AesMatchesOpensslBothWays()
    {
        const string text = "saldo 1.999,50";
        // key "abc" padded with zero bytes to 16
        string ours = Util.AESEncrypt(text, "abc");
        // The -A option keeps the base64 on one line so the strings can be compared directly.
        // openssl applies PKCS#7 padding by default, so equality settles the padding as well as
        // the cipher mode.
        string theirs = Peer.Ok("openssl", ["enc", "-aes-128-ecb", "-K", "61626300000000000000000000000000", "-nosalt", "-base64", "-A"],
            Encoding.UTF8.GetBytes(text)).Text.Trim();
        Assert.Equal(theirs, ours);
        Assert.Equal(text, Eval($"Velmora.Util.AESDecrypt('{theirs}', 'abc')"));

        // a long password is cut after 16 bytes
        Assert.Equal(Util.AESEncrypt(text, "0123456789abcdef"), Util.AESEncrypt(text, "0123456789abcdefWXYZ"));
        string empty = Util.AESEncrypt("", "k");
        // Empty text still yields one full padding block: 16 bytes become 24 base64 characters,
        // the last two being padding signs.
        Assert.Equal(24, empty.Length);
        Assert.EndsWith("==", empty, StringComparison.Ordinal);
        Assert.Equal("", Util.AESDecrypt(empty, "k"));
    }

    /// <summary>
    /// The first input fails while base64 is decoded. The second decodes to the three bytes of
    /// "ABC", which is not a multiple of the 16-byte block, so it fails in the cipher.
    /// </summary>
    [Theory]
    [InlineData("'not base64!', 'k'", "The input is not a valid Base-64 string")]
    [InlineData("'QUJD', 'k'", "The input data is not a complete block")]
    public void AesDecryptOfBadDataFailsWithoutShowingTheKey(string args, string error)
    {
        // Swaps the placeholder for a key that is easy to recognise, so that finding it in the
        // error or in the log would be conclusive.
        string e = Err("Velmora.Util.AESDecrypt", args.Replace("'k'", "'top-secret-key'"));
        Assert.Contains(error, e);
        Assert.DoesNotContain("top-secret-key", e);
        Assert.DoesNotContain(Lines(), l => l.Contains("top-secret-key", StringComparison.Ordinal));
    }

    [Fact]
    public void RsaInteroperatesWithOpenssl()
    {
        string pem = Root + "/key.pem", pub = Root + "/pub.pem";
        Peer.Ok("openssl", ["genrsa", "-out", pem, "1024"]);
        Peer.Ok("openssl", ["rsa", "-in", pem, "-pubout", "-out", pub]);
        using var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(pem));
        // Util takes its keys in the .NET XML form, so the PEM key made by openssl is converted;
        // both sides then use the same key pair.
        string privateXml = rsa.ToXmlString(true), publicXml = rsa.ToXmlString(false);

        // ours to openssl: a one-character text is two bytes of UTF-16LE
        string cipher = Util.RSAEncrypt(publicXml, "é");
        string cipherFile = Temp("cipher.bin", Convert.FromBase64String(cipher));
        var plain = Peer.Ok("openssl", ["pkeyutl", "-decrypt", "-inkey", pem, "-pkeyopt", "rsa_padding_mode:pkcs1", "-in", cipherFile]).Output;
        // é is U+00E9, and UTF-16LE stores the low byte first, giving e9 00.
        Assert.Equal("e900", Hex(plain));

        // openssl to ours
        byte[] theirs = Peer.Ok("openssl", ["pkeyutl", "-encrypt", "-pubin", "-inkey", pub, "-pkeyopt", "rsa_padding_mode:pkcs1"],
            Encoding.Unicode.GetBytes("kode 42")).Output;
        // The wrapper lets the key and the cipher text be passed as call arguments instead of
        // being spliced into Lua source.
        Lua.DoString("function __rsa(k, c) return Velmora.Util.RSADecrypt(k, c) end");
        using (var call = (Lua.LuaFunction)Lua.DoString("return __rsa")[0]!)
            Assert.Equal("kode 42", call.Invoke(privateXml, Convert.ToBase64String(theirs))[0]);

        // 1024 bits carry at most 117 bytes: 59 UTF-16 characters are too many
        Assert.ThrowsAny<CryptographicException>(() => Util.RSAEncrypt(publicXml, new string('x', 59)));
        Assert.Equal(new string('x', 58), Util.RSADecrypt(privateXml, Util.RSAEncrypt(publicXml, new string('x', 58))));
        Assert.ThrowsAny<Exception>(() => Util.RSAEncrypt("<RSAKeyValue><Modulus>bad</Modulus></RSAKeyValue>", "a"));
    }

    [Fact]
    public void TextEncodingsAndEscapes()
    {
        Assert.Equal("w6kgeA==", Util.Base64("é x"));
        Assert.Equal(Util.Base64("é x"), Util.EncodeBase64("é x"));
        Assert.Equal("é x", Eval("Velmora.Util.DecodeBase64('w6kgeA==')"));
        Assert.Contains("not a valid Base-64 string", Err("Velmora.Util.DecodeBase64", "'***'"));

        // A leading byte-order mark survives in both directions here, and the invalid byte FF
        // decodes to the replacement character instead of raising an error.
        Assert.Equal("efbbbf61", Hex(Util.ToUTF8Bytes("\uFEFFa")));
        Assert.Equal("\uFEFFa\uFFFD", Util.FromUTF8Bytes([0xEF, 0xBB, 0xBF, 0x61, 0xFF]));

        // The emoji lies outside the basic plane, so it is written as its two surrogates, each
        // with its own escape; plain ASCII passes through.
        Assert.Equal("\\u00e9a\\ud83d\\ude00", Util.EncodeNonAsciiCharacters("éa😀"));
        Assert.Equal("éa😀", Util.DecodeEncodedNonAsciiCharacters("\\u00e9a\\ud83d\\ude00"));
        Assert.Equal("é", Util.DecodeEncodedNonAsciiCharacters("\\u00E9"));
        Assert.Equal("\\u12 x", Util.DecodeEncodedNonAsciiCharacters("\\u12 x"));
        Assert.NotEqual("no error", Err("Velmora.Util.DecodeEncodedNonAsciiCharacters", "'\\\\u00g9'"));
    }

    [Fact]
    public void GzipIsReadAndWrittenAsTheGzipToolDoes()
    {
        byte[] content = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("saldo 1.999,50 ✓\n", 300)));
        byte[] ours = Util.CompressGZip(content)!;
        string file = Temp("ours.gz", ours);
        // The -t option makes gzip verify the stored checksum and length before the content is
        // compared.
        Peer.Ok("gzip", ["-t", file]);
        Assert.Equal(content, Peer.Ok("gzip", ["-dc", file]).Output);

        byte[] theirs = Peer.Ok("gzip", ["-c", "-9"], content).Output;
        Assert.Equal(content, Util.DecompressGZip(theirs));

        byte[] empty = [];
        // Empty input is returned as the same array and null as null, without a gzip header being
        // produced; the string variants turn null into an empty result.
        Assert.Same(empty, Util.CompressGZip(empty));
        Assert.Null(Util.CompressGZip(null));
        Assert.Empty(Util.CompressStringToGZipBytes(""));
        Assert.Empty(Util.CompressStringToGZipBytes(null));
        Assert.Equal("", Util.CompressStringToBase64GZip(null));
        Assert.Equal("", Util.DecompressStringFromBase64GZip(""));
        Assert.StartsWith("Value cannot be null", Err("Velmora.Util.DecompressGZip", "nil"));
        Assert.NotEqual("no error", Err("Velmora.Util.DecompressGZip", "'not gzip'"));

        Assert.Equal("héllo", Eval("Velmora.Util.DecompressStringFromBase64GZip(Velmora.Util.CompressStringToBase64GZip('héllo'))"));
        // A byte array reaches Lua as userdata, not as a string, so scripts cannot apply string
        // functions to it directly.
        Assert.Equal("userdata", Eval("type(Velmora.Util.CompressStringToGZipBytes('a'))"));
        // a leading byte-order mark is dropped
        string marked = Convert.ToBase64String(Peer.Ok("gzip", ["-c"], [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']).Output);
        // Differs from FromUTF8Bytes, which keeps the mark.
        Assert.Equal("hi", Util.DecompressStringFromBase64GZip(marked));
    }
}
