namespace Quelto.Engine.UI;

/// <summary>
/// Something besides a text field that can take the keyboard for typing (a web page, for example). While
/// <see cref="HasKeyboardFocus"/> is true the rest of the program sees no keys; Esc, or a press on anything the owner
/// does not own, calls <see cref="ReleaseKeyboardFocus"/>.
/// </summary>
public interface IKeyboardFocusOwner
{
    /// <summary>True while typed keys belong to this owner.</summary>
    bool HasKeyboardFocus { get; }

    /// <summary>Gives the keyboard back (the owner stops taking keys).</summary>
    void ReleaseKeyboardFocus();

    /// <summary>Whether a press on <paramref name="pressed"/> (null: on nothing of the UI) stays with this owner.</summary>
    bool Owns(GameObject? pressed);
}

/// <summary>
/// Who holds the keyboard for typing in one runtime: the selected input field while it is focused, or one of the
/// registered owners. While anyone does, keys type and do not move, turn or trigger anything (the input state hides
/// them from everybody but the text editor); Esc or a press outside gives them back.
/// </summary>
public sealed class KeyboardFocus
{
    private readonly Runtime rt;
    private readonly List<IKeyboardFocusOwner> owners = new();

    private KeyboardFocus(Runtime rt)
    {
        this.rt = rt;
        rt.Input.KeyboardTaken = () => Held;
    }

    /// <summary>The runtime's focus (made on first use, together with the UI layer).</summary>
    public static KeyboardFocus Of(Runtime rt) => rt.GetOrAddService(r => new KeyboardFocus(r));

    /// <summary>Adds an owner that can take the keyboard (added once).</summary>
    public void Register(IKeyboardFocusOwner owner)
    {
        if (!owners.Contains(owner)) owners.Add(owner);
    }

    public void Unregister(IKeyboardFocusOwner owner) => owners.Remove(owner);

    /// <summary>The text field that is being typed into, if any.</summary>
    public InputField? FocusedField
    {
        get
        {
            var selected = UISystem.Of(rt).CurrentEventSystem?.CurrentSelectedGameObject;
            return selected != null && selected.ActiveInHierarchy && selected.GetComponent<InputField>() is { isFocused: true } typing ? typing : null;
        }
    }

    /// <summary>
    /// The owner that holds the keyboard now, if any: a registered one, or a component of the selected object that is
    /// an owner (a web page that was pressed needs no registering).
    /// </summary>
    public IKeyboardFocusOwner? HoldingOwner
    {
        get
        {
            foreach (var o in owners)
                if (o.HasKeyboardFocus) return o;
            var selected = UISystem.Of(rt).CurrentEventSystem?.CurrentSelectedGameObject;
            if (selected == null || !selected.ActiveInHierarchy) return null;
            foreach (var c in selected.GetComponents<Component>())
                if (c is IKeyboardFocusOwner { HasKeyboardFocus: true } owner) return owner;
            return null;
        }
    }

    /// <summary>Whether typing holds the keyboard.</summary>
    public bool Held => FocusedField != null || HoldingOwner != null;

    /// <summary>Gives the keyboard back from everyone: the field stops editing, the owners let go.</summary>
    public void ReleaseAll()
    {
        FocusedField?.DeactivateInputField();
        foreach (var o in owners.ToArray())
            if (o.HasKeyboardFocus) o.ReleaseKeyboardFocus();
        HoldingOwner?.ReleaseKeyboardFocus();
    }

    /// <summary>After the frame's UI events: Esc or a press elsewhere takes the keyboard back from an owner (a text
    /// field handles both itself).</summary>
    private IKeyboardFocusOwner? selectedBefore;

    /// <summary>Before the frame's UI events: which selected owner held the keys (a press elsewhere deselects it).</summary>
    internal void BeforeEvents() => selectedBefore = HoldingOwner;

    internal void AfterEvents(EventSystem? events)
    {
        var input = rt.Input;
        bool escape = input.GetTextKeyDown(Key.Escape);
        bool pressed = input.GetMouseButtonDown(MouseButton.Left);
        if (!escape && !pressed) return;
        var holders = owners.Where(o => o.HasKeyboardFocus).ToList();
        foreach (var o in new[] { selectedBefore, HoldingOwner })
            if (o is { HasKeyboardFocus: true } && !holders.Contains(o)) holders.Add(o);
        selectedBefore = null;
        if (holders.Count == 0) return;
        var at = events?.GetPointer(EventSystem.MousePointerId)?.PointerCurrentRaycast?.GameObject;
        foreach (var o in holders)
            if (escape || !o.Owns(at)) o.ReleaseKeyboardFocus();
    }
}
