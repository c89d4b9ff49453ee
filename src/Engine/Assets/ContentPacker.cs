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
/// <item>the build stamp <see cref="BuildStampFile"/> is a hash of everything above, so it changes
/// exactly when the package does (the app copies the package again when its stamp differs).</item>
/// </list>
/// Unchanged outputs are not rewritten, and files in the package that the content no longer
/// produces are removed, so the package always mirrors the content.
/// </summary>
public static class ContentPacker
{
    public const string BundleExtension = ".u3d";

    /// <summary>The package file that holds the build stamp.</summary>
    public const string BuildStampFile = "ResBuildTime.txt";

    public sealed record Result(int Written, int Unchanged, int Removed);

    public static Result Pack(string contentDir, string packageDir)
    {
        if (!Directory.Exists(contentDir)) throw new DirectoryNotFoundException($"content folder \"{contentDir}\" does not exist");
        Directory.CreateDirectory(packageDir);
        var outputs = new Dictionary<string, byte[]>(StringComparer.Ordinal);

        var bundlesDir = Path.Combine(contentDir, "bundles");
        if (Directory.Exists(bundlesDir))
        {
            foreach (var dir in Directory.GetDirectories(bundlesDir).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(dir).ToLowerInvariant();
                outputs[name + BundleExtension] = BuildBundle(name, dir);
            }
        }
        var modulesDir = Path.Combine(contentDir, "modules");
        if (Directory.Exists(modulesDir))
        {
            foreach (var module in Directory.GetDirectories(modulesDir).Order(StringComparer.Ordinal))
                foreach (var dir in Directory.GetDirectories(module).Order(StringComparer.Ordinal))
                {
                    var name = Path.GetFileName(dir).ToLowerInvariant();
                    outputs[Path.GetFileName(module) + "/" + name + BundleExtension] = BuildBundle(name, dir);
                }
        }
        var filesDir = Path.Combine(contentDir, "files");
        if (Directory.Exists(filesDir))
        {
            foreach (var file in Directory.GetFiles(filesDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(filesDir, file).Replace('\\', '/');
                if (outputs.ContainsKey(rel)) throw new InvalidDataException($"\"files/{rel}\" clashes with a bundle of the same name");
                outputs[rel] = File.ReadAllBytes(file);
            }
        }

        if (outputs.ContainsKey(BuildStampFile)) throw new InvalidDataException($"\"files/{BuildStampFile}\" clashes with the build stamp the packer writes");
        outputs[BuildStampFile] = System.Text.Encoding.UTF8.GetBytes(BuildStamp(outputs));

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

    private static byte[] BuildBundle(string name, string dir)
    {
        var builder = new BundleBuilder(name);
        var prefix = "assets/res/" + name + "/";
        var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        var set = new HashSet<string>(files, StringComparer.Ordinal);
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
                var path = builder.Add(kind, prefix + rel, File.ReadAllBytes(file));
                if (kind == AssetKind.Texture) AddSprite(builder, path, file + ".sprite.json");
            }
            catch (Exception ex) when (ex is InvalidDataException or ArgumentException or JsonException)
            {
                throw new InvalidDataException($"content {Path.Combine(dir, rel)}: {ex.Message}", ex);
            }
        }
        return builder.Build();
    }

    private static void AddSprite(BundleBuilder builder, string texturePath, string sidecar)
    {
        if (!File.Exists(sidecar))
        {
            builder.AddSprite(texturePath, texturePath);
            return;
        }
        var json = File.ReadAllBytes(sidecar);
        using var doc = JsonDocument.Parse(json);
        // The sidecar's "texture" is implied; store the description with it filled in.
        var o = new Dictionary<string, JsonElement>();
        foreach (var p in doc.RootElement.EnumerateObject()) o[p.Name] = p.Value.Clone();
        o["texture"] = JsonSerializer.SerializeToElement(texturePath);
        builder.Add(AssetKind.Sprite, texturePath, JsonSerializer.SerializeToUtf8Bytes(o));
    }
}
