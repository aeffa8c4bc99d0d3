/*
 * Holds an on/off switch and the group that keeps such switches exclusive. A click or an
 * assignment goes through Set, which applies the group's rule, stores the state, has the group
 * turn the others off, updates the graphics and raises the event last. The group answers through
 * SetFromGroup, which skips that rule and so cannot loop back into the group.
 */
namespace Varnok.Platform.UI;

/// <summary>An on/off switch with a check graphic, optionally one of a <see cref="ToggleGroup"/>.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;
    /// <summary>Shown while on (a check mark or a knob), with the graphics under it.</summary>
    public Graphic? graphic;
    /// <summary>Shown while off (a switch's resting knob), with the graphics under it; optional.</summary>
    public Graphic? offGraphic;
    public readonly UIEvent<bool> onValueChanged = new();

    public bool isOn { get => _isOn; set => Set(value, true); }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_group != null && _isOn && isActiveAndEnabled) _group.NotifyToggleOn(this, true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        bool old = _isOn;
        bool v = value;
        // With A alone on in a strict group, A.isOn = false becomes true here, so the state is
        // unchanged and no event is raised. Turning B on still releases A, because the group uses
        // SetFromGroup.
        if (_group != null && _group.isActiveAndEnabled && !v && !_group.allowSwitchOff && _group.OthersOn(this) == 0) v = true; // the last one on in a strict group stays on
        _isOn = v;
        if (v && _group != null && _group.isActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (v != old && notify) onValueChanged.Invoke(v);
    }

    internal void SetFromGroup(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        Show(graphic, _isOn);
        Show(offGraphic, !_isOn);
    }

    static void Show(Graphic? g, bool shown)
    {
        if (g == null || g.IsDestroyed) return;
        // Inactive children are included, so a part that is activated later already has the right
        // alpha.
        foreach (var part in g.gameObject.GetComponentsInChildren<Graphic>(true)) part.CrossFadeAlpha(shown ? 1f : 0f, 0f, true);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    public override void OnDestroy() => _group?.Unregister(this);

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != InputButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    readonly List<Toggle> toggles = new();

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal int OthersOn(Toggle except) => toggles.Count(t => t != except && t.isOn && t.isActiveAndEnabled);

    public void NotifyToggleOn(Toggle on, bool sendCallback = true)
    {
        // The loop runs over a copy because a callback may add or remove toggles. The new toggle
        // is already on by then, so listeners of the others see the final choice.
        foreach (var t in toggles.ToArray())
            if (t != on && t.isOn) t.SetFromGroup(false, sendCallback);
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn).ToArray();
    public Toggle? GetFirstActiveToggle() => toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in toggles.ToArray()) t.SetFromGroup(false, sendCallback);
    }

    public override void Start()
    {
        // A strict group that starts with nothing on picks the first active toggle in registration
        // order, and its listeners are told.
        if (!allowSwitchOff && !AnyTogglesOn() && toggles.FirstOrDefault(t => t.isActiveAndEnabled) is { } first) first.SetFromGroup(true, true);
    }
}
