namespace Stampwell.Engine.UI;

/// <summary>An on/off control; a click flips it. In a group, turning one on turns the others off.</summary>
public class Toggle : Selectable
{
    bool _isOn;
    ToggleGroup? _group;

    public UIEvent<bool> onValueChanged { get; set; } = new();
    /// <summary>Shown while the toggle is on (a check mark or highlight).</summary>
    public Graphic? graphic { get; set; }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.UnregisterToggle(this);
            _group = value;
            _group?.RegisterToggle(this);
            if (_isOn) _group?.NotifyToggleOn(this);
        }
    }

    public bool isOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        // A group that must keep one on refuses to turn its only one off.
        if (!value && _group != null && !_group.allowSwitchOff && _group.IsOnlyOn(this)) { ShowGraphic(); return; }
        _isOn = value;
        ShowGraphic();
        if (value) _group?.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    internal void ForceOff() { _isOn = false; ShowGraphic(); onValueChanged.Invoke(false); }
    internal void ForceOffSilently() { _isOn = false; ShowGraphic(); }

    void ShowGraphic() { if (graphic != null && Exists(graphic)) graphic.enabled = _isOn; }

    protected internal override void Awake()
    {
        base.Awake();
        ShowGraphic();
        _group?.RegisterToggle(this);
    }

    protected internal override void OnDestroy() => _group?.UnregisterToggle(this);

    public override void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }
}
