/*
 * Reads the open window's devices through raylib and translates them into the platform's own codes
 * and conventions. Poll fills a state that the caller has already cleared, adding held keys
 * through keyTable and pad buttons through padButtons, and flipping or rescaling axes where
 * raylib's differ. It also passes the window size to Screen on each poll. The aliases keep
 * raylib's gamepad enums apart from the platform enums of the same names.
 */
using System.Numerics;
using Raylib_cs;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Varnok.Platform;

/// <summary>The window's keyboard, mouse and gamepads through raylib. Also keeps <see cref="Screen"/> at the window's size.</summary>
public sealed class RaylibInputBackend : IInputBackend
{
    static readonly (KeyCode code, int rl)[] keyTable = BuildKeys();

    static (KeyCode, int)[] BuildKeys()
    {
        var l = new List<(KeyCode, int)>
        {
            (KeyCode.Space, 32), (KeyCode.Escape, 256), (KeyCode.Return, 257), (KeyCode.Tab, 258), (KeyCode.Backspace, 259),
            (KeyCode.Insert, 260), (KeyCode.Delete, 261), (KeyCode.RightArrow, 262), (KeyCode.LeftArrow, 263),
            (KeyCode.DownArrow, 264), (KeyCode.UpArrow, 265), (KeyCode.PageUp, 266), (KeyCode.PageDown, 267),
            (KeyCode.Home, 268), (KeyCode.End, 269), (KeyCode.CapsLock, 280), (KeyCode.ScrollLock, 281),
            (KeyCode.Numlock, 282), (KeyCode.Print, 283), (KeyCode.Pause, 284),
            (KeyCode.LeftShift, 340), (KeyCode.LeftControl, 341), (KeyCode.LeftAlt, 342),
            (KeyCode.RightShift, 344), (KeyCode.RightControl, 345), (KeyCode.RightAlt, 346), (KeyCode.Menu, 348),
            (KeyCode.Quote, 39), (KeyCode.Comma, 44), (KeyCode.Minus, 45), (KeyCode.Period, 46), (KeyCode.Slash, 47),
            (KeyCode.Semicolon, 59), (KeyCode.Equals, 61), (KeyCode.LeftBracket, 91), (KeyCode.Backslash, 92),
            (KeyCode.RightBracket, 93), (KeyCode.BackQuote, 96),
            (KeyCode.KeypadPeriod, 330), (KeyCode.KeypadDivide, 331), (KeyCode.KeypadMultiply, 332),
            (KeyCode.KeypadMinus, 333), (KeyCode.KeypadPlus, 334), (KeyCode.KeypadEnter, 335), (KeyCode.KeypadEquals, 336),
        };
        // These loops rely on both sides numbering each run consecutively. Letters differ by case:
        // KeyCode.A is 97 while raylib uses 65, so C pairs 99 with 67.
        for (int i = 0; i < 26; i++) l.Add((KeyCode.A + i, 65 + i));
        for (int i = 0; i < 10; i++) l.Add((KeyCode.Alpha0 + i, 48 + i));
        for (int i = 0; i < 10; i++) l.Add((KeyCode.Keypad0 + i, 320 + i));
        for (int i = 0; i < 12; i++) l.Add((KeyCode.F1 + i, 290 + i));
        return l.ToArray();
    }

    /// <summary>
    /// Order is the mapping: entry n is the raylib button for GamepadButton value n, so South (0)
    /// is RightFaceDown. Poll writes by this index into the 16-element buttons array, so both must
    /// change together.
    /// </summary>
    static readonly RlButton[] padButtons =
    {
        RlButton.RightFaceDown, RlButton.RightFaceRight, RlButton.RightFaceLeft, RlButton.RightFaceUp,
        RlButton.LeftTrigger1, RlButton.RightTrigger1, RlButton.MiddleLeft, RlButton.MiddleRight,
        RlButton.LeftThumb, RlButton.RightThumb,
        RlButton.LeftFaceUp, RlButton.LeftFaceDown, RlButton.LeftFaceLeft, RlButton.LeftFaceRight,
        RlButton.LeftTrigger2, RlButton.RightTrigger2,
    };

    /// <summary>Whether a raylib window is open (false before the host opens it).</summary>
    public static bool WindowReady()
    {
        // A missing native library counts as no window, so callers get false instead of an
        // exception.
        try { return Raylib.IsWindowReady(); }
        catch (DllNotFoundException) { return false; }
    }

    public void Poll(RawInputState s)
    {
        // Without a window the state stays as the caller cleared it, and Screen keeps its current
        // size.
        if (!Raylib.IsWindowReady()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Screen.SetResolution(w, h);
        foreach (var (code, rl) in keyTable)
            if (Raylib.IsKeyDown((KeyboardKey)rl)) s.keys.Add(code);

        var m = Raylib.GetMousePosition();
        // Raylib measures Y down from the top, the state up from the bottom: in a 720-pixel-high
        // window, 20 becomes 700.
        s.mousePosition = new Vector2(m.X, h - m.Y);
        s.mouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.mouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.mouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        s.scroll = Raylib.GetMouseWheelMoveV();
        s.mousePresent = true;

        // Backspace and Enter yield no character in raylib's queue, so they are added by hand.
        // Within one poll the text is therefore backspace, characters, newline, whatever order
        // they were pressed in. Only backspace repeats while held.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) s.typed.Append('\b');
        // Drains the queue until it returns 0, so several characters typed in one frame all
        // arrive. The filter drops control codes, and also surrogates and values above 0x10FFFF,
        // on which ConvertFromUtf32 would throw. Code points above 0xFFFF append two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) s.typed.Append(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) s.typed.Append('\n');

        for (int i = 0; i < s.pads.Length; i++)
        {
            // The slot is left untouched, so an unplugged pad disappears only because the state
            // was cleared beforehand.
            if (!Raylib.IsGamepadAvailable(i)) continue;
            var p = new GamepadState { name = PadName(i) };
            p.axes[(int)GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(i, RlAxis.LeftX);
            // Raylib's stick Y grows downwards; negating it keeps the +Y up rule of GamepadAxis.
            p.axes[(int)GamepadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(i, RlAxis.LeftY);
            p.axes[(int)GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(i, RlAxis.RightX);
            p.axes[(int)GamepadAxis.RightY] = -Raylib.GetGamepadAxisMovement(i, RlAxis.RightY);
            // Maps raylib's -1 to 1 trigger range onto 0 to 1: released -1 gives 0, halfway 0
            // gives 0.5.
            p.axes[(int)GamepadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(i, RlAxis.LeftTrigger) + 1f) * 0.5f;
            p.axes[(int)GamepadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(i, RlAxis.RightTrigger) + 1f) * 0.5f;
            for (int b = 0; b < padButtons.Length; b++) p.buttons[b] = Raylib.IsGamepadButtonDown(i, padButtons[b]);
            s.pads[i] = p;
        }
    }

    static unsafe string PadName(int i)
    {
        var ptr = Raylib.GetGamepadName_(i);
        // A pad without a reported name gets the same default as GamepadState, keeping name
        // non-null.
        return ptr == null ? "Gamepad" : new string(ptr);
    }
}
