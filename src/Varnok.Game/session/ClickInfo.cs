/// <summary>One press of a pressable element, kept in the press registry under its object's name.</summary>
public class ClickInfo
{
    public Vector2 position;
    public Vector2 pressPosition;
    public int pointerId;
    public GameObject? gameObject;
    /// <summary>The registry key.</summary>
    public string gameObjectName = "";
    /// <summary>The input's touch record for the pointer (empty for the mouse).</summary>
    public Touch touch;
    public ClickableItem.Type type;
    /// <summary>An on-screen driving control the press belongs to; nothing fills it.</summary>
    public Varnok.Platform.Vehicles.DriveControl? qarv_ButtonClickEvents;
}
