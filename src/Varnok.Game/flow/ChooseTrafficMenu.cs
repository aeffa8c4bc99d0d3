using Varnok.Platform.UI;

/// <summary>The traffic map list: the high score and one button per traffic scene.</summary>
public class ChooseTrafficMenu : Behaviour
{
    public Text? highScore;
    public Button? backButton;

    public override void Awake()
    {
        if (highScore != null) highScore.text = "High Score : " + PlayerModel.instance.highScore;
    }

    public void onChooseTrafficScene(string sceneName)
    {
        var gm = GameManager.Instance;
        gm.gameType = Enums.GameType.Traffic;
        GameManager.isTraffic = true;
        if (backButton != null) backButton.interactable = false;
        var m = MainMenuManager.garage;
        if (m != null && !string.IsNullOrEmpty(m.currentCustomizableVehicleName)) PlayerModel.instance.SelectedCar = m.currentCustomizableVehicleName;
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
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
