/*
 * Exercises particle emission, bursts, playback control and drawing by stepping the host in 20 ms
 * frames and counting live particles. Systems come from Make, whose defaults keep particles alive
 * and below the cap, so that a test changes just the setting it examines. Counts near a frame
 * boundary are checked with a tolerance, since a particle may fall on either side of it.
 */
using System.Numerics;
using Zorvane.Engine.Animation;
using Zorvane.Engine.Particles;
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine.Tests.Scenery;

public sealed class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// The lifetime of 100 s outlasts these runs and the cap is far above the rates used, so
    /// neither affects a count unless a test lowers it. The fixed seed makes runs repeatable.
    /// </summary>
    private static ParticleSystem Make(float rate, float lifetime = 100, bool looping = true, float duration = 5)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.EmissionRate = rate;
        ps.StartLifetime = lifetime;
        ps.Looping = looping;
        ps.Duration = duration;
        ps.MaxParticles = 100000;
        ps.RandomSeed = 7;
        return ps;
    }

    [Theory]
    // rate, lifetime, seconds -> live count. Counts rise by rate until lifetime, then hold.
    [InlineData(10f, 100f, 1.0f, 10)]
    [InlineData(10f, 100f, 2.5f, 25)]
    [InlineData(50f, 1f, 3.0f, 50)]
    [InlineData(0f, 100f, 2.0f, 0)]
    public void Rate_emission_counts_over_time(float rate, float lifetime, float seconds, int expected)
    {
        var ps = Make(rate, lifetime);
        // Rounds because the float division can land just under a whole number, and a plain cast
        // would then lose a frame.
        Host.StepFrames((int)MathF.Round(seconds / 0.02f));
        Assert.InRange(ps.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_a_stopped_system_runs_its_particles_out()
    {
        var ps = Make(0, lifetime: 0.5f, duration: 1);
        ps.Bursts = [new ParticleBurst(0, 30), new ParticleBurst(0.5f, 20)];
        var counts = new List<int>();
        for (int frame = 1; frame <= 100; frame++)
        {
            Host.StepFrame();
            // Samples ten frames apart, starting at frame 4, to stay clear of the frames in which
            // bursts fire or expire.
            if (frame % 10 == 4) counts.Add(ps.ParticleCount);
        }
        // At 0.08 s, 0.28 s, ...: the 0 s burst lives to 0.5 s, the 0.5 s burst to 1.0 s, and the cycle repeats.
        Assert.Equal([30, 30, 30, 20, 20, 30, 30, 30, 20, 20], counts);

        ps.Stop();
        // Stopping ends emission but the system counts as playing while particles remain. The 30
        // frames below last 0.6 s, longer than the 0.5 s lifetime.
        Assert.True(ps.IsPlaying);
        Host.StepFrames(30);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        // Play starts the cycle over, so the burst at 0 s fires within a single frame.
        Host.StepFrame();
        Assert.Equal(30, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Simulation_speed_two_doubles_the_progress_and_zero_freezes_it()
    {
        var normal = Make(10);
        var fast = Make(10);
        var frozen = Make(10);
        fast.SimulationSpeed = 2;
        frozen.SimulationSpeed = 0;
        Host.StepFrames(50);
        // One second of rate 10 (give or take the particle straddling the frame boundary).
        Assert.InRange(normal.ParticleCount, 9, 10);
        // The tolerance is one particle either way; the system time below shows the factor of two
        // directly.
        Assert.InRange(fast.ParticleCount, 2 * normal.ParticleCount - 1, 2 * normal.ParticleCount + 1);
        Assert.Equal(0, frozen.ParticleCount);
        Assert.Equal(normal.SystemTime * 2, fast.SystemTime, 3);
    }

    [Fact]
    public void A_non_looping_system_ends_its_cycle_and_caps_at_max_particles()
    {
        var ps = Make(100, looping: false, duration: 1);
        ps.MaxParticles = 60;
        // Two seconds is twice the cycle. One second at rate 100 would give 100 particles, so the
        // cap of 60 takes effect, and the long lifetime keeps those 60 alive.
        Host.StepFrames(100);
        Assert.Equal(60, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void Particles_fly_fall_and_fade_and_draw_one_quad_each_sized_over_life()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var ps = Make(0);
        // With no cone angle the particle leaves straight up, which is why x stays at zero.
        ps.ShapeAngle = 0;
        ps.StartSpeed = 2;
        ps.GravityModifier = 1;
        ps.StartLifetime = 2;
        ps.StartSize = 1;
        ps.SizeOverLifetime = AnimationCurve.Polyline((0, 1), (1, 0));
        ps.ColorOverLifetime = Gradient.Between(Color.White, new Color(1, 1, 1, 0));
        ps.Emit(1);
        // One second is half of the two second lifetime, so size and alpha should both be at half.
        Host.StepFrames(50);
        var p = Assert.Single(ps.Particles());
        // Straight up at 2 m/s against gravity: y = 2t − g t²/2 (stepwise, so close, not exact).
        Assert.InRange(p.Position.Y, 2 - 9.81f / 2 - 0.2f, 2 - 9.81f / 2 + 0.2f);
        Assert.Equal(0, p.Position.X, 3);
        var quads = Host.Backend.DrawList.Items.ToArray();
        var q = Assert.Single(quads);
        // An orthographic size of 5 is half the view height, so 10 units cover 720 pixels: 72 per
        // unit, and 36 for the half-sized quad.
        float pixelsPerUnit = 720 / 10f;
        Assert.Equal(0.5f * pixelsPerUnit, q.P2.X - q.P0.X, 0); // half size at half life
        // Half of 255 is 127.5; the range allows for stepping and rounding.
        Assert.InRange(q.Color.A, 120, 135);
    }
}
