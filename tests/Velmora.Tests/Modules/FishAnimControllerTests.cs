/*
 * Steps a headless host through the fish's two timed animations, the blink on animator layer 1 and
 * the swap between normal and fast swimming, and reads the outcome from the animator and from
 * speedRatio. Fish come from the pool through the fixture's HostWithFish and Spawn. The swim
 * switch is static and takes effect at spawn, so the order of SetEnableChangeSwin and Spawn
 * decides what each swim test sees.
 */
using Engine;
using Velmora.Tests.Framework;

namespace Velmora.Tests.Modules;

[Collection(FrameworkCollection.Name)]
public sealed class FishAnimControllerTests : FishingFixture
{
    private const float Frame = 1f / 50;

    [Fact]
    public void A_fish_blinks_on_layer_one_within_two_to_five_seconds_unless_it_is_dying()
    {
        var (_, fish) = HostWithFish();
        var animator = fish.animCtrl!;
        float firstBlink = -1f;
        // 300 frames are 6 s, past the latest blink allowed; without a blink firstBlink stays -1
        // and fails the range check.
        for (int i = 0; i < 300 && firstBlink < 0f; i++)
        {
            Host.Step(1, Frame);
            if (animator.GetCurrentStateInfo(1).IsName("blink")) firstBlink = (i + 1) * Frame;
        }
        Assert.InRange(firstBlink, 2f, 5.05f);

        animator.SetBool("die", true);
        Host.StepSeconds(0.5f, Frame); // the blink clip ends
        bool blinked = false;
        // 600 frames are 12 s, room for two of the longest 5 s waits.
        for (int i = 0; i < 600; i++)
        {
            Host.Step(1, Frame);
            blinked |= animator.GetCurrentStateInfo(1).IsName("blink");
        }
        Assert.False(blinked);
    }

    [Fact]
    public void With_other_swim_allowed_at_spawn_the_fish_alternates_between_normal_and_fast_swimming()
    {
        BY_FishAnimController.SetEnableChangeSwin(true);
        BY_FishAnimController.SetChangeSwinSpeed(3f);
        var (_, fish) = HostWithFish(7, FishTemplate("Eel", otherSwim: "fast"));
        var (host, _) = (BY_EngineToLua.inst!, 0);
        var eel = Spawn(host, "Eel", 2);
        var animator = eel.animCtrl!;
        // Still short of the 1 s that the template sets as changeSwinSecond, so the normal phase
        // holds.
        Host.StepSeconds(0.9f, Frame);
        Assert.Equal((1, 1f), (animator.GetInteger("swimState"), eel.speedRatio));
        Host.StepSeconds(0.2f, Frame); // changeSwinSecond 1
        Assert.Equal((2, 3f), (animator.GetInteger("swimState"), eel.speedRatio));
        Host.StepSeconds(0.8f, Frame); // the "fast" clip's 0.8 s
        Assert.Equal((1, 1f), (animator.GetInteger("swimState"), eel.speedRatio));
        Assert.Equal(1f, fish.speedRatio); // a fish without the clip has no phases
    }

    [Fact]
    public void Other_swim_switched_on_after_the_spawn_starts_nothing_until_the_next_spawn()
    {
        var (host, _) = HostWithFish(7, FishTemplate("Eel", otherSwim: "fast"));
        var eel = Spawn(host, "Eel", 2);
        BY_FishAnimController.SetEnableChangeSwin(true);
        // 1.5 s is past the 1 s phase length, so a running alternation would show here.
        Host.StepSeconds(1.5f, Frame);
        Assert.Equal(1f, eel.speedRatio);
    }

    [Fact]
    public void A_fast_phase_of_an_earlier_life_never_reaches_the_fish_spawned_again()
    {
        BY_FishAnimController.SetEnableChangeSwin(true);
        var (host, _) = HostWithFish(7, FishTemplate("Eel", otherSwim: "fast"));
        var eel = Spawn(host, "Eel", 2);
        Host.StepSeconds(0.5f, Frame);
        // switched off just while the fish goes back, then on again for the next life
        BY_FishAnimController.SetEnableChangeSwin(false);
        host.RemoveFishToPool(eel.Transform);
        BY_FishAnimController.SetEnableChangeSwin(true);
        var again = Spawn(host, "Eel", 3);
        Assert.Same(eel, again);

        // the old life would have turned fast at 1 s of its own time, half a second into this one
        Host.StepSeconds(0.7f, Frame);
        Assert.Equal((1f, 1), (again.speedRatio, again.animCtrl!.GetInteger("swimState")));
        Host.StepSeconds(0.4f, Frame);
        // 0.7 s and 0.4 s make 1.1 s of the new life, just past its own first normal phase.
        Assert.Equal((2f, 2), (again.speedRatio, again.animCtrl.GetInteger("swimState")));
    }
}
