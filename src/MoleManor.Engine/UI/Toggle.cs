namespace MoleManor.Engine.UI;

/// <summary>
/// An on/off switch. A click while interactable flips <see cref="IsOn"/> (in a group that does not allow
/// switching off, a click on the lit toggle does nothing). <see cref="Checkmark"/> is enabled exactly
/// while the toggle is on. <see cref="OnValueChanged"/> fires on every change of the value.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (the check mark image).</summary>
    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
                return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn)
                _group?.NotifyOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        UpdateCheckmark();
        if (_isOn)
            _group?.NotifyOn(this);
        if (notify)
            OnValueChanged.Invoke(_isOn);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable())
            return;
        if (_isOn && _group is not null && !_group.AllowSwitchOff)
            return;
        IsOn = !_isOn;
    }

    internal override void Refresh()
    {
        base.Refresh();
        UpdateCheckmark();
    }

    private void UpdateCheckmark()
    {
        if (Checkmark is not null && Checkmark.Enabled != _isOn)
            Checkmark.Enabled = _isOn;
    }

    protected override void OnDestroy() => Group = null;
}

/// <summary>At most one toggle of the group is on; turning one on turns the others off (with notification).</summary>
public sealed class ToggleGroup : UiElement
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>When false a click on the lit toggle keeps it on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>The toggle that is on, if any.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            for (int i = 0; i < _toggles.Count; i++)
            {
                if (_toggles[i].IsOn)
                    return _toggles[i];
            }
            return null;
        }
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
            _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (_toggles[i] != on)
                _toggles[i].IsOn = false;
        }
    }
}
