using System.Numerics;

namespace Quelto.Engine;

/// <summary>How a teleport turns the rig at its destination.</summary>
public enum MatchOrientation
{
    /// <summary>Keep the rig's facing.</summary>
    None,
    /// <summary>Turn about the vertical so the camera looks along the destination's forward.</summary>
    WorldSpaceUp,
}

/// <summary>Where a teleport goes: the destination is a floor point, where the user's feet will be.</summary>
public readonly record struct TeleportRequest(Vector3 DestinationPosition, Quaternion DestinationRotation, MatchOrientation MatchOrientation = MatchOrientation.None);

/// <summary>
/// Moves the rig to queued teleport destinations, one per frame at most, in its update. The user's
/// feet (the camera's point on the rig's floor) land on the destination; the head keeps its height.
/// </summary>
public sealed class TeleportationProvider : LocomotionProvider
{
    private TeleportRequest? pending;

    /// <summary>True while a request waits for the next update.</summary>
    public bool HasPendingRequest => pending.HasValue;

    /// <summary>Queues a teleport (replacing one not yet done); false while the provider is disabled.</summary>
    public bool QueueTeleportRequest(TeleportRequest request)
    {
        if (!IsActiveAndEnabled) return false;
        pending = request;
        return true;
    }

    protected internal override void Update()
    {
        if (pending is not { } request) return;
        var rig = System?.XrRig;
        if (rig == null || rig.CameraGameObject == null) { pending = null; return; }
        if (!BeginLocomotionOperation()) return; // another provider holds the rig: try again next frame
        pending = null;
        if (request.MatchOrientation == MatchOrientation.WorldSpaceUp)
            rig.MatchOriginUpCameraForward(Vector3.Transform(Vector3.UnitZ, request.DestinationRotation));
        var up = rig.Transform.Up;
        float height = Vector3.Dot(rig.CameraGameObject.Transform.Position - rig.Transform.Position, up);
        rig.MoveCameraToWorldLocation(request.DestinationPosition + up * height);
        EndLocomotionOperation();
    }

    protected internal override void OnDisable() => pending = null;
}
