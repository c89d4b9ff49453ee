using System.Text;

namespace Velmora;

public sealed partial class Util
{
    private static readonly UTF8Encoding s_utf8NoBom = new(false);

    /// <summary>True when a file (not a folder) exists at path.</summary>
    public static bool HasFile(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    /// <summary>The whole file as text (a byte-order mark selects its encoding); "" when there is no file.</summary>
    public static string ReadFile(string path)
    {
        if (!HasFile(path)) return string.Empty;
        using var reader = new StreamReader(path, s_utf8NoBom, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static void WriteFile(string path, string content)
    {
        CreateDirectory(path);
        File.WriteAllText(path, content ?? string.Empty, s_utf8NoBom);
    }

    public static byte[]? ReadBytes(string path) => HasFile(path) ? File.ReadAllBytes(path) : null;

    public static void WriteBytes(string path, byte[] content)
    {
        CreateDirectory(path);
        File.WriteAllBytes(path, content);
    }

    /// <summary>Creates the folder that path lies in (the part before its last separator).</summary>
    public static void CreateDirectory(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int cut = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        if (cut < 0) throw new ArgumentException("path has no folder part: " + path, nameof(path));
        string folder = cut == 0 ? path[..1] : path[..cut];
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    public static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }
}

public sealed partial class Util
{
    /// <summary>Stores data under key in the engine's persistent settings.</summary>
    public static void SaveToPlayerPrefs(string key, string data) => Engine.KeyValueSettings.SetString(key, data);

    /// <summary>The text stored under key; "" when there is none.</summary>
    public static string GetFromPlayerPrefs(string key) => Engine.KeyValueSettings.GetString(key, string.Empty);
}

public sealed partial class Util
{
    /// <summary>The text of an XXTEA text file; "" on any failure.</summary>
    public static string LoadFileByXXTea(string path) => XXTeaFile.LoadFileByXXTea(path);

    /// <summary>Writes the text as an XXTEA text file, replacing any file there.</summary>
    public static void SaveFileByXXTea(string path, string content) => XXTeaFile.SaveFileByXXTea(path, content);
}
