using System.Numerics;

namespace Quelto.Engine;

// The IK pass of the animator: goals for hands and feet, written by behaviours in their animator IK
// callback and read by the full-body IK of the same avatar.
public sealed partial class Animator : IIKGoalHolder
{
    private IKGoalSet? ikGoals;

    /// <summary>The joints of the avatar this animator moves; the skeleton on the same object when unset.</summary>
    public HumanoidSkeleton? Skeleton { get; set; }

    /// <inheritdoc />
    public IKGoalSet IKGoals
    {
        get
        {
            // a copied animator must not share its goals with the original
            if (ikGoals == null || !ReferenceEquals(ikGoals.Owner, this)) ikGoals = new IKGoalSet { Owner = this };
            return ikGoals;
        }
    }

    /// <summary>The joint of a bone, or null when the avatar has no such joint.</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone) => (Skeleton ?? GetComponent<HumanoidSkeleton>())?.Get(bone);

    /// <summary>The goal position of this frame: the animated pose until something sets it.</summary>
    public Vector3 GetIKPosition(AvatarIKGoal goal) => IKGoals.GetPosition(goal);
    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => IKGoals.SetPosition(goal, position);
    public Quaternion GetIKRotation(AvatarIKGoal goal) => IKGoals.GetRotation(goal);
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => IKGoals.SetRotation(goal, rotation);
    /// <summary>How much the goal position overrides the animated one, 0..1; it keeps its value across frames.</summary>
    public float GetIKPositionWeight(AvatarIKGoal goal) => IKGoals.GetPositionWeight(goal);
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => IKGoals.SetPositionWeight(goal, weight);
    public float GetIKRotationWeight(AvatarIKGoal goal) => IKGoals.GetRotationWeight(goal);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => IKGoals.SetRotationWeight(goal, weight);

    internal override void OnAttached() => AnimatorIKPass.Of(Runtime).Add(this);

    /// <summary>Resets the goals to the animated pose before the behaviours' IK callbacks of this frame.</summary>
    internal void BeginIKPass()
    {
        IKGoals.BeginPass(GetComponent<IAnimatedPoseSource>(), Skeleton ?? GetComponent<HumanoidSkeleton>(), Transform);
    }
}

/// <summary>Starts the IK pass of every running animator in the animation phase, just before the IK callbacks.</summary>
internal sealed class AnimatorIKPass : IFrameSystem
{
    private readonly List<Animator> animators = new();

    public static AnimatorIKPass Of(Runtime rt) => rt.GetOrAddService(r =>
    {
        var s = new AnimatorIKPass();
        r.AddSystem(s);
        return s;
    });

    public void Add(Animator a) { if (!animators.Contains(a)) animators.Add(a); }

    public void Animate()
    {
        if (animators.Count == 0) return;
        animators.RemoveAll(a => a.IsDestroyed);
        foreach (var a in animators.ToArray())
            if (a.IsActiveAndEnabled) a.BeginIKPass();
    }
}
