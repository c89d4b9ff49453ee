/*
 * Tests animator playback, curves and colour gradients. The animator tests build a controller from
 * JSON, advance the host by fixed steps and compare the state info, the logged errors, or the
 * calls gathered by RecordingHook and EventReceiver, which the JSON refers to by name.
 * RecordingHook writes to one static list, so it has to be emptied before each test and the order
 * of its entries shows the order across animators. The curve tests mostly evaluate values
 * directly; the last one also loads a template from a bundle built in memory and clones it.
 */
using System.Text;

namespace Engine.Tests;

/// <summary>Records its calls as "tag:state:enter|update|exit@normalisedTime".</summary>
public sealed class RecordingHook : StateHook
{
    /// <summary>
    /// Shared by every hook instance, so calls from different states and animators end up in one
    /// sequence.
    /// </summary>
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Filled from the "fields" object of the hook's JSON, by this name.
    /// </summary>
    public string tag = "";
    /// <summary>
    /// Gives the faulty-controller test a numeric field to which it can assign a text.
    /// </summary>
    public int count;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => Calls.Add($"{tag}:{state.Name}:enter");
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) => Calls.Add($"{tag}:{state.Name}:update@{state.NormalizedTime:0.###}");
    public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => Calls.Add($"{tag}:{state.Name}:exit");
}

/// <summary>Receives animation events by method name.</summary>
internal sealed class EventReceiver : Component
{
    public readonly List<string> Seen = new();
    /// <summary>
    /// The argument is the "string" value of the clip event.
    /// </summary>
    public void OnStep(string foot) => Seen.Add("step:" + foot);
    public void OnHit() => Seen.Add("hit");
}

public sealed class AnimatorPlayerTests : HostTest
{
    /// <summary>
    /// One eighth is exact in binary floating point, so sums of steps can be compared for equality
    /// without a tolerance.
    /// </summary>
    private const float Dt = 0.125f;

    /// <summary>
    /// One step moves idle, of length 1, by 0.125 in normalised time, and walk or attack, of length
    /// 0.5, by 0.25. The hp default of 3 keeps the idle-to-attack condition (less than 2) false
    /// until a test lowers it. The hook type is written once with its namespace and once without,
    /// so both spellings are exercised.
    /// </summary>
    private const string Json = """
        {
          "parameters": [ { "name": "isMove", "type": "bool" }, { "name": "die", "type": "trigger" },
                          { "name": "speed", "type": "float", "default": 1 }, { "name": "hp", "type": "int", "default": 3 } ],
          "clips": [ { "name": "walk", "length": 0.5, "loop": true, "events": [ { "time": 0.25, "function": "OnStep", "string": "left" } ] },
                     { "name": "attack", "length": 0.5, "events": [ { "time": 0.25, "function": "OnHit" } ] } ],
          "layers": [ {
            "default": "idle",
            "states": [
              { "name": "idle", "length": 1, "loop": true,
                "hooks": [ { "type": "Engine.Tests.RecordingHook", "fields": { "tag": "h" } } ],
                "transitions": [ { "to": "walk", "conditions": [ { "parameter": "isMove", "mode": "if" } ], "duration": 0.25 },
                                 { "to": "attack", "conditions": [ { "parameter": "hp", "mode": "less", "threshold": 2 } ] } ] },
              { "name": "walk", "clip": "walk", "speedParameter": "speed",
                "hooks": [ { "type": "RecordingHook", "fields": { "tag": "h" } } ],
                "transitions": [ { "to": "idle", "conditions": [ { "parameter": "isMove", "mode": "ifNot" } ] } ] },
              { "name": "attack", "clip": "attack",
                "transitions": [ { "to": "idle", "exitTime": 1 } ] },
              { "name": "dead" } ],
            "anyState": [ { "to": "dead", "conditions": [ { "parameter": "die", "mode": "if" } ] } ]
          } ]
        }
        """;

    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so this runs
    /// before each of them.
    /// </summary>
    public AnimatorPlayerTests() => RecordingHook.Calls.Clear();

    /// <summary>
    /// The object name and the asset path come back in the error prefix that the faulty-controller
    /// test expects.
    /// </summary>
    private static Animator NewAnimator(string json = Json, string name = "m")
    {
        var o = new SceneObject(name);
        var a = o.AddComponent<Animator>();
        a.Controller = new AnimatorControllerData("anim/m.animator.json", Encoding.UTF8.GetBytes(json));
        return a;
    }

    /// <summary>
    /// Step 1 plays idle alone. Step 2 starts the fade: walk is entered and updated at 0 while idle
    /// moves on to 0.25. The fade lasts 0.25, two steps, so step 4 exits idle without another
    /// update and walk carries on alone at 0.5.
    /// </summary>
    [Fact]
    public void A_cross_fade_calls_enter_of_the_next_state_then_both_updates_then_exit_of_the_state_left()
    {
        var a = NewAnimator();
        Host.Step(1, Dt);
        a.SetBool("isMove", true);
        Host.Step(3, Dt);
        Assert.Equal([
            "h:idle:enter", "h:idle:update@0.125",
            "h:walk:enter", "h:idle:update@0.25", "h:walk:update@0",
            "h:idle:update@0.375", "h:walk:update@0.25",
            "h:idle:exit", "h:walk:update@0.5",
        ], RecordingHook.Calls);
        Assert.Equal(("walk", false), (a.GetCurrentStateInfo().Name, a.IsInTransition()));
    }

    /// <summary>
    /// The shared call list shows who ran first: the animator enabled first must lead even though
    /// it gets its controller last.
    /// </summary>
    [Fact]
    public void The_step_keeps_enabling_order_for_animators_given_a_controller_later_or_switched_to_manual_and_back()
    {
        const string Tagged = """{ "states": [ { "name": "s", "length": 1, "loop": true, "hooks": [ { "type": "RecordingHook", "fields": { "tag": "TAG" } } ] } ] }""";
        // Each controller gets its own tag, the only thing that tells the animators apart in the
        // list.
        static AnimatorControllerData Data(string tag) => new($"anim/{tag}.animator.json", Encoding.UTF8.GetBytes(Tagged.Replace("TAG", tag)));
        var first = new SceneObject("first").AddComponent<Animator>(); // enabled first, nothing to play yet
        var second = new SceneObject("second").AddComponent<Animator>();
        second.Controller = Data("b");
        // Never gets a controller and is destroyed before the second step; its removal must not
        // disturb the order of the others.
        var gone = new SceneObject("gone").AddComponent<Animator>();
        Host.Step(1, Dt);
        RecordingHook.Calls.Clear();

        first.Controller = Data("a");
        EngineObject.Destroy(gone.SceneObject);
        Host.Step(1, Dt);
        Assert.Equal(["a:s:enter", "a:s:update@0.125", "b:s:update@0.25"], RecordingHook.Calls);

        RecordingHook.Calls.Clear();
        // During manual playback the host step passes this animator by, so only "b" is recorded.
        // Afterwards "a" goes on from 0.125 to 0.25 without a new enter call.
        first.ManualPlayback = true;
        Host.Step(1, Dt);
        first.ManualPlayback = false;
        second.SceneObject.SetActive(false);
        second.SceneObject.SetActive(true); // back before the step: it keeps its place
        Host.Step(1, Dt);
        Assert.Equal(["b:s:update@0.375", "a:s:update@0.25", "b:s:update@0.5"], RecordingHook.Calls);
    }

    [Fact]
    public void Normalised_time_grows_past_1_by_speed_and_time_scale_0_holds_it()
    {
        var a = NewAnimator();
        a.SetBool("isMove", true);
        a.SetFloat("speed", 2f);
        Host.Step(8, Dt); // the fade starts on the first step; walk then runs 7 steps at twice its speed
        // Seven steps of 0.125 s at speed 2 over a length of 0.5 s: 7 * 0.125 * 2 / 0.5 = 3.5.
        Assert.Equal(("walk", 3.5f), (a.GetCurrentStateInfo().Name, a.GetCurrentStateInfo().NormalizedTime));
        Host.Step(4, Dt, timeScale: 0f);
        Assert.Equal(3.5f, a.GetCurrentStateInfo().NormalizedTime);
        // Unscaled time ignores the zero time scale. The animator's speed multiplies the state's
        // speed parameter: 2 * 0.125 * 0.5 * 2 / 0.5 = 0.5 on top of 3.5.
        a.UnscaledTime = true;
        a.Speed = 0.5f;
        Host.Step(2, Dt, timeScale: 0f);
        Assert.Equal(4f, a.GetCurrentStateInfo().NormalizedTime);
    }

    /// <summary>
    /// The step that takes the transition leaves attack at 0, so three more steps bring it to 0.75
    /// and the fourth to the exit time of 1.
    /// </summary>
    [Fact]
    public void Triggers_are_used_up_by_their_transition_and_exit_times_wait_for_the_end()
    {
        var a = NewAnimator();
        a.SetInteger("hp", 1);
        Host.Step(1, Dt);
        Assert.Equal("attack", a.GetCurrentStateInfo().Name);
        Host.Step(3, Dt);
        Assert.Equal("attack", a.GetCurrentStateInfo().Name);
        // Back above the threshold, so that idle does not lead straight into attack again.
        a.SetInteger("hp", 3);
        Host.Step(1, Dt); // normalised time reaches 1
        Assert.Equal("idle", a.GetCurrentStateInfo().Name);
        a.SetTrigger("die");
        Host.Step(1, Dt);
        // GetBool reads the trigger too: false shows that the transition has consumed it.
        Assert.Equal(("dead", false), (a.GetCurrentStateInfo().Name, a.GetBool("die")));
        Host.Step(1, Dt); // no transition back to itself
        Assert.Equal(0.125f, a.GetCurrentStateInfo().NormalizedTime);
    }

    [Fact]
    public void Clip_events_call_methods_by_name_on_every_loop_of_a_looping_clip_and_once_otherwise()
    {
        var a = NewAnimator();
        var r = a.SceneObject.AddComponent<EventReceiver>();
        // Walk returns to idle as soon as isMove is false, so it must be set for the clip to keep
        // looping.
        a.SetBool("isMove", true);
        a.Play("walk");
        // The event at 0.25 s of each loop is passed at 0.25, 0.75 and 1.25 s.
        Host.Step(12, Dt); // 1.5 s: three loops of 0.5 s
        Assert.Equal(["step:left", "step:left", "step:left"], r.Seen);
        r.Seen.Clear();
        a.SetBool("isMove", false);
        a.Play("attack");
        // 0.375 s lies past the event at 0.25 s but before the clip's end at 0.5 s.
        Host.Step(3, Dt);
        Assert.Equal(["hit"], r.Seen);
    }

    /// <summary>
    /// Playing the current state restarts it: the update shows 0.125, not the 0.375 that a third
    /// uninterrupted step would give. The list is compared only after the step, so the test does
    /// not settle whether the exit and enter calls come from Play itself or from that step.
    /// </summary>
    [Fact]
    public void Play_replays_a_state_with_its_exit_and_enter_hooks_and_unknown_states_are_refused()
    {
        var a = NewAnimator();
        Host.Step(2, Dt);
        RecordingHook.Calls.Clear();
        Assert.True(a.Play("idle"));
        Host.Step(1, Dt);
        Assert.Equal(["h:idle:exit", "h:idle:enter", "h:idle:update@0.125"], RecordingHook.Calls);
        Assert.False(a.Play("fly"));
        Assert.Equal([("walk", 0.5f), ("attack", 0.5f)], a.Clips.Select(c => (c.Name, c.Length)));
    }

    [Fact]
    public void Each_animator_has_its_own_hook_instances_with_the_authored_values_and_clones_start_over()
    {
        var a = NewAnimator();
        var b = NewAnimator(name: "n");
        var ha = a.GetHooks<RecordingHook>();
        // One hook from idle and one from walk, available before any step has run.
        Assert.Equal(2, ha.Count);
        Assert.All(ha, h => Assert.Equal("h", h.tag));
        Assert.Empty(ha.Intersect(b.GetHooks<RecordingHook>()));
        Assert.Equal(["idle", "walk"], ha.Select(h => h.State!.Name));

        a.SetBool("isMove", true);
        // The clone shares the controller data, but its parameters are back at their defaults, so
        // isMove is false although the source has it set.
        var copy = SceneObject.Clone(a.SceneObject).GetComponent<Animator>()!;
        Assert.Same(a.Controller, copy.Controller);
        Assert.False(copy.GetBool("isMove"));
    }

    /// <summary>
    /// Each case pairs a controller with the part of the message that locates its fault. States
    /// written without a "layers" array are reported under "top".
    /// </summary>
    [Theory]
    [InlineData("""{"layers":[{"states":[{"name":"a","transitions":[{"to":"b"}]}]}]}""", "layers[0]: a transition goes to the unknown state \"b\"")]
    [InlineData("""{"parameters":[{"name":"x","type":"vector"}]}""", "parameters[0]: unknown parameter type \"vector\"")]
    [InlineData("""{"states":[{"name":"a","hooks":[{"type":"NoSuchHook"}]}]}""", "top.states[0].hooks[0].type: no state hook class \"NoSuchHook\"")]
    [InlineData("""{"states":[{"name":"a","transitions":[{"to":"a","conditions":[{"parameter":"q","mode":"if"}]}]}]}""", "a condition names the unknown parameter \"q\"")]
    [InlineData("""{"states":[{"name":"a","hooks":[{"type":"Engine.Tests.RecordingHook","fields":{"count":"many"}}]}]}""", "top.states[0].hooks[0].fields.count: must be a number")]
    public void A_faulty_controller_is_reported_once_with_its_place_and_the_animator_stays_still(string json, string fault)
    {
        var a = NewAnimator(json);
        // Several steps and a parameter call give the animator repeated chances to log again;
        // exactly one error may come out of them.
        Host.Step(3, Dt);
        a.SetBool("x", true);
        var errors = Host.CapturedLog.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Single(errors);
        Assert.Contains("Animator on \"m\": animator controller \"anim/m.animator.json\": ", errors[0]);
        Assert.Contains(fault, errors[0]);
        // Stays false although a controller object has been assigned.
        Assert.False(a.HasController);
    }

    /// <summary>
    /// No default state is named, so the first in the list plays. Two steps reach 0.25, which means
    /// a bare state has a length of 1.
    /// </summary>
    [Fact]
    public void The_short_form_with_bare_state_names_plays()
    {
        var a = NewAnimator("""{"states":["idle","run"]}""");
        Host.Step(2, Dt);
        Assert.Equal(("idle", 0.25f), (a.GetCurrentStateInfo().Name, a.GetCurrentStateInfo().NormalizedTime));
    }
}

public sealed class CurveTests : HostTest
{
    /// <summary>
    /// For 0.25 the formula gives 3 * 0.0625 - 2 * 0.015625 = 0.15625. The last argument of Equal
    /// is the number of decimals compared.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]   // a smooth step is symmetric
    [InlineData(0.25f, 0.15625f)] // 3s² − 2s³
    [InlineData(2f, 1f)]       // clamped after the last key
    public void An_ease_in_out_curve_is_a_smooth_step(float t, float v) =>
        Assert.Equal(v, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(t), 5);

    [Fact]
    public void Tangents_wraps_and_steps()
    {
        // The line has slope 2 and ends at time 2. Past the end, 2.5 loops to time 0.5, value 1,
        // or bounces back to time 1.5, value 3.
        var line = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(3f, line.Evaluate(1.5f), 5);
        line.PostWrap = CurveWrap.Loop;
        Assert.Equal(1f, line.Evaluate(2.5f), 5);
        line.PostWrap = CurveWrap.PingPong;
        Assert.Equal(3f, line.Evaluate(2.5f), 5);
        // Infinite tangents turn the curve into steps: the earlier value holds until the next
        // key's time is reached, so 0.99 still gives 1 and exactly 1 gives 5. The keys are passed
        // in reverse to test the sorting.
        var step = new AnimationCurve(new Keyframe(1f, 5f, 0f, float.PositiveInfinity), new Keyframe(0f, 1f, 0f, float.PositiveInfinity));
        Assert.Equal((0f, 1f), (step.Keys[0].Time, step.Keys[1].Time)); // kept in time order
        Assert.Equal((1f, 5f), (step.Evaluate(0.99f), step.Evaluate(1f)));
        // A curve without keys evaluates to 0 instead of failing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }

    /// <summary>
    /// Halfway between red and blue, and between alpha 1 and 0, blending gives 0.5 of each. In
    /// Fixed mode the same time takes the colour and alpha of the following key, here blue with
    /// alpha 0.
    /// </summary>
    [Fact]
    public void Gradients_blend_or_hold_their_keys()
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), g.Evaluate(0.5f));
        g.Mode = GradientMode.Fixed;
        Assert.Equal(new Color(0f, 0f, 1f, 0f), g.Evaluate(0.5f));
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }

    /// <summary>
    /// The template JSON names this nested type with a plus sign and its properties by name, so
    /// renaming any of them breaks the test.
    /// </summary>
    internal sealed class Curved : Component
    {
        public AnimationCurve? Curve { get; set; }
        public Gradient? Tint { get; set; }
    }

    [Fact]
    public void Curves_and_gradients_are_stored_in_templates_and_copied_by_clones()
    {
        // Both curve tangents are 2 between the values 0 and 2, so the curve is a straight line
        // and time 0.5 gives 1. Mode 1 makes the gradient hold its keys, hence pure green at 0.5
        // and not a mix.
        var json = """
            {"root":{"name":"C","components":[{"type":"Engine.Tests.CurveTests+Curved","fields":{
              "Curve":{"Keys":[{"Time":0,"Value":0,"OutTangent":2},{"Time":1,"Value":2,"InTangent":2}],"PostWrap":1},
              "Tint":{"ColorKeys":[{"Color":"#FF0000","Time":0},{"Color":"#00FF00","Time":1}],"Mode":1}}}]}}
            """;
        var b = new BundleBuilder("t");
        b.Add(AssetKind.Template, "c.template.json", Encoding.UTF8.GetBytes(json));
        var bundle = AssetBundle.LoadFromMemory(b.Build())!;
        try
        {
            var c = bundle.LoadAsset<Template>("c")!.Instantiate().GetComponent<Curved>()!;
            Assert.Equal((1f, CurveWrap.Loop), (c.Curve!.Evaluate(0.5f), c.Curve.PostWrap));
            Assert.Equal(Color.Green, c.Tint!.Evaluate(0.5f));
            var copy = SceneObject.Clone(c.SceneObject).GetComponent<Curved>()!;
            // Proves that the clone kept both the keys and the wrap mode: 1.5 loops to 0.5 and
            // gives 1, whereas a curve clamped at its last key would give 2.
            Assert.Equal(1f, copy.Curve!.Evaluate(1.5f), 5);
        }
        finally
        {
            // Runs even when an assertion fails, so the loaded bundle does not leak into other
            // tests.
            AssetBundle.UnloadAllForTests();
        }
    }
}
