/*
 * Cycles through the children of slideSource, using sibling order as the queue: the first child is
 * next and the last is drawn on top. Start arms a timer that calls OnNextImage, unless an image
 * loader is to call InitialStartSlide itself. A change in either direction reorders the children,
 * sets up both fill wipes and raises that direction's hold flag. The release coroutine then waits
 * out the animation, drops the flag and restarts the timer, which keeps the show running.
 * currentObj carries the visible slide from one change to the next.
 */
using Varnok.Platform.UI;

/// <summary>
/// The first five numbers are cast straight to Image.FillMethod, so they must keep matching it;
/// Random is handled before the cast.
/// </summary>
public enum SlideShowEffects { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4, Random = 5 }

/// <summary>A slide show of pictures: the last child of <see cref="slideSource"/> is on top; slides change with a fill wipe.</summary>
public class UISlideShow : Behaviour
{
    public static UISlideShow? SP;
    public Transform? slideSource;
    public SlideShowEffects slideShowMethod = SlideShowEffects.Random;
    public bool autoSlideOn = true;
    public bool LoadingImagesAtRuntime;
    public float slideShowTime = 4;
    public float slideAnimationSpeed = 1;
    /// <summary>
    /// Seconds, overwritten at each change with the outgoing slide's animation length, or 0 when it
    /// has no animator.
    /// </summary>
    public float waitForNextClick;
    public GameObject? currentObj;
    public bool onHoldNextClick, onHoldPreviousClick;

    internal static void ResetStatics() => SP = null;

    public override void Awake() => SP = this;

    public override void Start()
    {
        if (slideSource == null) { Debug.Log("Please assign the parentObj component value!"); return; }
        if (LoadingImagesAtRuntime) return; // the image loader builds the slides and starts the show
        for (int i = 0; i < slideSource.childCount; i++) SelectImage.MakeClickable(slideSource.GetChild(i).gameObject);
        InitialStartSlide();
    }

    /// <summary>
    /// Read afresh from sibling order at each use, so the answer changes as soon as a slide is
    /// moved.
    /// </summary>
    GameObject? top => slideSource != null && slideSource.childCount > 0 ? slideSource.GetChild(slideSource.childCount - 1).gameObject : null;
    GameObject? bottom => slideSource != null && slideSource.childCount > 0 ? slideSource.GetChild(0).gameObject : null;

    public void InitialStartSlide()
    {
        try
        {
            top?.GetComponent<SlideAnimator>()?.SetTrigger("open");
            StartAutoSlide();
        }
        catch (Exception e) { Debug.Log(e.Message); }
    }

    public void StartAutoSlide()
    {
        if (!autoSlideOn) return;
        // Cancelling first keeps a single pending call, so a manual change restarts the countdown.
        // With slideShowTime 4 and a 1-second animation, changes come 1 + 4 + 1 = 6 seconds apart,
        // because release also waits once.
        CancelInvoke(nameof(OnNextImage));
        Invoke(nameof(OnNextImage), slideShowTime + waitForNextClick);
    }

    Image.FillMethod pickEffect() => slideShowMethod == SlideShowEffects.Random
        ? (Image.FillMethod)GameRandom.cosmetic.Next(0, 5)
        : (Image.FillMethod)(int)slideShowMethod;

    public void OnNextImage()
    {
        currentObj ??= top;
        if (onHoldNextClick || currentObj == null || currentObj.GetComponent<SlideAnimator>() == null) return;
        var target = bottom;
        if (target == null) return;
        var effect = pickEffect();
        SetFill(currentObj, effect); SetFill(target, effect);
        SetImageFillOrigin(currentObj, target, 0, 1, true);
        // With A, B, C and C on top, this gives B, C, A; the next call then raises B.
        target.transform.SetAsLastSibling();
        onHoldNextClick = true;
        if (gameObject.activeInHierarchy) StartCoroutine(release(() => onHoldNextClick = false));
    }

    public void OnPreviousImage()
    {
        currentObj ??= top;
        if (onHoldPreviousClick || currentObj == null) return;
        // The current slide must go to the bottom before top is read, or top would return that
        // same slide. A, B, C becomes C, A, B and B is shown.
        currentObj.transform.SetAsFirstSibling();
        var target = top;
        if (target == null) return;
        var effect = pickEffect();
        SetFill(currentObj, effect); SetFill(target, effect);
        SetImageFillOrigin(currentObj, target, 1, 0, false);
        onHoldPreviousClick = true;
        if (gameObject.activeInHierarchy) StartCoroutine(release(() => onHoldPreviousClick = false));
    }

    IEnumerator release(Action clear)
    {
        yield return new WaitForSeconds(waitForNextClick);
        clear();
        StartAutoSlide();
    }

    static void SetFill(GameObject slide, Image.FillMethod method)
    {
        var img = slide.GetComponent<Image>();
        if (img != null) { img.type = Image.Type.Filled; img.fillMethod = method; }
    }

    void SetImageFillOrigin(GameObject current, GameObject target, int originValue1, int originValue2, bool forward)
    {
        var ca = current.GetComponent<SlideAnimator>(); var ta = target.GetComponent<SlideAnimator>();
        if (ca != null) ca.speed = slideAnimationSpeed;
        if (ta != null) ta.speed = slideAnimationSpeed;
        // Read before the hide trigger is set; release uses it as its waiting time.
        waitForNextClick = ca?.currentStateLength ?? 0;
        var ci = current.GetComponent<Image>(); var ti = target.GetComponent<Image>();
        if (ci != null && ti != null)
        {
            // From 2 up the methods are radial: both slides share origin 0 in either direction and
            // turn opposite ways. The linear ones instead start from opposite edges, swapped when
            // going back.
            if ((int)ci.fillMethod >= 2)
            {
                ci.fillOrigin = ti.fillOrigin = forward ? originValue1 : originValue2;
                ci.fillClockwise = !forward;
                ti.fillClockwise = forward;
            }
            else { ci.fillOrigin = originValue1; ti.fillOrigin = originValue2; }
        }
        ca?.SetTrigger("hide");
        ta?.SetTrigger("show");
        currentObj = target;
    }

    public void OnClickImage(GameObject slide)
    {
        if (onHoldNextClick || onHoldPreviousClick) return;
        var img = slide.GetComponent<Image>();
        Debug.Log("You are clicked on the " + (img?.sprite?.name ?? slide.name));
    }
}
