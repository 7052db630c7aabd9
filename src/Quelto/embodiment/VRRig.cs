using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// An alternative rig root that carries the body along with the head: it keeps the offset to the head
/// constraint it had at start, turns its facing toward the head constraint's up axis laid flat, and maps
/// the hands and the head onto their targets, every physics step.
/// </summary>
public sealed class VRRig : Behaviour
{
    public VRMap head = new();
    public VRMap leftHand = new();
    public VRMap rightHand = new();
    public Transform? headConstraint;
    public Vector3 headBodyOffset;
    public float turnSmooth = 10f;

    private bool reported;

    protected override void Start()
    {
        if (headConstraint == null) { PoseMapping.ReportMissing(this, ref reported, "headConstraint"); return; }
        headBodyOffset = Transform.Position - headConstraint.Position;
    }

    protected override void FixedUpdate()
    {
        if (headConstraint == null) { PoseMapping.ReportMissing(this, ref reported, "headConstraint"); return; }
        Transform.Position = headConstraint.Position + headBodyOffset;

        // the constraint's up axis, not its forward: an upright head gives no horizontal part, and then the
        // facing keeps its direction while the blend only shortens it
        var flat = Vec.ProjectOnPlane(headConstraint.Up, Vector3.UnitY).Normalized();
        float k = Mathf.Clamp(turnSmooth * Runtime.Time.DeltaTime, 0f, 1f);
        var forward = Vector3.Lerp(Transform.Forward, flat, k);
        // a blend that cancels out has no direction to face; the facing stays as it was
        if (forward.LengthSquared() > 1e-10f) Transform.Forward = forward;

        if (!leftHand.Map()) { PoseMapping.ReportMissing(this, ref reported, "the left-hand mapping's source or target"); return; }
        if (!rightHand.Map()) { PoseMapping.ReportMissing(this, ref reported, "the right-hand mapping's source or target"); return; }
        if (!head.Map()) PoseMapping.ReportMissing(this, ref reported, "the head mapping's source or target");
    }
}
