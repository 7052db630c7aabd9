/*
 * Runs simulated rooms and single runtimes to check smaller object behaviours: repeated pose
 * broadcasts, object numbering, trigger grabbing and a flag logger. The first two tests build a
 * SharedRoom, move the server's ball and watch a client's copy; the others need no network and
 * build their objects in a bare test runtime. State advances only when a test steps the harness or
 * runs frames, so each change is followed by a step before its effect is read.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Net.Testing;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Authority;

public class AuthorityLeftoversTests
{
    [Fact]
    public void A_late_joiner_takes_a_moved_object_from_the_servers_broadcast_the_fields_themselves_never_change_on_the_server()
    {
        var room = new SharedRoom(1);
        var ballOnServer = SharedRoom.Prop(room.Server, "Ball");
        var moved = ballOnServer.Transform.Position + new Vector3(0.7f, 0.1f, -0.3f);
        ballOnServer.Transform.Position = moved;
        room.H.Step(2);

        // The peer joins after the move and loads the scene for itself, so its ball can reach the
        // moved place only through a pose sent by the server.
        var late = room.H.AddPeer("late", rt =>
        {
            Quelto.Scenes.QueltoScenes.RegisterAll(rt);
            rt.Scenes.LoadSceneNow(GlobalSettings.ConferenceScene);
        });
        late.Platform = RuntimePlatform.Android;
        room.H.StartClient(late);
        Assert.True(room.H.RunUntilPlayersSpawned(late));
        Assert.True(room.H.RunUntil(() => SharedRoom.Near(SharedRoom.Prop(late, "Ball").Transform.Position, ballOnServer.Transform.Position), 10));
        // The margin is 12 cm instead of the default 1 cm because the ball is free and may shift
        // while the late client joins.
        Assert.True(SharedRoom.Near(ballOnServer.Transform.Position, moved, 0.12f));
        var shared = ballOnServer.GetComponent<NetworkShareTransformData>()!;
        Assert.Equal(Vector3.Zero, shared.currentPosition);
        Assert.Equal(Quaternion.Identity, shared.currentRotation);
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }

    [Fact]
    public void An_object_at_rest_is_told_again_only_once_a_second_and_a_moved_one_at_once()
    {
        var room = new SharedRoom(1);
        var onServer = SharedRoom.Prop(room.Server, "Ball");
        var copy = SharedRoom.Prop(room.Clients[0], "Ball").GetComponent<NetworkShareTransformData>()!;
        // the ball settles on the server; then a mark on the client's copy shows whether a pose arrived
        Assert.True(room.H.RunUntil(() =>
        {
            // The condition itself steps 30 frames and compares exact positions, so each try
            // covers at least half a second of rest.
            var p = onServer.Transform.Position;
            room.H.Step(30);
            return p == onServer.Transform.Position;
        }, 40));
        var rest = onServer.Transform.Position;
        var mark = new Vector3(123f, 4f, 5f);
        // An arriving pose overwrites currentPosition, so this far-off value survives only while
        // nothing arrives.
        copy.currentPosition = mark;
        Assert.True(room.H.RunUntil(() => copy.currentPosition != mark, 70)); // a resend: the next is a second away
        copy.currentPosition = mark;
        room.H.Step(30); // half a second: nothing changed, nothing is sent
        Assert.Equal(mark, copy.currentPosition);
        Assert.Equal(rest, onServer.Transform.Position);
        // 30 frames have passed since the last resend; up to 45 more make 75, which is past the 60
        // frames of one second.
        Assert.True(room.H.RunUntil(() => copy.currentPosition != mark, 45)); // within the second, the pose again
        Assert.True(SharedRoom.Near(copy.currentPosition, rest));

        copy.currentPosition = mark;
        var moved = rest + new Vector3(0.4f, 0f, 0.2f);
        onServer.Transform.Position = moved;
        Assert.True(room.H.RunUntil(() => copy.currentPosition != mark, 3)); // a change goes out in the frame it is seen
        Assert.True(SharedRoom.Near(copy.currentPosition, moved, 0.05f));
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }

    [Fact]
    public void Numbered_objects_get_their_place_in_the_hierarchy_and_fall_only_while_free()
    {
        var rt = TestRuntime.Create();
        ObjectsIDManager manager;
        var items = new List<ObjectsID>();
        // The manager is added before its items exist, so creation is deferred until the whole
        // tree stands.
        using (rt.Lifecycle.DeferCreation())
        {
            var root = new GameObject(rt, "Objects");
            manager = root.AddComponent<ObjectsIDManager>();
            var group = root.CreateChild("Group");
            foreach (var parent in new[] { root, group, root })
            {
                var go = parent.CreateChild("Item");
                go.AddComponent<Rigidbody>();
                var id = go.AddComponent<ObjectsID>();
                // A number set beforehand does not count: the ids read below are 0, 1 and 2, not
                // 99.
                id.id = 99;
                items.Add(id);
            }
        }
        var inOrder = manager.objectIDList;
        Assert.Equal(new[] { 0, 1, 2 }, inOrder.Select(i => i.id));
        Assert.Same(inOrder[1].GameObject, manager.requestedObject(1));
        // With three items the valid ids are 0 to 2; one past the end and a negative id both give
        // null instead of throwing.
        Assert.Null(manager.requestedObject(3));
        Assert.Null(manager.requestedObject(-1));
        inOrder[0].isGrabbed = true;
        rt.RunFrames(1);
        Assert.False(inOrder[0].GetComponent<Rigidbody>()!.UseGravity);
        Assert.True(inOrder[1].GetComponent<Rigidbody>()!.UseGravity);
    }

    [Fact]
    public void The_trigger_grab_ties_a_marked_tagged_object_with_a_fixed_joint_and_lets_go_when_it_leaves()
    {
        var rt = TestRuntime.Create();
        var hand = new GameObject(rt, "Hand");
        hand.AddComponent<SphereCollider>().IsTrigger = true;
        hand.GetComponent<SphereCollider>()!.Radius = 0.1f;
        var grab = hand.AddComponent<PlayerGrab>();
        var box = new GameObject(rt, "Box") { Tag = "NetworkObjectGrabbable" };
        // The box starts 2 m from the hand's 10 cm trigger and has no gravity, so they touch only
        // once the hand is moved.
        box.Transform.Position = new Vector3(2, 0, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.05f);
        box.AddComponent<Rigidbody>().UseGravity = false;
        box.AddComponent<GrabObjectReference>();
        rt.RunFrames(2);

        hand.Transform.Position = new Vector3(2, 0, 0);
        rt.RunFrames(3);
        Assert.True(grab.isGrabbing);
        var joint = box.GetComponent<FixedJoint>();
        Assert.NotNull(joint);
        Assert.True(joint!.EnableCollision);
        Assert.False(joint.EnablePreprocessing);
        // Three frames of contact must still leave one joint, not one per frame.
        Assert.Single(box.GetComponents<FixedJoint>());

        hand.Transform.Position = new Vector3(-2, 0, 0);
        rt.RunFrames(3);
        Assert.False(grab.isGrabbing);
        Assert.Null(box.GetComponent<FixedJoint>());
    }

    [Fact]
    public void The_flag_logger_reports_the_space_key_and_each_change()
    {
        var rt = TestRuntime.Create();
        new GameObject(rt, "Logger").AddComponent<testttt>();
        rt.Script().Hold(Key.Space);
        rt.RunFrames(2);
        rt.Script().Release(Key.Space);
        rt.RunFrames(1);
        var lines = rt.Log.Entries.Select(e => e.Text).ToList();
        // Three frames produce these lines: the first hold frame logs the value and the change,
        // the second only the value, and the release frame the new value and the change.
        Assert.Equal(new[] { "value:  True", "it just changes", "value:  True", "value:  False", "it just changes" }, lines);
    }
}
