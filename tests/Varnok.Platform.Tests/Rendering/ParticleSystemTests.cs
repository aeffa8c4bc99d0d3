/*
 * Checks particle emission, ageing, caps and simulation space by stepping a headless engine and
 * reading the live count or positions. Make creates an emitter whose minimum and maximum settings
 * are equal, which takes the spread out of lifetime and speed so that counts can be predicted.
 * Time passes only through the host's step calls.
 */
using System.Numerics;
using Varnok.Platform.Host;
using Varnok.Platform.Rendering;

namespace Varnok.Platform.Tests.Rendering;

public class ParticleSystemTests
{
    static ParticleSystem Make(ParticleSystemSimulationSpace space = ParticleSystemSimulationSpace.World)
    {
        var ps = new GameObject("Emitter").AddComponent<ParticleSystem>();
        ps.emissionRate = 30; ps.startLifetimeMin = ps.startLifetimeMax = 2f; ps.startSpeedMin = ps.startSpeedMax = 1f;
        ps.simulationSpace = space;
        return ps;
    }

    [Fact]
    public void Emission_rate_and_lifetime_set_the_live_count()
    {
        using var host = new HeadlessHost();
        var ps = Make();
        host.StepSeconds(1.0);
        // About 30 after one second. The range allows for a particle more or less at the frame
        // borders.
        Assert.InRange(ps.particleCount, 28, 31);
        host.StepSeconds(3.0);
        Assert.InRange(ps.particleCount, 57, 61); // steady state: rate × lifetime
        ps.Stop();
        // Slightly longer than the 2 second lifetime, so the last particle emitted has expired
        // too.
        host.StepSeconds(2.1);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Bursts_respect_the_particle_cap()
    {
        using var host = new HeadlessHost();
        var ps = Make();
        ps.emissionRate = 0; ps.maxParticles = 50;
        ps.Emit(80);
        Assert.Equal(50, ps.particleCount);
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.World, false)]
    [InlineData(ParticleSystemSimulationSpace.Local, true)]
    public void Local_particles_follow_the_emitter_and_world_ones_stay(ParticleSystemSimulationSpace space, bool follows)
    {
        using var host = new HeadlessHost();
        var ps = Make(space);
        // Without speed or shape radius the particle stays where it was emitted, so any movement
        // comes from the emitter.
        ps.startSpeedMin = ps.startSpeedMax = 0; ps.shapeRadius = 0; ps.emissionRate = 0;
        ps.Emit(1);
        ps.transform.position = new Vector3(10, 0, 0);
        host.Step();
        var p = ps.WorldPosition(ps.live[0]);
        Assert.Equal(follows ? 10f : 0f, p.X, 3);
    }

    [Fact]
    public void Colour_and_size_run_from_start_to_end_over_life()
    {
        // No game object or host is needed, as the curves depend on these settings alone.
        var ps = new ParticleSystem { startColor = Color.white, endColor = new Color(1, 0, 0, 0), endSizeFactor = 3f };
        Assert.Equal(Color.white, ps.ColorAt(0));
        Assert.Equal(new Color(1, 0, 0, 0), ps.ColorAt(1));
        Assert.Equal(1f, ps.SizeAt(0));
        Assert.Equal(3f, ps.SizeAt(1));
        ps.midColor = Color.blue;
        // Once set, the middle colour is hit exactly at half life.
        Assert.Equal(Color.blue, ps.ColorAt(0.5f));
    }

    [Fact]
    public void A_one_shot_explosion_stops_after_its_burst()
    {
        using var host = new HeadlessHost();
        var ps = new GameObject("Boom").AddComponent<ParticleSystem>().Apply(ParticlePreset.Explosion);
        ps.Emit(100);
        host.StepSeconds(0.5);
        Assert.False(ps.isEmitting);
        host.StepSeconds(2);
        Assert.Equal(0, ps.particleCount);
    }
}
