namespace Fernhaul.Engine.UI;

/// <summary>
/// An on/off switch. A click or a submit flips it (while interactable); the checkmark graphic is
/// shown only while on. <see cref="OnValueChanged"/> is raised only when the state changes.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serialized] private bool _isOn = true;
    [Serialized] private Graphic? _checkmark;
    [Serialized] private ToggleGroup? _group;
    [Serialized] private UiEvent<bool> _onValueChanged = new();

    public UiEvent<bool> OnValueChanged => _onValueChanged;

    public Graphic? Checkmark { get => _checkmark; set { _checkmark = value; UpdateCheckmark(); } }

    /// <summary>The group in which at most one toggle is on.</summary>
    public ToggleGroup? Group
    {
        get => _group ? _group : null;
        set
        {
            _group = value;
            if (_isOn && _group) _group.TurnOthersOff(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group && !_group.AllowSwitchOff && _group.IsOnlyOn(this)) return;
        _isOn = value;
        UpdateCheckmark();
        if (value && _group) _group.TurnOthersOff(this);
        if (notify) _onValueChanged.Invoke(value);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateCheckmark();
    }

    private void UpdateCheckmark()
    {
        if (_checkmark) _checkmark.Enabled = _isOn;
    }

    /// <summary>Switches off for the group, which turns another toggle on.</summary>
    internal void ForceOff()
    {
        _isOn = false;
        UpdateCheckmark();
        _onValueChanged.Invoke(false);
    }

    public void OnPointerClick(PointerEventData e) => Flip();

    public void OnSubmit(NavigationEventData e) => Flip();

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> unset, exactly one once any is on.</summary>
public sealed class ToggleGroup : Component
{
    [Serialized] private bool _allowSwitchOff;

    public bool AllowSwitchOff { get => _allowSwitchOff; set => _allowSwitchOff = value; }

    /// <summary>The toggles that name this group, among live objects of this runtime.</summary>
    public IEnumerable<Toggle> Toggles()
    {
        foreach (var s in SelectableRegistry.For(GameObject.Runtime).Live())
            if (s is Toggle t && t.Group == this) yield return t;
    }

    internal bool IsOnlyOn(Toggle toggle)
    {
        foreach (var t in Toggles())
            if (!ReferenceEquals(t, toggle) && t.IsOn) return false;
        return true;
    }

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var t in Toggles().ToArray())
            if (!ReferenceEquals(t, on) && t.IsOn) t.ForceOff();
    }

    /// <summary>The toggle that is on, or none.</summary>
    public Toggle? ActiveToggle => Toggles().FirstOrDefault(t => t.IsOn);
}
