/*
 * Drives the arena's damage effects on cars built from the bot's prefab, without a network or a
 * window. The tests set health, call death or hand a collision straight to the car's script, step
 * the headless host where the effect needs frames, and then count the effect objects in the scene.
 * The helper that builds a car also serves the bot route tests, so a change to it reaches them
 * too. The host is created before the constructor body selects the arena game type, and is
 * disposed after each test.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Physics;
using Varnok.Platform.Host;
using Varnok.Platform.Rendering;

namespace Varnok.Game.Tests.Arena;

/// <summary>
/// What a player sees of the fight on the real bot car: smoke and fire as its health drops, one shower of
/// sparks per hard ram, the explosion of its death outliving the cleared wreck.
/// </summary>
public sealed class ArenaEffectsTests : IDisposable
{
    readonly HeadlessHost host = new();

    public ArenaEffectsTests()
    {
        GameContent.Register();
        // Preferences live in memory, so a test neither reads nor changes stored ones.
        PlayerPrefs.Use(new MemoryPrefsBackend());
        GameManager.Instance.gameType = Enums.GameType.Arena;
    }

    public void Dispose() => host.Dispose();

    /// <summary>Another client's copy of the bot car (or of a player's car of that model), as its carrier builds it.</summary>
    internal static (RemoteVehicle copy, ArenaPlayerScript script) copyOfBot(Vector3 at, bool isBot = true)
    {
        var car = Resources.Load<Prefab>(InstantiationBotResponsibleScript.carPathOfBot)!.Create();
        car.transform.position = at;
        var copy = new GameObject("carrier").AddComponent<RemoteVehicle>();
        copy.Init(car, isBot);
        // A script already on the prefab is reused, since a second one would react to the same
        // events. It is initialised last because it takes the carrier, which must already hold the
        // car.
        var script = car.GetComponent<ArenaPlayerScript>() ?? car.AddComponent<ArenaPlayerScript>();
        script.Init(copy, isBot);
        return (copy, script);
    }

    /// <summary>
    /// Counts across the whole scene, so a burst left by anything else would be included.
    /// </summary>
    static int bursts() => EngineObject.FindObjectsOfType<EffectBurst>().Count();

    // health steps the stream brings, then: smoke shown, fire shown
    [Theory]
    [InlineData(new[] { 50f }, false, false)]
    [InlineData(new[] { 30f }, false, false)]
    [InlineData(new[] { 25f }, true, false)]
    [InlineData(new[] { 29.9f, 10f }, true, false)]
    [InlineData(new[] { 9f }, true, true)]
    [InlineData(new[] { 25f, 9f }, true, true)]
    [InlineData(new[] { 9f, 60f, 5f }, true, true)]
    [InlineData(new[] { 0f }, true, true)]
    public void Smoke_then_fire_show_once_each_as_health_drops(float[] steps, bool smoke, bool fire)
    {
        var (copy, script) = copyOfBot(Vector3.Zero);
        // Frames run after each step so that the script meets every value in turn. With 9, 60, 5
        // both effects appear at 9, and the recovery and second drop must add nothing: the child
        // count stays 2. The cases also fix the edges: 30 shows no smoke and 10 no fire.
        foreach (var h in steps)
        {
            copy.health = h;
            host.Step(3);
        }
        Assert.Equal(smoke, script.smokeEffect != null);
        Assert.Equal(fire, script.fireEffect != null);
        // the effects ride on the car, and no stage is shown twice
        Assert.Equal((smoke ? 1 : 0) + (fire ? 1 : 0), script.particlePos!.childCount);
        if (fire) Assert.True(script.fireEffect!.GetComponent<ParticleSystem>()!.particleCount > 0, "the fire emits nothing");
    }

    [Fact]
    public void The_bots_explosion_stays_when_its_wreck_is_cleared_and_then_goes()
    {
        var (copy, script) = copyOfBot(new Vector3(0, 0.5f, 0));
        var car = copy.synchronisableObject!;
        // Taken before the death, because the wreck is gone by the time the explosion has played
        // out.
        var engine = script.particlePos!.position;
        copy.health = 0;
        copy.doDeath(1, default);
        // Death is reported twice on purpose: Single below throws unless exactly one explosion
        // came of it.
        copy.doDeath(1, default);
        Assert.True(copy.isDestroyed);
        var boom = EngineObject.FindObjectsOfType<EffectBurst>().Single();
        Assert.False(boom.transform.IsChildOf(car.transform), "the explosion would go with the wreck");
        Assert.Equal(engine, boom.transform.position);

        copy.clearVehicleFromScene();
        host.Step(2);
        // The variable still holds its reference; the engine's own equality makes a destroyed
        // object compare equal to null.
        Assert.True(car == null, "the bot's wreck stayed");
        Assert.True(boom != null, "the explosion went with the wreck");
        Assert.True(boom.GetComponent<ParticleSystem>()!.particleCount > 0, "the explosion threw nothing");
        // Turns the lifetime plus one spare second into frames: a 4 s lifetime at 0.02 s a frame
        // would allow 250.
        int bound = (int)((ArenaEffects.explosionLifetime + 1) / host.frameTime);
        Assert.True(host.StepUntil(() => boom == null, bound), "the explosion never removed itself");
    }

    [Fact]
    public void A_dead_players_wreck_stays_and_burns()
    {
        var (copy, script) = copyOfBot(Vector3.Zero, isBot: false);
        copy.health = 0;
        copy.doDeath(2, default);
        // Nothing here asks for the wreck to be cleared, so these frames would expose a car that
        // removed itself.
        host.Step(30);
        Assert.True(copy.synchronisableObject != null, "a dead player's car stays until the match ends");
        Assert.NotNull(script.fireEffect);
    }

    /// <summary>
    /// Builds the contact as the struck car hears it: the collider belongs to the other car, and
    /// the closing speed lies along X. The contact point is repeated in the ram test's position
    /// check, so change both together.
    /// </summary>
    static Collision hit(ArenaPlayerScript by, float closingSpeed) => new()
    {
        collider = by.GetComponentInChildren<Collider>()!,
        relativeVelocity = new Vector3(closingSpeed, 0, 0),
        contacts = new[] { new ContactPoint { point = new Vector3(1, 0.6f, 0), normal = Vector3.UnitX } },
    };

    // closing speed, showers expected
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(ArenaPlayerScript.sparkSpeed + 0.5f, 1)]
    [InlineData(20f, 1)]
    public void A_ram_throws_one_shower_of_sparks_where_the_cars_meet(float closingSpeed, int showers)
    {
        var (_, a) = copyOfBot(Vector3.Zero);
        var (_, b) = copyOfBot(new Vector3(2.2f, 0, 0), isBot: false);
        // both cars hear the contact; the pair throws one shower
        a.OnCollisionEnter(hit(b, closingSpeed));
        // The second report comes with the same speed and point, so a missing pair check would
        // show up as two bursts.
        b.OnCollisionEnter(hit(a, closingSpeed));
        Assert.Equal(showers, bursts());
        if (showers > 0) Assert.Equal(new Vector3(1, 0.6f, 0), EngineObject.FindObjectOfType<EffectBurst>()!.transform.position);
    }

    [Fact]
    public void Touching_a_wall_throws_no_sparks()
    {
        var (_, a) = copyOfBot(Vector3.Zero);
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        // At 30 the speed is above the ram case of 20 that does throw sparks, so it is the lack of
        // a car on the other side that keeps the count at 0.
        a.OnCollisionEnter(new Collision { collider = wall, relativeVelocity = new Vector3(30, 0, 0) });
        Assert.Equal(0, bursts());
    }
}
