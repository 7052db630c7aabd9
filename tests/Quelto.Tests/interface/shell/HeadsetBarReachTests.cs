/*
 * Plays a headset user who works the menu bar only through simulated tracking devices, never by
 * calling the bar. The nested User joins a room, puts the head device on and waits until the local
 * player and its bar exist. Its Bring and Grip methods then change device state and run the room,
 * so that tracking, triggers and grabbing can react. The tests chain these steps, and the order
 * matters: a target position is read only after the hand or bar it depends on has come to rest.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Interface;
using Quelto.Tests.Core.Profile;
using Quelto.TestKit;

namespace Quelto.Tests.Interface.Shell;

/// <summary>A headset user reaches the menu bar with the simulated hands: the wrist menu, the grab and the snap zones.</summary>
public sealed class HeadsetBarReachTests
{
    private sealed class User
    {
        public readonly RoomFixture Room = new();
        public readonly Runtime Rt;
        public readonly GameObject Root;
        public readonly MainControlWindow Bar;
        public readonly Transform Rig;

        public User()
        {
            Rt = Room.Join("Ann");
            // a user standing with the headset on
            var head = Rt.Script().Device(XRNode.Head);
            head.IsTracked = true;
            head.Position = new Vector3(0, 1.65f, 0);
            // The head is tracked before this wait, so the player comes up with the headset
            // already on; the lookups below need the player to exist.
            Room.RunForSeconds(3.5);
            Root = RoomFixture.LocalPlayer(Rt).GameObject;
            Bar = Root.GetComponentInChildren<MainControlWindow>(true)!;
            Rig = Root.Transform.Find("HeadsetRig")!;
            Assert.True(Bar.GameObject.ActiveInHierarchy);
        }

        /// <summary>
        /// Inactive hands are found too. Any node other than the left hand gives the right one.
        /// </summary>
        public Transform Hand(XRNode node) => node == XRNode.LeftHand
            ? Root.GetComponentInChildren<LeftHandControllerReference>(true)!.Transform
            : Root.GetComponentInChildren<RightHandControllerReference>(true)!.Transform;

        /// <summary>Moves a tracked hand until the point <paramref name="onHand"/> (in the hand's own space) is at <paramref name="world"/>.</summary>
        public void Bring(XRNode node, Vector3 onHand, Vector3 world)
        {
            var device = Rt.Script().Device(node);
            device.IsTracked = true;
            device.Rotation = Quaternion.Identity;
            // Each pass measures the remaining miss in world space, turns it into the rig's space,
            // where device positions live, and lets the hand catch up. With an unturned rig, a
            // miss of (0.4, 0, 0) adds 0.4 to X, and later passes add only what is left.
            for (int i = 0; i < 4; i++)
            {
                var hand = Hand(node);
                var miss = world - hand.TransformPoint(onHand);
                device.Position += Vector3.Transform(miss, Quaternion.Inverse(Rig.Rotation));
                Room.RunForSeconds(0.1);
            }
        }

        public void Grip(XRNode node, bool down)
        {
            var d = Rt.Script().Device(node);
            // Axis and button are set together, so the grip reads the same whichever of the two is
            // consulted.
            d.SetAxis(XRAxis.Grip, down ? 1 : 0);
            d.SetButton(XRButton.GripButton, down);
            Room.RunForSeconds(0.15);
        }
    }

    [Fact]
    public void Touching_the_left_wrist_with_the_right_hand_shows_the_wrist_menu_and_taking_it_away_hides_it()
    {
        var u = new User();
        var wrist = u.Root.GetComponentInChildren<OpenWristMenu>(true)!;
        var menu = wrist.Wristmenu!;
        Assert.False(menu.ActiveSelf);
        var finger = u.Hand(XRNode.RightHand).Find("Wrist Menu Finger")!;
        u.Bring(XRNode.LeftHand, Vector3.Zero, u.Rig.TransformPoint(new Vector3(-0.2f, 1.1f, 0.35f)));
        // The finger is a child of the hand, so its local position is the point on the hand to
        // bring; the wrist is read after the left hand has moved.
        u.Bring(XRNode.RightHand, finger.LocalPosition, wrist.Transform.Position);
        Assert.True(menu.ActiveSelf, "the wrist menu did not open");
        u.Bring(XRNode.RightHand, finger.LocalPosition, wrist.Transform.Position + new Vector3(0.4f, 0, 0));
        Assert.False(menu.ActiveSelf);
        LogAssert.NoUnexpectedErrors(u.Room.H.Peers);
    }

    [Fact]
    public void The_bar_taken_by_the_hand_and_let_go_in_a_snap_zone_settles_there()
    {
        var u = new User();
        var zone = u.Root.GetComponentsInChildren<SnapWindow>(true).Single(z => z.Name == "Snap Zone Right");
        // the right hand takes the bar by its face
        u.Bring(XRNode.RightHand, Vector3.Zero, u.Bar.Transform.Position);
        u.Grip(XRNode.RightHand, true);
        var grab = u.Hand(XRNode.RightHand).GetComponent<XRDirectInteractor>()!;
        Assert.Same(u.Bar.GetComponent<XRGrabInteractable>(), grab.SelectTarget);
        // carried into the zone and let go there
        var offset = u.Bar.Transform.Position - u.Hand(XRNode.RightHand).Position;
        u.Bring(XRNode.RightHand, Vector3.Zero, zone.Transform.Position - offset);
        // Positions are noted at every stage, because the only check comes after the settling time
        // and could not otherwise tell which stage went astray.
        var log = $"carried to {u.Bar.Transform.Position} (zone {zone.Transform.Position}, snapping {zone.allowSnapping}); ";
        u.Grip(XRNode.RightHand, false);
        log += $"let go at {u.Bar.Transform.Position}; ";
        u.Room.RunForSeconds(1.3);
        Assert.True(Vector3.Distance(zone.Transform.Position, u.Bar.Transform.Position) < 0.02f,
            log + $"the bar rests at {u.Bar.Transform.Position}, the zone is at {zone.Transform.Position}");
        // The zone has used up its one snap for this visit, so it was the zone that took the bar.
        Assert.False(zone.allowSnapping);
        LogAssert.NoUnexpectedErrors(u.Room.H.Peers);
    }
}
