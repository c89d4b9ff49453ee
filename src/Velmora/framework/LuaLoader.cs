using System.Text;
using Engine;
using Lua;

namespace Velmora;

/// <summary>
/// The one place the Lua state takes script sources from. Bundle mode: the scripts of script
/// bundles, copied into the hall map or the module map and looked up by lower-case relative path.
/// File mode: files on a list of search folders.
/// </summary>
public sealed class LuaLoader : LuaFileReader
{
    public bool beZip;
    public readonly Dictionary<string, byte[]> zipMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, byte[]> moduleZipMap = new(StringComparer.Ordinal);

    private static LuaLoader? s_inst;

    public static LuaLoader inst => s_inst ??= new LuaLoader();

    private LuaLoader() => beZip = AppConst.LuaBundleMode;

    /// <summary>The extension named in the "not found" text for script bundles.</summary>
    internal static string ScriptBundleExtension => AppConst.ExtName;

    /// <summary>Takes a script bundle's scripts into the hall or module map, then unloads the bundle.</summary>
    public void AddSearchBundle(string name, AssetBundle bundle, bool isGameModule)
    {
        var map = isGameModule ? moduleZipMap : zipMap;
        string marker = "/" + name + "/";
        foreach (string path in bundle.GetAllAssetPaths())
        {
            int at = path.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0)
            {
                Util.LogWarning("LuaLoader skips " + path + ": not under a folder named " + name);
                continue;
            }
            string key = path[(at + marker.Length)..].Replace(".bytes", ".lua", StringComparison.Ordinal);
            if (bundle.LoadAsset<TextAsset>(path) is { } text)
            {
                map[key] = text.Bytes.ToArray();
                EngineObject.DestroyNow(text);
            }
        }
        bundle.Unload(true);
    }

    /// <summary>Empties the module map; the module switch calls it once before a module's bundles load.</summary>
    public void ClearModuleScripts() => moduleZipMap.Clear();

    /// <summary>The source of one script, or null when the store has none.</summary>
    public override byte[]? ReadFile(string fileName, out bool isModulePath)
    {
        if (beZip)
        {
            string key = fileName.ToLowerInvariant();
            isModulePath = false;
            if (zipMap.TryGetValue(key, out var hall) && hall.Length > 0) return hall;
            isModulePath = true;
            return moduleZipMap.GetValueOrDefault(key);
        }
        string full = GetFullPathFileName(fileName);
        byte[]? bytes = full.Length > 0 && File.Exists(full) ? File.ReadAllBytes(full) : null;
        isModulePath = AppConst.GamePath.Length > 0 && full.Contains(AppConst.GamePath, StringComparison.OrdinalIgnoreCase);
        return bytes;
    }

    /// <summary>The places searched, for the error text of a failed load.</summary>
    public override string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName)) return fileName;
        string name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        var sb = new StringBuilder(base.FindFileError(fileName));
        if (beZip)
        {
            int p = name.LastIndexOf('/');
            if (p > 0)
                sb.Append("\n\tno file '").Append(name[(p + 1)..]).Append(".lua' in ").Append("lua_")
                  .Append(name[..p].Replace('/', '_')).Append(ScriptBundleExtension);
            else
                sb.Append("\n\tno file '").Append(name).Append(".lua' in ").Append("lua").Append(ScriptBundleExtension);
        }
        return sb.ToString();
    }

    public override void Dispose()
    {
        base.Dispose();
        zipMap.Clear();
        moduleZipMap.Clear();
    }

    internal static void ResetForTests()
    {
        s_inst = null;
        Instance = null;
    }
}
