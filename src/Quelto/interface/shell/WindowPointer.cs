using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>
/// How the local user presses the floating windows: with the right controller's laser and trigger while that
/// controller is shown (headset), otherwise with the mouse (desktop). It makes sure the room has an event system,
/// and keeps the mouse from pressing while the laser does, so one trigger pull of the simulated headset (the left
/// mouse button) is not taken twice. It sits with the windows, so only the local user's copy runs it.
/// </summary>
public sealed class WindowPointer : Behaviour
{
    public Transform? controller;
    public XRNode hand = XRNode.RightHand;
    public UIRayPointer? pointer;
    public LineRenderer? line;
    /// <summary>How long the drawn laser is when it points at no window, metres.</summary>
    public float idleLength = 1.5f;

    private EventSystem? mouseOff;

    protected override void OnEnable() => EventSystem.Ensure(Runtime);

    protected override void OnDisable()
    {
        GiveMouseBack();
        if (pointer != null) { pointer.Pressed = false; pointer.Enabled = false; }
        if (line != null) line.Enabled = false;
    }

    protected override void Update()
    {
        bool laser = controller != null && controller.GameObject.ActiveInHierarchy;
        if (pointer != null) pointer.Enabled = laser;
        if (line != null) line.Enabled = laser;
        if (!laser || pointer == null || controller == null)
        {
            GiveMouseBack();
            return;
        }
        TakeMouseOff();
        pointer.SetRay(controller.Position, controller.Forward);
        var device = Runtime.Input.Device(hand);
        pointer.Pressed = device.GetAxis(XRAxis.Trigger) > 0.5f || device.GetButton(XRButton.TriggerButton);
    }

    protected override void LateUpdate()
    {
        if (line == null || pointer == null || !pointer.Enabled) return;
        var ray = pointer.CurrentRay;
        var end = pointer.Hit is { } hit ? hit.WorldPosition : ray.Origin + Vector3.Normalize(ray.Direction) * idleLength;
        line.UseWorldSpace = true;
        line.PositionCount = 2;
        line.SetPosition(0, ray.Origin);
        line.SetPosition(1, end);
    }

    private void TakeMouseOff()
    {
        if (mouseOff != null) return;
        var events = EventSystem.Current(Runtime);
        if (events == null || !events.UseMouse) return;
        events.UseMouse = false;
        mouseOff = events;
    }

    private void GiveMouseBack()
    {
        if (mouseOff != null) mouseOff.UseMouse = true;
        mouseOff = null;
    }
}
