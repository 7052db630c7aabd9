/*
 * Turns one pointer's hit and its press and release flags into handler calls. The caller fills in
 * position, delta and scroll, then ProcessPointer runs hover, press, release, drag and scroll in
 * that order. What must last between frames sits in the PointerEventData: Press records the
 * targets, ProcessDrag may end the press early, and Release uses the targets and clears them.
 */
using System.Numerics;

namespace Quelto.Engine.UI;

public sealed partial class EventSystem
{
    private void ProcessPointer(PointerEventData p, UIRaycastResult? hit, bool pressed, bool released)
    {
        p.Reset();
        p.PointerCurrentRaycast = hit;
        var current = hit?.GameObject;
        HandleEnterExit(p, current);

        if (pressed) Press(p, hit, current);
        if (released && p.IsPressed) Release(p, current);

        if (p.IsPressed && p.PointerDrag != null) ProcessDrag(p);

        if (p.ScrollDelta != Vector2.Zero && current != null)
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(current, h => h.OnScroll(p));
    }

    private void Press(PointerEventData p, UIRaycastResult? hit, GameObject? current)
    {
        p.IsPressed = true;
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = hit;

        // Selection changes before any press handler runs, so handlers see the new selected object.
        var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        // A control that is not interactable selects nothing, and the press then clears the
        // current selection.
        if (selectTarget != null && selectTarget.GetComponent<Selectable>() is { } sel && !sel.IsInteractable()) selectTarget = null;
        if (selectTarget != selected) SetSelectedGameObject(selectTarget);

        // An object that handles only clicks still takes the press; without that, Release would
        // have no target to match with its click handler.
        var pressTarget = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(current, h => h.OnPointerDown(p))
                          ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        double now = Runtime.Time.RealTime;
        if (pressTarget != null && pressTarget == p.PointerPress && now - p.ClickTime < 0.3) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = pressTarget;
        p.RawPointerPress = current;

        // Set before the call below, so a handler that clears it does so for this press only.
        p.UseDragThreshold = true;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (p.PointerDrag != null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(p.PointerDrag, h => h.OnInitializePotentialDrag(p));
    }

    private void Release(PointerEventData p, GameObject? current)
    {
        if (p.PointerPress != null)
            ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
        // Looked up from what is under the pointer now, since a click needs the object that took
        // the press. A null current, as for a disabled ray source, gives no click.
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (p.PointerPress != null && p.PointerPress == clickHandler && p.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(p.PointerPress, h => h.OnPointerClick(p));
        if (p.Dragging && p.PointerDrag != null)
            ExecuteEvents.Execute<IEndDragHandler>(p.PointerDrag, h => h.OnEndDrag(p));
        p.IsPressed = false;
        p.EligibleForClick = false;
        p.Dragging = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        p.PointerPressRaycast = null;
    }

    private void ProcessDrag(PointerEventData p)
    {
        if (!p.Dragging)
        {
            // With the default threshold of 10, a move from (100, 100) to (106, 107) is about 9.2
            // and waits; (106, 108) is exactly 10 and starts the drag.
            if (p.UseDragThreshold && (p.Position - p.PressPosition).Length() < DragThreshold) return;
            if (!p.UseDragThreshold && p.Delta == Vector2.Zero) return;
            ExecuteEvents.Execute<IBeginDragHandler>(p.PointerDrag, h => h.OnBeginDrag(p));
            p.Dragging = true;
            // A drag that another element takes over ends the press of the pressed element without a click.
            if (p.PointerPress != p.PointerDrag && p.PointerPress != null)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
                p.EligibleForClick = false;
                // With no press target left, Release sends neither a second pointer-up nor a
                // click. An object that takes both press and drag skips this block and can still
                // get a click after the drag.
                p.PointerPress = null;
                p.RawPointerPress = null;
            }
        }
        if (p.Dragging && p.Delta != Vector2.Zero && p.PointerDrag != null)
            ExecuteEvents.Execute<IDragHandler>(p.PointerDrag, h => h.OnDrag(p));
    }

    /// <summary>Sends exit to what the pointer left and enter to what it came over, up to their common ancestor.</summary>
    private static void HandleEnterExit(PointerEventData p, GameObject? target)
    {
        var old = p.PointerEnter;
        // When old and new target are both null, go on while Hovered has entries, so those objects
        // get their exit.
        if (old == target && (target != null || p.Hovered.Count == 0)) return;
        if (target == null || old == null)
        {
            foreach (var h in p.Hovered.ToArray())
                if (h != null) ExecuteEvents.Execute<IPointerExitHandler>(h, x => x.OnPointerExit(p));
            p.Hovered.Clear();
            if (target == null) { p.PointerEnter = null; return; }
        }
        // From A to B, both children of Panel, this is Panel: A gets exit, B gets enter, Panel
        // gets neither. Null makes both walks run up to the root.
        var common = old == null ? null : CommonAncestor(old.Transform, target.Transform);
        if (old != null)
        {
            for (var t = old.Transform; t != null && t != common; t = t.Parent)
            {
                var go = t.GameObject;
                ExecuteEvents.Execute<IPointerExitHandler>(go, x => x.OnPointerExit(p));
                p.Hovered.Remove(go);
            }
        }
        p.PointerEnter = target;
        // Listed before any enter handler runs, so a handler that moves an object cannot change
        // who gets enter. The target comes first, then its parents.
        var entering = new List<GameObject>();
        for (var t = target.Transform; t != null && t != common; t = t.Parent) entering.Add(t.GameObject);
        foreach (var go in entering)
        {
            ExecuteEvents.Execute<IPointerEnterHandler>(go, x => x.OnPointerEnter(p));
            p.Hovered.Add(go);
        }
    }

    private static Transform? CommonAncestor(Transform a, Transform b)
    {
        for (var t = a; t != null; t = t.Parent)
            if (b.IsChildOf(t)) return t;
        return null;
    }
}
