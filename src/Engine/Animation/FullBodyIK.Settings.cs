namespace Quelto.Engine;

public sealed partial class FullBodyIK
{
    /// <summary>How the pelvis, spine, chest and head follow the head target.</summary>
    [Serializable]
    public sealed class SpineSettings
    {
        /// <summary>Where the head joint should be; without it the avatar stands in its rest pose.</summary>
        public Transform? HeadTarget { get; set; }

        /// <summary>Optional pelvis target (seats); it applies with the two pelvis weights.</summary>
        public Transform? PelvisTarget { get; set; }

        /// <summary>Share of the pelvis position taken from <see cref="PelvisTarget"/>, 0..1.</summary>
        public float PelvisPositionWeight { get; set; }

        /// <summary>Share of the pelvis rotation taken from <see cref="PelvisTarget"/>, 0..1.</summary>
        public float PelvisRotationWeight { get; set; }

        /// <summary>Optional point the chest faces.</summary>
        public Transform? ChestGoal { get; set; }

        /// <summary>How far the chest turns toward <see cref="ChestGoal"/>, 0..1.</summary>
        public float ChestGoalWeight { get; set; } = 0.5f;

        /// <summary>Lowest height of the head above the avatar's root, metres of the unscaled figure.</summary>
        public float MinHeadHeight { get; set; } = 0.8f;

        /// <summary>How much the pelvis follows the head's horizontal position rather than staying over the feet, 0..1.</summary>
        public float BodyPosStiffness { get; set; } = 0.55f;

        /// <summary>How much the pelvis turns with the head rather than with the feet, 0..1.</summary>
        public float BodyRotStiffness { get; set; } = 0.1f;

        /// <summary>How much the chest turns with the head rather than with the pelvis, 0..1.</summary>
        public float NeckStiffness { get; set; } = 0.2f;

        /// <summary>How much the chest turns toward where the hands are, 0..1.</summary>
        public float RotateChestByHands { get; set; } = 1f;

        /// <summary>Limits how far the chest may face away from the head: 0 allows 180°, 0.5 allows 90°, 1 keeps it with the head.</summary>
        public float ChestClampWeight { get; set; } = 0.5f;
    }

    /// <summary>One arm: the hand follows its target.</summary>
    [Serializable]
    public sealed class ArmSettings
    {
        /// <summary>Where the hand should be; without it the arm hangs.</summary>
        public Transform? Target { get; set; }

        /// <summary>Share of the way from the hanging hand to the target, 0..1.</summary>
        public float PositionWeight { get; set; } = 1f;

        /// <summary>Share of the target's rotation the hand takes, 0..1.</summary>
        public float RotationWeight { get; set; } = 1f;

        /// <summary>Optional point the elbow bends toward.</summary>
        public Transform? BendGoal { get; set; }

        /// <summary>How much the elbow bends toward <see cref="BendGoal"/>, 0..1.</summary>
        public float BendGoalWeight { get; set; }
    }

    /// <summary>One leg: the foot stands where locomotion, the animator's IK goal or a leg target puts it.</summary>
    [Serializable]
    public sealed class LegSettings
    {
        /// <summary>Optional foot target (seats); it applies with the two weights below.</summary>
        public Transform? Target { get; set; }

        /// <summary>Share of the foot position taken from <see cref="Target"/>, 0..1.</summary>
        public float PositionWeight { get; set; }

        /// <summary>Share of the foot rotation taken from <see cref="Target"/>, 0..1.</summary>
        public float RotationWeight { get; set; }

        /// <summary>Optional point the knee bends toward.</summary>
        public Transform? BendGoal { get; set; }

        /// <summary>How much the knee bends toward <see cref="BendGoal"/> rather than straight ahead, 0..1.</summary>
        public float BendGoalWeight { get; set; }
    }

    /// <summary>Procedural stepping: the avatar's base follows the head and the feet step after it.</summary>
    [Serializable]
    public sealed class LocomotionSettings
    {
        /// <summary>How much of the procedural stepping applies, 0..1; 0 leaves the base where it is and the feet under it.</summary>
        public float Weight { get; set; } = 1f;

        /// <summary>Sideways distance of each foot from the body's centre line, metres of the unscaled figure.</summary>
        public float FootDistance { get; set; } = 0.1f;

        /// <summary>A foot this far (metres of the unscaled figure) from where it should stand takes a step.</summary>
        public float StepThreshold { get; set; } = 0.25f;

        /// <summary>A foot turned this many degrees away from the body's facing takes a step.</summary>
        public float AngleThreshold { get; set; } = 60f;

        /// <summary>Legs straighten to at most this share of their length; below 1 the pelvis sinks a little and the knees stay soft.</summary>
        public float MaxLegStretch { get; set; } = 1f;

        /// <summary>How fast the avatar's base follows the body, per second.</summary>
        public float RootSpeed { get; set; } = 20f;

        /// <summary>Steps per second a foot makes (a step takes the inverse of this).</summary>
        public float StepSpeed { get; set; } = 3f;

        /// <summary>How high a stepping foot lifts, metres of the unscaled figure.</summary>
        public float StepHeight { get; set; } = 0.05f;
    }

    /// <summary>
    /// The walking blend: an animator's bool "moving" and its two direction floats (sideways, forward, each −1..1 in
    /// the avatar's frame) lean the body into the walk and keep the feet stepping while it lasts.
    /// </summary>
    [Serializable]
    public sealed class GaitSettings
    {
        /// <summary>Where the walking parameters are read; without it the avatar never leans or strides.</summary>
        public Animator? Animator { get; set; }

        public string MovingParameter { get; set; } = "isMoving";
        public string DirectionXParameter { get; set; } = "DirectionX";
        public string DirectionYParameter { get; set; } = "DirectionY";

        /// <summary>How far the pelvis stays behind the head at full speed, metres of the unscaled figure (the lean).</summary>
        public float Lean { get; set; } = 0.14f;

        /// <summary>How fast the lean follows the walking direction, per second.</summary>
        public float LeanSpeed { get; set; } = 4f;

        /// <summary>While walking, a foot steps once it is this share of <see cref="LocomotionSettings.StepThreshold"/> behind.</summary>
        public float StrideShare { get; set; } = 0.3f;

        /// <summary>How high a foot lifts while walking, metres of the unscaled figure.</summary>
        public float StrideHeight { get; set; } = 0.1f;
    }

    /// <summary>0 solves everything, 1 skips turning the chest toward the hands, 2 or more only moves the base.</summary>
    public int LevelOfDetail { get; set; }

    /// <summary>Feet stay where they were put until they step; when off they glide with the base.</summary>
    public bool PlantFeet { get; set; } = true;

    public SpineSettings Spine { get; } = new();
    public ArmSettings LeftArm { get; } = new();
    public ArmSettings RightArm { get; } = new();
    public LegSettings LeftLeg { get; } = new();
    public LegSettings RightLeg { get; } = new();
    public LocomotionSettings Locomotion { get; } = new();
    public GaitSettings Gait { get; } = new();
}
