using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// A jagged lightning line between two objects, new every frame while <see cref="isStartRend"/>:
/// the segment's midpoint is shifted at random by up to half of <see cref="lightningWarp"/> per
/// axis, each half split again with half the shift, until the shift falls below
/// <see cref="detail"/>. The splitting stops at <see cref="MaxDepth"/> levels (1025 points) however
/// fine the detail; a detail that is not above 0 draws the straight segment (one warning). A frame
/// in which either end object is missing or destroyed leaves the line as it was.
/// </summary>
public sealed class BY_CreateLightning : Component
{
    /// <summary>The deepest splitting of one frame's line.</summary>
    internal const int MaxDepth = 10;

    public float intervalTime = 0.1f;
    public float detail = 2f;
    public float lightningWarp = 5f;
    public Transform? startPos;
    public Transform? endPos;
    public bool isStartRend;
    public LineRenderer? lineRenderer;
    public List<Vector3> rendererPosList = new();

    private bool _warnedDetail;

    protected internal override void OnCreated()
    {
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer is not null) lineRenderer.UseWorldSpace = true;
        rendererPosList = new List<Vector3>();
        isStartRend = false;
    }

    public void SetLineVertex(Transform start, Transform end)
    {
        startPos = start;
        endPos = end;
        isStartRend = true;
    }

    protected internal override void OnFrame() => Strike();

    /// <summary>One frame's line.</summary>
    internal void Strike()
    {
        if (!isStartRend || !startPos.IsAlive() || !endPos.IsAlive()) return;
        Vector3 a = startPos!.Position, b = endPos!.Position;
        rendererPosList.Clear();
        if (detail > 0f)
        {
            _warnedDetail = false;
            Split(rendererPosList, RandomSource.Generator, detail, a, b, lightningWarp, 0);
        }
        else
        {
            if (!_warnedDetail)
            {
                _warnedDetail = true;
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"BY_CreateLightning on \"{SceneObject.Name}\": detail {detail} is not above 0; the lightning is drawn straight"));
            }
            rendererPosList.Add(a);
        }
        rendererPosList.Add(b);
        if (lineRenderer.IsAlive()) lineRenderer!.SetPositions(rendererPosList);
    }

    /// <summary>
    /// Appends the points of the line from <paramref name="a"/> towards <paramref name="b"/>, without
    /// <paramref name="b"/>: the shifted midpoint's first half, then its second half.
    /// </summary>
    private static void Split(List<Vector3> into, Random random, float detail, Vector3 a, Vector3 b, float displace, int depth)
    {
        // split while the shift is not below the detail; a NaN shift fails the test and stops at once
        while (displace >= detail && depth < MaxDepth)
        {
            var mid = (a + b) * 0.5f;
            mid.X += displace * (random.NextSingle() - 0.5f);
            mid.Y += displace * (random.NextSingle() - 0.5f);
            mid.Z += displace * (random.NextSingle() - 0.5f);
            displace *= 0.5f;
            depth++;
            Split(into, random, detail, a, mid, displace, depth);
            a = mid; // the second half in place of a second call
        }
        into.Add(a);
    }
}
