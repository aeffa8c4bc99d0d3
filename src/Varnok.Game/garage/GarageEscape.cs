using Varnok.Platform.UI;

/// <summary>
/// Esc on the desktop is the back key of every garage page and popup: it presses the page's own back (or close,
/// or OK) control that is on top and visible, so the page leaves exactly as its button would make it leave.
/// </summary>
public class GarageEscape : Behaviour
{
    /// <summary>Whether a control of that name leaves its page.</summary>
    public static bool isBackName(string name) =>
        name.EndsWith("Back", StringComparison.Ordinal) || name == "BackScene" || name.EndsWith("Close", StringComparison.Ordinal)
        || name == "NoticeOk" || name == "NameDone";

    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // Esc on the name popup cancels: the old name stays
        var menu = MainMenuManager.garage;
        if (menu?.playerNamePopUp != null && menu.playerNamePopUp.activeInHierarchy) { menu.cancelPlayerName(); return; }
        var back = topBackControl();
        if (back == null) return;
        // pages read their pressed controls by name; a plain button carries its own action
        if (back.GetComponent<ClickableItem>() != null) { InputManager.registerTouch(back.name); return; }
        var button = back.GetComponent<Button>();
        if (button != null && button.interactable) button.onClick.Invoke();
    }

    /// <summary>The back control a pointer could press now that sits on the canvas drawn last.</summary>
    public static GameObject? topBackControl()
    {
        UISystem.Refresh(force: true);
        GameObject? best = null;
        int bestOrder = int.MinValue;
        foreach (var go in Engine.AllObjects())
        {
            if (!go.activeInHierarchy || !isBackName(go.name)) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            var hit = UISystem.RaycastTop(rt.screenCenter);
            if (hit == null || !hit.transform.IsChildOf(go.transform)) continue;
            var canvas = go.GetComponentInParent<Canvas>();
            int order = canvas?.sortingOrder ?? 0;
            if (order >= bestOrder) { bestOrder = order; best = go; }
        }
        return best;
    }
}
