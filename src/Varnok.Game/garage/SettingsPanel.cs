/*
 * Turns named button touches into stored player settings and shows the current choice on the
 * panel. Start fills the controls from PlayerModel and registers a touch for the stored quality;
 * Update polls the touches and passes them on to choose or markTraffic. The sound switch works
 * apart from this, through its own listener.
 */
using Varnok.Platform.UI;

/// <summary>The garage settings: graphics quality (low, medium, high), the sound switch and the free-ride traffic density.</summary>
public class SettingsPanel : Behaviour
{
    public Button? low, medium, high;
    public Toggle? soundToggle;
    /// <summary>Marks the chosen quality button.</summary>
    public Image? lowMark, mediumMark, highMark;
    /// <summary>The free-ride traffic density buttons and their marks (off, light, medium, heavy).</summary>
    public Button[] trafficButtonsShown = Array.Empty<Button>();
    public Image[] trafficMarks = Array.Empty<Image>();
    /// <summary>
    /// The order matters: a name's index is the density stored for it and the index of its mark and
    /// button, so "TrafficMedium" stores 2.
    /// </summary>
    static readonly string[] trafficButtons = { "TrafficOff", "TrafficLight", "TrafficMedium", "TrafficHeavy" };
    /// <summary>The page the panel sits on, closed by its close button.</summary>
    public GameObject? page;

    public override void Start()
    {
        var player = PlayerModel.instance;
        if (soundToggle != null)
        {
            // The toggle is on when sound is off. It is set without notice and before the listener
            // is added, so filling it in writes nothing back.
            soundToggle.SetIsOnWithoutNotify(player.soundOFF);
            Debug.Log("sound off: " + player.soundOFF);
            soundToggle.onValueChanged.AddListener(off =>
            {
                PlayerModel.instance.soundOFF = off;
                Debug.Log("sound off: " + off);
                AudioListener.pause = off;
            });
        }
        markTraffic(player.trafficDensity);
        // the stored choice reaches the garage through the same path as a press
        switch ((int)player.Quality)
        {
            case 1: InputManager.registerTouch("LowQuality"); break;
            case 2: InputManager.registerTouch("MediumQuality"); break;
            case 3: InputManager.registerTouch("HighQuality"); break;
        }
    }

    public override void Update()
    {
        if (InputManager.getSingleTouchBool("LowQuality")) choose(1);
        if (InputManager.getSingleTouchBool("MediumQuality")) choose(2);
        if (InputManager.getSingleTouchBool("HighQuality")) choose(3);
        for (int i = 0; i < trafficButtons.Length; i++)
            if (InputManager.getSingleTouchBool(trafficButtons[i]))
            {
                click();
                PlayerModel.instance.trafficDensity = i;
                markTraffic(i);
            }
        if (InputManager.getSingleTouchBool("SettingsClose"))
        {
            click();
            (page ?? gameObject).SetActive(false);
            // While this flag is set, PlayerAnimation reads zero axes; clearing it lets the figure
            // walk again.
            GameManager.Instance.blockRaycast = false;
        }
    }

    void markTraffic(int density)
    {
        for (int i = 0; i < trafficMarks.Length; i++) if (trafficMarks[i] != null) trafficMarks[i].enabled = i == density;
        for (int i = 0; i < trafficButtonsShown.Length; i++) light(trafficButtonsShown[i], i == density);
    }

    static void click()
    {
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
    }

    /// <summary>
    /// Takes 1 to 3, the numbers Start switches on. Without a garage the level is not applied, but
    /// it is still stored and marked.
    /// </summary>
    void choose(int q)
    {
        click();
        MainMenuManager.garage?.setQuality(q);
        PlayerModel.instance.Quality = (Enums.Quality)q;
        if (lowMark != null) lowMark.enabled = q == 1;
        if (mediumMark != null) mediumMark.enabled = q == 2;
        if (highMark != null) highMark.enabled = q == 3;
        light(low, q == 1); light(medium, q == 2); light(high, q == 3);
    }

    /// <summary>The chosen quality's button is lit.</summary>
    static void light(Button? b, bool chosen)
    {
        // A button whose target graphic is not an Image keeps its colour.
        if (b?.targetGraphic is Image face) face.color = chosen ? GarageUI.accent : UITheme.button;
    }
}
