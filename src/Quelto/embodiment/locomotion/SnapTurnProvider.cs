using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Turns the rig about the head in fixed steps when a thumbstick is pushed sideways: one step per push, and
/// another every <see cref="debounceTime"/> seconds while it is held. Kinder to the stomach than smooth turning.
/// </summary>
public sealed class SnapTurnProvider : LocomotionProvider
{
    /// <summary>Degrees per step.</summary>
    public float turnAmount = 45f;

    /// <summary>Seconds between steps while the stick stays pushed.</summary>
    public float debounceTime = 0.5f;

    /// <summary>Sideways deflection from which a push counts.</summary>
    public float deadZone = 0.75f;

    /// <summary>The stick that turns.</summary>
    public XRNode hand = XRNode.RightHand;

    private double nextTurnTime = double.NegativeInfinity;

    protected override void Update()
    {
        var rig = System?.XrRig;
        if (rig == null) return;
        if (!Runtime.Input.Device(hand).TryGetPrimary2DAxis(out var stick) || !float.IsFinite(stick.X) || MathF.Abs(stick.X) < deadZone)
        {
            nextTurnTime = double.NegativeInfinity; // let go: the next push turns at once
            return;
        }
        if (Runtime.Time.GameTime < nextTurnTime || !float.IsFinite(turnAmount)) return;
        if (!BeginLocomotionOperation()) return;
        rig.RotateAroundCameraUsingOriginUp(MathF.Sign(stick.X) * turnAmount);
        EndLocomotionOperation();
        nextTurnTime = Runtime.Time.GameTime + debounceTime;
    }
}
