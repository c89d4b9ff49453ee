/*
 * Checks emission, stopping, delay and the particle cap by stepping a particle system in tenths of
 * a second. Emitter builds a configured, already playing system, and each test then compares its
 * count and state with what rate, duration and lifetime predict.
 */
namespace Engine.Tests;

public sealed class ParticleSystemTests : HostTest
{
    /// <summary>
    /// Sets all values while the object is still staged, so the system starts with them when
    /// Unstage makes it live.
    /// </summary>
    private static ParticleSystem Emitter(bool loop, float rate = 10f, float duration = 1f, float lifetime = 0.5f)
    {
        var go = new SceneObject("Sparks", staged: true);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Loop = loop;
        ps.EmissionRate = rate;
        ps.Duration = duration;
        ps.StartLifetime = lifetime;
        go.Unstage();
        return ps;
    }

    [Fact]
    public void A_one_shot_emits_for_its_duration_then_dies_out_once_its_particles_have_run_their_lifetime()
    {
        var ps = Emitter(loop: false);
        Host.Step(5, 0.1f);
        Assert.True(ps.IsEmitting);
        // Ten a second over 0.5 s make five, and none has lived out its 0.5 s yet.
        Assert.Equal(5, ps.ParticleCount);
        Host.Step(6, 0.1f);
        // After 1.1 s the duration of 1 s is over, but the last particles are younger than 0.5 s
        // and keep the system alive. At 1.7 s they are gone too.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        Host.Step(6, 0.1f);
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Stop_lets_particles_run_out_clear_removes_them_and_children_follow_their_parent()
    {
        var ps = Emitter(loop: true);
        var child = new SceneObject("Child").AddComponent<ParticleSystem>();
        child.Transform.SetParent(ps.Transform, false);
        Host.Step(3, 0.1f);
        Assert.True(child.ParticleCount > 0 && ps.ParticleCount > 0);
        // Stop and Clear reach the child through the hierarchy; withChildren: false below limits
        // Play to the parent.
        ps.Stop();
        Assert.False(child.IsPlaying);
        Assert.True(ps.IsAlive());
        ps.Clear();
        Assert.Equal((0, 0), (ps.ParticleCount, child.ParticleCount));
        Assert.False(ps.IsAlive());
        ps.Play(withChildren: false);
        Assert.True(ps.IsPlaying);
        Assert.False(child.IsPlaying);
    }

    [Fact]
    public void The_delay_holds_emission_back_and_the_cap_bounds_the_count()
    {
        var ps = Emitter(loop: true, rate: 100f, lifetime: 10f);
        ps.StartDelay = 0.5f;
        ps.MaxParticles = 7;
        // The system was already playing when Emitter returned, so it is stopped and played again
        // for the new delay to count from the beginning.
        ps.Stop(clear: true);
        ps.Play();
        Host.Step(4, 0.1f);
        Assert.Equal(0, ps.ParticleCount);
        Host.Step(5, 0.1f);
        // By 0.9 s some 40 would have been emitted at 100 a second after the delay; the long
        // lifetime lets none expire, so the count rests at the cap.
        Assert.Equal(7, ps.ParticleCount);
    }
}
