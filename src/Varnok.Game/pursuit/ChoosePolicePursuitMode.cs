/*
 * Fills the page from the selected car and difficulty whenever it is enabled, then polls two named
 * touches in Update. Going back reopens the difficulty page; starting stores the game type and
 * car, prepares PolicePursuitManager and loads the game scene. The pages share their choices
 * through GameManager and PlayerModel, so both must be set before this page opens.
 */
using Varnok.Platform.UI;

/// <summary>The garage's pursuit start page: the car, its best runs on the chosen difficulty, and START.</summary>
public class ChoosePolicePursuitMode : Behaviour
{
    public Image? carLogo;
    public Text? CarName;
    public Records currentRecords = new();
    public Text? difficulty;

    public override void OnEnable()
    {
        var m = MainMenuManager.garage;
        m?.playerName?.SetActive(false);
        m?.joystickCanvas?.SetActive(false);
        var gm = GameManager.Instance;
        gm.fromGameToGarage = false;
        string car = PlayerModel.instance.SelectedCar;
        if (carLogo != null) carLogo.sprite = Resources.Load<Sprite>("Vehicles/Icons/" + car);
        if (CarName != null) CarName.text = car.ToUpperInvariant();
        if (difficulty != null) difficulty.text = gm.pursuitType.ToString().ToUpperInvariant();
        RecordsScript.Instance.initRecordsPopUp(currentRecords);
    }

    static void click()
    {
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
    }

    public override void Update()
    {
        if (InputManager.getSingleTouchBool("StartPursuit")) onStartGame();
        if (InputManager.getSingleTouchBool("PursuitBack")) onBack();
    }

    public void onBack()
    {
        click();
        GameManager.Instance.blockRaycast = false;
        gameObject.SetActive(false);
        MainMenuManager.garage?.choosePolicePursuitTypeCanvas?.SetActive(true);
    }

    public void onStartGame()
    {
        var gm = GameManager.Instance;
        // The flag set below makes a second touch do nothing while the scene loads. This class
        // does not clear it.
        if (gm.buttonPressed || gm.fromGameToGarage) return;
        gm.buttonPressed = true;
        gm.blockRaycast = true;
        gm.gameType = Enums.GameType.Pursuit;
        click();
        var m = MainMenuManager.garage;
        m?.loader?.SetActive(true);
        // The garage's displayed car becomes the selection before init and the scene load, so both
        // can rely on it. An empty name leaves the earlier selection.
        if (m != null && !string.IsNullOrEmpty(m.currentCustomizableVehicleName)) PlayerModel.instance.SelectedCar = m.currentCustomizableVehicleName;
        PolicePursuitManager.Instance.init();
        SceneManager.LoadSceneAsync(GameSceneBuilder.Name);
        AdsController.loadAndShowInterstitial("start_pursuit");
    }
}
