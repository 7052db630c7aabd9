namespace Quelto.Engine;

/// <summary>Whether a joint axis is held, held within a limit, or free.</summary>
public enum ConfigurableJointMotion { Locked = 0, Limited = 1, Free = 2 }

/// <summary>How angular drives act: about the joint's X axis and its Y–Z plane separately, or as one spring toward the target rotation.</summary>
public enum RotationDriveMode { XYAndZ = 0, Slerp = 1 }

/// <summary>A spring (N/m or N·m/rad), damper and force cap driving a joint axis toward its target.</summary>
public struct JointDrive
{
    public JointDrive() { }

    public JointDrive(float spring, float damper, float maximumForce = float.MaxValue)
    {
        PositionSpring = spring; PositionDamper = damper; MaximumForce = maximumForce;
    }

    public float PositionSpring { get; set; }
    public float PositionDamper { get; set; }
    /// <summary>Largest force (or torque) the drive applies; 0 switches the drive off.</summary>
    public float MaximumForce { get; set; } = float.MaxValue;

    internal readonly bool Active => (PositionSpring > 0 || PositionDamper > 0) && MaximumForce > 0;
}

/// <summary>A joint limit: a distance in metres for linear axes, degrees for angular ones.</summary>
public struct SoftJointLimit
{
    public SoftJointLimit(float limit) { Limit = limit; }
    public float Limit { get; set; }
    public float Bounciness { get; set; }
    public float ContactDistance { get; set; }
}
