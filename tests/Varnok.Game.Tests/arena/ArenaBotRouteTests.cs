using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Vehicles;

namespace Varnok.Game.Tests.Arena;

/// <summary>Where the bot's route points it: the nearest living car, the earlier one on a tie, nobody when all are dead.</summary>
public sealed class ArenaBotRouteTests : IDisposable
{
    readonly HeadlessHost host = new();

    public ArenaBotRouteTests()
    {
        GameContent.Register();
        PlayerPrefs.Use(new MemoryPrefsBackend());
        GameManager.Instance.gameType = Enums.GameType.Arena;
    }

    public void Dispose() => host.Dispose();

    // distances of the other players' cars from the bot (a negative one is a destroyed car), expected target (-1: none)
    [Theory]
    [InlineData(new[] { 30f, 10f, 20f }, 1)]
    [InlineData(new[] { 10f, 10f }, 0)]
    [InlineData(new[] { -5f, 12f }, 1)]
    [InlineData(new[] { -5f, -8f }, -1)]
    [InlineData(new float[0], -1)]
    public void The_bot_chases_the_nearest_living_car(float[] distances, int expected)
    {
        var route = new GameObject("route");
        var container = route.AddComponent<AIWaypointsContainer>();
        var bot = new GameObject("bot").transform;
        var cars = new List<Transform>();
        for (int i = 0; i < distances.Length; i++)
        {
            // round the bot, each car on its own bearing so none touch
            float d = MathF.Abs(distances[i]), a = i * 1.2f;
            var (copy, _) = ArenaEffectsTests.copyOfBot(new Vector3(d * MathF.Cos(a), 0, d * MathF.Sin(a)), isBot: false);
            copy.isDestroyed = distances[i] < 0;
            cars.Add(copy.synchronisableObject!.transform);
        }
        var local = route.AddComponent<LocalWayContainer>();
        local.container = container;
        local.robotTransform = bot;
        host.Step(2);
        Assert.Same(expected < 0 ? null : cars[expected], container.target);
    }
}
