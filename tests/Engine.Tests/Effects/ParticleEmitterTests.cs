/*
 * Checks an emitter's particle count, positions and stopping rules by running a headless loop
 * whose frames last 0.1 s. The tests take an emitter from one helper, change a few settings, call
 * Play and advance whole frames, so expected counts follow from rate, lifetime and step. Seeded
 * runs are compared particle by particle.
 */
using System.Numerics;

namespace Engine.Tests.Effects;

public sealed class ParticleEmitterTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless(step: 0.1);
    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// At 0.1 s a frame these settings give 20 × 0.1 = 2 new particles a frame, each living 5
    /// frames, so the count levels off at 10.
    /// </summary>
    private static ParticleEmitter Emitter()
    {
        var e = new SceneObject("sparks").AddComponent<ParticleEmitter>();
        e.EmissionRate = 20;
        e.Lifetime = 0.5f;
        e.StartSpeed = 2;
        return e;
    }

    /// <summary>
    /// Simulation speed scales the time a frame is worth: at speed 2 a frame emits 4, so 2 frames
    /// give 8; at 0.5 it emits 1, so 4 frames give 4. Twelve frames outlast the lifetime, so births
    /// and deaths balance at 10.
    /// </summary>
    [Theory]
    // simulation speed, frames, particles alive
    [InlineData(1f, 1, 2)]
    [InlineData(1f, 5, 10)]
    [InlineData(1f, 12, 10)]
    [InlineData(2f, 2, 8)]
    [InlineData(0f, 10, 0)]
    [InlineData(0.5f, 4, 4)]
    public void A_playing_emitter_keeps_rate_times_lifetime_particles_at_its_simulation_speed(float speed, int frames, int alive)
    {
        var e = Emitter();
        e.SimulationSpeed = speed;
        e.Play();
        _loop.RunFrames(frames);
        Assert.Equal(alive, e.ParticleCount);
        for (int i = 0; i < e.ParticleCount; i++)
            Assert.InRange(e.GetParticlePosition(i).Length(), 0, 2 * 0.5f + 1e-4f);
    }

    [Fact]
    public void Stop_ends_the_emission_and_the_particles_finish_their_flight()
    {
        var e = Emitter();
        e.Play();
        _loop.RunFrames(5);
        e.Stop();
        _loop.Frame();
        Assert.True(e.ParticleCount is > 0 and < 10);
        Assert.True(e.IsRunning);
        _loop.RunFrames(5);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsRunning);
        e.Play();
        _loop.Frame();
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void A_pass_that_does_not_loop_stops_after_its_duration_and_an_inactive_emitter_waits()
    {
        var e = Emitter();
        e.Loop = false;
        e.Duration = 0.2f;
        e.SceneObject.SetActive(false);
        e.Play();
        // Frames spent inactive must not use up the 0.2 s duration, or nothing would be emitted
        // after activation.
        _loop.RunFrames(3);
        Assert.Equal(0, e.ParticleCount);
        e.SceneObject.SetActive(true);
        _loop.RunFrames(3);
        Assert.False(e.IsPlaying);
        // The pass lasts two frames of 2 particles, and none is older than 0.5 s yet.
        Assert.Equal(4, e.ParticleCount);
    }

    [Fact]
    public void Particles_are_squares_facing_the_viewer_and_fly_the_same_way_in_a_seeded_run()
    {
        SeededRandom.Seed(5);
        var e = Emitter();
        e.Play();
        _loop.RunFrames(3);
        var first = Enumerable.Range(0, e.ParticleCount).Select(e.GetParticlePosition).ToArray();
        var buffer = new RibbonBuffer();
        e.BuildGeometry(Vector3.UnitX, Vector3.UnitY, buffer);
        Assert.Equal((4 * first.Length, 6 * first.Length), (buffer.VertexCount, buffer.IndexCount));
        Assert.Equal(first[0] + new Vector3(-0.1f, -0.1f, 0), buffer.Positions[0]);

        // Destroying the first emitter and running a frame keeps it from drawing on the shared
        // random sequence during the second run.
        SceneObject.Destroy(e.SceneObject);
        _loop.Frame();
        SeededRandom.Seed(5);
        var again = Emitter();
        again.Play();
        _loop.RunFrames(3);
        Assert.Equal(first, Enumerable.Range(0, again.ParticleCount).Select(again.GetParticlePosition));
    }

    [Fact]
    public void Huge_rates_and_counts_from_a_script_stay_within_the_limits_and_the_frame_goes_on()
    {
        var e = Emitter();
        // Rate times step is far beyond the range of int here, so the count has to be capped
        // before it is used as one.
        e.EmissionRate = 1e30f;
        e.MaxParticles = int.MaxValue;
        e.Lifetime = float.NaN;
        e.Play();
        _loop.RunFrames(3);
        Assert.Equal(ParticleEmitter.ParticleLimit, e.ParticleCount);
        e.EmissionRate = float.PositiveInfinity;
        _loop.Frame();
        Assert.Equal(ParticleEmitter.ParticleLimit, e.ParticleCount);
    }
}
