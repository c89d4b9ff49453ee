/*
 * Tests the skeletal, transition and frame-by-frame animation components through the script calls
 * that drive them. The helpers build an object with its graphic or sprites, and NewSkeleton also
 * publishes the component to Lua as sk along with a recorder that appends to calls. Tests then
 * start playback from script or C#, advance Host by chosen time steps and compare the recorded
 * text or the frame reached. Uses tells whether a script function is still held after it is
 * replaced, removed or its component destroyed.
 */
using Engine;
using Engine.Skeletal;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

[Collection(FrameworkCollection.Name)]
public sealed class DgsSkeletonTests : DgsFixture
{
    /// <summary>
    /// idle lasts one second, set by its last rotate key, and fires "hit" halfway; run has no keys
    /// and takes its length of 0.5 from the duration entry.
    /// </summary>
    private const string Skeleton = """
        { "bones": [ { "name": "root" } ],
          "animations": { "idle": { "bones": { "root": { "rotate": [ { "time": 0 }, { "time": 1, "angle": 10 } ] } },
                                    "events": [ { "time": 0.5, "name": "hit" } ] },
                          "run": { "duration": 0.5 } } }
        """;

    /// <summary>
    /// Each call overwrites sk and empties calls, so scripts run afterwards address the newest
    /// skeleton.
    /// </summary>
    private DGS_SkeletonAnimation NewSkeleton(bool withGraphic = true)
    {
        var o = new SceneObject("hero", withRectTransform: true);
        if (withGraphic) o.AddComponent<SkeletonGraphic>().Data = SkeletonData.Parse(Skeleton, "hero");
        var s = o.AddComponent<DGS_SkeletonAnimation>();
        Set("sk", s);
        Run("calls = {} function rec(...) calls[#calls + 1] = table.concat({ ... }, ' ') end");
        return s;
    }

    private string Calls() => (string)Eval("table.concat(calls, ',')")!;

    [Fact]
    public void Listeners_get_each_notification_kind_with_its_arguments()
    {
        NewSkeleton();
        Run("""
            for code = 0, 4 do
              sk:SetSkeletonListener(code, function(a, b, c) rec(code, tostring(a), tostring(b), tostring(c)) end)
            end
            sk:PlayAnimation('idle', true)
            sk:AddAnimation('run', false, 0)
            """);
        // Two steps reach 0.6 s, past the "hit" event at 0.5, and the next two reach 1.2 s, past
        // the end of idle, which lets the queued run take over.
        Host.Step(2, delta: 0.3f);
        Host.Step(2, delta: 0.3f);
        // The arguments are name, track and an optional extra: code 0 carries the event name, code
        // 4 a boolean, and the rest nil. The old animation's codes 2 and 3 arrive before code 1 of
        // the new one.
        Assert.Equal("1 idle 0 nil,0 idle 0 hit,4 idle 0 true,2 idle 0 nil,3 idle 0 nil,1 run 0 nil", Calls());
    }

    [Fact]
    public void Replacing_or_removing_a_listener_releases_it_and_an_absent_one_keeps_the_old()
    {
        NewSkeleton();
        Run("""
            function first() rec('first') end
            function second() rec('second') end
            sk:SetSkeletonListener(1, first)
            sk:SetSkeletonListener(1, second)
            sk:SetSkeletonListener(1, nil)
            sk:SetSkeletonListener(9, first)
            function inter() rec('inter') end
            sk:SetSkeletonListener(2, inter)
            sk:RemoveSkeletonListener(2)
            sk:PlayAnimation('idle', false)
            sk:PlayAnimation('run', false)
            """ + "");
        // Code 1 fires once per PlayAnimation, both times to second: passing nil did not remove
        // it. Starting run over idle would have called inter, had it not been removed.
        Assert.Equal("second,second", Calls());
        // The Lua globals still name all three functions, so the zeros show that the component
        // holds neither first, also refused under code 9, nor inter.
        Assert.Equal((0, 1, 0), (Uses("first"), Uses("second"), Uses("inter")));
        EngineObject.Destroy(((DGS_SkeletonAnimation)Eval("sk")!).SceneObject);
        Host.Step();
        Assert.Equal(0, Uses("second"));
    }

    [Fact]
    public void Entry_setters_need_a_current_entry_and_queueing_needs_a_graphic()
    {
        NewSkeleton();
        // The skeleton has a graphic but nothing has been played, so there is no entry to change;
        // without a track argument the call addresses track 0.
        Assert.Contains("track 0 of \"hero\" plays nothing", ErrOf("sk:SetMix(0.2)"));
        // The leading 1 selects the track, so the entry is read back from track 1 below.
        Run("sk:PlayAnimation(1, 'idle', true) sk:SetTimeScale(1, 2) sk:SetAlpha(1, 0.5) sk:SetAnimationTime(1, 0.25, 0.75) sk:SetMix(1, 0.1)");
        var e = ((DGS_SkeletonAnimation)Eval("sk")!).sg!.AnimationState!.GetCurrent(1)!;
        Assert.Equal((2f, 0.5f, 0.25f, 0.75f, 0.1f), (e.TimeScale, e.Alpha, e.AnimationStart, e.AnimationEnd, e.MixDuration), new ApproxTuple());

        NewSkeleton(withGraphic: false);
        // Without a graphic these calls pass silently, even SetMix, which raised an error above
        // when only the entry was missing.
        Assert.Equal("no error", ErrOf("sk:PlayAnimation('idle', true) sk:SetMix(0.2) sk:SetColor(Color.New(1, 0, 0, 1))"));
        Assert.Contains("\"hero\" has no skeletal graphic", ErrOf("sk:AddAnimation('idle', true, 0)"));
    }

    /// <summary>
    /// Compares the five floats within 1e-5, since values that passed through Lua numbers and float
    /// arithmetic need not match bit for bit.
    /// </summary>
    private sealed class ApproxTuple : IEqualityComparer<(float, float, float, float, float)>
    {
        public bool Equals((float, float, float, float, float) a, (float, float, float, float, float) b) =>
            new[] { a.Item1 - b.Item1, a.Item2 - b.Item2, a.Item3 - b.Item3, a.Item4 - b.Item4, a.Item5 - b.Item5 }.All(d => MathF.Abs(d) < 1e-5f);

        /// <summary>
        /// Nearly equal tuples must share a hash code, and a constant is the simple way to
        /// guarantee that.
        /// </summary>
        public int GetHashCode((float, float, float, float, float) obj) => 0;
    }

    [Fact]
    public void The_transition_animation_reports_completions_and_its_three_moments()
    {
        var o = new SceneObject("cloud", withRectTransform: true);
        o.AddComponent<SkeletonGraphic>().Data = SkeletonData.Parse(Skeleton, "cloud");
        var cloud = o.AddComponent<DGS_CloundAnimation>();
        Host.Step();
        Set("cl", cloud);
        // The first CenterCallback runs with no listener and must do nothing. Adding the second
        // listener replaces old, which the count of 0 confirms.
        Run("got = {} cl:CenterCallback() function old() end cl:AddEventListener(old) cl:AddEventListener(function(what) got[#got + 1] = what end)");
        Assert.Equal(0, Uses("old"));
        Run("cl:StartCallback() cl:SetAnimName('run') cl:Play() cl:CenterCallback() cl:EndCallback()");
        // 0.6 s runs past the 0.5 s of run, so its completion is reported by animation name after
        // the three moments.
        Host.Step(2, delta: 0.3f);
        Assert.Equal("START,CENTER,END,run", (string)Eval("table.concat(got, ',')")!);
    }

    /// <summary>
    /// Four frames per second make a period of 0.25 s. The fields are set before Host advances, so
    /// automatic playback starts with them in place.
    /// </summary>
    private DGS_FrameAnimation NewFrames(int frames, bool autoPlay = true, bool loop = false)
    {
        var o = new SceneObject("fx", withRectTransform: true);
        o.AddComponent<Image>();
        var f = o.AddComponent<DGS_FrameAnimation>();
        // Frame i is 10 + i pixels wide, so the image width tells which frame is shown. The buffer
        // holds width x 10 pixels at 4 bytes each, hence (10 + i) * 40.
        for (int i = 0; i < frames; i++) f.m_spriteFrames.Add(new Sprite("fx/f" + i, Texture.FromPixels(10 + i, 10, new byte[(10 + i) * 40]), new Rect(0, 0, 10 + i, 10)));
        (f.m_autoPlay, f.m_loop, f.m_fps) = (autoPlay, loop, 4f);
        return f;
    }

    [Fact]
    public void Frames_step_after_strictly_more_than_one_period_and_stop_at_the_ends()
    {
        var f = NewFrames(3);
        Host.Step(1, delta: 0.1f); // started at frame 0 with a full period gathered: the first update steps
        Assert.Equal((1, 11f), (f.m_curFrame, f.m_imageSource!.RectTransform!.SizeDelta.X));
        // 0.125 is exact in binary, so two steps make precisely 0.25. The 0.1 s from the first
        // update was not carried over, or the sum would already have passed the period.
        Host.Step(2, delta: 0.125f); // exactly one period: not yet
        Assert.Equal(1, f.m_curFrame);
        Host.Step(1, delta: 0.125f);
        Assert.Equal(2, f.m_curFrame);
        Host.Step(3, delta: 0.3f);
        // m_curFrame ends one past the last index, while the image keeps the last frame, 12 wide.
        Assert.Equal((3, false, 12f), (f.m_curFrame, f.m_isPlaying, f.m_imageSource.RectTransform.SizeDelta.X));

        f.Stop();
        f.PlayReverse();
        Host.Step(1, delta: 0.3f);
        // Running backwards ends one before the first index, with frame 0, 10 wide, still on the
        // image.
        Assert.Equal((-1, false, 10f), (f.m_curFrame, f.m_isPlaying, f.m_imageSource.RectTransform.SizeDelta.X));

        var looped = NewFrames(2, loop: true);
        Host.Step(3, delta: 0.3f);
        // Three steps over two frames go 1, 0, 1 and playback continues.
        Assert.Equal((1, true), (looped.m_curFrame, looped.m_isPlaying));
    }

    [Fact]
    public void Playing_without_frames_is_an_error_to_the_script()
    {
        // Automatic playback is off so that the script's own Play call is what meets the empty
        // list.
        var f = NewFrames(0, autoPlay: false);
        Host.Step();
        Set("fa", f);
        Assert.Contains("\"fx\" has no frames to show", ErrOf("fa:Play()"));
        Assert.Equal(0.0, Eval("fa.FrameCount"));
    }
}
