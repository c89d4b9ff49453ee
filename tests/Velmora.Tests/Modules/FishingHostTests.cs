/*
 * Tests the module host in its three roles: applying and undoing engine settings, fronting the
 * spawn pool, and watching the frame rate. Settings are checked after StartHost and again after
 * the host is destroyed and a step has run. The pool tests cover a host with and without
 * BY_SpawnPool, which answers differently. The frame-rate tests call BeginCheckFPS and feed frames
 * of chosen length through RunWindow, then read the host's counter, the quality level and the
 * fixture's Hub list.
 */
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

[Collection(FrameworkCollection.Name)]
public sealed class FishingHostTests : FishingFixture
{
    /// <summary>
    /// Layer pairs that must not collide while the module runs: with bullets on 8, fish on 10 and
    /// the screen on 11, these are bullet-bullet, fish-fish, screen-bullet and screen-screen.
    /// </summary>
    private static readonly (int A, int B)[] s_ignored = [(8, 8), (10, 10), (11, 8), (11, 11)];

    [Fact]
    public void Starting_applies_the_module_settings_and_destroying_gives_them_back_with_the_hall_step()
    {
        // A step that is neither the module's 0.1 nor the hall's 0.02, so the check after teardown
        // can tell a fixed hall value from a remembered one.
        Time.FixedStep = 0.05f;
        var host = StartHost();
        Assert.Same(host, BY_EngineToLua.inst);
        Assert.NotNull(host.pondrel);
        // Index 2 is the level "High" that was current before the start; teardown returns to it.
        Assert.Equal((2, "BuYuHighLevel", true), (host.hallQualityLevel, QualitySettings.LevelName, QualitySettings.ExpensiveChangesApplied));
        Assert.Equal(0.1f, Time.FixedStep);
        Assert.Equal((8, 10, 11, 12, 13), (BY_EngineToLua.bulletCollideLayer, BY_EngineToLua.fishCollideLayer,
            BY_EngineToLua.screenCollideLayer, BY_EngineToLua.fishRendererLayer, BY_EngineToLua.backgroundLayer));
        Assert.All(s_ignored, p => Assert.True(Physics.GetIgnoreLayerCollision(p.A, p.B)));
        // hits and screen entry keep colliding
        Assert.False(Physics.GetIgnoreLayerCollision(8, 10));
        Assert.False(Physics.GetIgnoreLayerCollision(10, 11));

        EngineObject.Destroy(host.SceneObject);
        // Destruction takes effect in the step, so the restored values can be read only after it.
        Host.Step();
        Assert.Equal("High", QualitySettings.LevelName);
        Assert.All(s_ignored, p => Assert.False(Physics.GetIgnoreLayerCollision(p.A, p.B)));
        Assert.Equal(0.02f, Time.FixedStep);
        // Destroying the host does not clear inst, so callers must check that it is alive.
        Assert.Same(host, BY_EngineToLua.inst);
    }

    [Fact]
    public void Without_a_high_level_the_current_level_stays_and_teardown_returns_to_it()
    {
        // Neither fishing level is in this list; index 1 is "Mid", which the host must both keep
        // and remember.
        ProjectSettings.Apply("""{"quality": {"levels": ["Low", "Mid"], "current": 1}}""");
        var host = StartHost();
        Assert.Equal(("Mid", 1), (QualitySettings.LevelName, host.hallQualityLevel));
        EngineObject.Destroy(host.SceneObject);
        Host.Step();
        Assert.Equal("Mid", QualitySettings.LevelName);
    }

    [Fact]
    public void Without_a_pool_the_error_is_logged_fish_are_plain_instances_and_returning_destroys_them()
    {
        var host = StartHost(withPool: false);
        Assert.Contains("未绑定缓存池", Capture.Texts(LogLevel.Error));
        AddBundle(FishTemplate());
        host.CreatePool(Bundle, "Fish", 3); // nothing to make it in
        var parent = new SceneObject("School").Transform;
        var fish = host.GetFishFromPool(Bundle, "Fish", parent)!;
        // A plain instance ignores the parent passed in, unlike a pooled fish.
        Assert.Null(fish.Parent);
        Assert.Equal("Fish", fish.SceneObject.Name);
        host.RemoveFishToPool(fish);
        Host.Step();
        Assert.False(fish.IsAlive());
        // Without a pool an unknown template gives null; with one, GetFishFromPool throws.
        Assert.Null(host.GetObjectFromPool(Bundle, "Missing", parent));
    }

    /// <summary>
    /// Both cases expect the same text, so the null check must not depend on the pool. The ending
    /// in brackets is added by ArgumentNullException from the parameter name, so renaming that
    /// parameter changes the message.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Returning_nil_is_refused_with_what_was_wrong(bool withPool)
    {
        var host = StartHost(withPool);
        Assert.Equal("RemoveFishToPool needs the object to give back; it got nil (Parameter 'o')",
            Assert.Throws<ArgumentNullException>(() => host.RemoveFishToPool(null!)).Message);
        Assert.Equal("RemoveObjectToPool needs the object to give back; it got nil (Parameter 'o')",
            Assert.Throws<ArgumentNullException>(() => host.RemoveObjectToPool(null!)).Message);
    }

    [Fact]
    public void The_pool_front_spawns_under_the_parent_parks_under_the_host_and_clearing_forgets_the_pools()
    {
        var host = StartHost();
        AddBundle(FishTemplate(), FishTemplate("Coin"));
        host.CreatePool(Bundle, "Fish", 2);
        var options = Assert.Single(host.pondrel!._perPrefabPoolOptions);
        Assert.Equal((2, true, 1, 0f), (options.preloadAmount, options.preloadTime, options.preloadFrames, options.preloadDelay));

        var school = new SceneObject("School").Transform;
        var fish = host.GetFishFromPool(Bundle, "Fish", school)!;
        Assert.Same(school, fish.Parent);
        var coin = host.GetObjectFromPool(Bundle, "Coin", school)!;
        host.RemoveFishToPool(fish);
        host.RemoveObjectToPool(coin);
        // A returned fish leaves the school for the host and is parked far off at x 1000.
        Assert.Same(host.Transform, fish.Parent);
        Assert.Equal(new System.Numerics.Vector3(1000f, 0f, 0f), fish.Position);

        host.ClearPool();
        Assert.Empty(host.pondrel._perPrefabPoolOptions);
        host.CreatePool(Bundle, "Fish", 1);
        // A new options object shows that ClearPool dropped the old entry and CreatePool built
        // another.
        Assert.NotSame(options, Assert.Single(host.pondrel._perPrefabPoolOptions));

        var e = Assert.Throws<InvalidOperationException>(() => host.GetFishFromPool(Bundle, "Nothing", school));
        Assert.Contains("\"Nothing\"", e.Message);
        Assert.Throws<InvalidOperationException>(() => host.CreatePool(Bundle, "Nothing", 1));
    }

    /// <summary>
    /// Steps slow frames until the guard opens a window, then the given number of slow frames and
    /// fast ones for the rest of the window.
    /// </summary>
    private void RunWindow(BY_EngineToLua host, int slowFrames, float slowDelta = 0.05f)
    {
        // Gives up after 200 steps, 10 s at the default delta, so a guard that never opens a
        // window fails with a clear message.
        for (int i = 0; i < 200 && !host.checkLowLevel; i++) Host.Step(1, slowDelta);
        Assert.True(host.checkLowLevel, "no window opened");
        // Forty frames of 0.05 s take 2 s and fit in the four-second window; the 400 fast frames
        // then add 4 s, enough to run it out.
        Host.Step(slowFrames, slowDelta);
        Host.Step(400, 0.01f);
    }

    [Theory]
    [InlineData(39, false)]
    [InlineData(40, true)]
    public void Forty_slow_frames_in_a_window_switch_to_the_low_level_once(int slowFrames, bool switches)
    {
        // The host's low level hides Main/BY_GameLayer/BYShadow and light, so the names and
        // nesting here must match.
        var shadow = new SceneObject("Main");
        var layer = Child(shadow, "BY_GameLayer");
        var parts = new[] { Child(layer, "BYShadow"), Child(layer, "light") };
        var host = StartHost();
        host.BeginCheckFPS();
        Host.Step(1, 0.05f);
        RunWindow(host, slowFrames);

        Assert.Equal(slowFrames, host.recordLowFpsCount);
        Assert.Equal(switches ? "BuYuLowLevel" : "BuYuHighLevel", QualitySettings.LevelName);
        Assert.Equal(switches ? ["LowFpsEvent"] : [], Hub);
        Assert.All(parts, p => Assert.Equal(!switches, p.ActiveSelf));
        // Only the 39 case is held to this; after a switch the flag may have either value.
        Assert.False(host.checkLowLevel && !switches); // 39: back to sampling

        // After a switch the guard has ended: slow frames change nothing more.
        Host.Step(300, 0.1f);
        // Thirty seconds of slow frames bring no second event after a switch, and none in the 39
        // case.
        Assert.Equal(switches ? 1 : 0, Hub.Count(h => h == "LowFpsEvent"));
    }

    [Fact]
    public void Starting_the_guard_again_stops_the_running_one_so_slow_frames_count_once()
    {
        var host = StartHost();
        host.BeginCheckFPS();
        host.BeginCheckFPS();
        // Two running guards would count 25 frames as 50, which also passes the limit of 40; a
        // single one stays at 25 and keeps the high level.
        RunWindow(host, 25);
        Assert.Equal(25, host.recordLowFpsCount);
        Assert.Equal("BuYuHighLevel", QualitySettings.LevelName);
    }

    [Fact]
    public void Without_a_low_level_the_same_count_is_judged_every_four_seconds_and_nothing_is_raised()
    {
        // The high level exists but the low one does not, so there is nothing to switch down to.
        ProjectSettings.Apply("""{"quality": {"levels": ["Low", "BuYuHighLevel"], "current": 0}}""");
        var host = StartHost();
        host.BeginCheckFPS();
        RunWindow(host, 60);
        Assert.Equal(60, host.recordLowFpsCount);
        // Nine seconds cover two more four-second judgements; the count stays at 60 and the window
        // stays open.
        Host.Step(900, 0.01f);
        Assert.Equal((60, true, "BuYuHighLevel"), (host.recordLowFpsCount, host.checkLowLevel, QualitySettings.LevelName));
        Assert.Empty(Hub);

        EngineObject.Destroy(host.SceneObject);
        // A minute of slow frames after the destruction must count nothing: the guard ends with
        // its host, and the counter is back at 0.
        Host.Step(600, 0.1f);
        Assert.Equal(0, host.recordLowFpsCount);
    }
}
