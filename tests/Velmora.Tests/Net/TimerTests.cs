/*
 * Checks the timer wheel and the Scheduler built on it without a clock: time moves when a test
 * calls Update with a tick number. Add starts a timer that records its name and tick in _fired,
 * and tests compare that list with ticks worked out by hand or by a simple model. Delays count
 * from the tick after the last update, so a timer with delay 0 added after Update(99) fires at
 * tick 100. The order of Add and Update calls therefore decides the expected numbers.
 */
using mom;
using Timer = mom.Timer;

namespace Velmora.Tests.Net;

/// <summary>The wheel driven by hand: its time is whatever the test passes to Update.</summary>
[Collection(NetCollection.Name)]
public sealed class TimerTests
{
    private readonly TimerManager _wheel = new();
    private readonly List<(string Name, long Tick)> _fired = new();

    private Timer Add(string name, uint due, uint period = 0)
    {
        var timer = new Timer(due, period);
        // Jiffies has already moved past the tick being handled when callbacks run, hence the
        // minus 1.
        timer.Arrived += _ => _fired.Add((name, _wheel.Jiffies - 1));
        timer.Start(_wheel);
        return timer;
    }

    /// <summary>
    /// The delays sit on both sides of 256 and 16384 and go far beyond, so timers start in
    /// different levels and must move down without gaining or losing a tick.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(1u)]
    [InlineData(255u)]
    [InlineData(256u)]
    [InlineData(16383u)]
    [InlineData(16384u)]
    [InlineData(1u << 20)]
    [InlineData(70_000_000u)]
    public void Timer_fires_at_its_tick_from_any_level(uint due)
    {
        _wheel.Update(99); // delays count from the tick after the last update
        Add("t", due);
        long expected = 100 + due;

        _wheel.Update(expected - 1);
        Assert.Empty(_fired);
        _wheel.Update(expected);
        Assert.Equal([("t", expected)], _fired);
        _wheel.Update(expected + 1000);
        Assert.Single(_fired);
    }

    [Fact]
    public void Periodic_timer_fires_period_plus_one_apart()
    {
        // Rearming also counts from the following tick: after firing at 5 the next is 6 + 10 = 16,
        // then 27 and 38. The one after, 49, lies past the update to 40.
        Add("p", 5, 10);
        _wheel.Update(40);
        Assert.Equal([5L, 16, 27, 38], _fired.Select(f => f.Tick));
    }

    [Fact]
    public void Long_stall_fires_late_timers_in_expiry_order_each_at_its_tick()
    {
        uint[] dues = [70_000, 3, 300, 20_000, 255, 256, 1_500_000, 0, 16_400];
        for (int i = 0; i < dues.Length; i++) Add("t" + i, dues[i]);

        // One update covers all the delays, yet callbacks must see their own tick and not
        // 2,000,000.
        _wheel.Update(2_000_000);

        Assert.Equal(dues.Order().Select(d => (long)d), _fired.Select(f => f.Tick));
    }

    [Fact]
    public void Random_timers_and_updates_match_a_plain_model()
    {
        // The fixed seed repeats the same sequence on each run, so a failure can be reproduced.
        var random = new Random(1234);
        var expected = new List<(string, long)>();
        long now = -1;
        for (int i = 0; i < 3000; i++)
        {
            long step = random.Next(4) == 0 ? random.Next(1, 70_000) : random.Next(0, 300);
            now += step;
            _wheel.Update(now);
            uint due = random.Next(3) switch
            {
                0 => (uint)random.Next(0, 256),
                1 => (uint)random.Next(0, 1 << 14),
                _ => (uint)random.Next(0, 1 << 21),
            };
            Add("t" + i, due);
            expected.Add(("t" + i, now + 1 + due));
        }
        // The largest delay is 2^21 - 1, so the last timer expires by now + 2^21 and this update
        // flushes them all.
        _wheel.Update(now + (1 << 21) + 1);

        // Same tick: the order they entered the slot, i.e. the order added.
        Assert.Equal(expected.OrderBy(e => e.Item2).ToList(), _fired);
    }

    [Fact]
    public void Removing_timers_from_a_callback()
    {
        Timer? self = null;
        var other = new Timer(10);
        self = new Timer(10, 5);
        self.Arrived += t =>
        {
            _fired.Add(("self", _wheel.Jiffies - 1));
            // Both timers are due at tick 10 and self was started first. Removing itself must
            // cancel the rearm for tick 16, and removing other must work though it is already due
            // in the same tick.
            _wheel.Remove(t);
            _wheel.Remove(other);
        };
        other.Arrived += _ => _fired.Add(("other", _wheel.Jiffies - 1));
        self.Start(_wheel);
        other.Start(_wheel);

        _wheel.Update(100);

        Assert.Equal([("self", 10L)], _fired);
        Assert.False(self.IsStarted);
        Assert.False(other.IsStarted);
    }

    [Fact]
    public void Timer_added_from_a_callback_with_due_0_fires_next_tick()
    {
        var first = new Timer(4);
        // Added while tick 4 is being handled, the timer counts from 5, so a callback that keeps
        // adding zero delays can't trap the wheel in one tick.
        first.Arrived += _ => Add("late", 0);
        first.Start(_wheel);
        _wheel.Update(10);
        Assert.Equal([("late", 5L)], _fired);
    }

    [Fact]
    public void Throwing_callback_is_logged_and_others_still_fire_and_rearm()
    {
        using var log = new CaptureLog();
        var bad = new Timer(3, 4);
        bad.Arrived += _ => throw new InvalidOperationException("boom");
        bad.Start(_wheel);
        Add("good", 3);

        _wheel.Update(10);

        Assert.Equal([("good", 3L)], _fired);
        // The timer throws at 3 and again at 3 + 1 + 4 = 8; the next time, 13, is past the update,
        // hence two lines.
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("Error Timer exception, boom : ", StringComparison.Ordinal)));
        Assert.True(bad.IsStarted);
    }

    [Fact]
    public void Starting_twice_and_stopping_twice_are_ignored()
    {
        var t = Add("t", 5);
        t.Start(_wheel);
        t.Stop();
        t.Stop();
        _wheel.Update(10);
        Assert.Empty(_fired);
        // Stop clears State even on a timer that is no longer started.
        t.State = "x";
        t.Stop();
        Assert.Null(t.State);
    }

    [Fact]
    public void Scheduler_keeps_one_timer_per_callback()
    {
        var loop = new Loop(); // not running: its wheel is driven here
        var scheduler = new Scheduler(loop);
        var ticks = new List<long>();
        var owner = new CallbackOwner(() => ticks.Add(loop.TimerMgr.Jiffies - 1));

        scheduler.Invoke(owner.Fire, 10);
        loop.TimerMgr.Update(5);
        // Delegates with the same target and method compare equal, so this replaces the first
        // entry. The wheel stands at 6, giving 6 + 20 = 26, and nothing fires at 10.
        var wrapper = scheduler.Invoke(owner.Fire, 20); // a fresh delegate for the same method
        loop.TimerMgr.Update(100);

        Assert.Equal([26L], ticks);
        Assert.Same(wrapper, scheduler.Get(owner.Fire));
        Assert.True(wrapper.Invoked);

        // From 101 the delay of 3 gives 104, and the period of 10 then gives 115 and 126. Stop
        // comes before 137.
        scheduler.Invoke(owner.Fire, 3, 10);
        loop.TimerMgr.Update(130);
        scheduler.Stop(owner.Fire);
        loop.TimerMgr.Update(500);
        Assert.Equal([26L, 104, 115, 126], ticks);
        Assert.Null(scheduler.Get(owner.Fire));
    }

    /// <summary>
    /// Gives the scheduler a named instance method, so that writing owner.Fire twice yields equal
    /// delegates; two separate lambdas would not match.
    /// </summary>
    private sealed class CallbackOwner(Action onFire)
    {
        public void Fire() => onFire();
    }
}
