/*
 * Lets the player pick a difficulty by named touches and hands over to the start page after a
 * short button animation. OnEnable resets the page, Update turns a touch into choose, and choose
 * stores the type in GameManager and starts the animate coroutine, which switches pages. Going
 * back leads to the mode page instead.
 */
using Varnok.Platform.UI;

/// <summary>The garage's pursuit difficulty page: Easy, Normal or Hard for the displayed car.</summary>
public class ChoosePolicePursuitTypeScript : Behaviour
{
    public Text? carName;
    public Button? easyButton, normalButton, hardButton;
    /// <summary>
    /// Set by choose and cleared in OnEnable, so one visit accepts one difficulty.
    /// </summary>
    bool choosing;

    Button?[] buttons => new[] { easyButton, normalButton, hardButton };

    public override void OnEnable()
    {
        var m = MainMenuManager.garage;
        if (m != null && !string.IsNullOrEmpty(m.currentCustomizableVehicleName)) PlayerModel.instance.SelectedCar = m.currentCustomizableVehicleName;
        if (carName != null) carName.text = PlayerModel.instance.SelectedCar;
        choosing = false;
        // Undoes the disabling that animate did on the last visit.
        setButtons(true);
    }

    void setButtons(bool on)
    {
        // Unassigned buttons are skipped, and so is the click component where a button has none.
        foreach (var b in buttons)
        {
            if (b == null) continue;
            b.interactable = on;
            var click = b.GetComponent<ClickableItem>();
            if (click != null) click.enabled = on;
        }
    }

    static void click()
    {
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
    }

    public override void Update()
    {
        if (!choosing)
        {
            if (InputManager.getSingleTouchBool("EasyMode")) choose(Enums.PursuitType.Easy, easyButton);
            else if (InputManager.getSingleTouchBool("NormalMode")) choose(Enums.PursuitType.Normal, normalButton);
            else if (InputManager.getSingleTouchBool("HardMode")) choose(Enums.PursuitType.Hard, hardButton);
        }
        if (InputManager.getSingleTouchBool("BackScene"))
        {
            click();
            GameManager.Instance.blockRaycast = false;
            gameObject.SetActive(false);
            MainMenuManager.garage?.chooseModeCanvas?.SetActive(true);
        }
    }

    void choose(Enums.PursuitType type, Button? button)
    {
        click();
        // Stored before the animation, so the start page finds it when its OnEnable shows the
        // difficulty.
        GameManager.Instance.pursuitType = type;
        choosing = true;
        StartCoroutine(animate(button));
    }

    /// <summary>
    /// Each 0.1 s scale change is followed by a 0.5 s wait, so the pages switch about one second
    /// after the touch.
    /// </summary>
    IEnumerator animate(Button? button)
    {
        setButtons(false);
        button?.transform.TweenScale(0.95f, 0.1f);
        yield return new WaitForSeconds(0.5f);
        button?.transform.TweenScale(1f, 0.1f);
        yield return new WaitForSeconds(0.5f);
        MainMenuManager.garage?.choosePolicePursuitCanvas?.SetActive(true);
        gameObject.SetActive(false);
    }
}
