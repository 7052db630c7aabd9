/*
 * Runs one long scene with two clients in a shared room: Ann walks, then teleports by aiming and
 * releasing the right stick, and her final place is compared with the copy Bob's client holds. The
 * phases depend on each other, since each starts from the pose the last one left. Time has to pass
 * between setting an input and checking its effect.
 */
using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Tests.Core.Profile;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Locomotion;

/// <summary>The player template's locomotion in the conference room, driven by a scripted headset.</summary>
public class PlayerLocomotionTests
{
    [Fact]
    public void A_headset_user_walks_at_the_profile_speed_teleports_with_the_right_stick_and_the_other_client_sees_it()
    {
        var room = new RoomFixture();
        var ann = room.Join("Ann");
        var bob = room.Join("Bob");
        room.RunForSeconds(3.5); // profile applied, start-up fade over
        var me = RoomFixture.LocalPlayer(ann);
        var listener = me.GetComponentInChildren<LocomotionListener>(true)!;
        var fade = me.GetComponentInChildren<CameraFade>(true)!;
        Assert.Equal(0f, fade.Alpha);
        var start = me.Transform.Position;

        // Set after the wait in which the profile is applied, so this is the speed the walk below
        // uses.
        listener.moveSpeed = 1.5f;
        var hands = ann.Script();
        hands.Device(XRNode.Head).Position = new Vector3(0, 1.6f, 0);
        hands.Device(XRNode.Head).Rotation = Quat.Euler(0, 180, 0); // away from the table: chairs stop a walk as walls do
        hands.Device(XRNode.LeftHand).Primary2DAxis = new Vector2(0, 1);
        room.RunForSeconds(1);
        hands.Device(XRNode.LeftHand).Primary2DAxis = Vector2.Zero;
        room.RunForSeconds(0.1);
        var walked = me.Transform.Position - start;
        // Flattened onto the floor plane because the walk is horizontal. The dot product above
        // 0.99 allows about 8 degrees between the walk and the view.
        var forward = Vec.ProjectOnPlane(me.GetComponentInChildren<Quelto.Core.CenterEyeAnchorReference>(true)!.Transform.Forward, Vector3.UnitY);
        Assert.Equal(1.5f, walked.Length(), 1);
        Assert.True(Vector3.Dot(Vector3.Normalize(walked), Vector3.Normalize(forward)) > 0.99f);

        // aim at the floor ahead and let go
        hands.Device(XRNode.RightHand).Position = new Vector3(0.2f, 1.2f, 0.3f);
        hands.Device(XRNode.RightHand).Rotation = Quat.Euler(35, 0, 0);
        hands.Device(XRNode.RightHand).Primary2DAxis = new Vector2(0, 1);
        room.RunForSeconds(0.2);
        var ray = me.GetComponentInChildren<TeleportRayInteractor>(true)!;
        Assert.True(ray.GameObject.ActiveSelf);
        // Read while the stick is still pushed, because letting go is what triggers the teleport
        // and ends the aiming.
        var target = ray.Target!.Value;
        hands.Device(XRNode.RightHand).Primary2DAxis = Vector2.Zero;
        room.RunForSeconds(1);
        var eye = me.GetComponentInChildren<Quelto.Core.CenterEyeAnchorReference>(true)!.Transform.Position;
        // The eye has to land on the target, not the rig's root, which may stand beside it; height
        // is left out since the eye is above the floor.
        Assert.True(Vector2.Distance(new Vector2(eye.X, eye.Z), new Vector2(target.X, target.Z)) < 0.05f, $"eye {eye}, target {target}");
        Assert.Equal(0f, fade.Alpha);

        // Bob's copy of Ann follows, and Bob's own rig never moved
        var annOnBob = bob.FindObjectsOfType<Quelto.Net.NetworkIdentity>().First(i => i.netId == me.netId);
        Assert.True(Vector3.Distance(annOnBob.Transform.Position, me.Transform.Position) < 0.05f);
        var bobMe = RoomFixture.LocalPlayer(bob);
        var bobOnAnn = ann.FindObjectsOfType<Quelto.Net.NetworkIdentity>().First(i => i.netId == bobMe.netId);
        Assert.True(Vector3.Distance(bobOnAnn.Transform.Position, bobMe.Transform.Position) < 0.05f);
        Assert.False(bobOnAnn.GetComponentInChildren<TeleportRayInteractor>(true)!.GameObject.ActiveSelf);
        LogAssert.NoUnexpectedErrors(new[] { room.Server, ann, bob });
    }
}
