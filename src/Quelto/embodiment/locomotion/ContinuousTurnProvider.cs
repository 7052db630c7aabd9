using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>Turns the rig smoothly about the head with a controller's thumbstick, left and right.</summary>
public sealed class ContinuousTurnProvider : LocomotionProvider
{
    /// <summary>Degrees per second at full stick.</summary>
    public float turnSpeed = 60f;

    /// <summary>The stick that turns.</summary>
    public XRNode hand = XRNode.RightHand;

    /// <summary>Sideways deflection below which nothing turns.</summary>
    public float deadZone = 0.1f;

    protected override void Update()
    {
        var rig = System?.XrRig;
        if (rig == null) return;
        if (!Runtime.Input.Device(hand).TryGetPrimary2DAxis(out var stick)) return;
        float x = Math.Clamp(stick.X, -1f, 1f);
        if (!float.IsFinite(x) || MathF.Abs(x) < deadZone) return;
        float degrees = x * turnSpeed * Runtime.Time.DeltaTime;
        if (!float.IsFinite(degrees) || degrees == 0f) return;
        if (!BeginLocomotionOperation()) return;
        rig.RotateAroundCameraUsingOriginUp(degrees);
        EndLocomotionOperation();
    }
}
