/*
 * Steps a test runtime through short runs and checks the poses that the following, facing,
 * pointing, copying and carrying components leave behind, along with the pointer line and the key
 * that switches the headset view. A test creates its objects, sets the component's public fields,
 * advances with RunFrames or RunFor, then compares positions, rotations or log entries. xUnit
 * makes a new instance of the class for each test case, so the runtime field is fresh and no
 * objects carry over. Within a test the phases build on each other, so their order matters.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Helpers;

/// <summary>The follow and facing helpers on a stepped clock (60 frames a second).</summary>
public class FollowHelperTests
{
    /// <summary>
    /// Each RunFrames and RunFor call in this class passes this step, and bounds such as speed *
    /// Frame rely on it: one step is the furthest a component may overshoot.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly Runtime rt = TestRuntime.Create();

    /// <summary>
    /// Measures the straight distance between the two vectors, so errors on the three axes count
    /// together. It serves for directions as well as points; the default allows one thousandth.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A player root with its camera anchor (as the template has it) and a panel under the root.</summary>
    private (GameObject anchor, FollowCameraAnchor panel) PlayerWithPanel(Vector3 panelAt)
    {
        // The scope stays open until the method returns, so the camera reference already exists
        // when the panel starts and looks for it. Root and group stay at the origin, which makes
        // panelAt a world position too.
        using var _ = rt.Lifecycle.DeferCreation();
        var root = new GameObject(rt, "Player");
        var anchor = root.CreateChild("Eye", new Vector3(0, 1.6f, 0));
        anchor.AddComponent<XRCameraAnchorReference>();
        var group = root.CreateChild("MainControl");
        var panel = group.CreateChild("Panel", panelAt).AddComponent<FollowCameraAnchor>();
        return (anchor, panel);
    }

    [Theory]
    [InlineData(0.99f, false)]
    [InlineData(1.0f, true)] // exactly at the follow distance it already follows
    [InlineData(2.5f, true)]
    public void The_panel_follows_the_anchor_only_from_the_follow_distance_on(float distance, bool moves)
    {
        // The eye is at (0, 1.6, 0), so shifting the panel only along Z makes the gap equal to the
        // distance given: 0.99 stays put, 1.0 moves.
        var (anchor, panel) = PlayerWithPanel(new Vector3(0, 1.6f, distance));
        // Puts the anchor 90 degrees away from the panel's identity rotation, so that a first step
        // of turning shows up as an angle below 90.
        anchor.Transform.Rotation = Quat.Euler(0, 90, 0);
        var before = panel.Transform.Position;
        rt.RunFrames(1, Frame); // the anchor is found at start, before the first late update
        Assert.Same(anchor.GetComponent<XRCameraAnchorReference>(), panel.cameraAnchor);
        float moved = Vector3.Distance(before, panel.Transform.Position);
        if (!moves)
        {
            Assert.Equal(0f, moved);
            Assert.Equal(Quaternion.Identity, panel.Transform.Rotation);
            return;
        }
        Assert.Equal(panel.speed * Frame, moved, 4); // at most speed x frame time, toward the anchor
        Assert.True(Quat.Angle(panel.Transform.Rotation, anchor.Transform.Rotation) < 90f, "it turns toward the anchor's rotation");
    }

    [Fact]
    public void The_panel_trails_the_moving_anchor_and_stops_within_the_follow_distance()
    {
        // At 0.8 m the panel is inside the follow distance, so it has no reason to move until the
        // anchor does.
        var (anchor, panel) = PlayerWithPanel(new Vector3(0, 1.6f, 0.8f));
        panel.speed = 2f;
        rt.RunFrames(2, Frame);
        anchor.Transform.Position = new Vector3(0, 1.6f, -3f); // the user walks away
        // The gap is now 3.8 m. At 2 m/s the panel needs about 1.4 s to close it to 1 m, so five
        // seconds leave ample time to settle.
        rt.RunFor(5, Frame);
        float gap = Vector3.Distance(panel.Transform.Position, anchor.Transform.Position);
        // The last step can start at a gap of just 1 m and covers at most 2 / 60 = 0.033 m, so the
        // gap ends between 0.967 and 1.
        Assert.InRange(gap, 1f - panel.speed * Frame, 1f);
        var rest = panel.Transform.Position;
        rt.RunFor(1, Frame);
        // Exact equality on purpose: a panel that still crept by a tiny amount each frame would
        // fail here.
        Assert.Equal(rest, panel.Transform.Position);
    }

    [Fact]
    public void FollowPlayer_moves_toward_the_offset_point_without_turning()
    {
        using (rt.Lifecycle.DeferCreation())
        {
            var target = new GameObject(rt, "Target");
            target.Transform.Position = new Vector3(10, 0, 0);
            var f = new GameObject(rt, "Follower").AddComponent<FollowPlayer>();
            f.objectToFollow = target.Transform;
            // A starting yaw other than zero, so that a follower which turned toward its target
            // would be noticed at the end.
            f.Transform.Rotation = Quat.Euler(0, 30, 0);
        }
        var follower = rt.FindObjectOfType<FollowPlayer>()!;
        rt.RunFor(10, Frame);
        // it stops once within 2 m of the target, on the way to (10, 0, 0) - (0.5, 0.5, 0.5)
        float gap = Vector3.Distance(follower.Transform.Position, new Vector3(10, 0, 0));
        // The lower bound grants one step of 5 / 60 = 0.083 m past the 2 m mark.
        Assert.InRange(gap, 2f - 5f * Frame, 2f);
        // Follower and target both start at Y = 0, so only the subtracted offset can bring the
        // follower below zero.
        Assert.True(follower.Transform.Position.Y < 0, "it heads for the offset point below the target");
        Near(Quat.Euler(0, 30, 0).Rotate(Vector3.UnitZ), follower.Transform.Forward);
    }

    [Fact]
    public void AlwaysLookAtCamera_waits_two_seconds_then_faces_the_cameras_way_and_keeps_only_the_yaw()
    {
        Camera cam;
        AlwaysLookAtCamera look;
        using (rt.Lifecycle.DeferCreation())
        {
            cam = new GameObject(rt, "Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            // The pitch of 40 is there to be dropped: of this rotation only the yaw of 120 may
            // reach the billboard, even with VerticalLook set.
            cam.Transform.Rotation = Quat.Euler(40, 120, 0);
            look = new GameObject(rt, "Billboard").AddComponent<AlwaysLookAtCamera>();
            look.VerticalLook = true;
        }
        // Ends a tenth of a second short of the two-second wait, so the component must still be
        // idle and unturned.
        rt.RunFor(1.9, Frame);
        Assert.False(look._active);
        Assert.Equal(Quaternion.Identity, look.Transform.Rotation);
        // Brings the clock to 6.9 s, which leaves about 4.9 s after the wait for the yaw to come
        // within 2 degrees.
        rt.RunFor(5, Frame);
        Assert.True(look._active);
        Assert.Same(cam, look._mainCamera);
        var e = look.Transform.EulerAngles;
        // DeltaAngle gives the shortest signed difference, so an angle read as 359.999 counts as
        // nearly zero instead of failing.
        Assert.Equal(0f, Mathf.DeltaAngle(0, e.X), 2);
        Assert.Equal(0f, Mathf.DeltaAngle(0, e.Z), 2);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(120, e.Y)) < 2f, $"yaw {e.Y}");
    }

    [Fact]
    public void AlwaysPointing_points_at_the_target_and_switches_off_for_good_within_the_hide_distance()
    {
        var target = new GameObject(rt, "Participant");
        target.Transform.Position = new Vector3(5, 0, 0);
        var arrow = new GameObject(rt, "Arrow").AddComponent<AlwaysPointing>();
        arrow.target = target.Transform;
        rt.RunFrames(1, Frame);
        Near(Vector3.UnitX, arrow.Transform.Forward);
        Assert.Equal(5f, arrow.dist, 3);

        arrow.Transform.Position = new Vector3(3.5f, 0, 0); // 1.5 m: hidden
        rt.RunFrames(1, Frame);
        Assert.False(arrow.GameObject.ActiveSelf);
        // Back at 5 m, where the arrow pointed before, it has to stay inactive: hiding works one
        // way only.
        arrow.Transform.Position = Vector3.Zero;
        rt.RunFrames(3, Frame);
        Assert.False(arrow.GameObject.ActiveSelf);
    }

    [Fact]
    public void ChildMoveParent_carries_its_parents_and_complains_every_frame_without_any()
    {
        var handle = new GameObject(rt, "Handle");
        var carry = handle.AddComponent<ChildMoveParent>();
        rt.RunFrames(3, Frame);
        // One entry for each of the three frames. The count matches the whole text, so rewording
        // the component's message breaks this test.
        Assert.Equal(3, rt.Log.Entries.Count(l => l.Text == "Parents is not assigned, are you sure?"));

        var a = new GameObject(rt, "A");
        var b = new GameObject(rt, "B");
        carry.parents.AddRange(new[] { a.Transform, b.Transform });
        // The offset lies in the handle's own space: a yaw of 90 turns (0, 0, 1) into (1, 0, 0),
        // and added to (1, 2, 3) that gives (2, 2, 3).
        carry.trackingPositionOffset = new Vector3(0, 0, 1);
        handle.Transform.Position = new Vector3(1, 2, 3);
        handle.Transform.Rotation = Quat.Euler(0, 90, 0);
        rt.RunFrames(1, Frame);
        foreach (var p in new[] { a, b })
        {
            Near(new Vector3(2, 2, 3), p.Transform.Position);
            Assert.True(Quat.Angle(handle.Transform.Rotation, p.Transform.Rotation) < 0.01f);
        }
    }

    [Fact]
    public void CopyTransform_keeps_the_world_offset_and_leaves_the_rotation()
    {
        var target = new GameObject(rt, "Target");
        target.Transform.Position = new Vector3(1, 1, 1);
        var copy = new GameObject(rt, "Copy").AddComponent<CopyTransform>();
        copy.targetTransformPos = target.Transform;
        // The offset is subtracted from the target's position: 1 - 0.5 = 0.5 in Y, with X and Z
        // unchanged.
        copy.trackingPositionOffset = new Vector3(0, 0.5f, 0);
        copy.Transform.Rotation = Quat.Euler(0, 45, 0);
        rt.RunFrames(1, Frame);
        Near(new Vector3(1, 0.5f, 1), copy.Transform.Position);
        Assert.True(Quat.Angle(Quat.Euler(0, 45, 0), copy.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void MakeTransformTheSame_rides_with_offsets_then_glides_to_a_moving_snap_point()
    {
        var hand = new GameObject(rt, "Hand");
        hand.Transform.Position = new Vector3(0, 1, 0);
        hand.Transform.Rotation = Quat.Euler(0, 90, 0);
        var ride = new GameObject(rt, "Bar").AddComponent<MakeTransformTheSame>();
        ride.objectToFollow = hand.Transform;
        // The hand's yaw of 90 turns this offset into (1, 0, 0), so the bar lands at (1, 1, 0);
        // the rotation offset adds to the same yaw, 90 + 90 = 180.
        ride.trackingPositionOffset = new Vector3(0, 0, 1);
        ride.trackingRotationOffset = new Vector3(0, 90, 0);
        rt.RunFrames(1, Frame);
        Near(new Vector3(1, 1, 0), ride.Transform.Position);
        Assert.True(Quat.Angle(Quat.Euler(0, 180, 0), ride.Transform.Rotation) < 0.05f);

        var point = new GameObject(rt, "Snap Point");
        point.Transform.Position = new Vector3(4, 1, 0);
        point.Transform.Rotation = Quat.Euler(0, -30, 0);
        ride.snapPositionPoint = point.Transform;
        // objectToFollow stays assigned, so this flag has to win over the hand. The bar starts 3 m
        // from the snap point, far enough that one frame of gliding leaves more than 1 m.
        ride.snapPosition = true;
        rt.RunFrames(1, Frame);
        Assert.True(Quat.Angle(point.Transform.Rotation, ride.Transform.Rotation) < 0.05f, "the rotation is taken at once");
        Assert.True(Vector3.Distance(ride.Transform.Position, point.Transform.Position) > 1f, "the position glides");
        point.Transform.Position = new Vector3(4, 3, 0); // the point moves while gliding
        rt.RunFor(1, Frame);
        // A glide toward the position stored when it began would end at (4, 1, 0), 2 m too low, so
        // this proves the point is read again on the way.
        Near(point.Transform.Position, ride.Transform.Position, 0.01f);
    }

    [Fact]
    public void IndependentChildTransform_holds_its_world_pose_while_the_parent_moves()
    {
        var parent = new GameObject(rt, "Parent");
        var child = parent.CreateChild("Child", new Vector3(0, 1, 0)).AddComponent<IndependentChildTransform>();
        // Called while the child is at (0, 1, 0) in the world, which is the pose to be held; a
        // plain child would be carried to (5, 1, 0) by the move below.
        child.EnableAnchor();
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        rt.RunFrames(1, Frame);
        Near(new Vector3(0, 1, 0), child.Transform.Position);
        child.DisableAnchor();
        parent.Transform.Position = new Vector3(7, 0, 0);
        rt.RunFrames(1, Frame);
        // Checks only that the child has left the held spot, not where it ends up after release.
        Assert.NotEqual(new Vector3(0, 1, 0), child.Transform.Position);
    }

    [Fact]
    public void DrawLineRenderer_ends_on_what_it_hits_or_twenty_metres_ahead()
    {
        DrawLineRenderer pointer;
        Transform end;
        using (rt.Lifecycle.DeferCreation())
        {
            var go = new GameObject(rt, "Pointer");
            go.AddComponent<LineRenderer>();
            pointer = go.AddComponent<DrawLineRenderer>();
            // The pointer sits unrotated at the world origin, so its ray runs along +Z and the
            // expected points differ in Z alone.
            pointer.origin = go.Transform;
            end = new GameObject(rt, "Destination").Transform;
            pointer.destination = end;
        }
        rt.RunFrames(2, Frame);
        var line = pointer.GetComponent<LineRenderer>()!;
        Near(new Vector3(0, 0, 20), line.GetPosition(1));
        Near(new Vector3(0, 0, 20), end.Position);
        Assert.Equal(0.01f, line.StartWidth);

        var wall = rt.CreatePrimitive(PrimitiveType.Cube, "Wall", Color.White);
        // The cube is 1 m across, so its near face, where the line must end, is at 5 - 0.5 = 4.5.
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>();
        rt.RunFrames(2, Frame);
        Near(new Vector3(0, 0, 4.5f), line.GetPosition(1));
        Near(new Vector3(0, 0, 4.5f), end.Position);
        Near(Vector3.Zero, line.GetPosition(0));
    }

    [Fact]
    public void The_V_key_hides_the_headset_image_then_shows_the_left_eye()
    {
        new GameObject(rt, "Cams").AddComponent<DualCams>();
        rt.RunFrames(1, Frame);
        var view = HeadsetMirrorView.For(rt);
        Assert.Equal(1, view.Mode);
        // Starting from mode 1, three taps must give 0, 1, 0; the third shows that the key toggles
        // and does not step on to further modes.
        foreach (int expected in new[] { 0, 1, 0 })
        {
            rt.Script().Tap(Key.V);
            rt.RunFrames(2, Frame);
            Assert.Equal(expected, view.Mode);
        }
    }
}
