using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>What every UI event carries.</summary>
public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;
    /// <summary>The event system's selected object at the time of the event.</summary>
    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

/// <summary>Where a pointer comes from.</summary>
public enum PointerKind { Mouse, Touch, Ray }

/// <summary>One key event of a frame (a first press or a repeat while held).</summary>
public readonly record struct KeyPress(Key Key, bool Shift, bool Control);

/// <summary>The keyboard input of one frame, for the selected object.</summary>
public sealed class KeyboardEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    /// <summary>Printable text typed this frame (control characters removed: those arrive as <see cref="Keys"/>).</summary>
    public string Text { get; internal set; } = "";
    /// <summary>Editing and navigation keys: Backspace, Delete, arrows, Home, End, Return, keypad Enter, Tab, Escape.</summary>
    public IReadOnlyList<KeyPress> Keys { get; internal set; } = Array.Empty<KeyPress>();
}

/// <summary>One hit of a pointer on a UI graphic.</summary>
public sealed record UIRaycastResult(GameObject GameObject, Graphic Graphic, Canvas Canvas, float Distance,
    Vector3 WorldPosition, Vector2 CanvasPosition, Camera? Camera, int Order);

/// <summary>
/// The state of one pointer (the mouse, a finger or a controller ray) as its handlers see it.
/// For the mouse and touches <see cref="Position"/> is in pixels from the bottom-left of the window; for a
/// controller ray it is the point where the ray meets the canvas it presses (or is over), in canvas space.
/// Use <see cref="TryGetLocalPoint"/> to get the pointer in an element's own space whatever its kind.
/// </summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public int PointerId { get; internal set; }
    public PointerKind Kind { get; internal set; }
    /// <summary>The controller pointer for <see cref="PointerKind.Ray"/>.</summary>
    public UIRayPointer? Source { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The current ray of a controller pointer, or the camera ray through the position of a mouse or touch on a world canvas.</summary>
    public Ray? Ray { get; internal set; }
    public UIRaycastResult? PointerCurrentRaycast { get; internal set; }
    public UIRaycastResult? PointerPressRaycast { get; internal set; }
    /// <summary>The object the pointer is over (the hit graphic's object).</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (its pointer-down or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object the press hit, handler or not.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>Objects under the pointer that got an enter and no exit yet.</summary>
    public List<GameObject> Hovered { get; } = new();
    public bool EligibleForClick { get; set; }
    /// <summary>Whether a drag waits for the drag threshold; a control may clear it when a drag may begin (sliders follow at once).</summary>
    public bool UseDragThreshold { get; set; } = true;
    public bool Dragging { get; internal set; }
    public bool IsPressed { get; internal set; }
    public int ClickCount { get; internal set; }
    public double ClickTime { get; internal set; }
    /// <summary>The camera of the current hit (none for screen canvases and controller rays).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast?.Camera;
    /// <summary>The camera of the hit that started the press.</summary>
    public Camera? PressEventCamera => PointerPressRaycast?.Camera;

    /// <summary>The pointer in <paramref name="rect"/>'s local space (its plane), true when it meets that plane.</summary>
    public bool TryGetLocalPoint(RectTransform rect, out Vector2 local)
    {
        local = default;
        var canvas = rect.GameObject.GetComponentInParent<Canvas>(true)?.RootCanvas;
        if (Kind == PointerKind.Ray)
            return Ray is { } r && RectTransformUtility.RayToLocalPoint(rect, r, out local);
        if (canvas != null && canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
            return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, Position, null, out local);
        var cam = PressEventCamera ?? EnterEventCamera ?? canvas?.EventCamera;
        return cam != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, Position, cam, out local);
    }
}
