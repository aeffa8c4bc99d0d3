using Varnok.Platform.UI;

/// <summary>The traffic map list: the high score and one button per traffic scene.</summary>
public class ChooseTrafficMenu : Behaviour
{
    public Text? highScore;
    public Button? backButton;
    /// <summary>Says why a highway did not open (an unknown scene).</summary>
    public Text? message;

    public override void Awake() => showHighScore();

    // the page opens again after a run with the new best
    public override void OnEnable()
    {
        showHighScore();
        if (message != null) message.text = "";
        if (backButton != null) backButton.interactable = true;
    }

    void showHighScore()
    {
        if (highScore != null) highScore.text = "High Score : " + PlayerModel.instance.highScore;
    }

    public void onChooseTrafficScene(string sceneName)
    {
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
        // an unknown scene would leave the page with its back button off and nothing loading
        if (!SceneCatalog.Contains(sceneName))
        {
            Debug.LogWarning("traffic scene '" + sceneName + "' couldn't be loaded");
            if (message != null) message.text = "That highway isn't available.";
            return;
        }
        var gm = GameManager.Instance;
        gm.gameType = Enums.GameType.Traffic;
        GameManager.isTraffic = true;
        if (backButton != null) backButton.interactable = false;
        var m = MainMenuManager.garage;
        if (m != null && !string.IsNullOrEmpty(m.currentCustomizableVehicleName)) PlayerModel.instance.SelectedCar = m.currentCustomizableVehicleName;
        m?.loader?.SetActive(true);
        SceneManager.LoadSceneAsync(sceneName);
        AdsController.loadAndShowInterstitial("unknown");
    }

    public void onBack()
    {
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
        MainMenuManager.garage?.chooseModeCanvas?.SetActive(true);
        gameObject.SetActive(false);
    }
}
