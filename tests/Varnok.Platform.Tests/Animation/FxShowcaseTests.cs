/*
 * Loads the effects showcase scene in a headless host, runs it for two seconds and checks that its
 * walker, animations, tweens and siren are active without any new exception being logged. The
 * scene has to be registered before it can be loaded by name.
 */
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Samples;

namespace Varnok.Platform.Tests;

public class FxShowcaseTests
{
    [Fact]
    public void The_showcase_runs_headless_with_its_figures_moving()
    {
        using var host = new HeadlessHost();
        int exceptionsBefore = Debug.exceptionCount; // process-wide: other tests may have logged some
        new FxShowcaseScene().Register();
        host.LoadScene(FxShowcaseScene.Name);
        var walker = GameObject.Find("Player")!.transform;
        // Taken before stepping, so that the comparison below shows the walker really moved and
        // not only that its animation plays.
        var start = walker.position;
        host.Step(120);
        Assert.NotEqual(start, walker.position);
        Assert.Equal("Walk", GameObject.Find("Player")!.GetComponent<Animator>()!.GetCurrentStateInfo().name);
        Assert.True(GameObject.Find("GarageCharacter")!.GetComponent<Animation>()!.isPlaying);
        Assert.True(Tween.activeCount >= 5);
        Assert.True(GameObject.Find("Police")!.GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal(exceptionsBefore, Debug.exceptionCount);
    }
}
