using System.Numerics;
using Quelto.Core;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Walks the rig with a controller's thumbstick: forward is where the head looks, flattened onto the floor.
/// The rig's capsule, when it has one, stops it at walls; otherwise the rig's origin is moved, stopped at walls where
/// the head stands above the floor.
/// </summary>
public sealed class ContinuousMoveProvider : LocomotionProvider
{
    /// <summary>Metres per second at full stick.</summary>
    public float moveSpeed = 1f;

    /// <summary>The stick that walks.</summary>
    public XRNode hand = XRNode.LeftHand;

    /// <summary>Stick deflection below which the rig stands still.</summary>
    public float deadZone = 0.1f;

    /// <summary>The direction source; the rig's camera when unset.</summary>
    public Transform? forwardSource;

    protected override void Update()
    {
        var rig = System?.XrRig;
        if (rig == null) return;
        if (!Runtime.Input.Device(hand).TryGetPrimary2DAxis(out var stick)) return;
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y) || stick.Length() < deadZone) return;
        if (stick.Length() > 1f) stick = Vector2.Normalize(stick);
        var head = forwardSource ?? rig.CameraGameObject?.Transform ?? rig.Transform;
        var up = rig.Transform.Up;
        var forward = Vec.ProjectOnPlane(head.Forward, up);
        if (forward.LengthSquared() < 1e-8f) forward = Vec.ProjectOnPlane(rig.Transform.Forward, up);
        if (forward.LengthSquared() < 1e-8f) return;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        var motion = (forward * stick.Y + right * stick.X) * (moveSpeed * Runtime.Time.DeltaTime);
        if (!motion.IsFinite() || motion == Vector3.Zero) return;
        if (!BeginLocomotionOperation()) return;
        var capsule = rig.GetComponent<CharacterController>();
        if (capsule != null && capsule.IsActiveAndEnabled) capsule.Move(motion);
        else
        {
            var feet = new Vector3(head.Position.X, rig.Transform.Position.Y, head.Position.Z);
            rig.Transform.Position += WallSlide.Step(Runtime, rig.Transform, feet, motion);
        }
        EndLocomotionOperation();
    }
}
