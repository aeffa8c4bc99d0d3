/*
 * Polls named touch buttons each frame and turns them into carousel steps, a drive start or a
 * return to the menu. Each step moves the index, saves it in the player profile and redraws the
 * entry. Showing an entry also selects it: its scene name goes into GameManager and the profile,
 * so starting the drive loads "game" without passing a map.
 */
using Varnok.Platform.UI;

/// <summary>The free-ride map carousel: the last chosen map is shown first, left and right wrap around, start loads the drive.</summary>
public class ChooseSceneScript : Behaviour
{
    public Text? sceneName, moneyText, infoAboutScene;
    public Image? sceneImage;
    public InitScene[] initScenes = Array.Empty<InitScene>();
    public int currentSceneIndex;

    public override void Start()
    {
        currentSceneIndex = PlayerModel.instance.lastCoosedSceneIndex;
        showEntry();
        if (moneyText != null) moneyText.text = PlayerModel.instance.money + " $";
    }

    static void click()
    {
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
    }

    public override void Update()
    {
        if (InputManager.getSingleTouchBool("RightScene")) step(+1);
        if (InputManager.getSingleTouchBool("LeftScene")) step(-1);
        var gm = GameManager.Instance;
        var m = MainMenuManager.garage;
        if (InputManager.getSingleTouchBool("StartGame"))
        {
            click();
            gm.gameType = Enums.GameType.Local;
            gm.blockRaycast = false;
            m?.loader?.SetActive(true);
            // An empty garage name leaves the profile's selected car as it was.
            if (m != null && !string.IsNullOrEmpty(m.currentCustomizableVehicleName)) PlayerModel.instance.SelectedCar = m.currentCustomizableVehicleName;
            SceneManager.LoadSceneAsync("game");
            AdsController.loadAndShowInterstitial("unknown");
            NativeController.trackEvent("2019_start_game");
            gameObject.SetActive(false);
        }
        if (InputManager.getSingleTouchBool("BackScene"))
        {
            click();
            gm.blockRaycast = false;
            gameObject.SetActive(false);
            // Back leads to the mode choice only when the car on display is bought; otherwise the
            // garage's joystick canvas and player name come back.
            if (m != null && gm.isCarBought(m.currentCustomizableVehicleName)) m.chooseModeCanvas?.SetActive(true);
            else { m?.joystickCanvas?.SetActive(true); m?.playerName?.SetActive(true); }
        }
    }

    void step(int delta)
    {
        click();
        int n = initScenes.Length;
        if (n == 0) return;
        // The second modulo keeps a left step from going negative: with 5 maps, index 0 and delta
        // -1, -1 % 5 is -1, plus 5 is 4, the last map. A saved index past the end is also pulled
        // into range, as 7 + 1 gives 3.
        currentSceneIndex = ((currentSceneIndex + delta) % n + n) % n;
        PlayerModel.instance.lastCoosedSceneIndex = currentSceneIndex;
        showEntry();
    }

    void showEntry()
    {
        if (currentSceneIndex < 0 || currentSceneIndex >= initScenes.Length) return; // only the carousel writes the index
        var e = initScenes[currentSceneIndex];
        if (sceneName != null) sceneName.text = e.sceneName;
        if (sceneImage != null) sceneImage.sprite = e.picture();
        if (infoAboutScene != null) infoAboutScene.text = e.infoAboutScene;
        GameManager.Instance.choosedSceneName = e.sceneNameInPlayerSettings;
        PlayerModel.instance.savedPositionSceneName = e.sceneNameInPlayerSettings;
    }
}
