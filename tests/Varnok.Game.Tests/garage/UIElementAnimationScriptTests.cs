/*
 * Follows a panel's slide-in frame by frame: on activation it jumps one canvas size away from
 * home, waits out the delay, glides back and plays its sound on arrival. Panel builds the sound
 * player, the canvas and an inactive panel, so a test decides when the slide begins. At 60 frames
 * per second the 0.2 s delay is 12 frames and the 0.3 s glide 18. The time scale is global and is
 * restored in Dispose.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.UI;
using Xunit;

namespace Varnok.Game.Tests.Garage;

/// <summary>The slide-in of garage pages and panels, on a bare canvas with the scene's sound player.</summary>
public sealed class UIElementAnimationScriptTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose()
    {
        // One test sets it to 0; left that way, it would freeze scaled time for tests that run
        // later.
        Time.timeScale = 1;
        host.Dispose();
    }

    /// <summary>
    /// Deliberately off centre, so a panel that returns to zero instead of its own place fails.
    /// </summary>
    static readonly Vector2 home = new(120, -40);

    (UIElementAnimationScript slide, RectTransform rect, Canvas canvas) Panel(UIElementAnimationScript.WhereStart from)
    {
        var sfx = new GameObject("SoundEffects");
        sfx.AddComponent<AudioSource>();
        sfx.AddComponent<SoundEffects>();
        var canvas = UIFactory.Canvas("Page");
        var panel = UIFactory.Panel("Panel", canvas.transform, new Vector2(400, 300));
        panel.rectTransform.PlaceAt(new Vector2(0.5f, 0.5f), home, new Vector2(400, 300));
        // Must be inactive before the component is added; otherwise the slide could begin before
        // its direction, delay and duration are set.
        panel.gameObject.SetActive(false);
        var slide = panel.gameObject.AddComponent<UIElementAnimationScript>();
        slide.whereStart = from;
        slide.animationDely = 0.2f;
        slide.animationDuration = 0.3f;
        slide.audioClip = AudioClip.Create("Arrive", new float[AudioSettings.outputSampleRate * 2]); // long enough to be counted
        host.Step(2); // the canvas is laid out over the screen
        return (slide, panel.rectTransform, canvas);
    }

    [Theory]
    [InlineData(UIElementAnimationScript.WhereStart.UP, 0, 1)]
    [InlineData(UIElementAnimationScript.WhereStart.DOWN, 0, -1)]
    [InlineData(UIElementAnimationScript.WhereStart.LEFT, -1, 0)]
    [InlineData(UIElementAnimationScript.WhereStart.RIGHT, 1, 0)]
    public void StartsOneCanvasAwayAndArrivesHomeAfterDelayAndDurationEvenWhilePaused(UIElementAnimationScript.WhereStart from, int dx, int dy)
    {
        var (slide, rect, canvas) = Panel(from);
        var size = canvas.size;
        Assert.True(size.X > 0 && size.Y > 0);
        Time.timeScale = 0; // the pause menu's panels move too
        slide.gameObject.SetActive(true);
        // For LEFT, dx is -1: x starts at 120 minus the canvas width, while y stays at -40.
        var start = home + new Vector2(dx * size.X, dy * size.Y);
        // Checked before any frame is stepped, so the panel is never drawn at home first and then
        // thrown out.
        Assert.Equal(start, rect.anchoredPosition);

        int sounds = 0, soundFrame = -1, last = AudioSystem.voiceCount;
        void frame(int i)
        {
            host.Step();
            // A rise in the voice count since the frame before means that a sound has started; its
            // end only lowers the count.
            if (AudioSystem.voiceCount > last) { sounds++; soundFrame = i; }
            last = AudioSystem.voiceCount;
        }
        // the delay (12 frames): it waits where it started
        int f = 0;
        for (; f < 11; f++) { frame(f); Assert.Equal(start, rect.anchoredPosition); }
        // The twelfth frame lies on the border between waiting and moving, so its position is not
        // asserted, only used as the first distance.
        frame(f++);
        // the glide: always nearer home, never past it
        float before = Vector2.Distance(rect.anchoredPosition, home);
        for (; f < 12 + 17; f++)
        {
            frame(f);
            float now = Vector2.Distance(rect.anchoredPosition, home);
            Assert.True(now < before, $"frame {f}: {now} not nearer than {before}");
            before = now;
            Assert.True(slide.isGliding);
            Assert.Equal(0, sounds);
        }
        // Runs on well past the arrival, to show that the panel stays home and the sound does not
        // repeat.
        for (; f < 60; f++) frame(f);
        Assert.Equal(home, rect.anchoredPosition);
        Assert.False(slide.isGliding);
        Assert.Equal(1, sounds);
        Assert.InRange(soundFrame, 29, 31); // 0.5 s of frames at 60 per second
    }

    [Fact]
    public void HiddenHalfwayItComesBackToTheSameHome()
    {
        var (slide, rect, _) = Panel(UIElementAnimationScript.WhereStart.RIGHT);
        slide.gameObject.SetActive(true);
        // 12 frames of delay and 8 of the 18 gliding ones.
        host.Step(20); // halfway through the glide
        Assert.NotEqual(home, rect.anchoredPosition);
        // The panel is hidden away from home. If activation took the current position as home, it
        // would settle in the wrong place.
        slide.gameObject.SetActive(false);
        slide.gameObject.SetActive(true);
        host.Step(60);
        Assert.Equal(home, rect.anchoredPosition);
    }
}
