using System.Buffers;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Velmora;

/// <summary>
/// Hashes, the two ciphers, text encodings and escapes, and gzip. The weak forms (MD5, AES in ECB
/// mode with a padded password, RSA with PKCS#1 v1.5 padding) are what the servers speak; keys,
/// secrets and plaintexts never reach the log.
/// </summary>
public sealed partial class Util
{
    /// <summary>MD5 of the text's UTF-8 bytes; short texts are hashed without a heap copy of their bytes.</summary>
    public static string Md5(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        int length = Encoding.UTF8.GetByteCount(input);
        byte[]? rented = null;
        Span<byte> bytes = length <= 4096 ? stackalloc byte[4096] : (rented = ArrayPool<byte>.Shared.Rent(length));
        try
        {
            int n = Encoding.UTF8.GetBytes(input, bytes);
            Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
            MD5.HashData(bytes[..n], hash);
            return Convert.ToHexStringLower(hash);
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static string Md5_GB(string input) => Convert.ToHexStringLower(MD5.HashData(Gb2312Bytes(input)));

    public static string Base64(string input) => Convert.ToBase64String(Encoding.UTF8.GetBytes(input));

    public static string EncodeBase64(string input) => Base64(input);

    public static string DecodeBase64(string input) => Encoding.UTF8.GetString(Convert.FromBase64String(input));

    /// <summary>MD5 of a file, read while others may go on reading and writing it.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    public static byte[] ToUTF8Bytes(string input) => s_utf8NoBom.GetBytes(input);

    /// <summary>The bytes as UTF-8; invalid sequences become U+FFFD and a leading mark stays as U+FEFF.</summary>
    public static string FromUTF8Bytes(byte[] input) => s_utf8NoBom.GetString(input);

    /// <summary>Every UTF-16 code unit from 128 up written as "\u" and four lower-case hexadecimal digits.</summary>
    public static string EncodeNonAsciiCharacters(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (c > 127) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Each "\uXXXX" back to its code unit; four letters or digits that are no hexadecimal number are an error.</summary>
    public static string DecodeEncodedNonAsciiCharacters(string value) =>
        NonAsciiEscape().Replace(value, static m =>
            ((char)int.Parse(m.Groups["Value"].ValueSpan, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture)).ToString());

    [GeneratedRegex(@"\\u(?<Value>[a-zA-Z0-9]{4})")]
    private static partial Regex NonAsciiEscape();

    /// <summary>The GB2312 bytes of the text.</summary>
    public static byte[] StrEncode(string str) => Gb2312Bytes(str);

    /// <summary>Every byte of the text in the named encoding as "%" and two upper-case hexadecimal digits.</summary>
    public static string UrlEncode(string str, string mode)
    {
        byte[] bytes = TextEncoding(mode).GetBytes(str);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes) sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public static string HmacSHA256(string input, string? secret) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret ?? string.Empty), Encoding.UTF8.GetBytes(input)));

    /// <summary>Base64 of AES-128 in ECB mode with PKCS#7 padding; the key is the password's UTF-8 bytes cut or zero-filled to 16.</summary>
    public static string AESEncrypt(string text, string password)
    {
        using var aes = AesFromPassword(password);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7));
    }

    public static string AESDecrypt(string text, string password)
    {
        using var aes = AesFromPassword(password);
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(text), PaddingMode.PKCS7));
    }

    private static Aes AesFromPassword(string password)
    {
        byte[] key = new byte[16];
        byte[] bytes = Encoding.UTF8.GetBytes(password);
        Array.Copy(bytes, key, Math.Min(16, bytes.Length));
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }

    /// <summary>Base64 of the RSA encryption (PKCS#1 v1.5) of the text's UTF-16LE bytes with an XML public key.</summary>
    public static string RSAEncrypt(string publickey, string content)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(publickey);
        return Convert.ToBase64String(rsa.Encrypt(Encoding.Unicode.GetBytes(content), RSAEncryptionPadding.Pkcs1));
    }

    public static string RSADecrypt(string privatekey, string content)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(privatekey);
        return Encoding.Unicode.GetString(rsa.Decrypt(Convert.FromBase64String(content), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>The content of gzip data, read 1024 bytes at a time.</summary>
    public static byte[] DecompressGZip(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var gzip = new GZipStream(new MemoryStream(bytes, writable: false), CompressionMode.Decompress);
        using var output = new MemoryStream(bytes.Length);
        byte[] chunk = new byte[1024];
        int n;
        while ((n = gzip.Read(chunk, 0, chunk.Length)) > 0) output.Write(chunk, 0, n);
        return output.ToArray();
    }

    /// <summary>The gzip of the bytes at the default level; nil or an empty array comes back unchanged.</summary>
    public static byte[]? CompressGZip(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return bytes;
        return GZip(bytes);
    }

    internal static byte[] GZip(ReadOnlySpan<byte> bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(bytes);
        return output.ToArray();
    }

    public static byte[] CompressStringToGZipBytes(string? text) =>
        string.IsNullOrEmpty(text) ? [] : GZip(s_utf8NoBom.GetBytes(text));

    public static string CompressStringToBase64GZip(string? input) =>
        string.IsNullOrEmpty(input) ? string.Empty : Convert.ToBase64String(GZip(s_utf8NoBom.GetBytes(input)));

    /// <summary>Base64, then gzip, then UTF-8 text without a leading byte-order mark; "" for nil or "".</summary>
    public static string DecompressStringFromBase64GZip(string? base64)
    {
        if (string.IsNullOrEmpty(base64)) return string.Empty;
        ReadOnlySpan<byte> text = DecompressGZip(Convert.FromBase64String(base64));
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        return s_utf8NoBom.GetString(text);
    }

    /// <summary>An encoding by name, the platform's code pages included.</summary>
    internal static Encoding TextEncoding(string name)
    {
        CodePages.Ensure();
        return Encoding.GetEncoding(name);
    }

    /// <summary>
    /// GB2312 bytes. The platform's table for that name is the larger GBK; the characters only GBK
    /// has (two-byte codes outside GB2312's rows and columns A1-F7 / A1-FE, and its one-byte euro
    /// sign) become "?", as for any other character GB2312 lacks.
    /// </summary>
    internal static byte[] Gb2312Bytes(string text)
    {
        byte[] gbk = TextEncoding("gb2312").GetBytes(text);
        var output = new List<byte>(gbk.Length);
        for (int i = 0; i < gbk.Length; i++)
        {
            byte b = gbk[i];
            if (b < 0x80) output.Add(b);
            else if (b >= 0x81 && b <= 0xFE && i + 1 < gbk.Length)
            {
                byte trail = gbk[++i];
                if (b >= 0xA1 && b <= 0xF7 && trail >= 0xA1 && trail <= 0xFE) { output.Add(b); output.Add(trail); }
                else output.Add((byte)'?');
            }
            else output.Add((byte)'?');
        }
        return output.ToArray();
    }

    private static class CodePages
    {
        static CodePages() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

        internal static void Ensure() { }
    }
}
