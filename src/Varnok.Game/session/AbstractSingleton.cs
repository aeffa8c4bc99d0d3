/// <summary>
/// A scene component reached through a class-wide accessor: the last one the engine created wins, and
/// nothing is searched for or created on demand.
/// </summary>
public abstract class AbstractSingleton<T> : Behaviour where T : AbstractSingleton<T>
{
    protected static T? _instance;

    public static T? Instance => _instance;

    static AbstractSingleton() => Engine.OnReset += () => _instance = null;

    /// <summary>Subclasses that override this call it first.</summary>
    public override void Awake() => _instance = (T)this;
}
