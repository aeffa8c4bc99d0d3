/// <summary>Hides the car browser's HUD while a garage page covers the screen.</summary>
public sealed class GarageHudVisibility : Behaviour
{
    public GameObject?[] pages = Array.Empty<GameObject?>();
    public GameObject? hud;

    public override void LateUpdate()
    {
        if (hud == null) return;
        bool covered = false;
        foreach (var p in pages) if (p != null && p.activeSelf) { covered = true; break; }
        if (hud.activeSelf == covered) hud.SetActive(!covered);
    }
}
