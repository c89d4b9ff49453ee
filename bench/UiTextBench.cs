/*
 * Measures two UI costs in a headless engine: turning text into a mesh, and finding the graphics
 * under a point. The text setup builds a tagged string and its untagged twin in one loop, so both
 * generators handle the same visible characters, and each benchmark returns its vertex count. The
 * raycast setup piles up images around the screen centre, which both raycasts then query.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// Layout and mesh of a 1,000-character rich text with 40 tags (parse, layout, quads) against
/// the plain text generator laying out the same visible characters. Headless glyphs for both.
/// Target: within 2x.
/// </summary>
[MemoryDiagnoser]
public class UiTextBench
{
    private HeadlessHost? _host;
    private RichText? _rich;
    private string _markup = "", _plain = "";
    private readonly TextGenerator _generator = new();
    private readonly MeshBuilder _builder = new();
    private readonly TextSettings _settings = new() { FontSize = 28, Size = new Vector2(1200, 4000), Pivot = new Vector2(0, 1) };

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        Log.WriteToConsole = false;
        // 40 tags in 20 pairs around words, 1,000 visible characters.
        var words = new StringBuilder();
        var markup = new StringBuilder();
        // open and close are parallel arrays: the same index must hold the two halves of one tag.
        string[] open = ["<b>", "<color=FF0000FF>", "<u>", "<i>", "<size=32>"];
        string[] close = ["</b>", "</color>", "</u>", "</i>", "</size>"];
        int tag = 0;
        var rng = new Random(5);
        while (words.Length < 1000)
        {
            string w = new string((char)('a' + rng.Next(26)), 1 + rng.Next(8));
            // Cuts the last word so that it and its space end exactly at 1,000. At 995 characters
            // a six-letter word becomes four x's; at 999 the word is empty and only the space is
            // added.
            if (words.Length + w.Length + 1 > 1000) w = new string('x', 1000 - words.Length - 1);
            bool tagged = tag < 20 && rng.Next(3) == 0;
            if (tagged) markup.Append(open[tag % 5]);
            markup.Append(w);
            // tag counts finished pairs and moves on only here, so the opening tag above used the
            // same index.
            if (tagged) markup.Append(close[tag++ % 5]);
            markup.Append(' ');
            words.Append(w).Append(' ');
        }
        _markup = markup.ToString();
        _plain = words.ToString();
        var o = new SceneObject("rich", withRectTransform: true);
        ((RectTransform)o.Transform).SizeDelta = _settings.Size;
        _rich = o.AddComponent<RichText>();
        // Leaves room for the whole markup, which is at most 1,244 characters: 1,000 visible ones
        // plus four rounds of the five tag pairs at 61 characters a round.
        _rich.maxChars = 5000;
        _rich.verticalOverflow = RichTextVerticalWrapMode.Overflow;
        _settings.Wrap = true;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainGenerator()
    {
        _generator.Populate(_plain, _settings, EstimatedGlyphSource.Instance);
        // The builder is shared by all runs, so it is emptied to make the returned count cover
        // this run alone.
        _builder.Clear();
        _generator.FillMesh(_builder);
        return _builder.VertexCount;
    }

    [Benchmark]
    public int RichTextLayoutAndMesh()
    {
        _rich!.text = _markup;
        _rich.UpdateMesh();
        return _rich.Mesh.Vertices.Count;
    }
}

/// <summary>Raycast-all over 2,000 stacked graphics under one point against the single topmost raycast.</summary>
public class UiRaycastBench
{
    private HeadlessHost? _host;
    private readonly List<UiHit> _results = new();
    /// <summary>
    /// The centre of the 1280 × 720 screen that Setup asks for.
    /// </summary>
    private static readonly Vector2 Point = new(640, 360);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        var rng = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("g", withRectTransform: true);
            o.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)o.Transform;
            rt.SizeDelta = new Vector2(200 + rng.Next(200), 200 + rng.Next(200));
            // Sizes are 200 to 399 and offsets -50 to 49, so with centred anchors and pivot each
            // image still covers the centre: at offset 49 and width 200 it spans -51 to 149.
            rt.AnchoredPosition = new Vector2(rng.Next(-50, 50), rng.Next(-50, 50));
            o.AddComponent<Image>();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public Graphic? Topmost() => EventSystem.Raycast(Point);

    [Benchmark]
    public int RaycastAll()
    {
        EventSystem.RaycastAll(Point, _results);
        return _results.Count;
    }
}
