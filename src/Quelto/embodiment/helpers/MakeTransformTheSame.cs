using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Rides on another object with a local offset (the docked menu bar on the left controller), or, while
/// <see cref="snapPosition"/> is set, glides to a snap point over 0.5 s and takes its rotation at once.
/// </summary>
public sealed class MakeTransformTheSame : Behaviour
{
    /// <summary>How long each glide toward the snap point lasts.</summary>
    public const float SnapSeconds = 0.5f;

    public Transform? objectToFollow;
    /// <summary>A point in the followed object's own space.</summary>
    public Vector3 trackingPositionOffset;
    /// <summary>Euler degrees applied after the followed object's rotation.</summary>
    public Vector3 trackingRotationOffset;
    public bool snapPosition;
    public Transform? snapPositionPoint;

    protected override void Update()
    {
        if (snapPosition)
        {
            if (snapPositionPoint == null) return;
            // a glide starts every frame toward where the point is now, so the object keeps up with a moving point
            StartCoroutine(LerpingExtensions.MoveTo(Transform, snapPositionPoint.Position, SnapSeconds));
            Transform.Rotation = snapPositionPoint.Rotation;
            return;
        }
        if (objectToFollow == null) return;
        Transform.Position = objectToFollow.TransformPoint(trackingPositionOffset);
        Transform.Rotation = objectToFollow.Rotation * Quat.Euler(trackingRotationOffset);
    }
}
