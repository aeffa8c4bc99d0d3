using Varnok.Platform.UI;

/// <summary>The race's additions to the driving HUD: a line of connection news, and no RESTART (a room cannot be restarted alone).</summary>
public static class OnlineHud
{
    public const string infoName = "OnlineInfo";

    public static Text? install()
    {
        var hud = GameMenuManager.instance;
        if (hud == null) return null;
        var restart = hud.pausedPanel?.transform.Find("PauseBox")?.Find("RestartButton");
        restart?.gameObject.SetActive(false);
        var root = hud.transform.parent ?? hud.transform;
        var label = HudKit.Label(infoName, root, "", 30, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1400, 50), color: UITheme.textDim);
        label.raycastTarget = false;
        RoomManager.infoLabel = text => { if (label != null) label.text = text; };
        return label;
    }
}
