using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What the UI needs from a drawing device. Coordinates are screen pixels with the origin at the
/// lower-left corner, Y up (as the engine's input); the device flips them as its API needs.
/// </summary>
public interface IUiDrawDevice : ITextMeasurer
{
    /// <summary>Called once per frame before the first draw call.</summary>
    void BeginUi() { }

    /// <summary>
    /// Draws <paramref name="source"/> (texture pixels, origin top-left) of <paramref name="texture"/>
    /// stretched over <paramref name="screen"/>, tinted by <paramref name="color"/>. No texture: a solid rectangle.
    /// </summary>
    void DrawImage(Texture? texture, Rect screen, Rect source, Color color);

    /// <summary>
    /// Draws <paramref name="source"/> (pixels, origin top-left, as the camera saw it) of what cameras
    /// drew into <paramref name="texture"/> stretched over <paramref name="screen"/>, tinted by
    /// <paramref name="color"/>. A target nothing has drawn into yet shows nothing.
    /// </summary>
    void DrawRenderTexture(RenderTexture texture, Rect screen, Rect source, Color color) { }

    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(FontAsset? font, float size, ReadOnlySpan<char> text, Vector2 topLeft, Color color);

    /// <summary>
    /// Draws textured triangles: vertex positions in screen pixels (origin lower-left, Y up),
    /// texture coordinates 0-1 with the origin at the texture's bottom-left, vertex colours
    /// multiplied by <paramref name="tint"/>. No texture: white.
    /// </summary>
    void DrawMesh(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, Color tint) { }

    /// <summary>
    /// Draws textured triangles through <paramref name="material"/>'s shader where the device knows
    /// it (its number properties as uniforms); by default as <see cref="DrawMesh(Texture?, ReadOnlySpan{UiVertex}, ReadOnlySpan{int}, Color)"/>.
    /// </summary>
    void DrawMesh(Texture? texture, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, Color tint, Material material) =>
        DrawMesh(texture, vertices, indices, tint);

    /// <summary>Clips the draw calls that follow to a screen rectangle (already intersected with any outer clip) until <see cref="PopClipRect"/>.</summary>
    void PushClipRect(Rect screen) { }

    void PopClipRect() { }

    /// <summary>Called once per frame after the last draw call.</summary>
    void EndUi() { }
}

/// <summary>Width of a run of text and the height of a line, in pixels, for a font and size.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(FontAsset? font, float size, ReadOnlySpan<char> text);

    float LineHeight(FontAsset? font, float size);
}

/// <summary>
/// Text metrics without a device: every CJK character a square of the font size, everything else
/// 0.6 of it. Close enough for layout in tests and headless runs; a device replaces it with real metrics.
/// </summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    public float MeasureWidth(FontAsset? font, float size, ReadOnlySpan<char> text)
    {
        float w = 0;
        foreach (var c in text) w += TextScripts.IsWide(c) ? size : size * 0.6f;
        return w;
    }

    public float LineHeight(FontAsset? font, float size) => size * 1.2f;
}

public static class TextScripts
{
    /// <summary>Characters of the CJK scripts and full-width forms: drawn from the CJK font, and lines may break between any two of them.</summary>
    public static bool IsWide(int c) =>
        c is >= 0x2E80 and <= 0x9FFF      // radicals, punctuation, kana, CJK unified ideographs
        or >= 0xAC00 and <= 0xD7AF        // Hangul syllables
        or >= 0xF900 and <= 0xFAFF        // compatibility ideographs
        or >= 0xFE30 and <= 0xFE4F        // compatibility forms
        or >= 0xFF00 and <= 0xFFEF        // full-width forms
        or >= 0x20000 and <= 0x3FFFF;     // supplementary ideographs
}

/// <summary>The device the UI draws with and measures text by; the headless default draws nothing.</summary>
public static class UiDevice
{
    private static ITextMeasurer s_measurer = EstimatedTextMeasurer.Instance;
    private static IGlyphSource s_glyphs = EstimatedGlyphSource.Instance;

    /// <summary>Where the text generator reads glyphs: the drawing device's atlas, or the deterministic headless source.</summary>
    public static IGlyphSource Glyphs
    {
        get => s_glyphs;
        set => s_glyphs = value ?? EstimatedGlyphSource.Instance;
    }

    public static ITextMeasurer Measurer
    {
        get => s_measurer;
        set => s_measurer = value ?? EstimatedTextMeasurer.Instance;
    }

    internal static void ResetForTests()
    {
        Measurer = EstimatedTextMeasurer.Instance;
        Glyphs = EstimatedGlyphSource.Instance;
    }
}
