namespace mom;

/// <summary>A node of a slot's circular doubly linked list; a slot head carries no timer.</summary>
public sealed class QueueEntry
{
    public QueueEntry()
    {
        Prev = this;
        Next = this;
    }

    public QueueEntry(Timer timer)
    {
        Timer = timer;
        timer.Entry = this;
    }

    public QueueEntry? Prev { get; private set; }
    public QueueEntry? Next { get; private set; }
    public Timer? Timer { get; private set; }

    internal bool IsEmptyHead => ReferenceEquals(Next, this);

    /// <summary>Appends this entry at the tail of the list headed by <paramref name="head"/>.</summary>
    public void QueueTail(QueueEntry head)
    {
        var last = head.Prev!;
        Prev = last;
        Next = head;
        last.Next = this;
        head.Prev = this;
    }

    public void DeQueue()
    {
        if (Prev != null) Prev.Next = Next;
        if (Next != null) Next.Prev = Prev;
        Prev = null;
        Next = null;
    }

    public void Discard()
    {
        if (Timer != null) Timer.Entry = null;
        Timer = null;
    }
}

/// <summary>The root level of the wheel: 256 slots.</summary>
public sealed class Tvr
{
    public const int Size = 256;
    internal readonly QueueEntry[] tv = NewSlots(Size);
    public QueueEntry this[int index] => tv[index];

    internal static QueueEntry[] NewSlots(int n)
    {
        var slots = new QueueEntry[n];
        for (int i = 0; i < n; i++) slots[i] = new QueueEntry();
        return slots;
    }
}

/// <summary>An upper level of the wheel: 64 slots.</summary>
public sealed class Tvn
{
    public const int Size = 64;
    internal readonly QueueEntry[] tv = Tvr.NewSlots(Size);
    public QueueEntry this[int index] => tv[index];
}

/// <summary>
/// Hierarchical timing wheel with one millisecond per tick: a root level of 256 slots and four
/// levels of 64, cascaded lazily. Owned by one loop thread; it takes no locks.
/// </summary>
public sealed class TimerManager
{
    private long _timerJiffies;
    private Timer? _runningTimer;
    private bool _deletedRunningTimer;
    private readonly Tvr _tv1 = new();
    private readonly Tvn _tv2 = new();
    private readonly Tvn _tv3 = new();
    private readonly Tvn _tv4 = new();
    private readonly Tvn _tv5 = new();

    /// <summary>The next tick to process.</summary>
    public long Jiffies => _timerJiffies;

    public void Add(Timer timer)
    {
        if (timer.Entry != null) return;
        timer.Expires = _timerJiffies + timer.DueTime;
        InternalAdd(new QueueEntry(timer));
    }

    public void Remove(Timer timer)
    {
        var entry = timer.Entry;
        if (entry == null) return;
        if (ReferenceEquals(timer, _runningTimer))
        {
            _deletedRunningTimer = true;
            return;
        }
        entry.DeQueue();
        entry.Discard();
    }

    /// <summary>Processes every tick up to <paramref name="time"/>, firing due timers in order.</summary>
    public void Update(long time)
    {
        while (time - _timerJiffies >= 0)
        {
            if ((_timerJiffies & 0xFF) == 0) Cascade();
            int index = (int)(_timerJiffies & 0xFF);
            _timerJiffies++;
            var head = _tv1[index];
            while (!head.IsEmptyHead)
            {
                var entry = head.Next!;
                entry.DeQueue();
                var timer = entry.Timer!;
                _deletedRunningTimer = false;
                _runningTimer = timer;
                timer.Trigger();
                if (!_deletedRunningTimer && timer.Period != 0)
                {
                    timer.Expires = _timerJiffies + timer.Period;
                    InternalAdd(entry);
                }
                else
                {
                    entry.Discard();
                }
            }
        }
        _runningTimer = null;
        _deletedRunningTimer = false;
    }

    internal void InternalAdd(QueueEntry entry)
    {
        long expires = entry.Timer!.Expires;
        long diff = expires - _timerJiffies;
        QueueEntry head;
        if (diff < 0) head = _tv1[(int)(_timerJiffies & 0xFF)];
        else if (diff < 1 << 8) head = _tv1[(int)(expires & 0xFF)];
        else if (diff < 1 << 14) head = _tv2[(int)((expires >> 8) & 0x3F)];
        else if (diff < 1 << 20) head = _tv3[(int)((expires >> 14) & 0x3F)];
        else if (diff < 1 << 26) head = _tv4[(int)((expires >> 20) & 0x3F)];
        else head = _tv5[(int)((expires >> 26) & 0x3F)];
        entry.QueueTail(head);
    }

    internal void Cascade()
    {
        uint j = (uint)_timerJiffies;
        if (CascadeSlot(_tv2, (int)((j >> 8) & 0x3F)) != 0) return;
        if (CascadeSlot(_tv3, (int)((j >> 14) & 0x3F)) != 0) return;
        if (CascadeSlot(_tv4, (int)((j >> 20) & 0x3F)) != 0) return;
        CascadeSlot(_tv5, (int)(j >> 26));
    }

    // Moves every entry of one upper slot down again; returns the index used.
    private int CascadeSlot(Tvn level, int index)
    {
        var head = level[index];
        while (!head.IsEmptyHead)
        {
            var entry = head.Next!;
            entry.DeQueue();
            InternalAdd(entry);
        }
        return index;
    }
}

/// <summary>A timer record of the wheel.</summary>
public sealed class Timer
{
    public Timer(uint dueTime) : this(dueTime, 0) { }

    public Timer(uint dueTime, uint period)
    {
        DueTime = dueTime;
        Period = period;
    }

    public uint DueTime { get; set; }

    /// <summary>0 fires once; otherwise the timer is re-armed after each firing.</summary>
    public uint Period { get; set; }

    public object? State { get; set; }
    public long Expires { get; internal set; }
    public QueueEntry? Entry { get; internal set; }
    public bool IsStarted => Entry != null;

    /// <summary>Called when the timer fires. Subscription is lock-free.</summary>
    public event Action<Timer>? Arrived;

    /// <summary>Adds the timer to the process-wide loop's wheel.</summary>
    public void Start() => Start(Loop.Ins.TimerMgr);

    public void Start(TimerManager manager)
    {
        _manager = manager;
        manager.Add(this);
    }

    /// <summary>Clears the state and every subscriber, then removes the timer from its wheel.</summary>
    public void Stop()
    {
        State = null;
        Arrived = null;
        (_manager ?? Loop.Ins.TimerMgr).Remove(this);
    }

    public void Trigger()
    {
        var arrived = Arrived;
        if (arrived == null) return;
        try
        {
            arrived(this);
        }
        catch (Exception e)
        {
            Logger.Ins.Error("Timer exception, {0} : {1}", e.Message, e.StackTrace);
        }
    }

    private TimerManager? _manager;
}

/// <summary>A timer bound to one callback.</summary>
public sealed class TimerWrapper
{
    private readonly Timer _timer;
    private readonly Action _action;
    private Loop? _loop;

    private TimerWrapper(Action action, uint delay, uint? period)
    {
        _action = action;
        Delay = delay;
        Period = period;
        _timer = new Timer(delay, period ?? 0);
        _timer.Arrived += OnTimer;
    }

    public uint Delay { get; }
    public uint? Period { get; }
    public long StartTime { get; private set; }
    public bool Invoked { get; private set; }
    public bool IsStarted => _timer.IsStarted;

    public static TimerWrapper Create(Action callback, uint delay) => new(callback, delay, null);

    public static TimerWrapper Create(Action callback, uint delay, uint period) => new(callback, delay, period);

    public void Start() => Start(Loop.Ins);

    public void Start(Loop loop)
    {
        _loop = loop;
        _timer.Start(loop.TimerMgr);
        StartTime = loop.ElapsedMilliseconds;
    }

    public void Stop()
    {
        _timer.Arrived -= OnTimer;
        _timer.Stop();
    }

    private void OnTimer(Timer timer)
    {
        _action();
        Invoked = true;
    }

    internal Loop? Loop => _loop;
}

/// <summary>
/// A per-owner table of timers keyed by their callback: a callback has at most one live timer
/// here, and a delegate made afresh for the same method of the same object finds the same entry.
/// </summary>
public sealed class Scheduler
{
    private readonly Dictionary<Action, TimerWrapper> _timers = new();
    private readonly Loop? _loop;

    /// <summary>Timers on the process-wide loop.</summary>
    public Scheduler() { }

    public Scheduler(Loop loop)
    {
        _loop = loop;
    }

    public TimerWrapper Invoke(Action callback, uint delay) => Start(callback, TimerWrapper.Create(callback, delay));

    public TimerWrapper Invoke(Action callback, uint delay, uint period) =>
        Start(callback, TimerWrapper.Create(callback, delay, period));

    public void Stop(Action callback)
    {
        var wrapper = Get(callback);
        if (wrapper == null) return;
        wrapper.Stop();
        _timers.Remove(callback);
    }

    public TimerWrapper? Get(Action callback) => _timers.GetValueOrDefault(callback);

    /// <summary>Stops every timer of this scheduler.</summary>
    public void StopAll()
    {
        foreach (var wrapper in _timers.Values) wrapper.Stop();
        _timers.Clear();
    }

    private TimerWrapper Start(Action callback, TimerWrapper wrapper)
    {
        Stop(callback);
        _timers[callback] = wrapper;
        wrapper.Start(_loop ?? Loop.Ins);
        return wrapper;
    }
}
