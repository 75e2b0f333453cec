/*
 * Drives particle systems through the fixture's live scene and checks their counts, playback
 * state, motion, registration with the renderer and allocation. Each test gets its system from
 * Make, which configures it before it becomes active, then advances time through H or calls Emit
 * and Simulate directly. Tests that look at single particles set RateOverTime to 0, so the
 * particles they read come from their own Emit call.
 */
using System.Numerics;

namespace Nodewalk.Engine.Tests.Render;

public class ParticleSystemTests : RenderFixture
{
    /// <summary>
    /// The object is switched off before the component is added, so setup runs on a system that has
    /// not started. Activating it afterwards starts playback with the burst, duration and rate
    /// already in place; no test calls a play method.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void Emission_never_exceeds_the_capacity()
    {
        // The burst of 50 alone is over the cap of 20, and a lifetime of 5 s outlasts the 30
        // frames, so no death hides an overrun.
        var ps = Make(p => { p.MaxParticles = 20; p.RateOverTime = 10_000; p.StartLifetime = 5; p.BurstCount = 50; });
        H.Frames(30);
        Assert.Equal(20, ps.ParticleCount);
        ps.Emit(100);
        Assert.Equal(20, ps.Particles.Length);
    }

    [Fact]
    public void Rate_emits_about_rate_times_seconds()
    {
        var ps = Make(p => { p.RateOverTime = 30; p.StartLifetime = 10; });
        H.RunFor(2f);
        // 30 per second for 2 s is 60; one either way allows for the fraction left at a frame
        // boundary. None dies, as the lifetime is 10 s.
        Assert.InRange(ps.ParticleCount, 59, 61);
    }

    [Fact]
    public void Switching_emission_off_stops_new_particles_and_the_live_ones_die_out()
    {
        var ps = Make(p => { p.RateOverTime = 50; p.StartLifetime = 0.5f; });
        H.RunFor(0.4f);
        Assert.True(ps.ParticleCount > 0);
        Assert.True(ps.IsEmitting);

        ps.EmissionEnabled = false;
        Assert.False(ps.IsEmitting);
        // Switching emission off is not the same as Stop: the system goes on playing and ageing
        // what it has.
        Assert.True(ps.IsPlaying);
        int left = ps.ParticleCount;
        H.Step();
        Assert.True(ps.ParticleCount <= left);
        // Longer than the 0.5 s lifetime, so even the youngest particle has expired.
        H.RunFor(0.6f);
        Assert.Equal(0, ps.ParticleCount);

        ps.EmissionEnabled = true;
        H.RunFor(0.2f);
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void Stop_ends_emission_and_clear_removes_the_live_particles()
    {
        // A lifetime of 3 s outlasts the whole second simulated, so an unchanged count after Stop
        // means nothing was added and nothing was removed early.
        var ps = Make(p => { p.RateOverTime = 100; p.StartLifetime = 3; });
        H.RunFor(0.5f);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        int n = ps.ParticleCount;
        H.RunFor(0.5f);
        Assert.Equal(n, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_one_shot_burst_plays_once_and_the_system_ends_when_its_particles_are_gone()
    {
        // The 0.5 s duration ends before the 1 s lifetime does. After about 0.8 s the system must
        // still count as playing because its particles live; after about 1.3 s both are over.
        var ps = Make(p => { p.Loop = false; p.Duration = 0.5f; p.RateOverTime = 0; p.BurstCount = 12; p.StartLifetime = 1f; });
        H.Step();
        Assert.Equal(12, ps.ParticleCount);
        H.RunFor(0.8f);
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        H.RunFor(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Particles_fall_with_gravity_and_fade_from_start_to_end_colour()
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 0; p.StartSpeed = 0; p.GravityModifier = 1; p.StartLifetime = 2;
            p.StartColor = Color.White; p.EndColor = Color.Clear; p.StartSize = 1; p.EndSizeFactor = 0;
        });
        ps.Emit(1);
        // Sixty frames make one second, half of the 2 s lifetime. So age, colour and size should
        // each be halfway, and the fall is about 9.81 / 2 = 4.9 units.
        H.Frames(60);
        var q = ps.Particles[0];
        Near(0.5f, q.NormalizedAge, 0.02f);
        Near(-9.81f * q.Age, q.Velocity.Y, 0.01f);
        Assert.True(q.Position.Y < -1f);
        Assert.True(q.Color.Approximately(new Color(0.5f, 0.5f, 0.5f, 0.5f), 0.02f), q.Color.ToString());
        Near(0.5f, q.Size, 0.02f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(180f)]
    public void Directions_stay_within_the_spread_about_the_turned_emission_axis(float spread)
    {
        // The cap equals the number emitted, so all 500 directions are there to be measured.
        var ps = Make(p => { p.RateOverTime = 0; p.MaxParticles = 500; p.SpreadAngle = spread; p.StartSpeed = 2; });
        ps.Transform.EulerAngles = new Vector3(90, 0, 0); // local up now points along world +z
        ps.Emit(500);
        var axis = new Vector3(0, 0, 1);
        float maxAngle = 0, minAngle = 180;
        foreach (var p in ps.Particles)
        {
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN; the clamp prevents that.
            float a = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.Velocity), axis), -1f, 1f)) * MathUtil.Rad2Deg;
            maxAngle = MathF.Max(maxAngle, a);
            minAngle = MathF.Min(minAngle, a);
            Near(2f, p.Velocity.Length(), 1e-3f);
        }
        Assert.True(maxAngle <= spread + 0.1f, $"{maxAngle} > {spread}");
        // For a spread of 30 some direction must lie beyond 24 degrees, which catches a cone that
        // is too narrow. A spread of 0 has no edge to reach.
        if (spread >= 30) Assert.True(maxAngle > spread * 0.8f, "the cone should be filled out to its edge");
    }

    [Fact]
    public void Switching_the_object_off_drops_its_particles_and_on_again_starts_over()
    {
        var ps = Make(p => { p.RateOverTime = 50; p.StartLifetime = 5; });
        H.RunFor(0.5f);
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Empty(H.World.Render.ParticleSystems);
        ps.GameObject.SetActive(true);
        // Read before any frame runs, so activation itself must reset the clock.
        Assert.Equal(0f, ps.PlaybackTime);
        Assert.Single(H.World.Render.ParticleSystems);
    }

    [Fact]
    public void A_billboard_particle_quad_faces_the_camera()
    {
        // The camera is both pitched and turned, so a quad facing a fixed axis would fail.
        var cam = MakeCamera(new Vector3(0, 10, -10), new Vector3(45, 20, 0));
        var ps = Make(p => { p.RateOverTime = 0; p.StartSize = 0.5f; p.StartSpeed = 0; });
        ps.Transform.Position = new Vector3(1, 2, 3);
        ps.Emit(1);
        var m = ps.GetParticleMatrix(ps.Particles[0], cam);
        // A quad is seen from its -z side.
        Near(-cam.Transform.Forward, Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, m)));
        // With no speed and no step run, the particle is still at the emitter's position.
        Near(new Vector3(1, 2, 3), m.Translation);
        Near(0.5f, Vector3.TransformNormal(Vector3.UnitX, m).Length());
    }

    [Fact]
    public void Simulating_allocates_nothing()
    {
        var ps = Make(p => { p.MaxParticles = 200; p.RateOverTime = 500; p.BurstCount = 20; p.Shape = ParticleShape.Sphere; p.GravityModifier = 0.5f; p.Drag = 0.1f; p.Duration = 0.3f; });
        // A warm-up, so that one-time allocations fall outside the measured loop.
        for (int i = 0; i < 30; i++) ps.Simulate(1f / 60);
        Assert.Equal(0, SteadyAllocation.Least(() => { for (int i = 0; i < 600; i++) ps.Simulate(1f / 60); }));
        // Guards against measuring an empty system, which would allocate nothing for the wrong
        // reason.
        Assert.True(ps.ParticleCount > 0);
    }
}
