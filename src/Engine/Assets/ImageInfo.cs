/*
 * Reads pixel sizes from PNG and JPEG headers, and writes RGBA pixels out as a PNG.
 * `ImageInfo.Read` picks the format from the leading bytes and passes JPEG data to `ReadJpeg`,
 * which walks the segments until it meets a frame header. `PngEncoder.Encode` assembles its output
 * from chunks, each framed by `WriteChunk`.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>Size and encoding of a PNG or JPEG image, read from its header without decoding it.</summary>
public readonly record struct ImageInfo(int Width, int Height, ImageEncoding Encoding)
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static ImageInfo? Read(ReadOnlySpan<byte> data)
    {
        // The 24 bytes cover the signature (8), chunk length (4), "IHDR" (4), width (4) and height
        // (4), so both reads below stay in bounds.
        if (data.Length >= 24 && data[..8].SequenceEqual(PngSignature) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            int w = BinaryPrimitives.ReadInt32BigEndian(data[16..]), h = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
            // A stored size above `int.MaxValue` reads as negative, so it gives null just as zero
            // does.
            return w > 0 && h > 0 ? new ImageInfo(w, h, ImageEncoding.Png) : null;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8) return ReadJpeg(data);
        return null;
    }

    private static ImageInfo? ReadJpeg(ReadOnlySpan<byte> d)
    {
        int i = 2;
        while (i + 4 <= d.Length)
        {
            if (d[i] != 0xFF) return null;
            byte marker = d[i + 1];
            // 0xFF may be repeated as padding before a marker, so step one byte and look again.
            if (marker == 0xFF) { i++; continue; }
            // These markers stand alone with no length field; reading one would misplace the next
            // step.
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
            int len = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 2)..]);
            // The length counts its own two bytes but not the marker's: at i = 2 with length 16,
            // the next marker is at 2 + 2 + 16 = 20.
            if (len < 2) return null;
            // Start-of-frame markers (baseline, progressive, ...) hold the size; C4, C8 and CC are not frames.
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                // Marker (2), length (2), precision (1), height (2), width (2): nine bytes, height
                // before width.
                if (i + 9 > d.Length) return null;
                int h = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 5)..]), w = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 7)..]);
                return w > 0 && h > 0 ? new ImageInfo(w, h, ImageEncoding.Jpeg) : null;
            }
            i += 2 + len;
        }
        return null;
    }
}

/// <summary>Encodes RGBA pixels as an 8-bit RGBA PNG.</summary>
public static class PngEncoder
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != checked(width * height * 4)) throw new ArgumentException("pixel data does not match the size");
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // colour type RGBA
        ihdr[10] = ihdr[11] = ihdr[12] = 0;
        WriteChunk(ms, "IHDR"u8, ihdr);
        using (var raw = new MemoryStream())
        {
            // Disposing the compressor writes its last data, so this block must end before `raw`
            // is measured; `leaveOpen` keeps `raw` usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0); // filter: none
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            // The buffer can be larger than what was written, hence the cut to `Length`.
            WriteChunk(ms, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }
        WriteChunk(ms, "IEND"u8, []);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b4, data.Length);
        s.Write(b4);
        s.Write(type);
        s.Write(data);
        // The checksum covers type and data but not the length.
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(b4, crc.GetCurrentHashAsUInt32());
        s.Write(b4);
    }
}
