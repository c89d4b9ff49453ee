using Engine;

namespace Docs;

/// <summary>The author's references that are generated from the code, by file name under docs/.</summary>
public static class Generated
{
    /// <summary>The script API (from the binding generator) and the component fields (from the component classes).</summary>
    public static IReadOnlyList<(string File, string Text)> Files() =>
    [
        ("script-api.md", Velmora.Framework.Bindings.LuaApiReference.Markdown),
        ("components.md", ComponentCatalog.Markdown([typeof(Component).Assembly, typeof(Velmora.GameManager).Assembly])),
    ];
}

/// <summary>Writes the generated references into a docs folder: the one given, else "docs" under the current folder.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 1)
        {
            Console.Error.WriteLine("usage: Docs [DOCS_DIR]");
            return 2;
        }
        var dir = Path.GetFullPath(args.Length == 1 ? args[0] : "docs");
        Directory.CreateDirectory(dir);
        foreach (var (file, text) in Generated.Files())
        {
            var path = Path.Combine(dir, file);
            File.WriteAllText(path, text);
            Console.WriteLine($"Docs: wrote {path}");
        }
        return 0;
    }
}
