/// <summary>Opens the settings page from the garage's gear button.</summary>
public sealed class SettingsOpener : Behaviour
{
    public GameObject? panel;

    public override void Update()
    {
        if (panel == null || panel.activeSelf || !InputManager.getSingleTouchBool("SettingsButton")) return;
        if (SoundEffects.instance != null) SoundEffects.playSound(SoundEffects.instance.buttonClick2);
        GameManager.Instance.blockRaycast = true;
        panel.SetActive(true);
    }
}
