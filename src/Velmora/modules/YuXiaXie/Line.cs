/// <summary>The range of vertices one text line occupies in a six-vertex-per-character triangle stream.</summary>
public sealed class Line
{
    public Line(int startVertexIndex, int length)
    {
        StartVertexIndex = startVertexIndex;
        VertexCount = 6 * length;
    }

    public int StartVertexIndex { get; }

    public int EndVertexIndex => StartVertexIndex + VertexCount - 1;

    public int VertexCount { get; }
}
