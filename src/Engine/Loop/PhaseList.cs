using System.Runtime.CompilerServices;

namespace Engine;

internal enum Phase
{
    Frame,
    LateFrame,
    PhysicsStep,
}

/// <summary>A per-frame call on one component, specialised per phase so the loop makes no delegate calls.</summary>
internal interface IPhaseCall
{
    static abstract void Call(Component c);
}

internal struct FrameCall : IPhaseCall
{
    public static void Call(Component c) => c.OnFrame();
}

internal struct LateFrameCall : IPhaseCall
{
    public static void Call(Component c) => c.OnLateFrame();
}

internal struct PhysicsStepCall : IPhaseCall
{
    public static void Call(Component c) => c.OnPhysicsStep();
}

/// <summary>
/// The components that take part in one phase, in the order they were enabled. Removal leaves a
/// hole that is closed before the next run, so removing is O(1) and safe while the list runs;
/// components added while it runs take part from its next run on.
/// </summary>
internal sealed class PhaseList
{
    private readonly Phase _phase;
    private Component?[] _items = new Component?[64];
    private int _count;
    private bool _holes;
    private bool _running;

    public PhaseList(Phase phase) => _phase = phase;

    public int Count => _count;

    public void Add(Component c)
    {
        ref int index = ref c.PhaseIndex(_phase);
        if (index >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = c;
        index = _count++;
    }

    public void Remove(Component c)
    {
        ref int index = ref c.PhaseIndex(_phase);
        if (index < 0) return;
        _items[index] = null;
        index = -1;
        _holes = true;
    }

    public void Run<TCall>() where TCall : struct, IPhaseCall
    {
        if (_running) throw new InvalidOperationException("a phase cannot run inside itself");
        if (_holes) Compact();
        _running = true;
        int n = _count, i = 0;
        // The protected region sits out here, around a loop of its own: inside it the loop's
        // index would live in memory. After a failure the loop goes on with the next component.
        while (i < n)
        {
            try
            {
                i = RunFrom<TCall>(i, n);
            }
            catch (Exception ex)
            {
                i = _current + 1;
                Log.Exception(ex);
            }
        }
        _running = false;
    }

    private int _current; // the component being called, for the failure path

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int RunFrom<TCall>(int start, int n) where TCall : struct, IPhaseCall
    {
        for (int i = start; i < n; i++)
        {
            // Re-read the array: an add during the run may have grown it.
            var c = _items[i];
            if (c is null) continue;
            _current = i;
            TCall.Call(c);
        }
        return n;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            c.PhaseIndex(_phase) = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { } c) c.PhaseIndex(_phase) = -1;
        }
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = false;
    }
}
