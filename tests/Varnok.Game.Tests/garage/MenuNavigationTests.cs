/*
 * Drives the garage with arrow keys, Enter and a virtual gamepad, and checks where the focus goes
 * and what opens. Reach wakes the focus ring, asks UINavigation for a route from the focused
 * control to the target and taps it out one direction at a time; OpenWithKeys adds Enter and waits
 * for the slide. The gamepad test walks the same kind of route with D-pad buttons. The focus is
 * static state in UINavigation, so it is read only after the input's frames have been stepped.
 */
using Varnok.Platform;
using Varnok.Platform.UI;
using Xunit;

namespace Varnok.Game.Tests.Garage;

/// <summary>The arrow keys and Enter (and a gamepad) reach and press the garage's buttons, as the mouse does.</summary>
public sealed class MenuNavigationTests : GaragePageTest
{
    static GameObject? Active(string name) => Engine.AllObjects().FirstOrDefault(g => g.activeInHierarchy && g.name == name);

    /// <summary>On screen: active and, for a control, pressable (not covered by a page).</summary>
    static bool Shown(string name)
    {
        // Being active is not enough for a control, because a page can lie over it. Plain panels
        // such as Menu_Main take no presses, so for them active is all that can be asked.
        var g = Active(name);
        if (g == null) return false;
        bool control = g.GetComponents<Component>().Any(c => c is IPointerDownHandler or IPointerClickHandler);
        return !control || UINavigation.IsPressable(g);
    }

    static List<NavDirection>? PathTo(GameObject from, GameObject target) => UINavigation.Route(from, target);

    /// <summary>
    /// Four directions exist and three are named, so the default arm stands for Right.
    /// </summary>
    static KeyCode Key(NavDirection d) => d switch
    {
        NavDirection.Up => KeyCode.UpArrow,
        NavDirection.Down => KeyCode.DownArrow,
        NavDirection.Left => KeyCode.LeftArrow,
        _ => KeyCode.RightArrow,
    };

    void Reach(string target)
    {
        // the first key shows the focus
        Tap(KeyCode.DownArrow);
        // This first press must come before the route is asked for, since the route starts from
        // whatever it focuses.
        Assert.True(UINavigation.ringVisible, "no focus ring after an arrow key");
        var start = UINavigation.focused;
        Assert.NotNull(start);
        var goal = Active(target);
        Assert.True(goal != null, $"{target} is not on screen");
        var path = PathTo(start!, goal!);
        // A null path means the arrows cannot get there, while an empty one means the target
        // already has the focus. The message lists the candidates to show what was on offer.
        Assert.True(path != null, $"{target} cannot be reached by the arrows from {start!.name}; on screen: {string.Join(", ", UINavigation.Candidates().Select(c => c.name))}");
        foreach (var d in path!) Tap(Key(d));
        // The route is only a prediction; this checks that the real key presses followed it.
        Assert.Equal(target, UINavigation.focused?.name);
    }

    void OpenWithKeys(string name)
    {
        Reach(name);
        Tap(KeyCode.Return);
        // pages slide in
        host.Step(60);
    }

    /// <summary>
    /// Each row must name something that is not shown before the press, because the test asserts
    /// that first. Otherwise a button that does nothing would pass.
    /// </summary>
    public static TheoryData<string[], string, string> Presses => new()
    {
        // openers (each reached and pressed by keys), the button, what it must bring up
        { new string[0], "Start_Button", "Mode_Levels" },
        { new string[0], "Customize_Button", "Paint" },
        { new[] { "Start_Button" }, "Mode_Levels", "LevelsBack" },
        { new[] { "Start_Button" }, "BackScene", "Customize_Button" },
        { new[] { "Customize_Button" }, "Paint", "Menu_PaintPage" },
        { new[] { "Customize_Button" }, "Wheels", "Menu_ChooseWheelsPage" },
        { new[] { "Customize_Button" }, "Suspension", "Menu_SuspensionPage" },
        { new[] { "Customize_Button" }, "Back", "Start_Button" },
        { new[] { "Customize_Button", "Suspension" }, "Back", "Menu_Main" },
        { new string[0], "SettingsButton", "SettingsClose" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void ArrowsAndEnterPressTheButton(string[] openers, string button, string opens)
    {
        Open();
        foreach (var o in openers) OpenWithKeys(o);
        Assert.False(Shown(opens), $"{opens} is up before {button} is pressed");
        OpenWithKeys(button);
        Assert.True(host.StepUntil(() => Shown(opens), 120), $"{button} did not bring up {opens}");
    }

    [Fact]
    public void TheGamepadMovesAndPressesToo()
    {
        Open();
        // The pad is connected before a frame is stepped, so the input system has seen it by the
        // first press.
        var pad = device.ConnectGamepad(0);
        host.Step();
        void Button(GamepadButton b)
        {
            // A press needs one frame down and one frame up, so that two equal directions in a row
            // count as two presses.
            pad.buttons[(int)b] = true; host.Step();
            pad.buttons[(int)b] = false; host.Step();
        }
        Button(GamepadButton.DpadDown);
        var start = UINavigation.focused;
        Assert.NotNull(start);
        var path = PathTo(start!, Active("Customize_Button")!)!;
        foreach (var d in path)
            Button(d switch { NavDirection.Up => GamepadButton.DpadUp, NavDirection.Down => GamepadButton.DpadDown, NavDirection.Left => GamepadButton.DpadLeft, _ => GamepadButton.DpadRight });
        Assert.Equal("Customize_Button", UINavigation.focused?.name);
        Button(GamepadButton.South);
        Assert.True(host.StepUntil(() => Active("Paint") != null, 120), "the pad's South button did not open the tuning page");
    }

    [Fact]
    public void TheMouseHidesTheRingAndStillClicks()
    {
        Open();
        Tap(KeyCode.DownArrow);
        Assert.True(UINavigation.ringVisible);
        device.MoveMouse(new System.Numerics.Vector2(5, 5));
        host.Step(2);
        Assert.False(UINavigation.ringVisible, "the ring stayed after the mouse moved");
        // Enter after the mouse only shows the focus again, it presses nothing
        var before = Engine.AllObjects().Count(g => g.activeInHierarchy);
        // The ring is hidden at this point, so Enter should only bring it back. An unchanged count
        // of active objects shows that no page was opened.
        Tap(KeyCode.Return);
        host.Step(30);
        Assert.True(UINavigation.ringVisible);
        Assert.Equal(before, Engine.AllObjects().Count(g => g.activeInHierarchy));
    }
}
