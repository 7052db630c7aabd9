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

    /// <summary>The registered owner that holds the keyboard now, if any.</summary>
    public IKeyboardFocusOwner? HoldingOwner
    {
        get
        {
            foreach (var o in owners)
                if (o.HasKeyboardFocus) return o;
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
    }

    /// <summary>After the frame's UI events: Esc or a press elsewhere takes the keyboard back from an owner (a text
    /// field handles both itself).</summary>
    internal void AfterEvents(EventSystem? events)
    {
        if (owners.Count == 0) return;
        var input = rt.Input;
        bool escape = input.GetTextKeyDown(Key.Escape);
        bool pressed = input.GetMouseButtonDown(MouseButton.Left);
        if (!escape && !pressed) return;
        var at = events?.GetPointer(EventSystem.MousePointerId)?.PointerCurrentRaycast?.GameObject;
        foreach (var o in owners.ToArray())
        {
            if (!o.HasKeyboardFocus) continue;
            if (escape || !o.Owns(at)) o.ReleaseKeyboardFocus();
        }
    }
}
