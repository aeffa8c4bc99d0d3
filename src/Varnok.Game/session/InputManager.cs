/// <summary>
/// The press registry: pressable elements register their object name while pressed, and screens poll
/// by name. A poll with <see cref="getSingleTouchBool"/> consumes the press, so a tap acts once.
/// All state is class-wide and outlives scenes.
/// </summary>
public class InputManager : Behaviour
{
    public static Dictionary<string, ClickInfo> touches = new(StringComparer.Ordinal);
    public static string? clickedGameObjectName;
    public static ClickInfo? clickedGameObjectInfo;

    public static bool gasPedal, reversePedal, leftButton, rightButton, horn, switchCamera, pause, refresh, frontLights;
    public static float handBrake;
    public static float roll;
    public static float rollVelocity, mRoll;

    // The registry outlives scenes; only a restart of the engine (a test host) clears it.
    internal static void ResetStatics()
    {
        touches.Clear();
        clickedGameObjectName = null;
        clickedGameObjectInfo = null;
        gasPedal = reversePedal = leftButton = rightButton = horn = switchCamera = pause = refresh = frontLights = false;
        handBrake = roll = rollVelocity = mRoll = 0;
        TouchControlsVisibility.reset();
        tiltAvailable = false;
    }

    /// <summary>Whether tilt steering can work here: the desktop has no accelerometer (a device with one sets it).</summary>
    public static bool tiltAvailable;

    public override void Awake()
    {
        pause = false;
        frontLights = false;
    }

    /// <summary>A synthetic press: the next poll of <paramref name="name"/> sees it.</summary>
    public static void registerTouch(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        touches[name] = new ClickInfo { gameObjectName = name };
    }

    public static void registerTouch(ClickInfo info)
    {
        // a press without a name could never be polled or released
        if (info == null || string.IsNullOrEmpty(info.gameObjectName)) return;
        touches[info.gameObjectName] = info;
    }

    public static void registerTouch(string startsWith, ClickInfo info)
    {
        if (string.IsNullOrEmpty(startsWith) || info == null) return;
        touches[startsWith] = info;
    }

    public static bool unRegisterTouch(string gameObjectName) =>
        !string.IsNullOrEmpty(gameObjectName) && touches.Remove(gameObjectName);

    /// <summary>Whether the element is held, without consuming the press.</summary>
    public static bool getTouchBool(string name) => !string.IsNullOrEmpty(name) && touches.ContainsKey(name);

    /// <summary>Consumes the press: the first poll after a press answers true, later ones false.</summary>
    public static bool getSingleTouchBool(string name) => !string.IsNullOrEmpty(name) && touches.Remove(name);

    public static ClickInfo? getTouchData(string name) =>
        !string.IsNullOrEmpty(name) && touches.TryGetValue(name, out var info) ? info : null;

    public static ClickInfo? getSingleTouchData(string name) =>
        !string.IsNullOrEmpty(name) && touches.Remove(name, out var info) ? info : null;

    public static float getGyroRoll() => 1;
}
