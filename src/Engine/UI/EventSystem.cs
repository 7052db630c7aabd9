using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>
/// Turns the frame's input into UI events, once a frame after the late update. Sources: the mouse (left button;
/// through each world canvas's event camera, directly on screen canvases), touches, and every enabled
/// <see cref="UIRayPointer"/> (world canvases only). The keyboard goes to the selected object: printable text from
/// the frame's typed text, and the keys Backspace, Delete, arrows, Home, End, Return, Tab and Escape, repeated while held.
/// A press first makes the pressed element (its nearest selectable ancestor; nothing when there is none) the selected
/// object, sending deselect and select, and only then sends pointer-down; the pointer-up of a press always goes to the
/// element that took its pointer-down, and a click only when the press also ends over it.
/// One event system serves a runtime: put one in each scene that has UI (<see cref="Ensure"/> adds one).
/// </summary>
public sealed partial class EventSystem : Behaviour
{
    /// <summary>The id of the mouse pointer.</summary>
    public const int MousePointerId = -1;

    private readonly Dictionary<int, PointerEventData> pointers = new();
    private GameObject? selected;
    private bool selecting;
    private Vector2 lastMouse;
    private bool mouseSeen;

    /// <summary>The object that gets keyboard input (an input field) and that panels ask "what was selected".</summary>
    public GameObject? CurrentSelectedGameObject => selected == null ? null : selected;

    /// <summary>True while selection is changing (select and deselect handlers are running).</summary>
    public bool AlreadySelecting => selecting;

    /// <summary>How far a pressed pointer moves before a drag starts: pixels for the mouse and touches, canvas units for rays.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Which pointer sources this event system reads. A desktop mode that presses through a gaze pointer
    /// driven by the mouse button turns the mouse off, so one press does not arrive twice.</summary>
    public bool UseMouse { get; set; } = true;
    public bool UseTouch { get; set; } = true;
    public bool UseRayPointers { get; set; } = true;

    /// <summary>Seconds a key is held before it repeats, and seconds between repeats.</summary>
    public float KeyRepeatDelay { get; set; } = 0.5f;
    public float KeyRepeatInterval { get; set; } = 0.05f;

    /// <summary>The event system of a runtime, or null when the scene has none enabled.</summary>
    public static EventSystem? Current(Runtime rt) => UISystem.Of(rt).CurrentEventSystem;

    /// <summary>The runtime's event system, adding an "EventSystem" object when there is none.</summary>
    public static EventSystem Ensure(Runtime rt)
        => Current(rt) ?? new GameObject(rt, "EventSystem").AddComponent<EventSystem>();

    protected internal override void OnEnable() => UISystem.Of(Runtime).Register(this);
    protected internal override void OnDisable() => UISystem.Of(Runtime).Unregister(this);

    /// <summary>Makes <paramref name="go"/> the selected object: deselect goes to the old one, then select to the new one.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (selecting) return;
        if (go == selected) { if (go == null) selected = null; return; }
        selecting = true;
        try
        {
            var old = selected;
            var data = new BaseEventData(this);
            selected = go;
            if (old != null) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
            if (go != null) ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect(data));
        }
        finally { selecting = false; }
    }

    /// <summary>True when the pointer (the mouse by default) was over a UI element in the last processing.</summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointerId)
        => pointers.TryGetValue(pointerId, out var p) && p.PointerCurrentRaycast != null;

    /// <summary>The state of a pointer, when it is known.</summary>
    public PointerEventData? GetPointer(int pointerId) => pointers.TryGetValue(pointerId, out var p) ? p : null;

    /// <summary>Runs one frame of event processing (the UI layer calls it after the late update).</summary>
    internal void Process()
    {
        if (selected != null && !selected.ActiveInHierarchy) SetSelectedGameObject(null);
        var input = Runtime.Input;
        if (UseMouse) ProcessMouse(input);
        if (UseTouch) ProcessTouches(input);
        if (UseRayPointers) ProcessRayPointers();
        ProcessKeyboard(input);
    }

    private PointerEventData Pointer(int id, PointerKind kind)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(this) { PointerId = id, Kind = kind };
            pointers[id] = p;
        }
        return p;
    }

    private void ProcessMouse(InputState input)
    {
        var p = Pointer(MousePointerId, PointerKind.Mouse);
        var pos = input.MousePosition;
        var delta = mouseSeen ? pos - lastMouse : Vector2.Zero;
        lastMouse = pos; mouseSeen = true;
        var hits = UIRaycaster.RaycastScreen(Runtime, pos);
        var hit = hits.Count > 0 ? hits[0] : null;
        p.Position = pos;
        p.Delta = delta;
        p.Ray = hit?.Camera is { } cam ? cam.ScreenPointToRay(pos) : null;
        p.ScrollDelta = new Vector2(0, input.MouseScroll);
        ProcessPointer(p, hit, input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left));
    }

    private void ProcessTouches(InputState input)
    {
        foreach (var t in input.Touches)
        {
            var p = Pointer(t.FingerId, PointerKind.Touch);
            var hits = UIRaycaster.RaycastScreen(Runtime, t.Position);
            var hit = hits.Count > 0 ? hits[0] : null;
            p.Delta = t.Position - p.Position;
            if (t.Phase == TouchPhase.Began) p.Delta = Vector2.Zero;
            p.Position = t.Position;
            p.Ray = hit?.Camera is { } cam ? cam.ScreenPointToRay(t.Position) : null;
            p.ScrollDelta = Vector2.Zero;
            bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPointer(p, hit, t.Phase == TouchPhase.Began, ended);
            if (ended)
            {
                HandleEnterExit(p, null);
                pointers.Remove(t.FingerId);
            }
        }
    }

    private void ProcessRayPointers()
    {
        foreach (var rp in UISystem.Of(Runtime).RayPointers.ToArray())
        {
            if (rp == null || !rp.IsActiveAndEnabled) continue;
            var p = Pointer(rp.PointerId, PointerKind.Ray);
            p.Source = rp;
            var ray = rp.CurrentRay;
            var hits = UIRaycaster.RaycastWorld(Runtime, ray, rp.MaxDistance);
            var hit = hits.Count > 0 ? hits[0] : null;
            rp.Hit = hit;
            p.Ray = ray;
            // A ray has no screen: its position is where it meets the canvas it works on, in canvas units.
            var canvas = p.IsPressed && p.PointerPressRaycast != null ? p.PointerPressRaycast.Canvas : hit?.Canvas;
            var pos = p.Position;
            if (canvas != null && RayOnCanvas(canvas, ray, out var cp)) pos = cp;
            p.Delta = pos - p.Position;
            p.Position = pos;
            p.ScrollDelta = rp.ScrollDelta;
            rp.ScrollDelta = Vector2.Zero;
            bool down = rp.Pressed && !rp.wasPressed, up = !rp.Pressed && rp.wasPressed;
            rp.wasPressed = rp.Pressed;
            if (down) p.Delta = Vector2.Zero;
            ProcessPointer(p, hit, down, up);
        }
        // Pointers of disabled ray sources leave what they hovered and end their press.
        foreach (var id in pointers.Keys.ToArray())
        {
            var p = pointers[id];
            if (p.Kind != PointerKind.Ray || (p.Source != null && p.Source.IsActiveAndEnabled)) continue;
            if (p.IsPressed) Release(p, null);
            HandleEnterExit(p, null);
            pointers.Remove(id);
        }
    }

    private static bool RayOnCanvas(Canvas canvas, Ray ray, out Vector2 cp)
    {
        cp = default;
        if (!new Plane(canvas.Transform.Forward, canvas.Transform.Position).Raycast(ray, out float d)) return false;
        cp = canvas.WorldToCanvas(ray.GetPoint(d));
        return true;
    }
}
