using System.Numerics;
using Engine;

/// <summary>
/// Draws the slot's winning paylines as chains of six UI segments (left edge, the five cells,
/// right edge) and runs a particle along them, segment after segment. Segments and particles
/// come from the module pool through the host; hidden ones are parked at x 10000.
/// </summary>
public sealed class BPL_ItemLine : Component
{
    private const int Segments = 6;
    private static readonly Vector3 FarAway = new(10000f, 0f, 0f);

    public Transform? _parent;
    public SceneObject? _linePrefab;
    public SceneObject? _particlesPrefab;
    public float _lineHeigth;
    public float _lineOverWidth;

    internal int _curShowLine = -1;
    internal int _curShowParticles = -1;
    internal int _curShowParticlesFragment;
    internal float _tParticles;
    internal float _speed = 1f;
    internal bool _showParticles;
    internal List<List<Transform>> _lineList = new();
    internal List<Vector3[]> _pointList = new();
    internal List<Transform> _particlesList = new();

    [NotCloned] private BPL_ItemLayout? _layout;

    private BPL_ItemLayout? Layout => _layout ??= GetComponent<BPL_ItemLayout>();

    /// <summary>A particle crosses the six segments in six sevenths of <paramref name="time"/>; a non-positive time ends every run at once.</summary>
    public void SetMotionTime(float time) => _speed = time > 0f ? 7f / time : 0f;

    /// <summary>Parks every line and switches every particle off, keeping them.</summary>
    public void HideAll()
    {
        _showParticles = false;
        foreach (var line in _lineList)
            foreach (var segment in line) segment.LocalPosition = FarAway;
        foreach (var particle in _particlesList) SwitchOff(particle);
    }

    /// <summary>Shows line <paramref name="showIndex"/> alone (the line shown before is parked).</summary>
    public void ShowLine(int showIndex)
    {
        if ((uint)showIndex >= (uint)_lineList.Count)
        {
            Log.Warning($"BPL_ItemLine.ShowLine: line {showIndex} is not drawn ({_lineList.Count} lines); ignored");
            return;
        }
        if ((uint)_curShowLine < (uint)_lineList.Count)
            foreach (var segment in _lineList[_curShowLine]) segment.LocalPosition = FarAway;
        var points = _pointList[showIndex];
        var segments = _lineList[showIndex];
        for (int s = 0; s < segments.Count; s++)
        {
            segments[s].LocalScale = Vector3.One;
            segments[s].LocalPosition = points[s];
        }
        _curShowLine = showIndex;
    }

    /// <summary>Starts the particle run: on every line for -1 (making their particles), else on line showIndex alone.</summary>
    public void ShowParticles(int showIndex, bool show = false)
    {
        if (showIndex != -1 && (uint)showIndex >= (uint)Math.Min(_lineList.Count, _particlesList.Count))
        {
            Log.Warning($"BPL_ItemLine.ShowParticles: line {showIndex} has no particle ({_lineList.Count} lines, {_particlesList.Count} particles); ignored");
            return;
        }
        _tParticles = 0f;
        _showParticles = true;
        _curShowParticlesFragment = 0;
        if (showIndex == -1)
        {
            if (BPL_GameManager.inst is not { } host || _particlesPrefab is null) return;
            for (int i = 0; i < _lineList.Count; i++)
                if (host.GetObjectFromPool(_particlesPrefab, _parent) is { } particle) _particlesList.Add(particle.Transform);
            return;
        }
        if ((uint)_curShowParticles < (uint)_particlesList.Count && _particlesList[_curShowParticles].IsAlive())
            SwitchOff(_particlesList[_curShowParticles]);
        _particlesList[showIndex].SceneObject.SetActive(true);
        _curShowParticles = showIndex;
    }

    public void ClearEffect()
    {
        RemoveAllLine();
        RemoveParticles();
    }

    /// <summary>Builds line <paramref name="line"/> (five row numbers from 1), shows it whole and appends it.</summary>
    public void DrawLine(int[] line)
    {
        if (line is null || line.Length < 5)
        {
            Log.Warning("BPL_ItemLine.DrawLine: a line needs five row numbers; ignored");
            return;
        }
        if (BPL_GameManager.inst is not { } host || _linePrefab is null || Layout is not { } layout) return;
        var points = new Vector3[Segments + 1];
        points[0] = layout.GetLineEdgePosition(-1, line[0] - 1);
        for (int c = 0; c < 5; c++) points[c + 1] = layout.GetLinePosition(c, line[c] - 1);
        points[6] = layout.GetLineEdgePosition(4, line[4] - 1);
        _pointList.Add(points);
        var segments = new List<Transform>(Segments);
        for (int s = 0; s < Segments; s++)
        {
            if (host.GetObjectFromPool(_linePrefab, _parent) is not { } made) continue;
            PlaceSegment(made.Transform, points[s], points[s + 1], _lineOverWidth, _lineHeigth);
            segments.Add(made.Transform);
        }
        _lineList.Add(segments);
    }

    /// <summary>Puts a segment at <paramref name="from"/>, turned towards <paramref name="to"/> and as long as the gap plus the overlap.</summary>
    internal static void PlaceSegment(Transform segment, Vector3 from, Vector3 to, float overWidth, float height)
    {
        segment.LocalPosition = from;
        segment.LocalEulerAngles = new Vector3(0f, 0f, SegmentAngle(from, to));
        if (segment is RectTransform rt) rt.SetSize(new Vector2(Vector3.Distance(from, to) + overWidth, height));
    }

    /// <summary>The turn of a segment in degrees: the single-argument arc tangent of its slope; 0 for a zero-length segment.</summary>
    internal static float SegmentAngle(Vector3 from, Vector3 to)
    {
        float dx = to.X - from.X, dy = to.Y - from.Y;
        if (dx == 0f && dy == 0f) return 0f;
        return MathF.Atan(dy / dx) * 57.29578f;
    }

    /// <summary>Gives every segment back (it stays under <see cref="_parent"/>, parked) and forgets the lines.</summary>
    internal void RemoveAllLine()
    {
        _curShowLine = -1;
        var host = BPL_GameManager.inst;
        foreach (var line in _lineList)
        {
            foreach (var segment in line) Give(host, segment, keepParent: true);
            line.Clear();
        }
        _lineList.Clear();
        _pointList.Clear();
    }

    /// <summary>Stops the run, gives every particle back under the host and forgets them.</summary>
    internal void RemoveParticles()
    {
        _showParticles = false;
        _curShowParticles = -1;
        _curShowParticlesFragment = 0;
        var host = BPL_GameManager.inst;
        foreach (var particle in _particlesList) Give(host, particle, keepParent: false);
        _particlesList.Clear();
    }

    private static void Give(BPL_GameManager? host, Transform obj, bool keepParent)
    {
        if (!obj.IsAlive()) return;
        if (host is not null) host.RemoveObjectToPool(obj.SceneObject, keepParent);
        else EngineObject.Destroy(obj.SceneObject);
    }

    private static void SwitchOff(Transform particle)
    {
        particle.SceneObject.SetActive(false);
        particle.LocalPosition = FarAway;
    }

    protected internal override void OnStarted()
    {
        _lineList.Clear();
        _pointList.Clear();
        _particlesList.Clear();
        _tParticles = 0f;
        _speed = 1f;
        _curShowLine = -1;
        _curShowParticles = -1;
        _curShowParticlesFragment = 0;
        _showParticles = false;
    }

    protected internal override void OnFrame()
    {
        if (!_showParticles) return;
        if (!(_speed > 0f))
        {
            _curShowParticlesFragment = Segments;
            _showParticles = false;
            return;
        }
        _tParticles += Time.Delta * _speed;
        if (_tParticles >= 1f)
        {
            _tParticles = 0f;
            if (++_curShowParticlesFragment >= Segments) _showParticles = false;
            return;
        }
        int f = _curShowParticlesFragment;
        float p = Math.Clamp(_tParticles, 0f, 1f);
        if (_curShowParticles != -1)
        {
            if ((uint)_curShowParticles < (uint)Math.Min(_particlesList.Count, _pointList.Count))
                Move(_particlesList[_curShowParticles], _pointList[_curShowParticles], f, p);
            return;
        }
        int count = Math.Min(_particlesList.Count, _pointList.Count);
        for (int k = 0; k < count; k++) Move(_particlesList[k], _pointList[k], f, p);
    }

    private static void Move(Transform particle, Vector3[] points, int f, float p) =>
        particle.LocalPosition = points[f] + (points[f + 1] - points[f]) * p;
}
