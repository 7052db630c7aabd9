namespace Quelto.Engine;

/// <summary>A constraint of the rig layer: adjusts joints after the body has been posed.</summary>
public interface IRigConstraint
{
    /// <summary>How much of the constraint applies; values outside 0..1 are clamped when it is applied.</summary>
    float Weight { get; set; }

    /// <summary>Applies the constraint to the current pose.</summary>
    void Evaluate();
}

/// <summary>
/// The root of the rig-constraint layer of an avatar: once a frame, after the body is posed, it applies the
/// enabled constraints found on its object and below, in hierarchy order. When a full-body IK solver sits on
/// the same object, the solver runs the constraints right after its own solve, so they always act on the
/// solved pose.
/// </summary>
public sealed class RigBuilder : Behaviour
{
    private long evaluatedFrame = -1;

    protected internal override void LateUpdate()
    {
        var ik = GetComponent<FullBodyIK>();
        if (ik != null && ik.IsActiveAndEnabled) return;
        Evaluate();
    }

    /// <summary>Applies every enabled constraint once for this frame.</summary>
    public void Evaluate()
    {
        if (!IsActiveAndEnabled) return;
        long frame = Runtime.Time.FrameCount;
        if (evaluatedFrame == frame) return;
        evaluatedFrame = frame;
        foreach (var c in GetComponentsInChildren<IRigConstraint>())
            if (c is not Behaviour b || b.IsActiveAndEnabled) c.Evaluate();
    }
}

/// <summary>Where <see cref="OverrideTransform"/> takes and writes the pose.</summary>
public enum OverrideTransformSpace { World, Local }

/// <summary>Blends a joint's pose toward a source object's pose by the constraint's weight.</summary>
public sealed class OverrideTransform : Behaviour, IRigConstraint
{
    /// <summary>The joint that is moved.</summary>
    public Transform? ConstrainedObject { get; set; }

    /// <summary>The pose the joint is pulled to.</summary>
    public Transform? SourceObject { get; set; }

    public OverrideTransformSpace Space { get; set; } = OverrideTransformSpace.World;

    /// <inheritdoc />
    public float Weight { get; set; } = 1f;

    /// <summary>Share of the position that follows the source, 0..1.</summary>
    public float PositionWeight { get; set; } = 1f;

    /// <summary>Share of the rotation that follows the source, 0..1.</summary>
    public float RotationWeight { get; set; } = 1f;

    /// <inheritdoc />
    public void Evaluate()
    {
        if (ConstrainedObject == null || SourceObject == null || !float.IsFinite(Weight)) return;
        float w = Mathf.Clamp01(Weight);
        float wp = w * Mathf.Clamp01(PositionWeight);
        float wr = w * Mathf.Clamp01(RotationWeight);
        if (wp <= 0f && wr <= 0f) return;
        var c = ConstrainedObject;
        var s = SourceObject;
        if (Space == OverrideTransformSpace.World)
        {
            c.Position = Vec.Lerp(c.Position, s.Position, wp);
            c.Rotation = Quat.Slerp(c.Rotation, s.Rotation, wr);
        }
        else
        {
            c.LocalPosition = Vec.Lerp(c.LocalPosition, s.LocalPosition, wp);
            c.LocalRotation = Quat.Slerp(c.LocalRotation, s.LocalRotation, wr);
        }
    }
}
