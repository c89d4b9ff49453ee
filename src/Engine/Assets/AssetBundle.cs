using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A loaded bundle: typed assets under lower-case paths. Assets are made on first load and kept,
/// so loading one twice gives the same object while the bundle is loaded. Only one bundle of a
/// name is loaded at a time.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> s_loaded = new();
    private static readonly Lock s_registryLock = new();

    private byte[]? _file;
    private readonly int _dataStart;
    private readonly BundleEntry[] _entries;
    private readonly Dictionary<string, List<int>> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<int>> _byStem = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<int>> _byShortName = new(StringComparer.Ordinal);
    private readonly Asset?[] _made;

    private AssetBundle(byte[] file, BundleFormat.Layout layout) : base(layout.Name)
    {
        _file = file;
        _dataStart = layout.DataStart;
        _entries = layout.Entries;
        _made = new Asset?[_entries.Length];
        // The packer stores a bundle's files under "assets/res/NAME/"; they are found by the rest too.
        var root = "assets/res/" + layout.Name + "/";
        for (int i = 0; i < _entries.Length; i++)
        {
            var path = _entries[i].Path;
            Add(_byPath, path, i);
            Add(_byStem, Stem(path), i);
            if (path.StartsWith(root, StringComparison.Ordinal) && path.Length > root.Length)
            {
                Add(_byPath, path[root.Length..], i);
                Add(_byStem, Stem(path[root.Length..]), i);
            }
            Add(_byShortName, AssetKinds.ShortName(_entries[i].Path), i);
        }
        static string Stem(string path)
        {
            int slash = path.LastIndexOf('/');
            int dot = path.IndexOf('.', slash + 1);
            return dot < 0 ? path : path[..dot];
        }
        static void Add(Dictionary<string, List<int>> map, string key, int i)
        {
            if (!map.TryGetValue(key, out var list)) map[key] = list = new List<int>(1);
            list.Add(i);
        }
    }

    /// <summary>True until <see cref="Unload"/>.</summary>
    public bool IsLoaded => _file is not null;

    /// <summary>The bundles loaded now, in load order.</summary>
    public static AssetBundle[] GetAllLoaded()
    {
        lock (s_registryLock) return s_loaded.ToArray();
    }

    // ---- loading ------------------------------------------------------------------------------

    /// <summary>Loads a bundle file, from <paramref name="offset"/> to its end. Null, with the error logged, on any failure.</summary>
    public static AssetBundle? LoadFromFile(string path, long offset = 0) => Guarded(() => OpenFile(path, offset));

    /// <summary>Loads a bundle from bytes (copied). Null, with the error logged, on any failure.</summary>
    public static AssetBundle? LoadFromMemory(ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        return Guarded(() => Open(copy, "from memory"));
    }

    /// <summary>Like <see cref="LoadFromFile"/> but throws: <see cref="BundleFormatException"/> for a bad file, IO errors as they are.</summary>
    public static AssetBundle OpenFile(string path, long offset = 0)
    {
        var (file, layout) = BundleFormat.ReadFile(path, offset);
        return Register(FromLayout(file, layout), path);
    }

    /// <summary>Checks <paramref name="file"/> and registers it as a loaded bundle. The array is kept, not copied.</summary>
    public static AssetBundle Open(byte[] file, string source) => Register(OpenUnregistered(file, source), source);

    /// <summary>A checked bundle that is not in the loaded list (built-in resources).</summary>
    internal static AssetBundle OpenUnregistered(byte[] file, string source) => new(file, BundleFormat.Read(file, source));

    internal static AssetBundle FromLayout(byte[] file, BundleFormat.Layout layout) => new(file, layout);

    internal static AssetBundle Register(AssetBundle bundle, string source)
    {
        lock (s_registryLock)
        {
            if (s_loaded.Any(b => b.Name == bundle.Name))
            {
                bundle._file = null;
                throw new InvalidOperationException($"bundle {source}: a bundle named \"{bundle.Name}\" is already loaded");
            }
            s_loaded.Add(bundle);
        }
        return bundle;
    }

    internal static AssetBundle? Guarded(Func<AssetBundle> open)
    {
        try
        {
            return open();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Failed to load asset bundle: {ex.Message}");
            return null;
        }
    }

    // ---- listing and lookup --------------------------------------------------------------------

    /// <summary>Every asset path, each once, in stored order.</summary>
    public string[] GetAllAssetPaths() => _entries.Select(e => e.Path).Distinct().ToArray();

    /// <summary>True when an asset is stored under that path or short name.</summary>
    public bool Contains(string name) => Find(name, typeof(Asset)) >= 0;

    /// <summary>
    /// Finds an entry whose class fits <paramref name="type"/> by full path, by path without its
    /// extension, or by short name (case-insensitive), in that order of preference; paths under
    /// "assets/res/NAME/" also match without that prefix. A match of another class does not hide
    /// a fitting one further down (a template and an animator both called "glow"). Among equals
    /// the first stored entry wins.
    /// </summary>
    private int Find(string name, Type type)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var key = name.Replace('\\', '/').ToLowerInvariant();
        int i = FindIn(_byPath, key, type);
        if (i < 0) i = FindIn(_byStem, key, type);
        if (i < 0) i = FindIn(_byShortName, key, type);
        return i;
    }

    private int FindIn(Dictionary<string, List<int>> index, string key, Type type)
    {
        if (!index.TryGetValue(key, out var list)) return -1;
        foreach (var i in list)
        {
            if (type.IsAssignableFrom(AssetKinds.ClassOf(_entries[i].Kind))) return i;
        }
        return -1;
    }

    /// <summary>The kind of the asset <see cref="LoadAsset(string, Type?)"/> would give, found without making it; null when there is none.</summary>
    internal AssetKind? KindOf(string name, Type? type = null)
    {
        type = NormalizeType(type);
        if (!IsLoaded || type is null) return null;
        int i = Find(name, type);
        return i < 0 ? null : _entries[i].Kind;
    }

    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>
    /// The asset named <paramref name="name"/> (path or short name) of <paramref name="type"/>
    /// (any asset for <see cref="Asset"/>, <see cref="EngineObject"/> or <see cref="object"/>), or null.
    /// A stored asset that cannot be decoded logs an error and gives null.
    /// </summary>
    public Asset? LoadAsset(string name, Type? type = null)
    {
        type = NormalizeType(type);
        if (!IsLoaded || type is null) return null;
        int i = Find(name, type);
        return i < 0 ? null : Make(i);
    }

    public T[] LoadAllAssets<T>() where T : Asset => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public Asset[] LoadAllAssets(Type? type = null)
    {
        type = NormalizeType(type);
        if (!IsLoaded || type is null) return [];
        var result = new List<Asset>();
        for (int i = 0; i < _entries.Length; i++)
        {
            if (type.IsAssignableFrom(AssetKinds.ClassOf(_entries[i].Kind)) && Make(i) is { } a) result.Add(a);
        }
        return result.ToArray();
    }

    internal static Type? NormalizeType(Type? type) =>
        type is null || type == typeof(object) || type == typeof(EngineObject) ? typeof(Asset)
        : typeof(Asset).IsAssignableFrom(type) ? type : null;

    private Asset? Make(int i)
    {
        if (_made[i].IsAlive()) return _made[i];
        var e = _entries[i];
        try
        {
            var asset = Decode(e, new ReadOnlyMemory<byte>(_file!, _dataStart + (int)e.Offset, (int)e.Length));
            asset.Bundle = this;
            return _made[i] = asset;
        }
        catch (Exception ex) when (ex is InvalidDataException or JsonException or ArgumentException or FormatException)
        {
            Log.Error($"Asset bundle \"{Name}\": cannot load \"{e.Path}\" as {e.Kind}: {ex.Message}");
            return null;
        }
    }

    private Asset Decode(BundleEntry e, ReadOnlyMemory<byte> data) => e.Kind switch
    {
        AssetKind.Text => new TextAsset(e.Path, data),
        AssetKind.Texture => new Texture(e.Path, data),
        AssetKind.Sprite => SpriteData.Parse(e.Path, data.Span, p => LoadAsset<Texture>(p)),
        AssetKind.Template => new Template(e.Path, data),
        AssetKind.Scene => new SceneAsset(e.Path, data),
        AssetKind.AudioClip => new AudioClip(e.Path, data),
        AssetKind.Font => new FontAsset(e.Path, data),
        AssetKind.Material => Material.Parse(e.Path, data.Span, p => LoadAsset<Texture>(p)),
        AssetKind.AnimatorController => new AnimatorControllerData(e.Path, data),
        AssetKind.Mesh => Mesh.Parse(e.Path, data.Span),
        _ => throw new InvalidDataException($"unknown asset kind {e.Kind}"),
    };

    /// <summary>Assets made from this bundle and still alive.</summary>
    internal int LiveAssetCount => _made.Count(a => a.IsAlive());

    // ---- unloading -----------------------------------------------------------------------------

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadLoadedAssets"/>, every asset made from it is
    /// destroyed too, except those an existing scene object still uses (see <see cref="AssetUse"/>):
    /// they stay valid, leave the bundle, and are destroyed by a later unload with assets or release
    /// of unused assets once nothing uses them. Without, every asset stays usable until nothing
    /// references it.
    /// </summary>
    public void Unload(bool unloadLoadedAssets)
    {
        if (!IsLoaded) return;
        var made = Detach();
        if (unloadLoadedAssets) ReleaseUnused(made);
    }

    /// <summary>
    /// Unloads several bundles as <see cref="Unload(bool)"/> does, looking once at what the scene
    /// objects use for all of them.
    /// </summary>
    public static void Unload(IEnumerable<AssetBundle> bundles, bool unloadLoadedAssets)
    {
        var made = new List<Asset>();
        foreach (var b in bundles.ToArray())
        {
            if (b.IsLoaded) made.AddRange(b.Detach());
        }
        if (unloadLoadedAssets) ReleaseUnused(made);
    }

    /// <summary>Leaves the loaded list and lets go of the file and of the assets made from it, which are returned.</summary>
    private List<Asset> Detach()
    {
        lock (s_registryLock) s_loaded.Remove(this);
        var made = _made.Where(a => a.IsAlive()).Cast<Asset>().ToList();
        Array.Clear(_made);
        _file = null;
        foreach (var a in made) a.Bundle = null;
        DestroyNow(this);
        return made;
    }

    /// <summary>Assets of unloaded bundles kept because a scene object used them when their bundle went.</summary>
    private static readonly List<Asset> s_keptInUse = new();

    internal static int KeptInUseCount => s_keptInUse.Count(a => a.IsAlive());

    /// <summary>
    /// Destroys the given assets and the kept ones that no existing scene object uses; keeps the
    /// rest for a later check.
    /// </summary>
    internal static void ReleaseUnused(IReadOnlyCollection<Asset> released)
    {
        s_keptInUse.RemoveAll(a => !a.IsAlive());
        var candidates = new HashSet<Asset>(released, ReferenceEqualityComparer.Instance);
        candidates.UnionWith(s_keptInUse);
        if (candidates.Count == 0) return;
        var used = AssetUse.FindUsed(candidates);
        s_keptInUse.Clear();
        foreach (var a in candidates)
        {
            if (used.Contains(a)) s_keptInUse.Add(a);
        }
        foreach (var a in candidates)
        {
            if (!used.Contains(a)) DestroyNow(a);
        }
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAll(bool unloadLoadedAssets) => Unload(GetAllLoaded(), unloadLoadedAssets);

    internal static void UnloadAllForTests()
    {
        UnloadAll(true);
        foreach (var kept in s_keptInUse.ToArray()) DestroyNow(kept);
        s_keptInUse.Clear();
        AssetOperations.ResetForTests();
        UnusedAssetsReleased = null;
    }
}

/// <summary>The stored form of a sprite: {"texture": path, "rect": [x, y, w, h], "pivot": [x, y], "border": [l, b, r, t], "pixelsPerUnit": n}.</summary>
internal static class SpriteData
{
    public static Sprite Parse(string path, ReadOnlySpan<byte> json, Func<string, Texture?> resolveTexture)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var r = doc.RootElement;
        var texPath = r.GetProperty("texture").GetString() ?? throw new InvalidDataException("sprite without texture");
        var texture = resolveTexture(texPath) ?? throw new InvalidDataException($"sprite \"{path}\": texture \"{texPath}\" is not in the bundle");
        Rect? rect = r.TryGetProperty("rect", out var rr) ? Floats(rr, 4) is var f ? new Rect(f[0], f[1], f[2], f[3]) : null : null;
        Vector2? pivot = r.TryGetProperty("pivot", out var pv) ? Floats(pv, 2) is var g ? new Vector2(g[0], g[1]) : null : null;
        var border = r.TryGetProperty("border", out var bv) ? Floats(bv, 4) is var b ? new Vector4(b[0], b[1], b[2], b[3]) : default : default;
        float ppu = r.TryGetProperty("pixelsPerUnit", out var pp) ? pp.GetSingle() : 100f;
        return new Sprite(path, texture, rect, pivot, border, ppu);
    }

    public static byte[] Write(string texturePath, Rect? rect, Vector2? pivot, Vector4 border, float pixelsPerUnit)
    {
        var o = new Dictionary<string, object> { ["texture"] = texturePath };
        if (rect is { } r) o["rect"] = new[] { r.X, r.Y, r.Width, r.Height };
        if (pivot is { } p) o["pivot"] = new[] { p.X, p.Y };
        if (border != default) o["border"] = new[] { border.X, border.Y, border.Z, border.W };
        if (pixelsPerUnit != 100f) o["pixelsPerUnit"] = pixelsPerUnit;
        return JsonSerializer.SerializeToUtf8Bytes(o);
    }

    private static float[] Floats(JsonElement e, int n)
    {
        var f = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return f.Length == n ? f : throw new InvalidDataException($"expected {n} numbers, found {f.Length}");
    }
}
