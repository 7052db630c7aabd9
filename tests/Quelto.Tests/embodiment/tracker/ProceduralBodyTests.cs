/*
 * Checks the procedural body from its geometry up to a full scene. IK bends a two-bone limb
 * towards a target, FootMovment places the feet from a cyclic phase, and BodyTracking poses torso,
 * hips and feet from the head. The limb and foot tests call the solving methods directly, while
 * the body tests move the head and run frames. The final test loads the tutorial scene and drives
 * everything through scripted devices, so it also depends on how the scene wires these parts
 * together.
 */
using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Tracker;

public class TwoBoneIKTests
{
    /// <summary>
    /// Two 0.3 m bones lie straight along +Z from the origin, so the limb reaches 0.6 m. The pole
    /// sits below the middle joint, so the elbow normally bends downwards.
    /// </summary>
    private static (Runtime rt, IK ik, Transform target, Transform pole) Arm()
    {
        var rt = TestRuntime.Create();
        var upper = new GameObject(rt, "upper").Transform;
        var lower = new GameObject(rt, "lower", upper).Transform;
        lower.LocalPosition = new Vector3(0, 0, 0.3f);
        var end = new GameObject(rt, "end", lower).Transform;
        end.LocalPosition = new Vector3(0, 0, 0.3f);
        var target = new GameObject(rt, "target").Transform;
        var pole = new GameObject(rt, "pole").Transform;
        pole.Position = new Vector3(0, -1, 0.3f);
        var ik = new GameObject(rt, "ik").AddComponent<IK>();
        ik.Upper = upper; ik.Lower = lower; ik.End = end; ik.Target = target; ik.Pole = pole;
        return (rt, ik, target, pole);
    }

    /// <summary>
    /// Gives the angle in degrees opposite the third side by the law of cosines: for 3, 4, 5 it is
    /// (9 + 16 - 25) / 24 = 0, hence 90. For 1, 1, 3 the cosine would be -3.5, and a zero side
    /// would divide by zero; both must give 1 degree instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 5f, 90f)]
    [InlineData(1f, 1f, 1f, 60f)]
    [InlineData(1f, 1f, 3f, 1f)]   // cannot close
    [InlineData(0f, 1f, 1f, 1f)]
    public void CosAngle_is_the_angle_opposite_a_side(float a, float b, float c, float expected)
        => Assert.Equal(expected, IK.CosAngle(a, b, c), 2);

    [Fact]
    public void The_hand_reaches_a_reachable_target_and_reports_an_unreachable_one()
    {
        var (_, ik, target, _) = Arm();
        // About 0.41 m from the shoulder, well inside the 0.6 m reach.
        target.Position = new Vector3(0.1f, 0, 0.4f);
        ik.UpdateIK();
        Assert.False(ik.CantReach, $"hand at {ik.End!.Position}");
        Assert.True(Vector3.Distance(ik.End.Position, target.Position) < 0.01f);

        target.Position = new Vector3(0, 0, 2f);
        ik.UpdateIK();
        Assert.True(ik.CantReach);
        // The shoulder is at the origin, so the target's position doubles as the direction to it.
        // Two degrees of slack allow for a limb that does not straighten completely.
        Assert.True(Vec.Angle(ik.End.Position - ik.Upper!.Position, target.Position) < 2f); // almost straight at it
    }

    [Fact]
    public void Reverse_pole_bends_the_elbow_to_the_other_side()
    {
        var (_, ik, target, _) = Arm();
        // With 0.4 m between the ends of two 0.3 m bones, the elbow stands off the line by √(0.3²
        // - 0.2²) ≈ 0.22 m, so the 0.05 limits tell the two sides apart clearly.
        target.Position = new Vector3(0, 0, 0.4f);
        ik.UpdateIK();
        float normal = ik.Lower!.Position.Y;
        ik.ReversePole = true;
        ik.UpdateIK();
        Assert.True(normal < -0.05f && ik.Lower.Position.Y > 0.05f, $"{normal} then {ik.Lower.Position.Y}");
    }
}

public class FootMovmentTests
{
    /// <summary>
    /// The feet swing half a stride either way, 0.2 m for a 0.4 m stride, and are half a cycle
    /// apart. At phase 0.25 they pass each other with the right foot at full lift; rightLift is a
    /// fraction of StepHeight.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f, -0.2f, 0f)]
    [InlineData(0.25f, 0f, 0f, 1f)]
    [InlineData(0.5f, -0.2f, 0.2f, 0f)]
    public void The_stepping_cycle_with_a_stride_of_40_cm(float phase, float left, float right, float rightLift)
    {
        var rt = TestRuntime.Create();
        var feet = new GameObject(rt, "feet").AddComponent<FootMovment>();
        feet.LeftFoot = new GameObject(rt, "l").Transform;
        feet.RightFoot = new GameObject(rt, "r").Transform;
        feet.StrideLength = 0.4f; feet.StepHeight = 0.1f; feet.HeightMultiplyer = 1f;
        feet.StridePosition = phase;
        // Placing the feet by hand applies the phase set above, without any frame that might
        // advance it.
        feet.PlaceLeft(); feet.PlaceRight();
        Assert.Equal(left, feet.LeftFoot.LocalPosition.Z, 3);
        Assert.Equal(right, feet.RightFoot.LocalPosition.Z, 3);
        Assert.Equal(rightLift * 0.1f, feet.RightFoot.LocalPosition.Y, 3);
        Assert.Equal(0f, feet.LeftFoot.LocalPosition.Y, 3);
        // One metre is 1.25 cycles of two 0.4 m strides, so the phase has to wrap round to stay
        // within 0 to 1.
        feet.WalkM(0.4f * 2 * 1.25f);
        Assert.InRange(feet.StridePosition, 0f, 1f);
    }
}

public class BodyTrackingTests
{
    /// <summary>
    /// The head starts at exactly DefaultHeight, 1.7 m, so the body begins fully upright. The arms
    /// stay unset, since these tests look only at torso, hips and feet.
    /// </summary>
    private static (Runtime rt, BodyTracking body, Transform head) Rig()
    {
        var rt = TestRuntime.Create();
        var rig = new GameObject(rt, "rig");
        var head = rig.CreateChild("head", new Vector3(0, 1.7f, 0)).Transform;
        var avatar = new GameObject(rt, "avatar");
        var bodyRoot = avatar.CreateChild("bodyRoot").Transform;
        var headRoot = avatar.CreateChild("headRoot", new Vector3(0, 1.6f, 0)).Transform;
        var torso = avatar.CreateChild("torso", new Vector3(0, 1.2f, 0)).Transform;
        var hips = avatar.CreateChild("hips", new Vector3(0, 0.9f, 0)).Transform;
        var feetRoot = avatar.CreateChild("feet").Transform;
        feetRoot.GameObject.AddComponent<FootMovment>();
        var body = avatar.AddComponent<BodyTracking>();
        body.Head = head; body.CameraRig = rig.Transform; body.BodyRoot = bodyRoot; body.HeadRoot = headRoot;
        body.Torso = torso; body.Hips = hips; body.FeetRoot = feetRoot; body.DefaultHeight = 1.7f; body.rotationWhenCrouched = 60f;
        return (rt, body, head);
    }

    [Fact]
    public void Crouching_to_half_height_pitches_the_torso_by_half_the_crouch_rotation()
    {
        var (rt, body, head) = Rig();
        rt.RunFrames(2);
        Assert.True(Quat.Angle(Quaternion.Identity, body.Torso!.Rotation) < 0.5f);
        head.LocalPosition = new Vector3(0, 0.85f, 0);
        rt.RunFrames(1);
        // The head is at 0.85 / 1.7 = half its default height, so half of the 60 degree crouch
        // rotation applies.
        Assert.Equal(30f, Quat.Angle(Quaternion.Identity, body.Torso.Rotation), 0);
    }

    [Fact]
    public void Looking_straight_down_shifts_torso_and_hips_back_by_15_cm()
    {
        var (rt, body, head) = Rig();
        rt.RunFrames(2);
        // Measured after two settling frames, so that only the shift caused by looking down is
        // compared.
        float before = body.Torso!.Position.Z;
        // Just short of 90 degrees, so the head's forward direction keeps a small horizontal part
        // and still has a heading.
        head.LocalRotation = Quat.Euler(89.9f, 0, 0);
        rt.RunFrames(1);
        Assert.Equal(-0.15f, body.Torso.Position.Z - before, 2);
    }

    [Fact]
    public void A_head_turned_far_from_the_body_pulls_it_round_by_two_percent_per_pass()
    {
        var (rt, body, head) = Rig();
        rt.RunFrames(2);
        head.LocalRotation = Quat.Euler(0, 120, 0);
        rt.RunFrames(1);
        float turned = Quat.Angle(Quaternion.Identity, body.BodyRoot!.Rotation);
        // Each pass closes 2% of the angle that is left, and one frame runs five passes: 120 × (1
        // - 0.98^5) ≈ 11.5 degrees. Changing the number of passes per frame would change how fast
        // the body follows.
        float expected = 120f * (1f - MathF.Pow(0.98f, 5));
        Assert.Equal(expected, turned, 0);
    }

    [Fact]
    public void Small_head_movements_count_as_standing_and_fade_the_step_height()
    {
        var (rt, body, head) = Rig();
        var feet = body.FeetRoot!.GetComponent<FootMovment>()!;
        feet.HeightMultiplyer = 0.5f;
        rt.RunFrames(2);
        // Read after the first frames, which may already have changed the multiplier, so the
        // assertion measures one frame's fade alone.
        float h = feet.HeightMultiplyer;
        // Four millimetres in one frame is too little to count as walking, so the step height
        // falls by 0.01 instead of rising.
        head.LocalPosition += new Vector3(0.004f, 0, 0);
        rt.RunFrames(1);
        Assert.Equal(h - 0.01f, feet.HeightMultiplyer, 4);
    }
}

/// <summary>The tutorial's headset rig with its procedural body, driven by a scripted headset.</summary>
public class TutorialBodyTests
{
    [Fact]
    public void The_users_body_stands_under_the_head_reaches_for_both_controllers_and_steps_as_the_user_walks()
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        // The scenes must be registered before one can be loaded by name.
        Quelto.Scenes.QueltoScenes.RegisterAll(rt);
        Assert.True(rt.Scenes.LoadSceneNow(Quelto.Scenes.TutorialScene.Name));
        var script = rt.Script();
        script.Device(XRNode.Head).Position = new Vector3(0, 1.65f, 0);
        script.Device(XRNode.LeftHand).Position = new Vector3(-0.3f, 1.15f, 0.35f);
        script.Device(XRNode.RightHand).Position = new Vector3(0.3f, 1.3f, 0.4f);
        rt.RunFor(1.0);
        var body = rt.FindObjectOfType<BodyTracking>()!;
        var rig = body.CameraRig!;
        // on the ground: the capsule brings the rig to the floor, the feet stand on it
        var feet = body.FeetRoot!.GetComponent<FootMovment>()!;
        // The upper limit leaves room for the foot transform sitting a little above the sole.
        Assert.InRange(feet.LeftFoot!.Position.Y, rig.Position.Y - 0.01f, rig.Position.Y + 0.12f);
        Assert.True(rig.GetComponent<Player>()!.TouchingGround);
        // hands on the controllers
        foreach (var arm in new[] { body.LeftArm!, body.RightArm! })
        {
            Assert.False(arm.CantReach, $"{arm.Name}: hand at {arm.End!.Position}, controller at {arm.Target!.Position}");
            Assert.True(Vector3.Distance(arm.End!.Position, arm.Target!.Position) < 0.02f);
        }
        // the torso hangs under the head
        var head = body.Head!.Position;
        // Compares only x and z, because the torso belongs well below the head.
        Assert.True(Vector2.Distance(new Vector2(body.Torso!.Position.X, body.Torso.Position.Z), new Vector2(head.X, head.Z)) < 0.3f);

        // a stick walk: the stepping cycle runs and a foot lifts
        float phase = feet.StridePosition;
        script.Device(XRNode.LeftHand).Primary2DAxis = new Vector2(0, 1);
        float lift = 0f;
        for (int i = 0; i < 60; i++)
        {
            rt.RunFrames(1);
            // Keeps the highest lift seen, since both feet can be low in any single frame of the
            // cycle.
            lift = MathF.Max(lift, MathF.Max(feet.LeftFoot.LocalPosition.Y, feet.RightFoot!.LocalPosition.Y));
        }
        Assert.NotEqual(phase, feet.StridePosition);
        Assert.True(lift > 0.02f, $"a foot lifts while walking ({lift})");
        LogAssert.NoUnexpectedErrors(rt);
    }
}
