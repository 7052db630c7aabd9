/*
 * Moves a simulated headset frame by frame and checks what the walking controller writes to the
 * avatar's animator: the isMoving flag and the two direction values. Walker builds a rig and lets
 * it settle, Walk shifts the head device by a velocity times the frame time before each frame, and
 * Parameters reads the three animator values back as one tuple. The head's pose is the input, so
 * the expected speeds follow from displacement divided by frame time. Each test builds its own rig
 * and shares nothing with the others.
 */
using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment;

public class WalkingAnimationTests
{
    /// <summary>
    /// The rig's flag and head target are set before the deferral ends, so they are in place when
    /// creation completes. The head then goes to standing height and five frames run, so that this
    /// jump is over before a test measures speed.
    /// </summary>
    private static (PlayerRig p, VRAnimatorController walk) Walker()
    {
        var p = new PlayerRig(footIK: false);
        VRAnimatorController walk;
        using (p.Rt.Lifecycle.DeferCreation())
        {
            var rig = p.Avatar.AddComponent<VRRig>();
            rig.Enabled = false; // only its head mapping is read
            rig.head.vrTarget = p.Camera;
            walk = p.Avatar.AddComponent<VRAnimatorController>();
        }
        p.Device(XRNode.Head).Position = new Vector3(0, 1.62f, 0);
        p.Rt.RunFrames(5);
        return (p, walk);
    }

    private static void Walk(PlayerRig p, Vector3 metresPerSecond, int frames, float dt = 1f / 60f)
    {
        var head = p.Device(XRNode.Head);
        for (int i = 0; i < frames; i++)
        {
            // The head moves before the frame runs, so each frame sees exactly one step: 0.5 m/s
            // at 1/60 s is about 0.008 m. A dt of zero leaves the head where it is.
            head.Position += metresPerSecond * dt;
            p.Rt.RunFrames(1, dt);
        }
    }

    private static (bool moving, float x, float y) Parameters(Animator a) => (a.GetBool("isMoving"), a.GetFloat("DirectionX"), a.GetFloat("DirectionY"));

    /// <summary>
    /// Each row gives the head's velocity along X and Z, then the expected flag and directions. In
    /// the last row the speed is about 0.071 m/s (the root of 0.05² + 0.05²), under the threshold
    /// of 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, 0f, 0f)]      // standing
    [InlineData(0f, 0.5f, true, 0f, 0.5f)]   // walking forward
    [InlineData(0f, -0.6f, true, 0f, -0.6f)] // stepping back
    [InlineData(0.4f, 0f, true, 0.4f, 0f)]   // sideways to the right
    [InlineData(-0.4f, 0f, true, -0.4f, 0f)] // sideways to the left
    [InlineData(0f, 2.5f, true, 0f, 1f)]     // running: the direction is clamped to 1
    [InlineData(0.05f, 0.05f, false, 0.05f, 0.05f)] // below the threshold: directions move, the flag stays off
    public void The_animator_receives_the_heads_speed_over_the_floor_in_the_avatars_frame(float vx, float vz, bool moving, float x, float y)
    {
        var (p, _) = Walker();
        Walk(p, new Vector3(vx, 0, vz), 30);
        var (m, dx, dy) = Parameters(p.Animator);
        Assert.Equal(moving, m);
        Assert.Equal(x, dx, 3);
        Assert.Equal(y, dy, 3);
        LogAssert.NoUnexpectedErrors(p.Rt);
    }

    [Fact]
    public void Vertical_head_motion_does_not_count_and_the_avatars_facing_sets_what_forward_is()
    {
        var (p, _) = Walker();
        Walk(p, new Vector3(0, 0.8f, 0), 20);
        Assert.Equal((false, 0f, 0f), Parameters(p.Animator));

        // the user turned right in the room: walking along +X is walking forward
        p.Device(XRNode.Head).Rotation = Quat.Euler(0, 90, 0);
        // The avatar needs these frames to turn after the head. Directions are measured in its
        // frame, so a half-finished turn would leave part of the +X walk in DirectionX.
        p.Rt.RunFrames(60);
        Walk(p, new Vector3(0.5f, 0, 0), 20);
        var (m, x, y) = Parameters(p.Animator);
        Assert.True(m);
        Assert.Equal(0f, x, 2);
        Assert.Equal(0.5f, y, 2);
    }

    [Fact]
    public void A_head_at_exactly_the_threshold_speed_is_not_moving()
    {
        var (p, walk) = Walker();
        p.Device(XRNode.Head).Position = new Vector3(0, 1.62f, 0);
        p.Rt.RunFrames(1, 0.25f);
        for (int i = 1; i <= 2; i++) // 0.025 and 0.05 differ by exactly 0.025 in floats
        {
            // Each step is 0.025 m in 0.25 s, exactly 0.1 m/s, and the flag stays off because the
            // speed must exceed the threshold. The later step of 0.026 m gives 0.104 m/s and turns
            // it on.
            p.Device(XRNode.Head).Position = new Vector3(0, 1.62f, 0.025f * i); // 0.1 m/s in 0.25 s frames
            p.Rt.RunFrames(1, 0.25f);
        }
        Assert.False(p.Animator.GetBool("isMoving"));
        Assert.Equal(0.1f, p.Animator.GetFloat("DirectionY"), 4);
        Assert.Equal(0.1f, walk.speedThreshold);
        p.Device(XRNode.Head).Position = new Vector3(0, 1.62f, 0.05f + 0.026f);
        p.Rt.RunFrames(1, 0.25f);
        Assert.True(p.Animator.GetBool("isMoving"));
    }

    [Fact]
    public void Smoothing_blends_the_directions_toward_the_measured_values()
    {
        var (p, walk) = Walker();
        walk.smoothing = 0.5f;
        Walk(p, new Vector3(0, 0, 0.8f), 1);
        // With smoothing at 0.5 each frame covers half the remaining way to 0.8: from 0 to 0.4,
        // then from 0.4 to 0.6.
        Assert.Equal(0.4f, p.Animator.GetFloat("DirectionY"), 3);
        Walk(p, new Vector3(0, 0, 0.8f), 1);
        Assert.Equal(0.6f, p.Animator.GetFloat("DirectionY"), 3);
    }

    [Fact]
    public void With_the_clock_paused_or_a_zero_frame_time_the_walking_values_stay_and_stay_numbers()
    {
        var (p, _) = Walker();
        Walk(p, new Vector3(0.3f, 0, 0.6f), 10);
        var walking = Parameters(p.Animator);
        Assert.True(walking.moving);

        p.Rt.Time.TimeScale = 0f;
        Walk(p, new Vector3(0.3f, 0, 0.6f), 10);
        p.Device(XRNode.Head).Position += new Vector3(3, 0, 3); // moved while paused
        p.Rt.RunFrames(1);
        Assert.Equal(walking, Parameters(p.Animator));

        p.Rt.Time.TimeScale = 1f;
        // A frame time of zero would make the speed a division by zero, so the controller has to
        // keep its last values instead of writing NaN or infinity.
        Walk(p, new Vector3(0.3f, 0, 0.6f), 3, dt: 0f);
        Assert.Equal(walking, Parameters(p.Animator));
        Assert.True(float.IsFinite(p.Animator.GetFloat("DirectionX")) && float.IsFinite(p.Animator.GetFloat("DirectionY")));

        // resuming with the head still: no jump from the distance covered during the pause
        p.Rt.RunFrames(1);
        Assert.Equal((false, 0f, 0f), Parameters(p.Animator));
    }
}
