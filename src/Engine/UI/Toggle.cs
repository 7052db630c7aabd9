namespace Quelto.Engine.UI;

/// <summary>
/// An on/off switch. A click flips it; <see cref="onValueChanged"/> runs only when the value really changes and
/// not at all through <see cref="SetIsOnWithoutNotify"/> or <see cref="Set"/> with notification off. In a
/// <see cref="ToggleGroup"/> that does not allow switching off, the toggle that is on stays on when clicked.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool on;
    private ToggleGroup? toggleGroup;

    /// <summary>The mark shown while the toggle is on.</summary>
    public Graphic? graphic { get; set; }

    public BoolEvent onValueChanged { get; set; } = new();

    public bool isOn { get => on; set => Set(value, true); }

    /// <summary>The group that keeps at most one (or exactly one) of its toggles on.</summary>
    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            if (toggleGroup == value) return;
            if (toggleGroup != null) toggleGroup.UnregisterToggle(this);
            toggleGroup = value;
            if (toggleGroup != null && IsActive()) toggleGroup.RegisterToggle(this);
            if (value != null && on && IsActive()) value.NotifyToggleOn(this, true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>Sets the value, running the change listeners only when <paramref name="sendCallback"/> is set and the value changed.</summary>
    public void Set(bool value, bool sendCallback)
    {
        if (on == value) return;
        on = value;
        if (toggleGroup != null && toggleGroup.IsActive() && IsActive())
        {
            if (on || (!toggleGroup.AnyTogglesOn() && !toggleGroup.allowSwitchOff))
            {
                on = true;
                toggleGroup.NotifyToggleOn(this, sendCallback);
            }
        }
        ShowGraphic();
        if (sendCallback && on == value) onValueChanged.Invoke(on);
    }

    public virtual void OnPointerClick(PointerEventData e) => InternalToggle();

    internal void SetOffForGroup(bool sendCallback)
    {
        if (!on) return;
        on = false;
        ShowGraphic();
        if (sendCallback) onValueChanged.Invoke(false);
    }

    private void InternalToggle()
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }

    private void ShowGraphic()
    {
        var g = graphic;
        if (g != null) g.Enabled = on;
    }

    protected internal override void Awake() => ShowGraphic();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (toggleGroup != null) toggleGroup.RegisterToggle(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        if (toggleGroup != null) toggleGroup.UnregisterToggle(this);
        base.OnDisable();
    }
}

/// <summary>
/// Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> false (the default) also at least one
/// once any toggle of the group is live.
/// </summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> toggles = new();

    public bool allowSwitchOff { get; set; }

    /// <summary>The live toggles of the group in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void RegisterToggle(Toggle t)
    {
        if (toggles.Contains(t)) return;
        toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    /// <summary>Turns the other toggles off after <paramref name="toggle"/> went on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t == toggle || !t.isOn) continue;
            // Bypass the group rule for the others: they must go off.
            t.SetOffForGroup(sendCallback);
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t != null && t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t != null && t.isOn);

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle() => ActiveToggles().FirstOrDefault();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        try { foreach (var t in toggles.ToArray()) t.Set(false, sendCallback); }
        finally { allowSwitchOff = old; }
    }

    /// <summary>With switching off not allowed, turns the first toggle on when none is.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && toggles.Count > 0) toggles[0].isOn = true;
        var on = ActiveToggles().ToList();
        for (int i = 1; i < on.Count; i++) on[i].isOn = false;
    }

    protected internal override void Start() => EnsureValidState();
}
