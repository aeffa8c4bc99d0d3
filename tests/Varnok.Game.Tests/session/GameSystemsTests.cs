/*
 * Guards the list of game systems that clears class-wide state between engine runs. One test
 * compares the engine's system order with the two source lists, one uses reflection to find
 * classes whose ResetStatics has to be listed, and one dirties state under a first host and
 * expects defaults under a second.
 */
using System.Reflection;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Vehicles;

namespace Varnok.Game.Tests.Session;

public class GameSystemsTests
{
    [Fact]
    public void Every_engine_run_has_the_game_systems_after_the_hosts_own_in_list_order()
    {
        using var host = new HeadlessHost();
        Assert.Equal(EngineSystems.headless.Concat(GameSystems.all), Engine.systems);
    }

    [Fact]
    public void Every_class_with_class_wide_state_to_reset_is_in_the_list()
    {
        // Matching goes by the type that declares the reset method; a system without one adds
        // null, which matches no declaring type.
        var listed = GameSystems.all.OfType<EngineSystem>().Select(s => s.resetMethod?.DeclaringType).ToHashSet();
        var declaring = typeof(GameSystems).Assembly.GetTypes()
            .Where(t => t.GetMethod("ResetStatics", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly) != null)
            .Where(t => !t.IsGenericTypeDefinition) // singletons are cleared through AbstractSingletons
            .ToArray();
        Assert.NotEmpty(declaring);
        Assert.All(declaring, t => Assert.Contains(t, listed));
        // Equal counts before and after Distinct mean no two systems share a name.
        Assert.Equal(GameSystems.all.Count, GameSystems.all.Select(s => s.name).Distinct().Count());
    }

    [Fact]
    public void A_new_engine_run_starts_from_fresh_game_state()
    {
        using (new HeadlessHost())
        {
            // These values differ from the defaults expected below, so a skipped reset shows: the
            // level ID 3 has to read 0 again.
            GameScript.enterNewLevelAction = () => { };
            MobileControls.locked = true;
            GameManager.isTraffic = false;
            LevelsManagerScript.currentLevelID = 3;
            new GameObject("screens").AddComponent<TestScreenManager>();
            Assert.NotNull(TestScreenManager.Instance);
        }
        using (new HeadlessHost())
        {
            Assert.Null(GameScript.enterNewLevelAction);
            Assert.False(MobileControls.locked);
            Assert.True(GameManager.isTraffic);
            Assert.Equal(0, LevelsManagerScript.currentLevelID);
            Assert.Null(TestScreenManager.Instance);
        }
    }
}
