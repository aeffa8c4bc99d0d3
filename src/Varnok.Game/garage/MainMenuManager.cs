/// <summary>
/// The garage manager. Every manager builds its own car catalogue when it is constructed. The garage
/// scene's manager registers itself when it comes alive; outside the garage, <see cref="Instance"/> makes
/// a bare manager that belongs to no scene and only serves the catalogue.
/// </summary>
public class MainMenuManager : Behaviour
{
    static MainMenuManager? registered;

    static MainMenuManager() => Engine.OnReset += () => registered = null;

    /// <summary>Car name (exact, case-sensitive) to its catalogue record.</summary>
    public readonly Dictionary<string, CarDataHolder> carAttributes = CarCatalogue.Build();

    /// <summary>The registered manager; a destroyed garage manager counts as none and a bare one takes its place.</summary>
    public static MainMenuManager Instance
    {
        get
        {
            // EngineObject equality: a manager destroyed with its scene compares equal to null
            if (registered == null) registered = new MainMenuManager();
            return registered!;
        }
    }

    /// <summary>True for the catalogue-only manager made on demand outside the garage.</summary>
    public bool isBare => gameObjectOrNull is null;

    public override void Awake() => registered = this;

    /// <summary>Non-throwing lookup by the bare car name (no "(Clone)" suffix).</summary>
    public bool TryGetCar(string carName, out CarDataHolder? car)
    {
        if (carName != null && carAttributes.TryGetValue(carName, out var found)) { car = found; return true; }
        car = null;
        return false;
    }
}
