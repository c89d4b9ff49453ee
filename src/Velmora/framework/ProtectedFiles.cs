using System.Buffers.Binary;
using System.Text;

namespace Velmora;

/// <summary>
/// Asset bundle files with a header in front that is derived from the file's own name.
/// </summary>
public static class EncryptionFile
{
    /// <summary>The header key (18 ASCII characters); a setting, overridable through VELMORA_BUNDLE_HEADER_KEY.</summary>
    public static string Key = SettingOrDefault("VELMORA_BUNDLE_HEADER_KEY", "Velmora.BundleHead");

    internal static string SettingOrDefault(string name, string fallback)
    {
        string? value = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrEmpty(value) ? fallback : value;
    }

    /// <summary>Puts the header in front of the file, in place, unless it is already there.</summary>
    public static void SaveEncryption(string filepath)
    {
        if (!File.Exists(filepath))
        {
            Util.Log("(EncryptionFile)文件不存在：" + filepath);
            return;
        }
        byte[] header = Encoding.UTF8.GetBytes(TextEncrypt(Path.GetFileName(filepath), Key));
        byte[] content = File.ReadAllBytes(filepath);
        if (content.Length > header.Length && content.AsSpan(0, header.Length).SequenceEqual(header))
        {
            Util.Log("已经加过密：" + filepath);
            return;
        }
        var result = new byte[header.Length + content.Length];
        header.CopyTo(result, 0);
        content.CopyTo(result, header.Length);
        File.WriteAllBytes(filepath, result);
    }

    /// <summary>The file's bytes after its header; null when the file is missing; empty when it holds no more than the header.</summary>
    public static byte[]? LoadEncryption(string filepath)
    {
        if (!File.Exists(filepath))
        {
            Util.Log("(EncryptionFile)文件不存在：" + filepath);
            return null;
        }
        int n = Encoding.UTF8.GetByteCount(TextDecrypt(Path.GetFileName(filepath), Key));
        byte[] content = File.ReadAllBytes(filepath);
        return content.Length <= n ? [] : content[n..];
    }

    public static string TextEncrypt(string content, string secretKey) => Xor(content, secretKey);

    public static string TextDecrypt(string content, string secretKey) => Xor(content, secretKey);

    private static string Xor(string content, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentException.ThrowIfNullOrEmpty(secretKey);
        return string.Create(content.Length, (content, secretKey), static (span, s) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = (char)(s.content[i] ^ s.secretKey[i % s.secretKey.Length]);
        });
    }
}

/// <summary>Texts stored XXTEA-encrypted behind a 16-byte header.</summary>
public static class XXTeaFile
{
    public const int s_nFileHeadLen = 16;

    /// <summary>The cipher key; a setting (VELMORA_XXTEA_KEY) whose default is the build's key, so existing files stay readable.</summary>
    public static string s_strKey = EncryptionFile.SettingOrDefault("VELMORA_XXTEA_KEY", DefaultKey);

    public const string s_strFileType = "EncryptXX";

    internal const string DefaultKey = "Teh qiuck brwon fxo jmpus oevr lazy dgos:-)";

    /// <summary>The decrypted text, or "" on any failure (a missing file is not logged).</summary>
    public static string LoadFileByXXTea(string strName)
    {
        if (!File.Exists(strName)) return string.Empty;
        try
        {
            byte[] file = File.ReadAllBytes(strName);
            if (file.Length < s_nFileHeadLen) throw new InvalidDataException("file shorter than its header");
            byte[] block = file[s_nFileHeadLen..];
            byte[] plain = XXTEA.Decrypt(block, Encoding.UTF8.GetBytes(s_strKey));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e)
        {
            Util.LogError("read " + strName + " error:" + e.Message);
            return string.Empty;
        }
    }

    public static void SaveFileByXXTea(string strName, string pData)
    {
        try
        {
            string? folder = Path.GetDirectoryName(strName);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            byte[] block = XXTEA.Encrypt(Encoding.UTF8.GetBytes(pData ?? string.Empty), Encoding.UTF8.GetBytes(s_strKey));
            var file = new byte[s_nFileHeadLen + block.Length];
            Encoding.UTF8.GetBytes(s_strFileType, file);
            file[9] = 0x00;
            file[10] = 0xCC;
            file[11] = 0xCC;
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), block.Length);
            ByteCopy(block, 0, file, s_nFileHeadLen, block.Length);
            using var stream = new FileStream(strName, FileMode.Create, FileAccess.Write);
            stream.Write(file);
            stream.Flush();
        }
        catch (Exception e)
        {
            Util.LogError("write " + strName + " error:" + e.Message);
        }
    }

    public static void ByteCopy(byte[] Sdata, int Sindex, byte[] Tdata, int Tindex, int length)
    {
        try
        {
            Array.Copy(Sdata, Sindex, Tdata, Tindex, length);
        }
        catch (Exception e)
        {
            Util.LogError("ByteCopy:" + e);
        }
    }
}
