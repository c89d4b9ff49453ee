using System.Globalization;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Web;

/// <summary>A 128-bit content hash, written as 32 hex digits.</summary>
public readonly record struct Hash128(ulong High, ulong Low)
{
    public static Hash128 Parse(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        string h = hex.Trim().PadLeft(32, '0');
        if (h.Length != 32) throw new FormatException("a 128-bit hash has 32 hex digits");
        return new Hash128(ulong.Parse(h[..16], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            ulong.Parse(h[16..], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
    }

    public bool IsValid => High != 0 || Low != 0;

    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
}

/// <summary>A bundle's cache identity: its name and content hash.</summary>
public readonly record struct CachedBundle(string Name, Hash128 Hash);

/// <summary>A bundle being loaded from the cache or downloaded into it.</summary>
public sealed class BundleDownload : AsyncOperation
{
    internal BundleDownload(string url) => Url = url;

    public string Url { get; }

    public AssetBundle? Bundle { get; private set; }

    /// <summary>Why no bundle came; null on success and while running.</summary>
    public string? Error { get; private set; }

    internal void End(AssetBundle? bundle, string? error)
    {
        (Bundle, Error) = (bundle, error ?? (bundle is null ? "the file is not a bundle" : null));
        Finish();
    }
}

/// <summary>
/// Bundles kept by version or content hash under the persistent data folder ("BundleCache"): a
/// cached copy is loaded from disk; otherwise the URL is downloaded, checked against a CRC-32 when
/// one is given (0 skips the check), stored, then loaded.
/// </summary>
public static class BundleCache
{
    public static string Folder => Application.PersistentDataPath + "/BundleCache";

    public static BundleDownload LoadFromCacheOrDownload(string url, int version, uint crc = 0) =>
        Load(url, null, "v" + version.ToString(CultureInfo.InvariantCulture), crc);

    public static BundleDownload LoadFromCacheOrDownload(string url, Hash128 hash, uint crc = 0) => Load(url, null, hash.ToString(), crc);

    public static BundleDownload LoadFromCacheOrDownload(string url, CachedBundle bundle, uint crc = 0) => Load(url, bundle.Name, bundle.Hash.ToString(), crc);

    private static BundleDownload Load(string url, string? name, string version, uint crc)
    {
        var request = new WebRequest(url); // checks the URL before anything is cached
        var op = new BundleDownload(url);
        string file = CachePath(request, name, version);
        if (File.Exists(file))
        {
            request.Dispose();
            op.End(AssetBundle.LoadFromFile(file), null);
            return op;
        }
        var body = new BufferDownloadHandler();
        request.DownloadHandler = body;
        request.Send().Completed += _ =>
        {
            try
            {
                if (request.Result != WebRequestResult.Success) { op.End(null, request.Error); return; }
                byte[] data = body.Data;
                if (crc != 0 && Crc32.HashToUInt32(data) != crc) { op.End(null, "CRC mismatch"); return; }
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                string temp = file + ".part";
                File.WriteAllBytes(temp, data);
                File.Move(temp, file, overwrite: true);
                op.End(AssetBundle.LoadFromFile(file), null);
            }
            catch (Exception e)
            {
                op.End(null, e.Message);
            }
            finally
            {
                request.Dispose();
            }
        };
        return op;
    }

    private static string CachePath(WebRequest request, string? name, string version)
    {
        var uri = new Uri(request.Url);
        string key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(uri.GetLeftPart(UriPartial.Path))))[..16].ToLowerInvariant();
        string file = name ?? Path.GetFileName(uri.AbsolutePath);
        if (string.IsNullOrEmpty(file) || file.Contains("..") || file.AsSpan().IndexOfAny('/', '\\') >= 0) file = "bundle";
        return $"{Folder}/{key}/{version}/{file}";
    }
}
