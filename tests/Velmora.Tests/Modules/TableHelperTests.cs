/*
 * Checks the letter-spacing mesh effects of two table games and the records that describe a line's
 * vertex range. The spacing tests build a label, measure its character quads, attach an effect and
 * measure again, so they compare shifts and do not depend on the font's own widths. MakeText and
 * QuadLefts supply the label and the measurements.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The table games' letter spacing and line records.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class TableHelperTests : FrameworkFixture
{
    /// <summary>
    /// The object needs a RectTransform for the cast below. The box is wide enough for the short
    /// test strings to break only at their newline characters.
    /// </summary>
    private static Text MakeText(string content, out SceneObject o)
    {
        o = new SceneObject("Label", withRectTransform: true);
        ((RectTransform)o.Transform).SetSize(new Vector2(400f, 200f));
        var text = o.AddComponent<Text>();
        text.FontSize = 20;
        text.Content = content;
        return text;
    }

    /// <summary>The left x of each character quad.</summary>
    private static float[] QuadLefts(Text text)
    {
        // Rebuilds the mesh first, so effects attached since the last call are included. Four
        // consecutive vertices form one quad.
        text.UpdateMesh();
        var v = text.Mesh.Vertices;
        return Enumerable.Range(0, v.Count / 4).Select(q => v.Skip(q * 4).Take(4).Min(x => x.Position.X)).ToArray();
    }

    /// <summary>
    /// Places restart at 0 after a newline, which has no quad itself: "ab\ncd" at 2 gives 0, 2, 0,
    /// 2. A space has no quad either but still takes a place, so in "a bc" the b is at place 2.
    /// </summary>
    public static TheoryData<string, string, float, float[]> Spacings => new()
    {
        { "sic bo", "ab\ncd", 2f, [0f, 2f, 0f, 2f] },
        { "sic bo", "abc", 1.5f, [0f, 1.5f, 3f] },
        { "fish-prawn-crab", "a bc", 1f, [0f, 2f, 3f] },
        { "fish-prawn-crab", "abc", 0f, [0f, 0f, 0f] },
        { "sic bo", "abc", -1f, [0f, -1f, -2f] },
    };

    [Theory]
    [MemberData(nameof(Spacings))]
    public void Each_character_moves_by_the_spacing_times_its_place_in_its_line(string game, string content, float spacing, float[] shifts)
    {
        var text = MakeText(content, out var o);
        // The baseline has to be taken before the effect is attached.
        float[] plain = QuadLefts(text);
        MeshEffect effect = game == "sic bo"
            ? o.AddComponent<SaiBao_TextSpacing>()
            : o.AddComponent<YuXiaXie_TextSpacing>();
        if (effect is SaiBao_TextSpacing s) s._textSpacing = spacing;
        else ((YuXiaXie_TextSpacing)effect)._textSpacing = spacing;
        float[] spaced = QuadLefts(text);
        Assert.Equal(shifts.Length, spaced.Length);
        for (int i = 0; i < shifts.Length; i++) Assert.Equal(plain[i] + shifts[i], spaced[i], 3);
    }

    [Fact]
    public void The_mesh_overload_runs_the_same_edit_and_the_default_spacing_is_one()
    {
        var text = MakeText("abc", out var o);
        text.UpdateMesh();
        var mesh = new UiMesh();
        // Copies into separate lists, leaving the label's own mesh as the unshifted reference.
        mesh.Vertices.AddRange(text.Mesh.Vertices);
        mesh.Indices.AddRange(text.Mesh.Indices);
        var effect = o.AddComponent<YuXiaXie_TextSpacing>();
        Assert.Equal(1f, effect._textSpacing);
        effect.ModifyMesh(mesh);
        // Vertex 8 is the first of the third quad, the c at place 2, so a spacing of 1 moves it by
        // 2 while Y stays put.
        Assert.Equal(text.Mesh.Vertices[8].Position.X + 2f, mesh.Vertices[8].Position.X, 3);
        Assert.Equal(text.Mesh.Vertices[8].Position.Y, mesh.Vertices[8].Position.Y);
    }

    [Fact]
    public void Without_a_text_the_mesh_is_kept_and_the_error_logged_an_empty_or_disabled_one_is_left_alone()
    {
        var o = new SceneObject("NoText", withRectTransform: true);
        var effect = o.AddComponent<SaiBao_TextSpacing>();
        var b = new MeshBuilder();
        b.AddQuad(new Rect(0f, 0f, 10f, 10f), new Rect(0f, 0f, 1f, 1f), new Color32(255, 255, 255, 255));
        b.AddQuad(new Rect(10f, 0f, 10f, 10f), new Rect(0f, 0f, 1f, 1f), new Color32(255, 255, 255, 255));
        effect.ModifyMesh(b);
        // Vertex 4 opens the second quad, laid at x = 10. A shifted mesh would show up here, since
        // the first quad stays in place anyway.
        Assert.Equal(10f, b.GetVertex(4).Position.X);
        Assert.Contains(Capture.Entries, e => e.Level == LogLevel.Error && e.Text == "Missing Text component");

        var text = MakeText("", out var t);
        t.AddComponent<SaiBao_TextSpacing>();
        text.UpdateMesh();
        // With no characters there is no line to space; the effect must come through an empty mesh
        // without throwing.
        Assert.Empty(text.Mesh.Vertices);

        var other = MakeText("ab", out var u);
        float[] plain = QuadLefts(other);
        u.AddComponent<SaiBao_TextSpacing>().Enabled = false;
        Assert.Equal(plain, QuadLefts(other));
    }

    [Fact]
    public void A_line_record_covers_six_vertices_per_character()
    {
        // The end index is inclusive: 18 + 2 * 6 - 1 = 29. Six vertices per character means two
        // separate triangles, unlike the four-vertex quads measured above.
        var a = new SaiBao_Line(18, 2);
        Assert.Equal((18, 29, 12), (a.StartVertexIndex, a.EndVertexIndex, a.VertexCount));
        var b = new Line(0, 3);
        Assert.Equal((0, 17, 18), (b.StartVertexIndex, b.EndVertexIndex, b.VertexCount));
    }
}
