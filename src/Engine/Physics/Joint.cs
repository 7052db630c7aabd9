using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// Ties the body on this object to a connected body. With no connected body the joint does nothing.
/// Setting a connected body captures the bodies' current relative rotation as the rest pose (and, while
/// <see cref="AutoConfigureConnectedAnchor"/> is on, the connected anchor at the current anchor point);
/// setting the same body again changes nothing, so code may assign it every frame.
/// A joint that breaks (force above <see cref="BreakForce"/> or torque above <see cref="BreakTorque"/>)
/// tells the behaviours of its object through OnJointBreak and removes itself.
/// </summary>
public abstract class Joint : Behaviour
{
    private Rigidbody? connectedBody;
    private Vector3 connectedAnchor;
    internal Quaternion restRelative = Quaternion.Identity;
    internal bool needsCapture;
    internal bool broken;
    internal int firstRow, rowEnd;
    private bool warnedNoBody;

    /// <summary>The body held by this joint, or null (inert).</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody == null ? null : connectedBody;
        set
        {
            if (value == connectedBody) return;
            var old = connectedBody;
            connectedBody = value;
            if (old != null) old.WakeUp();
            OwnBody?.WakeUp();
            if (value != null) { value.WakeUp(); Capture(); }
        }
    }

    /// <summary>Anchor point in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>Anchor point in the connected body's local space.</summary>
    public Vector3 ConnectedAnchor { get => connectedAnchor; set => connectedAnchor = value; }

    /// <summary>When on, connecting puts the connected anchor where the anchor is at that moment.</summary>
    public bool AutoConfigureConnectedAnchor { get; set; } = true;

    /// <summary>Primary axis of the joint frame in local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitX;
    /// <summary>Secondary axis of the joint frame in local space (made perpendicular to the primary).</summary>
    public Vector3 SecondaryAxis { get; set; } = Vector3.UnitY;

    public float BreakForce { get; set; } = float.PositiveInfinity;
    public float BreakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision { get; set; }
    /// <summary>Kept for scene data; the solver treats every joint the same.</summary>
    public bool EnablePreprocessing { get; set; } = true;

    /// <summary>Force the joint applied in the last step (N).</summary>
    public Vector3 CurrentForce { get; internal set; }
    /// <summary>Torque the joint applied in the last step (N·m).</summary>
    public Vector3 CurrentTorque { get; internal set; }

    /// <summary>The body on this object that the joint belongs to.</summary>
    internal Rigidbody? OwnBody
    {
        get
        {
            if (IsDestroyed) return null;
            var rb = GetComponent<Rigidbody>();
            return rb != null && rb.Enabled ? rb : null;
        }
    }

    internal bool IsActive(out Rigidbody own, out Rigidbody other)
    {
        own = null!; other = null!;
        if (broken || connectedBody == null) return false;
        var o = OwnBody;
        if (o == null)
        {
            if (!warnedNoBody) { warnedNoBody = true; Runtime.Log.Warning($"Joint on '{Name}' has no body on its object and does nothing."); }
            return false;
        }
        if (!connectedBody.registered || ReferenceEquals(o, connectedBody) || !o.registered) return false;
        own = o; other = connectedBody;
        if (needsCapture) Capture();
        return true;
    }

    private void Capture()
    {
        var own = OwnBody;
        var other = connectedBody;
        if (own == null || other == null) { needsCapture = other != null; return; }
        needsCapture = false;
        restRelative = Quaternion.Normalize(Quaternion.Conjugate(own.Transform.Rotation) * other.Transform.Rotation);
        if (AutoConfigureConnectedAnchor)
            connectedAnchor = other.Transform.InverseTransformPoint(Transform.TransformPoint(Anchor));
    }

    /// <summary>The joint frame (primary, secondary, third axis) in local space.</summary>
    internal Quaternion LocalFrame()
    {
        var x = Axis.Normalized();
        if (x == Vector3.Zero) x = Vector3.UnitX;
        var y = Vec.ProjectOnPlane(SecondaryAxis, x).Normalized();
        if (y == Vector3.Zero) y = Geometry.Perpendicular(x);
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    internal virtual ConfigurableJointMotion LinearMotion(int axis) => ConfigurableJointMotion.Locked;
    internal virtual ConfigurableJointMotion AngularMotion(int axis) => ConfigurableJointMotion.Locked;
    internal virtual float LinearLimitValue => 0f;
    internal virtual (float low, float high) AngularLimit(int axis) => (0f, 0f);
    internal virtual JointDrive LinearDrive(int axis) => default;
    internal virtual JointDrive AngularDrive(int axis) => default;
    internal virtual bool SlerpMode => false;
    internal virtual Vector3 DriveTargetPosition => Vector3.Zero;
    internal virtual Vector3 DriveTargetVelocity => Vector3.Zero;
    internal virtual Quaternion DriveTargetRotation => Quaternion.Identity;
    internal virtual Vector3 DriveTargetAngularVelocity => Vector3.Zero;

    protected internal override void OnEnable()
    {
        warnedNoBody = false;
        Runtime.Physics().Register(this);
        OwnBody?.WakeUp();
    }

    protected internal override void OnDisable()
    {
        Runtime.Physics().Unregister(this);
        OwnBody?.WakeUp();
        if (connectedBody != null) connectedBody.WakeUp();
    }
}

/// <summary>Holds the connected body in the pose it had relative to this body when connected.</summary>
public sealed class FixedJoint : Joint { }

/// <summary>
/// A joint whose six axes (three linear, three angular, in the joint frame) are each locked, limited or
/// free, with spring drives toward a target position and rotation. New joints leave every axis free.
/// The target position is the offset of the connected anchor from the anchor, in the joint frame; the
/// target rotation turns the connected body from its rest pose, about the joint frame's axes.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    public ConfigurableJointMotion XMotion { get; set; } = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion YMotion { get; set; } = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion ZMotion { get; set; } = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion AngularXMotion { get; set; } = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion AngularYMotion { get; set; } = ConfigurableJointMotion.Free;
    public ConfigurableJointMotion AngularZMotion { get; set; } = ConfigurableJointMotion.Free;

    /// <summary>Distance each limited linear axis may move from the anchor.</summary>
    public SoftJointLimit LinearLimit { get; set; }
    /// <summary>Lower twist limit about X, degrees.</summary>
    public SoftJointLimit LowAngularXLimit { get; set; }
    /// <summary>Upper twist limit about X, degrees.</summary>
    public SoftJointLimit HighAngularXLimit { get; set; }
    /// <summary>Swing limit about Y, degrees either way.</summary>
    public SoftJointLimit AngularYLimit { get; set; }
    /// <summary>Swing limit about Z, degrees either way.</summary>
    public SoftJointLimit AngularZLimit { get; set; }

    public JointDrive XDrive { get; set; } = new(0, 0);
    public JointDrive YDrive { get; set; } = new(0, 0);
    public JointDrive ZDrive { get; set; } = new(0, 0);
    public JointDrive AngularXDrive { get; set; } = new(0, 0);
    public JointDrive AngularYZDrive { get; set; } = new(0, 0);
    public JointDrive SlerpDrive { get; set; } = new(0, 0);
    public RotationDriveMode RotationDriveMode { get; set; } = RotationDriveMode.XYAndZ;

    public Vector3 TargetPosition { get; set; }
    public Vector3 TargetVelocity { get; set; }
    public Quaternion TargetRotation { get; set; } = Quaternion.Identity;
    public Vector3 TargetAngularVelocity { get; set; }

    internal override ConfigurableJointMotion LinearMotion(int axis) => axis == 0 ? XMotion : axis == 1 ? YMotion : ZMotion;
    internal override ConfigurableJointMotion AngularMotion(int axis) => axis == 0 ? AngularXMotion : axis == 1 ? AngularYMotion : AngularZMotion;
    internal override float LinearLimitValue => MathF.Abs(LinearLimit.Limit);
    internal override (float low, float high) AngularLimit(int axis) => axis switch
    {
        0 => (LowAngularXLimit.Limit, HighAngularXLimit.Limit),
        1 => (-MathF.Abs(AngularYLimit.Limit), MathF.Abs(AngularYLimit.Limit)),
        _ => (-MathF.Abs(AngularZLimit.Limit), MathF.Abs(AngularZLimit.Limit)),
    };
    internal override JointDrive LinearDrive(int axis) => axis == 0 ? XDrive : axis == 1 ? YDrive : ZDrive;
    internal override JointDrive AngularDrive(int axis) => RotationDriveMode == RotationDriveMode.Slerp ? SlerpDrive : axis == 0 ? AngularXDrive : AngularYZDrive;
    internal override bool SlerpMode => RotationDriveMode == RotationDriveMode.Slerp;
    internal override Vector3 DriveTargetPosition => TargetPosition;
    internal override Vector3 DriveTargetVelocity => TargetVelocity;
    internal override Quaternion DriveTargetRotation => TargetRotation;
    internal override Vector3 DriveTargetAngularVelocity => TargetAngularVelocity;
}
