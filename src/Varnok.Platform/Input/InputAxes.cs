/*
 * Turns names such as "Horizontal" or "Fire1" into axis values and pressed states. Step advances
 * the key-driven axes by the elapsed time and stores the result in each Axis, the only state kept
 * between calls. Get compares that stored value, or the keys as held now, with the sticks, d-pad
 * and mouse read live through Input. Button keeps nothing and judges only the raw state it is
 * handed. Without regular Step calls, smoothed key values stay frozen while unsmoothed and analog
 * ones still respond.
 */
namespace Varnok.Platform;

/// <summary>
/// The named axes and buttons. Keys move a smoothed value towards their target (sensitivity and
/// gravity in units per second, snapping through zero on a reversal) as engines do; sticks and the
/// mouse are read as they are. The value of largest magnitude among a name's sources wins.
/// </summary>
internal static class InputAxes
{
    sealed class Axis
    {
        public string name = "";
        public KeyCode[] negative = Array.Empty<KeyCode>(), positive = Array.Empty<KeyCode>();
        public GamepadAxis? stick;
        /// <summary>
        /// The default -1 means no mouse source; Step skips axes with 0 or more, so their smoothed
        /// value stays 0.
        /// </summary>
        public int mouse = -1; // 0 x, 1 y, 2 wheel
        public float sensitivity = 3f, gravity = 3f;
        public bool snap = true;
        public float smoothed;
    }

    public const float stickDeadZone = 0.19f;
    public const float mouseSensitivity = 0.1f;

    static readonly Dictionary<string, Axis> axes = Build();

    static Dictionary<string, Axis> Build()
    {
        var list = new[]
        {
            new Axis { name = "Horizontal", negative = new[] { KeyCode.LeftArrow, KeyCode.A }, positive = new[] { KeyCode.RightArrow, KeyCode.D }, stick = GamepadAxis.LeftX },
            new Axis { name = "Vertical", negative = new[] { KeyCode.DownArrow, KeyCode.S }, positive = new[] { KeyCode.UpArrow, KeyCode.W }, stick = GamepadAxis.LeftY },
            new Axis { name = "Mouse X", mouse = 0 },
            new Axis { name = "Mouse Y", mouse = 1 },
            new Axis { name = "Mouse ScrollWheel", mouse = 2 },
        };
        // Lookup is case-sensitive, and a name listed twice would throw here and make the whole
        // class fail to initialise.
        return list.ToDictionary(a => a.name, StringComparer.Ordinal);
    }

    static readonly Dictionary<string, (KeyCode[] keys, GamepadButton[] pad)> buttons = new(StringComparer.Ordinal)
    {
        ["Jump"] = (new[] { KeyCode.Space }, new[] { GamepadButton.North }),
        ["Submit"] = (new[] { KeyCode.Return, KeyCode.KeypadEnter }, new[] { GamepadButton.South }),
        ["Cancel"] = (new[] { KeyCode.Escape }, new[] { GamepadButton.East }),
        ["Fire1"] = (new[] { KeyCode.LeftControl, KeyCode.Mouse0 }, new[] { GamepadButton.RightTrigger }),
        ["Fire2"] = (new[] { KeyCode.LeftAlt, KeyCode.Mouse1 }, new[] { GamepadButton.LeftTrigger }),
        ["Fire3"] = (new[] { KeyCode.LeftShift, KeyCode.Mouse2 }, new[] { GamepadButton.West }),
    };

    public static void Reset()
    {
        // Held keys are not forgotten: the next Step starts ramping again from 0.
        foreach (var a in axes.Values) a.smoothed = 0f;
    }

    public static float DeadZone(float v)
    {
        float m = MathF.Abs(v);
        if (m < stickDeadZone) return 0f;
        // Rescales what lies beyond the dead zone so output starts at 0 at its edge instead of
        // jumping to 0.19. For example, -0.595 gives -(0.595 - 0.19) / 0.81 = -0.5. Min caps
        // inputs beyond 1.
        return MathF.Sign(v) * MathF.Min(1f, (m - stickDeadZone) / (1f - stickDeadZone));
    }

    static float Digital(Axis a)
    {
        float v = 0f;
        // The break counts a direction once, so D and RightArrow together give 1, not 2; opposite
        // directions held together cancel to 0.
        foreach (var k in a.positive) if (Input.GetKey(k)) { v += 1f; break; }
        foreach (var k in a.negative) if (Input.GetKey(k)) { v -= 1f; break; }
        return v;
    }

    static float Analog(Axis a)
    {
        float best = 0f;
        if (a.stick is { } s)
        {
            for (int i = 0; i < 4; i++)
            {
                float v = DeadZone(Input.GetGamepadAxis(i, s));
                // The strict comparison keeps the earlier source on a tie, so the lowest slot
                // wins, and a full stick beats a d-pad press.
                if (MathF.Abs(v) > MathF.Abs(best)) best = v;
            }
            if (s == GamepadAxis.LeftX || s == GamepadAxis.LeftY)
            {
                // the d-pad counts as a digital stick
                for (int i = 0; i < 4; i++)
                {
                    float d = 0f;
                    if (s == GamepadAxis.LeftX) d = (Input.GetGamepadButton(i, GamepadButton.DpadRight) ? 1 : 0) - (Input.GetGamepadButton(i, GamepadButton.DpadLeft) ? 1 : 0);
                    else d = (Input.GetGamepadButton(i, GamepadButton.DpadUp) ? 1 : 0) - (Input.GetGamepadButton(i, GamepadButton.DpadDown) ? 1 : 0);
                    if (MathF.Abs(d) > MathF.Abs(best)) best = d;
                }
            }
        }
        // Mouse axes have no stick, so assigning replaces nothing. The result is a per-frame
        // movement that is not clamped: a delta of 30 gives 3.
        switch (a.mouse)
        {
            case 0: best = Input.mousePositionDelta.X * mouseSensitivity; break;
            case 1: best = Input.mousePositionDelta.Y * mouseSensitivity; break;
            case 2: best = Input.mouseScrollDelta.Y * mouseSensitivity; break;
        }
        return best;
    }

    public static void Step(float dt)
    {
        foreach (var a in axes.Values)
        {
            if (a.mouse >= 0) continue;
            float target = Digital(a);
            float v = a.smoothed;
            // Dropping to 0 first makes a reversal respond at once: with v at 0.6, target -1 and
            // dt 0.1, this step ends at -0.3 instead of 0.3.
            if (a.snap && target != 0f && v != 0f && MathF.Sign(target) != MathF.Sign(v)) v = 0f;
            // A target of 0, from released or cancelling keys, falls back at gravity; at 3 per
            // second a full swing from 0 to 1 takes a third of a second.
            float rate = target != 0f ? a.sensitivity : a.gravity;
            v = Mathf.MoveTowards(v, target, rate * dt);
            a.smoothed = v;
        }
    }

    public static float Get(string name, bool smoothed)
    {
        if (!axes.TryGetValue(name, out var a))
        {
            Debug.LogOnce("axis:" + name, $"Input axis '{name}' is not set up", LogLevel.Error);
            return 0f;
        }
        float keys = smoothed ? a.smoothed : Digital(a);
        float analog = Analog(a);
        // On equal magnitudes the keys win, so an idle stick never hides them.
        return MathF.Abs(analog) > MathF.Abs(keys) ? analog : keys;
    }

    public static bool Button(string name, RawInputState s)
    {
        if (!buttons.TryGetValue(name, out var b))
        {
            Debug.LogOnce("button:" + name, $"Input button '{name}' is not set up", LogLevel.Error);
            return false;
        }
        foreach (var k in b.keys)
        {
            // Mouse0 to Mouse2 live in their own three-element array, indexed by distance from
            // Mouse0 (Mouse1 is 324 - 323 = 1), not in the key set.
            if (k >= KeyCode.Mouse0 && k <= KeyCode.Mouse2) { if (s.mouseButtons[k - KeyCode.Mouse0]) return true; }
            else if (s.keys.Contains(k)) return true;
        }
        // Empty slots are null, and any connected pad may press the button; the GamepadButton
        // number is the index into its buttons.
        foreach (var p in s.pads)
            if (p != null) foreach (var pb in b.pad) if (p.buttons[(int)pb]) return true;
        return false;
    }
}
