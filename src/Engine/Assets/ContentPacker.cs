using System.Text.Json;

namespace Engine;

/// <summary>
/// Turns a content folder into the app package folder:
/// <list type="bullet">
/// <item>each folder <c>bundles/NAME/</c> becomes the bundle <c>NAME.u3d</c>, its files stored under
/// "assets/res/NAME/" + their relative path, typed by their names; every image also gets a sprite
/// of the same path (whole image, centred pivot) unless a sidecar "IMAGE.sprite.json" gives its
/// region, pivot, borders and pixels per unit;</item>
/// <item>each folder <c>modules/MODULE/NAME/</c> becomes the bundle <c>MODULE/NAME.u3d</c> in the
/// module's own package folder, built as above (a game module's bundles sit beside its list);</item>
/// <item>everything under <c>files/</c> is copied as it is (lists, plain text files);</item>
/// <item><see cref="ModuleListFile"/> names, one a line in name order, every module whose bundle
/// list <c>files/MODULE/MODULE</c> + <see cref="ModuleListEnding"/> the package holds;</item>
/// <item>the build stamp <see cref="BuildStampFile"/> is a hash of everything above, so it changes
/// exactly when the package does (the app copies the package again when its stamp differs).</item>
/// </list>
/// Every template and scene is checked before anything is written (<see cref="TemplateChecker"/>):
/// its component types exist and every asset it references is in the package. Unchanged outputs
/// are not rewritten, and files in the package that the content no longer produces are removed,
/// so the package always mirrors the content.
/// </summary>
public static class ContentPacker
{
    public const string BundleExtension = ".u3d";

    /// <summary>The package file that holds the build stamp.</summary>
    public const string BuildStampFile = "ResBuildTime.txt";

    /// <summary>The package file that names the packed game modules.</summary>
    public const string ModuleListFile = "InPackGameName.txt";

    /// <summary>What follows a module's name in the name of its bundle list.</summary>
    public const string ModuleListEnding = "AssetsList.ini";

    public sealed record Result(int Written, int Unchanged, int Removed);

    /// <summary>A bundle built from a content folder, with the template and scene files it holds.</summary>
    private sealed record Packed(string Name, AssetBundle Index, List<(string File, AssetKind Kind, byte[] Json)> Trees);

    /// <summary>
    /// Packs <paramref name="contentDir"/> into <paramref name="packageDir"/>. Templates may name the
    /// component types of the loaded assemblies and of <paramref name="hostAssemblies"/> with the
    /// assemblies they reference. Throws <see cref="ContentFaultsException"/> (every faulty
    /// template) or <see cref="InvalidDataException"/> (a file that cannot be packed) naming the file.
    /// </summary>
    public static Result Pack(string contentDir, string packageDir, IEnumerable<System.Reflection.Assembly>? hostAssemblies = null)
    {
        if (!Directory.Exists(contentDir)) throw new DirectoryNotFoundException($"content folder \"{contentDir}\" does not exist");
        if (hostAssemblies is not null) LoadWithReferences(hostAssemblies);
        var outputs = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var packed = new List<Packed>();

        var bundlesDir = Path.Combine(contentDir, "bundles");
        if (Directory.Exists(bundlesDir))
        {
            foreach (var dir in Directory.GetDirectories(bundlesDir).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(dir).ToLowerInvariant();
                outputs[name + BundleExtension] = BuildBundle(name, dir, packed);
            }
        }
        var modulesDir = Path.Combine(contentDir, "modules");
        if (Directory.Exists(modulesDir))
        {
            foreach (var module in Directory.GetDirectories(modulesDir).Order(StringComparer.Ordinal))
                foreach (var dir in Directory.GetDirectories(module).Order(StringComparer.Ordinal))
                {
                    var name = Path.GetFileName(dir).ToLowerInvariant();
                    outputs[Path.GetFileName(module) + "/" + name + BundleExtension] = BuildBundle(name, dir, packed);
                }
        }
        var filesDir = Path.Combine(contentDir, "files");
        var modules = new List<string>();
        if (Directory.Exists(filesDir))
        {
            foreach (var file in Directory.GetFiles(filesDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(filesDir, file).Replace('\\', '/');
                if (outputs.ContainsKey(rel)) throw new InvalidDataException($"\"files/{rel}\" clashes with a bundle of the same name");
                outputs[rel] = File.ReadAllBytes(file);
            }
            foreach (var dir in Directory.GetDirectories(filesDir).Order(StringComparer.Ordinal))
            {
                var module = Path.GetFileName(dir);
                if (File.Exists(Path.Combine(dir, module + ModuleListEnding))) modules.Add(module);
            }
        }
        CheckTrees(packed);

        foreach (var reserved in new[] { ModuleListFile, BuildStampFile })
        {
            if (outputs.ContainsKey(reserved)) throw new InvalidDataException($"\"files/{reserved}\" clashes with the {(reserved == BuildStampFile ? "build stamp" : "module list")} the packer writes");
        }
        outputs[ModuleListFile] = System.Text.Encoding.UTF8.GetBytes(string.Concat(modules.Select(m => m + "\n")));
        outputs[BuildStampFile] = System.Text.Encoding.UTF8.GetBytes(BuildStamp(outputs));

        Directory.CreateDirectory(packageDir);
        int written = 0, unchanged = 0, removed = 0;
        foreach (var (rel, bytes) in outputs)
        {
            var target = Path.Combine(packageDir, rel);
            if (File.Exists(target) && new FileInfo(target).Length == bytes.Length && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
            {
                unchanged++;
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var tmp = target + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, target, overwrite: true);
            written++;
        }
        foreach (var file in Directory.GetFiles(packageDir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(packageDir, file).Replace('\\', '/');
            if (outputs.ContainsKey(rel)) continue;
            File.Delete(file);
            removed++;
        }
        foreach (var dir in Directory.GetDirectories(packageDir, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
        {
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
        }
        return new Result(written, unchanged, removed);
    }

    /// <summary>Loads the given assemblies and every assembly they reference, so their component types can be found by name.</summary>
    private static void LoadWithReferences(IEnumerable<System.Reflection.Assembly> roots)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<System.Reflection.Assembly>(roots);
        while (queue.TryDequeue(out var asm))
        {
            if (!seen.Add(asm.FullName ?? asm.GetName().Name!)) continue;
            var dir = Path.GetDirectoryName(asm.Location);
            foreach (var reference in asm.GetReferencedAssemblies())
            {
                var loaded = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == reference.Name);
                if (loaded is not null)
                {
                    queue.Enqueue(loaded);
                    continue;
                }
                // A reference lies beside the assembly that names it, or where the runtime looks.
                var beside = string.IsNullOrEmpty(dir) ? null : Path.Combine(dir, reference.Name + ".dll");
                try
                {
                    queue.Enqueue(beside is not null && File.Exists(beside) ? System.Reflection.Assembly.LoadFrom(beside) : System.Reflection.Assembly.Load(reference));
                }
                catch (Exception ex) when (ex is IOException or BadImageFormatException)
                {
                    // An assembly that is not there holds no component a template can name.
                }
            }
        }
        ComponentTypes.ClearCache();
    }

    /// <summary>Checks every template and scene against the component types and the assets of all packed bundles.</summary>
    private static void CheckTrees(List<Packed> packed)
    {
        var byName = packed.ToLookup(p => p.Name, StringComparer.OrdinalIgnoreCase);
        var faults = new List<string>();
        foreach (var bundle in packed)
        {
            AssetKind? Find(string name, string? other, Type type) => other is null
                ? bundle.Index.KindOf(name, type) ?? BuiltinResources.Load(name, type)?.Kind
                : byName[other].Select(b => b.Index.KindOf(name, type)).FirstOrDefault(k => k is not null);
            foreach (var (file, kind, json) in bundle.Trees)
                faults.AddRange(TemplateChecker.Check(json, kind, "content " + file, bundle.Name, ComponentTypes.Find, Find));
        }
        if (faults.Count > 0) throw new ContentFaultsException(faults);
    }

    /// <summary>A hash of every output's path and bytes, in path order, as 16 lower-case hex digits.</summary>
    public static string BuildStamp(IReadOnlyDictionary<string, byte[]> outputs)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var rel in outputs.Keys.Order(StringComparer.Ordinal))
        {
            var bytes = outputs[rel];
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(rel + "\0"));
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, bytes.LongLength);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset(), 0, 8);
    }

    private static byte[] BuildBundle(string name, string dir, List<Packed> packed)
    {
        var builder = new BundleBuilder(name);
        var prefix = "assets/res/" + name + "/";
        var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        var set = new HashSet<string>(files, StringComparer.Ordinal);
        var trees = new List<(string, AssetKind, byte[])>();
        foreach (var file in files)
        {
            var rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
            var kind = AssetKinds.FromFileName(file);
            try
            {
                if (kind == AssetKind.Sprite)
                {
                    // A sidecar: packed with its image below; one without an image is an error.
                    var image = file[..^".sprite.json".Length];
                    if (!set.Contains(image)) throw new InvalidDataException("sprite description without its image");
                    continue;
                }
                var bytes = File.ReadAllBytes(file);
                var path = builder.Add(kind, prefix + rel, bytes);
                if (kind == AssetKind.Texture) AddSprite(builder, path, file + ".sprite.json");
                if (kind is AssetKind.Template or AssetKind.Scene) trees.Add((Path.Combine(dir, rel), kind, bytes));
            }
            catch (Exception ex) when (ex is InvalidDataException or ArgumentException or JsonException)
            {
                throw new InvalidDataException($"content {Path.Combine(dir, rel)}: {ex.Message}", ex);
            }
        }
        var built = builder.Build();
        packed.Add(new Packed(name, AssetBundle.FromLayout(built, BundleFormat.Read(built, name)), trees));
        return built;
    }

    private static void AddSprite(BundleBuilder builder, string texturePath, string sidecar)
    {
        if (!File.Exists(sidecar))
        {
            builder.AddSprite(texturePath, texturePath);
            return;
        }
        var json = File.ReadAllBytes(sidecar);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{Path.GetFileName(sidecar)} is not valid JSON: {JsonFaults.Describe(ex, json)}", ex);
        }
        using var _ = doc;
        // The sidecar's "texture" is implied; store the description with it filled in.
        var o = new Dictionary<string, JsonElement>();
        foreach (var p in doc.RootElement.EnumerateObject()) o[p.Name] = p.Value.Clone();
        o["texture"] = JsonSerializer.SerializeToElement(texturePath);
        builder.Add(AssetKind.Sprite, texturePath, JsonSerializer.SerializeToUtf8Bytes(o));
    }
}

/// <summary>Content files that cannot be used as they are: one line per fault, each naming the file and the place in it.</summary>
public sealed class ContentFaultsException(IReadOnlyList<string> faults) : Exception(string.Join("\n", faults))
{
    public IReadOnlyList<string> Faults { get; } = faults;
}
