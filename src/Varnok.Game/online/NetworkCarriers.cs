using Varnok.Net;

/// <summary>
/// Builds the scene object of every network object the service creates, by its template name, and removes
/// it when the service destroys the object. Each online mode registers its templates; the carrier gets a
/// <see cref="NetworkCarrier"/> holding its view before the template's own component wakes.
/// </summary>
public static class NetworkCarriers
{
    static readonly Dictionary<string, Action<GameObject, NetworkView>> templates = new(StringComparer.Ordinal);

    internal static void ResetStatics() => templates.Clear();

    /// <summary>Registers what a template's carrier gets (its component); a second registration replaces the first.</summary>
    public static void register(string template, Action<GameObject, NetworkView> build) => templates[template] = build;

    /// <summary>The view of the carrier being built, for the component waking on it.</summary>
    public static NetworkView? building { get; private set; }

    public static void onInstantiated(NetworkView view)
    {
        if (view.Tag is NetworkCarrier existing && existing != null) return;
        if (!templates.TryGetValue(view.TemplateName, out var build))
        {
            Debug.LogOnce("template:" + view.TemplateName, $"no carrier template '{view.TemplateName}' (view {view.ViewId})");
            return;
        }
        var go = new GameObject(view.TemplateName);
        go.transform.SetPositionAndRotation(view.Position, view.Rotation);
        var carrier = go.AddComponent<NetworkCarrier>();
        carrier.attach(view);
        var before = building;
        building = view;
        try { build(go, view); }
        finally { building = before; }
    }

    public static void onDestroyed(NetworkView view)
    {
        if (view.Tag is NetworkCarrier c && c != null)
        {
            c.detach();
            EngineObject.Destroy(c.gameObject);
        }
    }

    /// <summary>All carriers in the scene.</summary>
    public static IEnumerable<NetworkCarrier> all() => EngineObject.FindObjectsOfType<NetworkCarrier>();

    /// <summary>Every carrier stops hearing its view (the race is decided): the cars stay where they are.</summary>
    public static void detachAll()
    {
        foreach (var c in all().ToList())
        {
            foreach (var b in c.gameObject.GetComponents<AbstractBehaviourScript>()) b.stopSync();
            c.detach();
        }
    }
}
