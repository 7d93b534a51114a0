namespace Pellamoor.Platform.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/>, which shows or hides <see cref="Graphic"/>
/// (the check mark) and raises <see cref="OnValueChanged"/>. In a <see cref="ToggleGroup"/> at most
/// one toggle is on, and, unless the group allows switching off, the one that is on stays on when
/// clicked. Main loop only.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private Graphic? graphic;
    private ToggleGroup? group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic drawn only while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ApplyGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value))
                return;
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (group is not null && isOn)
                group.NotifyToggleOn(this, sendCallback: true);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, sendCallback: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        IsOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ApplyGraphic();
    }

    protected override void OnDestroy() => group?.Unregister(this);

    private void Set(bool value, bool sendCallback)
    {
        if (isOn == value)
            return;
        if (!value && group is { AllowSwitchOff: false } && group.IsOnlyToggleOn(this))
            return;
        isOn = value;
        if (isOn)
            group?.NotifyToggleOn(this, sendCallback);
        ApplyGraphic();
        MarkRedraw();
        if (sendCallback)
            OnValueChanged.Invoke(isOn);
    }

    private void ApplyGraphic()
    {
        if (graphic is not null)
            graphic.Enabled = isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>). Main loop only.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    /// <summary>The toggle that is on may be clicked off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn() => toggles.Exists(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    /// <summary>Turns every toggle off, even when the group does not allow switching off.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var toggle in toggles.ToArray())
        {
            if (sendCallback)
                toggle.IsOn = false;
            else
                toggle.SetIsOnWithoutNotify(false);
        }

        AllowSwitchOff = allow;
    }

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
            toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal bool IsOnlyToggleOn(Toggle toggle) => toggle.IsOn && !toggles.Exists(t => !ReferenceEquals(t, toggle) && t.IsOn);

    internal void NotifyToggleOn(Toggle toggle, bool sendCallback)
    {
        foreach (var other in toggles.ToArray())
        {
            if (ReferenceEquals(other, toggle) || !other.IsOn)
                continue;
            var allow = AllowSwitchOff;
            AllowSwitchOff = true;
            if (sendCallback)
                other.IsOn = false;
            else
                other.SetIsOnWithoutNotify(false);
            AllowSwitchOff = allow;
        }
    }
}
