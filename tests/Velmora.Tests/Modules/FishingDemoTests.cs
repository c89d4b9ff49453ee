/*
 * Plays the packed demo from end to end: the hall starts, its button opens the fishing module, and
 * simulated pointer clicks fire the cannon. OpenFishing must run first in each test, since it
 * packs the content, waits for the scripts and then for the school. Results are read from the live
 * scene objects and from the log, where the script writes a "hit fish" line for a hit. The last
 * test leaves by the back button and checks the restored settings.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

/// <summary>The packed demo: the hall's fishing button opens the module, the school swims, the cannon fires at the pointer.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class FishingDemoTests : FrameworkFixture
{
    private SceneObject OpenFishing()
    {
        HallDemoTests.PackContent(Package);
        HallStartup.Start();
        Assert.True(Host.StepUntil(() => LuaManager.isStartOk, 100_000));
        Host.Step(5);
        var hall = SceneObject.Find("Hall")!;
        hall.Transform.Find("Modules/Fishing")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        // A destroyed host stays in inst, so it must be alive as well; the log's last 15 lines
        // explain a timeout.
        Assert.True(Host.StepUntil(() => BY_EngineToLua.inst.IsAlive() && SceneObject.FindAll<BY_FishAction>().Length >= 14, 600),
            string.Join("\n", Lines().TakeLast(15)));
        Assert.False(hall.ActiveSelf);
        return SceneObject.Find("Main/BYRoot")!;
    }

    [Fact]
    public void The_hall_opens_the_fishing_module_whose_school_swims_and_whose_cannon_fires_at_the_pointer()
    {
        OpenFishing();
        Assert.Equal(("BuYuHighLevel", 0.1f, "BY"), (QualitySettings.LevelName, Time.FixedStep, AppInfo.moduleName));
        Assert.Contains("[Log]Fishing opened with 14 fish", Lines());
        // Recycled fish can still be found in the scene, so beRecycle filters them out.
        var fish = SceneObject.FindAll<BY_FishAction>().Where(f => !f.beRecycle).ToArray();
        Assert.Equal(14, fish.Length);
        Assert.Contains(fish, f => f.routeType == 1 && f.roadList.Count == 45);
        Assert.Contains(fish, f => f.routeType == 2 && f.roadList.Count > 100);
        // ToArray reads the positions now; a lazy Select would read them after the step and find
        // every pair equal.
        var before = fish.Select(f => f.Transform.Position).ToArray();
        Host.StepSeconds(0.5f);
        Assert.All(fish.Zip(before), p => Assert.NotEqual(p.Second, p.First.Transform.Position));

        // a click in the upper middle: the bullet leaves the cannon straight up
        Host.MovePointer(new Vector2(640, 600));
        Host.PointerDown();
        Host.Step();
        Host.PointerUp();
        Host.Step();
        var bullet = Assert.Single(SceneObject.FindAll<BY_BulletAction>());
        // Pixel 640 is world x 0, so a straight shot has no turn about Z.
        Assert.Equal(0f, bullet.Transform.LocalEulerAngles.Z, 1);
        Assert.True(bullet.Transform.Position.Y > -33f);

        // fire at the fish for a while: hits are reported through the hub and settled by the script
        for (int i = 0; i < 40 && !Lines().Any(l => l.Contains("hit fish")); i++)
        {
            var target = SceneObject.FindAll<BY_FishAction>().FirstOrDefault(f => !f.beRecycle && MathF.Abs(f.Transform.Position.X) < 40 && MathF.Abs(f.Transform.Position.Y) < 25);
            // With no fish near the middle, let the school swim on for half a second instead of
            // wasting a shot.
            if (target is null)
            {
                Host.StepSeconds(0.5f);
                continue;
            }
            var p = target.Transform.Position;
            // The view is 1280 by 720 with world (0, 0) at its centre and ten pixels to a unit: a
            // fish at (12, -5) is clicked at (760, 310).
            Host.MovePointer(new Vector2(640 + p.X * 10, 360 + p.Y * 10));
            Host.PointerDown();
            Host.Step();
            Host.PointerUp();
            Host.StepSeconds(0.3f);
        }
        Assert.Contains(Lines(), l => l.Contains("hit fish"));
    }

    private int HitLines() => Lines().Count(l => l.Contains("hit fish"));

    /// <summary>
    /// Fires one click at a living fish near the middle and lets 0.2 s pass, so fifty calls take a
    /// little over ten seconds.
    /// </summary>
    private void FireAtAFish()
    {
        var target = SceneObject.FindAll<BY_FishAction>().FirstOrDefault(f => !f.beRecycle && !f.isDie && MathF.Abs(f.Transform.Position.X) < 40 && MathF.Abs(f.Transform.Position.Y) < 25);
        // Without a target the shot goes to the centre, pixel (640, 360), which keeps the firing
        // rhythm even.
        var p = target?.Transform.Position ?? Vector3.Zero;
        Host.MovePointer(new Vector2(640 + p.X * 10, 360 + p.Y * 10));
        Host.PointerDown();
        Host.Step();
        Host.PointerUp();
        Host.StepSeconds(0.2f);
    }

    [Fact]
    public void In_lock_mode_every_bullet_counts_its_hits_and_bullets_are_retired_after_firing_stops()
    {
        OpenFishing();
        SceneObject.Find("Main/FishUI/LockButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Host.Step();
        for (int i = 0; i < 50; i++) FireAtAFish();
        // The count starts after fifty shots, so hits from the first bullets alone cannot satisfy
        // the check.
        int before = HitLines();
        for (int i = 0; i < 50; i++) FireAtAFish();
        Assert.True(HitLines() - before >= 10, $"{HitLines() - before} hits counted in the second ten seconds of firing");

        // No bullet keeps flying once the player stops firing.
        Host.StepSeconds(7f);
        // Retired bullets may remain as inactive objects, so the test asks for none active rather
        // than none at all.
        Assert.DoesNotContain(SceneObject.FindAll<BY_BulletAction>(), b => b.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Going_back_to_the_hall_gives_the_engine_its_settings_back()
    {
        OpenFishing();
        SceneObject.Find("Main/FishUI/BackButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Host.Step(2);
        // Both values differ from the module's "BuYuHighLevel" and 0.1, so they show that closing
        // undid the opening.
        Assert.Equal(("High", 0.02f), (QualitySettings.LevelName, Time.FixedStep));
        Assert.True(SceneObject.Find("Hall")!.ActiveSelf);
        Assert.Null(SceneObject.Find("Main/BYRoot"));
        Assert.Contains("[Log]Fishing closed", Lines());
    }
}
