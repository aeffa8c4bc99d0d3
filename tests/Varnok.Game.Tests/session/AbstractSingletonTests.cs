/*
 * Checks which component AbstractSingleton hands out as Instance. Creating a component sets it, a
 * later one replaces it, and reading it creates nothing, so callers must allow for null.
 */
using Varnok.Platform;

namespace Varnok.Game.Tests.Session;

public sealed class TestScreenManager : AbstractSingleton<TestScreenManager> { }

public class AbstractSingletonTests : SessionTest
{
    [Fact]
    public void TheLastCreatedComponentWinsAndNothingIsMadeOnDemand()
    {
        Assert.Null(TestScreenManager.Instance);
        var first = new GameObject("a").AddComponent<TestScreenManager>();
        Assert.Same(first, TestScreenManager.Instance);
        var second = new GameObject("b").AddComponent<TestScreenManager>();
        Assert.Same(second, TestScreenManager.Instance);

        var inactive = new GameObject("c");
        inactive.SetActive(false);
        var third = inactive.AddComponent<TestScreenManager>();
        Assert.Same(second, TestScreenManager.Instance); // not created by the engine until its object is active
        inactive.SetActive(true);
        Assert.Same(third, TestScreenManager.Instance);
    }

    [Fact]
    public void AnEngineRestartForgetsTheInstance()
    {
        new GameObject("a").AddComponent<TestScreenManager>();
        // The instance is static and would otherwise outlive the engine's objects and leak into
        // the next start.
        Engine.Reset(host.clock);
        Assert.Null(TestScreenManager.Instance);
    }
}
