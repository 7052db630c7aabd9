using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Carries a tracked pose (camera or controller) onto a driven target, usually an IK target of the avatar.
/// The position offset is a point in the source's own space, so it turns and scales with the source; the
/// rotation offset is applied after the source's rotation.
/// </summary>
[Serializable]
public sealed class VRMap
{
    public Transform? vrTarget;
    public Transform? rigTarget;
    public Vector3 trackingPositionOffset;
    public Vector3 trackingRotationOffset;

    /// <summary>Moves <see cref="rigTarget"/> to the source pose with the offsets; false (nothing moved) when either transform is missing.</summary>
    public bool Map() => PoseMapping.Apply(vrTarget, rigTarget, trackingPositionOffset, trackingRotationOffset);
}

/// <summary>The same mapping as <see cref="VRMap"/>, kept for scenes that wire it by this name.</summary>
[Serializable]
public sealed class VRMapping
{
    public Transform? vrTarget;
    public Transform? rigTarget;
    public Vector3 trackingPositionOffset;
    public Vector3 trackingRotationOffset;

    /// <inheritdoc cref="VRMap.Map"/>
    public bool Map() => PoseMapping.Apply(vrTarget, rigTarget, trackingPositionOffset, trackingRotationOffset);
}

/// <summary>The same mapping with the driven transform called <see cref="origin"/> and the source <see cref="target"/>.</summary>
[Serializable]
public sealed class TargetMapping
{
    public Transform? origin;
    public Transform? target;
    public Vector3 trackingPosOffset;
    public Vector3 trackingRotOffset;

    /// <summary>Moves <see cref="origin"/> to <see cref="target"/>'s pose with the offsets; false when either is missing.</summary>
    public bool Map() => PoseMapping.Apply(target, origin, trackingPosOffset, trackingRotOffset);
}

internal static class PoseMapping
{
    public static bool Apply(Transform? source, Transform? driven, Vector3 positionOffset, Vector3 rotationOffset)
    {
        if (source == null || driven == null) return false;
        driven.Position = source.TransformPoint(positionOffset);
        driven.Rotation = source.Rotation * Quat.Euler(rotationOffset);
        return true;
    }

    /// <summary>Logs once per component that a scene reference is missing; the caller then ends its step.</summary>
    public static void ReportMissing(Behaviour owner, ref bool reported, string what)
    {
        if (reported) return;
        reported = true;
        owner.Runtime.Log.Warning($"{owner.GetType().Name} on '{owner.Name}': {what} is not set; its step stops there.");
    }
}
