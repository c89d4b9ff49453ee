using System.Collections;

namespace Engine;

internal enum WaitKind : byte
{
    Frame,
    Seconds,
    RealSeconds,
    Operation,
    Routine,
    Condition,
    EndOfFrame,
    PhysicsStep,
}

/// <summary>
/// A frame-spanning routine hosted by a component. It ends when its steps end, when it is stopped,
/// when a step throws (the exception is logged), or when its host object is deactivated or destroyed.
/// </summary>
public sealed class Routine
{
    private IEnumerator[] _stack = new IEnumerator[2];
    private int _depth;
    internal WaitKind _wait;
    private int _yieldFrame;
    private double _due;
    private object? _waitOn;
    internal int _hostIndex = -1;

    internal Routine(Component host, IEnumerator steps, string? name)
    {
        Host = host;
        Name = name;
        _stack[0] = steps;
        _depth = 1;
        IsRunning = true;
    }

    public Component Host { get; }

    /// <summary>The name it was started under, for stopping by name; may be null.</summary>
    public string? Name { get; }

    public bool IsRunning { get; private set; }

    /// <summary>Stops the routine; it does not run again. Safe to call from inside its own steps.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        MarkEnded();
    }

    internal void MarkEnded()
    {
        IsRunning = false;
        Array.Clear(_stack, 0, _depth);
        _depth = 0;
        _waitOn = null;
        if (_hostIndex >= 0) Host.ForgetRoutine(this);
    }

    /// <summary>True when the current wait is over. Runs in the routine phase only.</summary>
    internal bool Ready(int frame, double scaledNow, double realNow)
    {
        switch (_wait)
        {
            case WaitKind.Frame: return _yieldFrame < frame;
            case WaitKind.Seconds: return _yieldFrame < frame && scaledNow >= _due;
            case WaitKind.RealSeconds: return _yieldFrame < frame && realNow >= _due;
            case WaitKind.Operation: return ((AsyncOperation)_waitOn!).IsDone;
            case WaitKind.Routine: return !((Routine)_waitOn!).IsRunning;
            case WaitKind.Condition:
                try
                {
                    return !((IWaitCondition)_waitOn!).KeepWaiting;
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    Stop();
                    return false;
                }
            default: return true;
        }
    }

    /// <summary>Runs up to the next wait (through nested routines) and files the routine under it.</summary>
    internal void Step()
    {
        while (IsRunning)
        {
            var e = _stack[_depth - 1];
            bool moved;
            try
            {
                moved = e.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                Stop();
                return;
            }
            if (!IsRunning) return; // stopped from inside the step
            if (!moved)
            {
                _stack[--_depth] = null!;
                if (_depth == 0)
                {
                    MarkEnded();
                    return;
                }
                continue; // the enclosing routine resumes at once
            }
            if (e.Current is IEnumerator nested)
            {
                if (_depth == _stack.Length) Array.Resize(ref _stack, _depth * 2);
                _stack[_depth++] = nested;
                continue;
            }
            SetWait(e.Current);
            RoutineScheduler.File(this);
            return;
        }
    }

    private void SetWait(object? yielded)
    {
        _yieldFrame = Time.FrameCount;
        _waitOn = null;
        switch (yielded)
        {
            case null:
                _wait = WaitKind.Frame;
                break;
            case Wait.EndOfFrameMarker:
                _wait = WaitKind.EndOfFrame;
                break;
            case Wait.PhysicsStepMarker:
                _wait = WaitKind.PhysicsStep;
                break;
            case WaitSeconds s:
                _wait = WaitKind.Seconds;
                _due = Time.TimeSinceStart + s.Seconds;
                break;
            case WaitRealSeconds r:
                _wait = WaitKind.RealSeconds;
                _due = Time.RealSeconds + r.Seconds;
                break;
            case AsyncOperation op:
                _wait = WaitKind.Operation;
                _waitOn = op;
                break;
            case Routine other:
                _wait = WaitKind.Routine;
                _waitOn = other;
                break;
            case IWaitCondition c:
                _wait = WaitKind.Condition;
                _waitOn = c;
                break;
            default:
                _wait = WaitKind.Frame;
                break;
        }
    }
}

/// <summary>Resumes waiting routines at their points in the frame.</summary>
internal static class RoutineScheduler
{
    private static List<Routine> s_frame = new(), s_frameSpare = new();
    private static List<Routine> s_endOfFrame = new(), s_endSpare = new();
    private static List<Routine> s_physics = new(), s_physicsSpare = new();

    public static int WaitingCount => s_frame.Count + s_endOfFrame.Count + s_physics.Count;

    public static void File(Routine r)
    {
        switch (r._wait)
        {
            case WaitKind.EndOfFrame: s_endOfFrame.Add(r); break;
            case WaitKind.PhysicsStep: s_physics.Add(r); break;
            default: s_frame.Add(r); break;
        }
    }

    /// <summary>The routine phase: every frame-list wait that is over resumes once.</summary>
    public static void ResumeFrameWaits() => Resume(ref s_frame, ref s_frameSpare, checkReady: true);

    public static void ResumeEndOfFrame() => Resume(ref s_endOfFrame, ref s_endSpare, checkReady: false);

    public static void ResumePhysics() => Resume(ref s_physics, ref s_physicsSpare, checkReady: false);

    private static void Resume(ref List<Routine> list, ref List<Routine> spare, bool checkReady)
    {
        if (list.Count == 0) return;
        // Swap so that waits filed while resuming land in the fresh list, for a later pass.
        var current = list;
        list = spare;
        spare = current;
        int frame = Time.FrameCount;
        double scaled = Time.TimeSinceStart, real = Time.RealSeconds;
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (!r.IsRunning) continue;
            if (checkReady && !r.Ready(frame, scaled, real))
            {
                if (r.IsRunning) list.Add(r);
                continue;
            }
            r.Step();
        }
        current.Clear();
    }

    internal static void ResetForTests()
    {
        s_frame.Clear();
        s_frameSpare.Clear();
        s_endOfFrame.Clear();
        s_endSpare.Clear();
        s_physics.Clear();
        s_physicsSpare.Clear();
    }
}
