/// <summary>
/// A scene component reached through a class-wide accessor: the last one the engine created wins, and
/// nothing is searched for or created on demand.
/// </summary>
public abstract class AbstractSingleton<T> : Behaviour where T : AbstractSingleton<T>
{
    protected static T? _instance;

    public static T? Instance => _instance;

    /// <summary>Subclasses that override this call it first.</summary>
    public override void Awake()
    {
        _instance = (T)this;
        AbstractSingletons.Track(typeof(T), static () => _instance = null);
    }
}

/// <summary>The accessors of every singleton type seen, cleared together when the engine resets.</summary>
static class AbstractSingletons
{
    static readonly Dictionary<Type, Action> clears = new();

    internal static void Track(Type type, Action clear) => clears.TryAdd(type, clear);

    internal static void ResetStatics()
    {
        foreach (var c in clears.Values) c();
    }
}
