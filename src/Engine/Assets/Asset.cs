using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Base of everything loaded from a bundle or the built-in resources. Its name is the short name
/// of its path; <see cref="Path"/> is the full lower-case path inside the bundle.
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset(string path) : base(AssetKinds.ShortName(path)) => Path = path;

    public string Path { get; }

    public abstract AssetKind Kind { get; }

    /// <summary>The bundle it was loaded from; null for built-in and hand-made assets.</summary>
    public AssetBundle? Bundle { get; internal set; }

    /// <summary>Set by a device layer for whatever it made of this asset on the GPU or sound card.</summary>
    internal object? DeviceData { get; set; }

    /// <summary>Raised once when the asset is torn down, so devices can free what they made of it.</summary>
    internal static event Action<Asset>? TornDown;

    protected override void OnTearDown()
    {
        try
        {
            TornDown?.Invoke(this);
        }
        finally
        {
            DeviceData = null;
        }
    }
}

/// <summary>Raw bytes, read as UTF-8 text on demand.</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(string path, ReadOnlyMemory<byte> bytes) : base(path) => Bytes = bytes;

    public override AssetKind Kind => AssetKind.Text;

    public ReadOnlyMemory<byte> Bytes { get; }

    public string Text => _text ??= Encoding.UTF8.GetString(StripBom(Bytes.Span));

    private static ReadOnlySpan<byte> StripBom(ReadOnlySpan<byte> b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b[3..] : b;
}

public enum ImageEncoding
{
    Png,
    Jpeg,
    /// <summary>Raw 8-bit RGBA pixels, rows top to bottom.</summary>
    Rgba32,
}

/// <summary>Something a raw image can show: a <see cref="Texture"/> or a <see cref="RenderTexture"/> a camera draws into.</summary>
public interface ITextureSource
{
    int Width { get; }

    int Height { get; }
}

/// <summary>
/// An image: either encoded (PNG, JPEG), decoded by the device layer on first use, or raw RGBA
/// pixels (screen read-back, generated images).
/// </summary>
public sealed class Texture : Asset, ITextureSource
{
    public Texture(string path, ReadOnlyMemory<byte> encoded) : base(path)
    {
        var info = ImageInfo.Read(encoded.Span) ?? throw new InvalidDataException($"\"{path}\" is not a PNG or JPEG image");
        (Width, Height, Encoding) = (info.Width, info.Height, info.Encoding);
        Data = encoded;
    }

    private Texture(string path, int width, int height, byte[] rgba) : base(path)
    {
        (Width, Height, Encoding, Data) = (width, height, ImageEncoding.Rgba32, rgba);
        _pixels = rgba;
    }

    private readonly byte[]? _pixels;

    /// <summary>A texture over raw RGBA pixels (rows top to bottom); the array is kept, not copied.</summary>
    public static Texture FromPixels(int width, int height, byte[] rgba, string name = "texture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != checked(width * height * 4)) throw new ArgumentException("pixel array does not match the size", nameof(rgba));
        return new Texture(name, width, height, rgba);
    }

    public int Width { get; }

    public int Height { get; }

    public ImageEncoding Encoding { get; }

    /// <summary>The encoded file, or the RGBA pixels for <see cref="ImageEncoding.Rgba32"/>.</summary>
    public ReadOnlyMemory<byte> Data { get; }

    public override AssetKind Kind => AssetKind.Texture;

    /// <summary>Reads one pixel of a raw texture; (0, 0) is the top-left corner.</summary>
    public Color32 GetPixel(int x, int y)
    {
        if (Encoding != ImageEncoding.Rgba32) throw new InvalidOperationException("only raw textures can be read per pixel");
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        var s = Data.Span.Slice((y * Width + x) * 4, 4);
        return new Color32(s[0], s[1], s[2], s[3]);
    }

    /// <summary>Raw textures can be written: <see cref="SetPixel"/>, <see cref="Pixels"/>, then <see cref="Apply"/>.</summary>
    public bool IsWritable => _pixels is not null;

    /// <summary>
    /// Counts <see cref="Apply"/> calls. The device re-uploads a texture whose version moved since
    /// its last upload when it next draws it, so any number of applies in one frame cost one upload.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>
    /// A writable copy of a texture: same size and pixels, its own array. A PNG or JPEG texture is
    /// decoded; one that cannot be throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public static Texture WritableCopy(Texture source, string? name = null)
    {
        if (source.Encoding == ImageEncoding.Rgba32)
            return new Texture(name ?? source.Name, source.Width, source.Height, source.Data.ToArray());
        StbImageSharp.ImageResult image;
        try
        {
            image = StbImageSharp.ImageResult.FromMemory(source.Data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidOperationException($"texture \"{source.Path}\" could not be decoded: {ex.Message}", ex);
        }
        if (image.Width != source.Width || image.Height != source.Height)
            throw new InvalidOperationException($"texture \"{source.Path}\" decodes to {image.Width}x{image.Height}, not its {source.Width}x{source.Height}");
        return new Texture(name ?? source.Name, image.Width, image.Height, image.Data);
    }

    /// <summary>The RGBA bytes of a writable texture, rows top to bottom; call <see cref="Apply"/> after writing.</summary>
    public Span<byte> Pixels => _pixels ?? throw new InvalidOperationException($"texture \"{Path}\" is not writable");

    /// <summary>Writes one pixel of a writable texture; (0, 0) is the top-left corner. Shown after <see cref="Apply"/>.</summary>
    public void SetPixel(int x, int y, Color32 color)
    {
        var px = _pixels ?? throw new InvalidOperationException($"texture \"{Path}\" is not writable");
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        int i = (y * Width + x) * 4;
        (px[i], px[i + 1], px[i + 2], px[i + 3]) = (color.R, color.G, color.B, color.A);
    }

    /// <summary>Asks for the written pixels to be shown (uploaded once, when next drawn).</summary>
    public void Apply()
    {
        if (_pixels is null) throw new InvalidOperationException($"texture \"{Path}\" is not writable");
        Version++;
    }

    /// <summary>PNG bytes of the image: the file itself for PNG textures, an encoding of the pixels for raw ones.</summary>
    public byte[] EncodeToPng() => Encoding switch
    {
        ImageEncoding.Png => Data.ToArray(),
        ImageEncoding.Rgba32 => PngEncoder.Encode(Width, Height, Data.Span),
        _ => throw new NotSupportedException("JPEG textures cannot be re-encoded as PNG"),
    };
}

/// <summary>A region of a texture, with a pivot and nine-slice borders.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string path, Texture texture, Rect? region = null, Vector2? pivot = null, Vector4 border = default,
        float pixelsPerUnit = 100f) : base(path)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        if (Region.X < 0 || Region.Y < 0 || Region.XMax > texture.Width || Region.YMax > texture.Height || Region.Width <= 0 || Region.Height <= 0)
            throw new ArgumentException($"sprite \"{path}\": region {Region} lies outside its {texture.Width}x{texture.Height} texture");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > Region.Width || border.Y + border.W > Region.Height)
            throw new ArgumentException($"sprite \"{path}\": borders {border} do not fit its region");
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
    }

    public override AssetKind Kind => AssetKind.Sprite;

    public Texture Texture { get; }

    /// <summary>Pixel region in the texture; (0, 0) is the texture's top-left corner.</summary>
    public Rect Region { get; }

    /// <summary>Normalised pivot inside the region, (0, 0) bottom-left.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    public bool HasBorder => Border != Vector4.Zero;
}

public enum AudioFormat
{
    Wav,
    Ogg,
}

/// <summary>An encoded sound (WAV or OGG Vorbis), decoded by the audio device.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string path, ReadOnlyMemory<byte> data) : base(path)
    {
        Data = data;
        var info = AudioInfo.Read(data.Span) ?? throw new InvalidDataException($"\"{path}\" is not a WAV or OGG Vorbis sound");
        (Format, Channels, Frequency, Length) = (info.Format, info.Channels, info.Frequency, info.Seconds);
    }

    public override AssetKind Kind => AssetKind.AudioClip;

    public ReadOnlyMemory<byte> Data { get; }

    public AudioFormat Format { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }
}

/// <summary>A TrueType or OpenType font file (or collection).</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(string path, ReadOnlyMemory<byte> data) : base(path)
    {
        var s = data.Span;
        bool ok = s.Length >= 12 && (s[..4].SequenceEqual("\0\u0001\0\0"u8) || s[..4].SequenceEqual("OTTO"u8)
            || s[..4].SequenceEqual("true"u8) || s[..4].SequenceEqual("ttcf"u8));
        if (!ok) throw new InvalidDataException($"\"{path}\" is not a TrueType or OpenType font");
        Data = data;
    }

    /// <summary>A font read from a file on disk (system fonts).</summary>
    public static FontAsset FromFile(string file) => new(System.IO.Path.GetFileName(file).ToLowerInvariant(), File.ReadAllBytes(file));

    public override AssetKind Kind => AssetKind.Font;

    public ReadOnlyMemory<byte> Data { get; }
}

/// <summary>Raw state-machine data for an animator; interpreted by the animation layer.</summary>
public sealed class AnimatorControllerData : Asset
{
    public AnimatorControllerData(string path, ReadOnlyMemory<byte> json) : base(path)
    {
        Json = json;
        Text = System.Text.Encoding.UTF8.GetString(json.Span);
    }

    public override AssetKind Kind => AssetKind.AnimatorController;

    public ReadOnlyMemory<byte> Json { get; }

    public string Text { get; }
}
