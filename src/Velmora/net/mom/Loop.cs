using System.Collections;
using System.Diagnostics;

namespace mom;

/// <summary>One unit of work for the loop thread.</summary>
public interface IJob
{
    void Do();
}

/// <summary>A job that calls one callback. Queued by value, so posting a callback allocates nothing.</summary>
public readonly struct Job : IJob
{
    public Job(Action procedure)
    {
        Procedure = procedure;
        Other = null;
    }

    internal Job(IJob other)
    {
        Procedure = null;
        Other = other;
    }

    public Action? Procedure { get; }
    internal IJob? Other { get; }

    public void Do()
    {
        if (Procedure != null) Procedure();
        else Other?.Do();
    }
}

/// <summary>A first-in first-out queue whose consumer can wait for the next item.</summary>
public sealed class BlockingCollection<T>
{
    private readonly Queue<T> _items = new();
    private readonly object _lock = new();
    private int _waiting;
    private int _count;

    public int Count => Volatile.Read(ref _count);

    public void Add(T item)
    {
        lock (_lock)
        {
            _items.Enqueue(item);
            Volatile.Write(ref _count, _items.Count);
            if (_waiting > 0) System.Threading.Monitor.Pulse(_lock);
        }
    }

    public bool Take(out T item)
    {
        lock (_lock) return Dequeue(out item);
    }

    /// <summary>Takes the next item, waiting up to <paramref name="timeout"/> ms for one to arrive.</summary>
    public bool TryTake(out T item, int timeout) => TryTake(out item, timeout, 0);

    /// <summary>
    /// Takes the next item, waiting up to <paramref name="timeout"/> ms for one to arrive; the first
    /// <paramref name="spinTicks"/> stopwatch ticks of the wait are spent spinning instead of blocking,
    /// which saves both sides the cost of a sleep and a wake when an item is about to come.
    /// </summary>
    public bool TryTake(out T item, int timeout, long spinTicks)
    {
        if (spinTicks > 0 && timeout > 0 && Volatile.Read(ref _count) == 0)
        {
            long until = Stopwatch.GetTimestamp() + spinTicks;
            var spinner = new SpinWait();
            while (Volatile.Read(ref _count) == 0 && Stopwatch.GetTimestamp() < until) spinner.SpinOnce(-1);
        }
        lock (_lock)
        {
            if (Dequeue(out item)) return true;
            if (timeout <= 0) return false;
            _waiting++;
            try
            {
                System.Threading.Monitor.Wait(_lock, timeout);
            }
            finally
            {
                _waiting--;
            }
            return Dequeue(out item);
        }
    }

    // Under the lock.
    private bool Dequeue(out T item)
    {
        if (!_items.TryDequeue(out item!)) return false;
        Volatile.Write(ref _count, _items.Count);
        return true;
    }
}

/// <summary>
/// The session library's event loop. One thread runs it; every session event, request answer and
/// timer callback of the library runs there. Jobs may be posted from any thread.
/// </summary>
public sealed class Loop
{
    private static Loop? _ins;
    private static readonly object InsLock = new();

    private const int DrainWait = 100;

    /// <summary>How long the loop spins for a job it expects soon: 200 microseconds.</summary>
    private static readonly long SpinTicks = Stopwatch.Frequency / 5_000;

    private readonly BlockingCollection<Job> _workingQueue = new();
    private readonly Stopwatch _watch = new();
    private readonly object _threadLock = new();
    private RunState _state = new();
    private Thread? _thread;
    private int _threadId;
    private bool _spinNext;

    public Loop()
    {
        TimerMgr = new TimerManager();
        Coroutines = new CoroutineScheduler();
    }

    /// <summary>The process-wide loop, created on first use.</summary>
    public static Loop Ins
    {
        get
        {
            if (_ins != null) return _ins;
            lock (InsLock) return _ins ??= new Loop();
        }
    }

    public int Period { get; } = 10;
    public long ElapsedMilliseconds => _watch.ElapsedMilliseconds;
    public TimerManager TimerMgr { get; }
    public CoroutineScheduler Coroutines { get; }

    /// <summary>Whether <see cref="Run"/> is active and has not been asked to stop.</summary>
    public bool IsRunning => !_state.Quit && Volatile.Read(ref _threadId) != 0;

    /// <summary>Whether the calling thread is the one running this loop.</summary>
    public bool IsLoopThread => Volatile.Read(ref _threadId) == Environment.CurrentManagedThreadId;

    /// <summary>
    /// Runs the loop on a new background thread unless it already runs. A stopped loop starts
    /// afresh: the new thread waits until the previous run has drained and returned.
    /// </summary>
    public void Start()
    {
        lock (_threadLock)
        {
            if (_thread != null && _thread.IsAlive && !_state.Quit) return;
            var previous = _thread;
            var state = new RunState();
            _state = state;
            var thread = new Thread(() =>
            {
                if (previous != null && previous != Thread.CurrentThread) previous.Join();
                Run(state);
            })
            {
                IsBackground = true,
                Name = "mom.Loop",
            };
            _thread = thread;
            thread.Start();
        }
    }

    /// <summary>Asks the loop to stop; it drains its queue and <see cref="Run"/> returns.</summary>
    public void Stop() => _state.Quit = true;

    /// <summary>Stops the loop and waits for its thread (not from the loop thread itself).</summary>
    public bool StopAndWait(int timeoutMs)
    {
        Stop();
        Thread? thread;
        lock (_threadLock) thread = _thread;
        if (thread == null || thread == Thread.CurrentThread) return true;
        return thread.Join(timeoutMs);
    }

    public void Perform(Action callback) => _workingQueue.Add(new Job(callback));

    public void Enqueue(Action callback) => _workingQueue.Add(new Job(callback));

    public void Enqueue(IJob job) => _workingQueue.Add(job is Job value ? value : new Job(job));

    public void QueueTimer(Timer timer) => TimerMgr.Add(timer);

    public void DequeueTimer(Timer timer) => TimerMgr.Remove(timer);

    /// <summary>Runs passes on the calling thread until <see cref="Stop"/>, then drains and returns.</summary>
    public void Run() => Run(_state);

    private void Run(RunState state)
    {
        Volatile.Write(ref _threadId, Environment.CurrentManagedThreadId);
        try
        {
            _watch.Start();
            while (!state.Quit) RunPass(state);
            // Whatever the loop was watching while it waited goes back to its owners.
            StopIdleWork();
            while (_workingQueue.TryTake(out var job, DrainWait)) RunJob(job);
            _watch.Stop();
        }
        finally
        {
            Volatile.Write(ref _threadId, 0);
        }
    }

    private void RunPass(RunState state)
    {
        try
        {
            TimerMgr.Update(_watch.ElapsedMilliseconds);
            Coroutines.Update();
        }
        catch (Exception e)
        {
            Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace);
        }
        long start = _watch.ElapsedMilliseconds;
        while (TakeJob(out var job))
        {
            RunJob(job);
            if (_watch.ElapsedMilliseconds - start >= Period || state.Quit) break;
        }
    }

    // Waits for the next job of a pass. When the previous job came within the spin window of the
    // wait for it (a reply to a request just sent, say), the next is likely to come as soon, so the
    // wait spins through that window before it blocks; a job that kept it waiting longer turns the
    // spinning off until jobs come quickly again.
    private bool TakeJob(out Job job)
    {
        long began = Stopwatch.GetTimestamp();
        if (_idleWork.Count > 0) WaitWithIdleWork(began);
        bool taken = _workingQueue.TryTake(out job, Period, _spinNext ? SpinTicks - (Stopwatch.GetTimestamp() - began) : 0);
        _spinNext = taken && Stopwatch.GetTimestamp() - began <= SpinTicks;
        return taken;
    }

    /// <summary>Work the loop does while it waits briefly for its next job (loop thread only).</summary>
    internal interface IIdleWork
    {
        /// <summary>Looks for work once; false when it needs no further looks.</summary>
        bool Poll();

        /// <summary>The loop stops waiting briefly; called for work still registered.</summary>
        void Stop();
    }

    private readonly List<IIdleWork> _idleWork = new();

    /// <summary>Whether the loop's next wait for a job starts with a brief spin (loop thread).</summary>
    internal bool WaitsBriefly => _spinNext;

    /// <summary>Registers work for the loop's next brief wait (loop thread).</summary>
    internal void AddIdleWork(IIdleWork work)
    {
        if (!_idleWork.Contains(work)) _idleWork.Add(work);
    }

    // Spins through the brief wait doing the registered idle work until a job comes or the wait
    // is over, giving the core to any other thread that is ready between looks; then hands back
    // what is still registered.
    private void WaitWithIdleWork(long began)
    {
        long until = began + (_spinNext ? SpinTicks : 0);
        try
        {
            while (_workingQueue.Count == 0 && _idleWork.Count > 0 && Stopwatch.GetTimestamp() < until)
            {
                for (int i = _idleWork.Count - 1; i >= 0; i--)
                {
                    if (!_idleWork[i].Poll()) _idleWork.RemoveAt(i);
                }
                // The peer that is to answer may have been woken on this core; let it run.
                Thread.Yield();
            }
        }
        catch (Exception e)
        {
            Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace);
        }
        if (_workingQueue.Count > 0) return;
        StopIdleWork();
    }

    // Hands every registered idle work back to its owner and forgets it.
    private void StopIdleWork()
    {
        foreach (var work in _idleWork) work.Stop();
        _idleWork.Clear();
    }

    // One run of the loop; a restart gets a fresh one, so a stop meant for an earlier run
    // cannot be undone by the restart.
    private sealed class RunState
    {
        public volatile bool Quit;
    }

    private static void RunJob(Job job)
    {
        try
        {
            job.Do();
        }
        catch (Exception e)
        {
            Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace);
        }
    }
}

/// <summary>A cooperative task: a step sequence whose steps may yield nested step sequences.</summary>
public sealed class Coroutine
{
    private IEnumerator? _enumerator;
    private bool _completed;

    public Coroutine(IEnumerator enumerator)
    {
        _enumerator = enumerator;
    }

    public bool Completed
    {
        get => _completed;
        set
        {
            _completed = value;
            if (value) _enumerator = null;
        }
    }

    /// <summary>Advances one step; false once the task has finished.</summary>
    public bool Update()
    {
        if (_completed) return false;
        if (!Process(_enumerator))
        {
            Completed = true;
            return false;
        }
        return true;
    }

    internal static bool Process(IEnumerator? sequence)
    {
        if (sequence == null) return false;
        try
        {
            if (sequence.Current is IEnumerator nested && Process(nested)) return true;
            return sequence.MoveNext();
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Coroutine.Process", e);
            return false;
        }
    }
}

/// <summary>Steps the loop's cooperative tasks once per pass, on the loop thread.</summary>
public sealed class CoroutineScheduler
{
    private readonly LinkedList<Coroutine> _coroutines = new();
    private readonly LinkedList<Coroutine> _comming = new();
    private readonly LinkedList<Coroutine> _dead = new();

    /// <summary>The scheduler of the process-wide loop.</summary>
    public static CoroutineScheduler GetIns() => Loop.Ins.Coroutines;

    public int Count => _coroutines.Count + _comming.Count;

    /// <summary>Adds a task; it runs from the next step on. Loop thread only.</summary>
    public Coroutine Add(IEnumerator sequence)
    {
        var coroutine = new Coroutine(sequence);
        _comming.AddLast(coroutine);
        return coroutine;
    }

    public void Update()
    {
        foreach (var dead in _dead)
        {
            _coroutines.Remove(dead);
            _comming.Remove(dead);
        }
        foreach (var coming in _comming) _coroutines.AddLast(coming);
        _dead.Clear();
        _comming.Clear();
        foreach (var coroutine in _coroutines)
        {
            if (!coroutine.Update()) _dead.AddLast(coroutine);
        }
    }
}
