/*
 * Checks how particle effects emit, age, follow their curves and end, on a runtime whose time
 * moves only when a test advances it. NewEffect supplies an effect that stays idle until Emit or
 * Play is called; the test then runs frames or seconds and reads Particles and ParticleCount. The
 * tests of finished effects instantiate EffectTemplates instead, and the allocation test steps
 * Simulate directly to keep the rest of the runtime out of its measurement.
 */
using System.Numerics;
using Zorvik.Procedural.Effects;
using Zorvik.Engine;
using Zorvik.Engine.Particles;
using Zorvik.Engine.Rendering;

namespace Zorvik.Tests.Motion;

public class ParticleTests
{
    /// <summary>
    /// The settings are applied before the component joins the object, so it never runs with half
    /// of them. Unless configure changes them, particles live 0.5 seconds and move at speed 1,
    /// which the expected numbers in the tests build on.
    /// </summary>
    private static (GameRuntime Runtime, ParticleEffect Effect) NewEffect(Action<ParticleEffect>? configure = null)
    {
        var rt = GameRuntime.CreateForTests();
        rt.Scene.Activate(null);
        var fx = new ParticleEffect(64) { PlayOnAwake = false, StartLifetime = 0.5f, StartSpeed = 1f };
        configure?.Invoke(fx);
        rt.Scene.CreateObject("fx").AddComponent(fx);
        return (rt, fx);
    }

    [Fact]
    public void Emitted_particles_live_for_their_lifetime_with_the_start_colour()
    {
        var (rt, fx) = NewEffect();
        fx.StartColor = new Rgba(1f, 0.2f, 0.1f);
        fx.Emit(5);
        Assert.Equal(5, fx.ParticleCount);
        Assert.Equal(5, fx.Particles.Length);
        foreach (var p in fx.Particles) Assert.Equal(new Rgba(1f, 0.2f, 0.1f), p.Color);

        // Changing the start colour must not repaint the five particles already out, so the seven
        // alive later still include five of the first colour.
        fx.StartColor = Rgba.White;
        fx.Emit(2);
        rt.RunSeconds(0.25);
        Assert.Equal(7, fx.ParticleCount);
        Assert.Equal(5, CountColor(fx, new Rgba(1f, 0.2f, 0.1f)));
        // Speed 1 for a quarter second from the origin.
        foreach (var p in fx.Particles) Assert.Equal(0.25f, p.Position.Length(), 0.001f);

        // 0.25 and 0.26 seconds make 0.51, just past the lifetime of 0.5.
        rt.RunSeconds(0.26);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_the_life_and_a_new_curve_applies_from_the_next_update()
    {
        var (rt, fx) = NewEffect(f =>
        {
            f.StartLifetime = 1f;
            f.StartSize = 2f;
            f.SizeOverLifetime = new Curve((0f, 1f), (1f, 0f));
            f.ColorOverLifetime = Gradient.FadeOut();
        });
        fx.Emit(1);
        Assert.Equal(2f, fx.Particles[0].Size, 1e-4f);

        rt.RunSeconds(0.25);
        // Swapped between updates: the particle keeps the size it has until it moves on.
        fx.SizeOverLifetime = new Curve((0f, 1f), (1f, 1f));
        var quarter = fx.Particles[0];
        // At a quarter of its life the falling curve gives 0.75, which times the start size of 2
        // is 1.5. The flat curve gives 1 and so a size of 2, but only after the next frame.
        Assert.Equal(1.5f, quarter.Size, 1e-3f);
        Assert.Equal(fx.ColorOverLifetime!.Evaluate(quarter.NormalizedAge).A, quarter.Color.A, 1e-4f);
        rt.RunFrames(1);
        Assert.Equal(2f, fx.Particles[0].Size, 1e-4f);
    }

    [Fact]
    public void The_pool_caps_the_live_particles()
    {
        var (rt, fx) = NewEffect(f => f.MaxParticles = 10);
        fx.Emit(50);
        Assert.Equal(10, fx.ParticleCount);
        // At this rate 0.2 seconds would bring 200 more particles, and none of the first ten has
        // reached the end of its life, so the pool has to turn them all away.
        fx.RateOverTime = 1000f;
        fx.Looping = true;
        fx.Play();
        rt.RunSeconds(0.2);
        Assert.Equal(10, fx.ParticleCount);
    }

    [Fact]
    public void Stop_ends_the_emission_the_rest_play_out_and_the_stop_action_removes_the_object()
    {
        var (rt, fx) = NewEffect(f =>
        {
            f.Looping = true;
            f.RateOverTime = 40f;
            f.StopAction = StopAction.Destroy;
        });
        fx.Play();
        rt.RunSeconds(0.4);
        // 40 per second for 0.4 seconds make 16, and none has expired yet. The range leaves room
        // for how frames divide the time.
        Assert.InRange(fx.ParticleCount, 14, 17);
        Assert.True(fx.IsEmitting);

        fx.Stop();
        var left = fx.ParticleCount;
        // Now 0.6 seconds after the start, the particles born in the first 0.1 seconds are gone,
        // about four of them. The others keep the effect playing and its object alive.
        rt.RunSeconds(0.2);
        Assert.True(fx.ParticleCount < left);
        Assert.True(fx.IsPlaying);
        Assert.False(fx.Owner.IsDestroyed);

        // The last particle was born at about 0.4 and ends at about 0.9, before this run reaches
        // 1.0. The stop action must wait for that moment.
        rt.RunSeconds(0.4);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        Assert.True(fx.Owner.IsDestroyed);
    }

    [Fact]
    public void Bursts_come_at_their_times_and_a_run_that_does_not_loop_ends()
    {
        var (rt, fx) = NewEffect(f =>
        {
            f.Duration = 1f;
            f.Bursts.Add(new ParticleBurst(0f, 3));
            f.Bursts.Add(new ParticleBurst(0.5f, 4, new Vector3(0f, 2f, 0f), new Rgba(0f, 1f, 0f)));
            f.StartLifetime = 2f;
            f.StartSpeed = 0f;
        });
        fx.Play();
        rt.RunFrames(1);
        Assert.Equal(3, fx.ParticleCount);
        // Stops just short of the second burst at 0.5; the next 0.1 seconds carry the clock past
        // it.
        rt.RunSeconds(0.45);
        Assert.Equal(3, fx.ParticleCount);
        rt.RunSeconds(0.1);
        Assert.Equal(7, fx.ParticleCount);
        Assert.Equal(4, CountColor(fx, new Rgba(0f, 1f, 0f)));
        // The start speed is 0, so the particle rests at the burst's own position and can be
        // compared exactly.
        Assert.Contains(fx.Particles.ToArray(), p => p.Position == new Vector3(0f, 2f, 0f));
        // The run is now past its duration of 1 second while the particles live for 2, so emission
        // has ended but the effect still plays.
        rt.RunSeconds(0.6);
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsPlaying);
        Assert.Equal(7, fx.ParticleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_and_local_space_particles_move_with_the_object()
    {
        var (rt, world) = NewEffect(f => f.StartSpeed = 0f);
        var local = new ParticleEffect { PlayOnAwake = false, StartSpeed = 0f, StartLifetime = 1f, SimulationSpace = SimulationSpace.Local };
        world.Owner.AddComponent(local);
        world.Emit(1);
        local.Emit(1);
        // The object moves only after both effects have emitted. Position is read in world space
        // for both, so the local particle reports the object's new place.
        world.Owner.LocalPosition = new Vector3(3f, 0f, 0f);
        rt.RunFrames(2);
        Assert.Equal(Vector3.Zero, world.Particles[0].Position);
        Assert.Equal(new Vector3(3f, 0f, 0f), local.Particles[0].Position);
    }

    [Fact]
    public void The_break_effect_takes_the_colour_set_right_after_creation_and_cleans_up()
    {
        var rt = GameRuntime.CreateForTests();
        rt.Scene.Activate(null);
        var effects = new EffectTemplates();
        var o = effects.PlatformBreak.Instantiate(rt.Scene, null, new Vector3(0f, -6f, 0f), null);
        var fx = o.GetComponent<ParticleEffect>()!;
        var platformColor = new Rgba(0.3f, 0.7f, 0.4f);
        // Set after Instantiate but before the first frame. This works only because the template
        // emits during that frame and not while it is being instantiated.
        fx.StartColor = platformColor;
        rt.RunFrames(1);
        Assert.True(fx.ParticleCount > 8);
        Assert.Equal(fx.ParticleCount, CountColor(fx, platformColor));
        Assert.All(fx.Particles.ToArray(), p => Assert.InRange(p.Position.Y, -6.3f, -5.7f));
        rt.RunSeconds(2);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Fireworks_burst_several_times_over_two_seconds_and_the_death_puff_removes_itself()
    {
        var rt = GameRuntime.CreateForTests();
        rt.Scene.Activate(null);
        var effects = new EffectTemplates();
        var fireworks = effects.Fireworks.Instantiate(rt.Scene, null).GetComponent<ParticleEffect>()!;
        rt.RunSeconds(1);
        Assert.Equal(0, fireworks.ParticleCount);

        fireworks.Play();
        var rises = new List<double>();
        var last = 0;
        var heights = new HashSet<int>();
        var colours = new HashSet<Rgba>();
        for (var i = 0; i < 180; i++)
        {
            rt.RunFrames(1);
            // A growing count marks a burst. Particles that expire in the same frame can hide one,
            // so the number of rises is a lower bound.
            if (fireworks.ParticleCount > last) rises.Add(rt.Clock.Time);
            last = fireworks.ParticleCount;
            foreach (var p in fireworks.Particles)
            {
                // Only particles younger than 0.05 seconds are used, as older ones have moved away
                // from their burst. Heights are grouped in half units: 3.2 becomes 6.4 and rounds
                // to 6.
                if (p.Age < 0.05f) heights.Add((int)MathF.Round(p.Position.Y * 2f));
                colours.Add(p.StartColor);
            }
        }
        Assert.True(rises.Count >= 4, $"{rises.Count} bursts");
        Assert.True(rises[^1] - rises[0] > 1.2);
        Assert.True(heights.Count >= 3);
        Assert.True(colours.Count >= 4);
        Assert.False(fireworks.Owner.IsDestroyed);

        var death = effects.Death.Instantiate(rt.Scene, null);
        rt.RunFrames(1);
        Assert.True(death.GetComponent<ParticleEffect>()!.ParticleCount > 5);
        Assert.True(death.FindChild("Stars")!.GetComponent<ParticleEffect>()!.ParticleCount > 5);
        rt.RunSeconds(2);
        Assert.True(death.IsDestroyed);
    }

    [Fact]
    public void A_busy_effect_allocates_nothing_per_frame()
    {
        var (rt, fx) = NewEffect(f =>
        {
            f.MaxParticles = 200;
            f.Looping = true;
            f.RateOverTime = 300f;
            f.Bursts.Add(new ParticleBurst(0.1f, 20));
            f.ColorOverLifetime = Gradient.FadeOut();
            f.SizeOverLifetime = new Curve((0f, 1f), (1f, 0f));
            f.Shape = EmitterShape.Cone;
            f.GravityModifier = 1f;
        });
        fx.Play();
        // One simulated second of warming up, so that the pool is filled and first-use work is
        // done before anything is measured.
        for (var i = 0; i < 60; i++) fx.Simulate(1f / 60f);

        // The least of three measurements: a first call that is compiled on this thread can
        // allocate once, an allocation per frame shows in every measurement.
        var allocated = long.MaxValue;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // This counter covers the current thread alone, so tests running in parallel don't
            // disturb it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 240; i++) fx.Simulate(1f / 60f);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // 300 per second with a life of 0.5 seconds keep about 150 alive. The check proves that
        // the measured steps had real work to do.
        Assert.True(fx.ParticleCount > 100);
        _ = rt;
    }

    /// <summary>
    /// Compares StartColor, which still matches after a colour curve has faded the displayed
    /// colour. The match is exact, with no tolerance.
    /// </summary>
    private static int CountColor(ParticleEffect fx, Rgba color)
    {
        var n = 0;
        foreach (var p in fx.Particles)
            if (p.StartColor == color) n++;
        return n;
    }
}
