using Engine;
using Engine.UI;

/// <summary>
/// The letter-spacing edit the table games' spacing effects share: every character moves right by
/// the spacing times its position in its line (the first character of a line stays).
/// </summary>
internal static class TextSpacingMesh
{
    /// <summary>
    /// Shifts the quads of <paramref name="builder"/> (four vertices per character quad, in text
    /// order) for <paramref name="text"/>. Blank characters and line feeds make no quad here, so
    /// each quad is matched to the next character that makes one, while positions count every
    /// character of the line. Quads past the text, or characters past the mesh, are left as they are.
    /// </summary>
    public static void Apply(MeshBuilder builder, string text, float spacing)
    {
        var vertices = builder.VertexSpan;
        int quads = vertices.Length / 4;
        int quad = 0;
        int k = 0;
        for (int i = 0; i < text.Length && quad < quads; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                k = 0;
                continue;
            }
            if (!char.IsWhiteSpace(c) && !char.IsLowSurrogate(c))
            {
                if (k > 0 && spacing != 0f) Shift(vertices, quad, spacing * k);
                quad++;
            }
            k++;
        }
    }

    private static void Shift(Span<UiVertex> vertices, int quad, float dx)
    {
        for (int v = quad * 4, end = v + 4; v < end; v++) vertices[v].Position.X += dx;
    }

    /// <summary>The shared checks of both effects, then the edit.</summary>
    public static void Modify(MeshEffect effect, MeshBuilder builder, float spacing)
    {
        if (!effect.IsActiveAndEnabled || builder.VertexCount == 0) return;
        if (effect.GetComponent<Text>() is not { } text)
        {
            Log.Error("Missing Text component");
            return;
        }
        Apply(builder, text.Content, spacing);
    }
}
