using System.Collections;
using System.Runtime.CompilerServices;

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
    Ended,
}

/// <summary>
/// A frame-spanning routine hosted by a component. It ends when its steps end, when it is stopped,
/// when a step throws (the exception is logged), or when its host object is deactivated or destroyed.
/// </summary>
public sealed class Routine
{
    private IEnumerator? _top;
    private IEnumerator?[]? _outer; // enclosing routines of a nested one
    private int _outerDepth;
    internal bool _running;
    internal WaitKind _wait;
    internal int _yieldFrame;
    internal double _due;
    private object? _waitOn;
    internal int _hostIndex = -1;
    internal int _frameSlot = -1; // index in the scheduler's frame list while filed there

    internal Routine(Component host, IEnumerator steps, string? name)
    {
        Host = host;
        Name = name;
        _top = steps;
        _running = true;
    }

    public Component Host { get; }

    /// <summary>The name it was started under, for stopping by name; may be null.</summary>
    public string? Name { get; }

    public bool IsRunning => _running;

    /// <summary>Stops the routine; it does not run again. Safe to call from inside its own steps.</summary>
    public void Stop()
    {
        if (!_running) return;
        MarkEnded();
    }

    internal void MarkEnded()
    {
        _running = false;
        if (_frameSlot >= 0)
        {
            RoutineScheduler.ClearSlot(_frameSlot);
            _frameSlot = -1;
        }
        _top = null;
        if (_outer is not null) Array.Clear(_outer);
        _outerDepth = 0;
        _waitOn = null;
        _wait = WaitKind.Ended;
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
            case WaitKind.Routine: return !((Routine)_waitOn!)._running;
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

    /// <summary>Runs up to the next wait (through nested routines) and says what it waits for now.</summary>
    internal WaitKind Step(int frame)
    {
        try
        {
            return StepUnprotected(frame);
        }
        catch (Exception ex)
        {
            Failed(ex);
            return WaitKind.Ended;
        }
    }

    /// <summary>A step threw: the routine ends.</summary>
    internal void Failed(Exception ex)
    {
        Log.Exception(ex);
        Stop();
    }

    internal IEnumerator? Top => _top;

    /// <summary>As <see cref="Step"/>, letting an exception of the routine's code through to the caller.</summary>
    internal WaitKind StepUnprotected(int frame)
    {
        if (!_running) return WaitKind.Ended;
        return Continue(_top!.MoveNext(), frame);
    }

    /// <summary>Goes on after the innermost steps moved (or ended) and files the next wait.</summary>
    internal WaitKind Continue(bool moved, int frame)
    {
        while (_running)
        {
            var e = _top!;
            if (!moved)
            {
                if (_outerDepth == 0)
                {
                    MarkEnded();
                    return WaitKind.Ended;
                }
                _top = _outer![--_outerDepth];
                _outer[_outerDepth] = null;
                moved = _top!.MoveNext(); // the enclosing routine resumes at once
                continue;
            }
            object? yielded = e.Current;
            if (yielded is null)
            {
                _wait = WaitKind.Frame;
                _yieldFrame = frame;
                return WaitKind.Frame;
            }
            if (yielded is IEnumerator nested)
            {
                _outer ??= new IEnumerator?[2];
                if (_outerDepth == _outer.Length) Array.Resize(ref _outer, _outerDepth * 2);
                _outer[_outerDepth++] = e;
                _top = nested;
                moved = nested.MoveNext();
                continue;
            }
            SetWait(yielded, frame);
            return _wait;
        }
        return WaitKind.Ended;
    }

    private void SetWait(object yielded, int frame)
    {
        _yieldFrame = frame;
        _waitOn = null;
        switch (yielded)
        {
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
    /// <summary>
    /// What resuming a one-frame wait needs of a routine in the frame list: its innermost steps
    /// and its wait. Kept apart from the rest (<see cref="Filed"/>, same index) so the pass reads
    /// 16 bytes a routine beside the steps themselves, and writes none while the routine keeps
    /// waiting one frame at a time.
    /// </summary>
    private struct Entry
    {
        public IEnumerator? Top; // null once the routine left the list
        public int YieldFrame; // when the wait was filed; read only for entries from s_settled on
        public WaitKind Wait;
    }

    /// <summary>The rest of a frame-list entry: the routine, and the deadline of a wait for seconds.</summary>
    private struct Filed
    {
        public Routine Routine;
        public double Due;
    }

    // The frame list keeps filing order. A routine that leaves it leaves a hole (no steps), closed
    // after the pass, so the pass itself only steps routines; routines filed during the pass wait
    // in the incoming list.
    private static Entry[] s_frame = new Entry[256];
    private static Filed[] s_filed = new Filed[256];
    private static int s_frameCount;
    // The entries below this index were in the list when the last pass ended, so a one-frame
    // wait among them is due at the next pass; entries filed since then are checked by frame.
    private static int s_settled;
    private static bool s_holes;
    private static bool s_resumingFrame;
    private static readonly List<Routine> s_incoming = new();
    private static List<Routine> s_endOfFrame = new(), s_endSpare = new();
    private static List<Routine> s_physics = new(), s_physicsSpare = new();

    public static int WaitingCount => s_frameCount + s_incoming.Count + s_endOfFrame.Count + s_physics.Count;

    /// <summary>Runs a new routine's first step and files it.</summary>
    public static void Begin(Routine r) => File(r, r.Step(Time.FrameCount));

    internal static void ClearSlot(int slot)
    {
        s_frame[slot].Top = null;
        s_holes = true;
    }

    private static void File(Routine r, WaitKind kind)
    {
        switch (kind)
        {
            case WaitKind.Ended: break;
            case WaitKind.EndOfFrame: s_endOfFrame.Add(r); break;
            case WaitKind.PhysicsStep: s_physics.Add(r); break;
            default:
                if (s_resumingFrame) s_incoming.Add(r);
                else AppendFrame(r);
                break;
        }
    }

    private static void AppendFrame(Routine r)
    {
        if (!r._running) return;
        if (s_frameCount == s_frame.Length)
        {
            Array.Resize(ref s_frame, s_frame.Length * 2);
            Array.Resize(ref s_filed, s_frame.Length);
        }
        int slot = s_frameCount++;
        ref var e = ref s_frame[slot];
        e.Top = r.Top;
        e.YieldFrame = r._yieldFrame;
        e.Wait = r._wait;
        s_filed[slot] = new Filed { Routine = r, Due = r._due };
        r._frameSlot = slot;
    }

    /// <summary>The routine phase: every frame-list wait that is over resumes once.</summary>
    public static void ResumeFrameWaits()
    {
        if (s_frameCount == 0) return;
        int frame = Time.FrameCount;
        double scaled = Time.TimeSinceStart, real = Time.RealSeconds;
        var items = s_frame; // not resized during the pass: new routines go to the incoming list
        int n = s_frameCount, i = 0;
        s_resumingFrame = true;
        // The protected region sits out here, around a loop of its own (inside it the index would
        // live in memory); a routine whose step throws ends, and the loop goes on with the next one.
        while (i < n)
        {
            try
            {
                ResumeFrom(items, i, n, s_settled, frame, scaled, real);
                i = n;
            }
            catch (Exception ex)
            {
                i = s_at;
                items[i].Top = null;
                s_holes = true;
                s_filed[i].Routine.Failed(ex);
                i++;
            }
        }
        if (s_holes) CloseHoles();
        s_resumingFrame = false;
        foreach (var r in s_incoming) AppendFrame(r);
        s_incoming.Clear();
        s_settled = s_frameCount;
    }

    // The entry whose routine is stepping, for the failure path.
    private static int s_at;

    /// <summary>
    /// Steps the entries from <paramref name="from"/> on. One-frame waits are handled here; every
    /// other case goes through a call of its own, so the common case keeps its values in registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ResumeFrom(Entry[] items, int from, int n, int settled, int frame, double scaled, double real)
    {
        var entries = items.AsSpan(0, n);
        for (int i = from; i < entries.Length; i++)
        {
            ref var entry = ref entries[i];
            var top = entry.Top;
            if (top is null) continue;
            if (entry.Wait == WaitKind.Frame)
            {
                if (i >= settled && entry.YieldFrame >= frame) continue;
                s_at = i;
                bool moved = top.MoveNext();
                if (entry.Top is null) continue; // stopped from inside its step
                if (moved && top.Current is null) continue; // waits one more frame, in place
                Advance(i, moved, frame);
                continue;
            }
            // Waits for seconds are decided on the entry alone, without the routine.
            if (entry.Wait == WaitKind.Seconds && (entry.YieldFrame >= frame || scaled < s_filed[i].Due)) continue;
            if (entry.Wait == WaitKind.RealSeconds && (entry.YieldFrame >= frame || real < s_filed[i].Due)) continue;
            s_at = i;
            ResumeOther(i, frame, scaled, real);
        }
    }

    /// <summary>A one-frame wait resumed into something else: a nested routine, another wait, or the end.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Advance(int slot, bool moved, int frame) => Refile(slot, s_filed[slot].Routine.Continue(moved, frame));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ResumeOther(int slot, int frame, double scaled, double real)
    {
        var r = s_filed[slot].Routine;
        if (r.Ready(frame, scaled, real)) Refile(slot, r.StepUnprotected(frame));
    }

    /// <summary>After a general step: the entry is updated, or left as a hole when the routine ended or waits elsewhere.</summary>
    private static void Refile(int slot, WaitKind kind)
    {
        ref var entry = ref s_frame[slot];
        var r = s_filed[slot].Routine;
        if (kind is WaitKind.Ended or WaitKind.EndOfFrame or WaitKind.PhysicsStep || !r._running)
        {
            entry.Top = null;
            s_holes = true;
            r._frameSlot = -1;
            if (r._running) File(r, kind);
            return;
        }
        entry.Top = r.Top;
        entry.Wait = r._wait;
        entry.YieldFrame = r._yieldFrame;
        s_filed[slot].Due = r._due;
    }

    /// <summary>Moves the live entries down over the holes, keeping their order.</summary>
    private static void CloseHoles()
    {
        var items = s_frame;
        var filed = s_filed;
        int n = s_frameCount, w = 0;
        for (int i = 0; i < n; i++)
        {
            if (items[i].Top is null) continue;
            if (w != i)
            {
                items[w] = items[i];
                filed[w] = filed[i];
                filed[w].Routine._frameSlot = w;
            }
            w++;
        }
        Array.Clear(items, w, n - w);
        Array.Clear(filed, w, n - w);
        s_frameCount = w;
        s_holes = false;
    }

    public static void ResumeEndOfFrame() => Resume(ref s_endOfFrame, ref s_endSpare);

    public static void ResumePhysics() => Resume(ref s_physics, ref s_physicsSpare);

    private static void Resume(ref List<Routine> list, ref List<Routine> spare)
    {
        if (list.Count == 0) return;
        // Swap so that waits filed while resuming land in the fresh list, for a later pass.
        var current = list;
        list = spare;
        spare = current;
        int frame = Time.FrameCount;
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (r._running) File(r, r.Step(frame));
        }
        current.Clear();
    }

    internal static void ResetForTests()
    {
        for (int i = 0; i < s_frameCount; i++) s_filed[i].Routine._frameSlot = -1;
        Array.Clear(s_frame);
        Array.Clear(s_filed);
        s_frameCount = 0;
        s_settled = 0;
        s_holes = false;
        s_resumingFrame = false;
        s_incoming.Clear();
        s_endOfFrame.Clear();
        s_endSpare.Clear();
        s_physics.Clear();
        s_physicsSpare.Clear();
    }
}
