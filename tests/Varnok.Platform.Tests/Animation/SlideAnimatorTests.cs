/*
 * Checks that Animator clips can drive the fill and alpha of UI images, as a slide show would use
 * them. Slides builds one controller with three triggered states, and the test gives it to two
 * images whose animators run different states at the same time.
 */
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests;

public class SlideAnimatorTests
{
    /// <summary>Slides fill in on "show" and empty on "hide"; "open" fades the first one in.</summary>
    static AnimatorController Slides()
    {
        var c = new AnimatorController("Slide");
        foreach (var t in new[] { "open", "show", "hide" }) c.AddParameter(t, AnimatorControllerParameterType.Trigger);
        // The clip lasts one second and targets the Image on the animator's own object; prop picks
        // the field it writes, such as the alpha or the fill amount.
        AnimationClip Clip(string name, string prop, float from, float to)
        {
            var clip = new AnimationClip(name);
            clip.SetCurve("", typeof(Image), prop, AnimationCurve.Linear(0, from, 1f, to));
            return clip;
        }
        var idle = c.AddState("Idle");
        var open = c.AddState("Open", Clip("Open", "color.a", 0, 1));
        var show = c.AddState("Show", Clip("Show", "fillAmount", 0, 1));
        var hide = c.AddState("Hide", Clip("Hide", "fillAmount", 1, 0));
        // Nothing leads back to Idle, so a finished state keeps its end value until another
        // trigger arrives.
        c.AddAnyStateTransition(open).When("open");
        c.AddAnyStateTransition(show).When("show");
        c.AddAnyStateTransition(hide).When("hide");
        return c;
    }

    [Fact]
    public void Show_and_hide_triggers_drive_the_slides_fill_at_the_slide_show_speed()
    {
        using var host = new HeadlessHost();
        host.Step();
        var parent = new GameObject("slideSource");
        var a = new GameObject("Slide1", parent.transform).AddComponent<Image>();
        var b = new GameObject("Slide2", parent.transform).AddComponent<Image>();
        a.type = b.type = Image.Type.Filled;
        var animA = a.gameObject.AddComponent<Animator>();
        var animB = b.gameObject.AddComponent<Animator>();
        // The controller is shared, but state and triggers belong to the single animator: below,
        // one image hides while the other shows.
        animA.runtimeAnimatorController = animB.runtimeAnimatorController = Slides();

        animA.SetTrigger("open");
        // One frame enters Open and 30 more are 0.5 s of the one-second fade, so alpha is 0.5.
        host.Step(31);
        Assert.Equal(0.5f, a.color.a, 2);

        animA.speed = animB.speed = 2f; // slideAnimationSpeed
        float wait = animA.GetCurrentStateInfo(0).length;
        Assert.Equal(1f, wait); // a state's length is its clip's, whatever the animator's speed
        animA.SetTrigger("hide");
        animB.SetTrigger("show");
        // After the entering frame, 15 frames at speed 2 cover 0.5 s of the clip, so the falling
        // and the rising fill meet at 0.5.
        host.Step(1 + 15);
        Assert.Equal(0.5f, a.fillAmount, 2);
        Assert.Equal(0.5f, b.fillAmount, 2);
        // In all 35 frames at speed 2 are about 1.17 s, past the end, so the fills must rest
        // exactly on 0 and 1.
        host.Step(20);
        Assert.Equal(0f, a.fillAmount);
        Assert.Equal(1f, b.fillAmount);
        Assert.Equal("Hide", animA.GetCurrentStateInfo(0).name);
    }
}
