/*
 * Drives the Input class through its virtual device and checks what game code would read on each
 * frame. A test changes the device, calls host.Step so that a frame picks the change up, and then
 * asserts. The order matters, because down and up flags, touch phases, mouse deltas and typed text
 * describe a single frame and are gone or changed after the next step. Key name parsing is tested
 * apart, without a host.
 */
using System.Numerics;
using Varnok.Platform.Host;

namespace Varnok.Platform.Tests.Inputs; // not ".Input": that would hide the Input class in every test namespace


public class InputTests
{
    static HeadlessHost Host()
    {
        return new HeadlessHost();
    }

    /// <summary>
    /// A property and not a field, so each use reads the device Input holds at that moment, after
    /// the test has made its host.
    /// </summary>
    static VirtualInputBackend Dev => Input.virtualDevice;

    [Fact]
    public void Keys_report_down_held_and_up_on_the_right_frames()
    {
        using var host = Host();
        host.Step();
        Dev.SetKey(KeyCode.Space, true);
        host.Step();
        // On the frame of the press, down and held are both true; one step later only held
        // remains.
        Assert.True(Input.GetKeyDown(KeyCode.Space) && Input.GetKey(KeyCode.Space) && Input.anyKeyDown);
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey("space"));
        Dev.SetKey(KeyCode.Space, false);
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
        host.Step();
        Assert.False(Input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void The_mouse_button_plays_touch_zero_through_its_phases()
    {
        using var host = Host();
        Dev.MoveMouse(new Vector2(100, 100));
        host.Step();
        // A pointer that moves with no button pressed is not a touch.
        Assert.Equal(0, Input.touchCount);
        Dev.SetMouseButton(0, true);
        host.Step();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(0, Input.GetTouch(0).fingerId);
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        Dev.MoveMouse(new Vector2(130, 90));
        host.Step();
        var t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.phase);
        // The delta is the move since the last frame: (130 - 100, 90 - 100) = (30, -10).
        Assert.Equal(new Vector2(30, -10), t.deltaPosition);
        Assert.Equal(new Vector2(130, 90), t.position);
        Dev.SetMouseButton(0, false);
        host.Step();
        // The touch stays in the list for the frame of its release, so readers can see Ended. It
        // is dropped one step later, and index 0 is then out of range.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonUp(0));
        host.Step();
        Assert.Equal(0, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Key_axes_ramp_and_snap_while_raw_axes_jump()
    {
        using var host = Host();
        host.Step();
        Dev.SetKey(KeyCode.RightArrow, true);
        host.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(3f / 60f, Input.GetAxis("Horizontal"), 4);   // 3 units a second
        // At 0.05 a frame the axis is full after 20 frames. These 30 in total would make 1.5, so
        // the check also proves the clamp at 1.
        host.Step(29);
        Assert.Equal(1f, Input.GetAxis("Horizontal"), 4);
        // reversing snaps through zero at once, then ramps the other way
        Dev.SetKey(KeyCode.RightArrow, false);
        Dev.SetKey(KeyCode.A, true);
        host.Step();
        // Without the snap the axis would still stand near 0.95 here, falling by 0.05 a frame from
        // 1.
        Assert.Equal(-3f / 60f, Input.GetAxis("Horizontal"), 4);
        Dev.SetKey(KeyCode.A, false);
        host.Step(10);
        Assert.Equal(0f, Input.GetAxis("Horizontal"), 4);
        Dev.SetKey(KeyCode.W, true);
        host.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        // An unknown axis name reads as zero and does not throw.
        Assert.Equal(0f, Input.GetAxis("Nope"));
    }

    [Fact]
    public void Gamepads_plug_in_with_dead_zones_and_drive_the_axes_and_tilt()
    {
        using var host = Host();
        var plugged = new List<string>();
        // Both handlers write to one list, so the later checks cover the order of the events as
        // well as their number.
        Input.gamepadConnected += i => plugged.Add($"+{i}");
        Input.gamepadDisconnected += i => plugged.Add($"-{i}");
        host.Step();
        var pad = Dev.ConnectGamepad(1, "Pad");
        host.Step();
        Assert.Equal(new[] { "+1" }, plugged);
        // The names are indexed by slot, with an empty string for a free one, so a pad in slot 1
        // leaves slot 0 blank.
        Assert.Equal(new[] { "", "Pad", "", "" }, Input.GetJoystickNames());
        pad.axes[(int)GamepadAxis.LeftX] = 0.1f;                 // inside the dead zone
        host.Step();
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        pad.axes[(int)GamepadAxis.LeftX] = -1f;
        host.Step();
        Assert.Equal(-1f, Input.GetAxis("Horizontal"));          // sticks are not smoothed
        Assert.Equal(-1f, Input.tilt);
        pad.buttons[(int)GamepadButton.South] = true;
        host.Step();
        Assert.True(Input.GetGamepadButtonDown(1, GamepadButton.South));
        // The same press must also reach the named button, not just the query by pad number.
        Assert.True(Input.GetButton("Submit"));
        Dev.DisconnectGamepad(1);
        host.Step();
        Assert.Equal(new[] { "+1", "-1" }, plugged);
        Assert.Equal(0, Input.gamepadCount);
    }

    [Fact]
    public void Mouse_axes_follow_the_pointer_and_tilt_follows_its_horizontal_place()
    {
        using var host = Host();
        // Fixes the screen size the tilt is measured against: x 500 is the middle and gives 0, and
        // x 750 gives (750 - 500) / 500 = 0.5.
        Screen.SetResolution(1000, 500);
        Dev.MoveMouse(new Vector2(500, 250));
        host.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Input.tilt, 4);
        Dev.MoveMouse(new Vector2(750, 240));
        host.Step();
        // The pointer went 250 pixels right and 10 down: 250 * 0.1 = 25, and -10 * 0.1 = -1 for
        // the other axis.
        Assert.Equal(25f, Input.GetAxis("Mouse X"), 3);           // pixels times 0.1
        Assert.Equal(-1f, Input.GetAxisRaw("Mouse Y"), 3);
        Assert.Equal(0.5f, Input.tilt, 4);
        Assert.Equal(0.5f, Input.acceleration.X, 4);
        host.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Dev.Type("hé\b");
        host.Step();
        // Backspace arrives as a character in the text, and the text lasts for one frame.
        Assert.Equal("hé\b", Input.inputString);
        host.Step();
        Assert.Equal("", Input.inputString);
    }

    [Theory]
    [InlineData("Space", KeyCode.Space)]
    [InlineData("up", KeyCode.UpArrow)]
    [InlineData("W", KeyCode.W)]
    [InlineData("leftshift", KeyCode.LeftShift)]
    [InlineData("F11", KeyCode.F11)]
    [InlineData("7", KeyCode.Alpha7)]
    [InlineData("enter", KeyCode.Return)]
    public void Keys_parse_by_name(string name, KeyCode code) => Assert.Equal(code, Input.ParseKey(name));

    /// <summary>
    /// The "13" row matters because .NET's own enum parsing accepts any number as a value, so
    /// ParseKey must turn such strings away while still taking "7" as a digit key.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("nokey")]
    [InlineData("13")]
    public void Unknown_key_names_parse_to_nothing(string name) => Assert.Null(Input.ParseKey(name));
}
