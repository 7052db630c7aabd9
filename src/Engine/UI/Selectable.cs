namespace Quelto.Engine.UI;

/// <summary>The look state of a control.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tints a control's target graphic by its state.</summary>
public readonly record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color selectedColor, Color disabledColor, float colorMultiplier = 1f)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// Base of the controls: an interactable flag, a state (normal, highlighted, pressed, selected, disabled) that
/// tints <see cref="targetGraphic"/>, and selection by the event system. A control that is not interactable
/// cannot be selected and ignores presses.
/// </summary>
public class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool isInteractable = true;
    private Graphic? target;
    private ColorBlock colorBlock = ColorBlock.Default;

    protected bool isPointerInside;
    protected bool isPointerDown;
    protected bool hasSelection;

    /// <summary>Whether the control reacts to the user.</summary>
    public bool interactable
    {
        get => isInteractable;
        set { if (isInteractable == value) return; isInteractable = value; if (!value) isPointerDown = false; UpdateVisual(); }
    }

    /// <summary>The graphic tinted by the state; the object's own graphic when not set.</summary>
    public Graphic? targetGraphic
    {
        get => target != null ? target : GetComponent<Graphic>();
        set { target = value; UpdateVisual(); }
    }

    public ColorBlock colors { get => colorBlock; set { colorBlock = value; UpdateVisual(); } }

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractable() => isInteractable && IsActive();

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this control the selected object of the event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current(Runtime);
        if (es == null || es.AlreadySelecting || !IsInteractable()) return;
        es.SetSelectedGameObject(GameObject);
    }

    protected void UpdateVisual()
    {
        if (IsDestroyed) return;
        var g = targetGraphic;
        if (g == null) return;
        var cb = colorBlock;
        var c = currentSelectionState switch
        {
            SelectionState.Highlighted => cb.highlightedColor,
            SelectionState.Pressed => cb.pressedColor,
            SelectionState.Selected => cb.selectedColor,
            SelectionState.Disabled => cb.disabledColor,
            _ => cb.normalColor,
        };
        g.TintColor = c * cb.colorMultiplier;
    }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; UpdateVisual(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; UpdateVisual(); }
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) isPointerDown = true; UpdateVisual(); }
    public virtual void OnPointerUp(PointerEventData e) { isPointerDown = false; UpdateVisual(); }
    public virtual void OnSelect(BaseEventData e) { hasSelection = true; UpdateVisual(); }
    public virtual void OnDeselect(BaseEventData e) { hasSelection = false; UpdateVisual(); }

    protected internal override void OnEnable() => UpdateVisual();

    protected internal override void OnDisable()
    {
        isPointerInside = isPointerDown = false;
        var es = EventSystem.Current(Runtime);
        if (es != null && es.CurrentSelectedGameObject == GameObject && hasSelection) es.SetSelectedGameObject(null);
        hasSelection = false;
        UpdateVisual();
    }
}
