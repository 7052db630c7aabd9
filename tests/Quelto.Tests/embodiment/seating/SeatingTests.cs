/*
 * Checks that a hip sensor entering a trigger volume changes an avatar's pose, shows a seat's
 * buttons or snaps a control panel. The first class runs a server with two clients and compares
 * how each client poses the same avatar; the second builds players and volumes by hand in a single
 * runtime. The rule throughout is that the local user is seated and released by buttons, while
 * another participant's avatar follows its hip's presence in the seat. Tests move a player's root
 * and then run frames, because the volumes react only as the simulation advances.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.Tests.Core.Profile;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Seating;

/// <summary>Seats in the conference room with a room server and two headset clients.</summary>
public class RoomSeatingTests
{
    /// <summary>
    /// Sorting by name makes both clients pick the same seat, whatever order their runtimes list
    /// the objects in.
    /// </summary>
    private static SittingArea FirstSeat(Runtime rt) => rt.FindObjectsOfType<SittingArea>().OrderBy(s => s.Name).First();

    /// <summary>
    /// The netId is the same on each machine, so one id finds Ann's avatar in her own runtime and
    /// her copy in Bob's. It throws if that player has not been spawned there yet.
    /// </summary>
    private static FullBodyIK IkOf(Runtime rt, uint netId)
        => rt.FindObjectsOfType<Quelto.Net.NetworkIdentity>().First(i => i.netId == netId).GetComponentInChildren<FullBodyIK>(true)!;

    /// <summary>
    /// Seated means that pelvis and legs are pinned to the seat's reference points and procedural
    /// walking is off. The pelvis rotation is held at only 0.6, so part of the avatar's own
    /// rotation remains.
    /// </summary>
    private static bool Seated(FullBodyIK ik, SittingArea seat)
        => ik.Spine.PelvisTarget == seat.pelvisRef && ik.LeftLeg.Target == seat.legLRef && ik.RightLeg.Target == seat.legRRef
           && ik.Spine.PelvisPositionWeight == 1f && ik.Spine.PelvisRotationWeight == 0.6f
           && ik.LeftLeg.PositionWeight == 1f && ik.RightLeg.PositionWeight == 1f && ik.Locomotion.Weight == 0f;

    /// <summary>
    /// The opposite state: targets cleared, weights back at zero and walking fully on.
    /// </summary>
    private static bool Standing(FullBodyIK ik)
        => ik.Spine.PelvisTarget == null && ik.LeftLeg.Target == null && ik.RightLeg.Target == null
           && ik.Spine.PelvisPositionWeight == 0f && ik.LeftLeg.PositionWeight == 0f && ik.Locomotion.Weight == 1f;

    [Fact]
    public void A_hip_in_a_seat_shows_the_local_user_sit_and_walk_and_every_other_client_seats_that_avatar_by_itself()
    {
        var room = new RoomFixture();
        var ann = room.Join("Ann");
        var bob = room.Join("Bob");
        room.RunForSeconds(1);
        var annPlayer = RoomFixture.LocalPlayer(ann);
        uint annId = annPlayer.netId;
        var annSeat = FirstSeat(ann);
        var bobSeat = FirstSeat(bob);
        Assert.False(annSeat.motionCanvas!.GameObject.ActiveSelf);
        Assert.True(Standing(IkOf(bob, annId)));

        var seatSpot = annSeat.Transform.Position;
        // Kept so that Ann can be put back outside the seat later.
        var away = annPlayer.Transform.Position;
        annPlayer.Transform.Position = seatSpot;
        // Gives the move time to reach Bob through the server and his own copy of the seat time to
        // notice the hip.
        room.RunForSeconds(1);
        // Ann is offered the buttons, facing her; her own avatar keeps standing until she presses Sit
        Assert.True(annSeat.motionCanvas.GameObject.ActiveSelf);
        Assert.Same(annPlayer.GetComponentInChildren<CenterEyeAnchorReference>(true)!.GetComponent<Engine.Camera>(), annSeat.motionCanvas.WorldCamera);
        Assert.Equal(annSeat.motionCanvasRef!.Position, annSeat.motionCanvas.Transform.Position);
        Assert.True(Standing(IkOf(ann, annId)));
        // Bob sees her seated without any button or message
        Assert.True(Seated(IkOf(bob, annId), bobSeat));
        Assert.False(bobSeat.motionCanvas!.GameObject.ActiveSelf);

        // The button handler acts on Ann's machine without waiting for a frame, so the pose can be
        // checked straight away.
        annSeat.UI_SittingButton_isClicked();
        Assert.True(Seated(IkOf(ann, annId), annSeat));

        annPlayer.Transform.Position = away;
        room.RunForSeconds(1);
        Assert.False(annSeat.motionCanvas.GameObject.ActiveSelf);
        Assert.True(Seated(IkOf(ann, annId), annSeat)); // her pose stays until Walk
        // Bob's client stands her up as soon as the hip has left, though Ann's own client still
        // shows her seated: the two views are decided separately.
        Assert.True(Standing(IkOf(bob, annId)));

        annPlayer.Transform.Position = seatSpot;
        room.RunForSeconds(1);
        Assert.True(annSeat.motionCanvas.GameObject.ActiveSelf);
        annSeat.UI_WalkButton_isClicked();
        Assert.True(Standing(IkOf(ann, annId)));
        // Walk frees only the local pose. Her hip is still in the volume, so Bob goes on seeing
        // her seated.
        Assert.True(Seated(IkOf(bob, annId), bobSeat));
        LogAssert.NoUnexpectedErrors(new[] { room.Server, ann, bob });
    }
}

public class SeatVolumeTests
{
    private readonly Runtime rt = TestRuntime.Create(RuntimePlatform.Android);

    /// <summary>
    /// Builds a player 5 m behind the origin, outside the volumes, with head camera, avatar, hip
    /// sensor and control panel. Passing another hipName gives the same sensor under a name that
    /// the volumes must ignore.
    /// </summary>
    private GameObject Player(string name, string? hipName = null)
    {
        var root = new GameObject(rt, name);
        root.Transform.Position = new Vector3(0, 0, -5);
        root.CreateChild("CenterEyeAnchor", new Vector3(0, 1.6f, 0)).AddComponent<Engine.Camera>().GameObject.AddComponent<CenterEyeAnchorReference>();
        var avatar = root.CreateChild("AvatarFBX");
        avatar.AddComponent<FullBodyIK>();
        Seats.HipSensor(avatar.CreateChild(hipName ?? GlobalSettings.playerHip, new Vector3(0, 0.95f, 0)));
        var panel = root.CreateChild("Main Control Window");
        panel.AddComponent<SimplePanel>();
        panel.AddComponent<MakeTransformTheSame>();
        return root;
    }

    /// <summary>
    /// Places a seat for a chair at the origin. A null local leaves the seat with no local user, so
    /// whoever enters is treated as somebody else.
    /// </summary>
    private SittingArea Seat(bool offline, Transform? local)
    {
        var chair = new GameObject(rt, "Chair").Transform;
        var area = Seats.Seat(new GameObject(rt, "SittingAreas"), chair, 1);
        area.isOfflineScene = offline;
        area.localPlayerChar = local;
        return area;
    }

    [Fact]
    public void In_an_offline_scene_entering_hips_only_show_and_hide_the_canvas_and_other_colliders_are_ignored()
    {
        var me = Player("Me");
        var area = Seat(true, me.Transform);
        // Differs from a real player only in its sensor's name, so a canvas that opened for it
        // would show that the name is not being checked.
        var hand = Player("Prop", hipName: "RightHand");
        rt.RunFrames(2);
        Assert.False(area.motionCanvas!.GameObject.ActiveSelf);
        hand.Transform.Position = Vector3.Zero;
        rt.RunFrames(3);
        Assert.False(area.motionCanvas.GameObject.ActiveSelf);
        var ik = me.GetComponentInChildren<FullBodyIK>()!;
        me.Transform.Position = Vector3.Zero;
        rt.RunFrames(3);
        Assert.True(area.motionCanvas.GameObject.ActiveSelf);
        // Entering must not seat the local user; the pose changes only with the button below.
        Assert.Null(ik.Spine.PelvisTarget);
        area.UI_SittingButton_isClicked();
        Assert.Same(area.pelvisRef, ik.Spine.PelvisTarget);
        me.Transform.Position = new Vector3(0, 0, -5);
        rt.RunFrames(3);
        Assert.False(area.motionCanvas.GameObject.ActiveSelf);
        // Leaving hides the buttons but keeps the pose, as in the online room.
        Assert.Same(area.pelvisRef, ik.Spine.PelvisTarget);
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void A_remote_hip_without_a_network_identity_is_seated_while_inside()
    {
        // This player has no NetworkIdentity, so the seat cannot use one to find its owner and
        // must still take it for another participant.
        var other = Player("Other");
        var area = Seat(false, null);
        rt.RunFrames(2);
        var ik = other.GetComponentInChildren<FullBodyIK>()!;
        other.Transform.Position = Vector3.Zero;
        rt.RunFrames(3);
        Assert.Same(area.pelvisRef, ik.Spine.PelvisTarget);
        Assert.Equal(0f, ik.Locomotion.Weight);
        // The seat has to climb from the hip sensor to the player's root, not stop at the avatar.
        Assert.Same(other.Transform, area.onlinePlayerChar);
        Assert.False(area.motionCanvas!.GameObject.ActiveSelf);
        other.Transform.Position = new Vector3(0, 0, -5);
        rt.RunFrames(3);
        Assert.Null(ik.Spine.PelvisTarget);
        Assert.Equal(1f, ik.Locomotion.Weight);
    }

    [Fact]
    public void A_snapping_volume_holds_the_panel_of_whoever_hip_is_inside_and_lets_go_when_it_leaves()
    {
        var me = Player("Me");
        // Has the same panel and follower as a real player, but its sensor is called Ball, so its
        // panel must stay free.
        var prop = Player("Prop", hipName: "Ball");
        var volume = new GameObject(rt, "Panel Snap");
        volume.Transform.Position = new Vector3(0, 1, 0);
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // A 1 m cube centred at y = 1 spans heights 0.5 to 1.5, which takes in the hip sensor at
        // 0.95 once the player stands at the origin.
        box.Size = new Vector3(1, 1, 1);
        volume.AddComponent<SnappingArea>();
        var follow = me.GetComponentInChildren<MakeTransformTheSame>()!;
        var propFollow = prop.GetComponentInChildren<MakeTransformTheSame>()!;
        rt.RunFrames(2);
        prop.Transform.Position = Vector3.Zero;
        me.Transform.Position = Vector3.Zero;
        rt.RunFrames(3);
        Assert.True(follow.snapPosition);
        // The panel follows the volume itself, so moving the volume's transform moves the place
        // where the panel is held.
        Assert.Same(volume.Transform, follow.snapPositionPoint);
        Assert.False(propFollow.snapPosition);
        follow.snapPosition = false; // something else let go meanwhile: staying inside snaps again
        rt.RunFrames(2);
        Assert.True(follow.snapPosition);
        me.Transform.Position = new Vector3(0, 0, -5);
        rt.RunFrames(3);
        Assert.False(follow.snapPosition);
    }
}
