/*
 * Tests foot placement on a small player rig standing on floors made for each case: flat, stepped,
 * missing, sloped and on a chosen layer. Each test sets up the ground, runs a few frames so that
 * rays and IK take effect, then compares the animator's goals and weights with the bones. Goals
 * show what foot placement asked for, and bones show what the solver made of it. The final test
 * uses a bare object to check the report when there is no animator.
 */
using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment;

public class FootPlacementTests
{
    private const float Ankle = HumanoidSkeleton.Default.Ankle;

    private static void Near(Vector3 expected, Vector3 actual, float tol = 2e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void On_a_flat_floor_both_feet_stand_on_it_with_full_weights()
    {
        var p = new PlayerRig();
        p.Floor("Floor", 0f, new Vector2(-5, -5), new Vector2(5, 5));
        p.Rt.RunFrames(10, 0.02f);

        // Goal and bone are both checked, since a correct goal with a low weight would still leave
        // the foot off the floor.
        foreach (var (goal, foot) in new[] { (AvatarIKGoal.LeftFoot, p.Skeleton.LeftFoot!), (AvatarIKGoal.RightFoot, p.Skeleton.RightFoot!) })
        {
            Assert.Equal(1f, p.Animator.GetIKPositionWeight(goal));
            Assert.Equal(1f, p.Animator.GetIKRotationWeight(goal));
            Assert.Equal(Ankle, p.Animator.GetIKPosition(goal).Y, 4);
            Assert.Equal(Ankle, foot.Position.Y, 3);
            // The goal rotation must keep the foot's up axis vertical, within 0.1 degrees, on
            // level ground.
            Assert.True(Vec.Angle(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, p.Animator.GetIKRotation(goal))) < 0.1f);
        }
        LogAssert.NoUnexpectedErrors(p.Rt);
    }

    [Fact]
    public void A_foot_over_a_step_stands_on_the_step_and_its_knee_bends()
    {
        var p = new PlayerRig();
        p.Floor("Floor", 0f, new Vector2(-5, -5), new Vector2(5, 5));
        // The step begins at X = 0.02, just right of the middle, so it lies under the right foot
        // while the left stays on the floor at height 0.
        p.Floor("Step", 0.25f, new Vector2(0.02f, -1), new Vector2(1, 1));
        p.Rt.RunFrames(10, 0.02f);

        Assert.Equal(0.25f + Ankle, p.Skeleton.RightFoot!.Position.Y, 3);
        Assert.Equal(Ankle, p.Skeleton.LeftFoot!.Position.Y, 3);
        var hip = p.Skeleton.RightUpperLeg!.Position;
        var knee = p.Skeleton.RightLowerLeg!.Position;
        var ankle = p.Skeleton.RightFoot.Position;
        // The ratio is 1 for a straight leg, where hip to ankle equals thigh plus shin, and drops
        // as the knee bends.
        float straightness = Vector3.Distance(hip, ankle) / (Vector3.Distance(hip, knee) + Vector3.Distance(knee, ankle));
        Assert.True(straightness < 0.95f, $"the right leg folds ({straightness})");
        Assert.True(knee.Z > hip.Z, "the knee comes forward");
    }

    [Fact]
    public void A_foot_over_a_hole_loses_its_position_weight_and_snaps_back_to_the_animated_pose()
    {
        var p = new PlayerRig();
        // Five extra centimetres make the placed foot differ from the animated one. Without them,
        // losing the weight would not change the height and the test would prove nothing.
        p.FootIK.footOffset = new Vector3(0, Ankle + 0.05f, 0);
        var floor = p.Floor("Floor", 0f, new Vector2(-5, -5), new Vector2(5, 5));
        p.Rt.RunFrames(10, 0.02f);
        Assert.Equal(Ankle + 0.05f, p.Skeleton.LeftFoot!.Position.Y, 3);

        p.Rt.Destroy(floor);
        p.Rt.RunFrames(2, 0.02f);
        foreach (var goal in new[] { AvatarIKGoal.LeftFoot, AvatarIKGoal.RightFoot })
        {
            // Only the position weight goes to zero when the ray finds no ground, so the animation
            // decides where the foot is.
            Assert.Equal(0f, p.Animator.GetIKPositionWeight(goal));
            Assert.Equal(1f, p.Animator.GetIKRotationWeight(goal)); // left as it was
        }
        Assert.True(p.Ik.TryGetAnimatedGoal(AvatarIKGoal.LeftFoot, out var animated, out _));
        Near(animated, p.Skeleton.LeftFoot.Position);
        // The foot has dropped from ankle height plus 0.05 to plain ankle height, which shows the
        // offset no longer acts.
        Assert.Equal(Ankle, p.Skeleton.LeftFoot.Position.Y, 3);
        LogAssert.NoUnexpectedErrors(p.Rt);
    }

    [Fact]
    public void On_a_slope_the_foot_lies_on_the_surface_and_keeps_the_avatars_heading()
    {
        var p = new PlayerRig();
        var slope = p.Floor("Slope", 0f, new Vector2(-5, -5), new Vector2(5, 5));
        // A turn of -10 degrees about X tips +Z upward, so the forward axis becomes about (0,
        // 0.17, 0.98).
        slope.Transform.Rotation = Quat.Euler(-10, 0, 0); // rising toward +Z
        p.Rt.RunFrames(10, 0.02f);
        var rot = p.Animator.GetIKRotation(AvatarIKGoal.RightFoot);
        var normal = Vector3.Transform(Vector3.UnitY, Quat.Euler(-10, 0, 0));
        Assert.True(Vec.Angle(normal, Vector3.Transform(Vector3.UnitY, rot)) < 0.1f);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        // The bounds follow from sin 10° = 0.17 and cos 10° = 0.98: the foot pitches up with the
        // slope and still heads toward +Z.
        Assert.True(forward.Y > 0.1f && forward.Z > 0.9f, $"forward {forward} climbs the slope");
    }

    [Fact]
    public void Rays_of_the_masked_variant_only_see_its_layers_and_an_empty_mask_sees_nothing()
    {
        var p = new PlayerRig(footIK: false);
        FootIK foot;
        // Foot placement is added by hand here to exercise FootIK and its mask instead of the
        // rig's usual setup.
        using (p.Rt.Lifecycle.DeferCreation()) foot = p.Avatar.AddComponent<FootIK>();
        foot.footOffset = new Vector3(0, Ankle, 0);
        var floor = p.Floor("Floor", 0.1f, new Vector2(-5, -5), new Vector2(5, 5));
        floor.Layer = 8;
        p.Rt.RunFrames(5, 0.02f);
        // The mask has not been set yet, so even a floor right under the feet gives no hit and no
        // weight.
        Assert.Equal(0f, p.Animator.GetIKPositionWeight(AvatarIKGoal.RightFoot));

        foot.physicsMask = LayerMask.Of(8);
        p.Rt.RunFrames(5, 0.02f);
        Assert.Equal(1f, p.Animator.GetIKPositionWeight(AvatarIKGoal.RightFoot));
        // The floor is at 0.1, so this height shows that the ray hit it and not that the animation
        // happened to match.
        Assert.Equal(0.1f + Ankle, p.Skeleton.RightFoot!.Position.Y, 3);

        // Layer 9 excludes the floor on layer 8. One frame is enough, so the mask is read afresh
        // and the weight does not fade out.
        foot.physicsMask = LayerMask.Of(9);
        p.Rt.RunFrames(1, 0.02f);
        Assert.Equal(0f, p.Animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
    }

    [Fact]
    public void Foot_placement_without_an_animator_reports_it_and_does_nothing()
    {
        var rt = TestRuntime.Create();
        var go = new GameObject(rt, "Statue");
        go.AddComponent<VRFootIK>();
        rt.RunFrames(3);
        // Three frames ran but one error is expected, so the lack of an animator must not be
        // reported on each frame.
        Assert.Equal(1, rt.Log.Count("No Animator is found in this Statue", LogLevel.Error));
        LogAssert.NoUnexpectedErrors(rt, "No Animator is found in this Statue");
    }
}
