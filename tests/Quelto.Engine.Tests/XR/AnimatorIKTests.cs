using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.XR;

public class AnimatorIKTests
{
    /// <summary>Records what its IK callback sees, then moves the left foot goal up.</summary>
    public class LiftLeftFoot : Behaviour
    {
        public Animator? Animator;
        public readonly List<Vector3> Seen = new();
        protected override void OnAnimatorIK(int layerIndex)
        {
            Seen.Add(Animator!.GetIKPosition(AvatarIKGoal.LeftFoot));
            Animator.SetIKPosition(AvatarIKGoal.LeftFoot, Seen[^1] + new Vector3(0, 0.3f, 0));
            Animator.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 1f);
        }
    }

    [Fact]
    public void Every_ik_pass_starts_from_the_animated_pose_and_the_solver_applies_what_the_callbacks_set()
    {
        var rt = TestRuntime.Create();
        var avatar = new GameObject(rt, "Avatar");
        var skeleton = HumanoidSkeleton.Build(avatar);
        var animator = avatar.AddComponent<Animator>();
        avatar.AddComponent<FullBodyIK>();
        var lift = avatar.AddComponent<LiftLeftFoot>();
        lift.Animator = animator;
        rt.RunFrames(4);

        // without a pose source in the first frame the goal starts at the foot joint; later at the footprint
        Assert.All(lift.Seen.Skip(1), p => Assert.Equal(HumanoidSkeleton.Default.Ankle, p.Y, 4));
        Assert.Equal(HumanoidSkeleton.Default.Ankle + 0.3f, skeleton.LeftFoot!.Position.Y, 3);
        Assert.Equal(HumanoidSkeleton.Default.Ankle, skeleton.RightFoot!.Position.Y, 3);
        Assert.Same(skeleton.LeftFoot, animator.GetBoneTransform(HumanBodyBones.LeftFoot));
        Assert.Equal(4, lift.Seen.Count);
    }
}
