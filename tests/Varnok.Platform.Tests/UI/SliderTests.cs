/*
 * Checks a slider's value rules and its pointer handling. Make builds a 400-wide slider on a fresh
 * canvas and collects each value its listeners hear. Tests set the value directly, or press and
 * drag at points worked out from the track, then compare both the value and the calls. A host must
 * exist before Make is called, and a frame is stepped before anything is located on screen.
 */
using System.Numerics;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests.UI;

public class SliderTests
{
    static (Slider s, List<float> calls) Make(float min = 0, float max = 1, float value = 0, bool whole = false)
    {
        var canvas = UIFactory.Canvas();
        var s = UIFactory.Slider("S", canvas.transform, 400, min, max, value, whole);
        var calls = new List<float>();
        // Attached after the slider is built, so the starting value is not in the list.
        s.onValueChanged.AddListener(calls.Add);
        return (s, calls);
    }

    /// <summary>
    /// The range is 0 to 10 and the slider starts at 5, so each expected value differs from the
    /// start. NaN ends up at the minimum.
    /// </summary>
    [Theory]
    [InlineData(false, 0.37f, 0.37f)]
    [InlineData(true, 3.4f, 3f)]
    [InlineData(true, 3.6f, 4f)]
    [InlineData(false, -5f, 0f)]
    [InlineData(true, 99f, 10f)]
    [InlineData(false, float.NaN, 0f)]
    public void Values_clamp_and_round_to_whole_numbers(bool whole, float input, float expected)
    {
        using var host = UIFixture.Host();
        var (s, _) = Make(0, 10, 5, whole);
        s.value = input;
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void Listeners_hear_changes_only()
    {
        using var host = UIFixture.Host();
        var (s, calls) = Make(0, 10, 2, whole: true);
        s.value = 2;            // same value
        s.value = 2.3f;         // rounds to the same value
        // Moves the value without telling anyone. The later 8 is then heard as a change from 7.
        s.SetValueWithoutNotify(7);
        Assert.Empty(calls);
        Assert.Equal(7, s.value);
        s.value = 8;
        s.value = 8;
        Assert.Equal(new[] { 8f }, calls);
        s.maxValue = 5;         // the range shrinks under the value: clamped and told
        Assert.Equal(new[] { 8f, 5f }, calls);
        s.minValue = 1;         // still inside: nothing to tell
        Assert.Equal(2, calls.Count);
        s.wholeNumbers = false;
        s.value = 2.5f;
        s.wholeNumbers = true;  // rounding on switching to whole numbers is a change
        Assert.Equal(new[] { 8f, 5f, 2.5f, 2f }, calls);
        // The range is now 1 to 5, so the value 2 gives (2 - 1) / (5 - 1) = 0.25.
        Assert.Equal(0.25f, s.normalizedValue, 4);
    }

    [Fact]
    public void Pressing_the_track_jumps_and_dragging_follows_the_pointer()
    {
        using var host = UIFixture.Host();
        var (s, calls) = Make(0, 100, 0, whole: true);
        host.Step();
        var rt = s.GetComponent<RectTransform>()!;
        var c = UIFixture.Centre(s);
        // the handle travels over the track less half a knob at each end
        float travel = 400 - 44;
        // Travel is 356, and a quarter of it right of the centre is 0.5 + 0.25 of the range, hence
        // 75.
        host.MoveTo(c + new Vector2(travel * 0.25f, 0));
        host.Down();
        Assert.Equal(75, s.value);
        host.MoveTo(c - new Vector2(travel * 0.25f, 0));
        Assert.Equal(25, s.value);
        // Far outside the track the drag still follows the pointer, and the value stops at the
        // minimum.
        host.MoveTo(c - new Vector2(5000, 0));
        Assert.Equal(0, s.value);
        host.Up();
        Assert.Equal(new[] { 75f, 25f, 0f }, calls);
        // the handle sits where the value says
        Assert.Equal(c.X - travel / 2, UIFixture.Centre(s.handleRect!).X, 1);
        s.interactable = false;
        // On an active slider a click at the centre would give 50, so staying at 0 shows that the
        // press was ignored.
        host.ClickAt(c);
        Assert.Equal(0, s.value);
    }

    [Fact]
    public void Grabbing_the_handle_does_not_jump()
    {
        using var host = UIFixture.Host();
        var (s, calls) = Make(0, 1, 0.5f);
        host.Step();
        var h = UIFixture.Centre(s.handleRect!);
        // The press is 10 off the handle's centre but still on it. That offset is kept during the
        // drag, so only the movement of 35.6 counts: 35.6 / 356 = 0.1, taking 0.5 to 0.6.
        host.MoveTo(h + new Vector2(10, 0));
        host.Down();
        Assert.Empty(calls);
        host.MoveTo(h + new Vector2(10 + 35.6f, 0));
        Assert.Equal(0.6f, s.value, 3);
        host.Up();
    }
}
