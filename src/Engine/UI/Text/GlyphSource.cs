using System.Numerics;

namespace Engine.UI;

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

/// <summary>
/// One glyph of a font at a size and style: advance, extents around the pen position on the
/// baseline (Y up) and the atlas coordinates of its four corners (0-1, origin bottom-left).
/// </summary>
public struct GlyphInfo
{
    public int Codepoint;
    public float Advance, MinX, MaxX, MinY, MaxY;
    public Vector2 UvTopLeft, UvTopRight, UvBottomRight, UvBottomLeft;

    /// <summary>Horizontal shift of the top edge per unit of height (synthetic italic).</summary>
    public float Shear;
}

/// <summary>Vertical metrics of a font at a size: ascent above and descent below the baseline (descent negative), line height.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineHeight);

/// <summary>
/// Glyph metrics and atlas coordinates for the text generator. Characters are requested first
/// (which may add them to the atlas and rebuild its texture, raising
/// <see cref="FontTextures.Rebuilt"/>), then read. A font of null is the device's default font.
/// Styles the font has no face for are made up: bold widens each glyph, italic shears it.
/// </summary>
public interface IGlyphSource
{
    void RequestCharacters(FontAsset? font, ReadOnlySpan<char> text, int size, FontStyle style);

    bool TryGetGlyph(FontAsset? font, int codepoint, int size, FontStyle style, out GlyphInfo glyph);

    FontMetrics GetMetrics(FontAsset? font, int size);

    /// <summary>The texture holding the font's glyphs (null: drawn white, as headless).</summary>
    Texture? GetAtlas(FontAsset? font);
}

/// <summary>The process-wide notice that a font's atlas was rebuilt: every glyph's atlas coordinates moved.</summary>
public static class FontTextures
{
    public static event Action<FontAsset?>? Rebuilt;

    /// <summary>Raised by a glyph source after it baked new glyphs into a font's atlas.</summary>
    public static void RaiseRebuilt(FontAsset? font)
    {
        if (Rebuilt is { } h) Contained.Call(() => h(font));
    }

    internal static void ResetForTests() => Rebuilt = null;
}

/// <summary>
/// Deterministic glyphs without a device, matching <see cref="EstimatedTextMeasurer"/>: every
/// CJK character a square of the size, everything else 0.6 of it; ascent 0.8 and descent 0.2 of
/// the size; synthetic bold adds a twentieth of the size. Atlas cells follow the codepoint in a
/// 16 × 16 grid. Every requested character is "baked" at once; new ones raise the rebuilt notice.
/// </summary>
public sealed class EstimatedGlyphSource : IGlyphSource
{
    public static readonly EstimatedGlyphSource Instance = new();

    private readonly HashSet<(FontAsset?, int)> _baked = new();

    /// <summary>Raise the rebuilt notice when a request brings new characters (off by default).</summary>
    public bool NotifyRebuilds { get; set; }

    public void RequestCharacters(FontAsset? font, ReadOnlySpan<char> text, int size, FontStyle style)
    {
        if (!NotifyRebuilds) return;
        bool added = false;
        foreach (var c in text) added |= _baked.Add((font, c));
        if (added) FontTextures.RaiseRebuilt(font);
    }

    public bool TryGetGlyph(FontAsset? font, int codepoint, int size, FontStyle style, out GlyphInfo glyph)
    {
        float w = TextScripts.IsWide(codepoint) ? size : size * 0.6f;
        if ((style & FontStyle.Bold) != 0) w += size / 20f;
        int cell = codepoint & 0xFF;
        float u = (cell % 16) / 16f, v = (cell / 16) / 16f, d = 1f / 16f;
        glyph = new GlyphInfo
        {
            Codepoint = codepoint,
            Advance = w,
            MinX = 0,
            MaxX = w,
            MinY = -0.2f * size,
            MaxY = 0.8f * size,
            UvTopLeft = new Vector2(u, v + d),
            UvTopRight = new Vector2(u + d, v + d),
            UvBottomRight = new Vector2(u + d, v),
            UvBottomLeft = new Vector2(u, v),
            Shear = (style & FontStyle.Italic) != 0 ? 0.2f : 0f,
        };
        return true;
    }

    public FontMetrics GetMetrics(FontAsset? font, int size) => new(0.8f * size, -0.2f * size, 1.2f * size);

    public Texture? GetAtlas(FontAsset? font) => null;
}
