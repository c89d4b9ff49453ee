namespace Engine;

/// <summary>The type of an asset stored in a bundle. The numeric values are part of the bundle file format.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Texture = 2,
    Sprite = 3,
    Template = 4,
    Scene = 5,
    AudioClip = 6,
    Font = 7,
    Material = 8,
    AnimatorController = 9,
    Mesh = 10,
}

public static class AssetKinds
{
    public static bool IsDefined(AssetKind kind) => kind >= AssetKind.Text && kind <= AssetKind.Mesh;

    /// <summary>The asset class that a kind loads as.</summary>
    public static Type ClassOf(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Template => typeof(Template),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Font => typeof(FontAsset),
        AssetKind.Material => typeof(Material),
        AssetKind.AnimatorController => typeof(AnimatorControllerData),
        AssetKind.Mesh => typeof(Mesh),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown asset kind"),
    };

    /// <summary>
    /// The kind a content file becomes, from its name: compound endings (".template.json",
    /// ".scene.json", ".sprite.json", ".material.json", ".animator.json", ".mesh.json") first, then the plain
    /// extension. Images, sounds and fonts by their usual extensions; everything else is text.
    /// Sprite description files are sidecars, not assets of their own: see the packer.
    /// </summary>
    public static AssetKind FromFileName(string fileName)
    {
        var name = fileName.ToLowerInvariant();
        if (name.EndsWith(".template.json", StringComparison.Ordinal)) return AssetKind.Template;
        if (name.EndsWith(".scene.json", StringComparison.Ordinal)) return AssetKind.Scene;
        if (name.EndsWith(".sprite.json", StringComparison.Ordinal)) return AssetKind.Sprite;
        if (name.EndsWith(".material.json", StringComparison.Ordinal)) return AssetKind.Material;
        if (name.EndsWith(".animator.json", StringComparison.Ordinal)) return AssetKind.AnimatorController;
        if (name.EndsWith(".mesh.json", StringComparison.Ordinal)) return AssetKind.Mesh;
        return System.IO.Path.GetExtension(name) switch
        {
            ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
            ".wav" or ".ogg" => AssetKind.AudioClip,
            ".ttf" or ".otf" => AssetKind.Font,
            _ => AssetKind.Text,
        };
    }

    /// <summary>
    /// The short name of an asset path: the last segment up to its first '.', lower case
    /// ("ui/panels/login.png" is "login").
    /// </summary>
    public static string ShortName(string path)
    {
        int slash = path.LastIndexOf('/');
        var last = slash >= 0 ? path[(slash + 1)..] : path;
        int dot = last.IndexOf('.');
        if (dot >= 0) last = last[..dot];
        return last.ToLowerInvariant();
    }

    /// <summary>
    /// Normalises an asset path: lower case, '/' separators. Rejects empty, rooted and
    /// parent-relative paths and empty segments, so a path can never leave its bundle.
    /// </summary>
    public static string NormalizePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = path.Replace('\\', '/').ToLowerInvariant();
        if (!IsValidPath(p)) throw new ArgumentException($"invalid asset path \"{path}\"", nameof(path));
        return p;
    }

    internal static bool IsValidPath(string p)
    {
        if (p.Length == 0 || p.Length > ushort.MaxValue / 4 || p[0] == '/' || p[^1] == '/') return false;
        foreach (var segment in p.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        }
        foreach (var c in p)
        {
            if (c < ' ' || c == '\\' || c == ':' || char.IsUpper(c)) return false;
        }
        return true;
    }
}
