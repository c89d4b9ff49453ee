/*
 * Checks when callbacks registered by condition name on a DGS_AnimatorController run, when their
 * entries leave the list, and what the Lua heap still holds once a monster is destroyed. The
 * constructor builds a monster whose state "a" carries the hook named "fall" and leaves it playing
 * "other". Most tests then register callbacks, call Enter, advance time with Host.Step, call Leave
 * and step again, because exit effects are read after the step that follows Leave. Callbacks write
 * into the shared list _fired, and the asserts compare its texts and their order.
 */
using System.Text;
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

[Collection(FrameworkCollection.Name)]
public sealed class DgsAnimatorTests : DgsFixture
{
    /// <summary>
    /// One eighth is exact in binary, so thresholds such as 0.5 or 0.875 are met exactly and the
    /// recorded times carry no rounding error.
    /// </summary>
    private const float Dt = 0.125f; // states last 1 s: normalised time grows by 1/8 a step

    /// <summary>
    /// The state listed first, "other", is the one a new monster starts in. No transitions are
    /// listed, so a state changes here by Play alone. The hook on "quiet" has no conditionName,
    /// which the reachability test relies on.
    /// </summary>
    private const string Controller = """
        {
          "parameters": [ { "name": "fall", "type": "bool" }, { "name": "moveSpeed", "type": "float", "default": 1 } ],
          "states": [
            { "name": "other", "loop": true },
            { "name": "a", "loop": true, "hooks": [ { "type": "DGS_StateManagerSMB", "fields": { "conditionName": "fall" } } ] },
            { "name": "quiet", "hooks": [ { "type": "DGS_StateManagerSMB" } ] }
          ]
        }
        """;

    private readonly Animator _animator;
    private readonly DGS_AnimatorController _driver;
    private readonly List<string> _fired = new();

    /// <summary>
    /// The object stays staged until both components exist and the Animator has its data, so the
    /// driver does not start against an empty Animator. The closing step puts the monster in
    /// "other", which makes the first Enter of a test a real state change.
    /// </summary>
    public DgsAnimatorTests()
    {
        var o = new SceneObject("monster", staged: true);
        _animator = o.AddComponent<Animator>();
        _animator.Controller = new AnimatorControllerData("anim/monster.animator.json", Encoding.UTF8.GetBytes(Controller));
        _driver = o.AddComponent<DGS_AnimatorController>();
        o.Unstage();
        Host.Step(1, Dt); // in "other"
    }

    private DGS_StateManagerSMB Smb => _driver.conditionNameToSmb["fall"];

    private AnimCallback Cb(string name) => () => _fired.Add($"{name}@{_animator.GetCurrentStateInfo().NormalizedTime:0.###}");

    private void Enter() { _animator.Play("a"); }

    private void Leave() { _animator.Play("other"); }

    [Fact]
    public void Only_hooks_with_an_authored_condition_name_are_reachable()
    {
        Assert.Equal(["fall"], _driver.conditionNameToSmb.Keys);
        // Both hooks exist on the Animator, so the single key above comes from the missing name on
        // "quiet" and not from a missing hook.
        Assert.Equal(2, _animator.GetHooks<DGS_StateManagerSMB>().Count);
    }

    /// <summary>
    /// Six steps take the state to 0.75, past the event at 0.5, and it runs a single time. The used
    /// entry is still listed after leaving; the next entry into the state is what clears it out.
    /// </summary>
    [Fact]
    public void A_non_persistent_event_fires_once_when_reached_and_is_removed_on_the_next_entry()
    {
        _driver.AddAnimationCallback("fall", Cb("half"), 0.5f);
        Enter();
        Host.Step(6, Dt);
        Assert.Equal(["half@0.5"], _fired);
        Leave();
        Host.Step(1, Dt);
        Assert.Single(Smb.animEvents);
        Enter();
        Host.Step(1, Dt);
        Assert.Empty(Smb.animEvents);
    }

    /// <summary>
    /// Seven steps end at 0.875, short of the event at 1, so leaving has to deliver it, stamped
    /// with the time the state had reached. The extra steps after Leave would expose a second call.
    /// </summary>
    [Fact]
    public void An_event_at_1_in_a_state_left_at_0_875_fires_once_on_leaving()
    {
        _driver.AddAnimationCallback("fall", Cb("end"), 1f);
        Enter();
        Host.Step(7, Dt);
        Assert.Empty(_fired);
        Leave();
        Host.Step(3, Dt);
        Assert.Equal(["end@0.875"], _fired);
    }

    [Fact]
    public void A_persistent_event_at_1_fires_at_1_and_on_leaving_on_every_pass()
    {
        // The last two arguments are the loop flag and then the persist flag. Twelve steps reach
        // 1.5, so each pass gives one call at 1 and another on leaving: two passes make four.
        _driver.AddAnimationCallback("fall", Cb("p"), 1f, false, true);
        for (int pass = 0; pass < 2; pass++)
        {
            Enter();
            Host.Step(12, Dt);
            Leave();
            Host.Step(1, Dt);
        }
        Assert.Equal(4, _fired.Count);
        Assert.Equal("p@1", _fired[0]);
    }

    /// <summary>
    /// The threshold counts within each loop, so 0.25 is met again at 1.25 and 2.25. Leaving adds a
    /// fourth call, after which the entry is still listed but its callback has been set to null.
    /// </summary>
    [Fact]
    public void A_looping_event_fires_on_every_loop_and_once_more_on_leaving_after_one_of_them()
    {
        _driver.AddAnimationCallback("fall", Cb("loop"), 0.25f, true, false);
        Enter();
        Host.Step(19, Dt); // up to 2.375
        Assert.Equal(["loop@0.25", "loop@1.25", "loop@2.25"], _fired);
        Leave();
        Host.Step(1, Dt);
        Assert.Equal(4, _fired.Count);
        Assert.Null(Smb.animEvents[0].callback);
    }

    /// <summary>
    /// One step reaches 0.125, before the event at 0.25. Unlike the non-looping event at 1, a
    /// looping one that has not yet run is not delivered on leaving, and its entry keeps both its
    /// time and its callback.
    /// </summary>
    [Fact]
    public void A_looping_event_left_before_its_time_does_not_fire_and_stays()
    {
        _driver.AddAnimationCallback("fall", Cb("loop"), 0.25f, true, false);
        Enter();
        Host.Step(1, Dt);
        Leave();
        Host.Step(1, Dt);
        Assert.Empty(_fired);
        Assert.Equal((0.25f, true), (Smb.animEvents[0].callbackProgress, Smb.animEvents[0].callback is not null));
    }

    /// <summary>
    /// The loop and persist flags sit on the hook, not on the entry. The ignored second call leaves
    /// the loop flag true although it passes false, while the accepted third call, using the
    /// default flags, turns both off for the whole state, including the entry at 0.5.
    /// </summary>
    [Fact]
    public void Flags_belong_to_the_state_and_a_repeated_persistent_point_changes_nothing()
    {
        _driver.AddAnimationCallback("fall", Cb("x"), 0.5f, true, true);
        _driver.AddAnimationCallback("fall", Cb("y"), 0.5f, false, true); // same point, persistent: ignored
        Assert.Equal((1, true, true), (Smb.animEvents.Count, Smb.isLoopCallback, Smb.isPersistCallback));
        _driver.AddAnimationCallback("fall", Cb("z"), 0.75f);
        Assert.Equal((2, false, false), (Smb.animEvents.Count, Smb.isLoopCallback, Smb.isPersistCallback));
    }

    /// <summary>
    /// The AnimatorParam markers take the place of a time. Two steps give two frame calls, and the
    /// exit call still reads 0.25 because it runs before the new state's time replaces the old one.
    /// Removing by name drops persistent entries too.
    /// </summary>
    [Fact]
    public void Markers_fire_on_entry_on_every_update_and_on_exit()
    {
        _driver.AddAnimationCallback("fall", Cb("enter"), AnimatorParam.AniCallEnter, false, true);
        _driver.AddAnimationCallback("fall", Cb("frame"), AnimatorParam.AniCallPerFrame, false, true);
        _driver.AddAnimationCallback("fall", Cb("exit"), AnimatorParam.AniCallExit, false, true);
        Enter();
        Host.Step(2, Dt);
        Leave();
        Host.Step(1, Dt);
        Assert.Equal(["enter@0", "frame@0.125", "frame@0.25", "exit@0.25"], _fired);
        _driver.RemoveAnimCallback("fall");
        Assert.Empty(Smb.animEvents);
    }

    /// <summary>
    /// Entries run in registration order, not by time. "first" adds an entry while the list is
    /// being walked, and neither that entry nor a repeat may show up in this update. "remover"
    /// empties the list before "removed" gets its turn, although 0.1 has already been passed at
    /// 0.125.
    /// </summary>
    [Fact]
    public void A_callback_that_edits_its_own_list_neither_skips_nor_repeats_entries()
    {
        _driver.AddAnimationCallback("fall", () =>
        {
            _fired.Add("first");
            _driver.AddAnimationCallback("fall", Cb("added"), AnimatorParam.AniCallPerFrame);
        }, AnimatorParam.AniCallPerFrame, false, true);
        _driver.AddAnimationCallback("fall", () => _fired.Add("second"), AnimatorParam.AniCallPerFrame, false, false);
        _driver.AddAnimationCallback("fall", () => { _fired.Add("remover"); _driver.RemoveAllAnimCallback(); }, 0.125f, false, true);
        _driver.AddAnimationCallback("fall", () => _fired.Add("removed"), 0.1f, false, true);
        Enter();
        Host.Step(1, Dt);
        Assert.Equal(["first", "second", "remover"], _fired);
    }

    /// <summary>
    /// Each spawned copy must have its own hooks, or playing "a" on the second monster would also
    /// run the first one's callback. The template is never unstaged and its map stays empty, so
    /// registrations have to go to the copies.
    /// </summary>
    [Fact]
    public void Two_pooled_monsters_each_fire_only_their_own_state_callbacks()
    {
        var template = new SceneObject("Monster", staged: true);
        template.AddComponent<Animator>().Controller = new AnimatorControllerData("anim/monster.animator.json", Encoding.UTF8.GetBytes(Controller));
        template.AddComponent<DGS_AnimatorController>();
        var pool = new SceneObject("TwinMonsterPool").AddComponent<DGS_SpawnPool>();
        var first = pool.SpawnMonster(template.Transform)!.SceneObject;
        var second = pool.SpawnMonster(template.Transform)!.SceneObject;
        Host.Step(1, Dt);
        first.GetComponent<DGS_AnimatorController>()!.AddAnimationCallback("fall", () => _fired.Add("first"), AnimatorParam.AniCallEnter);
        second.GetComponent<DGS_AnimatorController>()!.AddAnimationCallback("fall", () => _fired.Add("second"), AnimatorParam.AniCallEnter);

        second.GetComponent<Animator>()!.Play("a");
        Host.Step(1, Dt);
        Assert.Equal(["second"], _fired);
        first.GetComponent<Animator>()!.Play("a");
        Host.Step(1, Dt);
        Assert.Equal(["second", "first"], _fired);
        Assert.Empty(template.GetComponent<DGS_AnimatorController>()!.conditionNameToSmb);
    }

    /// <summary>
    /// The plain function and "shared" must each give up one use, taking the count from 3 to 1.
    /// Releasing "shared" once per entry, at 0.25 and again at 0.75, would take away the use that
    /// "keep" still needs.
    /// </summary>
    [Fact]
    public void A_destroyed_monster_gives_up_the_script_functions_of_its_state_callbacks_once_each()
    {
        Set("driver", _driver);
        Run("""
            function OnFall() driver:StopAnimation('fall') end
            shared = AnimCallback(OnFall)
            keep = AnimCallback(OnFall)
            driver:AddAnimationCallback('fall', OnFall, 0.5)
            driver:AddAnimationCallback('fall', shared, 0.25)
            driver:AddAnimationCallback('fall', shared, 0.75)
            """);
        Assert.Equal(3, Uses("OnFall")); // the plain function's callback, shared's and keep's
        EngineObject.Destroy(_driver.SceneObject);
        Host.Step(2, Dt);
        HeapCensus.Take(Lua);
        Assert.Equal(1, Uses("OnFall")); // keep's: shared, registered twice, gave up its one use once
    }

    /// <summary>A callback closure that captures its monster, as battle scripts write them, would hold it across both heaps.</summary>
    [Fact]
    public void Monsters_whose_callbacks_capture_them_leave_nothing_behind_when_destroyed()
    {
        Run("function Watch(m) m:AddAnimationCallback('fall', function() m:StopAnimation('fall') end, 0.5) end");
        void Cycle()
        {
            var o = new SceneObject("m");
            o.AddComponent<Animator>().Controller = new AnimatorControllerData("anim/monster.animator.json", Encoding.UTF8.GetBytes(Controller));
            var d = o.AddComponent<DGS_AnimatorController>();
            Host.Step(1, Dt);
            Lua.CallFunction("Watch", d);
            EngineObject.Destroy(o);
            Host.Step(2, Dt);
        }
        // This first cycle runs before the baseline is taken, so set-up that happens once is not
        // counted as growth by the twenty that follow.
        Cycle();
        var before = HeapCensus.Take(Lua);
        for (int i = 0; i < 20; i++) Cycle();
        HeapCensus.Take(Lua).AssertNoGrowthSince(before, 16, "after 20 monsters");
    }

    [Fact]
    public void Unknown_condition_names_register_nothing_plain_functions_are_taken_and_parameters_still_change()
    {
        Set("driver", _driver);
        Run("""
            hits = 0
            driver:AddAnimationCallback('nobody', function() hits = hits + 1 end, 0.5)
            -- forms that tie on argument count with a text form take the bridge's constructor or a plain function
            driver:PlayAnimation('fall', AnimCallback(function() hits = hits + 1 end), 0.125)
            driver:PlayAnimation('fall', function() hits = hits + 10 end, 0.125)
            driver:PlayAnimation('ghost', AnimCallback(function() end), 0.5)
            """);
        Assert.True(_animator.GetBool("fall"));
        Enter();
        Host.Step(1, Dt);
        // Both callbacks at 0.125 ran, 1 + 10, so two non-persistent entries may share a point.
        // The function given for 'nobody' would have added another 1. Enter was needed because
        // PlayAnimation sets the bool but this controller has no transition to follow it.
        Assert.Equal(11.0, Eval("hits"));
        Run("driver:PlayAnimation('fall', 'moveSpeed', 2.5) driver:StopAnimation('fall')");
        Assert.Equal((2.5f, false), (_animator.GetFloat("moveSpeed"), _animator.GetBool("fall")));
    }
}
