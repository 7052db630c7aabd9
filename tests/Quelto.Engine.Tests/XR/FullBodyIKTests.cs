using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.XR;

/// <summary>The default figure with a full-body IK and its head and hand targets.</summary>
internal sealed class AvatarFixture
{
    public readonly Runtime Rt;
    public readonly GameObject Root;
    public readonly HumanoidSkeleton Skeleton;
    public readonly FullBodyIK Ik;
    public readonly Transform Head, LeftHand, RightHand;

    public AvatarFixture(Runtime? rt = null)
    {
        Rt = rt ?? TestRuntime.Create(RuntimePlatform.Android);
        Root = new GameObject(Rt, "Avatar");
        Skeleton = HumanoidSkeleton.Build(Root);
        Ik = Root.AddComponent<FullBodyIK>();
        Head = new GameObject(Rt, "HeadTarget").Transform;
        LeftHand = new GameObject(Rt, "LeftHandTarget").Transform;
        RightHand = new GameObject(Rt, "RightHandTarget").Transform;
        Head.Position = new Vector3(0, HumanoidSkeleton.Default.Head, 0);
        LeftHand.Position = new Vector3(-0.26f, 0.84f, 0);
        RightHand.Position = new Vector3(0.26f, 0.84f, 0);
        Ik.Spine.HeadTarget = Head;
        Ik.LeftArm.Target = LeftHand;
        Ik.RightArm.Target = RightHand;
    }

    public IEnumerable<Transform> Joints => Enum.GetValues<HumanBodyBones>().Select(b => Skeleton.Get(b)!);
}

public class FullBodyIKTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 2e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Two_bone_solve_reaches_a_goal_in_reach_keeps_bone_lengths_and_bends_toward_the_hint()
    {
        var rt = TestRuntime.Create();
        var upper = new GameObject(rt, "upper").Transform;
        var lower = new GameObject(rt, "lower", upper).Transform;
        var end = new GameObject(rt, "end", lower).Transform;
        lower.LocalPosition = new Vector3(0, -0.3f, 0);
        end.LocalPosition = new Vector3(0, -0.3f, 0);

        Assert.True(TwoBoneIK.Solve(upper, lower, end, new Vector3(0, -0.2f, 0.3f), -Vector3.UnitZ));
        Near(new Vector3(0, -0.2f, 0.3f), end.Position, 1e-3f);
        Assert.Equal(0.3f, Vector3.Distance(upper.Position, lower.Position), 4);
        Assert.Equal(0.3f, Vector3.Distance(lower.Position, end.Position), 4);
        var toGoal = Vector3.Normalize(new Vector3(0, -0.2f, 0.3f));
        var elbowSide = Vec.ProjectOnPlane(lower.Position, toGoal);
        Assert.True(Vector3.Dot(elbowSide, -Vector3.UnitZ) > 0f, "elbow bends toward the hint");

        Assert.False(TwoBoneIK.Solve(upper, lower, end, new Vector3(2, 0, 0), -Vector3.UnitZ));
        Assert.True(Vec.Angle(end.Position, Vector3.UnitX) < 2f, "an unreachable goal gets the chain pointed straight at it");
    }

    [Fact]
    public void Head_and_hands_reach_their_targets_and_the_feet_stay_on_the_floor()
    {
        var a = new AvatarFixture();
        a.Head.Position = new Vector3(0, 1.5f, 0.05f);
        a.Head.Rotation = Quat.Euler(10, 0, 0);
        a.RightHand.Position = new Vector3(0.3f, 1.3f, 0.35f);
        a.LeftHand.Position = new Vector3(-0.25f, 1.0f, 0.2f);
        a.Rt.RunFrames(30);

        Near(a.Head.Position, a.Skeleton.Head!.Position, 0.02f);
        Assert.True(Quat.Angle(a.Head.Rotation, a.Skeleton.Head.Rotation) < 0.1f);
        Near(a.RightHand.Position, a.Skeleton.RightHand!.Position);
        Near(a.LeftHand.Position, a.Skeleton.LeftHand!.Position);
        Assert.Equal(HumanoidSkeleton.Default.Ankle, a.Skeleton.LeftFoot!.Position.Y, 3);
        Assert.Equal(HumanoidSkeleton.Default.Ankle, a.Skeleton.RightFoot!.Position.Y, 3);
        Assert.All(a.Joints, j => Assert.True(j.Position.IsFinite() && j.Rotation.IsFinite()));
    }

    [Fact]
    public void A_raised_hand_is_up_and_an_arm_at_three_quarters_weight_goes_three_quarters_of_the_way()
    {
        var a = new AvatarFixture();
        a.RightHand.Position = new Vector3(0.3f, 1.9f, 0.1f);
        a.Rt.RunFrames(10);
        Assert.True(a.Skeleton.RightHand!.Position.Y > a.Skeleton.Head!.Position.Y, "the right hand is above the head");
        Assert.True(a.Skeleton.LeftHand!.Position.Y < a.Skeleton.Hips!.Position.Y, "the left hand hangs");

        var b = new AvatarFixture();
        b.Ik.RightArm.PositionWeight = 0.75f;
        b.Ik.Spine.RotateChestByHands = 0f; // keep the shoulder where it hangs from
        b.RightHand.Position = new Vector3(0.26f, 1.24f, 0.3f); // 0.4 up and 0.3 forward of the hanging hand
        b.Rt.RunFrames(10);
        Near(new Vector3(0.26f, 0.84f + 0.3f, 0.225f), b.Skeleton.RightHand!.Position);
    }

    [Fact]
    public void Crouching_lowers_the_pelvis_and_bends_the_knees_forward()
    {
        var a = new AvatarFixture();
        a.Rt.RunFrames(5);
        float standing = a.Skeleton.Hips!.Position.Y;
        a.Head.Position = new Vector3(0, 1.1f, 0);
        a.Rt.RunFrames(5);
        Assert.Equal(standing - 0.42f, a.Skeleton.Hips.Position.Y, 2);
        Assert.True(a.Skeleton.LeftLowerLeg!.Position.Z > 0.1f, "knees come forward");
        Assert.Equal(HumanoidSkeleton.Default.Ankle, a.Skeleton.LeftFoot!.Position.Y, 3);
    }

    [Fact]
    public void A_leg_stretch_below_one_keeps_the_knees_soft_and_a_minimum_head_height_keeps_the_avatar_up()
    {
        var a = new AvatarFixture();
        a.Ik.Locomotion.MaxLegStretch = 0.9f;
        a.Ik.Spine.MinHeadHeight = 1.5f;
        a.Head.Position = new Vector3(0, 1.0f, 0);
        a.Rt.RunFrames(5);
        var hip = a.Skeleton.LeftUpperLeg!.Position;
        var ankle = a.Skeleton.LeftFoot!.Position;
        float length = 0.4f + 0.42f;
        Assert.True(Vector3.Distance(hip, ankle) <= 0.9f * length + 2e-3f, $"leg spans {Vector3.Distance(hip, ankle)}");
        Assert.True(Vector3.Distance(hip, ankle) > 0.85f * length, "the head is held at 1.5 m, not crouched to 1 m");
        Assert.True(a.Skeleton.LeftLowerLeg!.Position.Z > 0.05f, "knees bend forward");
    }

    [Fact]
    public void Feet_stay_planted_for_small_head_motion_and_step_after_the_body_when_it_walks_away()
    {
        var a = new AvatarFixture();
        a.Rt.RunFrames(5);
        var left = a.Skeleton.LeftFoot!.Position;
        a.Head.Position += new Vector3(0.08f, 0, 0.05f);
        a.Rt.RunFrames(20);
        Near(left, a.Skeleton.LeftFoot.Position, 1e-3f);

        bool stepped = false;
        for (int i = 0; i < 60; i++)
        {
            a.Head.Position += new Vector3(0, 0, 1f / 60f);
            a.Rt.RunFrames(1);
            stepped |= a.Ik.IsStepping(true) || a.Ik.IsStepping(false);
            Assert.False(a.Ik.IsStepping(true) && a.Ik.IsStepping(false), "one foot at a time");
        }
        a.Rt.RunFrames(60);
        Assert.True(stepped);
        Assert.Equal(1.05f, a.Root.Transform.Position.Z, 2);
        Assert.True(a.Skeleton.LeftFoot.Position.Z > 0.9f && a.Skeleton.RightFoot!.Position.Z > 0.9f, "both feet followed");

        // a teleport carries the feet along at once instead of walking them across the room
        a.Root.Transform.Position += new Vector3(10, 0, 0);
        a.Head.Position += new Vector3(10, 0, 0);
        a.Rt.RunFrames(1);
        Assert.False(a.Ik.IsStepping(true) || a.Ik.IsStepping(false));
        Assert.True(a.Skeleton.LeftFoot.Position.X > 9.8f, $"left foot at {a.Skeleton.LeftFoot.Position}");

        var c = new AvatarFixture();
        c.Ik.PlantFeet = false;
        c.Rt.RunFrames(5);
        c.Head.Position += new Vector3(0.08f, 0, 0);
        c.Rt.RunFrames(30);
        Assert.True(c.Skeleton.LeftFoot!.Position.X > -0.05f, "without planting the feet glide with the base");
    }

    [Fact]
    public void A_seat_pose_puts_pelvis_and_feet_on_their_targets()
    {
        var a = new AvatarFixture();
        var pelvis = new GameObject(a.Rt, "pelvisRef").Transform;
        pelvis.Position = new Vector3(0, 0.5f, -0.1f);
        var legL = new GameObject(a.Rt, "legLRef").Transform;
        legL.Position = new Vector3(-0.12f, 0.08f, 0.35f);
        var legR = new GameObject(a.Rt, "legRRef").Transform;
        legR.Position = new Vector3(0.12f, 0.08f, 0.35f);
        a.Head.Position = new Vector3(0, 1.1f, 0);
        a.Ik.Spine.PelvisTarget = pelvis;
        a.Ik.Spine.PelvisPositionWeight = 1f;
        a.Ik.Spine.PelvisRotationWeight = 0.6f;
        a.Ik.LeftLeg.Target = legL;
        a.Ik.LeftLeg.PositionWeight = 1f;
        a.Ik.RightLeg.Target = legR;
        a.Ik.RightLeg.PositionWeight = 1f;
        a.Ik.Locomotion.Weight = 0f;
        a.Rt.RunFrames(5);
        Near(pelvis.Position, a.Skeleton.Hips!.Position);
        Near(legL.Position, a.Skeleton.LeftFoot!.Position);
        Near(legR.Position, a.Skeleton.RightFoot!.Position);
    }

    [Fact]
    public void Goals_of_an_ik_pass_on_the_same_object_move_the_feet_by_their_weights()
    {
        var a = new AvatarFixture();
        var holder = a.Root.AddComponent<GoalHolder>();
        a.Rt.RunFrames(3);
        Assert.True(a.Ik.TryGetAnimatedGoal(AvatarIKGoal.RightFoot, out var animated, out _));
        Near(a.Skeleton.RightFoot!.Position, animated);

        holder.IKGoals.SetPosition(AvatarIKGoal.RightFoot, animated + new Vector3(0, 0.2f, 0));
        holder.IKGoals.SetPositionWeight(AvatarIKGoal.RightFoot, 0.5f);
        a.Rt.RunFrames(1);
        Near(animated + new Vector3(0, 0.1f, 0), a.Skeleton.RightFoot.Position);
        Assert.False(a.Ik.TryGetAnimatedGoal(AvatarIKGoal.RightHand, out _, out _));
    }

    [Fact]
    public void The_pose_is_stable_from_frame_to_frame_and_a_zero_or_broken_frame_time_gives_no_nan()
    {
        var a = new AvatarFixture();
        a.RightHand.Position = new Vector3(0.2f, 1.2f, 0.3f);
        a.Rt.RunFrames(20);
        var before = a.Joints.Select(j => (j.Position, j.Rotation)).ToArray();
        a.Rt.RunFrames(20);
        var after = a.Joints.Select(j => (j.Position, j.Rotation)).ToArray();
        for (int i = 0; i < before.Length; i++)
        {
            Near(before[i].Position, after[i].Position, 1e-4f);
            Assert.True(Quat.Angle(before[i].Rotation, after[i].Rotation) < 0.01f);
        }
        foreach (var dt in new[] { 0f, float.NaN, float.PositiveInfinity, -1f }) a.Ik.Solve(dt);
        a.Rt.RunFrames(1, 0f);
        a.Head.Position = new Vector3(float.NaN, 1, 0);
        a.Rt.RunFrames(2);
        Assert.All(a.Joints, j => Assert.True(j.Position.IsFinite() && j.Rotation.IsFinite(), j.Name));
    }

    [Fact]
    public void Only_the_base_moves_at_a_coarse_level_of_detail_and_an_incomplete_skeleton_is_reported_once()
    {
        var a = new AvatarFixture();
        a.Ik.LevelOfDetail = 2;
        a.RightHand.Position = new Vector3(0.3f, 1.9f, 0.1f);
        a.Head.Position = new Vector3(0.5f, 1.52f, 0);
        a.Rt.RunFrames(30);
        Assert.Equal(0.5f, a.Root.Transform.Position.X, 2);
        Assert.True(a.Skeleton.RightHand!.Position.Y < 1f, "arms are left in the rest pose");

        var rt = TestRuntime.Create();
        var go = new GameObject(rt, "NoBones");
        go.AddComponent<FullBodyIK>();
        rt.RunFrames(3);
        Assert.Equal(1, rt.Log.Count("has no complete skeleton", LogLevel.Warning));
    }

    [Fact]
    public void Rig_constraints_run_after_the_solve_with_their_weight_clamped()
    {
        var a = new AvatarFixture();
        var source = new GameObject(a.Rt, "shoulderSource").Transform;
        source.Position = new Vector3(0, 1.3f, -0.5f);
        a.Root.AddComponent<RigBuilder>();
        var c = a.Root.CreateChild("Shoulders").AddComponent<OverrideTransform>();
        c.ConstrainedObject = a.Skeleton.Chest;
        c.SourceObject = source;
        c.RotationWeight = 0f;
        c.Weight = 3f; // above 1: applies fully
        a.Rt.RunFrames(3);
        Near(source.Position, a.Skeleton.Chest!.Position);
        Assert.Equal(3f, c.Weight);
        c.Weight = -1f;
        a.Rt.RunFrames(1);
        Assert.True(Vector3.Distance(source.Position, a.Skeleton.Chest.Position) > 0.3f);
    }

    [Fact]
    public void An_ik_pass_starts_from_the_animated_pose_keeps_the_weights_and_refuses_non_numbers()
    {
        var rt = TestRuntime.Create();
        var root = new GameObject(rt, "a");
        var sk = HumanoidSkeleton.Build(root);
        var goals = new IKGoalSet();
        goals.SetPosition(AvatarIKGoal.LeftFoot, new Vector3(1, 2, 3));
        goals.SetPositionWeight(AvatarIKGoal.LeftFoot, 0.7f);
        goals.SetRotationWeight(AvatarIKGoal.LeftFoot, 2f);
        goals.BeginPass(null, sk, root.Transform);
        Near(sk.LeftFoot!.Position, goals.GetPosition(AvatarIKGoal.LeftFoot), 1e-5f);
        Assert.Equal(0.7f, goals.GetPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.Equal(1f, goals.GetRotationWeight(AvatarIKGoal.LeftFoot));

        goals.SetPosition(AvatarIKGoal.LeftFoot, new Vector3(float.NaN, 0, 0));
        goals.SetPositionWeight(AvatarIKGoal.LeftFoot, float.NaN);
        goals.SetRotation(AvatarIKGoal.LeftFoot, new Quaternion(0, 0, 0, 0));
        Near(sk.LeftFoot.Position, goals.GetPosition(AvatarIKGoal.LeftFoot), 1e-5f);
        Assert.Equal(0.7f, goals.GetPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.True(goals.GetRotation(AvatarIKGoal.LeftFoot).IsFinite());

        goals.BeginPass(null, null, root.Transform);
        Near(root.Transform.Position, goals.GetPosition(AvatarIKGoal.RightHand), 1e-5f);
    }
}

/// <summary>Stands in for an animator: holds IK goals the solver on the same object reads.</summary>
public class GoalHolder : Behaviour, IIKGoalHolder
{
    public IKGoalSet IKGoals { get; } = new();
}
