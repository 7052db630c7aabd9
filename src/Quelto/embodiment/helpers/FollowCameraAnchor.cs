using System.Numerics;
using Quelto.Core;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Trails the user's view: once this object is <see cref="followDistance"/> or more from the camera anchor it glides
/// toward the anchor (less <see cref="offsetDistance"/>) and turns toward the anchor's rotation; nearer than that it
/// stays put, so a panel does not swim with every small head movement.
/// </summary>
public sealed class FollowCameraAnchor : Behaviour
{
    /// <summary>The anchor followed; found under the player at start, or set by the window shell.</summary>
    public XRCameraAnchorReference? cameraAnchor;
    /// <summary>Metres per second, and the rotation blend per second.</summary>
    public float speed = 1f;
    /// <summary>Subtracted (world axes) from the anchor's position to give the point moved to.</summary>
    public Vector3 offsetDistance;
    /// <summary>Nearer than this to the anchor nothing moves.</summary>
    public float followDistance = 1f;

    protected override void Start()
    {
        var top = Transform.Parent != null ? Transform.Parent.Root : Transform;
        cameraAnchor = top.GameObject.GetComponentInChildren<XRCameraAnchorReference>();
    }

    protected override void LateUpdate()
    {
        if (cameraAnchor == null) return;
        var anchor = cameraAnchor.Transform;
        if (Vector3.Distance(Transform.Position, anchor.Position) < followDistance) return;
        float step = speed * Runtime.Time.DeltaTime;
        Transform.Position = Vec.MoveTowards(Transform.Position, anchor.Position - offsetDistance, step);
        Transform.Rotation = Quat.Lerp(Transform.Rotation, anchor.Rotation, step);
    }
}
