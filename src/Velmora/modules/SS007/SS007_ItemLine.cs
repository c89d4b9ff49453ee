using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The second slot's paylines on its grid of five columns and three rows: each line is a chain
/// of six UI segments (left edge, the five cells, right edge) taken from the pool of
/// <see cref="SS007_LinesManager"/>. One line (or all) is revealed segment by segment, and a
/// particle runs along a line (or along every line), each optionally looping. Parked segments
/// sit at x 10000.
/// </summary>
public sealed class SS007_ItemLine : Component
{
    private const int Columns = 5;
    private const int Segments = Columns + 1;
    private static readonly Vector3 FarAway = new(10000f, 0f, 0f);

    public SceneObject? _linePrefab;
    public SceneObject? _particlesPrefab;
    public float _lineHeigth;
    public float _lineOverWidth;
    public float _xDelta = 162f;
    public float _yDelta = 150f;
    public Vector2 StartPos = new(-325f, 143f);

    internal int _curShowLine = -1;
    internal int _curShowLineFragment;
    internal int _curShowParticles = -1;
    internal int _curShowParticlesFragment;
    internal float _tLine;
    internal float _tParticles;
    internal float _speed = 4f;
    internal bool _showLine;
    internal bool _showLineLoop;
    internal bool _showParticles;
    internal bool _showParticlesLoop;
    [NotCloned] internal List<List<Transform>> _lineList = new();
    [NotCloned] internal List<List<Vector3>> _pointList = new();
    [NotCloned] internal List<Transform> _particlesList = new();

    private float LeftEdgeX => 5f - 2.5f * _xDelta;

    private float RightEdgeX => 2.5f * _xDelta - 5f;

    /// <summary>Builds one line from five row numbers (1 to 3, one per column) and appends it, parked until shown.</summary>
    public void DrawLine(int[] rows)
    {
        if (rows is null || rows.Length != Columns || rows.Any(r => r < 1 || r > 3))
        {
            Log.Error($"SS007_ItemLine.DrawLine: a line needs five row numbers from 1 to 3, got [{(rows is null ? "" : string.Join(", ", rows))}]; nothing drawn");
            return;
        }
        if (!SS007_LinesManager.Instance.IsAlive())
        {
            Log.Error("SS007_ItemLine.DrawLine: there is no SS007_LinesManager in the scene; nothing drawn");
            return;
        }
        var manager = SS007_LinesManager.Instance!;
        var points = new List<Vector3>(Segments + 1);
        var segments = new List<Transform>(Segments);
        for (int i = 0; i <= Columns; i++)
        {
            Vector3 s, e;
            if (i == 0)
            {
                s = new Vector3(LeftEdgeX, RowY(rows[0]), 0f);
                e = new Vector3(StartPos.X, RowY(rows[0]), 0f);
                points.Add(s);
            }
            else if (i < Columns)
            {
                s = Cell(i - 1, rows[i - 1]);
                e = Cell(i, rows[i]);
                points.Add(s);
            }
            else
            {
                s = Cell(Columns - 1, rows[Columns - 1]);
                e = new Vector3(RightEdgeX, s.Y, 0f);
                points.Add(s);
                points.Add(e);
            }
            if (manager.GetLinesFromPool(_linePrefab, Transform) is not { } segment) continue;
            BPL_ItemLine.PlaceSegment(segment, s, e, _lineOverWidth, _lineHeigth);
            segments.Add(segment);
        }
        _lineList.Add(segments);
        _pointList.Add(points);
    }

    /// <summary>Shows line <paramref name="showIndex"/> (the line shown before is parked) and reveals it from its left end.</summary>
    public void ShowLine(int showIndex, bool loop = false)
    {
        if ((uint)showIndex >= (uint)_lineList.Count)
        {
            Log.Warning($"SS007_ItemLine.ShowLine: line {showIndex} is not drawn ({_lineList.Count} lines); ignored");
            return;
        }
        _showLine = true;
        _tLine = 0f;
        _curShowLineFragment = 0;
        if ((uint)_curShowLine < (uint)_lineList.Count) Park(_lineList[_curShowLine]);
        var segments = _lineList[showIndex];
        var points = _pointList[showIndex];
        for (int k = 0; k < segments.Count; k++)
        {
            if (!segments[k].IsAlive()) continue;
            segments[k].LocalScale = new Vector3(0f, 1f, 1f);
            segments[k].LocalPosition = points[k];
        }
        _curShowLine = showIndex;
        _showLineLoop = loop;
    }

    /// <summary>Starts the particle run on line <paramref name="showIndex"/>, or on every line for -1 (making their particles the first time).</summary>
    public void ShowParticles(int showIndex, bool loop = false)
    {
        if (showIndex != -1 && (uint)showIndex >= (uint)Math.Min(_lineList.Count, _particlesList.Count))
        {
            Log.Warning($"SS007_ItemLine.ShowParticles: line {showIndex} has no particle ({_lineList.Count} lines, {_particlesList.Count} particles); ignored");
            return;
        }
        _tParticles = 0f;
        _showParticles = true;
        _curShowParticlesFragment = 0;
        if (showIndex == -1)
        {
            if (_particlesList.Count == 0)
            {
                if (_particlesPrefab is null)
                    Log.Error("SS007_ItemLine.ShowParticles: no particle template; no particles made");
                else
                    for (int i = 0; i < _lineList.Count; i++) _particlesList.Add(SceneObject.Clone(_particlesPrefab, Transform, keepWorld: false).Transform);
            }
            else
            {
                foreach (var p in _particlesList) Restart(p);
            }
        }
        else
        {
            if (_curShowParticles != -1 && (uint)_curShowParticles < (uint)_particlesList.Count && _particlesList[_curShowParticles].IsAlive())
                _particlesList[_curShowParticles].SceneObject.SetActive(false);
            Restart(_particlesList[showIndex]);
        }
        _curShowParticles = showIndex;
        _showParticlesLoop = loop;
    }

    /// <summary>A segment and its particle cross one segment in 1/7 of <paramref name="time"/>; 0 or less ends every run at once.</summary>
    public void SetMotionTime(float time) => _speed = time > 0f ? 7f / time : 0f;

    /// <summary>Parks every segment of every line and hides every particle; the lines stay and can be shown again.</summary>
    public void HideAll()
    {
        _showLine = false;
        _showParticles = false;
        foreach (var line in _lineList) Park(line);
        foreach (var p in _particlesList)
            if (p.IsAlive()) p.SceneObject.SetActive(false);
    }

    public void ClearEffect()
    {
        if (_lineList.Count > 0) RemoveAllLine();
        if (_particlesList.Count > 0) RemoveParticles();
    }

    /// <summary>The left edge (column -1) or right edge (any other column) at row index <paramref name="row"/> (0 to 2).</summary>
    public Vector3 GetLineEdgePosition(int col, int row) =>
        new(col == -1 ? LeftEdgeX : RightEdgeX, StartPos.Y - row * _yDelta, 0f);

    /// <summary>The centre of the cell at column <paramref name="col"/> and row index <paramref name="row"/> (0 to 2).</summary>
    public Vector3 GetLinePosition(int col, int row) =>
        new(StartPos.X + col * _xDelta, StartPos.Y - row * _yDelta, 0f);

    /// <summary>Gives every segment back to the pool and forgets every line.</summary>
    public void RemoveAllLine()
    {
        _showLine = false;
        _curShowLine = -1;
        _curShowLineFragment = 0;
        if (SS007_LinesManager.Instance.IsAlive()) SS007_LinesManager.Instance!.RemoveAllLinesFromPool();
        foreach (var line in _lineList) line.Clear();
        _lineList.Clear();
        _pointList.Clear();
    }

    /// <summary>Destroys every particle object.</summary>
    public void RemoveParticles()
    {
        _showParticles = false;
        _curShowParticles = -1;
        _curShowParticlesFragment = 0;
        foreach (var p in _particlesList)
            if (p.IsAlive()) EngineObject.Destroy(p.SceneObject);
        _particlesList.Clear();
    }

    /// <summary>With <paramref name="flag"/> false parks the segment; true does nothing.</summary>
    public void SetLineActive(Transform line, bool flag)
    {
        if (!flag && line.IsAlive()) line.LocalPosition = FarAway;
    }

    /// <summary>The z turn in degrees of a segment from <paramref name="a"/> to <paramref name="b"/>; 0 for a zero-length segment.</summary>
    public Vector3 CalcDegree(Vector3 a, Vector3 b) => new(0f, 0f, BPL_ItemLine.SegmentAngle(a, b));

    protected internal override void OnStarted()
    {
        _lineList = new();
        _pointList = new();
        _particlesList = new();
        _speed = 4f;
        _curShowLine = -1;
        _curShowParticles = -1;
        _curShowLineFragment = 0;
        _curShowParticlesFragment = 0;
        _tLine = 0f;
        _tParticles = 0f;
        _showLine = false;
        _showParticles = false;
        if (GetComponent<Canvas>() is { } canvas) canvas.OverrideSorting = true;
    }

    protected internal override void OnFrame()
    {
        if (_showLine) StepReveal();
        if (_showParticles) StepParticles();
    }

    private void StepReveal()
    {
        if ((uint)_curShowLine >= (uint)_lineList.Count)
        {
            _showLine = false;
            return;
        }
        var segments = _lineList[_curShowLine];
        if (!(_speed > 0f))
        {
            foreach (var s in segments)
                if (s.IsAlive()) s.LocalScale = Vector3.One;
            _showLine = false;
            return;
        }
        _tLine += Time.Delta * _speed;
        if (_tLine >= 1f)
        {
            _tLine = 0f;
            SetScale(segments, _curShowLineFragment, Vector3.One);
            if (++_curShowLineFragment < Segments) return;
            if (_showLineLoop) ShowLine(_curShowLine, true);
            else _showLine = false;
            return;
        }
        SetScale(segments, _curShowLineFragment, new Vector3(_tLine, 1f, 1f));
    }

    private void StepParticles()
    {
        if (!(_speed > 0f))
        {
            _showParticles = false;
            return;
        }
        _tParticles += Time.Delta * _speed;
        if (_tParticles >= 1f)
        {
            _tParticles = 0f;
            if (++_curShowParticlesFragment < Segments) return;
            if (_showParticlesLoop) ShowParticles(_curShowParticles, true);
            else _showParticles = false;
            return;
        }
        int f = _curShowParticlesFragment;
        float u = Math.Clamp(_tParticles, 0f, 1f);
        if (_curShowParticles != -1)
        {
            MoveParticle(_curShowParticles, f, u);
            return;
        }
        for (int k = 0; k < _particlesList.Count; k++) MoveParticle(k, f, u);
    }

    private void MoveParticle(int line, int f, float u)
    {
        if ((uint)line >= (uint)Math.Min(_particlesList.Count, _pointList.Count) || !_particlesList[line].IsAlive()) return;
        var points = _pointList[line];
        var from = points[f];
        if (line == 0) from.X -= 5f;
        _particlesList[line].LocalPosition = from + (points[f + 1] - from) * u;
    }

    private float RowY(int rowNumber) => StartPos.Y - (rowNumber - 1) * _yDelta;

    private Vector3 Cell(int col, int rowNumber) => new(StartPos.X + col * _xDelta, RowY(rowNumber), 0f);

    private static void SetScale(List<Transform> segments, int k, Vector3 scale)
    {
        if (k < segments.Count && segments[k].IsAlive()) segments[k].LocalScale = scale;
    }

    private static void Park(List<Transform> segments)
    {
        foreach (var s in segments)
            if (s.IsAlive()) s.LocalPosition = FarAway;
    }

    private static void Restart(Transform particle)
    {
        if (!particle.IsAlive()) return;
        particle.SceneObject.SetActive(false);
        particle.SceneObject.SetActive(true);
    }
}
