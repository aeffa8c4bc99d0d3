/*
 * Drives the loading slide show and a UI ray filter without a window, using a virtual mouse. A
 * test builds its canvas through UIFactory and steps the host so that new objects start and the
 * layout settles. It then clicks, or calls the handler directly, and reads the outcome from a
 * counter or from the collected log. The constructor sets the screen size on which the click
 * position depends and subscribes to the log; Dispose ends that subscription.
 */
using System.Numerics;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.UI;
using Xunit;

namespace Varnok.Game.Tests.Garage;

/// <summary>The small helpers of the menus, clicked through the UI's own pointer events.</summary>
public sealed class PresentationHelperTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly List<string> log = new();
    static VirtualInputBackend device => Input.virtualDevice;

    public PresentationHelperTests()
    {
        Screen.SetResolution(1280, 720);
        // The event is static, so the handler would keep this test object alive and collecting
        // until Dispose removes it.
        Debug.logged += onLog;
    }

    void onLog(LogLevel level, string message) => log.Add(message);

    public void Dispose() => Debug.logged -= onLog;

    void Click(Vector2 at)
    {
        // Move, press and release each get a frame of their own; with press and release in one
        // step, no frame would see the button down.
        device.MoveMouse(at); host.Step();
        device.SetMouseButton(0, true); host.Step();
        device.SetMouseButton(0, false); host.Step();
    }

    /// <summary>A slide show of three pictures, "White" on top: built by the image loader, or laid out in the scene beforehand.</summary>
    (UISlideShow show, Transform slides) SlideShow(bool loadedAtRuntime = true)
    {
        var canvas = UIFactory.Canvas("Loading");
        var slides = UIFactory.Rect("Slides", canvas.transform, new Vector2(800, 450)).transform;
        var pictures = new List<Sprite> { UISprites.circle, UISprites.ring, UISprites.white };
        if (!loadedAtRuntime)
            foreach (var p in pictures)
            {
                var slide = UIFactory.Image("Slide " + p.name, slides, new Vector2(800, 450), p);
                slide.gameObject.AddComponent<SlideAnimator>();
            }
        var show = new GameObject("Slide Show").AddComponent<UISlideShow>();
        show.slideSource = slides;
        show.LoadingImagesAtRuntime = loadedAtRuntime;
        // With automatic sliding off, the picture changes only when the test calls OnNextImage, so
        // the expected names do not depend on timing.
        show.autoSlideOn = false;
        if (loadedAtRuntime)
        {
            var loader = new GameObject("Image Loader").AddComponent<ImageLoader>();
            loader.slideSource = slides;
            loader.slideImageCollection = pictures;
        }
        host.Step(3);
        return (show, slides);
    }

    /// <summary>
    /// Half of the 1280 x 720 set in the constructor.
    /// </summary>
    static Vector2 centre => new(640, 360);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_on_the_picture_on_top_reaches_the_slide_show_unless_a_change_is_under_way(bool loadedAtRuntime)
    {
        var (show, slides) = SlideShow(loadedAtRuntime);
        Assert.All(Enumerable.Range(0, slides.childCount), i => Assert.NotNull(slides.GetChild(i).gameObject.GetComponent<SelectImage>()));
        host.StepSeconds(1.2); // the opening fill is over
        Click(centre);
        Assert.Equal(new[] { "You are clicked on the White" }, log.Where(m => m.StartsWith("You are clicked")));

        show.OnNextImage();           // the next picture is wiping in: clicks wait for it
        Click(centre);
        // Still the single message from the first click: the click made during the wipe was
        // dropped, not queued.
        Assert.Single(log, m => m.StartsWith("You are clicked"));
        host.StepSeconds(show.waitForNextClick + 0.1);
        Click(centre);
        // The list is circle, ring, white, so the picture after White, the last, wraps round to
        // Circle.
        Assert.Equal("You are clicked on the Circle", log.Last(m => m.StartsWith("You are clicked")));
    }

    [Fact]
    public void A_slide_left_behind_by_its_slide_show_clicks_quietly()
    {
        var (show, slides) = SlideShow();
        var slide = slides.GetChild(0).gameObject.GetComponent<SelectImage>()!;
        // The slides hang under the canvas and not under the show's object, so they outlive it and
        // can still be clicked.
        GameObject.Destroy(show.gameObject);
        host.Step();
        slide.OnSelectImage();
        Assert.DoesNotContain(log, m => m.StartsWith("You are clicked"));
    }

    [Fact]
    public void An_element_that_ignores_rays_while_inactive_blocks_only_while_active()
    {
        var canvas = UIFactory.Canvas("Menu");
        int under = 0;
        var below = UIFactory.Button("Below", canvas.transform, "Below", new Vector2(300, 100), onClick: () => under++);
        // Same size and place as the button but added after it, so the cover takes the click while
        // its filter accepts rays.
        var cover = UIFactory.Image("Cover", canvas.transform, new Vector2(300, 100));
        var filter = cover.gameObject.AddComponent<IgnoreUiRaycastWhenInactive>();
        host.Step();
        Assert.True(filter.IsRaycastLocationValid(centre));
        Click(centre);
        Assert.Equal(0, under);
        cover.gameObject.SetActive(false);
        Assert.False(filter.IsRaycastLocationValid(centre));
        Click(centre);
        Assert.Equal(1, under);
    }
}
