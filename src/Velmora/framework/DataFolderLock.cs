namespace Velmora;

/// <summary>The data folder is held by another running copy of the app.</summary>
public sealed class DataFolderInUseException(string message) : IOException(message);

/// <summary>
/// The running copy's hold on its data folder: a lock file in "Data/", held for as long as the
/// process runs. The app takes it before anything else of the folder is touched (the log file,
/// the lists and bundles, the settings), so a second copy finds the folder in use and leaves
/// everything of the first one as it is.
/// </summary>
internal static class DataFolderLock
{
    internal const string FileName = "startup.lock";

    private static FileStream? s_held;
    private static string? s_folder;

    /// <summary>The text of the failure when another copy holds <paramref name="dataPath"/>.</summary>
    internal static string InUseText(string dataPath) => "The data folder " + dataPath + " is in use by another instance of the app";

    /// <summary>
    /// Takes the lock on <paramref name="dataPath"/> (a folder path ending with "/") unless this
    /// process holds it already. Null when held; otherwise why not, with <paramref name="inUse"/>
    /// true when another copy of the app holds it.
    /// </summary>
    internal static string? TryClaim(string dataPath, out bool inUse)
    {
        inUse = false;
        if (s_held is not null && s_folder == dataPath) return null;
        Release();
        try
        {
            Directory.CreateDirectory(dataPath);
            s_held = new FileStream(dataPath + FileName, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            s_folder = dataPath;
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            return "The data folder " + dataPath + " cannot be written: " + e.Message;
        }
        catch (IOException)
        {
            inUse = true;
            return InUseText(dataPath);
        }
    }

    /// <summary>Takes the lock or throws <see cref="DataFolderInUseException"/> when another copy holds it; other failures are left to the start-up, which reports them.</summary>
    internal static void ClaimOrThrowWhenInUse(string dataPath)
    {
        if (TryClaim(dataPath, out bool inUse) is { } why && inUse) throw new DataFolderInUseException(why);
    }

    internal static void Release()
    {
        s_held?.Dispose();
        s_held = null;
        s_folder = null;
    }
}
