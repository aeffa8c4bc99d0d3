/// <summary>
/// Hides the car browser's HUD while a garage page covers the screen, and the driver's name chip with it: under a
/// page's see-through title bar the chip showed through. The chip comes back with the browser only if it was hidden here.
/// </summary>
public sealed class GarageHudVisibility : Behaviour
{
    public GameObject?[] pages = Array.Empty<GameObject?>();
    public GameObject? hud;
    public GameObject? chip;
    bool chipHidden;

    public override void LateUpdate()
    {
        if (hud == null) return;
        bool covered = false;
        foreach (var p in pages) if (p != null && p.activeSelf) { covered = true; break; }
        if (hud.activeSelf == covered) hud.SetActive(!covered);
        if (chip == null) return;
        if (covered && chip.activeSelf) { chip.SetActive(false); chipHidden = true; }
        else if (!covered && chipHidden) { chipHidden = false; chip.SetActive(true); }
    }
}
