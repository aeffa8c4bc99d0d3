/*
 * Builds the launch canvas with its background, logo group and progress slider, then hands the
 * parts to two components on one object. IntroLoader gets the name of the next scene, the logo
 * group and the slider; IntroAnimation gets that loader and the ring picture.
 */
using Varnok.Platform.UI;
using static HudKit;

/// <summary>The launch scene: the game's logo and a progress bar while the character choice loads.</summary>
public static class LaunchSceneBuilder
{
    public static void Build(Scene scene)
    {
        new GameObject("Launch");
        var canvas = UIFactory.Canvas("LaunchCanvas");
        var bg = UIFactory.Image("Background", canvas.transform, Vector2.Zero, UISprites.gradient, new Color(0.05f, 0.07f, 0.12f));
        Stretch(bg.rectTransform);
        var logoRt = UIFactory.Rect("CompanyLogo", canvas.transform, new Vector2(900, 300));
        var logo = logoRt.transform;
        Place(logoRt, new Vector2(0.5f, 0.5f), new Vector2(0, 80));
        var mark = UIFactory.Image("Mark", logo, new Vector2(150, 150), UISprites.ring, UITheme.accent);
        Place(mark.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 70));
        var wheel = UIFactory.Image("Hub", mark.transform, new Vector2(60, 60), UISprites.circle, UITheme.accent);
        var title = Label("Title", logo, "VARNOK DRIVE", 96, new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(900, 120));
        var slider = UIFactory.Slider("Progress", canvas.transform, 700, 0, 1, 0);
        Place(slider.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(0, -260));
        slider.interactable = false;
        // The bar starts hidden; IntroLoader receives the reference below, through which it can be
        // shown.
        slider.gameObject.SetActive(false);
        var intro = new GameObject("IntroLoader").AddComponent<IntroLoader>();
        intro.sceneToLoad = "ChooseCharacter";
        // The loader holds the whole group, ring and title, while the animation gets the ring
        // alone; the hub is the ring's child and follows its transform.
        intro.companyLogo = logo.gameObject;
        intro.slider = slider;
        var anim = intro.gameObject.AddComponent<IntroAnimation>();
        anim.loader = intro;
        anim.logo = mark;
    }
}
