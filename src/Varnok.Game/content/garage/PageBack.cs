/// <summary>The back button of a garage page that has no controller of its own: back to the mode page.</summary>
public sealed class PageBack : Behaviour
{
    public string backName = "";

    public override void Update()
    {
        if (!InputManager.getSingleTouchBool(backName)) return;
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
        gameObject.SetActive(false);
        var m = MainMenuManager.garage;
        if (m == null) return;
        GameManager.Instance.blockRaycast = false;
        m.chooseModeCanvas?.SetActive(true);
    }
}
