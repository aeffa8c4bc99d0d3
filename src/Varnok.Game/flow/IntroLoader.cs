using Varnok.Platform.UI;

/// <summary>The launch scene's intro: the logo, then a progress bar while the next scene loads with activation held.</summary>
public class IntroLoader : Behaviour
{
    public string sceneToLoad = "ChooseCharacter";
    public GameObject? companyLogo;
    public Slider? slider;
    public AsyncOperation? asyncLoad;

    public override void Awake()
    {
        if (slider != null) slider.value = 0;
    }

    public void LoadSceneAfterAnimation()
    {
        companyLogo?.SetActive(true);
        slider?.gameObject.SetActive(true);
        asyncLoad = SceneManager.LoadSceneAsync(sceneToLoad);
        if (asyncLoad == null) { Debug.LogError("cannot load " + sceneToLoad); return; }
        asyncLoad.allowSceneActivation = false;
        if (slider != null) slider.value = 0.3f;
        StartCoroutine(progress());
    }

    IEnumerator progress()
    {
        while (asyncLoad != null && !asyncLoad.isDone)
        {
            if (slider != null) slider.value = Math.Max(slider.value, asyncLoad.progress);
            yield return null;
        }
    }

    public void EnableScene()
    {
        if (asyncLoad != null) asyncLoad.allowSceneActivation = true;
    }
}

/// <summary>The intro's timeline: shows the logo, starts the load, and releases it when the bar is full.</summary>
public class IntroAnimation : Behaviour
{
    public IntroLoader? loader;
    public Image? logo;
    // short: the whole intro is waited through on every launch
    public float logoSeconds = 0.5f, holdSeconds = 0.2f;

    public override void Start() => StartCoroutine(play());

    IEnumerator play()
    {
        if (logo != null) { logo.color = logo.color.WithAlpha(0); logo.TweenAlpha(1f, logoSeconds * 0.6f); }
        yield return new WaitForSeconds(logoSeconds);
        loader?.LoadSceneAfterAnimation();
        yield return new WaitForSeconds(holdSeconds);
        while (loader?.asyncLoad != null && loader.asyncLoad.progress < 0.9f) yield return null;
        if (loader?.slider != null) loader.slider.value = 1f;
        yield return new WaitForSeconds(0.1f);
        loader?.EnableScene();
    }
}
