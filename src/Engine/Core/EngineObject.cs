namespace Engine;

/// <summary>
/// Base of every engine object: a name, a process-unique instance id and deferred destruction.
/// <see cref="Destroy"/> only marks the object; it is torn down at the end of the current frame,
/// so code running later in the same frame still sees a live object.
/// </summary>
public abstract class EngineObject
{
    private static int s_lastId;
    private static readonly List<EngineObject> s_pending = new();
    private static readonly List<(EngineObject Target, double DueRealTime)> s_delayed = new();

    private string _name;

    protected EngineObject(string? name = null)
    {
        InstanceId = Interlocked.Increment(ref s_lastId);
        _name = name ?? string.Empty;
    }

    /// <summary>Process-unique, never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object was torn down (not merely marked).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the destroy call until the end-of-frame tear-down.</summary>
    public bool IsDestroyPending { get; private set; }

    /// <summary>
    /// Marks <paramref name="target"/> for destruction at the end of this frame, or at the end of
    /// the first frame after <paramref name="delaySeconds"/> of scaled time. Null and already
    /// destroyed targets are ignored.
    /// </summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (target is null || target.IsDestroyed || target.IsDestroyPending) return;
        EngineThread.Check();
        if (target.RefusesDestroy()) return;
        if (delaySeconds > 0f)
        {
            s_delayed.Add((target, Time.TimeSinceStart + delaySeconds));
            return;
        }
        target.IsDestroyPending = true;
        s_pending.Add(target);
    }

    /// <summary>Tears the object down at once. Prefer <see cref="Destroy"/> inside a frame.</summary>
    public static void DestroyNow(EngineObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        if (target.RefusesDestroy()) return;
        target.IsDestroyPending = true;
        target.TearDown();
    }

    /// <summary>
    /// Equality for code that treats a destroyed object as absent: two absent objects
    /// (null or destroyed) are equal, a live object equals only itself.
    /// </summary>
    public static bool SameOrBothAbsent(EngineObject? a, EngineObject? b)
    {
        bool aLive = a.IsAlive(), bLive = b.IsAlive();
        if (!aLive || !bLive) return aLive == bLive;
        return ReferenceEquals(a, b);
    }

    /// <summary>True (after logging why) for objects that cannot be destroyed on their own.</summary>
    internal virtual bool RefusesDestroy() => false;

    /// <summary>Subclasses release what they hold; called once, before the object reads as destroyed.</summary>
    protected virtual void OnTearDown() { }

    internal void TearDown()
    {
        if (IsDestroyed) return;
        try
        {
            OnTearDown();
        }
        finally
        {
            IsDestroyed = true;
        }
    }

    /// <summary>Tears down everything marked so far, including what tear-downs mark in turn.</summary>
    internal static void FlushDestroyed()
    {
        double now = Time.TimeSinceStart;
        for (int i = s_delayed.Count - 1; i >= 0; i--)
        {
            var (target, due) = s_delayed[i];
            if (due > now) continue;
            s_delayed.RemoveAt(i);
            Destroy(target);
        }
        // Tear-downs may mark more objects (children, components); keep going until quiet.
        for (int i = 0; i < s_pending.Count; i++)
        {
            var target = s_pending[i];
            try
            {
                target.TearDown();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        s_pending.Clear();
    }

    internal static int PendingDestroyCount => s_pending.Count;

    internal static void ResetForTests()
    {
        s_pending.Clear();
        s_delayed.Clear();
    }

    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects; true otherwise.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;
}
