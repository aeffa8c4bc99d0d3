using System.Numerics;

namespace Varnok.Platform;

/// <summary>
/// Keyboard, mouse, gamepads, touches (the mouse's left button is touch 0) and named axes, read once
/// per frame at the start of the frame. Positions are pixels from the bottom-left corner, +Y up.
/// The window installs a raylib backend; headless runs (tests, bots, scripts) use a virtual one.
/// </summary>
public static class Input
{
    static IInputBackend? _backend;
    static RawInputState cur = new(), prev = new();
    static bool polledOnce;
    static readonly Touch[] touchBuffer = new Touch[1];
    static int _touchCount;
    static Vector2 _mouseDelta;
    static float lastPressTime = -10f;
    static int tapCount;

    public const int frameOrder = -500;

    internal static void ResetState()
    {
        _backend = null;
        cur.Clear(); prev.Clear();
        polledOnce = false;
        _touchCount = 0;
        _mouseDelta = Vector2.Zero;
        InputAxes.Reset();
        Screen.ResetVirtual();
        gamepadConnected = null;
        gamepadDisconnected = null;
    }

    /// <summary>Where input comes from. Left unset, the first poll picks raylib in a window and a virtual device headless.</summary>
    public static IInputBackend backend
    {
        get => _backend ??= ChooseBackend();
        set => _backend = value;
    }

    /// <summary>The virtual device under the current backend, installing one if there is none (headless, or laid over the window).</summary>
    public static VirtualInputBackend virtualDevice
    {
        get
        {
            switch (backend)
            {
                case VirtualInputBackend v: return v;
                case LayeredInputBackend l: return l.overlay;
                default:
                    var layered = new LayeredInputBackend(backend, new VirtualInputBackend());
                    _backend = layered;
                    return layered.overlay;
            }
        }
    }

    static IInputBackend ChooseBackend()
    {
        // the window may open after the first look at input; the raylib backend reads nothing until it does
        return Application.isHeadless ? new VirtualInputBackend() : new RaylibInputBackend();
    }

    /// <summary>Raised when a gamepad appears in a slot or leaves it.</summary>
    public static event Action<int>? gamepadConnected, gamepadDisconnected;

    /// <summary>Reads the devices (the engine calls this at the start of every frame).</summary>
    public static void Update()
    {
        (prev, cur) = (cur, prev);
        cur.Clear();
        backend.Poll(cur);
        if (!polledOnce) { CopyPointer(cur, prev); polledOnce = true; }
        _mouseDelta = cur.mousePosition - prev.mousePosition;
        for (int i = 0; i < cur.pads.Length; i++)
        {
            bool now = cur.pads[i] != null, was = prev.pads[i] != null;
            if (now && !was) gamepadConnected?.Invoke(i);
            else if (!now && was) gamepadDisconnected?.Invoke(i);
        }
        UpdateTouch();
        InputAxes.Step(Time.unscaledDeltaTime);
    }

    static void CopyPointer(RawInputState from, RawInputState to)
    {
        to.mousePosition = from.mousePosition;
        for (int i = 0; i < 3; i++) to.mouseButtons[i] = from.mouseButtons[i];
        Array.Copy(from.pads, to.pads, from.pads.Length);
    }

    static void UpdateTouch()
    {
        bool now = cur.mouseButtons[0], was = prev.mouseButtons[0];
        if (!now && !was) { _touchCount = 0; return; }
        var t = new Touch
        {
            fingerId = 0,
            position = cur.mousePosition,
            rawPosition = cur.mousePosition,
            deltaPosition = now && was ? _mouseDelta : Vector2.Zero,
            deltaTime = Time.unscaledDeltaTime,
            pressure = now ? 1f : 0f,
            type = TouchType.Direct,
        };
        if (now && !was)
        {
            float tNow = Time.unscaledTime;
            tapCount = tNow - lastPressTime < 0.3f ? tapCount + 1 : 1;
            lastPressTime = tNow;
            t.phase = TouchPhase.Began;
        }
        else if (!now) t.phase = TouchPhase.Ended;
        else t.phase = _mouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        t.tapCount = tapCount;
        touchBuffer[0] = t;
        _touchCount = 1;
    }

    internal static RawInputState current => cur;
    internal static RawInputState previous => prev;

    // ---- keyboard ----

    public static bool GetKey(KeyCode key) => Held(cur, key);
    public static bool GetKeyDown(KeyCode key) => Held(cur, key) && !Held(prev, key);
    public static bool GetKeyUp(KeyCode key) => !Held(cur, key) && Held(prev, key);
    public static bool GetKey(string name) => ParseKey(name) is { } k && GetKey(k);
    public static bool GetKeyDown(string name) => ParseKey(name) is { } k && GetKeyDown(k);
    public static bool GetKeyUp(string name) => ParseKey(name) is { } k && GetKeyUp(k);

    public static bool anyKey => cur.keys.Count > 0 || cur.mouseButtons.Any(b => b);
    public static bool anyKeyDown => cur.keys.Any(k => !prev.keys.Contains(k)) || Enumerable.Range(0, 3).Any(GetMouseButtonDown);

    /// <summary>Characters typed this frame; '\b' is a backspace and '\n' an enter.</summary>
    public static string inputString => cur.typed.ToString();

    static bool Held(RawInputState s, KeyCode key)
    {
        if (key >= KeyCode.Mouse0 && key <= KeyCode.Mouse6)
        {
            int b = key - KeyCode.Mouse0;
            return b < 3 && s.mouseButtons[b];
        }
        if (key >= KeyCode.JoystickButton0 && key <= KeyCode.JoystickButton15)
            return s.pads[0] is { } p && p.buttons[key - KeyCode.JoystickButton0];
        return s.keys.Contains(key);
    }

    // ---- mouse ----

    public static Vector3 mousePosition => new(cur.mousePosition, 0f);
    public static Vector2 mousePositionDelta => _mouseDelta;
    public static Vector2 mouseScrollDelta => cur.scroll;
    public static bool mousePresent => cur.mousePresent;
    public static bool GetMouseButton(int button) => (uint)button < 3 && cur.mouseButtons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && cur.mouseButtons[button] && !prev.mouseButtons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !cur.mouseButtons[button] && prev.mouseButtons[button];

    // ---- touches ----

    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; }
    public static int touchCount => _touchCount;
    public static Touch GetTouch(int index)
    {
        if (index < 0 || index >= _touchCount) throw new ArgumentOutOfRangeException(nameof(index), "no touch at that index");
        return touchBuffer[index];
    }
    public static Touch[] touches => touchBuffer.Take(_touchCount).ToArray();

    // ---- gamepads ----

    /// <summary>Names of the gamepad slots; an empty string is an empty slot.</summary>
    public static string[] GetJoystickNames() => cur.pads.Select(p => p?.name ?? "").ToArray();
    public static int gamepadCount => cur.pads.Count(p => p != null);
    public static bool IsGamepadConnected(int slot) => (uint)slot < cur.pads.Length && cur.pads[slot] != null;
    public static float GetGamepadAxis(int slot, GamepadAxis axis) =>
        (uint)slot < cur.pads.Length && cur.pads[slot] is { } p ? p.axes[(int)axis] : 0f;
    public static bool GetGamepadButton(int slot, GamepadButton b) => PadButton(cur, slot, b);
    public static bool GetGamepadButtonDown(int slot, GamepadButton b) => PadButton(cur, slot, b) && !PadButton(prev, slot, b);
    public static bool GetGamepadButtonUp(int slot, GamepadButton b) => !PadButton(cur, slot, b) && PadButton(prev, slot, b);
    static bool PadButton(RawInputState s, int slot, GamepadButton b) =>
        (uint)slot < s.pads.Length && s.pads[slot] is { } p && p.buttons[(int)b];

    /// <summary>The first connected gamepad's slot, or -1.</summary>
    public static int firstGamepad
    {
        get
        {
            for (int i = 0; i < cur.pads.Length; i++) if (cur.pads[i] != null) return i;
            return -1;
        }
    }

    // ---- axes and buttons by name ----

    /// <summary>A named axis, smoothed for keys: "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public static float GetAxis(string name) => InputAxes.Get(name, smoothed: true);
    public static float GetAxisRaw(string name) => InputAxes.Get(name, smoothed: false);
    public static bool GetButton(string name) => InputAxes.Button(name, cur);
    public static bool GetButtonDown(string name) => InputAxes.Button(name, cur) && !InputAxes.Button(name, prev);
    public static bool GetButtonUp(string name) => !InputAxes.Button(name, cur) && InputAxes.Button(name, prev);
    public static void ResetInputAxes() => InputAxes.Reset();

    /// <summary>
    /// Tilt for tilt steering, -1 (left) to 1 (right): the first gamepad's left stick when it is pushed,
    /// else the mouse's horizontal position across the screen.
    /// </summary>
    public static float tilt
    {
        get
        {
            int pad = firstGamepad;
            if (pad >= 0)
            {
                float x = InputAxes.DeadZone(GetGamepadAxis(pad, GamepadAxis.LeftX));
                if (x != 0f) return x;
            }
            if (!cur.mousePresent || Screen.width <= 0) return 0f;
            return Math.Clamp(cur.mousePosition.X / Screen.width * 2f - 1f, -1f, 1f);
        }
    }

    /// <summary>Gravity as a held phone would feel it, from <see cref="tilt"/> (x is the sideways lean).</summary>
    public static Vector3 acceleration
    {
        get
        {
            float t = tilt;
            return new Vector3(t, -MathF.Sqrt(MathF.Max(0f, 1f - t * t)), 0f);
        }
    }

    /// <summary>A key by name: a <see cref="KeyCode"/> name in any case, a letter or digit, or up/down/left/right/enter/esc/shift/ctrl/alt.</summary>
    public static KeyCode? ParseKey(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var n = name.Trim();
        switch (n.ToLowerInvariant())
        {
            case "up": return KeyCode.UpArrow;
            case "down": return KeyCode.DownArrow;
            case "left": return KeyCode.LeftArrow;
            case "right": return KeyCode.RightArrow;
            case "enter": return KeyCode.Return;
            case "esc": return KeyCode.Escape;
            case "shift": case "left shift": return KeyCode.LeftShift;
            case "ctrl": case "control": case "left ctrl": return KeyCode.LeftControl;
            case "alt": case "left alt": return KeyCode.LeftAlt;
            case "right shift": return KeyCode.RightShift;
            case "space": return KeyCode.Space;
        }
        if (n.Length == 1)
        {
            char c = char.ToLowerInvariant(n[0]);
            if (c >= 'a' && c <= 'z') return KeyCode.A + (c - 'a');
            if (c >= '0' && c <= '9') return KeyCode.Alpha0 + (c - '0');
        }
        if (Enum.TryParse<KeyCode>(n, true, out var k) && Enum.IsDefined(k) && !int.TryParse(n, out _)) return k;
        return null;
    }
}
