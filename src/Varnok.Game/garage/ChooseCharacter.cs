using Varnok.Platform.Rendering;
using Varnok.Platform.UI;

/// <summary>
/// The character choice before the garage: press and release on a figure chooses it and the highlight
/// glides under it, the arrow keys step along the row, "Choose_character" leaves for the garage.
/// </summary>
public class ChooseCharacter : Behaviour
{
    public Transform?[] charArray = Array.Empty<Transform?>();
    public int currentCharIndex;
    public GameObject? glowPanel;
    public Button? startButton;
    public Transform? goToTransform;
    public float transitionSpeed = 2f;
    public float dragSpeed = 2f;
    public RaycastHit raycastHit;
    public int layerMask;
    public readonly Dictionary<string, Transform> characterDictionary = new(StringComparer.Ordinal);
    public bool choosed;
    public Vector3 dragOrigin, oldPos;
    public string characterName = "noname";
    public Vector3 goToPos;
    public AsyncOperation? asyncLoad;
    Coroutine? glide;

    /// <summary>A swipe on the row wider than this (pixels, horizontally) is not a tap.</summary>
    public const float swipeThreshold = 10f;

    string defaultCharacter => charArray.Length > 0 && charArray[charArray.Length / 2] is { } mid && mid != null ? mid.gameObject.name : "";

    public string ChoosedCharacter
    {
        get => PlayerPrefs.GetString("character", defaultCharacter);
        set => PlayerPrefs.SetString("character", value);
    }

    public override void Start()
    {
        foreach (var c in charArray) if (c != null) characterDictionary[c.gameObject.name] = c;
        layerMask = 1 << GameLayers.Character;
        var chosen = ChoosedCharacter;
        ChoosedCharacter = chosen;
        if (characterDictionary.TryGetValue(chosen, out var t))
        {
            if (glowPanel != null) glowPanel.transform.position = new Vector3(2, glowPanel.transform.position.Y, t.position.Z);
            transform.position = new Vector3(2, transform.position.Y, t.position.Z);
        }
    }

    public override void Update()
    {
        if (asyncLoad != null && asyncLoad.progress >= 0.9f)
        {
            Debug.LogVerbose("<color=red> " + asyncLoad.progress + "</color>");
            var hud = GameMenuManager.instance;
            if (hud != null && hud.debugText != null) hud.debugText.text = "Progess " + asyncLoad.progress;
        }
        if (MathF.Abs(test.TouchDist.X) > swipeThreshold) return;
        if (InputManager.getSingleTouchBool("Choose_character") || (!choosed && startKey()))
        {
            if (!choosed) start();
            return;
        }
        if (choosed) return;
        if (Input.GetMouseButtonDown(0)) characterName = pick() ?? "noname";
        if (Input.GetMouseButtonUp(0))
        {
            var hit = pick();
            if (hit != null && hit == characterName && characterDictionary.TryGetValue(hit, out var t)) choose(t);
            characterName = "noname";
        }
        int step = (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.D) ? 1 : 0)
                 - (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A) ? 1 : 0);
        if (step != 0) stepChoice(step);
    }

    static bool startKey() => Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);

    void start()
    {
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
        // this scene goes before "preLoader" is in: the loading screen covers the frames between
        SceneCurtain.Show("Garage");
        asyncLoad = SceneManager.LoadSceneAsync("preLoader", LoadSceneMode.Single);
        if (asyncLoad != null) asyncLoad.allowSceneActivation = true;
        if (startButton != null) startButton.interactable = false;
        choosed = true;
        SceneManager.UnloadSceneAsync("ChooseCharacter");
    }

    /// <summary>Moves the choice one figure along the row (the row is ordered from screen left to right).</summary>
    public void stepChoice(int step)
    {
        int at = Array.FindIndex(charArray, c => c != null && c.gameObject.name == ChoosedCharacter);
        if (at < 0) at = charArray.Length / 2;
        int next = Math.Clamp(at + step, 0, charArray.Length - 1);
        if (next == at || charArray[next] is not { } t || t == null) return;
        camermovement.deltaTouchPosition = Vector3.Zero; // a swipe's glide would pull against this one
        choose(t);
    }

    string? pick()
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray.origin, ray.direction, out raycastHit, 200f, layerMask) || raycastHit.collider == null) return null;
        // the collider may sit on a part of the figure
        for (var t = raycastHit.collider.transform; t != null; t = t.parent)
            if (characterDictionary.ContainsKey(t.gameObject.name)) return t.gameObject.name;
        return null;
    }

    public void choose(Transform character)
    {
        ChoosedCharacter = character.gameObject.name;
        if (glowPanel != null)
        {
            var g = glowPanel.transform;
            g.KillTweens();
            var s = g.localScale;
            g.TweenScale(new Vector3(0.5f, s.Y, s.Z), 0.1f).OnComplete(() => g.localScale = Vector3.One);
        }
        if (glide != null) StopCoroutine(glide);
        glide = StartCoroutine(glideTo(character));
    }

    IEnumerator glideTo(Transform character)
    {
        if (glowPanel == null) yield break;
        while (true)
        {
            var g = glowPanel.transform;
            goToPos = new Vector3(2, g.position.Y, character.position.Z);
            var view = new Vector3(goToPos.X, transform.position.Y, goToPos.Z);
            // the view may have been swiped farther off than the highlight: both arrive, so the choice ends up in the middle
            if (g.position == goToPos && transform.position == view) yield break;
            float step = transitionSpeed * 5f * Time.deltaTime;
            g.position = Vec.MoveTowards(g.position, goToPos, step);
            transform.position = Vec.MoveTowards(transform.position, view, step);
            yield return new WaitForEndOfFrame();
        }
    }
}
