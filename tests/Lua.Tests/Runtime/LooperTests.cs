/*
 * Exercises LuaLooper and LuaWaits on a headless engine whose frames advance when a test calls
 * Step. A test loads script handlers into a fresh Lua state, attaches a looper or registers the
 * waits on a RoutineHost, steps some frames, then reads Lua globals or the captured log to see
 * what ran. ScriptHolder serves the clone test as the owner of two Lua handles. xUnit builds a new
 * instance for each test, so host, state and scene object are not carried over, and Dispose closes
 * the Lua state before the host.
 */
using Engine;
using Lua;

namespace Lua.Tests.Runtime;

/// <summary>
/// Adds nothing to Component; the wait tests need just a component to hand to LuaWaits.Register.
/// </summary>
public sealed class RoutineHost : Component;

/// <summary>Holds a script object and a callback and releases them when destroyed.</summary>
public sealed class ScriptHolder : Component
{
    public LuaTable? Owner;
    public LuaFunction? Callback;

    /// <summary>
    /// Disposing gives up one use of each handle, so a clone that goes away does not take the
    /// handles from the holder it was copied from. Either field may still be null.
    /// </summary>
    protected internal override void OnDestroyed()
    {
        Owner?.Dispose();
        Callback?.Dispose();
    }
}

/// <summary>The beats and the script waits across frames on the headless engine.</summary>
[Collection(LuaCollection.Name)]
public sealed class LooperTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the host exists before the scene object is made.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly LuaTestState _t = new();
    private readonly SceneObject _object = new("lua");

    public void Dispose()
    {
        _t.Dispose();
        _host.Dispose();
    }

    private LuaLooper Attach()
    {
        var loop = _object.AddComponent<LuaLooper>();
        // The state is set after AddComponent, which is early enough because no beat fires until a
        // later Step.
        loop.State = _t.State;
        return loop;
    }

    [Fact]
    public void A_copy_holds_its_own_uses_of_the_handles_and_destroying_it_leaves_the_originals()
    {
        _t.Run("owner = { name = 'o' } cb = function() return 7 end");
        var holder = _object.AddComponent<ScriptHolder>();
        holder.Owner = _t.State.GetTable("owner");
        holder.Callback = _t.State.GetFunction("cb");
        var copy = SceneObject.Clone(_object).GetComponent<ScriptHolder>()!;
        // Original and copy each hold one use of the same handle, hence two.
        Assert.Equal(2, holder.Owner!.UseCount);
        Assert.Equal(2, holder.Callback!.UseCount);

        EngineObject.Destroy(copy.SceneObject);
        _host.Step();
        Assert.False(LuaRef.IsNil(holder.Owner));
        Assert.Equal("o", holder.Owner["name"]);
        Assert.Equal(7.0, holder.Callback.Invoke()[0]);

        EngineObject.Destroy(_object);
        _host.Step();
        // With the copy already gone, the original's release drops the last use, and both
        // references turn nil.
        Assert.True(LuaRef.IsNil(holder.Owner) && LuaRef.IsNil(holder.Callback));
    }

    [Fact]
    public void Beats_fire_in_frame_order_with_their_times_and_the_collection_step_follows_the_frame_beat()
    {
        _t.Run("""
            log = {}
            FrameBeat:Add(function(dt, udt) log[#log + 1] = string.format('f %.2f %.2f', dt, udt) end)
            LateBeat:Add(function(...) log[#log + 1] = 'l' .. select('#', ...) end)
            PhysicsBeat:Add(function(step) log[#log + 1] = string.format('p %.2f', step) end)
            holder = {}
            FrameBeat:Add(function(self) log[#log + 1] = 'self ' .. tostring(self == holder) end, holder)
            """);
        Attach();
        Assert.Equal(0.0, _t.Eval("#log")); // nothing before the first frame
        Time.FixedStep = 0.05f;
        _host.TimeScale = 0.5f;
        LuaFunction released = _t.State.GetFunction("print")!;
        // The handle is queued here, not released; that it is nil after one frame shows the
        // frame's collection step emptied the queue.
        _t.State.DelayDispose(released);
        // A 0.1 second frame at half scale gives a scaled delta of 0.05 and an unscaled one of
        // 0.10. The scaled delta equals one fixed step, so the physics beat fires once.
        _host.Step(1, 0.1f);
        Assert.True(LuaRef.IsNil(released));
        Assert.Equal("p 0.05,f 0.05 0.10,self true,l0", _t.Eval("table.concat(log, ',')"));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_and_later_frames_go_on()
    {
        _t.Run("count = 0 FrameBeat:Add(function() error('beat failed') end) FrameBeat:Add(function() count = count + 1 end)");
        Attach();
        _host.Step(3);
        Assert.Equal(3.0, _t.Eval("count"));
        Assert.Contains(_host.CapturedLog.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("beat failed"));
        // Handlers added and removed while the beat fires take effect from the next firing.
        _t.Run("""
            seen = {}
            local function late() seen[#seen + 1] = 'late' end
            local function once() seen[#seen + 1] = 'once' FrameBeat:Remove(once) FrameBeat:Add(late) end
            FrameBeat:Add(once)
            """);
        // The first frame logs 'once', which removes itself and adds late; the second logs 'late'.
        // Had the addition counted at once, late would appear twice.
        _host.Step(2);
        Assert.Equal("once,late", _t.Eval("table.concat(seen, ',')"));
    }

    [Fact]
    public void A_missing_beat_table_fails_the_start_and_no_beat_runs()
    {
        _t.Run("count = 0 FrameBeat:Add(function() count = count + 1 end) LateBeat = nil");
        Attach();
        _host.Step(2);
        // The FrameBeat handler is valid, so zero shows that one missing table holds back the
        // other beats as well.
        Assert.Equal(0.0, _t.Eval("count"));
        Assert.True(_host.CapturedLog.Contains("Lua table LateBeat not exists"));
    }

    [Fact]
    public void Destroyed_looper_drops_its_handles_and_stops()
    {
        _t.Run("count = 0 FrameBeat:Add(function() count = count + 1 end)");
        LuaLooper loop = Attach();
        _host.Step(2);
        // Taken after two frames, when the looper has started, so the later drop of four is what
        // its destruction gives back.
        int handles = _t.State.LiveHandleCount;
        EngineObject.Destroy(loop);
        _host.Step(2);
        // Destruction takes effect at the end of the frame, so that frame still beats.
        Assert.Equal(3.0, _t.Eval("count"));
        Assert.Equal(handles - 4, _t.State.LiveHandleCount);
    }

    [Fact]
    public void Script_waits_resume_across_frames()
    {
        // The waits must be registered before the snippet below, which calls StartRoutine as soon
        // as it runs.
        LuaWaits.Register(_t.State, _object.AddComponent<RoutineHost>());
        _t.Run("""
            frames = 0
            FrameBeat:Add(function() frames = frames + 1 end)
            trace = {}
            local function mark(what) trace[#trace + 1] = what .. ' ' .. frames end
            StartRoutine(function(a)
              mark('start ' .. a)
              WaitFrame()
              mark('frame')
              WaitSeconds(0.5)
              mark('seconds')
              WaitEndOfFrame()
              mark('eof')
              WaitPhysicsStep()
              mark('physics')
            end, 'x')
            local stopped = StartRoutine(function() WaitSeconds(0.1) mark('never') end)
            stoppedOk = StopRoutine(stopped)
            notWaiting = StopRoutine(stopped)
            """);
        Attach();
        Time.FixedStep = 0.02f;
        _host.Step(10, 0.1f);
        // The first stop finds the routine waiting and returns true; the second finds nothing to
        // stop, and 'never' stays out of the trace.
        Assert.Equal(new object?[] { true, false }, _t.Run("return stoppedOk, notWaiting"));
        string trace = (string)_t.Eval("table.concat(trace, ',')")!;
        string[] parts = trace.Split(',');
        // A routine runs at once up to its first wait, so 'start' is marked during Run with no
        // frame counted; WaitFrame resumes after the first FrameBeat.
        Assert.Equal(new[] { "start x 0", "frame 1" }, parts[..2]);
        int seconds = int.Parse(parts[2].Split(' ')[1]);
        // The half-second wait begins in frame 1, and five frames of 0.1 seconds lead to frame 6;
        // frame 5 is accepted too.
        Assert.InRange(seconds, 5, 6);
        // The frame count is unchanged in all three marks: the end of the frame belongs to the
        // same frame, and the next physics step comes before the next FrameBeat.
        Assert.Equal(new[] { $"seconds {seconds}", $"eof {seconds}", $"physics {seconds}" }, parts[2..]);
        Assert.Equal(0, LuaWaits.PendingCount(_t.State));
        Assert.Contains("WaitFrame must be called inside a routine", (string)_t.Eval("select(2, pcall(WaitFrame))")!);
    }

    [Fact]
    public void A_routine_error_after_a_wait_is_logged()
    {
        LuaWaits.Register(_t.State, _object.AddComponent<RoutineHost>());
        _t.Run("StartRoutine(function() WaitFrame() error('late failure') end)");
        // No looper is attached, so the resume after WaitFrame does not depend on the beats.
        _host.Step(2);
        Assert.Contains(_host.CapturedLog.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("late failure"));
        Assert.Equal(3.0, _t.Eval("1 + 2"));
    }
}
