/*
 * Runs as a coroutine that waits a frame, makes one clickable slide per picture under the slide
 * source, and only then starts the slide show, so the show begins with the whole set in place.
 */
using Varnok.Platform.UI;

/// <summary>Builds the clickable slides of a slide show from pictures one frame after start, then starts the show.</summary>
public class ImageLoader : Behaviour
{
    public Prefab? imageTemplate;
    public Transform? slideSource;
    public List<Sprite> slideImageCollection = new();

    public override void Start() => StartCoroutine(build());

    IEnumerator build()
    {
        yield return null;
        foreach (var picture in slideImageCollection)
        {
            GameObject slide;
            // With a template, its own layout and components are used; without one, a bare slide
            // gets the image and animator here.
            if (imageTemplate != null) slide = imageTemplate.Create(null, null, slideSource);
            else
            {
                slide = new GameObject("Slide", slideSource);
                var rt = slide.AddComponent<RectTransform>();
                // Anchors at opposite corners with zero extra size make the slide fill its parent.
                rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero;
                slide.AddComponent<Image>();
                slide.AddComponent<SlideAnimator>();
            }
            slide.transform.localPosition = Vector3.Zero;
            var img = slide.GetComponent<Image>();
            if (img != null) img.sprite = picture;
            SelectImage.MakeClickable(slide);
        }
        var show = UISlideShow.SP;
        if (show != null) show.InitialStartSlide();
    }
}
