/*
 * Keeps an editable string with a caret and selection, turns key and pointer input into edits, and
 * supplies the caret geometry for drawing. A press or a selection leads to ActivateInputField.
 * OnUpdateSelected then reads the keys, edits the text through Insert and DeleteSelection, and
 * refreshes the display before raising onValueChanged. Editing ends in DeactivateInputField, which
 * raises onEndEdit once per focus. Caret and anchor are indices into the text and have to stay
 * within 0 and its length, because the geometry code indexes arrays with them.
 */
using System.Numerics;
using System.Text;

namespace Varnok.Platform.UI;

/// <summary>
/// A single-line text entry: focus by pressing it, a blinking caret, a selection (shift with arrows,
/// dragging, Ctrl+A), typing from <see cref="Input.inputString"/>, backspace/delete, Home/End, a
/// character limit and content rules. <see cref="onValueChanged"/> runs on every change;
/// <see cref="onEndEdit"/> when editing ends (Enter, Escape which restores the text, or focus lost).
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// IntegerNumber, DecimalNumber, Alphanumeric and Name restrict typed characters in Accepts.
    /// Password accepts what Standard does, but is shown masked and cannot be copied or cut.
    /// </summary>
    public enum ContentType { Standard = 0, IntegerNumber = 1, DecimalNumber = 2, Alphanumeric = 3, Name = 4, Password = 5 }

    string _text = "";
    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>
    /// Counted in chars; zero or less means no limit.
    /// </summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    /// <summary>
    /// Blocks typing, pasting, cutting and deleting by the user. Focus, selection and copying still
    /// work, and code can still set the text.
    /// </summary>
    public bool readOnly;
    /// <summary>
    /// Length in seconds of a full on and off cycle. The caret shows during the first half, so 0.85
    /// gives about 0.425 seconds on; zero or less keeps it lit while focused.
    /// </summary>
    public float caretBlinkRate = 0.85f;
    public int caretWidth = 2;
    public Color caretColor = new(0.92f, 0.95f, 1f, 1f);
    public Color selectionColor = new(0.3f, 0.6f, 1f, 0.45f);
    public char asteriskChar = '*';
    public bool selectAllOnFocus = true;

    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();
    public readonly UIEvent<string> onSubmit = new();

    bool focused;
    /// <summary>
    /// Frame in which focus was gained, so that OnPointerDown can tell the focusing press from a
    /// later one.
    /// </summary>
    int focusFrame = -1;
    /// <summary>
    /// Text at the moment of focus, put back by Escape.
    /// </summary>
    string originalText = "";
    /// <summary>
    /// Both count the characters before them. The selection lies between them in either order and
    /// is empty when they are equal; the caret is the end that moves.
    /// </summary>
    int caret, anchor;
    float blinkStart;
    /// <summary>Clipboard shared by every field in the process.</summary>
    public static string clipboard = "";

    public bool isFocused => focused;
    public bool wasCanceled { get; private set; }

    public string text { get => _text; set => SetText(value, true); }
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Moves both ends and so drops any selection. The two properties below each move one end,
    /// which lets code build a selection.
    /// </summary>
    public int caretPosition { get => caret; set { caret = anchor = Math.Clamp(value, 0, _text.Length); Blink(); } }
    public int selectionAnchorPosition { get => anchor; set => anchor = Math.Clamp(value, 0, _text.Length); }
    public int selectionFocusPosition { get => caret; set => caret = Math.Clamp(value, 0, _text.Length); }
    int selStart => Math.Min(caret, anchor);
    int selEnd => Math.Max(caret, anchor);
    bool hasRange => caret != anchor;

    void SetText(string? value, bool notify)
    {
        // Null counts as empty, and text over the limit is cut at the end. The content rules are
        // not applied here, since they act on single characters in Insert.
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // Setting the same text refreshes the display without raising an event, so a handler that
        // writes the same value back does not loop.
        if (value == _text) { UpdateDisplay(); return; }
        _text = value;
        // Shorter text may leave the old indices past its end, so both are pulled back before the
        // display and the handlers use them.
        caret = Math.Min(caret, _text.Length);
        anchor = Math.Min(anchor, _text.Length);
        UpdateDisplay();
        if (notify) onValueChanged.Invoke(_text);
    }

    public override void Awake()
    {
        base.Awake();
        if (textComponent != null) textComponent.inputOwner = this;
    }

    public override void OnEnable() { base.OnEnable(); UpdateDisplay(); }
    /// <summary>
    /// Disabling a focused field ends the edit first, so listeners still get onEndEdit.
    /// </summary>
    public override void OnDisable() { if (focused) DeactivateInputField(); base.OnDisable(); }

    void UpdateDisplay()
    {
        if (textComponent != null && !textComponent.IsDestroyed)
        {
            // Set again on each refresh because the text component may be assigned after Awake.
            textComponent.inputOwner = this;
            // With markup off, typed tags appear as plain characters and each character keeps its
            // own caret stop in CaretXs. Overflow keeps the text on one line, which scrollX then
            // shifts.
            textComponent.supportRichText = false;
            textComponent.horizontalOverflow = HorizontalWrapMode.Overflow;
            textComponent.text = displayText;
            KeepCaretVisible();
        }
        if (placeholder != null && !placeholder.IsDestroyed) placeholder.enabled = _text.Length == 0;
    }

    /// <summary>
    /// The mask has the same length as the text, so caret indices are valid for both.
    /// </summary>
    string displayText => contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;

    // ---- focus ----

    public void ActivateInputField()
    {
        if (focused || !IsInteractable()) return;
        // Set before the selection call at the end, so if that call leads back here through
        // OnSelect, the check above returns at once.
        focused = true;
        focusFrame = Time.frameCount;
        wasCanceled = false;
        originalText = _text;
        if (selectAllOnFocus) { anchor = 0; caret = _text.Length; }
        else caret = anchor = _text.Length;
        Blink();
        // Makes this object the selected one when focus came from code, and stays out of a
        // selection change already in progress.
        if (EventSystem.current is { } es && es.currentSelectedGameObject != gameObject && !es.alreadySelecting) es.SetSelectedGameObject(gameObject);
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event is raised, so a handler or a deselect that calls this again
        // does not raise onEndEdit twice.
        focused = false;
        anchor = caret;
        // Scrolls back to the start of the text once editing is over.
        if (textComponent != null) textComponent.scrollX = 0f;
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData e) { base.OnSelect(e); ActivateInputField(); }
    public override void OnDeselect(BaseEventData e) { DeactivateInputField(); base.OnDeselect(e); }

    public override void OnPointerDown(PointerEventData e)
    {
        // the press that focuses the field (through the selection) keeps the select-all
        bool wasFocused = focused && focusFrame != Time.frameCount;
        // The base call may select the field and so focus it, which is why wasFocused is worked
        // out beforehand.
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        if (!focused) ActivateInputField();
        if (wasFocused) { caret = anchor = IndexAt(e.position); Blink(); }
    }

    public void OnPointerClick(PointerEventData e) { }
    /// <summary>
    /// The anchor comes from where the button went down, since the pointer has already moved by the
    /// time a drag begins.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { if (focused) { anchor = IndexAt(e.pressPosition); caret = IndexAt(e.position); } }
    public void OnDrag(PointerEventData e) { if (focused) caret = IndexAt(e.position); }
    public void OnEndDrag(PointerEventData e) { }

    /// <summary>The character index nearest a screen point.</summary>
    public int IndexAt(Vector2 screen)
    {
        if (textComponent == null) return _text.Length;
        // Picks the nearest caret stop, with ties going to the earlier one. With stops at 0, 10
        // and 20, an x of 14 gives index 1 and 16 gives index 2.
        float x = textComponent.rectTransform.ScreenToLocal(screen).X;
        var xs = CaretXs();
        int best = 0;
        for (int i = 1; i < xs.Length; i++) if (MathF.Abs(xs[i] - x) < MathF.Abs(xs[best] - x)) best = i;
        return best;
    }

    /// <summary>Local x of the caret before each character (and after the last), scroll included.</summary>
    internal float[] CaretXs()
    {
        // One entry more than there are characters, for the caret after the last. Without a text
        // component the entries stay zero.
        var xs = new float[_text.Length + 1];
        if (textComponent == null) return xs;
        var t = textComponent;
        var r = t.rectTransform.rect;
        var shown = displayText;
        float full = TextLayout.MeasureLine(shown, t.font, t.fontSize, t.fontStyle);
        // The alignment counts row by row through three columns: 5 gives column 2, aligned right,
        // and row 5 / 3 = 1, the middle, as used in CaretGeometry.
        int col = (int)t.alignment % 3;
        float x0 = col switch { 0 => r.xMin, 1 => r.center.X - full * 0.5f, _ => r.xMax - full };
        var face = t.font.Face(t.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic, t.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic);
        // Scrolling moves the text left, so it is subtracted. KeepCaretVisible relies on these
        // positions already including it.
        float x = x0 - t.scrollX;
        xs[0] = x;
        for (int i = 0; i < shown.Length; i++) { x += face.Advance(shown[i]) * t.fontSize; xs[i + 1] = x; }
        return xs;
    }

    void KeepCaretVisible()
    {
        if (textComponent == null) return;
        var t = textComponent;
        var r = t.rectTransform.rect;
        var xs = CaretXs();
        float cx = xs[Math.Clamp(caret, 0, xs.Length - 1)];
        // Scrolls by just the overshoot, leaving 2 units of margin. With a right edge of 100 and
        // the caret at 110, the scroll grows by 12 and the caret lands at 98.
        if (cx > r.xMax - 2) t.scrollX += cx - (r.xMax - 2);
        else if (cx < r.xMin) t.scrollX -= r.xMin - cx;
        float end = xs[^1];
        // After deletions the scrolled text may end short of the right edge. This pulls it back to
        // close the gap, but not past a scroll of zero.
        if (t.scrollX > 0 && end < r.xMax - 2) t.scrollX = MathF.Max(0f, t.scrollX - (r.xMax - 2 - end));
        if (t.scrollX < 0) t.scrollX = 0;
    }

    /// <summary>Whether the caret shows at this instant (it blinks while focused).</summary>
    public bool caretVisible => focused && (caretBlinkRate <= 0 || ((Time.unscaledTime - blinkStart) % caretBlinkRate) < caretBlinkRate * 0.5f);

    /// <summary>Local rectangles (in the text's space) of the selection and the caret, for the renderer.</summary>
    internal (Rect? selection, Rect caret) CaretGeometry()
    {
        // Needs a text component, so callers have to check for one first.
        var t = textComponent!;
        var r = t.rectTransform.rect;
        var xs = CaretXs();
        var face = t.font.regular;
        float h = face.lineHeight * t.fontSize;
        int row = (int)t.alignment / 3;
        // Y grows upwards, so this is the upper edge of the line and the rectangles extend down
        // from it by h.
        float top = row switch { 0 => r.yMax, 1 => r.center.Y + h * 0.5f, _ => r.yMin + h };
        Rect? sel = hasRange ? Rect.MinMaxRect(xs[selStart], top - h, xs[selEnd], top) : null;
        float cx = xs[Math.Clamp(caret, 0, xs.Length - 1)];
        return (sel, new Rect(cx - caretWidth * 0.5f, top - h, caretWidth, h));
    }

    /// <summary>
    /// Restarts the cycle in its lit half, so the caret shows right after a move or an edit.
    /// </summary>
    void Blink() => blinkStart = Time.unscaledTime;

    // ---- typing ----

    readonly Dictionary<KeyCode, float> heldSince = new();
    /// <summary>
    /// Shared by all keys, unlike the start times, which are kept for each key.
    /// </summary>
    float lastRepeat;

    /// <summary>
    /// True on the press itself, then repeatedly once the key has been held for over 0.45 seconds,
    /// at least 0.035 seconds apart. A key whose press was not seen here has no start time, so it
    /// does not repeat until it is pressed again.
    /// </summary>
    bool Pressed(KeyCode k)
    {
        if (Input.GetKeyDown(k)) { heldSince[k] = Time.unscaledTime; lastRepeat = Time.unscaledTime; return true; }
        if (!Input.GetKey(k)) { heldSince.Remove(k); return false; }
        if (heldSince.TryGetValue(k, out var since) && Time.unscaledTime - since > 0.45f && Time.unscaledTime - lastRepeat >= 0.035f)
        {
            lastRepeat = Time.unscaledTime;
            return true;
        }
        return false;
    }

    public void OnUpdateSelected(BaseEventData e)
    {
        if (!focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool changed = false;

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Set before the text is restored and the edit ends, so handlers of both events can
            // see the cancel. onEndEdit then receives the restored text.
            wasCanceled = true;
            SetText(originalText, true);
            Leave();
            return;
        }
        // One shortcut at most runs per update. Paste sends each character through Insert, so the
        // content rules and the limit apply, control characters such as line breaks are dropped,
        // and the first accepted character replaces the selection.
        if (ctrl && Input.GetKeyDown(KeyCode.A)) { anchor = 0; caret = _text.Length; }
        else if (ctrl && Input.GetKeyDown(KeyCode.C)) { if (hasRange && contentType != ContentType.Password) clipboard = _text[selStart..selEnd]; }
        else if (ctrl && Input.GetKeyDown(KeyCode.X)) { if (hasRange && !readOnly && contentType != ContentType.Password) { clipboard = _text[selStart..selEnd]; changed |= DeleteSelection(); } }
        else if (ctrl && Input.GetKeyDown(KeyCode.V)) { foreach (var c in clipboard) changed |= Insert(c); }

        // Without shift, an arrow collapses a selection to its near end instead of stepping. With
        // 2 to 5 selected, Left goes to 2 and Right to 5.
        if (Pressed(KeyCode.LeftArrow)) Move(hasRange && !shift ? selStart : Math.Max(0, caret - 1), shift);
        if (Pressed(KeyCode.RightArrow)) Move(hasRange && !shift ? selEnd : Math.Min(_text.Length, caret + 1), shift);
        if (Pressed(KeyCode.Home)) Move(0, shift);
        if (Pressed(KeyCode.End)) Move(_text.Length, shift);
        if (Pressed(KeyCode.Delete) && !readOnly)
        {
            if (hasRange) changed |= DeleteSelection();
            else if (caret < _text.Length) { _text = _text.Remove(caret, 1); changed = true; }
        }

        // Typed characters are ignored while Ctrl is held, so shortcut letters do not end up in
        // the text.
        if (!ctrl)
        {
            foreach (char c in Input.inputString)
            {
                // Backspace arrives as a character in the input string, which is why it is handled
                // here and not through Pressed.
                if (c == '\b')
                {
                    if (readOnly) continue;
                    if (hasRange) changed |= DeleteSelection();
                    else if (caret > 0) { _text = _text.Remove(caret - 1, 1); caret--; anchor = caret; changed = true; }
                }
                else if (c == '\n' || c == '\r')
                {
                    // Reports pending edits first, so listeners get the new value, then the
                    // submit, then the end of the edit. Characters after the line break are
                    // dropped.
                    if (changed) { UpdateDisplay(); onValueChanged.Invoke(_text); changed = false; }
                    onSubmit.Invoke(_text);
                    Leave();
                    return;
                }
                else changed |= Insert(c);
            }
        }
        // Several characters in one update raise a single event. Otherwise arrows or dragging may
        // still have moved the caret, so the scroll is checked.
        if (changed) { Blink(); UpdateDisplay(); onValueChanged.Invoke(_text); }
        else KeepCaretVisible();
    }

    void Leave()
    {
        // Ending the edit first means the deselect that follows finds the field unfocused and does
        // nothing more.
        DeactivateInputField();
        if (EventSystem.current is { } es && es.currentSelectedGameObject == gameObject && !es.alreadySelecting) es.SetSelectedGameObject(null);
    }

    void Move(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) anchor = caret;
        Blink();
    }

    bool DeleteSelection()
    {
        if (!hasRange) return false;
        _text = _text.Remove(selStart, selEnd - selStart);
        // selStart depends on both fields, but it is evaluated once before either is assigned.
        // Callers have to refresh the display and report the change.
        caret = anchor = selStart;
        return true;
    }

    /// <summary>Whether a character may be typed at the caret under the content rules.</summary>
    bool Accepts(char c, int at)
    {
        // Refused for every content type, which keeps tabs and line breaks out of the text.
        if (char.IsControl(c)) return false;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                // A minus is allowed once and only at the start: in "12" it is accepted at index 0
                // and refused at index 1.
                return char.IsAsciiDigit(c) || (c == '-' && at == 0 && !_text.Contains('-'));
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && at == 0 && !_text.Contains('-')) || (c == '.' && !_text.Contains('.'));
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            default:
                return true;
        }
    }

    /// <summary>
    /// Returns whether the text changed. It raises no event and does not refresh the display, so
    /// OnUpdateSelected can batch several characters.
    /// </summary>
    bool Insert(char c)
    {
        if (readOnly) return false;
        bool removed = false;
        if (hasRange)
        {
            // check the rules against the text as it will be without the selection
            var saved = _text; int sc = caret, sa = anchor;
            DeleteSelection();
            // A refused character puts back the text and both selection ends. With a limit of 5,
            // typing over "ell" in "hello" is tested against "ho", so it fits.
            if (!Accepts(c, caret) || (characterLimit > 0 && _text.Length >= characterLimit)) { _text = saved; caret = sc; anchor = sa; return false; }
            removed = true;
        }
        if (!Accepts(c, caret)) return removed;
        if (characterLimit > 0 && _text.Length >= characterLimit) return removed;
        _text = _text.Insert(caret, c.ToString());
        caret++;
        anchor = caret;
        return true;
    }
}
