/*
 * Drives the headset rig with scripted thumbsticks in simulated time and checks where walking,
 * smooth turning and snap turning take it. Each test builds its own LocoRig, sets speeds on its
 * Listener and axes on its two sticks, then advances the runtime it carries. Speeds written to the
 * listener take effect only once frames run, when they are copied to the Move and Turn providers.
 * The last tests cover cases where that copy, or the stick input itself, must be held back.
 */
using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Locomotion;

public class StickLocomotionTests
{
    /// <summary>
    /// Columns are speed, head yaw, stick x and y, then the expected x and z after one second. With
    /// yaw 90 the forward direction +Z becomes +X, so speed 2 ends at (2, 0).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f, 1f)]    // forward at the listener's default
    [InlineData(2.5f, 0f, 0f, 1f, 0f, 2.5f)]
    [InlineData(2f, 90f, 0f, 1f, 2f, 0f)]   // forward is where the head looks
    [InlineData(2f, 0f, -1f, 0f, -2f, 0f)]  // sideways
    [InlineData(2f, 0f, 0.05f, 0f, 0f, 0f)] // inside the dead zone
    public void The_left_stick_walks_at_the_listeners_move_speed(float speed, float headYaw, float x, float y, float ex, float ez)
    {
        var r = new LocoRig();
        r.Listener.moveSpeed = speed;
        // The pitch must be flattened out of the walking direction: otherwise 2.5 m would shrink
        // to 2.5 × cos 20° ≈ 2.35 m and the rig would also leave y = 0.
        r.Eye.LocalRotation = Quat.Euler(20, headYaw, 0); // looking down a little changes nothing
        r.Stick(XRNode.LeftHand).Primary2DAxis = new Vector2(x, y);
        r.Rt.RunFor(1);
        var p = r.Root.Transform.Position;
        Assert.Equal(ex, p.X, 1);
        Assert.Equal(ez, p.Z, 1);
        Assert.Equal(0f, p.Y, 3);
        Assert.Equal(speed, r.Move.moveSpeed);
    }

    [Fact]
    public void Stick_walking_stops_where_the_head_meets_a_wall_and_slides_along_it()
    {
        var r = new LocoRig();
        r.Eye.LocalPosition = new Vector3(0.4f, 1.6f, 0);   // the user stands off the rig's centre
        var wall = new GameObject(r.Rt, "Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 2f);
        // Centred at z = 2 and 1 m thick, the wall has its near face at z = 1.5.
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 3, 1);
        r.Listener.moveSpeed = 2f;
        // A full-length diagonal push: at speed 2 it gives 1.2 m/s along x and 1.6 m/s along z,
        // enough to pass the wall within three seconds if nothing stopped it.
        r.Stick(XRNode.LeftHand).Primary2DAxis = new Vector2(0.6f, 0.8f);
        r.Rt.RunFor(3);
        var head = r.Eye.Position;
        Assert.InRange(head.Z, 1.5f - 0.25f - 0.05f, 1.5f - 0.25f + 0.01f);   // the face of the wall, less the body's half width
        // The head starts at x = 0.4 and meets the wall after about 0.8 s, near x = 1.3, so
        // passing 2.5 proves that the sideways part goes on after contact.
        Assert.True(head.X > 2.5f, $"slid only to x={head.X}");
    }

    [Fact]
    public void The_right_stick_turns_about_the_head_at_the_listeners_turn_speed()
    {
        var r = new LocoRig();
        r.Eye.LocalPosition = new Vector3(0.3f, 1.6f, 0.2f); // the head off the rig's centre
        r.Listener.turnSpeed = 90f;
        var head = r.Eye.Position;
        r.Stick(XRNode.RightHand).Primary2DAxis = new Vector2(1, 0);
        r.Rt.RunFor(1);
        Assert.Equal(90f, r.Yaw, 0);
        // The head is about 0.36 m from the rig's origin, so a quarter turn about that origin
        // would carry it some 0.5 m. The rig therefore has to shift while it rotates.
        Assert.True(Vector3.Distance(head, r.Eye.Position) < 1e-3f);
        // Half a push to the left turns at half speed: 90 - 0.5 × 90 = 45 degrees after one
        // second.
        r.Stick(XRNode.RightHand).Primary2DAxis = new Vector2(-0.5f, 0);
        r.Rt.RunFor(1);
        Assert.Equal(45f, r.Yaw, 0);
    }

    [Fact]
    public void Snap_turning_steps_once_per_push_and_again_every_half_second_while_held()
    {
        var r = new LocoRig();
        r.Turn.Enabled = false;
        r.Snap.Enabled = true;
        r.Rt.RunFrames(1);
        r.Stick(XRNode.RightHand).Primary2DAxis = new Vector2(1, 0);
        r.Rt.RunFrames(1);
        Assert.Equal(45f, r.Yaw, 1);
        r.Rt.RunFor(0.4);
        Assert.Equal(45f, r.Yaw, 1);
        // Brings the hold to about 0.6 s, past the half-second repeat, so a second 45 degree step
        // is due.
        r.Rt.RunFor(0.2);
        Assert.Equal(90f, r.Yaw, 1);
        r.Stick(XRNode.RightHand).Primary2DAxis = new Vector2(0.5f, 0); // below the push threshold: a release
        r.Rt.RunFrames(1);
        // Only about 0.1 s has passed since the last step, so this push turns at once only because
        // the release before it ended the hold.
        r.Stick(XRNode.RightHand).Primary2DAxis = new Vector2(-1, 0);
        r.Rt.RunFrames(1);
        Assert.Equal(45f, r.Yaw, 1);
    }

    [Fact]
    public void The_pc_vr_rig_keeps_its_providers_own_speeds()
    {
        var r = new LocoRig();
        r.Detector.usePcVr = true;
        r.Listener.moveSpeed = 7f;
        r.Listener.turnSpeed = 200f;
        r.Rt.RunFrames(2);
        Assert.Equal(1f, r.Move.moveSpeed);
        Assert.Equal(60f, r.Turn.turnSpeed);
    }

    [Fact]
    public void Speeds_that_are_not_numbers_never_reach_the_rig()
    {
        var r = new LocoRig();
        r.Listener.moveSpeed = 2f;
        // This frame lets the listener take 2 as its last good speed before the bad values arrive.
        r.Rt.RunFrames(1);
        r.Listener.moveSpeed = float.NaN;
        r.Listener.turnSpeed = float.PositiveInfinity;
        r.Stick(XRNode.LeftHand).Primary2DAxis = new Vector2(0, 1);
        r.Stick(XRNode.RightHand).Primary2DAxis = new Vector2(1, 0);
        r.Rt.RunFor(0.5);
        Assert.True(r.Root.Transform.Position.IsFinite() && r.Root.Transform.Rotation.IsFinite());
        Assert.Equal(1f, r.Root.Transform.Position.Z, 1); // walked on at the last good speed
        // Two bad fields over half a second of frames still give one message, not one per frame.
        Assert.Single(r.Rt.Log.Entries, e => e.Text.StartsWith("Locomotion speeds must be numbers"));
        r.Stick(XRNode.LeftHand).Primary2DAxis = new Vector2(float.NaN, 1);
        r.Rt.RunFrames(5);
        Assert.True(r.Root.Transform.Position.IsFinite());
    }

    [Fact]
    public void Another_participants_copy_is_not_moved_by_this_machines_sticks()
    {
        var r = new LocoRig(local: false);
        r.Stick(XRNode.LeftHand).Primary2DAxis = new Vector2(0, 1);
        // This push would both turn the rig and aim the teleport ray on a local rig, so the
        // heading and the ray are both checked below.
        r.Stick(XRNode.RightHand).Primary2DAxis = new Vector2(1, 1);
        r.Rt.RunFor(1);
        Assert.Equal(Vector3.Zero, r.Root.Transform.Position);
        Assert.Equal(0f, r.Yaw, 3);
        Assert.False(r.Right.Find(LocomotionRig.TeleportRayName)!.GameObject.ActiveSelf);
        LogAssert.NoUnexpectedErrors(r.Rt);
    }
}
