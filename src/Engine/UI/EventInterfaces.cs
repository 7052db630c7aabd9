namespace Quelto.Engine.UI;

// Handlers that UI elements and application components implement. The event system calls them on the
// enabled components of the object a pointer is over (or of its nearest ancestor that has one).

/// <summary>The pointer came over the element or one of its children.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
/// <summary>The pointer left the element and its children.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
/// <summary>A press started on the element.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
/// <summary>The press that started on this element ended, wherever the pointer is now.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>A press started and ended on this element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>A press on this element may become a drag (sent at press time).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
/// <summary>The pressed pointer moved past the drag threshold.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
/// <summary>The pointer moved during a drag.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }
/// <summary>The drag ended.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>A wheel or stick scrolled over the element.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>The element became the selected object.</summary>
public interface ISelectHandler { void OnSelect(BaseEventData e); }
/// <summary>The element stopped being the selected object.</summary>
public interface IDeselectHandler { void OnDeselect(BaseEventData e); }
/// <summary>Called every frame on the selected object with the keyboard input of the frame.</summary>
public interface IUpdateSelectedHandler { void OnUpdateSelected(KeyboardEventData e); }
