/*
 * Drives the player's controls and the room's fixtures together, from button press or position to
 * the visible result. Press and the device poses set input that lasts until changed, and each step
 * runs the room before reading the outcome. One test follows the menu and the aimed teleport, one
 * the 360 corner with its saved walking speed, and one the presenter spot and the control bar.
 * Player preferences are given at joining, so the tests can tell a restored personal value from a
 * default.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.Net;
using Quelto.Scenes;
using Quelto.Tests.Core.Profile;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment;

/// <summary>The player template's buttons, teleports and presenter spot where the rooms place them, with scripted headsets.</summary>
public class PlayerRigInRoomTests
{
    private static GameObject Me(Runtime rt) => RoomFixture.LocalPlayer(rt).GameObject;

    /// <summary>
    /// The network id is shared between clients while the objects are not, so it finds the owner's
    /// player in the viewer's runtime.
    /// </summary>
    private static GameObject CopyOf(Runtime viewer, Runtime owner)
    {
        uint id = RoomFixture.LocalPlayer(owner).netId;
        return viewer.FindObjectsOfType<NetworkIdentity>().First(i => i.netId == id).GameObject;
    }

    /// <summary>
    /// This only sets the button's state. The press or release is noticed in frames run afterwards,
    /// so two calls without a run between them would hide the first.
    /// </summary>
    private static void Press(Runtime rt, XRNode node, Engine.XRButton button, bool down) => rt.Script().Device(node).SetButton(button, down);

    [Fact]
    public void X_opens_the_bars_menu_and_A_aims_the_arc_and_jumps_on_release_with_the_appear_effect_at_the_avatars_height()
    {
        var room = new RoomFixture();
        // A height of 1.2 differs from the normal scale of 1, so a wrong reset after the effect
        // shows up.
        var ann = room.Join("Ann", p => { p.SetInt("hasPlayedBefore", 1); p.SetFloat(PrefDataList.avatarHeight, 1.2f); });
        room.RunForSeconds(3.5);
        var me = Me(ann);
        var menu = me.GetComponentInChildren<MainControlWindow>(true)!.Menutab!;
        Assert.False(menu.ActiveSelf);
        Press(ann, XRNode.LeftHand, Engine.XRButton.PrimaryButton, true);
        room.RunForSeconds(0.1);
        Assert.True(menu.ActiveSelf);
        Press(ann, XRNode.LeftHand, Engine.XRButton.PrimaryButton, false);
        room.RunForSeconds(0.1);
        // Releasing must not toggle the menu. The second press below closes it, so opening and
        // closing both hang on the press.
        Assert.True(menu.ActiveSelf); // once per press
        Press(ann, XRNode.LeftHand, Engine.XRButton.PrimaryButton, true);
        room.RunForSeconds(0.1);
        Assert.False(menu.ActiveSelf);

        // A held: the arc shows where the hand points (away from the table); let go: the rig lands there
        var avatar = me.Transform.Find("AvatarFBX")!;
        Assert.Equal(1.2f, avatar.LocalScale.X, 3);
        ann.Script().Device(XRNode.Head).Position = new Vector3(0, 1.6f, 0);
        ann.Script().Device(XRNode.RightHand).Position = new Vector3(0.2f, 1.2f, 0.2f);
        // Pitch 35 aims the hand downward and yaw 180 turns it to -Z, so the arc meets the floor
        // behind the user.
        ann.Script().Device(XRNode.RightHand).Rotation = Quat.Euler(35, 180, 0);
        Press(ann, XRNode.RightHand, Engine.XRButton.PrimaryButton, true);
        room.RunForSeconds(0.2);
        var ray = me.GetComponentInChildren<TeleportRayInteractor>(true)!;
        Assert.True(ray.GameObject.ActiveSelf);
        // The target is read while the button is still held, because releasing it ends the aiming
        // and starts the jump.
        var target = ray.Target!.Value;
        Press(ann, XRNode.RightHand, Engine.XRButton.PrimaryButton, false);
        room.RunForSeconds(0.5);
        var eye = me.GetComponentInChildren<CenterEyeAnchorReference>(true)!.Transform.Position;
        // Only X and Z are compared, as the eye is at head height and the target on the floor. The
        // eye, not the rig's origin, has to land there.
        Assert.True(Vector2.Distance(new Vector2(eye.X, eye.Z), new Vector2(target.X, target.Z)) < 0.05f, $"eye {eye}, target {target}");
        var fader = me.GetComponentInChildren<TeleportFader>(true)!;
        Assert.True(fader.particleObject!.IsPlaying);
        // The scale is read in the middle of the effect, half a second after release, when it must
        // be clearly below 1.2.
        Assert.True(avatar.LocalScale.X < 1.1f, "the avatar shrinks in the appear effect");
        room.RunForSeconds(2 * fader.fadeTime + fader.waitTimer + 0.5);
        Assert.Equal(1.2f, avatar.LocalScale.X, 3); // back at its own height, not the figure's default
        LogAssert.NoUnexpectedErrors(new[] { room.Server, ann });
    }

    [Fact]
    public void In_the_rectors_room_the_360_corner_holds_walking_moves_between_spots_and_gives_walking_back_and_ignores_other_people()
    {
        var room = new RoomFixture(scene: GlobalSettings.RektoratsScene);
        // The speed of 1.5 is a personal value, so getting it back later proves a restore and not
        // a reset to a default.
        var ann = room.Join("Ann", p => { p.SetInt("hasPlayedBefore", 1); p.SetFloat(PrefDataList.playerAccelerationSpeed, 1.5f); });
        var bob = room.Join("Bob");
        room.RunForSeconds(3.5);
        var corner = ann.FindObjectOfType<Teleport360>()!;
        // The height is dropped so that players are placed on the floor and not at the corner's
        // own centre.
        var arrival = corner.Transform.Position with { Y = 0 };
        var listener = Me(ann).GetComponentInChildren<LocomotionListener>(true)!;
        Assert.Equal(1.5f, listener.moveSpeed);

        // Bob walks in first: on Ann's machine his copy is nobody these buttons move
        Me(bob).Transform.Position = arrival;
        room.RunForSeconds(0.5);
        Assert.Null(corner._mainPlayer);
        // The corner's trigger must remain on after Bob's visit, or Ann could no longer enter it.
        Assert.True(corner.sphereCollider!.Enabled);
        // Bob is moved about 4.2 m off (3 m on both axes), so that the next entry is Ann's alone.
        Me(bob).Transform.Position = arrival + new Vector3(3, 0, 3);
        room.RunForSeconds(0.5);

        Me(ann).Transform.Position = arrival;
        room.RunForSeconds(0.5);
        Assert.Same(Me(ann), corner._mainPlayer);
        // Walking and turning are both held at zero once the corner has taken the local player.
        Assert.Equal((0f, 0f), (listener.moveSpeed, listener.turnSpeed));

        Button ButtonOf(string caption) => ann.FindObjectsOfType<Button>().Single(b => b.Name == caption + " Button");
        ButtonOf("Into the picture").onClick.Invoke();
        // The wait is long enough for the move to happen but short enough to catch the avatar
        // while it is still small.
        room.RunForSeconds(0.35);
        Assert.True(Vector3.Distance(Me(ann).Transform.Position, new Vector3(-4.2f, 0, -3.2f)) < 0.01f);
        Assert.True(Me(ann).Transform.Find("AvatarFBX")!.LocalScale.X < 0.9f, "the appear effect plays on arrival");
        room.RunForSeconds(1);
        Assert.Equal(1f, Me(ann).Transform.Find("AvatarFBX")!.LocalScale.X, 3);
        // Moving to the picture does not free the player; walking is still held after the effect
        // has ended.
        Assert.Equal(0f, listener.moveSpeed);

        ButtonOf("Back to the table").onClick.Invoke();
        room.RunForSeconds(0.7);
        Assert.True(Vector3.Distance(Me(ann).Transform.Position, new Vector3(-1.2f, 0, -2.6f)) < 0.01f);
        // Going back to the table ends the hold and returns the speed saved from the preference,
        // not merely some non-zero value.
        Assert.Equal(1.5f, listener.moveSpeed);
        // Bob saw her go there
        room.RunForSeconds(0.5);
        // A few centimetres of difference are allowed because Bob's copy follows over the network.
        Assert.True(Vector3.Distance(CopyOf(bob, ann).Transform.Position, Me(ann).Transform.Position) < 0.05f);
        LogAssert.NoUnexpectedErrors(new[] { room.Server, ann, bob });
    }

    [Fact]
    public void Standing_on_the_presenter_spot_snaps_the_bar_to_the_lectern_and_stepping_off_lets_it_go()
    {
        var room = new RoomFixture();
        var ann = room.Join("Ann");
        room.RunForSeconds(3);
        var spot = ann.FindObjectOfType<SnappingArea>()!;
        var ride = Me(ann).GetComponentInChildren<SimplePanel>(true)!.GetComponent<MakeTransformTheSame>()!;
        // The bar must start out free, or the snap below would prove nothing.
        Assert.False(ride.snapPosition);
        // The mark's height is replaced by 0 because the player's origin belongs on the floor.
        var mark = ann.FindObjectsOfType<Transform>().Single(t => t.Name == "Presenter Mark").Position with { Y = 0 };
        Me(ann).Transform.Position = mark;
        room.RunForSeconds(0.3);
        Assert.True(ride.snapPosition);
        // The snap point has to be this area's own transform, so the bar goes to the lectern.
        Assert.Same(spot.Transform, ride.snapPositionPoint);
        // Two metres back along Z leaves the area, which must release the bar without any button.
        Me(ann).Transform.Position = mark + new Vector3(0, 0, -2f);
        room.RunForSeconds(0.3);
        Assert.False(ride.snapPosition);
    }
}
