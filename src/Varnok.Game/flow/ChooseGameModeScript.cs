/*
 * Turns a press on a mode button into a game type stored in GameManager, then opens the matching
 * menu page or loads the arena. Two locks keep actions from overlapping: the buttons' interactable
 * state guards the opening of a page, and canClick guards the slide between the two button groups.
 * activatePage leaves the buttons locked, and OnEnable unlocks them when the page is shown again.
 */
using Varnok.Platform.UI;

/// <summary>The game-mode page: six modes on two sliding pages of buttons, each opening its own page (the arena starts at once).</summary>
public class ChooseGameModeScript : Behaviour
{
    public static ChooseGameModeScript? instance;
    internal static void ResetStatics() => instance = null;

    public GameObject? backButton;
    public GameObject? missionPlayIcon, onlinePlayIcon, freeRidePlayIcon, arenaPlayIcon, policePursuitPlayIcon, trafficPlayIcon;
    public RectTransform? typesHolder_1, typesHolder_2;
    public RectTransform? leftPosition, rightPosition, middlePosition;
    /// <summary>
    /// The group now in the middle: 0 for typesHolder_1, 1 for typesHolder_2. It changes only when
    /// a slide has ended.
    /// </summary>
    public int index;
    public bool canClick = true;

    GameObject?[] buttons => new[] { missionPlayIcon, onlinePlayIcon, freeRidePlayIcon, arenaPlayIcon, policePursuitPlayIcon, trafficPlayIcon };

    public override void Awake()
    {
        instance = this;
        init();
    }

    public void init()
    {
        foreach (var b in buttons) b?.SetActive(true);
    }

    /// <summary>
    /// Undoes the lock that activatePage sets and does not lift itself.
    /// </summary>
    public override void OnEnable() => setActiveButtons(true);

    public void setActiveButtons(bool active)
    {
        // Slots and both components are optional; whatever is present is switched together.
        foreach (var b in buttons)
        {
            var sel = b?.GetComponent<Selectable>();
            if (sel != null) sel.interactable = active;
            var click = b?.GetComponent<ClickableItem>();
            if (click != null) click.enabled = active;
        }
    }

    static void click()
    {
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
    }

    /// <summary>A mode button; <paramref name="button"/> is the pressed one (its parent is animated).</summary>
    public void onChooseGameMode(string mode, GameObject? button = null)
    {
        // Enum parsing also accepts digits, so "3" could pass as a mode; the int test refuses it,
        // and IsDefined refuses values that have no name.
        if (!Enum.TryParse<Enums.GameType>(mode, ignoreCase: false, out var type) || !Enum.IsDefined(type) || int.TryParse(mode, out _)) return;
        // One button that cannot be pressed is enough to mean the page is locked. Buttons without
        // a Selectable are not considered.
        var first = buttons.FirstOrDefault(b => b != null && b.GetComponent<Selectable>() is { } s && !s.interactable);
        if (first != null) return; // an earlier press is still opening its page
        click();
        var gm = GameManager.Instance;
        gm.gameType = type;
        // Set only for the online mode; choosing another mode or going back clears it.
        gm.blockRaycast = type == Enums.GameType.Online;
        var m = MainMenuManager.garage;
        GameObject? page = type switch
        {
            Enums.GameType.Local => m?.chooseSceneCanvas,
            Enums.GameType.Online => m?.chooseOnline,
            Enums.GameType.Levels => m?.chooseLevels,
            Enums.GameType.Pursuit => m?.choosePolicePursuitTypeCanvas,
            Enums.GameType.Traffic => m?.chooseTrafficMenu?.gameObject,
            Enums.GameType.Arena => m?.chooseArena,
            _ => null,
        };
        // Animates the button's parent, or the button itself when it has no parent. With no button
        // the page still opens, only without the animation.
        StartCoroutine(activatePage(button?.transform.parent?.gameObject ?? button, page));
    }

    /// <summary>
    /// Locks the buttons first, then shrinks and restores the pressed one. The two waits hold the
    /// page change back for about a second.
    /// </summary>
    public IEnumerator activatePage(GameObject? button, GameObject? page)
    {
        setActiveButtons(false);
        button?.transform.TweenScale(0.95f, 0.1f);
        yield return new WaitForSeconds(0.5f);
        button?.transform.TweenScale(1f, 0.1f);
        yield return new WaitForSeconds(0.5f);
        var m = MainMenuManager.garage;
        // the arena has no page of its own: its card drives into the arena at once
        if (page == null && GameManager.Instance.gameType == Enums.GameType.Arena)
        {
            AdsController.loadAndShowInterstitial("start_pursuit");
            m?.loader?.SetActive(true);
            SceneManager.LoadSceneAsync("game");
            // Ends here so that the mode page stays in place under the loader while the game scene
            // loads.
            yield break;
        }
        m?.chooseModeCanvas?.SetActive(false);
        page?.SetActive(true);
    }

    public void onChangeTypesHolder(bool toLeft)
    {
        // These null checks are what allow slide to use the holders and positions without testing
        // them again.
        if (!canClick || typesHolder_1 == null || typesHolder_2 == null || leftPosition == null || rightPosition == null || middlePosition == null) return;
        StartCoroutine(slide(toLeft));
    }

    IEnumerator slide(bool toLeft)
    {
        canClick = false;
        click();
        backButton?.SetActive(false);
        // With two groups, either direction brings in the other one; toLeft decides only the side.
        // From index 0 with toLeft true, typesHolder_2 enters from the right while typesHolder_1
        // leaves to the left.
        var outgoing = index == 0 ? typesHolder_1! : typesHolder_2!;
        var incoming = index == 0 ? typesHolder_2! : typesHolder_1!;
        incoming.gameObject.SetActive(true);
        incoming.anchoredPosition = toLeft ? rightPosition!.anchoredPosition : leftPosition!.anchoredPosition;
        incoming.TweenAnchorPos(middlePosition!.anchoredPosition, 0.3f);
        outgoing.TweenAnchorPos(toLeft ? leftPosition!.anchoredPosition : rightPosition!.anchoredPosition, 0.3f);
        // Matches the length of the tweens, so index flips and input returns only when both groups
        // have arrived.
        yield return new WaitForSeconds(0.3f);
        index = 1 - index;
        backButton?.SetActive(true);
        canClick = true;
    }

    public override void Update()
    {
        if (InputManager.getSingleTouchBool("BackScene"))
        {
            click();
            // Clears the flag an online choice may have set before the garage controls come back.
            GameManager.Instance.blockRaycast = false;
            var m = MainMenuManager.garage;
            m?.chooseModeCanvas?.SetActive(false);
            m?.joystickCanvas?.SetActive(true);
            m?.playerName?.SetActive(true);
        }
        if (InputManager.getSingleTouchBool("ModesNext")) onChangeTypesHolder(true);
        if (InputManager.getSingleTouchBool("ModesPrevious")) onChangeTypesHolder(false);
    }

    /// <summary>
    /// Shows the highlight for 0.2 seconds, waits another 0.2 with it off, then swaps the mode page
    /// for the given one.
    /// </summary>
    public IEnumerator activateLeftColor(GameObject leftColor, GameObject nextPagetoActivate)
    {
        leftColor.SetActive(true);
        yield return new WaitForSeconds(0.2f);
        leftColor.SetActive(false);
        yield return new WaitForSeconds(0.2f);
        MainMenuManager.garage?.chooseModeCanvas?.SetActive(false);
        nextPagetoActivate.SetActive(true);
    }
}
