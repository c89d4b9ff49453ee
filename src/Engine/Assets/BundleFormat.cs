using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>A bundle file that cannot be read: wrong magic, truncated, corrupt or inconsistent.</summary>
public sealed class BundleFormatException(string message) : IOException(message);

/// <summary>One asset's place in a bundle's data area.</summary>
internal readonly record struct BundleEntry(AssetKind Kind, string Path, long Offset, long Length);

/// <summary>
/// The bundle file layout (all integers little-endian):
/// <code>
/// header (56 bytes):
///   0  magic "VMBUNDLE"
///   8  u16 format version (1)     10 u16 flags (0)
///   12 u32 entry count            16 u32 index length
///   20 u32 reserved (0)           24 u64 data length
///   32 u64 XxHash3 of the index   40 u64 XxHash3 of the data
///   48 u64 XxHash3 of bytes 0..47
/// index: u16 name length, bundle name (UTF-8), then per entry:
///   u8 kind, u16 path length, path (UTF-8, lower case, '/' separators), u64 offset, u64 length
/// data: the assets' bytes, each at its offset from the start of the data area.
/// </code>
/// Everything is checked before a bundle object exists: a file that fails any check loads nothing.
/// </summary>
internal static class BundleFormat
{
    public const int HeaderSize = 56;
    public const ushort Version = 1;
    public static ReadOnlySpan<byte> Magic => "VMBUNDLE"u8;

    public sealed record Layout(string Name, BundleEntry[] Entries, int DataStart);

    /// <summary>The XxHash3 of a file's bytes from <paramref name="Start"/> to its end, taken while the file was read.</summary>
    public readonly record struct TailHash(long Start, ulong Hash);

    public static byte[] Write(string name, IReadOnlyList<(AssetKind Kind, string Path, ReadOnlyMemory<byte> Data)> assets)
    {
        var index = new MemoryStream();
        var w = new BinaryWriter(index, Encoding.UTF8);
        WriteText(w, name);
        long offset = 0;
        foreach (var (kind, path, data) in assets)
        {
            w.Write((byte)kind);
            WriteText(w, path);
            w.Write(offset);
            w.Write((long)data.Length);
            offset += data.Length;
        }
        w.Flush();
        var indexBytes = index.ToArray();
        long total = HeaderSize + indexBytes.LongLength + offset;
        if (total > Array.MaxLength) throw new InvalidOperationException($"bundle \"{name}\" would be {total} bytes, more than one file can hold in memory");
        var file = new byte[total];
        var dataArea = file.AsSpan(HeaderSize + indexBytes.Length);
        long at = 0;
        foreach (var (_, _, data) in assets)
        {
            data.Span.CopyTo(dataArea[(int)at..]);
            at += data.Length;
        }
        indexBytes.CopyTo(file.AsSpan(HeaderSize));
        var h = file.AsSpan(0, HeaderSize);
        Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h[8..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(h[10..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(h[12..], (uint)assets.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], (uint)indexBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(h[20..], 0);
        BinaryPrimitives.WriteInt64LittleEndian(h[24..], offset);
        BinaryPrimitives.WriteUInt64LittleEndian(h[32..], XxHash3.HashToUInt64(indexBytes));
        BinaryPrimitives.WriteUInt64LittleEndian(h[40..], XxHash3.HashToUInt64(dataArea));
        BinaryPrimitives.WriteUInt64LittleEndian(h[48..], XxHash3.HashToUInt64(h[..48]));
        return file;
    }

    private static void WriteText(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        if (b.Length > ushort.MaxValue) throw new ArgumentException($"name too long: {s[..40]}...");
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    /// <summary>
    /// Checks the whole file and returns its layout, or throws <see cref="BundleFormatException"/>.
    /// A hash of the file's tail taken while it was read stands for the data area's hash when it
    /// starts where the checked header puts the data.
    /// </summary>
    public static Layout Read(ReadOnlySpan<byte> file, string source, TailHash? tail = null)
    {
        if (file.Length < HeaderSize || !file[..8].SequenceEqual(Magic))
        {
            if (file.Length >= 8 && file[..8].SequenceEqual(Magic))
                throw Fail(source, $"truncated: {file.Length} bytes, shorter than the {HeaderSize}-byte header");
            throw Fail(source, "not a bundle file (bad magic)");
        }
        var h = file[..HeaderSize];
        if (BinaryPrimitives.ReadUInt64LittleEndian(h[48..]) != XxHash3.HashToUInt64(h[..48]))
            throw Fail(source, "corrupt header (checksum mismatch)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
        if (version != Version) throw Fail(source, $"format version {version} is not supported (this build reads {Version})");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(h[12..]);
        uint indexLength = BinaryPrimitives.ReadUInt32LittleEndian(h[16..]);
        long dataLength = BinaryPrimitives.ReadInt64LittleEndian(h[24..]);
        if (dataLength < 0) throw Fail(source, "corrupt header (negative data length)");
        long expected = HeaderSize + (long)indexLength + dataLength;
        if (file.Length < expected) throw Fail(source, $"truncated: {file.Length} bytes of {expected}");
        if (file.Length > expected) throw Fail(source, $"{file.Length - expected} unexpected bytes after the end of the bundle");
        var index = file.Slice(HeaderSize, (int)indexLength);
        if (BinaryPrimitives.ReadUInt64LittleEndian(h[32..]) != XxHash3.HashToUInt64(index))
            throw Fail(source, "corrupt index (checksum mismatch)");
        var data = file[(HeaderSize + (int)indexLength)..];
        ulong dataHash = tail is { } t && t.Start == HeaderSize + (long)indexLength ? t.Hash : XxHash3.HashToUInt64(data);
        if (BinaryPrimitives.ReadUInt64LittleEndian(h[40..]) != dataHash)
            throw Fail(source, "corrupt data (checksum mismatch)");

        int p = 0;
        string name = ReadText(index, ref p, source);
        // An entry takes at least 20 bytes, which bounds the count before anything is allocated.
        if (count > (index.Length - p) / 20) throw Fail(source, $"index too short for {count} entries");
        var entries = new BundleEntry[count];
        var seen = new HashSet<(AssetKind, string)>();
        for (int i = 0; i < count; i++)
        {
            if (p + 1 > index.Length) throw Fail(source, "index ends inside an entry");
            var kind = (AssetKind)index[p++];
            var path = ReadText(index, ref p, source);
            if (p + 16 > index.Length) throw Fail(source, "index ends inside an entry");
            long off = BinaryPrimitives.ReadInt64LittleEndian(index[p..]);
            long len = BinaryPrimitives.ReadInt64LittleEndian(index[(p + 8)..]);
            p += 16;
            if (!AssetKinds.IsDefined(kind)) throw Fail(source, $"entry \"{path}\" has unknown asset kind {(byte)kind}");
            if (!AssetKinds.IsValidPath(path)) throw Fail(source, $"entry has an invalid path \"{path}\"");
            if (off < 0 || len < 0 || off > dataLength - len) throw Fail(source, $"entry \"{path}\" lies outside the data area");
            if (!seen.Add((kind, path))) throw Fail(source, $"entry \"{path}\" ({kind}) appears twice");
            entries[i] = new BundleEntry(kind, path, off, len);
        }
        if (p != index.Length) throw Fail(source, "index has trailing bytes");
        return new Layout(name, entries, HeaderSize + (int)indexLength);
    }

    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    private static string ReadText(ReadOnlySpan<byte> index, ref int p, string source)
    {
        if (p + 2 > index.Length) throw Fail(source, "index ends inside a name");
        int n = BinaryPrimitives.ReadUInt16LittleEndian(index[p..]);
        p += 2;
        if (p + n > index.Length) throw Fail(source, "index ends inside a name");
        try
        {
            var s = s_strictUtf8.GetString(index.Slice(p, n));
            p += n;
            return s;
        }
        catch (DecoderFallbackException)
        {
            throw Fail(source, "index holds a name that is not UTF-8");
        }
    }

    private static BundleFormatException Fail(string source, string what) => new($"bundle {source}: {what}");

    /// <summary>
    /// Reads a bundle file from <paramref name="offset"/> to its end and checks it. The data area
    /// is hashed chunk by chunk as it arrives, while the chunk is still in the cache, instead of in
    /// a second pass over the whole file.
    /// </summary>
    public static (byte[] File, Layout Layout) ReadFile(string path, long offset, Action<float>? progress = null)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (offset < 0 || offset > fs.Length) throw new BundleFormatException($"bundle {path}: offset {offset} lies outside the {fs.Length}-byte file");
        long n = fs.Length - offset;
        if (n > Array.MaxLength) throw new BundleFormatException($"bundle {path}: too large");
        // every byte is read into it (or it is dropped), so it need not be cleared first
        var buffer = GC.AllocateUninitializedArray<byte>((int)n);
        if (offset != 0) fs.Position = offset;
        const int chunk = 256 * 1024;
        var hasher = new XxHash3();
        long dataStart = -1; // where the header (not yet checked) puts the data; checked by Read
        long hashedTo = 0;
        for (int done = 0; done < buffer.Length;)
        {
            int read = fs.Read(buffer, done, Math.Min(chunk, buffer.Length - done));
            if (read == 0) throw new BundleFormatException($"bundle {path}: the file shrank while it was read");
            done += read;
            if (dataStart < 0 && done >= HeaderSize)
            {
                dataStart = HeaderSize + (long)BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(16));
                hashedTo = dataStart;
            }
            if (dataStart >= 0 && done > hashedTo)
            {
                hasher.Append(buffer.AsSpan((int)hashedTo, done - (int)hashedTo));
                hashedTo = done;
            }
            progress?.Invoke((float)done / buffer.Length);
        }
        TailHash? tail = dataStart >= 0 && dataStart <= n ? new TailHash(dataStart, hasher.GetCurrentHashAsUInt64()) : null;
        return (buffer, Read(buffer, path, tail));
    }
}
