using System.Numerics;

namespace Engine.Skeletal;

/// <summary>A skeleton's current pose: bone locals, their world transforms, slots' attachments.</summary>
public sealed class Skeleton
{
    public sealed class Bone(BoneData data)
    {
        public BoneData Data { get; } = data;
        public float X, Y, Rotation, ScaleX, ScaleY;

        /// <summary>World (skeleton-space) transform: x' = A·x + B·y + WorldX, y' = C·x + D·y + WorldY.</summary>
        public float A, B, C, D, WorldX, WorldY;

        public Vector2 ToWorld(Vector2 local) => new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);
    }

    public SkeletonData Data { get; }
    public Bone[] Bones { get; }
    public string?[] Attachments { get; }

    public Skeleton(SkeletonData data)
    {
        Data = data;
        Bones = data.Bones.Select(b => new Bone(b)).ToArray();
        Attachments = new string?[data.Slots.Count];
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public Bone? FindBone(string name) => Bones.FirstOrDefault(b => b.Data.Name == name);

    public void SetToSetupPose()
    {
        foreach (var b in Bones) (b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY) = (b.Data.X, b.Data.Y, b.Data.Rotation, b.Data.ScaleX, b.Data.ScaleY);
        for (int i = 0; i < Attachments.Length; i++) Attachments[i] = Data.Slots[i].Attachment;
    }

    /// <summary>World transforms, parents first (bones are stored in that order).</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in Bones)
        {
            float r = b.Rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
            float la = cos * b.ScaleX, lb = -sin * b.ScaleY, lc = sin * b.ScaleX, ld = cos * b.ScaleY;
            if (b.Data.Parent is not { } pd)
            {
                (b.A, b.B, b.C, b.D, b.WorldX, b.WorldY) = (la, lb, lc, ld, b.X, b.Y);
                continue;
            }
            var p = Bones[pd.Index];
            b.A = p.A * la + p.B * lc;
            b.B = p.A * lb + p.B * ld;
            b.C = p.C * la + p.D * lc;
            b.D = p.C * lb + p.D * ld;
            b.WorldX = p.A * b.X + p.B * b.Y + p.WorldX;
            b.WorldY = p.C * b.X + p.D * b.Y + p.WorldY;
        }
    }
}

/// <summary>One animation on a track: its time window, speed, weight, mix and what is queued after it.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, SkeletonAnimation animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
        AnimationEnd = animation.Duration;
    }

    public int TrackIndex { get; }
    public SkeletonAnimation Animation { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds of the previous entry's track time after which a queued entry replaces it.</summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds played, times the entry's time scale.</summary>
    public float TrackTime { get; internal set; }

    public float AnimationStart { get; set; }
    public float AnimationEnd { get; set; }

    /// <summary>Seconds over which this entry blends in from the one it replaced.</summary>
    public float MixDuration { get; set; }

    public float MixTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>Weight of this entry's pose over what the tracks below left (0-1).</summary>
    public float Alpha { get; set; } = 1f;

    public TrackEntry? Next { get; internal set; }
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The animation's time at the current track time: wrapped into the window when looping, held at its end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float length = AnimationEnd - AnimationStart;
            if (length <= 0f) return AnimationStart;
            return Loop ? AnimationStart + TrackTime % length : Math.Min(AnimationStart + TrackTime, AnimationEnd);
        }
    }

    public override string ToString() => Animation.Name;
}

/// <summary>
/// Plays animations on numbered tracks over a skeleton. Setting an animation replaces the track's
/// entry (the old one is interrupted and ends); queueing appends after the last entry, starting
/// when the one before has played for its delay (a delay of 0 or less counts from the end of the
/// one before's pass). Notifications (start, interrupt, end, complete once per pass, user events
/// whose time is passed) are raised in order after the call or update that causes them; a
/// listener may set or queue animations meanwhile. Headless updates are deterministic.
/// </summary>
public sealed class AnimationState(SkeletonData data)
{
    private readonly List<TrackEntry?> _tracks = new();
    private readonly Queue<Action> _pending = new();
    private bool _draining;

    public SkeletonData Data { get; } = data;

    public float TimeScale { get; set; } = 1f;

    /// <summary>The mix duration new entries start with.</summary>
    public float DefaultMix { get; set; }

    public event Action<TrackEntry>? Start, Interrupt, End;

    /// <summary>An entry completed a pass (each loop, or its end once).</summary>
    public event Action<TrackEntry>? Complete;

    public event Action<TrackEntry, SkeletonEvent>? Event;

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    private SkeletonAnimation Find(string? name) =>
        Data.FindAnimation(name) ?? throw new ArgumentException($"skeleton \"{Data.Name}\" has no animation \"{name}\"", nameof(name));

    public TrackEntry SetAnimation(int track, string? name, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        var entry = new TrackEntry(track, Find(name), loop) { MixDuration = DefaultMix };
        SetCurrent(track, entry);
        Drain();
        return entry;
    }

    public TrackEntry AddAnimation(int track, string? name, bool loop, float delay)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        var entry = new TrackEntry(track, Find(name), loop) { MixDuration = DefaultMix };
        var last = GetCurrent(track);
        if (last is null)
        {
            entry.Delay = Math.Max(0f, delay);
            SetCurrent(track, entry);
            Drain();
            return entry;
        }
        while (last.Next is not null) last = last.Next;
        entry.Delay = delay > 0f ? delay : Math.Max(0f, last.AnimationEnd - last.AnimationStart + delay);
        last.Next = entry;
        return entry;
    }

    /// <summary>Empties a track: its entry is interrupted and ends; what was queued is dropped.</summary>
    public void ClearTrack(int track)
    {
        if (GetCurrent(track) is not { } current) return;
        _tracks[track] = null;
        Queue(Note.Interrupt, current);
        Queue(Note.End, current);
        Drain();
    }

    private void SetCurrent(int track, TrackEntry entry)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
        if (_tracks[track] is { } old)
        {
            Queue(Note.Interrupt, old);
            Queue(Note.End, old);
            old.Next = null;
            old.MixingFrom = null;
            // Kept for one update at least, so a mix time set right after takes effect.
            entry.MixingFrom = old;
        }
        _tracks[track] = entry;
        Queue(Note.Start, entry);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the state's and each entry's time scale).</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int t = 0; t < _tracks.Count; t++)
        {
            if (_tracks[t] is not { } entry) continue;
            float step = delta * entry.TimeScale;
            float before = entry.TrackTime, after = before + step;
            entry.TrackTime = after;
            if (entry.MixingFrom is { } from)
            {
                from.TrackTime += delta * from.TimeScale;
                entry.MixTime += delta;
                if (entry.MixTime >= entry.MixDuration) entry.MixingFrom = null;
            }
            RaiseKeys(entry, before, after);
            if (entry.Next is { } next && after >= next.Delay)
            {
                SetCurrent(t, next);
                next.TrackTime = 0f;
            }
        }
        Drain();
    }

    /// <summary>Events passed between two track times, then completions, in time order.</summary>
    private void RaiseKeys(TrackEntry e, float before, float after)
    {
        if (after <= before) return;
        float length = e.AnimationEnd - e.AnimationStart;
        if (length <= 0f)
        {
            if (before == 0f) Queue(Note.Complete, e);
            return;
        }
        if (!e.Loop)
        {
            float end = Math.Min(after, length);
            QueueEvents(e, e.AnimationStart + before, e.AnimationStart + end, inclusiveStart: before == 0f);
            if (before < length && after >= length) Queue(Note.Complete, e);
            return;
        }
        // Walk pass by pass so that events and completions keep their order across a wrap.
        float t = before;
        while (t < after)
        {
            float passStart = MathF.Floor(t / length) * length, passEnd = passStart + length;
            float stop = Math.Min(after, passEnd);
            QueueEvents(e, e.AnimationStart + (t - passStart), e.AnimationStart + (stop - passStart), inclusiveStart: t == passStart);
            if (stop >= passEnd) Queue(Note.Complete, e);
            if (stop <= t) break; // no progress left in single precision
            t = stop;
        }
    }

    private void QueueEvents(TrackEntry e, float from, float to, bool inclusiveStart)
    {
        foreach (var ev in e.Animation.Events)
        {
            if (ev.Time < e.AnimationStart || ev.Time > e.AnimationEnd) continue;
            if ((inclusiveStart ? ev.Time >= from : ev.Time > from) && ev.Time <= to)
            {
                var captured = ev;
                _pending.Enqueue(() => Event?.Invoke(e, captured));
            }
        }
    }

    private enum Note
    {
        Start,
        Interrupt,
        End,
        Complete,
    }

    private void Queue(Note note, TrackEntry entry)
    {
        // The handlers are read when the notification is raised, so a listener added meanwhile hears it.
        _pending.Enqueue(note switch
        {
            Note.Start => () => Start?.Invoke(entry),
            Note.Interrupt => () => Interrupt?.Invoke(entry),
            Note.End => () => End?.Invoke(entry),
            _ => () => Complete?.Invoke(entry),
        });
    }

    private void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            while (_pending.TryDequeue(out var raise)) Contained.Call(raise);
        }
        finally
        {
            _draining = false;
        }
    }

    /// <summary>Poses the skeleton: setup pose, then every track in order, each blended over the ones below by its alpha.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        foreach (var entry in _tracks)
        {
            if (entry is null) continue;
            if (entry.MixingFrom is { } from && entry.MixDuration > 0f)
            {
                Pose(skeleton, from, from.Alpha);
                Pose(skeleton, entry, entry.Alpha * Math.Clamp(entry.MixTime / entry.MixDuration, 0f, 1f));
            }
            else Pose(skeleton, entry, entry.Alpha);
        }
    }

    private static void Pose(Skeleton skeleton, TrackEntry entry, float alpha)
    {
        if (alpha <= 0f) return;
        float time = entry.AnimationTime;
        foreach (var tl in entry.Animation.Timelines)
        {
            var b = skeleton.Bones[tl.Bone];
            var (va, vb) = tl.Evaluate(time);
            switch (tl.Property)
            {
                case BoneProperty.Rotate:
                    b.Rotation += (b.Data.Rotation + va - b.Rotation) * alpha;
                    break;
                case BoneProperty.Translate:
                    b.X += (b.Data.X + va - b.X) * alpha;
                    b.Y += (b.Data.Y + vb - b.Y) * alpha;
                    break;
                case BoneProperty.Scale:
                    b.ScaleX += (b.Data.ScaleX * va - b.ScaleX) * alpha;
                    b.ScaleY += (b.Data.ScaleY * vb - b.ScaleY) * alpha;
                    break;
            }
        }
    }
}
