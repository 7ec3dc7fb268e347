/*
 * Holds an on/off state that changes only in Set, whether it comes from a click, the property or
 * SetIsOnWithoutNotify. Set asks the group whether switching off is allowed, stores the state,
 * updates the graphic, lets the group switch the others off, and only then calls the listeners.
 */
namespace Engine.UI;

/// <summary>An on/off switch: a click flips it, its check graphic shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup _group;

    private Graphic _graphic;

    /// <summary>Shown while on.</summary>
    public Graphic Graphic
    {
        get => _graphic;
        set { _graphic = value; ShowGraphic(); }
    }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            // A toggle that joins while on switches off the others already in the group.
            if (_isOn) _group?.TurnedOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        if (!value && _group != null && !_group.AllowSwitchOff && _group.IsOnlyOn(this)) return;
        _isOn = value;
        ShowGraphic();
        // The group sets the others' IsOn to false, so their listeners run before this toggle's
        // own, even when notify is false here.
        if (value) _group?.TurnedOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        TemplateReferences.Resolve(this);
        if (_graphic != null && !_graphic.IsDestroyed) _graphic.Enabled = _isOn;
    }

    protected override void OnEnable() => ShowGraphic();

    protected override void OnDestroy() => _group?.Remove(this);

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}
