namespace Quelto.Engine;

/// <summary>
/// A tracked hand controller: tells which device a hand is and reads its input features. It moves
/// nothing itself; the hand's pose comes from a <see cref="TrackedPoseDriver"/> or a physics hand.
/// Selecting (grabbing) is the grip: pressed from <see cref="SelectThreshold"/> up; activating (using what is held)
/// is the trigger, pressed from <see cref="ActivateThreshold"/> up.
/// </summary>
public sealed class XRController : Behaviour
{
    /// <summary>The device this controller reads.</summary>
    public XRNode ControllerNode { get; set; } = XRNode.RightHand;

    /// <summary>Grip value from which the select input counts as pressed.</summary>
    public float SelectThreshold { get; set; } = 0.5f;

    /// <summary>Trigger value from which the activate input counts as pressed.</summary>
    public float ActivateThreshold { get; set; } = 0.5f;

    /// <summary>The device as read this frame.</summary>
    public XRDevice InputDevice => Runtime.Input.Device(ControllerNode);

    /// <summary>True while the grip is held at or above <see cref="SelectThreshold"/>; false for a device that cannot be read.</summary>
    public bool IsSelectPressed => InputDevice.TryGetAxis(XRAxis.Grip, out var grip) && grip >= SelectThreshold;

    /// <summary>True while the trigger is held at or above <see cref="ActivateThreshold"/>; false for a device that cannot be read.</summary>
    public bool IsActivatePressed => InputDevice.TryGetAxis(XRAxis.Trigger, out var trigger) && trigger >= ActivateThreshold;

    /// <summary>Sends a haptic impulse to the device; false when it did not take it.</summary>
    public bool SendHapticImpulse(float amplitude, float duration) => InputDevice.SendHapticImpulse(0, amplitude, duration);
}
