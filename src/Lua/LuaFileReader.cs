namespace Lua;

/// <summary>
/// The source of every script the state loads: required modules, files run or loaded by name.
/// The default reads from its search folders; a host replaces it by deriving from it (its
/// constructor makes it the <see cref="Instance"/>).
/// </summary>
public class LuaFileReader
{
#pragma warning disable CA1051, IDE1006 // the store's folder list is part of its contract
    public readonly List<string> searchPaths = new();
#pragma warning restore CA1051, IDE1006

    public LuaFileReader()
    {
        Instance = this;
    }

    public static LuaFileReader? Instance { get; protected set; }

    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>The script's bytes, or null when there is none; <paramref name="isModulePath"/> tells the module loader which hook to call.</summary>
    public virtual byte[]? ReadFile(string fileName, out bool isModulePath)
    {
        isModulePath = false;
        string path = GetFullPathFileName(fileName);
        return path.Length > 0 && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>The places searched, one "\n\tno file '...'" line each, for a failed load's message.</summary>
    public virtual string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName)) return fileName;
        if (fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName = fileName[..^4];
        var sb = new System.Text.StringBuilder();
        foreach (string folder in searchPaths)
        {
            sb.Append("\n\tno file '").Append(folder).Append('\'');
            sb.Replace("?", fileName);
        }
        return sb.ToString();
    }

    /// <summary>Adds a folder ("/" appended when missing); false when it is already listed.</summary>
    public virtual bool AddSearchPath(string path, bool front)
    {
        path = WithSlash(path);
        if (searchPaths.Contains(path)) return false;
        if (front) searchPaths.Insert(0, path);
        else searchPaths.Add(path);
        return true;
    }

    public virtual void RemoveSearchPath(string path)
    {
        searchPaths.Remove(WithSlash(path));
    }

    /// <summary>The first search folder joined with the name under which a file exists; empty when none.</summary>
    public virtual string GetFullPathFileName(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return string.Empty;
        if (Path.IsPathRooted(fileName)) return fileName;
        foreach (string folder in searchPaths)
        {
            string full = Path.Combine(folder, fileName);
            if (File.Exists(full)) return full;
        }
        return string.Empty;
    }

    public virtual void Dispose()
    {
        searchPaths.Clear();
    }

    private static string WithSlash(string path) =>
        path.Length == 0 || path.EndsWith('/') ? path : path + "/";
}
