/// <summary>
/// One game type's part of the driving scene: what it builds when the scene wakes, what it subscribes to,
/// and the removal of those subscriptions when the scene goes. Everything a mode hooks up is undone in
/// the same file, so a new mode is one new class and one row in <see cref="GameModes"/>.
/// </summary>
public abstract class GameModeSetup
{
    /// <summary>The scene's controller; set before <see cref="setup"/>.</summary>
    public GameScript game = null!;

    /// <summary>Runs from the controller's <c>Awake</c>, after what every mode shares.</summary>
    public abstract void setup();

    /// <summary>Runs from the controller's <c>OnDestroy</c>: undo what <see cref="setup"/> subscribed.</summary>
    public virtual void teardown() { }

    /// <summary>Runs each frame from the controller's <c>Update</c>.</summary>
    public virtual void update() { }
}
