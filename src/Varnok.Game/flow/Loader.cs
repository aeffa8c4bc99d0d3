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
    public static Func<bool> internetReachable = () => true;

    internal static void ResetStatics() => internetReachable = () => true;

    public override void Awake()
    {
        if (isGameLoading) sprites = Resources.LoadAll<Sprite>("LoadingImages").ToList();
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
