/*
 * Runs a dedicated server, an Android client and a Windows client as three separate runtimes in
 * one process, joined by real sockets on the loopback address. `Peer` builds a runtime, and
 * `Until` and `Run` step all of them together, so nothing moves between peers unless the whole
 * array is stepped. The theory then goes through one long scenario per room scene: connect,
 * compare figures, pose Ann, walk and turn her, and check the joints on the other screen. The
 * phases build on one another, because later checks use the poses and copies left by earlier ones.
 * Expected values are read from the owner's runtime and compared with the copy in the viewer's
 * runtime.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Net.Transport;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment;

/// <summary>
/// A headset user and a desktop user in one room over real LiteNetLib sockets on 127.0.0.1: what each sees of the
/// other's avatar.
/// </summary>
public sealed class RemoteAvatarOverSocketsTests
{
    /// <summary>
    /// One frame is 0.05 s of room time, so 20 frames make a second. The frame counts in the
    /// scenario are to be read that way: 60 frames are 3 s.
    /// </summary>
    private const float Frame = 1f / 20f;

    /// <summary>
    /// The preferences are stored before the scene loads, so the scene's start-up code finds them
    /// already in place. The Linux player acts as the server and opens the room scene directly,
    /// while the other platforms begin in the welcome scene and reach the room by connecting.
    /// </summary>
    private static Runtime Peer(string name, RuntimePlatform platform, string scene, int avatar = 0)
    {
        var rt = TestRuntime.Create(platform, name);
        rt.SetService<ITransportFactory>(new LiteNetTransportFactory());
        rt.Prefs.SetInt("hasPlayedBefore", 1);
        rt.Prefs.SetString(PrefDataList.savedUsername, name);
        rt.Prefs.SetInt(PrefDataList.avatarID, avatar);
        rt.Prefs.SetFloat(PrefDataList.avatarHeight, 1f);
        rt.Prefs.SetFloat(PrefDataList.playerAccelerationSpeed, 1.2f);
        rt.Prefs.SetFloat(PrefDataList.playerRotationSpeed, 90f);
        QueltoScenes.RegisterAll(rt);
        rt.Scenes.LoadSceneNow(platform == RuntimePlatform.LinuxPlayer ? scene : GlobalSettings.WelcomeScene);
        return rt;
    }

    // the sockets work in real time: every wait is bounded by the wall clock and by room time
    private static int Until(Runtime[] all, Func<bool> done, string what, float roomSeconds = 60f)
    {
        // Two limits apply: 90 s of wall clock, which catches stalled sockets, and `roomSeconds`
        // of simulated time, which catches slow game logic. With the default of 60 s the second
        // limit is about 1200 frames.
        var until = DateTime.UtcNow.AddSeconds(90);
        int frames = 0;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until && frames * Frame < roomSeconds, $"timed out waiting for {what} ({frames} frames)");
            Run(all, 1);
            frames++;
        }
        // The number of frames stepped is returned so that a caller can turn it into elapsed room
        // time. It is 0 if the condition already held on entry.
        return frames;
    }

    private static void Run(Runtime[] all, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The runtimes take turns one frame at a time, which keeps their room clocks level.
            // The 1 ms sleep afterwards gives the sockets real time to deliver, since simulated
            // frames alone could run faster than the packets.
            foreach (var rt in all) rt.RunFrames(1, Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Valid once the client's player has spawned; before that the null-forgiving access throws.
    /// </summary>
    private static GameObject LocalPlayer(Runtime rt) => NetworkManager.For(rt)!.Client.LocalPlayer!.GameObject;

    /// <summary>
    /// The network id is shared by all peers, so the owner's id identifies the matching object in
    /// the viewer's world. `Single` throws if the copy is absent or present twice, so call this
    /// after both identities have arrived.
    /// </summary>
    private static GameObject CopyOf(Runtime viewer, Runtime owner)
    {
        uint id = NetworkManager.For(owner)!.Client.LocalPlayer!.netId;
        return viewer.FindObjectsOfType<NetworkIdentity>().Single(i => i.netId == id).GameObject;
    }

    /// <summary>
    /// The search includes inactive objects, so the targets are found even if the driver object is
    /// switched off on a copy.
    /// </summary>
    private static Transform Target(GameObject player, string name) => player.GetComponentInChildren<VRConstraints>(true)!.Transform.Find(name)!;

    private static Animator Fingers(GameObject player, bool left)
    {
        var sk = player.GetComponentInChildren<HumanoidSkeleton>()!;
        return (left ? sk.LeftHand! : sk.RightHand!).GetComponent<Animator>()!;
    }

    /// <summary>
    /// The ray starts 0.5 m above the point and is 3 m long, so it finds a floor down to 2.5 m
    /// below it. A miss gives NaN, which makes the range and greater-than checks that use the
    /// result fail instead of passing by accident.
    /// </summary>
    private static float FloorUnder(Runtime rt, Vector3 p)
        => rt.Physics().Raycast(p + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var hit, 3f, LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Ignore) ? hit.Point.Y : float.NaN;

    public static TheoryData<string> Scenes => new() { GlobalSettings.ConferenceScene, GlobalSettings.MorvaneScene };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_other_user_sees_the_chosen_figure_follow_head_hands_and_fingers_and_stand_on_the_floor_after_a_walk_and_a_turn(string scene)
    {
        var server = Peer("server", RuntimePlatform.LinuxPlayer, scene);
        var room = server.FindObjectOfType<RoomNetworkManager>()!;
        // Port 0 lets the operating system pick a free port, so test runs don't collide. The real
        // number is known after the server has started and is read back from the transport for the
        // clients.
        room.Port = 0;
        Assert.True(room.StartServer());
        int port = room.Server.Transport!.Port;
        var ann = Peer("Ann", RuntimePlatform.Android, scene, avatar: 2);
        var bob = Peer("Bob", RuntimePlatform.WindowsPlayer, scene, avatar: 3);
        var all = new[] { server, ann, bob };
        try
        {
            // The clients join one after the other: Ann's player must exist before Bob starts to
            // connect.
            foreach (var c in new[] { ann, bob })
            {
                var m = NetworkManager.For(c)!;
                m.networkAddress = "127.0.0.1";
                m.Port = port;
                Assert.True(m.StartClient());
                Until(all, () => m.Client.LocalPlayer != null, c.Options.Name + "'s player");
            }
            // Waiting for the synchronised names on both sides guarantees that both copies exist
            // and carry their profile data before `CopyOf` looks them up.
            Until(all, () => bob.FindObjectsOfType<PlayerSyncVarHook>().Any(h => h.playerName == "Ann") && ann.FindObjectsOfType<PlayerSyncVarHook>().Any(h => h.playerName == "Bob"), "both identities");
            Run(all, 60); // the profiles are applied, the start-up fades over
            Assert.Equal(scene, bob.Scenes.ActiveSceneName);

            // the figure each sees of the other is the one chosen in the other's profile
            var annOnBob = CopyOf(bob, ann);
            var bobOnAnn = CopyOf(ann, bob);
            var library = QueltoScenes.LibraryOf(bob);
            static SkinnedMeshRenderer Figure(GameObject player) => player.GetComponent<PlayerLocalVar>()!.avatarRenderer!;
            // Mesh and material are compared with index 2 of Bob's own library, matching `avatar:
            // 2` in Ann's profile. The references must come from the viewer's runtime, as each
            // runtime has its own library.
            Until(all, () => Figure(annOnBob).SharedMesh == library.meshList[2] && Figure(annOnBob).SharedMaterial == library.materialList[2], "Ann's figure on Bob's screen");
            Until(all, () => Figure(bobOnAnn).SharedMesh == QueltoScenes.LibraryOf(ann).meshList[3], "Bob's figure on Ann's screen");
            Assert.Equal(AvatarMeshes.Names[2], Figure(annOnBob).SharedMesh!.Name);

            // Ann looks aside, lifts a hand, squeezes the left grip and half pulls the right trigger
            var me = LocalPlayer(ann);
            var script = ann.Script();
            script.Device(XRNode.Head).Position = new Vector3(0.05f, 1.62f, 0.02f);
            script.Device(XRNode.Head).Rotation = Quat.Euler(10, 35, 0);
            script.Device(XRNode.LeftHand).Position = new Vector3(-0.25f, 1.05f, 0.35f);
            script.Device(XRNode.RightHand).Position = new Vector3(0.3f, 1.45f, 0.4f);
            script.Device(XRNode.LeftHand).SetAxis(XRAxis.Grip, 1f);
            script.Device(XRNode.RightHand).SetAxis(XRAxis.Trigger, 0.7f);
            // A target follows when the copy is within 2 cm and 3 degrees of the owner's in world
            // space, so an error in the body's placement fails the check as well.
            bool Follows(string target) => Vector3.Distance(Target(annOnBob, target).Position, Target(me, target).Position) < 0.02f
                                           && Quat.Angle(Target(annOnBob, target).Rotation, Target(me, target).Rotation) < 3f;
            // Left grip 1 must arrive as "Middle" 1, and right trigger 0.7 as "Index" 0.7. The
            // wait gives up after about 30 frames, and the assertion below it is stricter,
            // allowing 20.
            int frames = Until(all, () => Follows("HeadTarget") && Follows("LeftHandTarget") && Follows("RightHandTarget")
                                          && MathF.Abs(Fingers(annOnBob, true).GetFloat("Middle") - 1f) < 0.01f
                                          && MathF.Abs(Fingers(annOnBob, false).GetFloat("Index") - 0.7f) < 0.01f,
                "head, hands and fingers on Bob's copy", roomSeconds: 1.5f);
            // the poses go out 20 times a second and the copy eases in: well within half a second of room time
            Assert.True(frames * Frame <= 1f, $"took {frames * Frame} s");
            Assert.Equal(Fingers(me, true).GetFloat("Ring"), Fingers(annOnBob, true).GetFloat("Ring"), 2);
            var skOwner = me.GetComponentInChildren<HumanoidSkeleton>()!;
            var skCopy = annOnBob.GetComponentInChildren<HumanoidSkeleton>()!;
            // Another half second lets the skeleton settle, as the joints are solved from the
            // targets and are compared with a wider 5 cm tolerance.
            Run(all, 10);
            Assert.True(Vector3.Distance(skOwner.Head!.Position, skCopy.Head!.Position) < 0.05f, $"head joint {skOwner.Head.Position} / {skCopy.Head.Position}");
            Assert.True(Vector3.Distance(skOwner.RightHand!.Position, skCopy.RightHand!.Position) < 0.05f);

            // she walks away from where she came in, facing back the way the room spawns her, and turns a quarter round
            script.Device(XRNode.Head).Rotation = Quat.Euler(0, 180, 0);
            script.Device(XRNode.RightHand).Position = new Vector3(0.25f, 1.0f, 0.3f);
            script.Device(XRNode.LeftHand).Primary2DAxis = new Vector2(0, 1);
            bool sawWalk = false;
            var ik = annOnBob.GetComponentInChildren<FullBodyIK>()!;
            var animator = annOnBob.Transform.Find("AvatarFBX")!.GetComponent<Animator>()!;
            for (int i = 0; i < 30; i++)
            {
                Run(all, 1);
                // The result is accumulated because the lean and the stride need to coincide in
                // just one of the 30 frames, and the lean may still be building up at the start.
                sawWalk |= animator.GetBool("isMoving") && ik.GaitLean.Y > 0.3f;
            }
            Assert.True(sawWalk, "the copy leans into the walk and strides");
            script.Device(XRNode.LeftHand).Primary2DAxis = Vector2.Zero;
            script.Device(XRNode.RightHand).Primary2DAxis = new Vector2(1, 0);
            // The stick is held for 20 frames, one second, which at the stored rotation speed of
            // 90 gives the quarter turn. The 40 frames after its release let the copy catch up
            // before positions are compared.
            Run(all, 20);
            script.Device(XRNode.RightHand).Primary2DAxis = Vector2.Zero;
            Run(all, 40);
            Assert.True(Vector3.Distance(annOnBob.Transform.Position, me.Transform.Position) < 0.03f);

            // on Bob's screen both feet stand on the floor under the body, and the arms hang on their own sides
            foreach (var foot in new[] { skCopy.LeftFoot!, skCopy.RightFoot! })
            {
                float floor = FloorUnder(bob, foot.Position);
                // The foot joint sits at ankle height, not at the sole, so a standing foot is
                // expected that far above the floor, give or take 3 cm.
                Assert.InRange(foot.Position.Y - floor, HumanoidSkeleton.Default.Ankle - 0.03f, HumanoidSkeleton.Default.Ankle + 0.03f);
                var flat = foot.Position - skCopy.Hips!.Position;
                flat.Y = 0;
                Assert.True(flat.Length() < 0.4f, $"foot {foot.Position} under hips {skCopy.Hips.Position}");
            }
            // Flattening the chest's right axis removes any lean, so the sign of the dot product
            // tells the side: negative is left, positive is right.
            var right = Vec.ProjectOnPlane(skCopy.Chest!.Right, Vector3.UnitY);
            Assert.True(Vector3.Dot(skCopy.LeftLowerArm!.Position - skCopy.Chest.Position, right) < 0f, "the left elbow stays on the left");
            Assert.True(Vector3.Dot(skCopy.RightLowerArm!.Position - skCopy.Chest.Position, right) > 0f, "the right elbow stays on the right");
            Assert.True(skCopy.LeftLowerArm.Position.Y < skCopy.LeftUpperArm!.Position.Y && skCopy.RightLowerArm.Position.Y < skCopy.RightUpperArm!.Position.Y, $"elbows below the shoulders: {skCopy.LeftLowerArm.Position} {skCopy.LeftUpperArm.Position} {skCopy.RightLowerArm.Position} {skCopy.RightUpperArm.Position}");
            // and Ann sees Bob, a desktop user, stand upright with his arms at his sides
            var skBob = bobOnAnn.GetComponentInChildren<HumanoidSkeleton>()!;
            // The ray is cast in Ann's world, since that is where this copy of Bob stands.
            float bobFloor = FloorUnder(ann, skBob.LeftFoot!.Position);
            Assert.True(skBob.Hips!.Position.Y - bobFloor > 0.9f, $"Bob's hips at {skBob.Hips.Position.Y} over a floor at {bobFloor}");
            foreach (var hand in new[] { skBob.LeftHand!, skBob.RightHand! })
            {
                Assert.True(hand.Position.Y < skBob.Hips.Position.Y, $"hand at {hand.Position}, hips at {skBob.Hips.Position}");
                var flat = hand.Position - skBob.Hips.Position;
                flat.Y = 0;
                Assert.True(flat.Length() < 0.4f, $"hand at {hand.Position} beside the hips at {skBob.Hips.Position}");
            }
            LogAssert.NoUnexpectedErrors(all);
        }
        finally
        {
            // Runs even when an assertion in the block fails, so the sockets and the port are
            // released before the next scene's run. A runtime without a network manager is
            // skipped.
            foreach (var rt in all) NetworkManager.For(rt)?.StopHost();
        }
    }
}
