/*
 * Checks how markup becomes placed quads and how numbers become shown text, with the engine
 * running in a headless host. RichText tests follow a string through RichTextParser into m_Lines,
 * then into the mesh and, a frame later, into picture objects. NumberRoller tests step frames by
 * hand and read the number on the way. The mesh effects need no frame: a MeshBuilder is filled by
 * hand, passed to ModifyMesh and read back. How many times _host.Step runs before an assertion is
 * part of what is tested.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Ui;

[Collection(FrameworkCollection.Name)]
public sealed class TextPartsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so a host is not shared between cases. The
    /// screen size matters: its centre, (640, 360), is where a widget's pivot lands, and later
    /// tests add local positions to it.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { ScreenWidth = 1280, ScreenHeight = 720 });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A non-zero entry sits where an accepted tag starts; its last two digits are the tag's length
    /// and the digits before them carry the block code. The opening bold tag gives 20703 (three
    /// characters) and the closing one at index 4 gives 20804 (four). Two digits hold at most 99,
    /// which explains the last rows: 5 + 93 + 1 = 99 is accepted, one letter more is not.
    /// </summary>
    public static TheoryData<string, bool, string, int[]> ParseCases => new()
    {
        // source, rich text, parsed text, mask entries that are not 0 as index/value pairs
        { "abc", true, "abc\n", [] },
        { "<b>x</b>", true, "<b>x</b>\n", [0, 20703, 4, 20804] },
        { "<color=FF0000FF>x</color>", true, "<color=FF0000FF>x</color>\n", [0, 20016, 17, 20408] },
        { "<color=FF0000FF00FF00FF>x", true, "<color=FF0000FF00FF00FF>x\n", [0, 20024] },
        { "<color=FF0000>x", true, "<color=FF0000>x\n", [] },
        { "<color=FF0000FFF>x", true, "<color=FF0000FFF>x\n", [] },
        { "a<r>b", true, "a\nb\n", [] },
        { "a<r>b", false, "a<r>b\n", [] },
        { "<b>x</b>", false, "<b>x</b>\n", [] },
        { "<B>x", true, "<B>x\n", [] },
        { "<size=12>x", true, "<size=12>x\n", [0, 21109] },
        { "<size=ab>x", true, "<size=ab>x\n", [] },
        { "<url=a<b>c>", true, "<url=a<b>c>\n", [0, 20109, 6, 20703] },
        // 100 units or more do not fit the mask: refused, shown as text
        { "<url=" + new string('a', 94) + ">", true, "<url=" + new string('a', 94) + ">\n", [] },
        { "<url=" + new string('a', 93) + ">", true, "<url=" + new string('a', 93) + ">\n", [0, 20199] },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void The_parser_marks_tag_starts_with_block_code_and_length(string source, bool rich, string parsed, int[] marks)
    {
        var text = RichTextParser.Parse(source, out var mask, out _, out _, rich);
        Assert.Equal(parsed, text);
        Assert.Equal(text.Length, mask.Length);
        var found = mask.Select((v, i) => (v, i)).Where(p => p.v != 0).SelectMany(p => new[] { p.i, p.v }).ToArray();
        Assert.Equal(marks, found);
    }

    [Fact]
    public void Parameters_and_preloads_follow_the_last_group_and_first_occurrence()
    {
        // The picture tag is 5 + 21 + 1 = 27 characters long, so the bold tag starts at 27 and the
        // second picture tag at 27 + 3 + 1 + 4 = 35. A tag without an argument has its whole text
        // as parameter. Preloads are keyed by argument, so the repeat adds no key.
        var t = RichTextParser.Parse("<res=icons:ui/coin.png x=2><b>y</b><res=icons:ui/coin.png x=2><url=go>", out var mask, out var param, out var pre, true);
        Assert.Equal("icons:ui/coin.png x=2", param[0]);
        Assert.Equal("<b>", param[27]);
        Assert.Equal(mask[0], mask[35]);
        Assert.Equal(["icons:ui/coin.png x=2"], pre.Keys);
        Assert.Equal("go", param[t.IndexOf("<url", StringComparison.Ordinal)]);
    }

    private static RichText NewRichText(Vector2 size)
    {
        var canvas = new SceneObject("canvas", withRectTransform: true).AddComponent<Canvas>();
        var o = new SceneObject("rt", withRectTransform: true);
        o.Transform.SetParent(canvas.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = size;
        // Pivot (0, 1) is the top left corner, so lines run right and down from the canvas centre.
        rt.Pivot = new Vector2(0, 1);
        return o.AddComponent<RichText>();
    }

    [Fact]
    public void Plain_characters_advance_by_glyph_plus_spacing_and_lines_wrap_and_truncate()
    {
        var r = NewRichText(new Vector2(1000, 50));
        r.fontSize = 10; // headless glyphs: advance 6
        r.text = "abc";
        var line = Assert.Single(r.m_Lines);
        // Three glyphs of 6 and two gaps of 8 make 34: no gap is counted after the last glyph.
        // Characters start 6 + 8 = 14 apart.
        Assert.Equal(6 + 6 + 6 + 16, line.width);
        Assert.Equal(40, line.height);
        Assert.Equal([0f, 14f, 28f], line.charDatas.Select(c => c.vertices[0].Position.X));

        // Truncate: the second line does not fit the 50 high widget; the preferred height still counts it.
        r.text = "ab\ncd";
        Assert.Single(r.m_Lines);
        Assert.Equal(80, r.preferredHeight);

        r.verticalOverflow = RichTextVerticalWrapMode.Overflow;
        // A line breaks when its width reaches the limit, not only when it passes it, so a limit
        // of exactly two characters' width leaves one character on each line.
        r.customWidthToNewLine = 20;
        r.isCustomWidthToNewLine = true;
        r.text = "abcd";
        Assert.Equal(4, r.m_Lines.Count); // each character after the first on a line brings totalWidth - 8 to 20
        r.horizontalOverflow = RichTextWrapMode.Overflow;
        Assert.Single(r.m_Lines);
    }

    [Fact]
    public void Bars_colours_links_and_outline_make_the_quads_of_the_markup()
    {
        var r = NewRichText(new Vector2(1000, 100));
        r.fontSize = 10;
        r.verticalOverflow = RichTextVerticalWrapMode.Overflow;
        r.text = "<u>a<color=FF0000FF>b</color></u></u><d>c</d>";
        var line = r.m_Lines[0];
        var glyphs = line.charDatas.Where(c => c.cType == RichText.CharType.Normal).ToList();
        // "</u>" with nothing open is drawn as its four characters.
        Assert.Equal(4 + 3, glyphs.Count);
        Assert.Equal(new Color32(255, 0, 0, 255), glyphs[1].vertices[0].Color);
        // The colour tags cut the bar into a piece under a, one under b and an empty one between
        // the closing colour tag and the closing underline tag, which still gets an entry.
        var under = line.charDatas.Where(c => c.cType == RichText.CharType.UnderWire).ToList();
        Assert.Equal(3, under.Count); // split at each colour tag
        Assert.Equal(new Color32(255, 0, 0, 255), under[1].vertices[0].Color);
        var strike = Assert.Single(line.charDatas, c => c.cType == RichText.CharType.DeleteWire);
        Assert.Equal(new Color32(0, 0, 0, 255), strike.vertices[0].Color);

        r.isNeedOutLine = true;
        _host.Step();
        int quads = line.charDatas.Count; // recomputed layout
        // With the outline on, a glyph takes five quads and a bar still one, at six indices a
        // quad. Seven glyphs and four bars make (7 * 5 + 4) * 6 = 234.
        Assert.Equal((r.m_Lines[0].charDatas.Count(c => c.cType == RichText.CharType.Normal) * 5 + r.m_Lines[0].charDatas.Count(c => c.cType != RichText.CharType.Normal)) * 6, r.Mesh.Indices.Count);
        Assert.True(quads > 0);

        r.text = "x<url=p1>link that wraps</url>";
        r.isCustomWidthToNewLine = true;
        r.customWidthToNewLine = 60;
        // A link that wraps is stored in pieces held by the lines it runs over, and they carry the
        // same argument, so either part can report a click.
        var links = r.m_Lines.SelectMany(l => l.linkDatas).ToList();
        Assert.True(links.Count >= 2);
        Assert.All(links, l => Assert.Equal("p1", l.arg));
    }

    [Fact]
    public void A_text_laid_out_after_a_longer_one_matches_the_same_text_laid_out_fresh()
    {
        RichText Make()
        {
            var r = NewRichText(new Vector2(120, 400));
            r.fontSize = 10;
            r.verticalOverflow = RichTextVerticalWrapMode.Overflow;
            return r;
        }
        const string Short = "<b>short</b> <u>one</u> <url=q>x</url>";
        var used = Make();
        // The long text uses sizes, a colour inside an underline, a link, a strike bar and many
        // lines, so that anything a layout leaves behind would show up in the short text after it.
        used.text = "<size=20><u>long <color=FF0000FF>underlined</color></u></size> <i>text</i> <url=a>that wraps over</url> <d>many</d> lines " + string.Concat(Enumerable.Repeat("more words ", 20));
        Assert.True(used.m_Lines.Count > 3);
        used.text = Short;
        var fresh = Make();
        fresh.text = Short;
        Assert.Equal(Describe(fresh), Describe(used));
        used.UpdateMesh();
        fresh.UpdateMesh();
        Assert.Equal(fresh.Mesh.Vertices.Select(v => (v.Position, v.Color, v.Uv0)), used.Mesh.Vertices.Select(v => (v.Position, v.Color, v.Uv0)));

        static string Describe(RichText r) => string.Join("\n", r.m_Lines.Select(l =>
            $"{l.x} {l.y} {l.z} {l.width} {l.height} {l.charMaxHeight} {l.charMinY} {l.charMaxY} links {string.Join(",", l.linkDatas.Select(k => k.arg + k.rect))} pictures {l.assetDatas.Count} | "
            + string.Join(" ", l.charDatas.Select(c => c.cType + ":" + string.Join(";", c.vertices.Select(v => $"{v.Position}{v.Color}{v.Uv0}"))))));
    }

    [Fact]
    public void A_character_limit_that_splits_a_surrogate_pair_lays_out_the_rest()
    {
        var r = NewRichText(new Vector2(1000, 100));
        // The limit counts UTF-16 units. The emoji takes two, so 3 keeps a, b and the first half
        // of the pair, which still gets a character entry. The closing newline is added on top of
        // the limit.
        r.maxChars = 3;
        r.text = "ab\U0001F600c";
        Assert.Equal("ab\uD83D\n", r.m_ParsedText);
        Assert.Equal(3, r.m_Lines[0].charDatas.Count);
    }

    /// <summary>A bundle "icons" with a 60 × 40 picture "ui/coin.png", known to the resource manager.</summary>
    private static void AddIconsBundle()
    {
        var png = Engine.Texture.FromPixels(60, 40, new byte[60 * 40 * 4]);
        var bundle = new BundleBuilder("icons");
        bundle.AddTexture("assets/res/ui/coin.png", png.EncodeToPng());
        ResourceManager.AddBundle("icons", AssetBundle.LoadFromMemory(bundle.Build())!);
    }

    [Fact]
    public void Picture_attributes_read_decimal_points_in_any_culture_and_skip_what_is_not_a_number() => InCulture("id-ID", () =>
    {
        AddIconsBundle();
        var r = NewRichText(new Vector2(1000, 200));
        // Indonesian uses a comma for decimals and dots for groups, so a parse bound to the
        // culture would not read 2.5 as two and a half. Size multiplies both sides of the 60 by 40
        // picture, giving 90 by 60, and the unreadable y leaves that offset at 0.
        r.text = "<res=icons:ui/coin.png x=2.5 y=abc size=1.5>";
        var pic = r.m_Lines[0].assetDatas.Single();
        Assert.Equal((2.5f, 0f, 90f, 60f), (pic.offsetX, pic.offsetY, pic.width, pic.height));
    });

    [Fact]
    public void A_rebuilt_font_atlas_lays_the_text_out_again_on_the_next_frame()
    {
        // This source reports when new glyphs are baked. Laying out unseen letters sets the dirty
        // flag at once, and the next frame clears it.
        UiDevice.Glyphs = new EstimatedGlyphSource { NotifyRebuilds = true };
        var r = NewRichText(new Vector2(400, 100));
        _host.Step();
        r.text = "new glyphs";
        Assert.True(r.m_IsFontTextureDirty);
        _host.Step();
        Assert.False(r.m_IsFontTextureDirty);
        r.text = "glyphs"; // nothing new baked
        Assert.False(r.m_IsFontTextureDirty);
    }

    [Fact]
    public void A_picture_appears_one_frame_after_its_text_at_its_slot_and_a_bad_reference_stays_text()
    {
        AddIconsBundle();
        var r = NewRichText(new Vector2(1000, 200));
        // The child with this name sets the height pictures are scaled to: at 30, the 60 by 40
        // picture becomes 60 * 30 / 40 = 45 wide. The size attribute is applied later, so the
        // table holds 45 while the finished object measures 90 by 60.
        var refChild = new SceneObject(RichText.m_RefHeightGoName, withRectTransform: true);
        refChild.Transform.SetParent(r.Transform, false);
        ((RectTransform)refChild.Transform).SizeDelta = new Vector2(10, 30);
        _host.Step(2); // started; its first mesh's pictures made
        r.text = "a<res=icons:ui/coin.png size=2>b<res=nobundle>";
        Assert.Equal(45 * 2, r.m_AssetDataDict.Values.Single().width * 2);
        _host.Step(); // mesh rebuilt in this frame's canvas update
        Assert.Empty(r.GetComponentsInChildren<RichTextAssetIdentify>());
        _host.Step(); // pictures made on the next frame
        var pic = Assert.Single(r.GetComponentsInChildren<RichTextAssetIdentify>());
        Assert.Equal(new Vector2(90, 60), ((RectTransform)pic.Transform).SizeDelta);
        // The slot follows "a" (advance 16.8 at size 28, plus 8); the picture is centred in it, on the line's bottom edge.
        var slot = pic.GetComponent<Image>()!.ScreenRect;
        Assert.Equal(640 + 24.8f, slot.X, 2);
        var line = r.m_Lines[0];
        Assert.Equal(360 + line.y - line.height, slot.Y, 2);
        Assert.Contains(_host.CapturedLog.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("nobundle"));
        // "a", "b" and the reference without a bundle as its fourteen characters; the picture is a slot, not a glyph.
        Assert.Equal(16, r.m_Lines[0].charDatas.Count);

        // The same reference twice: one table entry, two pictures; a text without pictures removes them a frame later.
        r.text = "<res=icons:ui/coin.png><res=icons:ui/coin.png>";
        Assert.Single(r.m_AssetDataDict);
        _host.Step(2);
        Assert.Equal(2, r.GetComponentsInChildren<RichTextAssetIdentify>().Length);
        r.text = "plain";
        _host.Step(2);
        Assert.Empty(r.GetComponentsInChildren<RichTextAssetIdentify>());
    }

    [Fact]
    public void A_link_click_reports_its_argument_through_the_ui_camera_unless_a_drag_is_running()
    {
        var r = NewRichText(new Vector2(400, 100));
        r.fontSize = 10;
        r.text = "<url=p1>go</url> x";
        var clicks = new List<string>();
        r.onLinkClick = clicks.Add;
        // The link's rectangle is relative to the pivot, so adding the screen centre gives the
        // screen position of the link's middle.
        var rect = r.m_Lines[0].linkDatas[0].rect;
        var screen = new Vector2(640 + rect.Center.X, 360 + rect.Center.Y);
        r.OnPointerClick(new PointerEvent { Position = screen });
        Assert.Empty(clicks); // no camera tagged UICamera

        var cam = new SceneObject("cam") { Tag = "UICamera" };
        cam.Transform.Position = new Vector3(640, 360, -10); // screen pixels are world units
        cam.AddComponent<OrthographicCamera>().OrthographicSize = 360; // one unit per pixel
        r.OnPointerClick(new PointerEvent { Position = screen });
        Assert.Equal(["p1"], clicks);
        // The drag is begun by hand and not ended, so the next click falls inside it and is not
        // reported.
        r.OnBeginDrag(new PointerEvent());
        r.OnPointerClick(new PointerEvent { Position = screen });
        Assert.Single(clicks);
    }

    /// <summary>
    /// Units replace separators from nine characters on, and the minus sign counts: 12345678 keeps
    /// its separators but -12345678 is shortened. The shortened number is rounded to two decimals,
    /// so -12.345678 becomes -12.35M.
    /// </summary>
    public static TheoryData<string, bool, string> UnitCases => new()
    {
        { "1234567", false, "1,234,567" },
        { "123456789", true, "123.46M" },
        { "12345678", true, "12,345,678" },
        { "-12345678", true, "-12.35M" },
        { "123456789012", true, "123.46B" },
        { "123456789012345", true, "123.46T" },
    };

    /// <summary>Runs <paramref name="body"/> under a culture, putting the previous one back.</summary>
    private static void InCulture(string name, Action body)
    {
        var prev = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try
        {
            body();
        }
        finally
        {
            // Runs even when an assertion in the body throws, so a failing test does not leave its
            // culture behind.
            CultureInfo.CurrentCulture = prev;
        }
    }

    [Theory]
    [MemberData(nameof(UnitCases))]
    public void The_roller_shows_separators_or_units(string value, bool units, string shown) => InCulture("en-US", () =>
    {
        var o = new SceneObject("n", withRectTransform: true);
        var t = o.AddComponent<Text>();
        var roller = o.AddComponent<NumberRoller>();
        roller._useUnit = units;
        // Only the label's Content is formatted; text reads back the digits it was given.
        roller.text = value;
        Assert.Equal(shown, t.Content);
        Assert.Equal(value, roller.text);
    });

    [Fact]
    public void A_roll_moves_linearly_and_lands_on_its_target_and_uses_the_culture_separator() => InCulture("id-ID", () =>
    {
        var o = new SceneObject("n", withRectTransform: true);
        var t = o.AddComponent<Text>();
        var roller = o.AddComponent<NumberRoller>();
        roller.text = "0";
        // Ten steps of 0.1 s over one second show 50, 100 and so on up to 500. GetFinalNum returns
        // the target while the roll is still running.
        roller.RollTo(500, 1f);
        Assert.Equal(500, roller.GetFinalNum());
        var shown = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            _host.Step(1, 0.1f);
            shown.Add(roller.text);
        }
        Assert.Equal(Enumerable.Range(1, 10).Select(k => (k * 50).ToString(CultureInfo.InvariantCulture)), shown);
        Assert.Equal(500, roller.GetFinalNum());
        roller.RollBy(4500, 0);
        _host.Step();
        Assert.Equal("5.000", t.Content); // the Indonesian group separator
        roller.RollFromTo(7, 7, 2);
        _host.Step();
        Assert.Equal("7", roller.text);
        // The setter stores the text before the parse throws, so abc is read back although the
        // assignment failed.
        Assert.Throws<FormatException>(() => roller.text = "abc");
        Assert.Equal("abc", roller.text);
    });

    /// <summary>
    /// The first three spans do not fit in a long: from MinValue to MaxValue is 2^64 - 1. The last
    /// is only 10 wide but lies just under 2^63, where neighbouring doubles are 1024 apart, so a
    /// value computed as a double could land outside the ends.
    /// </summary>
    [Theory]
    [InlineData(long.MinValue, long.MaxValue)]
    [InlineData(long.MaxValue, long.MinValue)]
    [InlineData(-9_000_000_000_000_000_000, 9_000_000_000_000_000_000)]
    [InlineData(long.MaxValue - 10, long.MaxValue)]
    public void Mid_roll_values_stay_between_the_two_ends_even_past_the_64_bit_span(long from, long to)
    {
        var o = new SceneObject("n", withRectTransform: true);
        o.AddComponent<Text>();
        var roller = o.AddComponent<NumberRoller>();
        roller.RollFromTo(from, to, 1f);
        var shown = new List<long>();
        for (int i = 0; i < 12; i++)
        {
            _host.Step(1, 0.1f);
            shown.Add(long.Parse(roller.text, CultureInfo.InvariantCulture));
        }
        Assert.All(shown, v => Assert.InRange(v, Math.Min(from, to), Math.Max(from, to)));
        Assert.Equal(to, shown[^1]);
        // Sorting must change nothing. A falling roll sorts by the negated value, in Int128
        // because -long.MinValue does not fit in a long.
        Assert.Equal(shown.OrderBy(v => from < to ? v : -(Int128)v), shown); // moving one way
        Int128 middle = ((Int128)from + to) / 2, span = Int128.Abs((Int128)to - from);
        // Index 4 is the fifth step, 0.5 s into the roll. The allowance is a tenth of the span, so
        // the narrow case may be 1 away from MaxValue - 5.
        Assert.True(Int128.Abs(shown[4] - middle) <= span / 10, $"half way shows {shown[4]}"); // t 0.5
    }

    private static MeshBuilder Quads(params float[] xs)
    {
        var b = new MeshBuilder();
        foreach (var x in xs) b.AddQuad(new Rect(x, 0, 4, 10), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
        return b;
    }

    /// <summary>
    /// Expected moves for a spacing of 5. The anchor decides which glyph stays put: the first on
    /// the left, the last on the right, the middle one when centred. A centred glyph i of n moves
    /// (i - (n - 1) / 2) * 5, so the first of four goes (0 - 1.5) * 5 = -7.5 and none stays still.
    /// </summary>
    public static TheoryData<TextAnchor, string, float[]> SpacingCases => new()
    {
        { TextAnchor.UpperLeft, "abc", [0, 5, 10] },
        { TextAnchor.UpperRight, "abc", [-10, -5, 0] },
        { TextAnchor.MiddleCenter, "abc", [-5, 0, 5] },
        { TextAnchor.MiddleCenter, "abcd", [-7.5f, -2.5f, 2.5f, 7.5f] },
    };

    [Theory]
    [MemberData(nameof(SpacingCases))]
    public void Letter_spacing_follows_the_text_anchor(TextAnchor anchor, string content, float[] moves)
    {
        var o = new SceneObject("t", withRectTransform: true);
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.Alignment = anchor;
        var fx = o.AddComponent<TextExtend>();
        fx._useColSpacing = true;
        fx._colSpacing = anchor == TextAnchor.MiddleCenter ? 5 : 5;
        var xs = Enumerable.Range(0, content.Length).Select(i => i * 10f).ToArray();
        var b = Quads(xs);
        fx.ModifyMesh(b);
        var stream = new List<UiVertex>();
        b.GetTriangleStream(stream);
        Assert.Equal(moves, Enumerable.Range(0, content.Length).Select(i => stream[i * 6].Position.X - xs[i]));
    }

    [Fact]
    public void Letter_spacing_over_a_stream_shorter_than_the_text_stops_at_the_stream()
    {
        var o = new SceneObject("t", withRectTransform: true);
        o.AddComponent<Text>().Content = "<b>ab</b>\ncd";
        var fx = o.AddComponent<TextExtend>();
        fx._useColSpacing = true;
        fx._colSpacing = 3;
        // Two quads for a longer text: the effect must stop where the vertices do. The second quad
        // moves by one spacing, 10 + 3 = 13, and starts at vertex 6 because a quad comes back as
        // six vertices.
        var b = Quads(0, 10);
        fx.ModifyMesh(b);
        Assert.Equal(12, b.VertexCount);
        Assert.Equal(13f, b.GetVertex(6).Position.X);
    }

    [Fact]
    public void The_arc_lifts_the_middle_and_gradients_band_or_colour_by_height()
    {
        var o = new SceneObject("t", withRectTransform: true);
        o.AddComponent<Text>();
        var fx = o.AddComponent<TextExtend>();
        fx._useWarp = true;
        fx._warp = 10;
        fx._warpLength = 100;
        var b = new MeshBuilder();
        // Quads without size act as points on the arc. The lift matches warp * (1 - (x /
        // warpLength)^2), so at 50 it is 10 * (1 - 0.25) = 7.5.
        foreach (var x in new[] { -100f, -50f, 0f, 50f, 100f }) b.AddQuad(new Rect(x, 0, 0, 0), new Rect(0, 0, 1, 1), default);
        fx.ModifyMesh(b);
        var s = new List<UiVertex>();
        b.GetTriangleStream(s);
        Assert.Equal([0f, 7.5f, 10f, 7.5f, 0f], Enumerable.Range(0, 5).Select(i => s[i * 6].Position.Y));

        var g = o.AddComponent<TextGradient>();
        var kept = Quads(0);
        g.ModifyMesh(kept);
        Assert.Equal(6, kept.VertexCount); // the default two keys: one band per glyph
        // A glyph gets one band for each pair of neighbouring keys, at six vertices a band: two
        // keys give 6, three give 12. The key at 0.5 cuts the glyph at 10 * 0.5 = 5. A single key
        // forms no pair, so no vertices come out.
        g.gradientColor.ColorKeys = [new(Color.Red, 0), new(Color.Green, 0.5f), new(Color.Blue, 1)];
        var bands = Quads(0);
        g.ModifyMesh(bands);
        Assert.Equal(12, bands.VertexCount);
        Assert.Equal(5f, bands.GetVertex(2).Position.Y, 3); // split at the vertical middle
        g.gradientColor.ColorKeys = [new(Color.Red, 0)];
        var none = Quads(0);
        g.ModifyMesh(none);
        Assert.Equal(0, none.VertexCount);

        var grad = o.AddComponent<Gradient>();
        var flat = new MeshBuilder();
        // The colour is blended by height, and here the lowest and highest points are both 3, so
        // there is no span to blend over.
        flat.AddQuad(new Rect(0, 3, 5, 0), new Rect(0, 0, 1, 1), default);
        grad.ModifyMesh(flat);
        Assert.Equal(new Color32(0, 0, 0, 255), flat.GetVertex(0).Color); // no height: the bottom colour
        var tall = Quads(0);
        grad.ModifyMesh(tall);
        var top = Enumerable.Range(0, tall.VertexCount).Select(tall.GetVertex).First(v => v.Position.Y == 10);
        Assert.Equal(new Color32(255, 255, 255, 255), top.Color);
    }
}
