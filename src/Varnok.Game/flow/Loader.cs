using Varnok.Platform.UI;

/// <summary>The loading overlay: a spinner, or for a game start a random loading picture that fades once the map is in.</summary>
public class Loader : Behaviour
{
    public GameObject? loaderCircle;
    public bool isGameLoading;
    public GameObject? connectionMessage, noInternetMessage;
    public GameObject? gameUI;
    public Image? bgImage;
    public Color bgColor = Color.white;
    public bool onStartGame = true;
    public List<Sprite> sprites = new();

    /// <summary>Whether the device can reach the internet; the online service installs its own test.</summary>
    public static Func<bool> internetReachable = OnlineService.internetReachable;

    internal static void ResetStatics() { internetReachable = OnlineService.internetReachable; onlineStartLimit = 60f; }

    public override void Awake()
    {
        // only pictures that are ready: photographing a map not yet cached means building it, seconds on
        // the way into every first drive
        if (isGameLoading) sprites = MapLoadingPictures.ReadyPictures();
    }

    public override void OnEnable()
    {
        gameUI?.SetActive(false);
        if (!isGameLoading) return;
        var gm = GameManager.Instance;
        if (gm.gameType != Enums.GameType.Traffic && GameMenuManager.instance?.pausedPanel != null) GameMenuManager.instance.pausedPanel.SetActive(false);
        if (bgImage != null && sprites.Count > 0) bgImage.sprite = sprites[GameRandom.cosmetic.Next(sprites.Count)];
        // the picture shows in the colour the fade starts from: a dark tint jumping to full colour, or a
        // picture left faded out by an earlier showing, flashes when the fade begins
        if (bgImage != null) bgImage.color = bgColor;
        if (onStartGame && (gm.gameType == Enums.GameType.Online || gm.gameType == Enums.GameType.Arena))
        {
            if (bgImage != null) bgImage.color = bgColor;
            onStartGame = false;
            bool online = internetReachable();
            connectionMessage?.SetActive(online);
            noInternetMessage?.SetActive(!online);
            if (!online) Invoke(nameof(backToGarage), 3f);
            else StartCoroutine(watchOnlineStart());
        }
        else if (!GameManager.isTraffic)
        {
            connectionMessage?.SetActive(false);
            noInternetMessage?.SetActive(false);
        }
        StartCoroutine(fade());
    }

    public override void OnDisable() => gameUI?.SetActive(true);

    public override void Update()
    {
        if (loaderCircle != null) loaderCircle.transform.localRotation *= Quat.Euler(0, 0, -500f * Time.deltaTime);
    }

    /// <summary>How long an online start may keep the loader up before it gives up (game seconds, unscaled).</summary>
    public static float onlineStartLimit = 60f;
    /// <summary>How long a give-up message shows before the garage.</summary>
    public const float giveUpDelay = 3f;

    /// <summary>Whether this loader has given up and is on its way back to the garage.</summary>
    public bool gaveUp { get; private set; }

    /// <summary>The loader came up for an online start: the car appearing hides it; if it never does, back to the garage.</summary>
    IEnumerator watchOnlineStart()
    {
        float waited = 0;
        while (waited < onlineStartLimit)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        giveUp("NO ROOM COULD BE JOINED - BACK TO THE GARAGE");
    }

    /// <summary>
    /// The start cannot go on: the loader stays (or comes back) with the reason in place of the connection
    /// line, and a few seconds later the game leaves the room and returns to the garage.
    /// </summary>
    public void giveUp(string message)
    {
        if (gaveUp) return;
        gaveUp = true;
        Debug.LogWarning("loader: " + message);
        gameObject.SetActive(true);
        connectionMessage?.SetActive(false);
        if (noInternetMessage != null)
        {
            if (noInternetMessage.GetComponent<Text>() is { } t) t.text = message;
            noInternetMessage.SetActive(true);
        }
        StartCoroutine(garageAfter(giveUpDelay));
    }

    IEnumerator garageAfter(float seconds)
    {
        float waited = 0;
        while (waited < seconds)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        NativeController.trackEvent("back_to_garage_from_loader");
        if (GameMenuManager.instance is { } hud) hud.Garage();
        else SceneManager.LoadScene("Garage");
    }

    /// <summary>The driving scene's loader gives up (see <see cref="giveUp"/>); false when there is none.</summary>
    public static bool giveUpInGame(string message)
    {
        var loader = GameMenuManager.instance?.loader?.GetComponent<Loader>();
        if (loader == null) return false;
        loader.giveUp(message);
        return true;
    }

    public void backToGarage()
    {
        NativeController.trackEvent("back_to_garage_from_loader");
        SceneManager.LoadScene("Garage");
    }

    /// <summary>Waits for the map, then fades the picture out in ten steps of 0.1 s.</summary>
    IEnumerator fade()
    {
        var gm = GameManager.Instance;
        if (gm.gameType == Enums.GameType.Traffic)
        {
            while (GameObject.Find("PlayerVehicleHandler") == null) yield return null;
        }
        else
        {
            while (gm.additiveSceneManager == null || !gm.additiveSceneManager.canStart) yield return null;
        }
        var c = bgColor;
        while (c.a > 0)
        {
            c.a -= 0.1f;
            if (bgImage != null) bgImage.color = c;
            yield return new WaitForSeconds(0.1f);
        }
    }
}
