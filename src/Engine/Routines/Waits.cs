namespace Engine;

/// <summary>
/// What a routine can wait for. Yield <c>null</c> for one frame, one of the shared markers here,
/// a <see cref="WaitSeconds"/> or <see cref="WaitRealSeconds"/>, an <see cref="AsyncOperation"/>,
/// another <see cref="Routine"/>, a nested <see cref="System.Collections.IEnumerator"/> (run in
/// place to its end), or an <see cref="IWaitCondition"/>. Any other value waits one frame.
/// </summary>
public static class Wait
{
    /// <summary>Resumes after this frame's drawing.</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    /// <summary>Resumes after the next physics step's calls.</summary>
    public static readonly object NextPhysicsStep = new PhysicsStepMarker();

    internal sealed class EndOfFrameMarker;

    internal sealed class PhysicsStepMarker;
}

/// <summary>Waits for scaled seconds; stops while the time scale is 0. Reusable: the routine keeps the deadline.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A wait decided by the waiter, checked once per frame in the routine phase.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : IWaitCondition
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWaitCondition
{
    public bool KeepWaiting => condition();
}

/// <summary>
/// Work that finishes in a later frame. Routines can wait for it; <see cref="Completed"/> is raised
/// once, on the main thread, when it is done (at once for handlers added after that).
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Work that can hold back its last step (a scene load) waits while this is false.</summary>
    public bool AllowActivation { get; set; } = true;

    public int Priority { get; set; }

    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) Contained.Call(() => value(this));
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void ReportProgress(float progress) => Progress = System.Math.Clamp(progress, 0f, 1f);

    /// <summary>Marks the operation done and raises <see cref="Completed"/>.</summary>
    protected internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            Contained.Call(() => ((Action<AsyncOperation>)d)(this));
        }
    }
}
