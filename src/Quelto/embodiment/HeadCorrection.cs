using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Keeps the avatar's root under its head target as the avatar is scaled: the vertical offset and the head
/// target's depth follow the root's scale, then the root is placed at the target minus the offset.
/// </summary>
public sealed class HeadCorrection : Behaviour
{
    public Transform? targetTransformPos;
    public Transform? rootTransformPos;
    public Vector3 trackingPositionOffset;

    private bool reported;

    protected override void Update()
    {
        if (rootTransformPos == null) { PoseMapping.ReportMissing(this, ref reported, "rootTransformPos"); return; }
        double s = rootTransformPos.LocalScale.X;
        trackingPositionOffset.Y = (float)(s * 0.6 - 0.05);
        if (targetTransformPos == null) { PoseMapping.ReportMissing(this, ref reported, "targetTransformPos"); return; }
        var local = targetTransformPos.LocalPosition;
        targetTransformPos.LocalPosition = new Vector3(local.X, local.Y, (float)(s * -0.2 + 0.15));
        rootTransformPos.Position = targetTransformPos.Position - trackingPositionOffset;
    }
}
