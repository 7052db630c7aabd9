using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Drives the avatar's head and hand IK targets from the tracked camera and controllers, every physics step.
/// The player bootstrap switches it on only on the local player's copy; remote copies are posed from their
/// networked targets.
/// </summary>
public sealed class VRConstraints : Behaviour
{
    public VRMap head = new();
    public VRMap leftHand = new();
    public VRMap rightHand = new();

    private bool reported;

    protected override void FixedUpdate()
    {
        if (!head.Map()) { PoseMapping.ReportMissing(this, ref reported, "the head mapping's source or target"); return; }
        if (!leftHand.Map()) { PoseMapping.ReportMissing(this, ref reported, "the left-hand mapping's source or target"); return; }
        if (!rightHand.Map()) PoseMapping.ReportMissing(this, ref reported, "the right-hand mapping's source or target");
    }
}
