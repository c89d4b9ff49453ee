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

    /// <summary>Writes each line followed by the platform's line end, UTF-8 without mark; the folder must exist.</summary>
    public static void WriteAllLines(string path, string[] lines) => File.WriteAllLines(path, lines, s_utf8NoBom);

    /// <summary>Deletes the folder with everything in it when it exists; the file-system root is refused.</summary>
    public static void DeleteDirectory(string path)
    {
        RefuseRootFolder(path, nameof(DeleteDirectory));
        if (Directory.Exists(path)) Directory.Delete(path, true);
    }

    /// <summary>Deletes the file; on Windows by way of a rename, so that a file held open does not block the name.</summary>
    public static void RemoveFile(string path)
    {
        if (GetPlatform() == "WIN32" && HasFile(path))
        {
            File.Move(path, path + ".del");
            File.Delete(path + ".del");
        }
        if (HasFile(path)) File.Delete(path);
    }

    /// <summary>
    /// Moves path to newpath in one step, replacing a file there, so that a failed move leaves both
    /// files as they were. False on any failure (nothing is logged); true also when there was
    /// nothing to move.
    /// </summary>
    public static bool RenameFile(string path, string newpath)
    {
        try
        {
            if (HasFile(path)) File.Move(path, newpath, overwrite: true);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Deletes the files matching the pattern directly in the folder or, with recursion, at any
    /// depth; a missing folder is created empty. A pattern that would reach outside the folder is refused.
    /// </summary>
    public static void DeleteSomeKindFiles(string dirPath, string pattern, bool recursion = false)
    {
        RefuseEscapingPattern(pattern, nameof(DeleteSomeKindFiles));
        if (!Directory.Exists(dirPath))
        {
            ClearDirectory(dirPath);
            return;
        }
        var depth = recursion ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;
        foreach (string file in Directory.GetFiles(dirPath, pattern, depth)) File.Delete(file);
    }

    /// <summary>Deletes the folder with everything in it and creates it again, empty; the file-system root is refused.</summary>
    public static void ClearDirectory(string path)
    {
        RefuseRootFolder(path, nameof(ClearDirectory));
        if (!path.EndsWith('/')) path += "/";
        if (Directory.Exists(path)) Directory.Delete(path, true);
        Directory.CreateDirectory(path);
    }

    /// <summary>
    /// The names of the files directly in the folder that match the pattern; nil when there is no
    /// folder. A pattern that would reach outside the folder is refused.
    /// </summary>
    public static string[]? GetAllFileNameWithExtension(string path, string extension)
    {
        RefuseEscapingPattern(extension, nameof(GetAllFileNameWithExtension));
        if (!Directory.Exists(path)) return null;
        return Array.ConvertAll(Directory.GetFiles(path, extension, SearchOption.TopDirectoryOnly), f => Path.GetFileName(f));
    }

    /// <summary>The total size of the files directly in the folder whose full path ends with endStr; a missing folder is created empty.</summary>
    public static long GetFilesSizeEndsWith(string dirPath, string endStr)
    {
        if (!Directory.Exists(dirPath))
        {
            ClearDirectory(dirPath);
            return 0;
        }
        long total = 0;
        foreach (string file in Directory.GetFiles(dirPath, "*.*", SearchOption.TopDirectoryOnly))
            if (file.EndsWith(endStr, StringComparison.Ordinal)) total += new FileInfo(file).Length;
        return total;
    }

    /// <summary>
    /// Refuses a file-name pattern that names anything but files of the folder it is applied to:
    /// the platform's search resolves separators and ".." in a pattern, so "../*.txt" would match
    /// the parent's files.
    /// </summary>
    internal static void RefuseEscapingPattern(string? pattern, string operation)
    {
        if (pattern is not null && (pattern.AsSpan().IndexOfAny('/', '\\') >= 0 || pattern.Contains("..", StringComparison.Ordinal)))
            throw new ArgumentException(operation + " refuses a pattern that reaches outside the folder: " + pattern, nameof(pattern));
    }

    /// <summary>
    /// Refuses what a folder deletion must never reach: no path (which "/" appended would turn into
    /// the root) and the file-system root itself.
    /// </summary>
    internal static void RefuseRootFolder(string? path, string operation)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ArgumentException(operation + " refuses an empty folder path", nameof(path));
        string full = Path.GetFullPath(path);
        if (string.Equals(full.TrimEnd('/', '\\'), (Path.GetPathRoot(full) ?? "").TrimEnd('/', '\\'), StringComparison.Ordinal))
            throw new ArgumentException(operation + " refuses the file-system root: " + path, nameof(path));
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
