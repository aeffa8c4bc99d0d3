/*
 * Turns pointer and selection events into one of five visual states and tints a graphic to match,
 * with a push button built on top. The event handlers set flags, and Refresh derives the state
 * from them and cross-fades when it differs from the last one shown. Update repeats that check, so
 * a change that raises no event here, such as a canvas group above being switched off, is picked
 * up too. Overrides of the handlers need to call the base version to keep flags and tint in step.
 */
namespace Varnok.Platform.UI;

/// <summary>Tints of a selectable's target graphic per state; they multiply the graphic's own colour.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    /// <summary>
    /// Start from this block rather than default(ColorBlock), whose multiplier of 0 would scale the
    /// tints to nothing. Channels above 1 brighten: a grey of 0.5 highlighted at 1.18 becomes 0.59.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.18f, 1.18f, 1.22f, 1f),
        pressedColor = new Color(0.78f, 0.8f, 0.86f, 1f),
        selectedColor = Color.white,
        disabledColor = new Color(0.7f, 0.7f, 0.7f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

/// <summary>
/// Base of the interactive widgets: the interactable switch (combined with the canvas groups above),
/// pointer-inside / pointer-down / selected state, and a colour tint of the target graphic per state.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1 }

    bool _interactable = true;
    public Graphic? targetGraphic;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    protected bool isPointerInside, isPointerDown, hasSelection;
    /// <summary>
    /// The last state applied; -1 matches no real state, so the next Refresh cannot be skipped as
    /// unchanged.
    /// </summary>
    SelectionState shown = (SelectionState)(-1);

    public bool interactable
    {
        get => _interactable;
        // Switching off drops a press in progress, so switching back on does not resume as
        // Pressed; hover and selection are kept.
        set { if (_interactable == value) return; _interactable = value; if (!value) isPointerDown = false; Refresh(false); }
    }

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable() => _interactable && UISystem.GroupsAllowInteraction(gameObject);

    public SelectionState currentSelectionState
    {
        get
        {
            // The order of the tests is the priority: a widget both selected and hovered reports
            // Selected, not Highlighted.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>
    /// A target assigned beforehand wins; if none is found either, Refresh still tracks the state
    /// but tints nothing.
    /// </summary>
    public override void Awake() => targetGraphic ??= gameObject.GetComponent<Graphic>();
    public override void OnEnable() => Refresh(true);
    public override void OnDisable()
    {
        // Clears the flags so that enabling again does not start from a stale press, hover or
        // selection.
        isPointerDown = isPointerInside = hasSelection = false;
        shown = (SelectionState)(-1);
        if (targetGraphic != null && !targetGraphic.IsDestroyed) targetGraphic.CrossFadeColor(Color.white, 0f, true, true);
    }

    public override void Update() => Refresh(false);

    protected void Refresh(bool instant)
    {
        var s = currentSelectionState;
        // Editing colors alone does not repaint: the new tint shows at the next state change, or
        // when OnEnable passes instant.
        if (s == shown && !instant) return;
        shown = s;
        if (transition != Transition.ColorTint || targetGraphic == null || targetGraphic.IsDestroyed) return;
        var c = s switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        targetGraphic.CrossFadeColor(c * colors.colorMultiplier, instant ? 0f : colors.fadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.button != InputButton.Left || !IsInteractable()) return;
        isPointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Unlike the press, the release does not ask for interactability, so a press still ends if
        // a canvas group was blocked meanwhile.
        if (e.button != InputButton.Left) return;
        isPointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; Refresh(false); }
    public virtual void OnSelect(BaseEventData e) { hasSelection = true; Refresh(false); }
    public virtual void OnDeselect(BaseEventData e) { hasSelection = false; Refresh(false); }

    public void Select()
    {
        var es = EventSystem.current;
        // Does nothing while a selection change is under way, so a call from a select or deselect
        // handler cannot nest another.
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }
}

/// <summary>A push button: <see cref="onClick"/> runs when a press is released over it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        // Checked again at the click, because the button may have been disabled since the press
        // began.
        if (e.button != InputButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
