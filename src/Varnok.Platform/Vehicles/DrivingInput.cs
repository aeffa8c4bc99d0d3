using Varnok.Platform.Physics;
namespace Varnok.Platform.Vehicles;

/// <summary>Where the player's driving keys come from (the input system feeds it; tests set it directly).</summary>
public interface IDrivingKeys
{
    bool IsDown(DrivingKey key);
    /// <summary>True only in the frame the key went down.</summary>
    bool WentDown(DrivingKey key);
    /// <summary>Analogue steer from a gamepad stick (−1..1), 0 when none.</summary>
    float steerAxis => 0f;
    float throttleAxis => 0f;
    float brakeAxis => 0f;
}

public enum DrivingKey { Gas, Brake, Left, Right, Handbrake, Boost, Camera, Lights, Recover }

/// <summary>A hand-set key state (tests, scripted drives).</summary>
public sealed class ScriptedKeys : IDrivingKeys
{
    readonly HashSet<DrivingKey> down = new(), pressedNow = new();
    public void Press(DrivingKey k) { if (down.Add(k)) pressedNow.Add(k); }
    public void Release(DrivingKey k) => down.Remove(k);
    public void ReleaseAll() { down.Clear(); pressedNow.Clear(); }
    public bool IsDown(DrivingKey k) => down.Contains(k);
    public bool WentDown(DrivingKey k) => pressedNow.Contains(k);
    /// <summary>Forgets the "went down" marks (the frame is over).</summary>
    public void EndFrame() => pressedNow.Clear();
}

/// <summary>
/// The player's merged driving input: keys or pad (through <see cref="keys"/>) and the on-screen
/// controls, read by the player's car each physics step.
/// </summary>
public static class DrivingInput
{
    /// <summary>Keyboard and gamepad state; the input system installs its own.</summary>
    public static IDrivingKeys? keys;

    public static float gas => Math.Max(KeyGas, MobileControls.gasInput);
    public static float brake => Math.Max(KeyBrake, MobileControls.brakeInput);
    public static float steer
    {
        get
        {
            float s = KeySteer + MobileControls.steerInput;
            return Math.Clamp(s, -1f, 1f);
        }
    }
    public static float handbrake => Math.Max(useKeys && keys!.IsDown(DrivingKey.Handbrake) ? 1f : 0f, MobileControls.handbrakeInput);
    public static float boost => Math.Max(useKeys && keys!.IsDown(DrivingKey.Boost) ? 1f : 0f, MobileControls.boostInput);

    static bool useKeys => CarSettings.useKeyboard && keys != null && !MobileControls.locked;
    static float KeyGas => !useKeys ? 0 : Math.Max(keys!.IsDown(DrivingKey.Gas) ? 1f : 0f, Math.Clamp(keys.throttleAxis, 0, 1));
    static float KeyBrake => !useKeys ? 0 : Math.Max(keys!.IsDown(DrivingKey.Brake) ? 1f : 0f, Math.Clamp(keys.brakeAxis, 0, 1));
    static float KeySteer
    {
        get
        {
            if (!useKeys) return 0;
            float s = (keys!.IsDown(DrivingKey.Right) ? 1f : 0f) - (keys.IsDown(DrivingKey.Left) ? 1f : 0f);
            if (s == 0) s = Math.Clamp(keys.steerAxis, -1, 1);
            return s;
        }
    }

    public static bool WentDown(DrivingKey k) => useKeys && keys!.WentDown(k);
}
