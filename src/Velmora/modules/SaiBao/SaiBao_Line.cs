/// <summary>The range of vertices one text line occupies in a six-vertex-per-character triangle stream.</summary>
public sealed class SaiBao_Line
{
    private readonly int _startVertexIndex;
    private readonly int _endVertexIndex;
    private readonly int _vertexCount;

    public SaiBao_Line(int startVertexIndex, int length)
    {
        _startVertexIndex = startVertexIndex;
        _endVertexIndex = startVertexIndex + 6 * length - 1;
        _vertexCount = 6 * length;
    }

    public int StartVertexIndex => _startVertexIndex;

    public int EndVertexIndex => _endVertexIndex;

    public int VertexCount => _vertexCount;
}
