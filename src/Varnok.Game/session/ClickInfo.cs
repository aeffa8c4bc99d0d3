/// <summary>One press of a pressable element, kept in the press registry under its object's name.</summary>
public class ClickInfo
{
    public Vector2 position;
    public Vector2 pressPosition;
    public int pointerId;
    public GameObject? gameObject;
    /// <summary>The registry key.</summary>
    public string gameObjectName = "";
    public ClickableItem.Type type;
}
