
/*
 * Answers the driving queries for held keys, fresh presses and axes from the keyboard and the
 * first gamepad. IsDown and WentDown share the two mapping methods, Key and Pad, and differ only
 * in the Input query they use; the gamepad is asked only when the keyboard says no. The module at
 * the end installs an instance in DrivingInput.keys, but leaves one that is already set in place.
 */
namespace Varnok.Platform.Vehicles;

/// <summary>Driving keys from the keyboard (arrows or WASD, Space, Shift, C, L, R) and the first gamepad.</summary>
public sealed class InputDrivingKeys : IDrivingKeys
{
    /// <summary>
    /// Takes the query as a delegate so that one mapping serves both the held and the just-pressed
    /// check.
    /// </summary>
    static bool Key(DrivingKey k, Func<KeyCode, bool> q) => k switch
    {
        DrivingKey.Gas => q(KeyCode.UpArrow) || q(KeyCode.W),
        DrivingKey.Brake => q(KeyCode.DownArrow) || q(KeyCode.S),
        DrivingKey.Left => q(KeyCode.LeftArrow) || q(KeyCode.A),
        DrivingKey.Right => q(KeyCode.RightArrow) || q(KeyCode.D),
        DrivingKey.Handbrake => q(KeyCode.Space),
        DrivingKey.Boost => q(KeyCode.LeftShift) || q(KeyCode.RightShift),
        DrivingKey.Camera => q(KeyCode.C),
        DrivingKey.Lights => q(KeyCode.L),
        DrivingKey.Recover => q(KeyCode.R),
        _ => false,
    };

    /// <summary>
    /// Gas, Brake, Left and Right give null here, so a gamepad offers them only through the axis
    /// properties.
    /// </summary>
    static GamepadButton? Pad(DrivingKey k) => k switch
    {
        DrivingKey.Handbrake => GamepadButton.South,
        DrivingKey.Boost => GamepadButton.East,
        DrivingKey.Camera => GamepadButton.North,
        DrivingKey.Lights => GamepadButton.West,
        DrivingKey.Recover => GamepadButton.Select,
        _ => null,
    };

    public bool IsDown(DrivingKey k)
    {
        if (Key(k, Input.GetKey)) return true;
        int pad = Input.firstGamepad;
        return pad >= 0 && Pad(k) is { } b && Input.GetGamepadButton(pad, b);
    }

    public bool WentDown(DrivingKey k)
    {
        if (Key(k, Input.GetKeyDown)) return true;
        int pad = Input.firstGamepad;
        return pad >= 0 && Pad(k) is { } b && Input.GetGamepadButtonDown(pad, b);
    }

    float Axis(GamepadAxis a)
    {
        int pad = Input.firstGamepad;
        return pad >= 0 ? Input.GetGamepadAxis(pad, a) : 0f;
    }

    /// <summary>
    /// Dead zone without rescaling: 0.11 gives 0, while 0.12 passes unchanged.
    /// </summary>
    public float steerAxis { get { float x = Axis(GamepadAxis.LeftX); return Math.Abs(x) < 0.12f ? 0 : x; } }
    public float throttleAxis => Axis(GamepadAxis.RightTrigger);
    public float brakeAxis => Axis(GamepadAxis.LeftTrigger);
}

/// <summary>Feeds the player's driving from the input system unless something else (a test) already does.</summary>
public sealed class DrivingInputModule : IContentModule
{
    public int order => -90;
    public void Register() { DrivingInput.keys ??= new InputDrivingKeys(); }
}
