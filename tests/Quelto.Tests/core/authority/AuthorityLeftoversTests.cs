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

        var late = room.H.AddPeer("late", rt =>
        {
            Quelto.Scenes.QueltoScenes.RegisterAll(rt);
            rt.Scenes.LoadSceneNow(GlobalSettings.ConferenceScene);
        });
        late.Platform = RuntimePlatform.Android;
        room.H.StartClient(late);
        Assert.True(room.H.RunUntilPlayersSpawned(late));
        Assert.True(room.H.RunUntil(() => SharedRoom.Near(SharedRoom.Prop(late, "Ball").Transform.Position, ballOnServer.Transform.Position), 10));
        Assert.True(SharedRoom.Near(ballOnServer.Transform.Position, moved, 0.12f));
        var shared = ballOnServer.GetComponent<NetworkShareTransformData>()!;
        Assert.Equal(Vector3.Zero, shared.currentPosition);
        Assert.Equal(Quaternion.Identity, shared.currentRotation);
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }

    [Fact]
    public void Numbered_objects_get_their_place_in_the_hierarchy_and_fall_only_while_free()
    {
        var rt = TestRuntime.Create();
        ObjectsIDManager manager;
        var items = new List<ObjectsID>();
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
                id.id = 99;
                items.Add(id);
            }
        }
        var inOrder = manager.objectIDList;
        Assert.Equal(new[] { 0, 1, 2 }, inOrder.Select(i => i.id));
        Assert.Same(inOrder[1].GameObject, manager.requestedObject(1));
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
        Assert.Equal(new[] { "value:  True", "it just changes", "value:  True", "value:  False", "it just changes" }, lines);
    }
}
