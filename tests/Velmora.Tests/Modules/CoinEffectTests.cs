/*
 * Runs the coin bursts of two slots in small fixed frames and checks when coins appear, where they
 * burst, how they land and how often the Lua function is called. BplScene and SsScene build an
 * effect with its coin template, start node and target; a test then calls ActiveEffect and steps
 * Host. Counter makes the Lua functions handed to the effect, and Calls reads the Lua global they
 * add to. An effect owns the function it is given and must release it after the call, when a new
 * burst replaces it, or when it is destroyed.
 */
using System.Numerics;
using BPL;
using Engine;
using Velmora.Tests.Framework;
using LuaFunction = global::Lua.LuaFunction;

namespace Velmora.Tests.Modules;

/// <summary>The two slots' easing tables and coin bursts: timing, burst points, landings, the Lua function's one call, overlaps.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class CoinEffectTests : ScriptHostFixture
{
    private readonly Material _material = new("ui/default", "coin");

    /// <summary>
    /// The fixed seed makes the random burst points the same in every run. The Lua global must
    /// exist before a function from Counter adds to it.
    /// </summary>
    public CoinEffectTests()
    {
        RandomSource.Seed(11);
        Lua.DoString("calls = 0");
    }

    /// <summary>
    /// Functions made here all add to the same global, so a test with two of them checks the total
    /// and tells them apart by which one has been released.
    /// </summary>
    private LuaFunction Counter() => (LuaFunction)Lua.DoString("return function() calls = calls + 1 end")[0]!;

    private int Calls => Convert.ToInt32(Eval("calls"));

    [Fact]
    public void The_easing_tables_hold_their_curves()
    {
        // Halfway the first curve gives 0.125, not the 0.25 of a plain square, so these are not
        // the usual pair.
        Assert.Equal(0.125f, BPL_EaseFunc.QuadEaseIn(0.5f), 6);
        Assert.Equal(0.75f, BPL_EaseFunc.QuadEaseOut(0.5f), 6);
        // Lerp does not clamp. The overshooting curves pass values above 1 and rely on going past
        // the end.
        Assert.Equal(15f, BPL_EaseFunc.Lerp(0f, 10f, 1.5f));
        foreach (var f in new Func<float, float>[] { BPL_EaseFunc.ElasticEaseOut, BPL_EaseFunc.ExpoEaseOut, SS007_EaseFunc.ElasticEaseOut, SS007_EaseFunc.ExpoEaseOut })
        {
            Assert.Equal(0f, f(0f));
            Assert.Equal(1f, f(1f));
        }
        // The sine covers 0.425 / 0.3 turns, about 1.417, which leaves 150 degrees and a sine of
        // 0.5. The value is 1 + 0.0625 * 0.5 = 1.03125, already a little over the end.
        Assert.Equal(MathF.Pow(2f, -4f) * MathF.Sin((0.5f - 0.075f) * 2f * MathF.PI / 0.3f) + 1f, BPL_EaseFunc.ElasticEaseOut(0.5f), 5);
        Assert.Equal(1f - MathF.Pow(2f, -5f), BPL_EaseFunc.ExpoEaseOut(0.5f), 6);

        var (outPeakT, outPeak) = Extreme(BPL_EaseFunc.BackEaseOut, max: true);
        Assert.Equal(0.58f, outPeakT, 1);
        Assert.Equal(1.1f, outPeak, 3);
        Assert.Equal(outPeak, Extreme(SS007_EaseFunc.BackEaseOut, max: true).Value);
        // The two slots differ here. This dip and the zero at 0.6875 fit t * t * ((s + 1) * t - s)
        // with s = 2.2, as 2.2 / 3.2 = 0.6875, while the other slot dips only to -0.1. Swapping
        // one table for the other would change the motion.
        var (bplDipT, bplDip) = Extreme(BPL_EaseFunc.BackEaseIn, max: false);
        Assert.Equal(0.458f, bplDipT, 2);
        Assert.Equal(-0.154f, bplDip, 3);
        Assert.Equal(0f, BPL_EaseFunc.BackEaseIn(0.6875f), 5);
        var (ssDipT, ssDip) = Extreme(SS007_EaseFunc.BackEaseIn, max: false);
        Assert.Equal(0.42f, ssDipT, 2);
        Assert.Equal(-0.100f, ssDip, 3);
        Assert.Equal(1f, BPL_EaseFunc.BackEaseIn(1f), 5);
        Assert.Equal(1f, SS007_EaseFunc.BackEaseIn(1f), 5);
    }

    /// <summary>
    /// Scans 10001 evenly spaced points, both ends included. The comparison is strict, so the
    /// earliest of equal values is kept.
    /// </summary>
    private static (float T, float Value) Extreme(Func<float, float> f, bool max)
    {
        var best = (T: 0f, Value: f(0f));
        for (int i = 1; i <= 10000; i++)
        {
            float t = i / 10000f, v = f(t);
            if (max ? v > best.Value : v < best.Value) best = (t, v);
        }
        return best;
    }

    // ---- the reel slot's copy ----

    private (BPL_CoinEffect Effect, Transform Aim, SceneObject Coin) BplScene(bool pooled = false)
    {
        var hostObj = new SceneObject("SlotHost", staged: true);
        var host = hostObj.AddComponent<BPL_GameManager>();
        hostObj.AddComponent<BPL_SpawnPool>().poolName = "BPL_Coins";
        hostObj.Unstage();
        Host.Step();
        // Without this preload the coins are created and destroyed; with it they come from the
        // pool and go back to it.
        if (pooled) host.Preload(null);

        // The template stays staged, so it never runs as a coin itself.
        var coin = new SceneObject("Coin", staged: true);
        var m = coin.AddComponent<BPL_CoinMotion>();
        m._scale1 = new Vector3(0.5f);
        m._scale2 = new Vector3(1f);
        m._scale3 = new Vector3(0.3f);
        m._baseColor = new Color(1f, 1f, 1f, 0f);
        m._aimColor = new Color(1f, 0.5f, 0f, 1f);
        m._expandSpeed = 2f;
        m._expandLenghtMin = 40f;
        m._expandLenghtMax = 80f;
        m._moveSpeed = 2f;
        coin.AddComponent<MeshRenderer>().SharedMaterial = _material;

        var fxObj = new SceneObject("CoinFx", staged: true);
        var fx = fxObj.AddComponent<BPL_CoinEffect>();
        var from = new SceneObject("From");
        from.Transform.SetParent(fxObj.Transform, false);
        from.Transform.LocalPosition = new Vector3(-100f, -50f, 7f);
        var aim = new SceneObject("Aim");
        aim.Transform.SetParent(fxObj.Transform, false);
        aim.Transform.LocalPosition = new Vector3(300f, 200f, 0f);
        aim.AddComponent<Animator>();
        fx.coinPrefab = coin;
        fx.baseNode = from.Transform;
        fx.aimNode = aim.Transform;
        // Moving the effect off the origin makes local and world positions differ, so a mix-up
        // shows in basePos and aimPos.
        fxObj.Transform.LocalPosition = new Vector3(10f, 20f, 0f);
        fxObj.Unstage();
        Host.Step();
        return (fx, aim.Transform, coin);
    }

    private static BPL_CoinMotion Motion(Transform coin) => coin.SceneObject.GetComponent<BPL_CoinMotion>()!;

    [Fact]
    public void Coins_appear_create_delta_apart_and_fly_after_the_motion_delay_in_order()
    {
        var (fx, _, _) = BplScene();
        // Five coins, 0.1 s apart, then a delay of 0.3 s. They appear from 0.1 to 0.5 s, and the
        // first flies at about 0.8 s with the others 0.1 s apart behind it.
        fx.ActiveEffect(5, 0.1f, 0.3f, null);
        var made = new List<float>();
        var flying = new List<float>();
        var seen = new HashSet<Transform>();
        float t = 0f;
        for (int frame = 0; frame < 200; frame++)
        {
            Host.Step(1, 0.01f);
            t += 0.01f;
            while (made.Count < fx._coinList.Count) made.Add(t);
            // Landed coins are destroyed but stay in the list, so IsAlive comes before any access.
            // seen lets a coin count only in the first frame of its flight.
            foreach (var c in fx._coinList)
                if (c.IsAlive() && Motion(c)._motion && seen.Add(c)) flying.Add(t);
        }
        // Each wait ends on the first frame at or after its time.
        Assert.Equal(5, made.Count);
        Assert.InRange(made[0], 0.1f - 1e-4f, 0.12f);
        for (int i = 1; i < 5; i++) Assert.InRange(made[i] - made[i - 1], 0.1f - 1e-4f, 0.12f);
        Assert.Equal(5, flying.Count);
        Assert.InRange(flying[0] - made[4], 0.3f - 1e-4f, 0.32f);
        for (int i = 1; i < 5; i++) Assert.InRange(flying[i] - flying[i - 1], 0.1f - 1e-4f, 0.12f);
        Assert.Equal(new Vector3(-100f, -50f, 7f), fx.basePos);
        Assert.Equal(new Vector3(300f, 200f, 0f), fx.aimPos);
    }

    [Fact]
    public void Burst_points_lie_above_the_start_node_and_the_burst_overshoots_with_a_bounded_tint()
    {
        var (fx, _, _) = BplScene();
        // The long delay of 5 s keeps the coins in their burst while the points are checked.
        fx.ActiveEffect(15, 0f, 5f, null);
        Host.Step(16, 0.001f); // a wait of 0 s is one frame
        Assert.Equal(15, fx._coinList.Count);
        foreach (var c in fx._coinList)
        {
            var m = Motion(c);
            // The ring of burst points is centred 40 above the start node, not on it.
            var centre = new Vector2(fx.basePos.X, fx.basePos.Y + 40f);
            var p = new Vector2(m._curAimPos.X, m._curAimPos.Y);
            float d = Vector2.Distance(centre, p);
            Assert.InRange(d, 40f - 1e-3f, 80f + 1e-3f);
            float angle = MathF.Atan2(p.Y - centre.Y, p.X - centre.X) * 180f / MathF.PI;
            // Atan2 gives -180 to 180, while the allowed arc runs from -45 to 224 degrees. Moving
            // the lowest values up by a turn joins it into one range: -140 becomes 220.
            if (angle < -90f) angle += 360f;
            Assert.InRange(angle, -45.01f, 224.01f);
            // The start node has a z of 7, which must not carry over to the burst point.
            Assert.Equal(0f, m._curAimPos.Z);
        }
        var coin = Motion(fx._coinList[0]);
        float most = 0f;
        for (int i = 0; i < 60 && coin._expand; i++)
        {
            // The share of the way covered goes above 1 when the coin overshoots.
            var share = Vector3.Distance(coin._basePos, coin.Transform.LocalPosition) / Vector3.Distance(coin._basePos, coin._curAimPos);
            most = MathF.Max(most, share);
            var tint = coin._Material!.GetColor("_TintColor");
            // The colour runs between the base and aim colours and must not overshoot with the
            // position, or green would fall under 0.5.
            Assert.InRange(tint.G, 0.5f, 1f);
            Assert.InRange(tint.A, 0f, 1f);
            Host.Step(1, 0.01f);
        }
        // The curve peaks at 1.1, but frames of 0.01 s may step over the exact top, hence the
        // lower bound of 1.09.
        Assert.InRange(most, 1.09f, 1.101f);
        Assert.NotSame(_material, coin._Material);
    }

    [Fact]
    public void Every_landing_pulses_the_target_and_the_first_calls_the_function_once_then_releases_it()
    {
        var (fx, aim, _) = BplScene();
        var animator = aim.SceneObject.GetComponent<Animator>()!;
        var f = Counter();
        fx.ActiveEffect(4, 0.05f, 0.1f, f);
        int pulses = 0, callsAtFirstPulse = -1;
        for (int i = 0; i < 400; i++)
        {
            Host.Step(1, 0.01f);
            // A trigger stays set until it is reset, so it is cleared after each count. Coins land
            // about 0.05 s apart, five frames, so two landings do not merge into one.
            if (!animator.IsTriggerSet("Scale")) continue;
            if (pulses++ == 0) callsAtFirstPulse = Calls;
            animator.ResetTrigger("Scale");
        }
        Assert.Equal(4, pulses);
        // The function has already run in the frame where the first pulse is seen, so it does not
        // wait for the last coin.
        Assert.Equal(1, callsAtFirstPulse);
        Assert.Equal(1, Calls);
        Assert.True(global::Lua.LuaRef.IsNil(f));
        Assert.All(fx._coinList, c => Assert.False(c.IsAlive())); // pooling off: landed coins are destroyed
    }

    [Fact]
    public void A_burst_of_no_coins_makes_none_and_never_calls()
    {
        var (fx, _, _) = BplScene();
        fx.ActiveEffect(0, 0.1f, 0.2f, Counter());
        Host.Step(50, 0.02f);
        Assert.Empty(fx._coinList);
        Assert.Equal(0, Calls);
    }

    [Fact]
    public void A_second_burst_stops_the_first_sends_its_coins_flying_and_releases_its_function()
    {
        var (fx, _, _) = BplScene();
        var first = Counter();
        fx.ActiveEffect(5, 0.1f, 0.2f, first);
        Host.Step(25, 0.01f); // two coins made
        // A copy, because the next ActiveEffect starts the list afresh.
        var earlier = fx._coinList.ToList();
        Assert.Equal(2, earlier.Count);
        var second = Counter();
        fx.ActiveEffect(1, 0.1f, 0.2f, second);
        Assert.True(global::Lua.LuaRef.IsNil(first));
        // No frame is stepped in between: the coins are sent off inside the second call. They
        // still land later, but their function is gone, so only the second one counts.
        Assert.All(earlier, c => Assert.True(Motion(c)._motion));
        Host.Step(200, 0.01f);
        Assert.Single(fx._coinList); // the first burst made no more coins
        Assert.Equal(1, Calls);
        Assert.True(global::Lua.LuaRef.IsNil(second));
    }

    [Fact]
    public void Destroying_the_effect_releases_a_function_not_yet_called()
    {
        var (fx, _, _) = BplScene();
        var f = Counter();
        fx.ActiveEffect(3, 1f, 1f, f);
        // The first coin is due after 1 s, so the function cannot have been called. The frame that
        // follows lets the destruction take effect.
        EngineObject.Destroy(fx.SceneObject);
        Host.Step();
        Assert.True(global::Lua.LuaRef.IsNil(f));
    }

    [Fact]
    public void Pooled_coins_are_given_back_and_reused_by_the_next_burst()
    {
        var (fx, _, _) = BplScene(pooled: true);
        fx.ActiveEffect(3, 0.05f, 0.05f, null);
        Host.Step(200, 0.01f);
        var firstIds = fx._coinList.Select(c => c.SceneObject.InstanceId).Order().ToArray();
        // Landed pooled coins are still alive, unlike in the scene without a pool.
        Assert.All(fx._coinList, c => Assert.True(c.IsAlive()));
        fx.ActiveEffect(3, 0.05f, 0.05f, null);
        // 0.2 s covers three coins at 0.05, 0.1 and 0.15 s. The ids are sorted because the pool
        // need not return them in the same order.
        Host.Step(20, 0.01f);
        Assert.Equal(firstIds, fx._coinList.Select(c => c.SceneObject.InstanceId).Order().ToArray());
    }

    // ---- the second slot's copy ----

    private SS007_CoinEffect SsScene()
    {
        var coin = new SceneObject("SsCoin", staged: true);
        var m = coin.AddComponent<SS007_CoinMotion>();
        m._scale1 = new Vector3(0.5f);
        m._scale2 = new Vector3(1f);
        m._scale3 = new Vector3(0.3f);
        m._expandSpeed = 4f;
        m._expandLenghtMin = 30f;
        m._expandLenghtMax = 60f;
        m._moveSpeed = 4f;
        var fxObj = new SceneObject("SsFx", staged: true);
        var fx = fxObj.AddComponent<SS007_CoinEffect>();
        var from = new SceneObject("From");
        from.Transform.SetParent(fxObj.Transform, false);
        var aim = new SceneObject("Aim");
        aim.Transform.SetParent(fxObj.Transform, false);
        aim.Transform.LocalPosition = new Vector3(0f, 300f, 0f);
        aim.AddComponent<Animator>();
        fx.coinPrefab = coin;
        fx.baseNode = from.Transform;
        fx.aimNode = aim.Transform;
        fxObj.Unstage();
        Host.Step();
        return fx;
    }

    /// <summary>
    /// The coins are made inactive when the effect wakes and are switched on and off from then on.
    /// After 0.06 s one is out; a second later all are off again and the count is still 15.
    /// </summary>
    [Fact]
    public void The_second_slot_reuses_its_fifteen_coins_and_calls_the_function_once()
    {
        var fx = SsScene();
        Assert.Equal(15, fx.coins.Count);
        Assert.All(fx.coins, c => Assert.False(c.SceneObject.ActiveSelf));
        fx.ActiveEffect(3, 0.05f, Counter());
        Host.Step(6, 0.01f);
        var active = fx.coins.Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Single(active);
        var m = active[0].SceneObject.GetComponent<SS007_CoinMotion>()!;
        // The burst stays in the upper half around the start node, which sits at the effect's
        // origin, so the length is the distance flown.
        Assert.True(m._expandPos.Y >= 0f && m._expandPos.Z == 0f);
        Assert.InRange(new Vector2(m._expandPos.X, m._expandPos.Y).Length(), 30f - 1e-3f, 60f + 1e-3f);
        Assert.Same(fx.Transform, active[0].Parent);
        Host.Step(100, 0.01f);
        Assert.All(fx.coins, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal(15, fx.coins.Count);
        Assert.Equal(1, Calls);
    }

    [Fact]
    public void With_every_coin_in_the_air_one_more_is_made_with_a_warning()
    {
        var fx = SsScene();
        fx.ActiveEffect(17, 0f, null);
        // Eighteen frames of one millisecond are enough to send out 17 coins but too short for any
        // to land. Coins 16 and 17 find none free, so each is made new and warned about.
        Host.Step(18, 0.001f);
        Assert.Equal(17, fx.coins.Count);
        Assert.Equal(2, Capture.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("in the air")));
    }

    [Fact]
    public void A_second_burst_of_the_second_slot_releases_the_first_function_and_no_coins_never_calls()
    {
        var fx = SsScene();
        var first = Counter();
        fx.ActiveEffect(3, 0.5f, first);
        // The first burst is replaced before its first coin is due. With no coins in the second
        // there is no landing, so neither function is called.
        fx.ActiveEffect(0, 0.5f, Counter());
        Assert.True(global::Lua.LuaRef.IsNil(first));
        Host.Step(100, 0.02f);
        Assert.All(fx.coins, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal(0, Calls);
    }
}
