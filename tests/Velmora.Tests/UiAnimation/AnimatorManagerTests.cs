/*
 * Checks how AnimatorManager plays one-off effects and cached animator pieces, mostly by calling
 * it from script text and reading the results back. The constructor packs small templates into an
 * in-memory bundle and defines the script function note, whose callbacks append to the shared
 * script table log. The tests start something, advance frames with Host.Step and compare what was
 * logged or shown by that frame. Their step counts follow from Dt and the times in the templates
 * and clip, so changing either means working the counts out again.
 */
using System.Text;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.UiAnimation;

[Collection(FrameworkCollection.Name)]
public sealed class AnimatorManagerTests : UiAnimationFixture
{
    private const float Dt = 0.1f;

    /// <summary>
    /// The event sits at 0.4 s of a 0.5 s clip, so completion by event comes before the clip itself
    /// ends. Controlled replaces STATE with the asset name.
    /// </summary>
    private const string Controller = """
        { "clips": [ { "name": "win", "length": 0.5, "events": [ { "time": 0.4, "function": "OnComplete" } ] } ],
          "states": [ { "name": "STATE", "clip": "win" } ] }
        """;

    public AnimatorManagerTests()
    {
        var builder = new BundleBuilder("fx");
        // Stores an object as template JSON under a lower-case path: Burst is filed as
        // fx/burst.template.json although scripts ask for 'Burst'. Only the JSON is needed, so the
        // object is destroyed at once and does not stay in the scene under test.
        void Add(string name, Action<SceneObject> fill)
        {
            var o = new SceneObject(name);
            fill(o);
            builder.Add(AssetKind.Template, $"fx/{name.ToLowerInvariant()}.template.json", Template.FromObject(o).Json);
            EngineObject.DestroyNow(o);
        }
        Add("Plain", _ => { });
        // Emission of 0.5 s plus a particle life of 0.2 s puts the end at about 0.7 s, 7 frames at
        // Dt. The step counts of the particle test rest on this.
        Add("Burst", o => { var ps = o.AddComponent<ParticleSystem>(); ps.Loop = false; ps.Duration = 0.5f; ps.StartLifetime = 0.2f; });
        Add("Looping", o => o.AddComponent<ParticleSystem>().Loop = true);
        Add("Piece", o => { o.AddComponent<Animator>(); o.AddComponent<AnimatorComplete>(); });
        Add("Watched", o => o.AddComponent<Animator>());
        ResourceManager.AddBundle("fx.u3d", AssetBundle.Open(builder.Build(), "fx"), false);
        // The logged text ends in true only if the callback was handed an object, so an expected
        // entry checks the argument as well as the call.
        Run("log = {} function note(what) return function(o) log[#log + 1] = what .. ':' .. tostring(o ~= nil) end end");
    }

    private string Log() => (string)Eval("table.concat(log, ',')")!;

    /// <summary>The cached piece, given a controller whose one state is named after the asset.</summary>
    private Animator Controlled(string name)
    {
        // LoadAnimator caches, so the controller set here is still in place when a test later
        // plays the same bundle and name from a script.
        var ani = AnimatorManager.inst.LoadAnimator("fx", name)!;
        ani.Controller = new AnimatorControllerData("fx/win.animator.json", Encoding.UTF8.GetBytes(Controller.Replace("STATE", name)));
        return ani;
    }

    [Fact]
    public void An_effect_without_particles_shows_on_frame_1_and_finishes_on_frame_3()
    {
        Run("fx = AnimatorManager.inst:PlayEffect('fx', 'Plain', note('start'), note('done'))");
        var fx = ((Transform)Eval("fx")!).SceneObject;
        // The start function has already run inside the call, while the object stays inactive
        // until the next frame. That is why IsEffectActive is still false here.
        Assert.Equal("start:true", Log());
        Assert.False(fx.ActiveSelf);
        Assert.False(fx.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.Equal(false, Eval("AnimatorManager.inst:IsEffectActive('fxPlain')"));
        Host.Step(1, Dt);
        Assert.True(fx.ActiveSelf);
        Assert.Equal(true, Eval("AnimatorManager.inst:IsEffectActive('fxPlain') and AnimatorManager.inst:IsEffectActive('')"));
        Host.Step(1, Dt);
        Assert.Equal("start:true", Log());
        Host.Step(1, Dt);
        Assert.Equal("start:true,done:true", Log());
        Host.Step(1, Dt);
        Assert.False(fx.IsAlive());
        Assert.Equal(false, Eval("AnimatorManager.inst:IsEffectActive('fxPlain')"));
    }

    [Fact]
    public void Particles_decide_the_end_and_a_looping_one_ends_after_three_seconds()
    {
        Run("burst = AnimatorManager.inst:PlayEffect('fx', 'Burst', nil, note('burst'))");
        Run("loop = AnimatorManager.inst:PlayEffect('fx', 'Looping', nil, note('loop'))");
        // Six frames are 0.6 s, short of the burst's 0.7 s, and twelve are past it. A looping
        // system never runs out by itself, so it is cut off by time: still silent at 30 frames
        // (3.0 s), reported by frame 32.
        Host.Step(6, Dt);
        Assert.Equal("", Log());
        Host.Step(6, Dt);
        Assert.Equal("burst:true", Log());
        Host.Step(18, Dt);
        Assert.Equal("burst:true", Log());
        Host.Step(2, Dt);
        Assert.Equal("burst:true,loop:true", Log());
    }

    [Fact]
    public void Without_a_function_an_effect_stays_and_a_zero_wait_never_finishes()
    {
        Run("AnimatorManager.inst:PlayEffect('fx', 'Plain', nil, nil)");
        // Under PlayEffect the burst would be over within 12 frames. With a wait of 0 it is still
        // alive, active and unreported after 40.
        Run("ddz = AnimatorManager.inst:DDZPlayEffect('fx', 'Burst', 0, nil, note('ddz'))");
        Host.Step(40, Dt);
        Assert.Equal(true, Eval("AnimatorManager.inst:IsEffectActive('fxPlain')"));
        var ddz = ((Transform)Eval("ddz")!).SceneObject;
        Assert.True(ddz.IsAlive() && ddz.ActiveSelf);
        Assert.Equal((false, 3), (ddz.GetComponent<UIDepth>()!.isUI, ddz.GetComponent<UIDepth>()!.order));
        Assert.Equal("", Log());

        Run("kept = AnimatorManager.inst:PlayEffectKeepAlive('fx', 'Plain', nil, note('kept'), true)");
        // Unlike PlayEffect, this call leaves the object visible as soon as it returns, without a
        // hidden first frame.
        Assert.True(((Transform)Eval("kept")!).SceneObject.ActiveSelf);
        Host.Step(10, Dt);
        Assert.Equal("", Log());
    }

    [Fact]
    public void Keys_join_without_separator_only_the_first_registers_and_a_failing_function_still_removes_and_destroys()
    {
        // 'fxP' + 'lain' and 'fx' + 'Plain' both join to the key fxPlain, which is how this second
        // bundle forces a collision.
        var b = new BundleBuilder("fxP");
        b.Add(AssetKind.Template, "fx/lain.template.json", Template.FromObject(new SceneObject("lain")).Json);
        ResourceManager.AddBundle("fxP.u3d", AssetBundle.Open(b.Build(), "fxP"), false);
        Run("first = AnimatorManager.inst:PlayEffect('fx', 'Plain', nil, function() error('broken') end)");
        Run("second = AnimatorManager.inst:PlayEffect('fxP', 'lain', nil, nil)");
        Host.Step(1, Dt);
        var first = ((Transform)Eval("first")!).SceneObject;
        var second = ((Transform)Eval("second")!).SceneObject;
        Assert.Equal(true, Eval("AnimatorManager.inst:IsEffectActive('fxPlain')"));
        second.SetActive(false);
        Assert.Equal(true, Eval("AnimatorManager.inst:IsEffectActive('fxPlain')")); // the key is the first effect's
        // By the fourth frame the first effect's function has thrown, yet its key and object must
        // be gone all the same.
        Host.Step(3, Dt);
        Assert.False(first.IsAlive());
        Assert.Contains(Capture.Entries, e => e.Text.Contains("broken"));
        // With the second effect visible again, a false answer can only mean that the key was
        // removed and that the second never took it over.
        second.SetActive(true);
        Assert.Equal(false, Eval("AnimatorManager.inst:IsEffectActive('fxPlain')"));

        Assert.NotEqual("no error", ErrOf("AnimatorManager.inst:PlayEffect('fx', 'Missing', nil, nil)"));
        Assert.Contains(Lines(), l => l.Contains("--LoadPrefab error:fx--Missing"));
    }

    [Fact]
    public void A_piece_is_cached_replayed_from_the_start_hidden_for_its_first_frame_and_completes_by_its_event()
    {
        var ani = Controlled("Piece");
        Run("p1 = AnimatorManager.inst:PlayAnimator('fx', 'Piece', note('start'), note('first'))");
        var group = ani.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        Host.Step(1, Dt);
        Assert.Equal(1f, group.Alpha);
        // Three frames are 0.3 s, so the event at 0.4 s is still ahead and the first function has
        // not run. The second call replaces it, which is why 'first' never appears in the log.
        Host.Step(2, Dt);
        Run("p2 = AnimatorManager.inst:PlayAnimator('fx', 'Piece', nil, note('latest'))");
        Assert.Equal(true, Eval("p1 == p2"));
        Host.Step(6, Dt);
        Assert.Equal("start:true,latest:true", Log());
        Run("AnimatorManager.inst:StopAnimator('fxPiece')");
        Assert.False(ani.SceneObject.ActiveSelf);
        // Stopping only deactivates the cached piece. Once it is destroyed, the cache must not
        // hand out the dead instance again.
        EngineObject.Destroy(ani.SceneObject);
        Host.Step();
        Assert.NotSame(ani, AnimatorManager.inst.LoadAnimator("fx", "Piece"));
    }

    [Fact]
    public void The_state_watch_never_reports_a_replay_at_once()
    {
        var ani = Controlled("Watched");
        Run("AnimatorManager.inst:PlayAnimator_Complete('fx', 'Watched', nil, note('one'))");
        Host.Step(8, Dt);
        Assert.Equal("one:true", Log());
        // The old run still reads as finished when the replay is requested. A watch that trusted
        // this reading would log 'two' at once, and the two frames below show that it waits for
        // the new run.
        Assert.True(ani.GetCurrentStateInfo(0).NormalizedTime >= 1f);
        Run("AnimatorManager.inst:PlayAnimator_Complete('fx', 'Watched', nil, note('two'))");
        Host.Step(2, Dt);
        Assert.Equal("one:true", Log());
        Assert.Equal("one:true", Log());
        Host.Step(6, Dt);
        Assert.Equal("one:true,two:true", Log());
        Assert.Equal("no error", ErrOf("assert(AnimatorManager.inst:AnimatorIsComplete(nil, nil) ~= nil)"));
        // The script's self counts too: self and five arguments make the 6 named in the error.
        Assert.Contains("takes '6' argument", ErrOf("AnimatorManager.inst:PlayEffect('fx', 'Plain', nil, nil, nil)"));
    }
}
