/*
 * Covers two ways animator parameters move a figure: ParameterPose turns and shifts one joint by a
 * float, and the gait of FullBodyIK leans and steps a body while the animator says it is walking.
 * The gait tests share Figure, which builds floor, skeleton, animator and head target, then they
 * move the head by hand, run frames and read the resulting pose.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.Animation;

public class ParameterPoseTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(-1f, 0f)]   // "fully open" below zero shows the rest pose
    [InlineData(3f, 90f)]
    public void A_joint_turns_from_its_rest_toward_its_full_pose_with_the_parameter(float value, float degrees)
    {
        var rt = TestRuntime.Create();
        var hand = new GameObject(rt, "Hand");
        var finger = hand.CreateChild("Finger", new Vector3(0, -0.05f, 0));
        var animator = hand.AddComponent<Animator>().AddFloat("Index");
        var pose = hand.AddComponent<ParameterPose>();
        // The rotation and offset are added to the rest pose in proportion to the value, held to
        // 0..1. At 0.5 that is 45 degrees and 0.005 along X; at 3 it is the same as at 1. Y keeps
        // its rest value of -0.05.
        pose.Add("Index", finger.Transform, new Vector3(0, 0, 90), new Vector3(0.01f, 0, 0));
        animator.SetFloat("Index", value);
        rt.RunFrames(1);
        Assert.Equal(degrees, Quat.Angle(Quaternion.Identity, finger.Transform.LocalRotation), 1);
        Assert.Equal(-0.05f, finger.Transform.LocalPosition.Y, 4);
        Assert.Equal(0.01f * Math.Clamp(value, 0f, 1f), finger.Transform.LocalPosition.X, 4);
    }
}

public class GaitTests
{
    private static (Runtime rt, FullBodyIK ik, Animator animator, Transform head) Figure()
    {
        var rt = TestRuntime.Create();
        var floor = new GameObject(rt, "Floor");
        // The box is 1 high and centred at -0.5, so its top lies at height 0, where the feet
        // stand.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        var avatar = new GameObject(rt, "Avatar");
        var skeleton = HumanoidSkeleton.Build(avatar);
        var animator = avatar.AddComponent<Animator>().AddBool("isMoving").AddFloat("DirectionX").AddFloat("DirectionY");
        var head = new GameObject(rt, "Head Target").Transform;
        head.Position = new Vector3(0, HumanoidSkeleton.Default.Head, 0);
        var ik = avatar.AddComponent<FullBodyIK>();
        ik.Skeleton = skeleton;
        ik.Spine.HeadTarget = head;
        ik.Gait.Animator = animator;
        return (rt, ik, animator, head);
    }

    [Fact]
    public void Walking_leans_the_body_behind_the_head_and_keeps_the_feet_stepping_and_both_settle_when_it_stops()
    {
        var (rt, ik, animator, head) = Figure();
        // Lets the body settle first, so restLag measures standing and not the start-up.
        rt.RunFor(0.5);
        var sk = ik.Skeleton!;
        float restLag = head.Position.Z - sk.Hips!.Position.Z;
        animator.SetBool("isMoving", true);
        animator.SetFloat("DirectionY", 1f);
        int steps = 0;
        (bool, bool) was = (false, false);
        for (int i = 0; i < 90; i++)
        {
            head.Position += new Vector3(0, 0, 1f / 60f); // a metre a second
            rt.RunFrames(1);
            var now = (ik.IsStepping(true), ik.IsStepping(false));
            // A landing, where both flags go false, is a change too but is not counted. Going from
            // left to right without a pause counts as one step.
            if (now != was && (now.Item1 || now.Item2)) steps++; // one foot takes over from the other, or starts
            was = now;
        }
        Assert.True(ik.GaitLean.Y > 0.9f);
        Assert.True(head.Position.Z - sk.Hips.Position.Z > restLag + 0.08f, "the hips stay behind the head: the body leans into the walk");
        Assert.True(steps >= 3, $"{steps} steps in a second and a half");

        animator.SetBool("isMoving", false);
        animator.SetFloat("DirectionY", 0f);
        rt.RunFor(2);
        // Exact equality: the lean must really reach zero within the two seconds, not just come
        // near it.
        Assert.Equal(Vector2.Zero, ik.GaitLean);
        Assert.False(ik.IsStepping(true) || ik.IsStepping(false));
        var between = (sk.LeftFoot!.Position + sk.RightFoot!.Position) / 2f;
        Assert.True(MathF.Abs(between.Z - sk.Hips.Position.Z) < 0.12f, $"feet at {between.Z} under the hips at {sk.Hips.Position.Z}");
    }

    [Fact]
    public void Without_a_walking_animator_the_figure_never_leans()
    {
        var (rt, ik, _, head) = Figure();
        ik.Gait.Animator = null;
        // The head still travels a metre, so head movement alone must not cause a lean.
        for (int i = 0; i < 60; i++) { head.Position += new Vector3(0, 0, 1f / 60f); rt.RunFrames(1); }
        Assert.Equal(Vector2.Zero, ik.GaitLean);
    }
}
