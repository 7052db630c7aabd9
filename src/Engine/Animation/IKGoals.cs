using System.Numerics;

namespace Quelto.Engine;

/// <summary>The end points an animator's IK pass can place.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>Gives the pose an IK goal has before the IK pass changes it (the animated pose).</summary>
public interface IAnimatedPoseSource
{
    /// <summary>The animated world pose of <paramref name="goal"/>; false when there is none yet.</summary>
    bool TryGetAnimatedGoal(AvatarIKGoal goal, out Vector3 position, out Quaternion rotation);
}

/// <summary>An object that holds IK goals for the solver of the same avatar (the animator).</summary>
public interface IIKGoalHolder
{
    /// <summary>The goals written in this frame's IK pass.</summary>
    IKGoalSet IKGoals { get; }
}

/// <summary>
/// The IK goals of one avatar for the current frame. At the start of every IK pass each goal's position and
/// rotation return to the animated pose, so a goal left alone follows the animation; the weights keep their
/// last values until someone sets them again.
/// </summary>
public sealed class IKGoalSet
{
    private struct Goal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    private readonly Goal[] goals = new Goal[4];

    /// <summary>The object the goals belong to, so a copied holder can tell it needs goals of its own.</summary>
    public object? Owner { get; init; }

    public IKGoalSet()
    {
        for (int i = 0; i < goals.Length; i++) goals[i].Rotation = Quaternion.Identity;
    }

    public Vector3 GetPosition(AvatarIKGoal goal) => goals[(int)goal].Position;
    public Quaternion GetRotation(AvatarIKGoal goal) => goals[(int)goal].Rotation;
    public float GetPositionWeight(AvatarIKGoal goal) => goals[(int)goal].PositionWeight;
    public float GetRotationWeight(AvatarIKGoal goal) => goals[(int)goal].RotationWeight;

    // a value that is not a number would spread through the solve into every joint, so it is refused
    public void SetPosition(AvatarIKGoal goal, Vector3 position) { if (position.IsFinite()) goals[(int)goal].Position = position; }
    public void SetRotation(AvatarIKGoal goal, Quaternion rotation) { if (rotation.IsFinite() && rotation.LengthSquared() > 1e-12f) goals[(int)goal].Rotation = Quaternion.Normalize(rotation); }
    public void SetPositionWeight(AvatarIKGoal goal, float weight) { if (float.IsFinite(weight)) goals[(int)goal].PositionWeight = Mathf.Clamp01(weight); }
    public void SetRotationWeight(AvatarIKGoal goal, float weight) { if (float.IsFinite(weight)) goals[(int)goal].RotationWeight = Mathf.Clamp01(weight); }

    /// <summary>
    /// Starts an IK pass: every goal takes its animated pose from <paramref name="source"/>, else from the
    /// matching joint of <paramref name="skeleton"/>, else from <paramref name="fallback"/>.
    /// </summary>
    public void BeginPass(IAnimatedPoseSource? source, HumanoidSkeleton? skeleton, Transform fallback)
    {
        for (int i = 0; i < goals.Length; i++)
        {
            var goal = (AvatarIKGoal)i;
            if (source != null && source.TryGetAnimatedGoal(goal, out var p, out var q))
            {
                goals[i].Position = p;
                goals[i].Rotation = q;
                continue;
            }
            var joint = skeleton?.Get(BoneOf(goal));
            var t = joint ?? fallback;
            goals[i].Position = t.Position;
            goals[i].Rotation = t.Rotation;
        }
    }

    /// <summary>The joint an IK goal moves.</summary>
    public static HumanBodyBones BoneOf(AvatarIKGoal goal) => goal switch
    {
        AvatarIKGoal.LeftFoot => HumanBodyBones.LeftFoot,
        AvatarIKGoal.RightFoot => HumanBodyBones.RightFoot,
        AvatarIKGoal.LeftHand => HumanBodyBones.LeftHand,
        _ => HumanBodyBones.RightHand,
    };
}
