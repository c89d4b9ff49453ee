namespace Engine.Tweens;

/// <summary>
/// Tweens placed on one timeline: appended one after another, inserted at a time, with empty
/// intervals between. The sequence has its own delay, loops, ease (applied to its timeline) and
/// callbacks; a tween placed in it plays only through it (its own controls are ignored) and dies
/// with it. Tweens can be placed until the sequence first advances.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private float _local;

    private readonly record struct Entry(Tween Tween, float At);

    public Sequence() { }

    /// <summary>A sequence that target operations reach through <paramref name="target"/>; killed when <paramref name="guard"/> is destroyed.</summary>
    public Sequence(object? target, EngineObject? guard)
    {
        Target = target;
        Guard = guard;
    }

    public int Count => _entries.Count;

    /// <summary>Places <paramref name="tween"/> at the current end.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="at"/> seconds of the timeline.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!IsActive) return this;
        if (StartupDone) throw new InvalidOperationException("a sequence that already runs cannot take more tweens");
        if (ReferenceEquals(tween, this)) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (tween.Parent is not null || !tween.IsActive) throw new ArgumentException("the tween is already in a sequence or was killed", nameof(tween));
        if (tween.Elapsed > 0f) throw new ArgumentException("a tween that already ran cannot join a sequence", nameof(tween));
        if (tween.Loops < 0) tween.SetLoops(1);
        tween.AdoptBy(this);
        at = MathF.Max(0f, at);
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].At > at) i--;
        _entries.Insert(i, new Entry(tween, at));
        Duration = MathF.Max(Duration, at + tween.FullDuration);
        return this;
    }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!IsActive) return this;
        if (StartupDone) throw new InvalidOperationException("a sequence that already runs cannot take more tweens");
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    private protected override void Startup() => _local = 0f;

    private protected override void ApplyValue(float eased, int incrementalLoops, bool movingForward) => Drive(eased * Duration);

    private protected override void OnLoopRestart()
    {
        Drive(Duration);
        for (int i = _entries.Count - 1; i >= 0; i--) _entries[i].Tween.RewindForParent();
        _local = 0f;
    }

    private void Drive(float local)
    {
        if (local >= _local)
        {
            float previous = _local;
            _local = local;
            for (int i = 0; i < _entries.Count && IsActive; i++)
            {
                var (tween, at) = _entries[i];
                if (!tween.IsActive) continue;
                float rel = local - at - tween.Delay;
                if (rel < 0f) continue;
                if (tween.IsComplete && previous - at - tween.Delay >= tween.FullDuration - tween.Delay) continue;
                tween.MoveTo(rel, true);
            }
            return;
        }
        float before = _local;
        _local = local;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var (tween, at) = _entries[i];
            if (!tween.IsActive || before - at - tween.Delay < 0f) continue;
            tween.MoveTo(MathF.Max(0f, local - at - tween.Delay), false);
        }
    }

    private protected override void OnDied()
    {
        foreach (var e in _entries) e.Tween.Die(false);
    }
}
