using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// One frame of 2,000 UI images and 200 texts drawn through the engine (layout, canvas walk,
/// device calls) against the same primitives drawn by direct raylib calls, both into a real
/// window (run under a display, e.g. Xvfb). Target: within 1.3x.
/// </summary>
public class UiDrawBench
{
    private RaylibHost? _host;
    private readonly List<(Raylib_cs.Rectangle Dst, Raylib_cs.Color Color)> _rawImages = new();
    private readonly List<(string Text, Vector2 Pos)> _rawTexts = new();
    private Raylib_cs.Texture2D _rawTexture;
    private Raylib_cs.Font _rawFont;

    [GlobalSetup]
    public void Setup()
    {
        _host = OpenWindow(out var png);
        var texture = new Texture("bench.png", png);
        var sprite = new Sprite("bench.png", texture);
        var canvasObject = new SceneObject("canvas", withRectTransform: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        var rng = new Random(3);
        AddImages(canvas, sprite, rng);
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("txt", withRectTransform: true);
            o.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)o.Transform;
            rt.SizeDelta = new Vector2(300, 30);
            rt.AnchoredPosition = new Vector2(rng.Next(-480, 480), rng.Next(-340, 340));
            var t = o.AddComponent<Text>();
            t.FontSize = 20;
            t.Wrap = false;
            t.Content = $"Table {i}: bet 100 win 250";
        }
        // Warm up the engine side (uploads, glyph atlas), then take the laid-out positions for the baseline.
        DrawThroughEngine();
        canvas.Layout();
        var graphics = new List<Graphic>();
        canvas.CollectGraphics(graphics);
        foreach (var g in graphics)
        {
            var r = g.ScreenRect;
            if (g is Image im)
            {
                var c = Color32.FromColor(im.Color);
                _rawImages.Add((new Raylib_cs.Rectangle(r.X, 720 - r.YMax, r.Width, r.Height), new Raylib_cs.Color(c.R, c.G, c.B, c.A)));
            }
            else if (g is Text tx)
            {
                _rawTexts.Add((tx.Content, new Vector2(r.X, 720 - r.YMax)));
            }
        }
        // The same texture and font, filtered as the engine's device filters them.
        _rawTexture = RawTexture(png);
        var cps = Enumerable.Range(32, 95).ToArray();
        _rawFont = RL.LoadFontEx(RaylibUiDevice.DefaultFontFile, 48, cps, cps.Length);
        RL.SetTextureFilter(_rawFont.Texture, Raylib_cs.TextureFilter.Bilinear);
    }

    /// <summary>
    /// The engine started and a 1280 × 720 window opened, unpaced; <paramref name="png"/> is a 32 × 32
    /// grey picture. Without a display the window cannot open, and the benchmark fails saying so.
    /// </summary>
    internal static RaylibHost OpenWindow(out byte[] png)
    {
        if (DisplayProbe.Problem() is { } noDisplay)
            throw new InvalidOperationException($"This benchmark draws into a window: {noDisplay}. Run it under a display (e.g. Xvfb).");
        EngineRuntime.Start();
        Log.WriteToConsole = false;
        var host = new RaylibHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, Audio = false });
        RL.SetTargetFPS(0);
        png = PngEncoder.Encode(32, 32, Enumerable.Repeat((byte)200, 32 * 32 * 4).ToArray());
        return host;
    }

    /// <summary>One frame: clear, the UI drawn through the engine, present.</summary>
    internal static void DrawFrame(RaylibHost host)
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        UiRenderer.Draw(host.Device);
        RL.EndDrawing();
    }

    /// <summary>2,000 images of the sprite, 24 units square, at random places and in random colours.</summary>
    internal static List<Image> AddImages(Canvas canvas, Sprite sprite, Random rng)
    {
        var images = new List<Image>();
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("img", withRectTransform: true);
            o.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)o.Transform;
            rt.SizeDelta = new Vector2(24, 24);
            rt.AnchoredPosition = new Vector2(rng.Next(-620, 620), rng.Next(-340, 340));
            var img = o.AddComponent<Image>();
            img.Sprite = sprite;
            img.Color = new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 1);
            images.Add(img);
        }
        return images;
    }

    /// <summary>The picture as a raylib texture, filtered as the engine's device filters its textures.</summary>
    internal static Raylib_cs.Texture2D RawTexture(byte[] png)
    {
        var image = RL.LoadImageFromMemory(".png", png);
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
        return texture;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.UnloadTexture(_rawTexture);
        RL.UnloadFont(_rawFont);
        _host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void DirectRaylib()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var src = new Raylib_cs.Rectangle(0, 0, 32, 32);
        foreach (var (dst, color) in _rawImages) RL.DrawTexturePro(_rawTexture, src, dst, Vector2.Zero, 0, color);
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        foreach (var (text, pos) in _rawTexts) RL.DrawTextEx(_rawFont, text, pos, 20, 0, white);
        RL.EndDrawing();
    }

    [Benchmark]
    public void DrawThroughEngine() => DrawFrame(_host!);
}

/// <summary>
/// One frame of 2,000 graphics drawn through their meshes (images with a material: one textured
/// quad each, placed and tinted by the engine) against the same quads sent by direct raylib
/// batch calls, into a real window (run under a display). Target: within 1.3x.
/// </summary>
public class UiMeshDrawBench
{
    private RaylibHost? _host;
    private readonly List<(Vector2 Min, Vector2 Max, Raylib_cs.Color Color)> _raw = new();
    private Raylib_cs.Texture2D _rawTexture;

    [GlobalSetup]
    public void Setup()
    {
        _host = UiDrawBench.OpenWindow(out var png);
        var sprite = new Sprite("bench.png", new Texture("bench.png", png));
        var material = new Material("ui");
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        foreach (var img in UiDrawBench.AddImages(canvas, sprite, new Random(3))) img.Material = material;
        DrawThroughEngine();
        var graphics = new List<Graphic>();
        canvas.CollectGraphics(graphics);
        foreach (var g in graphics)
        {
            var r = g.ScreenRect;
            var c = Color32.FromColor(g.Color);
            _raw.Add((new Vector2(r.X, 720 - r.YMax), new Vector2(r.XMax, 720 - r.Y), new Raylib_cs.Color(c.R, c.G, c.B, c.A)));
        }
        _rawTexture = UiDrawBench.RawTexture(png);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.UnloadTexture(_rawTexture);
        _host?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void DirectRaylib()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        foreach (var (min, max, color) in _raw)
        {
            Raylib_cs.Rlgl.SetTexture(_rawTexture.Id);
            Raylib_cs.Rlgl.Begin(7);
            Raylib_cs.Rlgl.CheckRenderBatchLimit(4);
            Raylib_cs.Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            // Counter-clockwise on screen, as raylib's own quads, so that culling keeps them.
            Raylib_cs.Rlgl.TexCoord2f(0, 0);
            Raylib_cs.Rlgl.Vertex2f(min.X, min.Y);
            Raylib_cs.Rlgl.TexCoord2f(0, 1);
            Raylib_cs.Rlgl.Vertex2f(min.X, max.Y);
            Raylib_cs.Rlgl.TexCoord2f(1, 1);
            Raylib_cs.Rlgl.Vertex2f(max.X, max.Y);
            Raylib_cs.Rlgl.TexCoord2f(1, 0);
            Raylib_cs.Rlgl.Vertex2f(max.X, min.Y);
            Raylib_cs.Rlgl.End();
            Raylib_cs.Rlgl.SetTexture(0);
        }
        RL.EndDrawing();
    }

    [Benchmark]
    public void DrawThroughEngine() => UiDrawBench.DrawFrame(_host!);

    private sealed class NullDevice : IUiDrawDevice
    {
        public void DrawImage(Texture? texture, Rect screen, Rect source, Color color) { }
        public void DrawText(FontAsset? font, float size, ReadOnlySpan<char> text, Vector2 topLeft, Color color) { }
        public float MeasureWidth(FontAsset? font, float size, ReadOnlySpan<char> text) => 0;
        public float LineHeight(FontAsset? font, float size) => size;
    }

    private readonly NullDevice _null = new();

    [Benchmark]
    public void EngineSideOnly() => UiRenderer.Draw(_null);
}
