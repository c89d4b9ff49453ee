/*
 * Reworks the triangles of a UI graphic after they are built. Each ModifyMesh leaves the mesh
 * alone when its component is inactive; otherwise it reads the builder's triangle stream into a
 * list, works on it, clears the builder and adds the result back. TextExtend moves vertices, first
 * sideways by line and then along an arc, so the arc is measured on the spaced text. TextGradient
 * replaces six-vertex quads with coloured bands, while Gradient only recolours vertices by height.
 * Both gradient classes keep their working lists in static fields, so one mesh must be finished
 * before the next begins.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Color = Engine.Color;

/// <summary>
/// Letter spacing per line, aligned like the text element on the same object, and an arc that
/// lifts the middle of the text. Lines whose characters do not each make six stream vertices
/// (tags, characters without glyphs) are clamped to the stream: vertices past its end are not touched.
/// </summary>
public sealed class TextExtend : MeshEffect
{
    public enum Align
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    /// <summary>
    /// Vertex range of one text line, both ends included. An empty line ends one before its start,
    /// so a loop over it does nothing and the next line begins at the same vertex.
    /// </summary>
    public readonly record struct Line(int _startVertexIndex, int _endVertexIndex, int _charCount)
    {
        /// <summary>
        /// Six vertices per visible character: start 18 with length 2 gives 18 to 29.
        /// </summary>
        public static Line Of(int start, int length, int charCount) => new(start, start + length * 6 - 1, charCount);
    }

    public bool _useColSpacing;
    public float _colSpacing;
    /// <summary>
    /// Overwritten from the Text component whenever spacing is applied.
    /// </summary>
    public Align _alignment = Align.Left;
    public bool _useWarp;
    public float _warp;
    /// <summary>
    /// Distance from the middle at which the lift has fallen to zero; vertices further out keep
    /// their height.
    /// </summary>
    public float _warpLength = 100f;
    /// <summary>
    /// Computed again by each warp pass from the leftmost and rightmost vertices, so a value
    /// assigned from outside does not last.
    /// </summary>
    public float _middleX;
    [NotStored] public List<UiVertex> vertexList = new();

    /// <summary>
    /// Counts the characters that the spacing pass treats as having no quad. That pass calls it on
    /// lines already split at breaks, so it finds only spaces there; a tab counts as visible.
    /// </summary>
    public static int GetSpaceCount(string text)
    {
        int n = 0;
        foreach (var c in text) if (c is ' ' or '\n') n++;
        return n;
    }

    public override void ModifyMesh(MeshBuilder builder)
    {
        if (!IsActiveAndEnabled) return;
        builder.GetTriangleStream(vertexList);
        if (vertexList.Count == 0) return;
        if (_useColSpacing && GetComponent<Text>() is { } text)
        {
            _alignment = text.Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => Align.Left,
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => Align.Center,
                _ => Align.Right,
            };
            int start = 0;
            foreach (var lineText in text.Content.Split('\n'))
            {
                // Only the visible count sets the vertex range, while the full count, spaces
                // included, goes into the alignment: "a bc" covers 18 vertices with a character
                // count of 4.
                var line = Line.Of(start, lineText.Length - GetSpaceCount(lineText), lineText.Length);
                int end = Math.Min(line._endVertexIndex, vertexList.Count - 1);
                for (int v = line._startVertexIndex; v <= end; v++)
                {
                    int k = v - line._startVertexIndex;
                    // Number of spacing steps for this vertex. Integer division gives the six
                    // vertices of a glyph one value, so its shape is kept. Three characters
                    // without spaces get 0, 1, 2 on the left, -2, -1, 0 on the right and -1, 0, 1
                    // in the centre; four in the centre need the half step and get -1.5 to 1.5.
                    // Division truncates towards zero, hence the + 1 on the right: without it
                    // vertex 12 of 18 would give -1 but 13 to 17 would give 0, tearing the last
                    // glyph.
                    float d = _alignment switch
                    {
                        Align.Left => k / 6,
                        Align.Right => (k - 6 * line._charCount + 1) / 6,
                        _ => k / 6 - line._charCount / 2 + (line._charCount % 2 == 0 ? 0.5f : 0f),
                    };
                    var vert = vertexList[v];
                    vert.Position.X += _colSpacing * d;
                    vertexList[v] = vert;
                }
                start = line._endVertexIndex + 1;
                if (start >= vertexList.Count) break;
            }
        }
        if (_useWarp)
        {
            float min = float.MaxValue, max = float.MinValue;
            foreach (var v in vertexList)
            {
                min = MathF.Min(min, v.Position.X);
                max = MathF.Max(max, v.Position.X);
            }
            _middleX = (min + max) / 2;
            for (int i = 0; i < vertexList.Count; i++)
            {
                var v = vertexList[i];
                // Infinity makes the lift vanish everywhere when the length is zero, even at the
                // exact middle, where 0 / 0 would give NaN.
                float t = _warpLength != 0 ? MathF.Abs(v.Position.X - _middleX) / _warpLength : float.PositiveInfinity;
                // A parabola: with a warp of 10 and a length of 100, a vertex 50 away from the
                // middle rises by 10 * (1 - 0.25) = 7.5.
                v.Position.Y += _warp * (1f - MathF.Min(t * t, 1f));
                vertexList[i] = v;
            }
        }
        builder.Clear();
        builder.AddTriangleStream(vertexList);
    }
}

/// <summary>
/// Splits every glyph quad into bands along the keys of a colour gradient, vertically (top to
/// bottom) or horizontally (left to right). One key emits nothing; more than 64 keys are cut to 64.
/// </summary>
public sealed class TextGradient : MeshEffect
{
    private const int MaxKeys = 64;
    private static readonly List<UiVertex> s_stream = new(), s_out = new();

    /// <summary>The bands' colours; by default white to white, opaque.</summary>
    public Engine.Gradient gradientColor = DefaultGradient();
    public bool isVertical = true;
    public bool isMultiplyTextColor;

    /// <summary>
    /// The type is written as Engine.Gradient because the bare name means the mesh effect declared
    /// further down.
    /// </summary>
    private static Engine.Gradient DefaultGradient()
    {
        var g = new Engine.Gradient();
        g.SetKeys([new(Color.White, 0f), new(Color.White, 1f)], [new(1f, 0f), new(1f, 1f)]);
        return g;
    }

    public override void ModifyMesh(MeshBuilder builder) => ModifyVertices(builder);

    public void ModifyVertices(MeshBuilder builder)
    {
        if (!IsActiveAndEnabled) return;
        builder.GetTriangleStream(s_stream);
        builder.Clear();
        s_out.Clear();
        var keys = gradientColor.ColorKeys;
        int n = Math.Min(keys.Length, MaxKeys);
        // Takes whole quads only; fewer than six left-over vertices are dropped, because the
        // builder is already empty.
        for (int g = 0; g + 5 < s_stream.Count; g += 6)
        {
            UiVertex a, b, c, d;
            // a and b form the edge where the gradient starts, c and d the edge where it ends,
            // with c opposite a and d opposite b. The six vertices are two triangles that repeat
            // two corners.
            if (isVertical)
            {
                a = s_stream[g]; b = s_stream[g + 1]; c = s_stream[g + 4]; d = s_stream[g + 3];
            }
            else
            {
                a = s_stream[g]; b = s_stream[g + 4]; c = s_stream[g + 1]; d = s_stream[g + 2];
            }
            for (int i = 0; i < n; i++)
            {
                var k = keys[i].Color;
                // The first and last keys colour the quad's own edges whatever their times are; a
                // key between them cuts a band. Keys at 0, 0.5 and 1 give two bands, so 12
                // vertices per glyph.
                if (i == 0)
                {
                    a = multiplyColor(a, k);
                    b = multiplyColor(b, k);
                }
                else if (i == n - 1)
                {
                    c = multiplyColor(c, k);
                    d = multiplyColor(d, k);
                    s_out.Add(a); s_out.Add(b); s_out.Add(d); s_out.Add(d); s_out.Add(c); s_out.Add(a);
                }
                else
                {
                    var nb = CreateVertexByTime(b, d, keys[i].Time);
                    var na = CreateVertexByTime(a, c, keys[i].Time);
                    s_out.Add(a); s_out.Add(b); s_out.Add(nb); s_out.Add(nb); s_out.Add(na); s_out.Add(a);
                    // The next band starts on the cut just made, so neighbouring bands share an
                    // edge without a gap.
                    a = na;
                    b = nb;
                }
            }
        }
        builder.AddTriangleStream(s_out);
        s_out.Clear();
    }

    public UiVertex multiplyColor(UiVertex v, Color k)
    {
        // Without multiplying, the key's colour replaces the vertex colour, alpha included.
        v.Color = isMultiplyTextColor ? Multiply(v.Color, k) : Color32.FromColor(k);
        return v;
    }

    public UiVertex CreateVertexByTime(UiVertex start, UiVertex end, float time)
    {
        float s = Math.Clamp(time, 0f, 1f);
        // Only X and Y of the texture coordinates are blended; the other two components become
        // zero.
        var v = new UiVertex
        {
            Position = Vector3.Lerp(start.Position, end.Position, s),
            Normal = Vector3.Lerp(start.Normal, end.Normal, s),
            Tangent = Vector4.Lerp(start.Tangent, end.Tangent, s),
            Uv0 = new Vector4(Vector2.Lerp(new Vector2(start.Uv0.X, start.Uv0.Y), new Vector2(end.Uv0.X, end.Uv0.Y), s), 0, 0),
            Uv1 = new Vector4(Vector2.Lerp(new Vector2(start.Uv1.X, start.Uv1.Y), new Vector2(end.Uv1.X, end.Uv1.Y), s), 0, 0),
        };
        var at = gradientColor.Evaluate(s);
        v.Color = isMultiplyTextColor ? Multiply(Color32.Lerp(start.Color, end.Color, s), at) : Color32.FromColor(at);
        return v;
    }

    /// <summary>
    /// The products are computed as int, so they do not overflow before the division: 200 * 128 /
    /// 256 = 100, and 255 * 255 / 256 = 254.
    /// </summary>
    public static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 256), (byte)(a.G * b.G / 256), (byte)(a.B * b.B / 256), (byte)(a.A * b.A / 256));
}

/// <summary>A two-colour vertical gradient over the whole mesh; a mesh of one height takes the bottom colour.</summary>
public sealed class Gradient : MeshEffect
{
    private static readonly List<UiVertex> s_stream = new();

    public Color32 topColor = new(255, 255, 255, 255);
    public Color bottomColor = Color.Black;

    public override void ModifyMesh(MeshBuilder builder)
    {
        if (!IsActiveAndEnabled) return;
        builder.GetTriangleStream(s_stream);
        if (s_stream.Count == 0) return;
        ApplyGradient(s_stream, 0, s_stream.Count);
        builder.Clear();
        builder.AddTriangleStream(s_stream);
    }

    /// <summary>
    /// Recolours the vertices from first up to, but not including, end. The list must not be empty,
    /// since its first vertex seeds the height range; ModifyMesh checks that beforehand.
    /// </summary>
    public void ApplyGradient(List<UiVertex> list, int first, int end)
    {
        float bottom = list[0].Position.Y, top = bottom;
        for (int i = first; i < end; i++)
        {
            float y = list[i].Position.Y;
            top = MathF.Max(top, y);
            bottom = MathF.Min(bottom, y);
        }
        float height = top - bottom;
        var from = Color32.FromColor(bottomColor);
        for (int i = first; i < end; i++)
        {
            var v = list[i];
            // No height range: factor 0, the bottom colour.
            float f = height > 0 ? (v.Position.Y - bottom) / height : 0f;
            // With heights from 10 to 30, a vertex at 25 has factor 0.75 and lands three quarters
            // of the way from the bottom colour to the top one. The previous colour is
            // overwritten, alpha included.
            v.Color = Color32.Lerp(from, topColor, Math.Clamp(f, 0f, 1f));
            list[i] = v;
        }
    }
}
