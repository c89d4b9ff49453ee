using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests;

/// <summary>Small valid files of each asset kind, made in memory.</summary>
internal static class AssetsFixtures
{
    /// <summary>A PNG of <paramref name="w"/>x<paramref name="h"/> filled with one colour.</summary>
    public static byte[] Png(int w, int h, Color32 fill)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (fill.R, fill.G, fill.B, fill.A);
        return PngEncoder.Encode(w, h, px);
    }

    /// <summary>A mono 16-bit WAV of <paramref name="samples"/> silent samples.</summary>
    public static byte[] Wav(int rate, int samples)
    {
        var b = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples * 2);
        return b;
    }

    /// <summary>Enough of a TrueType file to be recognised (not drawable).</summary>
    public static byte[] FontStub() => [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A temporary folder removed on dispose.</summary>
    public sealed class TempDir : IDisposable
    {
        public TempDir() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vm-test-" + Guid.NewGuid().ToString("N")));

        public string Path { get; }

        public string File(string name) => System.IO.Path.Combine(Path, name);

        public void Dispose()
        {
            try { Directory.Delete(Path, true); } catch (IOException) { }
        }
    }
}
