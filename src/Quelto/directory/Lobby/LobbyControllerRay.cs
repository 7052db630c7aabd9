using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Directory;

/// <summary>
/// The headset lobby's laser: the right controller's ray presses panels with the trigger and is drawn up to what it
/// points at. While it runs the mouse does not press panels, so one trigger pull of the simulated headset (the left
/// mouse button) is not taken twice.
/// </summary>
public sealed class LobbyControllerRay : Behaviour
{
    public XRNode hand = XRNode.RightHand;
    public LineRenderer? line;
    /// <summary>How long the drawn ray is when it points at no panel, metres.</summary>
    public float idleLength = 2.5f;

    private UIRayPointer? pointer;
    private EventSystem? mouseOff;

    protected override void OnEnable()
    {
        pointer = GetComponent<UIRayPointer>();
        TakeMouseOff();
    }

    /// <summary>The event system may come up after this component, so this is tried again every frame until it took.</summary>
    private void TakeMouseOff()
    {
        if (mouseOff != null) return;
        var events = EventSystem.Current(Runtime);
        if (events == null || !events.UseMouse) return;
        events.UseMouse = false;
        mouseOff = events;
    }

    protected override void OnDisable()
    {
        if (mouseOff != null) mouseOff.UseMouse = true;
        mouseOff = null;
        if (pointer != null) pointer.Pressed = false;
    }

    protected override void Update()
    {
        TakeMouseOff();
        if (pointer == null) return;
        var device = Runtime.Input.Device(hand);
        pointer.Pressed = device.GetAxis(XRAxis.Trigger) > 0.5f || device.GetButton(XRButton.TriggerButton);
    }

    protected override void LateUpdate()
    {
        if (line == null || pointer == null) return;
        var ray = pointer.CurrentRay;
        var end = pointer.Hit is { } hit ? hit.WorldPosition : ray.Origin + Vector3.Normalize(ray.Direction) * idleLength;
        line.UseWorldSpace = true;
        line.PositionCount = 2;
        line.SetPosition(0, ray.Origin);
        line.SetPosition(1, end);
    }
}
