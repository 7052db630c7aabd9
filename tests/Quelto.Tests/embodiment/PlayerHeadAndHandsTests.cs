/*
 * Runs clients in a shared room to check the parts a player carries at the head and hands, and the
 * effect shown on appearing. Each client has its own runtime, so a player exists once as the local
 * original and again as a copy on the other machine, and CopyOf links the two by network id.
 * HeadAt and the scripted controllers feed input, and running the room lets physics, fades and
 * networking respond. Several tests compare original and copy, because head fades and grabbing
 * must act for the local user only.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Tests.Core.Profile;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment;

/// <summary>The player template's head volume and joint-grabbing hands, in the conference room with two headset users.</summary>
public class PlayerHeadAndHandsTests
{
    private static Transform Eye(GameObject player) => player.GetComponentInChildren<CenterEyeAnchorReference>(true)!.Transform;

    private static CameraFade ViewFade(Runtime client) => Eye(RoomFixture.LocalPlayer(client).GameObject).GetComponent<CameraFade>()!;

    /// <summary>
    /// The result belongs to the viewer's runtime. Changing it does not touch the owner's player
    /// directly. First throws if the owner has not yet appeared there, so the room must have run
    /// before this call.
    /// </summary>
    private static GameObject CopyOf(Runtime viewer, Runtime owner)
    {
        uint id = RoomFixture.LocalPlayer(owner).netId;
        return viewer.FindObjectsOfType<NetworkIdentity>().First(i => i.netId == id).GameObject;
    }

    /// <summary>
    /// The wall exists in the given runtime alone and is not networked, so other clients neither
    /// see it nor collide with it.
    /// </summary>
    private static GameObject Wall(Runtime rt, Vector3 centre, int layer, float size = 0.4f)
    {
        var wall = new GameObject(rt, "Test Wall");
        wall.Layer = layer;
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = new Vector3(size, size, size);
        return wall;
    }

    // the headset reports the head in the rig's tracking space
    private static void HeadAt(Runtime client, Vector3 world)
    {
        var eye = Eye(RoomFixture.LocalPlayer(client).GameObject);
        // The world point is converted through the eye's parent, because a raw world position
        // would be wrong as soon as the rig stands away from the origin or is turned.
        client.Script().Device(XRNode.Head).Position = eye.Parent!.InverseTransformPoint(world);
        client.Script().Device(XRNode.Head).Rotation = Quaternion.Identity;
    }

    [Fact]
    public void The_local_head_in_a_black_out_wall_darkens_only_its_own_view_and_leaving_clears_it()
    {
        var room = new RoomFixture();
        var ann = room.Join("Ann");
        var bob = room.Join("Bob");
        room.RunForSeconds(3.5); // start-up fade over
        var annEye = Eye(RoomFixture.LocalPlayer(ann).GameObject);
        var fade = ViewFade(ann);
        // The view must be clear before the first wall, or a fade left from start-up would look
        // like a wall's effect.
        Assert.Equal(0f, fade.Alpha);
        Assert.True(annEye.GetComponent<CameraFadeThroughObject>()!.Enabled);
        var home = annEye.Position;
        // The look direction is flattened so that the point stays at head height. At 1.5 m it is
        // far outside the home position for a wall reaching 0.2 m from its centre.
        var ahead = home + Vector3.Normalize(Vec.ProjectOnPlane(annEye.Forward, Vector3.UnitY)) * 1.5f;

        // walls of another layer and of the black-out layer, each entered and left in turn
        foreach (var (layer, darkens) in new[] { (GlobalSettings.layerDefault, false), (CameraFadeThroughObject.WallLayer, true) })
        {
            var wall = Wall(ann, ahead, layer);
            HeadAt(ann, ahead);
            room.RunForSeconds(0.5);
            // The plain layer runs first and must leave the view clear, which shows that the layer
            // and not mere contact causes the darkening.
            Assert.Equal(darkens ? 1f : 0f, fade.Alpha);
            Assert.Equal(0f, ViewFade(bob).Alpha);
            HeadAt(ann, home);
            room.RunForSeconds(0.5);
            Assert.Equal(0f, fade.Alpha);
            // Each wall is removed before the next is made at the same place, so the two layers
            // never overlap.
            ann.Destroy(wall);
            room.RunForSeconds(0.1);
        }

        // other people's heads in a black-out wall darken nobody's view, on either machine
        foreach (var (viewer, owner) in new[] { (bob, ann), (ann, bob) })
        {
            var copy = CopyOf(viewer, owner);
            var copyEye = Eye(copy);
            Assert.False(copyEye.GetComponent<CameraFadeThroughObject>()!.Enabled);
            // The wall below reaches 0.2 m along each axis from the copy's head. With the viewer
            // more than 0.5 m away, it cannot darken the view by enclosing the viewer's own head.
            Assert.True(Vector3.Distance(copyEye.Position, Eye(RoomFixture.LocalPlayer(viewer).GameObject).Position) > 0.5f,
                "the two players' heads start apart");
            // The wall is put in the viewer's world, around the copy, where an enabled fade on
            // that copy would be set off.
            var wall = Wall(viewer, copyEye.Position, CameraFadeThroughObject.WallLayer);
            room.RunForSeconds(0.5);
            Assert.Equal(0f, ViewFade(viewer).Alpha);
            Assert.Equal(0f, ViewFade(owner).Alpha);
            viewer.Destroy(wall);
        }
        LogAssert.NoUnexpectedErrors(new[] { room.Server, ann, bob });
    }

    [Fact]
    public void Leaning_into_the_conference_rooms_side_wall_blacks_out_the_view_and_stepping_back_clears_it()
    {
        var room = new RoomFixture();
        var ann = room.Join("Ann");
        room.RunForSeconds(3.5);
        // Single makes the test fail if the room has no such wall or more than one, so the head is
        // surely sent into the intended one.
        var wall = ann.FindObjectsOfType<BoxCollider>().Single(c => c.GameObject.Name == "Wall Left").GameObject;
        Assert.Equal(CameraFadeThroughObject.WallLayer, wall.Layer);
        Assert.All(ann.FindObjectsOfType<Collider>().Where(c => c.GameObject.Name.StartsWith("Wall ", StringComparison.Ordinal) && !c.IsTrigger),
            c => Assert.Equal(CameraFadeThroughObject.WallLayer, c.GameObject.Layer));
        var home = Eye(RoomFixture.LocalPlayer(ann).GameObject).Position;
        // Only X is taken from the wall. Keeping Z from the home position makes this a sideways
        // lean, and X at the wall's centre puts the head inside it.
        HeadAt(ann, new Vector3(wall.Transform.Position.X, 1.6f, home.Z));
        room.RunForSeconds(0.5);
        Assert.Equal(1f, ViewFade(ann).Alpha);
        HeadAt(ann, home);
        room.RunForSeconds(0.5);
        Assert.Equal(0f, ViewFade(ann).Alpha);
    }

    [Fact]
    public void Both_hands_carry_a_joint_grab_that_runs_on_the_local_copy_only()
    {
        var room = new RoomFixture();
        var ann = room.Join("Ann");
        var bob = room.Join("Bob");
        room.RunForSeconds(0.5);
        var me = RoomFixture.LocalPlayer(ann).GameObject;
        // All four pairings of viewer and owner are tried: each player as the original on its own
        // machine and as a copy on the other.
        foreach (var (viewer, owner, local) in new[] { (ann, ann, true), (bob, ann, false), (ann, bob, false), (bob, bob, true) })
        {
            // The local player is fetched directly, while another's player has to be looked up in
            // the viewer's runtime.
            var player = owner == viewer ? RoomFixture.LocalPlayer(viewer).GameObject : CopyOf(viewer, owner);
            foreach (var hand in new Behaviour[] { player.GetComponentInChildren<LeftHandControllerReference>(true)!, player.GetComponentInChildren<RightHandControllerReference>(true)! })
            {
                var grip = hand.GetComponent<GripController>()!;
                Assert.NotNull(grip.grabber);
                Assert.Same(hand.Transform, grip.grabber!.Transform.Parent);
                Assert.True(grip.grabber.GetComponent<Collider>()!.IsTrigger);
                Assert.NotNull(grip.xrDirectInteractor);
                Assert.Equal(local, grip.Enabled);
                // Grip and grabber must agree. An enabled one on a copy would let this machine's
                // input grab through somebody else's hand.
                Assert.Equal(local, grip.grabber.Enabled);
            }
        }

        // Ann takes a bar by its handle with her right hand and lets it go again
        ann.Script().Device(XRNode.RightHand).Position = new Vector3(0.2f, 1.1f, 0.3f);
        ann.Script().Device(XRNode.RightHand).Rotation = Quaternion.Identity;
        room.RunForSeconds(0.1);
        var right = me.GetComponentInChildren<RightHandControllerReference>(true)!.Transform;
        var bar = new GameObject(ann, "Test Bar");
        // The bar's centre is 0.2 m right of the hand and the handle 0.2 m left of that centre, so
        // the handle lands exactly on the hand. The 0.6 m bar reaches from -0.1 to 0.5 around the
        // hand and overlaps it too.
        bar.Transform.Position = right.Position + new Vector3(0.2f, 0, 0);
        bar.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.04f, 0.04f);
        // Without gravity the bar stays at the hand until the grip closes.
        bar.AddComponent<Rigidbody>().UseGravity = false;
        bar.AddComponent<Interactable>();
        var handle = bar.CreateChild("Handle", new Vector3(-0.2f, 0, 0));
        handle.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.04f, 0.04f);
        handle.AddComponent<GrabPoint>();
        room.RunForSeconds(0.1);
        var grab = right.GetComponent<GripController>()!;
        // Both bar and handle overlap the hand, so this shows that the grab point is preferred
        // before any button is pressed.
        Assert.Same(handle.Transform, grab.OffsetObject);
        ann.Script().Device(XRNode.RightHand).SetAxis(XRAxis.Grip, 1f);
        room.RunForSeconds(0.2);
        // The grip joins to the bar, which owns the rigid body, although the point found was its
        // child handle.
        Assert.Same(bar, grab.ConnectedObject);
        // The direct interactor must stay empty, or two grabbing systems would hold the same bar
        // at once.
        Assert.False(grab.xrDirectInteractor!.HasSelection);
        // Bob's copy of Ann holds nothing: his machine's hands are his own
        Assert.All(CopyOf(bob, ann).GetComponentsInChildren<GripController>(true), g => Assert.Null(g.ConnectedObject));
        ann.Script().Device(XRNode.RightHand).SetAxis(XRAxis.Grip, 0f);
        room.RunForSeconds(0.1);
        Assert.Null(grab.ConnectedObject);
        LogAssert.NoUnexpectedErrors(new[] { room.Server, ann, bob });
    }

    [Fact]
    public void The_appear_effect_sits_on_its_own_object_known_to_the_desktop_adaptation_and_plays_on_the_avatar()
    {
        var room = new RoomFixture();
        var ann = room.Join("Ann");
        room.RunForSeconds(0.5);
        var me = RoomFixture.LocalPlayer(ann).GameObject;
        var effect = me.GetComponent<FPSOnlineChanges>()!.TeleportFader!;
        var fader = effect.GetComponent<TeleportFader>()!;
        var arc = me.GetComponentInChildren<TeleportRayInteractor>(true)!.GetComponent<LineRenderer>()!;
        Assert.Same(me.Transform, effect.Transform.Parent);
        // The effect scales this object, so it has to be the avatar and not the player root, whose
        // scaling would also change the rig.
        Assert.Same(me.Transform.Find("AvatarFBX")!.GameObject, fader.AvatarFBX);
        Assert.Same(effect.GetComponent<ParticleSystem>(), fader.particleObject);
        Assert.Same(arc, fader.pointrightlinerenderer);
        var sparks = fader.particleObject!;
        Assert.False(sparks.IsPlaying || fader.audioObject!.IsPlaying); // quiet until a teleport asks for it

        fader.startFading();
        room.RunForSeconds(0.1);
        Assert.True(sparks.IsPlaying && fader.audioObject!.IsPlaying);
        // The teleport arc is hidden while the effect runs and must come back at the end.
        Assert.False(arc.Enabled);
        // The wait covers two fades and the pause between them, plus 0.3 s of margin.
        room.RunForSeconds(2 * fader.fadeTime + fader.waitTimer + 0.3);
        Assert.True(arc.Enabled);
        Assert.Equal(fader.AvatarScaleFinish, fader.AvatarFBX!.Transform.LocalScale);
        LogAssert.NoUnexpectedErrors(new[] { room.Server, ann });
    }
}
