using Varnok.Platform.UI;

/// <summary>Lets pointer rays hit the object only while it is active in the hierarchy.</summary>
public class IgnoreUiRaycastWhenInactive : Behaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint) => gameObject.activeInHierarchy;
}
