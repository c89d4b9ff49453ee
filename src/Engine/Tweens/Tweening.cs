namespace Engine.Tweens;

/// <summary>Library-wide defaults; a change affects only tweens created afterwards.</summary>
public sealed class TweenDefaults
{
    /// <summary>Tweens advance on unscaled time (and so keep running at time scale 0).</summary>
    public bool IgnoreTimeScale { get; set; }

    public TweenUpdate UpdatePhase { get; set; } = TweenUpdate.Frame;

    /// <summary>New tweens play at once; otherwise they wait for <see cref="Tween.Play"/>.</summary>
    public bool AutoPlay { get; set; } = true;

    /// <summary>Tweens are killed when they complete.</summary>
    public bool AutoKill { get; set; } = true;

    public Ease Ease { get; set; } = Ease.OutQuad;

    public LoopType LoopType { get; set; } = LoopType.Restart;
}

/// <summary>
/// The tween library: its defaults, the factories of tweens and sequences, the operations on
/// every tween of a target, and the two steps the frame runs (after the per-frame calls and after
/// the late per-frame calls; each advances the tweens of its phase, on scaled or unscaled time as
/// each tween asks). Main thread only.
/// </summary>
public static partial class Tweening
{
    private static readonly List<Tween> s_tweens = new();
    // The tweens each step advances, one list per phase, so a step reads only its own.
    private static readonly List<Tween>[] s_phases = [new(), new()];
    private static int s_deaths;

    public static TweenDefaults Defaults { get; private set; } = new();

    /// <summary>The random source of shakes; replace it with a seeded one for repeatable runs.</summary>
    public static Random Random { get; set; } = new();

    /// <summary>Tweens of their own (not in a sequence) that are alive.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in s_tweens) if (t.IsActive && t.Parent is null) n++;
            return n;
        }
    }

    /// <summary>Alive tweens of their own that are playing.</summary>
    public static int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var t in s_tweens) if (t.IsPlaying && t.Parent is null) n++;
            return n;
        }
    }

    internal static void Add(Tween t)
    {
        s_tweens.Add(t);
        s_phases[(int)t.UpdatePhase].Add(t);
    }

    /// <summary>A tween changed phase: it joins the other step's list; the old entry is dropped at the next compaction.</summary>
    internal static void Moved(Tween t, TweenUpdate to)
    {
        // Moving back before a compaction finds the old entry still there.
        var list = s_phases[(int)to];
        if (!list.Contains(t)) list.Add(t);
        s_deaths++;
    }

    internal static void NoteDeath() => s_deaths++;

    /// <summary>Advances the tweens of <paramref name="phase"/>; tweens created meanwhile wait for the next step.</summary>
    internal static void Step(TweenUpdate phase)
    {
        var list = s_phases[(int)phase];
        int count = list.Count;
        if (count == 0) return;
        float scaled = Time.Delta, unscaled = Time.UnscaledDelta;
        // Tweens made meanwhile are appended (a growing list copies, the span keeps the first count).
        var tweens = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[..count];
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var t = tweens[i];
                    if (t.Parent is null && t.UpdatePhase == phase) t.Advance(t.IgnoreTimeScale ? unscaled : scaled);
                }
            }
            catch (Exception ex)
            {
                // A setter that throws (a script's, say) ends nothing but its own call.
                Log.Exception(ex);
                i++;
            }
        }
        if (s_deaths > 0) Compact();
    }

    private static void Compact()
    {
        s_deaths = 0;
        Compact(s_tweens, null);
        Compact(s_phases[0], TweenUpdate.Frame);
        Compact(s_phases[1], TweenUpdate.Late);
    }

    /// <summary>Drops dead tweens, tweens in sequences and, from a step list, tweens that moved to the other step.</summary>
    private static void Compact(List<Tween> list, TweenUpdate? phase)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var t = list[r];
            if (!t.IsActive || t.Parent is not null || (phase is { } p && t.UpdatePhase != p)) continue;
            list[w++] = t;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Kills every tween of its own whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => ForTarget(target, t => t.Kill(complete));

    public static int Pause(object target) => ForTarget(target, static t => t.Pause());

    public static int Play(object target) => ForTarget(target, static t => t.Play());

    public static int Complete(object target) => ForTarget(target, static t => t.Complete());

    public static int Restart(object target) => ForTarget(target, static t => t.Restart());

    public static int Rewind(object target) => ForTarget(target, static t => t.Rewind());

    /// <summary>Kills every tween.</summary>
    public static void KillAll(bool complete = false)
    {
        for (int i = 0; i < s_tweens.Count; i++)
        {
            var t = s_tweens[i];
            if (t.Parent is null) t.Kill(complete);
        }
        Compact();
    }

    /// <summary>The alive tweens of their own with target <paramref name="target"/>, in creation order.</summary>
    public static List<Tween> TweensOf(object target)
    {
        var found = new List<Tween>();
        foreach (var t in s_tweens) if (t.IsActive && t.Parent is null && ReferenceEquals(t.Target, target)) found.Add(t);
        return found;
    }

    public static bool IsTweening(object target, bool alsoPaused = false)
    {
        foreach (var t in s_tweens)
        {
            if (t.IsActive && t.Parent is null && ReferenceEquals(t.Target, target) && (alsoPaused ? !t.IsComplete : t.IsPlaying)) return true;
        }
        return false;
    }

    private static int ForTarget(object target, Action<Tween> action)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        // Callbacks may create tweens; only those present now are reached.
        int count = s_tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = s_tweens[i];
            if (!t.IsActive || t.Parent is not null || !ReferenceEquals(t.Target, target)) continue;
            action(t);
            n++;
        }
        return n;
    }

    internal static void ResetForTests()
    {
        foreach (var t in s_tweens.ToArray()) t.Die(false);
        s_tweens.Clear();
        s_phases[0].Clear();
        s_phases[1].Clear();
        s_deaths = 0;
        Defaults = new TweenDefaults();
        Random = new Random();
    }
}
