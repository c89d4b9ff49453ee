using System.Reflection;

namespace Engine;

/// <summary>
/// Assets compiled into the app, loadable by path (with or without extension) or short name.
/// An assembly contributes every embedded resource whose logical name starts with "builtin/";
/// the rest of the name is the asset path and its ending gives the asset kind.
/// </summary>
public static class BuiltinResources
{
    public const string ResourcePrefix = "builtin/";

    private static readonly List<AssetBundle> s_sources = new();
    private static readonly HashSet<Assembly> s_assemblies = new();

    /// <summary>Adds the embedded "builtin/" resources of <paramref name="assembly"/> (once per assembly).</summary>
    public static void AddAssembly(Assembly assembly)
    {
        if (!s_assemblies.Add(assembly)) return;
        var builder = new BundleBuilder("builtin:" + assembly.GetName().Name);
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var s = assembly.GetManifestResourceStream(name)!;
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            builder.Add(AssetKinds.FromFileName(name), name[ResourcePrefix.Length..], ms.ToArray());
        }
        if (builder.Count > 0) AddBundle(builder);
    }

    /// <summary>Adds the assets of a built bundle as built-in resources.</summary>
    public static void AddBundle(BundleBuilder builder) => s_sources.Add(AssetBundle.OpenUnregistered(builder.Build(), builder.Name));

    public static T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>The first built-in asset of that path and type, in the order sources were added; null when none.</summary>
    public static Asset? Load(string path, Type? type = null)
    {
        foreach (var source in s_sources)
        {
            if (source.LoadAsset(path, type) is { } a) return a;
        }
        return null;
    }

    internal static void ResetForTests()
    {
        s_sources.Clear();
        s_assemblies.Clear();
    }
}
