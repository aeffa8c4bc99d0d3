using Varnok.Platform.UI;

/// <summary>The garage settings: graphics quality (low, medium, high) and the sound switch.</summary>
public class SettingsPanel : Behaviour
{
    public Button? low, medium, high;
    public Toggle? soundToggle;
    /// <summary>Marks the chosen quality button.</summary>
    public Image? lowMark, mediumMark, highMark;
    /// <summary>The page the panel sits on, closed by its close button.</summary>
    public GameObject? page;

    public override void Start()
    {
        var player = PlayerModel.instance;
        if (soundToggle != null)
        {
            soundToggle.SetIsOnWithoutNotify(player.soundOFF);
            Debug.Log("sound off: " + player.soundOFF);
            soundToggle.onValueChanged.AddListener(off =>
            {
                PlayerModel.instance.soundOFF = off;
                Debug.Log("sound off: " + off);
                AudioListener.pause = off;
            });
        }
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
        if (InputManager.getSingleTouchBool("SettingsClose"))
        {
            click();
            (page ?? gameObject).SetActive(false);
            GameManager.Instance.blockRaycast = false;
        }
    }

    static void click()
    {
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
    }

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
        if (b?.targetGraphic is Image face) face.color = chosen ? GarageUI.accent : UITheme.button;
    }
}
