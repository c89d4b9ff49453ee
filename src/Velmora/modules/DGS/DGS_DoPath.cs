using System.Numerics;
using Engine;
using Engine.Tweens;
using Lua;

/// <summary>
/// A script-facing facade over one path tween: built by <see cref="DOPath"/>, configured by
/// chained setters; a facade without a tween logs "tweener is null" for each setter.
/// </summary>
public sealed class DGS_DoPath
{
    /// <summary>Subdivisions per curved segment.</summary>
    private const int Resolution = 10;

    internal readonly PathTweener? tweener;

    public DGS_DoPath(PathTweener? t) => tweener = t;

    public static void DOPlay(Transform target) => Tweening.Play(DGS_TweenChain.Checked(target));

    public static void DOPause(Transform target) => Tweening.Pause(DGS_TweenChain.Checked(target));

    public static void DOKill(Transform target) => Tweening.Kill(DGS_TweenChain.Checked(target));

    /// <summary>
    /// Moves <paramref name="target"/>'s world position through <paramref name="path"/> in exactly
    /// <paramref name="duration"/> seconds; path type 0 straight, 1 curved; path mode 0 leaves the
    /// orientation, 1 full 3D, 2 top-down, 3 side-on.
    /// </summary>
    public static DGS_DoPath DOPath(Transform target, Vector3[] path, float duration, int pathType, int pathMode)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(path);
        var type = pathType == 1 ? PathType.CatmullRom : PathType.Linear;
        var mode = pathMode is >= 0 and <= 3 ? (PathMode)pathMode : PathMode.Ignore;
        return new DGS_DoPath(Tweening.Path(target, path, duration, type, mode, Resolution));
    }

    public DGS_DoPath SetOptions(bool closePath) => With(t => t.SetOptions(closePath));

    public DGS_DoPath SetEase(int e) => With(t => t.SetEase(TweenCodes.Ease(e)));

    public DGS_DoPath SetDelay(float time) => With(t => t.SetDelay(time));

    public DGS_DoPath SetLookAt(float lookAhead) => With(t => t.SetLookAt(lookAhead));

    public DGS_DoPath SetLoops(int loops) => With(t => t.SetLoops(loops));

    public DGS_DoPath SetAutoKill(bool bAuto) => With(t => t.SetAutoKill(bAuto));

    public bool IsComplete() => Required().IsComplete;

    public bool IsPlaying() => Required().IsPlaying;

    public DGS_DoPath OnComplete(LuaFunction action)
    {
        if (tweener is null)
        {
            action?.Dispose();
            return With(static _ => { });
        }
        LuaTweenCall.Set(tweener, TweenCallback.Complete, action, this);
        return this;
    }

    /// <summary>Calls <paramref name="action"/> with the index of each waypoint reached (0 is where the target started).</summary>
    public DGS_DoPath OnWaypointChange(LuaFunction action)
    {
        if (tweener is null)
        {
            action?.Dispose();
            return With(static _ => { });
        }
        LuaTweenCall.SetWaypoint(tweener, action);
        return this;
    }

    private DGS_DoPath With(Action<PathTweener> change)
    {
        if (tweener is null) Log.Error("tweener is null");
        else change(tweener);
        return this;
    }

    private PathTweener Required() => tweener ?? throw new InvalidOperationException("tweener is null");
}

/// <summary>Samples a quadratic Bezier curve (start, one control point, end) for scripts that build their own paths.</summary>
public sealed class DGS_BezierMgr
{
    /// <summary>
    /// <paramref name="segmentNum"/> points at t = i / segmentNum for i = 1 … segmentNum (so the
    /// start is left out and the last point is the end), each written to the log.
    /// </summary>
    public static Vector3[] GetBeizerList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, int segmentNum)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(segmentNum);
        var points = new Vector3[segmentNum];
        for (int i = 1; i <= segmentNum; i++)
        {
            float t = (float)i / (float)segmentNum;
            var p = CalculateCubicBezierPoint(t, startPoint, controlPoint, endPoint);
            points[i - 1] = p;
            Log.Info(FormattableString.Invariant($"({p.X:F2}, {p.Y:F2}, {p.Z:F2})"));
        }
        return points;
    }

    /// <summary>The point u²·p0 + 2ut·p1 + t²·p2 with u = 1 − t (quadratic, despite the name).</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }
}
