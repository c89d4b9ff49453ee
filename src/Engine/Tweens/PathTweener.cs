using System.Numerics;

namespace Engine.Tweens;

/// <summary>How a path joins its waypoints.</summary>
public enum PathType
{
    /// <summary>Straight segments.</summary>
    Linear = 0,
    /// <summary>A Catmull-Rom curve through the waypoints.</summary>
    CatmullRom = 1,
}

/// <summary>How a path tween turns its target when it looks ahead.</summary>
public enum PathMode
{
    /// <summary>The orientation is left alone.</summary>
    Ignore = 0,
    /// <summary>The forward axis points along the path.</summary>
    Full3D = 1,
    /// <summary>A turn about the Y axis only.</summary>
    TopDown2D = 2,
    /// <summary>A turn about the Z axis only, the X axis along the path.</summary>
    Sidescroller2D = 3,
}

/// <summary>
/// A move of a transform's world or local position through waypoints at constant speed along the
/// path. The target's position when the tween starts is waypoint 0; the given waypoints follow
/// (1, 2, …), and a closed path returns to waypoint 0. Curved segments are cut into
/// <see cref="Resolution"/> straight pieces.
/// </summary>
public sealed class PathTweener : Tweener
{
    private readonly Transform _transform;
    private readonly Vector3[] _waypoints;
    private readonly bool _local;
    private Vector3[] _polyline = [];
    private float[] _lengths = [];
    private float[] _waypointDistance = [];
    private int _lastWaypoint = -1;
    private Action<int>? _onWaypoint;
    private IDisposable? _onWaypointOwner;

    internal PathTweener(Transform transform, Vector3[] waypoints, float duration, PathType type, PathMode mode, int resolution, bool local)
        : base(transform, transform, duration)
    {
        _transform = transform;
        _waypoints = (Vector3[])waypoints.Clone();
        _local = local;
        PathType = type;
        PathMode = mode;
        Resolution = Math.Max(1, resolution);
    }

    public PathType PathType { get; }

    public PathMode PathMode { get; }

    public int Resolution { get; }

    public bool ClosePath { get; private set; }

    /// <summary>How far ahead (as a share of the path) the target looks; negative for not at all.</summary>
    public float LookAhead { get; private set; } = -1f;

    /// <summary>Total length of the path; known once the tween started.</summary>
    public float PathLength => _lengths.Length == 0 ? 0f : _lengths[^1];

    public PathTweener SetOptions(bool closePath)
    {
        if (IsActive && !StartupDone) ClosePath = closePath;
        return this;
    }

    public PathTweener SetLookAt(float lookAhead)
    {
        if (IsActive) LookAhead = Math.Clamp(lookAhead, 0f, 1f);
        return this;
    }

    /// <summary>Called with the index of each waypoint the target reaches; <paramref name="owner"/> as in <see cref="Tween.SetCallback"/>.</summary>
    public PathTweener OnWaypointChange(Action<int>? callback, IDisposable? owner = null)
    {
        if (!IsActive)
        {
            owner?.Dispose();
            return this;
        }
        var old = _onWaypointOwner;
        _onWaypoint = callback;
        _onWaypointOwner = owner;
        if (old is not null && !ReferenceEquals(old, owner)) old.Dispose();
        return this;
    }

    /// <summary>The point at share <paramref name="t"/> (0 to 1) of the path's length.</summary>
    public Vector3 PointAt(float t)
    {
        if (_polyline.Length == 0) return _local ? _transform.LocalPosition : _transform.Position;
        if (_polyline.Length == 1) return _polyline[0];
        float d = Math.Clamp(t, 0f, 1f) * PathLength;
        int i = Array.BinarySearch(_lengths, d);
        if (i < 0) i = ~i;
        if (i <= 0) return _polyline[0];
        if (i >= _lengths.Length) return _polyline[^1];
        float seg = _lengths[i] - _lengths[i - 1];
        return Vector3.Lerp(_polyline[i - 1], _polyline[i], seg <= 0f ? 0f : (d - _lengths[i - 1]) / seg);
    }

    private protected override void Startup()
    {
        var points = new List<Vector3>(_waypoints.Length + 2) { _local ? _transform.LocalPosition : _transform.Position };
        points.AddRange(_waypoints);
        if (ClosePath) points.Add(points[0]);
        if (IsFrom) points.Reverse();

        var line = new List<Vector3> { points[0] };
        var marks = new List<int> { 0 };
        for (int s = 0; s + 1 < points.Count; s++)
        {
            if (PathType == PathType.Linear) line.Add(points[s + 1]);
            else
            {
                var p0 = s > 0 ? points[s - 1] : ClosePath && points.Count > 2 ? points[^2] : points[s];
                var p3 = s + 2 < points.Count ? points[s + 2] : ClosePath && points.Count > 2 ? points[1] : points[s + 1];
                for (int k = 1; k <= Resolution; k++) line.Add(CatmullRom(p0, points[s], points[s + 1], p3, (float)k / Resolution));
            }
            marks.Add(line.Count - 1);
        }
        _polyline = line.ToArray();
        _lengths = new float[_polyline.Length];
        for (int i = 1; i < _polyline.Length; i++) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_polyline[i - 1], _polyline[i]);
        _waypointDistance = marks.Select(m => _lengths[m]).ToArray();
    }

    /// <summary>The Catmull-Rom point between <paramref name="p1"/> and <paramref name="p2"/>.</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 + p3 - 2f * p2) * t3);
    }

    private protected override void ApplyValue(float eased, int incrementalLoops, bool movingForward)
    {
        var pos = PointAt(eased);
        if (_local) _transform.LocalPosition = pos;
        else _transform.Position = pos;
        Orient(eased, pos);

        float d = Math.Clamp(eased, 0f, 1f) * PathLength;
        int reached = -1;
        for (int i = 0; i < _waypointDistance.Length; i++) if (_waypointDistance[i] <= d + 1e-5f) reached = i;
        if (!movingForward)
        {
            _lastWaypoint = d <= 0f ? -1 : reached;
            return;
        }
        for (int i = _lastWaypoint + 1; i <= reached && IsActive; i++)
        {
            _lastWaypoint = i;
            if (_onWaypoint is { } cb)
            {
                try { cb(i); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
    }

    private void Orient(float t, Vector3 pos)
    {
        if (LookAhead < 0f || PathMode == PathMode.Ignore) return;
        float ahead = t + LookAhead;
        var dir = (ahead > 1f && ClosePath ? PointAt(ahead - 1f) : PointAt(MathF.Min(1f, ahead))) - pos;
        if (ahead > 1f && !ClosePath && dir.LengthSquared() < 1e-12f) dir = pos - PointAt(MathF.Max(0f, t - LookAhead));
        if (dir.LengthSquared() < 1e-12f) return;
        if (_local && _transform.Parent is { } parent) dir = parent.TransformDirection(dir);
        switch (PathMode)
        {
            case PathMode.Full3D:
                _transform.LookAt(_transform.Position + dir);
                break;
            case PathMode.TopDown2D:
                _transform.EulerAngles = new Vector3(0f, MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI, 0f);
                break;
            case PathMode.Sidescroller2D:
                _transform.EulerAngles = new Vector3(0f, 0f, MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI);
                break;
        }
    }

    private protected override void OnDied()
    {
        _onWaypoint = null;
        var owner = _onWaypointOwner;
        _onWaypointOwner = null;
        owner?.Dispose();
    }
}
