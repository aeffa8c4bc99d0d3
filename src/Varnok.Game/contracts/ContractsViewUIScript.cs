using System.Globalization;
using Varnok.Platform.UI;

namespace Varnok.Contracts;

/// <summary>
/// The contracts screen of free ride: the offers page of the entered position, the countdown while a
/// contract runs, the finished and failed pages and the not-enough-money popup. Game time stands still
/// while a page is up and comes back at the speed it had (slow motion stays slow).
/// </summary>
public class ContractsViewUIScript : Behaviour
{
    public ContractsDataScript? contractsData;
    public GameObject? contractsPage;
    public ContractItemUIScript[] items = Array.Empty<ContractItemUIScript>();
    public GameObject? contractFinishedPage;
    public Text? rewardText;
    public GameObject? contractFailedPage;
    public Text? timerText;
    public GameObject? notEnoughMoneyPopup;

    Coroutine? countdown, popup;
    bool holdingTime;
    float heldScale = 1f;

    public override void Awake()
    {
        contractsData ??= Resources.Load<ContractsDataScript>(ContractsContent.ContractsDataPath);
        // a new driving scene: whatever ran on the last map is over
        contractsData?.startMap();
    }

    public override void OnEnable() => contractsData?.addView(this);

    public override void OnDisable()
    {
        countdown = null; popup = null;
        StopAllCoroutines();
    }

    public override void OnDestroy()
    {
        // left for the garage (or a restart) from under a page: the sound it paused comes back
        if (holdingTime) { restoreTime(); resumeAudio(); }
        contractsData?.leaveMap(this);
        GameManager.Instance.isShowingContracts = false;
    }

    /// <summary>Names of the screen's buttons in the press registry.</summary>
    public const string lineButton = "ContractLine", closeButton = "ContractsClose", rewardButton = "ContractRewardButton", failedButton = "ContractFailedClose";

    public override void Update()
    {
        for (int i = 0; i < items.Length; i++)
            if (InputManager.getSingleTouchBool(lineButton + (i + 1).ToString(CultureInfo.InvariantCulture)) && isShowingPage) { click(); items[i].onSelect(); }
        if (InputManager.getSingleTouchBool(closeButton)) { click(); hideContractsPage(); }
        if (InputManager.getSingleTouchBool(rewardButton)) { click(); onGetReward(); }
        if (InputManager.getSingleTouchBool(failedButton)) { click(); onCloseFailedPopUp(); }
    }

    static void click()
    {
        var fx = SoundEffects.instance;
        if (fx != null) SoundEffects.playSound(fx.buttonClick2);
    }

    // ---- game time ----

    /// <summary>Stops game time, remembering the speed it ran at.</summary>
    public void stopTime()
    {
        if (!holdingTime)
        {
            heldScale = Time.timeScale > 0 ? Time.timeScale : 1f;
            holdingTime = true;
        }
        Time.timeScale = 0;
    }

    /// <summary>Game time back at the speed it had before a page stopped it.</summary>
    public void restoreTime()
    {
        Time.timeScale = holdingTime ? heldScale : 1f;
        holdingTime = false;
    }

    static void resumeAudio()
    {
        if (!PlayerModel.instance.soundOFF) AudioListener.pause = false;
    }

    // ---- offers ----

    public bool isShowingPage => contractsPage != null && contractsPage.activeSelf;

    public void showContractsPage()
    {
        if (contractsData == null || !contractsData.tryGetContracts(out var list)) return;
        stopTime();
        AudioListener.pause = true;
        GameManager.Instance.isShowingContracts = true;
        contractsPage?.SetActive(true);
        for (int i = 0; i < items.Length; i++)
        {
            if (i < list.Count) items[i].show(list[i], i + 1, onSelectContract);
            else items[i].hide();
        }
    }

    public void hideContractsPage()
    {
        if (!isShowingPage) return;
        restoreTime();
        resumeAudio();
        GameManager.Instance.isShowingContracts = false;
        contractsPage?.SetActive(false);
    }

    public void onSelectContract(Contract contract)
    {
        contractsData?.startContractEvent(contract);
        resumeAudio();
        GameManager.Instance.isShowingContracts = false;
        hideContractsPage();
    }

    // ---- countdown ----

    public void showTimer()
    {
        if (countdown != null) StopCoroutine(countdown);
        countdown = StartCoroutine(timer());
    }

    public IEnumerator timer()
    {
        timerText?.gameObject.SetActive(true);
        while (true)
        {
            if (contractsData == null || !contractsData.tryGetTimer(out double left))
            {
                timerText?.gameObject.SetActive(false);
                countdown = null;
                yield break;
            }
            if (timerText != null) timerText.text = countdownText(left);
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>Total minutes (hours included), seconds and hundredths of the time left; never below zero.</summary>
    public static string countdownText(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0) seconds = 0;
        long hundredths = (long)Math.Floor(seconds * 100);
        long minutes = hundredths / 6000, secs = hundredths / 100 % 60, hs = hundredths % 100;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:<size=35>{2:00}</size>", minutes, secs, hs);
    }

    public void hideTimer()
    {
        timerText?.gameObject.SetActive(false);
        if (countdown != null) { StopCoroutine(countdown); countdown = null; }
    }

    // ---- popups and end pages ----

    public void showNotEnoughMoneyPopup()
    {
        if (popup != null) StopCoroutine(popup);
        popup = StartCoroutine(notEnoughMoney());
    }

    public void onShowNotEnoughMoneyPopup() => showNotEnoughMoneyPopup();

    IEnumerator notEnoughMoney()
    {
        notEnoughMoneyPopup?.SetActive(true);
        // real time: the popup must go even while the game stands still
        yield return new WaitForSecondsRealtime(3f);
        notEnoughMoneyPopup?.SetActive(false);
        popup = null;
    }

    public void showFinishedPage()
    {
        hideTimer();
        int reward = contractsData?.getContractReward() ?? 0;
        if (rewardText != null) rewardText.text = "Your reward is " + reward.ToString(CultureInfo.InvariantCulture);
        // modal: the pause menu's continue keeps the game stopped while it is up
        GameManager.Instance.isShowingContracts = true;
        contractFinishedPage?.SetActive(true);
    }

    public void showFailedPage()
    {
        hideTimer();
        hideContractsPage();
        stopTime();
        GameManager.Instance.isShowingContracts = true;
        contractFailedPage?.SetActive(true);
    }

    public void onGetReward()
    {
        if (contractFinishedPage == null || !contractFinishedPage.activeSelf) return;
        restoreTime();
        contractsData?.getRewardEvent();
        GameManager.Instance.isShowingContracts = false;
        contractFinishedPage.SetActive(false);
        showContractsPage();
    }

    public void onCloseFailedPopUp()
    {
        if (contractFailedPage == null || !contractFailedPage.activeSelf) return;
        restoreTime();
        if (contractsData != null) contractsData.endPageOpen = false;
        GameManager.Instance.isShowingContracts = false;
        contractFailedPage.SetActive(false);
    }
}
