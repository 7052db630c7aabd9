using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>A pose source that never has a pose: drivers fed by it leave their object where it is.</summary>
public sealed class EmptyPoseProvider : BasePoseProvider
{
    public override PoseDataFlags GetPoseFromProvider(out Pose output)
    {
        output = Pose.Identity;
        return PoseDataFlags.NoData;
    }
}
