/*
 * Exercises text entry through simulated pointer and keyboard input rather than by calling the
 * field's editing methods. Make builds a field with listeners that record its change and
 * end-of-edit events, plus a button elsewhere to click on. Tests step once for layout, click the
 * field to focus it, then send input through Type and Key, which step the host so that the field
 * processes it. The resulting text, caret, focus and recorded events are then compared.
 */
using System.Numerics;
using Varnok.Platform.UI;

namespace Varnok.Platform.Tests.UI;

public class InputFieldTests
{
    sealed class Field
    {
        public InputField f = null!;
        public readonly List<string> changes = new(), ends = new();
    }

    /// <summary>
    /// The setup runs before the listeners are attached, so text assigned there never shows up in
    /// the recorded changes. The extra button is found later by its name, Elsewhere.
    /// </summary>
    static Field Make(Action<InputField>? setup = null)
    {
        var canvas = UIFactory.Canvas();
        var r = new Field { f = UIFactory.InputField("Name", canvas.transform) };
        setup?.Invoke(r.f);
        r.f.onValueChanged.AddListener(r.changes.Add);
        r.f.onEndEdit.AddListener(r.ends.Add);
        var other = UIFixture.ButtonAt(canvas.transform, "Elsewhere", new Vector2(0, -300), new Vector2(200, 80));
        return r;
    }

    /// <summary>
    /// The whole string arrives within one step, which is why a single Type call is recorded as one
    /// change, however many characters it holds.
    /// </summary>
    static void Type(Varnok.Platform.Host.HeadlessHost host, string s) { UIFixture.Pointer.Type(s); host.Step(); }

    /// <summary>
    /// Press and release get a step each, so the field sees the key go down and come up. Shift is
    /// held around both steps so that it still counts when the key is handled.
    /// </summary>
    static void Key(Varnok.Platform.Host.HeadlessHost host, KeyCode k, bool shift = false)
    {
        if (shift) UIFixture.Pointer.SetKey(KeyCode.LeftShift, true);
        UIFixture.Pointer.SetKey(k, true); host.Step();
        UIFixture.Pointer.SetKey(k, false); host.Step();
        if (shift) UIFixture.Pointer.SetKey(KeyCode.LeftShift, false);
    }

    [Fact]
    public void Pressing_focuses_typing_edits_and_enter_ends_the_edit()
    {
        using var host = UIFixture.Host();
        var x = Make();
        host.Step();
        host.ClickAt(UIFixture.Centre(x.f));
        Assert.True(x.f.isFocused);
        Type(host, "Rac");
        // Rac becomes Racer, the two backspaces take it back to Rac, and ing completes Racing. The
        // intermediate texts are not reported.
        Type(host, "er\b\bing");
        Assert.Equal("Racing", x.f.text);
        Assert.Equal(new[] { "Rac", "Racing" }, x.changes);
        Assert.Equal("Racing", x.f.textComponent!.text);
        Assert.False(x.f.placeholder!.enabled);
        Type(host, "\n");
        Assert.False(x.f.isFocused);
        Assert.Equal(new[] { "Racing" }, x.ends);
        Assert.Null(EventSystem.current!.currentSelectedGameObject);
        Type(host, "ignored");
        Assert.Equal("Racing", x.f.text);
    }

    [Fact]
    public void Caret_and_selection_move_with_keys_and_typing_replaces_the_selection()
    {
        using var host = UIFixture.Host();
        var x = Make(f => f.text = "abcdef");
        host.Step();
        host.ClickAt(UIFixture.Centre(x.f));
        Assert.Equal((0, 6), (x.f.selectionAnchorPosition, x.f.selectionFocusPosition)); // focus selects all
        Key(host, KeyCode.End);
        Key(host, KeyCode.LeftArrow);
        // The caret went from 6 to 5, and the two shifted moves stretch the selection back to 3.
        // It covers "de", which X replaces.
        Key(host, KeyCode.LeftArrow, shift: true);
        Key(host, KeyCode.LeftArrow, shift: true);
        Type(host, "X");
        Assert.Equal("abcXf", x.f.text);
        Key(host, KeyCode.Home);
        Key(host, KeyCode.Delete);
        Assert.Equal("bcXf", x.f.text);
        Assert.Equal(0, x.f.caretPosition);
        // pressing inside a focused field puts the caret at the nearest character
        Key(host, KeyCode.End);
        Assert.Equal(4, x.f.caretPosition);
        var left = x.f.textComponent!.rectTransform;
        host.ClickAt(UIFixture.Centre(left) + new Vector2(-left.rect.width / 2 + 1, 0));
        Assert.Equal(0, x.f.caretPosition);
    }

    [Fact]
    public void Limits_and_content_rules_refuse_characters()
    {
        using var host = UIFixture.Host();
        var x = Make(f => { f.characterLimit = 5; f.contentType = InputField.ContentType.IntegerNumber; });
        host.Step();
        host.ClickAt(UIFixture.Centre(x.f));
        // The leading minus is accepted, while the letter, the inner minus and the point are
        // refused. That leaves -1234, and since the minus counts towards the limit of five, the
        // remaining digits are refused too.
        Type(host, "-1a2-3.45678");
        Assert.Equal("-1234", x.f.text);
        x.f.text = "123456789";       // set from code: cut to the limit
        Assert.Equal("12345", x.f.text);
        x.f.contentType = InputField.ContentType.Password;
        Assert.Equal("12345", x.f.text);
        x.f.text = "abc";
        Assert.Equal("***", x.f.textComponent!.text);
    }

    [Fact]
    public void Escape_restores_and_losing_focus_ends_the_edit()
    {
        using var host = UIFixture.Host();
        var x = Make(f => f.text = "keep");
        host.Step();
        host.ClickAt(UIFixture.Centre(x.f));
        // Focusing selected all the text, so typing replaces "keep" instead of adding to it.
        // Escape then brings the old text back, and the end event carries that restored text.
        Type(host, "new");
        Key(host, KeyCode.Escape);
        Assert.Equal("keep", x.f.text);
        Assert.True(x.f.wasCanceled);
        Assert.Equal(new[] { "keep" }, x.ends);

        host.ClickAt(UIFixture.Centre(x.f));
        Type(host, "other");
        host.ClickAt(UIFixture.Centre(GameObject.Find("Elsewhere")!.transform));
        Assert.False(x.f.isFocused);
        Assert.Equal(new[] { "keep", "other" }, x.ends);
    }

    [Fact]
    public void A_read_only_or_disabled_field_takes_no_typing()
    {
        using var host = UIFixture.Host();
        var x = Make(f => { f.text = "fixed"; f.readOnly = true; });
        host.Step();
        host.ClickAt(UIFixture.Centre(x.f));
        // The backspace is included because read-only must stop deletion as well as insertion.
        Type(host, "zz\b");
        Assert.Equal("fixed", x.f.text);
        x.f.readOnly = false;
        // The field is still focused at this point; switching interactable off must also make it
        // give up that focus by the end of the next step.
        x.f.interactable = false;
        Type(host, "zz");
        Assert.Equal("fixed", x.f.text);
        Assert.False(x.f.isFocused);
    }
}
