using System.Collections;
using Engine;

namespace Velmora;

/// <summary>A listed bundle that could not be loaded: missing, or damaged past recovery.</summary>
/// <param name="Text">Short, for the player: "bpl_ui.u3d is damaged".</param>
/// <param name="Line">The one log line of a damaged bundle: the file, what is wrong and what to do.</param>
internal sealed record BundleFault(string Name, string Path, bool Missing, string Text, string? Line = null);

/// <summary>
/// Bundles that fail their check in the data folder (missing, truncated, bytes changed: the bundle
/// format checks every byte when it opens) are copied again from the app package, which is the
/// source of everything it ships.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The lines of the start-up bundles that were damaged past recovery; empty when there were none.</summary>
    internal static IReadOnlyList<string> StartupDamage { get; private set; } = [];

    private static string PackageFolder(string? pathName) => Util.wwwPath + (string.IsNullOrEmpty(pathName) ? string.Empty : pathName + "/");

    /// <summary>
    /// Writes the app package's copy of a bundle over the data folder's. Null when done; otherwise
    /// why not (the package holds none, its copy is the very same bytes, the write failed).
    /// </summary>
    private static string? RestoreFromPackage(string? pathName, string name, string dataFile)
    {
        // The first-run copy takes only bundles ("*.u3d") into the data folder: nothing else is restored.
        if (!name.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) return "the app package's copy is not a bundle the app copies";
        byte[]? bytes = PackageFile.Fetch(PackageFolder(pathName) + name);
        if (bytes is null) return "the app package holds no copy of it";
        try
        {
            if (File.Exists(dataFile) && File.ReadAllBytes(dataFile).AsSpan().SequenceEqual(bytes)) return "the app package's copy is damaged too";
            WriteThroughTemporary(dataFile, partial => File.WriteAllBytes(partial, bytes));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it could not be copied again: " + e.Message;
        }
    }

    /// <summary>
    /// A bundle whose load produced none: copied again from the app package and loaded from the
    /// new copy. What cannot be recovered is logged in one line (the file, what is wrong, what
    /// the user can do) and goes into <paramref name="faults"/>.
    /// </summary>
    private static IEnumerator Recover(string? pathName, string name, string? error, int generation, List<BundleFault>? faults)
    {
        string path = Util.dataPath + (string.IsNullOrEmpty(pathName) ? string.Empty : pathName + "/") + name;
        string what = error ?? "it does not open as a bundle";
        string? why = RestoreFromPackage(pathName, name, path);
        if (why is null)
        {
            Util.LogWarning("Bundle " + path + " failed its check (" + what + "): copied again from the app package");
            var again = Store.LoadFromFileAsync(path);
            while (!again.IsDone) yield return null;
            again.Settled = true;
            if (again.Bundle is { } bundle)
            {
                if (IsCancelled(generation))
                {
                    Store.Unload(bundle);
                }
                else
                {
                    Store.AddBundle(name, bundle, !string.IsNullOrEmpty(pathName));
                    _activeRequests.Remove(name);
                }
                yield break;
            }
            why = "the app package's copy is damaged too (" + (again.Error ?? "it does not open as a bundle") + ")";
        }
        string line = "Bundle " + path + " is damaged (" + what + ") and could not be recovered: " + why +
                      ". Deleting the data folder " + Application.PersistentDataPath + " starts afresh.";
        Util.LogError(line);
        faults?.Add(new BundleFault(name, path, Missing: false, name + " is damaged", line));
    }

    /// <summary>
    /// Writes a file under a temporary name beside its place (<paramref name="write"/> gets that
    /// name) and renames it into place, so a process killed mid-write never leaves a torn file
    /// under the real name. A failure removes the temporary file and is thrown on.
    /// </summary>
    private static void WriteThroughTemporary(string target, Action<string> write)
    {
        string partial = target + PartialSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            write(partial);
            File.Move(partial, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(partial);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // What is left under the temporary name is overwritten by the next copy.
            }
            throw;
        }
    }
}
