using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.XR;

public class AvatarCopyTests
{
    [Fact]
    public void A_copied_avatar_has_its_own_settings_targets_footprints_and_ik_goals()
    {
        var rt = TestRuntime.Create();
        var player = new GameObject(rt, "Player");
        var head = player.CreateChild("HeadTarget", new Vector3(0, 1.52f, 0)).Transform;
        var avatar = player.CreateChild("Avatar");
        var skeleton = HumanoidSkeleton.Build(avatar);
        var animator = avatar.AddComponent<Animator>();
        var ik = avatar.AddComponent<FullBodyIK>();
        ik.Spine.HeadTarget = head;
        ik.Spine.MinHeadHeight = 1.2f;
        animator.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 0.4f);
        rt.RunFrames(5);

        var copy = rt.Instantiate(player);
        var copyIk = copy.GetComponentInChildren<FullBodyIK>()!;
        var copyAnimator = copy.GetComponentInChildren<Animator>()!;
        var copyHead = copy.Transform.Find("HeadTarget")!;
        Assert.NotSame(ik.Spine, copyIk.Spine);
        Assert.Same(copyHead, copyIk.Spine.HeadTarget);
        Assert.Equal(1.2f, copyIk.Spine.MinHeadHeight);
        Assert.NotSame(animator.IKGoals, copyAnimator.IKGoals);

        copy.Transform.Position = new Vector3(4, 0, 0);
        copyIk.Locomotion.Weight = 0.5f;
        rt.RunFrames(30);
        Assert.Equal(1f, ik.Locomotion.Weight);
        Assert.True(MathF.Abs(skeleton.LeftFoot!.Position.X + 0.1f) < 1e-3f, "the original's feet stay where they were");
        var copyFoot = copy.GetComponentInChildren<HumanoidSkeleton>()!.LeftFoot!;
        Assert.True(MathF.Abs(copyFoot.Position.X - 3.9f) < 1e-3f, $"the copy stands on its own feet ({copyFoot.Position})");
        Assert.Equal(0.4f, animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
    }
}
