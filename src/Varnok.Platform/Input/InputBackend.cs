using System.Numerics;
using System.Text;

namespace Varnok.Platform;

/// <summary>Where raw input comes from: the window (raylib) or a virtual device that tests and scripts drive.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="state"/> (already cleared) with what is held right now.</summary>
    void Poll(RawInputState state);
}

/// <summary>One gamepad's raw state.</summary>
public sealed class GamepadState
{
    public string name = "Gamepad";
    public readonly float[] axes = new float[6];
    public readonly bool[] buttons = new bool[16];

    public void CopyTo(GamepadState o)
    {
        o.name = name;
        Array.Copy(axes, o.axes, axes.Length);
        Array.Copy(buttons, o.buttons, buttons.Length);
    }
}

/// <summary>Raw input at one instant: held keys, the pointer (pixels, origin bottom-left, +Y up), wheel, typed text, gamepads.</summary>
public sealed class RawInputState
{
    public readonly HashSet<KeyCode> keys = new();
    public Vector2 mousePosition;
    public readonly bool[] mouseButtons = new bool[3];
    public Vector2 scroll;
    public bool mousePresent = true;
    public readonly StringBuilder typed = new();
    /// <summary>Connected gamepads by slot; a null slot is empty.</summary>
    public readonly GamepadState?[] pads = new GamepadState?[4];

    public void Clear()
    {
        keys.Clear();
        Array.Clear(mouseButtons);
        scroll = Vector2.Zero;
        typed.Clear();
        Array.Clear(pads);
    }
}

/// <summary>
/// A device that code drives: hold keys and buttons, move the pointer, type, plug gamepads in and out.
/// Used headless and by the scripting channel; a key held here stays held until released.
/// </summary>
public sealed class VirtualInputBackend : IInputBackend
{
    readonly HashSet<KeyCode> held = new();
    readonly bool[] buttons = new bool[3];
    readonly StringBuilder typedQueue = new();
    readonly GamepadState?[] pads = new GamepadState?[4];
    Vector2 scrollQueue;

    public Vector2 mousePosition { get; set; }
    /// <summary>Whether this device currently owns the pointer (the script moved or pressed it).</summary>
    public bool pointerActive { get; set; }

    public void SetKey(KeyCode key, bool down) { if (down) held.Add(key); else held.Remove(key); }
    public bool IsHeld(KeyCode key) => held.Contains(key);
    public void ReleaseAll() { held.Clear(); Array.Clear(buttons); }
    public void SetMouseButton(int button, bool down) { buttons[button] = down; pointerActive = true; }
    public bool IsMouseButtonHeld(int button) => buttons[button];
    public void MoveMouse(Vector2 position) { mousePosition = position; pointerActive = true; }
    /// <summary>Text delivered in the next frame's <see cref="Input.inputString"/> ('\b' backspace, '\n' enter).</summary>
    public void Type(string text) => typedQueue.Append(text);
    public void Scroll(Vector2 delta) => scrollQueue += delta;

    public GamepadState ConnectGamepad(int slot, string name = "Virtual Gamepad")
    {
        var p = new GamepadState { name = name };
        pads[slot] = p;
        return p;
    }
    public void DisconnectGamepad(int slot) => pads[slot] = null;
    public GamepadState? Gamepad(int slot) => pads[slot];

    public void Poll(RawInputState s)
    {
        foreach (var k in held) s.keys.Add(k);
        for (int i = 0; i < 3; i++) s.mouseButtons[i] = buttons[i];
        s.mousePosition = mousePosition;
        s.scroll = scrollQueue;
        scrollQueue = Vector2.Zero;
        s.typed.Append(typedQueue);
        typedQueue.Clear();
        for (int i = 0; i < pads.Length; i++)
        {
            if (pads[i] == null) continue;
            var copy = new GamepadState();
            pads[i]!.CopyTo(copy);
            s.pads[i] = copy;
        }
    }
}

/// <summary>
/// The window's devices with a virtual device laid over them: keys, buttons and typing of both count,
/// and the virtual pointer wins while it is active (a script is clicking or dragging).
/// </summary>
public sealed class LayeredInputBackend : IInputBackend
{
    readonly IInputBackend real;
    readonly RawInputState scratch = new();
    public VirtualInputBackend overlay { get; }

    public LayeredInputBackend(IInputBackend real, VirtualInputBackend overlay)
    {
        this.real = real;
        this.overlay = overlay;
    }

    public void Poll(RawInputState s)
    {
        real.Poll(s);
        scratch.Clear();
        overlay.Poll(scratch);
        foreach (var k in scratch.keys) s.keys.Add(k);
        s.typed.Append(scratch.typed);
        s.scroll += scratch.scroll;
        if (overlay.pointerActive)
        {
            s.mousePosition = scratch.mousePosition;
            for (int i = 0; i < 3; i++) s.mouseButtons[i] = scratch.mouseButtons[i];
        }
        for (int i = 0; i < s.pads.Length; i++) s.pads[i] ??= scratch.pads[i];
    }
}
