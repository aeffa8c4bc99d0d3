using System.Globalization;
using Varnok.Platform.UI;
using Varnok.Platform.Vehicles;

/// <summary>
/// The pause menu's settings: the assists of the car being driven, the sound, the control type, the speed
/// unit and the current car's drive layout.
/// </summary>
public class SettingsPanelScript : Behaviour
{
    /// <summary>HUD buttons; a press reaches the game as the button's name.</summary>
    public Image? KmButton, MileButton, LRButton, GyroButton, WheelButton;
    public Toggle? AbsToggle, EspToggle, TcToggle, ShToggle;
    public Text? tcOnOff, absOnOff, espOnOff, shOnOff;
    public Slider? engineBalanceSlider;
    public AudioSource? audioSource;
    public Toggle? soundToggle;

    /// <summary>
    /// Every time the pause menu opens, the switches and their labels take the state of the car being
    /// driven, so the first tap always changes what it shows.
    /// </summary>
    public override void OnEnable()
    {
        markControl(PlayerModel.instance.ControlType);
        markUnit(PlayerModel.instance.KmMile);
        var car = VehicleSceneManager.activePlayerVehicle;
        if (car == null) return;
        show(AbsToggle, absOnOff, car.ABS);
        show(TcToggle, tcOnOff, car.TCS);
        show(EspToggle, espOnOff, car.ESP);
        show(ShToggle, shOnOff, car.steeringHelper);
    }

    static void show(Toggle? toggle, Text? label, bool on)
    {
        toggle?.SetIsOnWithoutNotify(on);
        showLabel(label, on);
    }

    static void showLabel(Text? label, bool on)
    {
        if (label == null) return;
        label.text = on ? "ON" : "OFF";
        label.color = on ? UITheme.good : UITheme.textDim;
    }

    public override void Start()
    {
        AbsToggle?.onValueChanged.AddListener(on => assist(on, c => c.ABS = on, c => c.ABS, absOnOff));
        TcToggle?.onValueChanged.AddListener(on => assist(on, c => c.TCS = on, c => c.TCS, tcOnOff));
        EspToggle?.onValueChanged.AddListener(on => assist(on, c => c.ESP = on, c => c.ESP, espOnOff));
        ShToggle?.onValueChanged.AddListener(on => assist(on, c => c.steeringHelper = on, c => c.steeringHelper, shOnOff));

        var player = PlayerModel.instance;
        if (soundToggle != null)
        {
            soundToggle.SetIsOnWithoutNotify(player.soundOFF);
            soundToggle.onValueChanged.AddListener(off =>
            {
                PlayerModel.instance.soundOFF = off;
                AudioListener.pause = off;
            });
        }

        // the in-game menu answers these presses and applies the control type
        switch (player.ControlType)
        {
            case "LR": press(LRButton, "LR"); break;
            case "Wheel": press(WheelButton, "Wheel"); break;
            case "Gyroscope": press(GyroButton, "Gyroscope"); break;
        }
        if (player.KmMile == 1) press(MileButton, "Mile");
        else if (player.KmMile == 0) press(KmButton, "Km");

        var data = GameManager.Instance.carDataHolder;
        if (engineBalanceSlider != null)
        {
            if (data != null) engineBalanceSlider.SetValueWithoutNotify(data.getCarSettingsSliderValue(Enums.Sliders.EngineBalance));
            engineBalanceSlider.onValueChanged.AddListener(onEngineBalance);
        }
    }

    public override void Update()
    {
        if (InputManager.getSingleTouchBool("Km")) { unit(0, 1f, "Km/h"); markUnit(0); }
        if (InputManager.getSingleTouchBool("Mile")) { unit(1, 0.621371f, "Ml/h"); markUnit(1); }
    }

    /// <summary>The chosen unit's button is lit.</summary>
    void markUnit(int kmMile)
    {
        if (KmButton != null) KmButton.color = kmMile == 0 ? UITheme.accent : UITheme.button;
        if (MileButton != null) MileButton.color = kmMile == 1 ? UITheme.accent : UITheme.button;
    }

    /// <summary>The chosen steering control's button is lit ("LR", "Gyroscope" or "Wheel", as stored).</summary>
    public void markControl(string stored)
    {
        if (LRButton != null) LRButton.color = stored == "LR" ? UITheme.accent : UITheme.button;
        if (GyroButton != null) GyroButton.color = stored == "Gyroscope" ? UITheme.accent : UITheme.button;
        if (WheelButton != null) WheelButton.color = stored == "Wheel" ? UITheme.accent : UITheme.button;
    }

    static void press(Image? button, string fallback) =>
        InputManager.registerTouch(button != null ? button.gameObject.name : fallback);

    static void click()
    {
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
    }

    static void assist(bool on, Action<CarController> set, Func<CarController, bool> get, Text? label)
    {
        click();
        var car = VehicleSceneManager.activePlayerVehicle;
        if (car == null) return;
        set(car);
        showLabel(label, get(car));
    }

    static void unit(int kmMile, float multiplier, string text)
    {
        click();
        var hud = GameMenuManager.instance;
        if (hud != null)
        {
            hud.speedMultiplayer = multiplier;
            if (hud.kmOrMiPerhour != null) hud.kmOrMiPerhour.text = text;
        }
        PlayerModel.instance.KmMile = kmMile;
    }

    void onEngineBalance(float value)
    {
        var gm = GameManager.Instance;
        gm.carDataHolder?.setCarSettingsSliderValue(value, Enums.Sliders.EngineBalance);
        if (driveLayout(value) is { } layout && gm.qarv_CarController != null)
            gm.qarv_CarController._wheelTypeChoise = layout;
    }

    /// <summary>0 rear, 1 all, 2 front wheel drive; any other position leaves the car alone.</summary>
    public static WheelType? driveLayout(float value) => value switch
    {
        0f => WheelType.RWD,
        1f => WheelType.AWD,
        2f => WheelType.FWD,
        _ => null,
    };
}
