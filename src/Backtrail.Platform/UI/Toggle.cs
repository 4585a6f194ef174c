namespace Backtrail.Platform;

/// <summary>
/// An on/off switch. A click or Enter flips it; setting <see cref="IsOn"/> from code raises
/// <see cref="OnValueChanged"/> when the state changes (<see cref="SetIsOnWithoutNotify"/> does not). In a
/// <see cref="ToggleGroup"/> turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (a check mark); hidden while off.</summary>
    public Graphic? Graphic { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group != null)
            {
                _group.Register(this);
                if (_isOn) _group.NotifyOn(this, notify: true);
            }
        }
    }

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        // The last one on in a group that must keep one stays on.
        if (!value && _group != null && _group.IsAlive() && !_group.AllowSwitchOff && _group.Enabled && IsOnlyOneOn()) { ShowGraphic(); return; }
        _isOn = value;
        ShowGraphic();
        if (value && _group != null) _group.NotifyOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    bool IsOnlyOneOn() => _group!.ActiveToggles().All(t => t == this);

    void ShowGraphic()
    {
        if (Graphic != null && Graphic.IsAlive()) Graphic.Enabled = _isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Clones of a toggle join their template's group here.
        if (_group != null && _group.IsAlive()) _group.Register(this);
        ShowGraphic();
    }

    protected override void OnDestroy()
    {
        _group?.Unregister(this);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Flip();

    internal override void OnSubmit() => Flip();

    void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }
}

/// <summary>Toggles of which at most one is on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public class ToggleGroup : Component
{
    [NonSerialized] readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToList())
        {
            if (t == on || !t.IsAlive() || !t.IsOn) continue;
            ForceOff(t, notify);
        }
    }

    static void ForceOff(Toggle t, bool notify)
    {
        var g = t.Group;
        bool allow = g!.AllowSwitchOff;
        g.AllowSwitchOff = true;
        try
        {
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        finally { g.AllowSwitchOff = allow; }
    }

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsAlive() && t.IsOn).ToList();

    public bool AnyTogglesOn() => ActiveToggles().Any();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToList())
                if (t.IsAlive()) { if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
        }
        finally { AllowSwitchOff = allow; }
    }
}
