namespace Quelto.Engine.UI;

/// <summary>A push button: <see cref="onClick"/> runs when a press starts and ends on it while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public EngineEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData e) => Press();

    /// <summary>What a click does; also callable from code.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
