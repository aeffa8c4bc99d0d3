using Varnok.Platform.UI;

/// <summary>
/// The garage's ONLINE page: with the stake in hand, bet it and start the race; short of it, a rewarded
/// video pays the stake once it has been watched to the end.
/// </summary>
public class ChooseOnlineScript : Behaviour
{
    public const string notEnoughText = "You Dont Have Enough Money, Watch Ad";
    public const string betText = "Yout Will Bet";
    public const int adReward = 500;

    public Text? situationText;
    public Button? payMoney, watchAdd;
    public bool sceneIsloaded;
    public bool isPayed;
    /// <summary>A rewarded video is on screen or being asked for.</summary>
    public bool adPending;

    public override void Awake()
    {
        // a stake held when the game last stopped (a crash mid-wait) is the player's
        OnlineBet.refund("left over from an earlier run");
    }

    public override void OnEnable() => refresh();

    public override void Update()
    {
        refresh();
        if (InputManager.getSingleTouchBool("PayMoney") && payMoney != null && payMoney.gameObject.activeInHierarchy) startOnline();
        if (InputManager.getSingleTouchBool("WatchAdd") && watchAdd != null && watchAdd.gameObject.activeInHierarchy) startWatchAdd();
        if (InputManager.getSingleTouchBool("BackScene"))
        {
            if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
            GameManager.Instance.blockRaycast = false;
            var m = MainMenuManager.garage;
            gameObject.SetActive(false);
            m?.chooseModeCanvas?.SetActive(true);
        }
    }

    /// <summary>The page's state for the current balance.</summary>
    public void refresh()
    {
        bool enough = PlayerModel.instance.money >= OnlineBet.stake;
        if (!enough)
        {
            set(notEnoughText, 120);
            payMoney?.gameObject.SetActive(false);
            watchAdd?.gameObject.SetActive(true);
        }
        else
        {
            isPayed = false;
            set(betText, 220);
            watchAdd?.gameObject.SetActive(false);
            payMoney?.gameObject.SetActive(true);
        }
    }

    void set(string text, int size)
    {
        if (situationText == null) return;
        situationText.text = text;
        situationText.fontSize = size;
    }

    public void startOnline()
    {
        if (sceneIsloaded) return;
        if (!OnlineBet.take()) { refresh(); return; }
        sceneIsloaded = true;
        var m = MainMenuManager.garage;
        m?.loader?.SetActive(true);
        var profile = PlayerModel.instance;
        profile.savedPositionSceneName = OnlineMap.Name;
        if (m != null && !string.IsNullOrEmpty(m.currentCustomizableVehicleName)) profile.SelectedCar = m.currentCustomizableVehicleName;
        var gm = GameManager.Instance;
        gm.gameType = Enums.GameType.Online;
        GameManager.isTraffic = false;
        NativeController.trackEvent("2019_start_game");
        SceneManager.LoadSceneAsync("game");
        gm.blockRaycast = false;
        gameObject.SetActive(false);
    }

    /// <summary>A rewarded video; the stake is paid only when it was watched to the end, and once.</summary>
    public void startWatchAdd()
    {
        if (adPending || isPayed) return;
        adPending = true;
        AdsController.showRewardedAd(result =>
        {
            adPending = false;
            if (result != "Finished" || isPayed) return;
            isPayed = true;
            PlayerModel.instance.money += adReward;
            Debug.Log($"rewarded video watched: {adReward} paid");
        });
    }
}
