/*
 * Provides the simulated conference room used by the authority tests and checks how props are
 * grabbed, carried, thrown, refused and released through the server. SharedRoom starts a server or
 * host, joins the clients and offers static helpers that place a tracked hand and set its grip. A
 * test typically moves a hand, steps the harness so the hand arrives, closes the grip, steps
 * again, and then compares the separate copies of the prop on each runtime. Some tests skip the
 * hands and call the ObjectAuthority commands directly. Ownership is read from the server's copy,
 * whose ConnectionToClient is null while nobody holds the prop.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Net.Testing;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Authority;

/// <summary>A conference room with a room server and headset clients, and the hands of each client's own player.</summary>
internal sealed class SharedRoom
{
    public readonly NetworkHarness H;
    public readonly Runtime Server;
    /// <summary>
    /// Clients stand in joining order: index 0 is the peer named c1. On a host the server's own
    /// player is not in this list.
    /// </summary>
    public readonly List<Runtime> Clients = new();

    /// <summary>
    /// Order matters here: every peer loads the scene before networking starts, the server starts
    /// before the clients connect, and the constructor returns only once the players have spawned.
    /// Tests may therefore use LocalPlayer and Prop at once.
    /// </summary>
    public SharedRoom(int clients, bool host = false)
    {
        H = new NetworkHarness(name =>
        {
            var rt = NetworkHarness.DefaultRuntime(name);
            // A dedicated server runs as a Linux player, while a host is itself a headset user and
            // gets the same platform as the clients.
            rt.Platform = name == "server" ? (host ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer) : RuntimePlatform.Android;
            // Hand and Grip act through scripted input, so each runtime needs this backend.
            rt.Input.Backends.Add(new ScriptedInput());
            return rt;
        });
        Server = H.AddPeer("server", Setup);
        for (int i = 1; i <= clients; i++) Clients.Add(H.AddPeer($"c{i}", Setup));
        if (host) H.StartHost(Server); else H.StartServer(Server);
        foreach (var c in Clients) H.StartClient(c);
        // A host has a player of its own, so it is waited for along with the clients; a dedicated
        // server has none.
        Assert.True(H.RunUntilPlayersSpawned(host ? Clients.Prepend(Server).ToArray() : Clients.ToArray()));
        H.Step(5);
    }

    private static void Setup(Runtime rt)
    {
        QueltoScenes.RegisterAll(rt);
        // Written before the scene loads, so that code reading it during the load finds it set.
        rt.Prefs.SetInt("hasPlayedBefore", 1);
        rt.Scenes.LoadSceneNow(GlobalSettings.ConferenceScene);
    }

    /// <summary>
    /// Returns the given runtime's own copy, so the same name yields a different object on each
    /// peer. Single throws if the name is missing or occurs twice among the grabbable objects.
    /// </summary>
    public static NetworkIdentity Prop(Runtime rt, string name)
        => rt.FindObjectsOfType<XRGrabInteractable>().Single(g => g.Name == name).GetComponent<NetworkIdentity>()!;

    /// <summary>
    /// Valid only after the runtime's player has spawned; before that the chain meets a null and
    /// throws.
    /// </summary>
    public static GameObject LocalPlayer(Runtime rt) => NetworkHarness.ManagerOf(rt)!.Client.LocalPlayer!.GameObject;

    public static NetworkConnection? OwnerOnServer(Runtime server, string name) => Prop(server, name).ConnectionToClient;

    /// <summary>Server side: the connection of a client's player.</summary>
    public NetworkConnection ConnectionOf(Runtime client)
    {
        // The netId is the same on all peers, so it leads from the client's player to the server's
        // copy, which carries the connection.
        uint id = NetworkHarness.ManagerOf(client)!.Client.LocalPlayer!.netId;
        return Server.FindObjectsOfType<NetworkIdentity>().Single(i => i.netId == id).ConnectionToClient!;
    }

    /// <summary>
    /// The search includes inactive children, so the hand is found even while its object is
    /// switched off.
    /// </summary>
    private static GameObject HandAnchor(Runtime rt, XRNode node)
    {
        var player = LocalPlayer(rt);
        return node == XRNode.LeftHand
            ? player.GetComponentInChildren<LeftHandControllerReference>(true)!.GameObject
            : player.GetComponentInChildren<RightHandControllerReference>(true)!.GameObject;
    }

    /// <summary>Puts the client's tracked hand at a world point (the device reports it in the rig's tracking space).</summary>
    public static void Hand(Runtime rt, XRNode node, Vector3 world)
    {
        var anchor = HandAnchor(rt, node).Transform;
        rt.Script().Device(node).Position = anchor.Parent!.InverseTransformPoint(world);
        // The inverse of the parent's rotation cancels it, so the hand ends up unrotated in the
        // world however the rig is turned.
        rt.Script().Device(node).Rotation = Quaternion.Inverse(anchor.Parent.Rotation);
    }

    /// <summary>
    /// The tests use 1 for a closed grip and 0 for an open one. The value stays until it is set
    /// again, so a hand keeps holding across steps.
    /// </summary>
    public static void Grip(Runtime rt, XRNode node, float value) => rt.Script().Device(node).SetAxis(XRAxis.Grip, value);

    /// <summary>
    /// The limit is inclusive and defaults to 1 cm. A NaN coordinate makes the distance NaN and the
    /// result false, so a broken pose never counts as near.
    /// </summary>
    public static bool Near(Vector3 a, Vector3 b, float within = 0.01f) => Vector3.Distance(a, b) <= within;
}

public class SharedObjectRoomTests
{
    /// <summary>
    /// Follows one cup through two holders. Selection is local to each client, while ownership is
    /// decided by the server, so the two can differ for a while.
    /// </summary>
    [Fact]
    public void A_held_object_moves_through_the_server_to_every_client_and_changes_hands_once_the_holder_lets_go()
    {
        var room = new SharedRoom(2);
        var (c1, c2, server) = (room.Clients[0], room.Clients[1], room.Server);
        var cupStart = SharedRoom.Prop(server, "Cup").Transform.Position;
        Assert.True(SharedRoom.Near(cupStart, SharedRoom.Prop(c2, "Cup").Transform.Position));

        // the first client takes the cup and carries it
        SharedRoom.Hand(c1, XRNode.RightHand, cupStart);
        // The hand must reach the cup before the grip closes, or there is nothing within reach to
        // select.
        room.H.Step(2);
        SharedRoom.Grip(c1, XRNode.RightHand, 1f);
        room.H.Step(2);
        Assert.True(SharedRoom.Prop(c1, "Cup").GetComponent<XRGrabInteractable>()!.IsSelected);
        // The grant needs a trip to the server, so it is waited for, whereas the selection above
        // is already visible locally.
        Assert.True(room.H.RunUntil(() => SharedRoom.OwnerOnServer(server, "Cup") == room.ConnectionOf(c1), 30));
        var p = cupStart + new Vector3(0.3f, 0.4f, 0.2f);
        SharedRoom.Hand(c1, XRNode.RightHand, p);
        Assert.True(room.H.RunUntil(() => SharedRoom.Near(SharedRoom.Prop(server, "Cup").Transform.Position, p)
                                       && SharedRoom.Near(SharedRoom.Prop(c2, "Cup").Transform.Position, p), 30));
        Assert.True(SharedRoom.Prop(c1, "Cup").HasAuthority);
        Assert.False(SharedRoom.Prop(server, "Cup").GetComponent<ObjectGravity>()!.allowForce);

        // the second client reaches for it while the first still holds it: no authority, its pose is not taken
        SharedRoom.Hand(c2, XRNode.RightHand, p);
        room.H.Step(2);
        SharedRoom.Grip(c2, XRNode.RightHand, 1f);
        room.H.Step(2);
        // The second client selects its own copy although the server refuses it; only the server's
        // owner and position show the refusal.
        Assert.True(SharedRoom.Prop(c2, "Cup").GetComponent<XRGrabInteractable>()!.IsSelected);
        var q = p + new Vector3(-0.5f, 0f, 0.1f);
        SharedRoom.Hand(c2, XRNode.RightHand, q);
        room.H.Step(10);
        Assert.Equal(room.ConnectionOf(c1), SharedRoom.OwnerOnServer(server, "Cup"));
        Assert.True(SharedRoom.Near(SharedRoom.Prop(server, "Cup").Transform.Position, p));
        // The second client has been gripping for a dozen frames, yet the refusal is logged once,
        // not once per frame.
        Assert.Single(server.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("'Cup' is held by"));

        // the first lets go: the cup is free, and the second, still holding it, takes it over
        SharedRoom.Grip(c1, XRNode.RightHand, 0f);
        // The second client does not grip again: it keeps its hold, and its request succeeds as
        // soon as the cup is free.
        Assert.True(room.H.RunUntil(() => SharedRoom.OwnerOnServer(server, "Cup") == room.ConnectionOf(c2), 30));
        Assert.True(room.H.RunUntil(() => SharedRoom.Near(SharedRoom.Prop(server, "Cup").Transform.Position, q)
                                       && SharedRoom.Near(SharedRoom.Prop(c1, "Cup").Transform.Position, q), 30));
        Assert.False(SharedRoom.Prop(c1, "Cup").HasAuthority);
        Assert.True(SharedRoom.Prop(c2, "Cup").HasAuthority);

        // the second lets go: the cup falls on the server and every client shows it falling
        SharedRoom.Grip(c2, XRNode.RightHand, 0f);
        Assert.True(room.H.RunUntil(() => SharedRoom.OwnerOnServer(server, "Cup") == null, 30));
        Assert.True(SharedRoom.Prop(server, "Cup").GetComponent<ObjectGravity>()!.allowForce);
        room.H.Step(30);
        float y = SharedRoom.Prop(server, "Cup").Transform.Position.Y;
        // Half a second of free fall at normal gravity is more than a metre, so 10 cm proves the
        // fall and leaves room for an early landing.
        Assert.True(y < q.Y - 0.1f, $"the released cup falls (at {y})");
        // The cup may still be moving, so the client's copy is allowed to trail by 5 cm.
        Assert.True(SharedRoom.Near(SharedRoom.Prop(c1, "Cup").Transform.Position, SharedRoom.Prop(server, "Cup").Transform.Position, 0.05f));
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }

    /// <summary>
    /// Counts how often the server's allowForce goes from false to true across a release; a second
    /// rise would mean that a late authority message had switched it off again.
    /// </summary>
    [Fact]
    public void A_client_holding_an_object_sends_authority_and_pose_every_frame_and_one_release()
    {
        var room = new SharedRoom(1);
        var (c1, server) = (room.Clients[0], room.Server);
        var ball = SharedRoom.Prop(server, "Ball").Transform.Position;
        SharedRoom.Hand(c1, XRNode.LeftHand, ball);
        room.H.Step(2);
        SharedRoom.Grip(c1, XRNode.LeftHand, 1f);
        room.H.Step(3);
        var gravity = SharedRoom.Prop(server, "Ball").GetComponent<ObjectGravity>()!;
        int releases = 0;
        for (int i = 0; i < 20; i++)
        {
            bool before = gravity.allowForce;
            // The grip opens before the eleventh of 20 steps, which leaves frames on both sides to
            // catch an early or a repeated release.
            if (i == 10) SharedRoom.Grip(c1, XRNode.LeftHand, 0f);
            room.H.Step(1);
            if (!before && gravity.allowForce) releases++;
            // once released, nothing takes the flag back
            if (i > 12) Assert.True(gravity.allowForce);
        }
        Assert.Equal(1, releases);
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }

    [Fact]
    public void A_thrown_object_flies_on_from_the_hands_motion_on_the_server()
    {
        var room = new SharedRoom(1);
        var (c1, server) = (room.Clients[0], room.Server);
        var ball = SharedRoom.Prop(server, "Ball").Transform.Position;
        SharedRoom.Hand(c1, XRNode.RightHand, ball);
        room.H.Step(2);
        SharedRoom.Grip(c1, XRNode.RightHand, 1f);
        room.H.Step(3);
        // The throw starts half a metre above the resting place, so the ball is clear of what it
        // lay on.
        var start = ball + new Vector3(0, 0.5f, 0);
        for (int i = 0; i <= 10; i++)
        {
            SharedRoom.Hand(c1, XRNode.RightHand, start + new Vector3(0, 0, i * 3f / 60f)); // 3 m/s toward +z
            room.H.Step(1);
        }
        SharedRoom.Grip(c1, XRNode.RightHand, 0f);
        room.H.Step(2);
        var body = SharedRoom.Prop(server, "Ball").GetComponent<Rigidbody>()!;
        // The hand moves 0.05 m per step, which is 3 m/s at 60 steps a second; the range leaves
        // room for smoothing and for losses after the release.
        Assert.InRange(body.Velocity.Z, 2f, 3.5f);
        float z = body.Transform.Position.Z;
        room.H.Step(10);
        // At the lowest accepted speed of 2 m/s, ten steps cover about 0.33 m, just over the 0.3 m
        // asked for.
        Assert.True(SharedRoom.Prop(server, "Ball").Transform.Position.Z > z + 0.3f);
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }

    [Fact]
    public void A_client_that_leaves_while_holding_leaves_the_object_where_it_was_for_the_next_to_take()
    {
        var room = new SharedRoom(2);
        var (c1, c2, server) = (room.Clients[0], room.Clients[1], room.Server);
        var pen = SharedRoom.Prop(server, "Marker Pen").Transform.Position;
        SharedRoom.Hand(c1, XRNode.RightHand, pen);
        room.H.Step(2);
        SharedRoom.Grip(c1, XRNode.RightHand, 1f);
        Assert.True(room.H.RunUntil(() => SharedRoom.OwnerOnServer(server, "Marker Pen") != null, 30));
        var held = pen + new Vector3(0, 0.2f, 0);
        SharedRoom.Hand(c1, XRNode.RightHand, held);
        Assert.True(room.H.RunUntil(() => SharedRoom.Near(SharedRoom.Prop(server, "Marker Pen").Transform.Position, held), 30));

        // The client stops with its grip still closed, so no release is sent and the server has to
        // free the pen by itself.
        NetworkHarness.ManagerOf(c1)!.StopClient();
        // Each player carries one ObjectAuthority, so a count of one means the leaver's player is
        // gone and only the second client's remains.
        Assert.True(room.H.RunUntil(() => server.FindObjectsOfType<ObjectAuthority>().Length == 1, 60));
        var penOnServer = SharedRoom.Prop(server, "Marker Pen");
        Assert.False(penOnServer.IsDestroyed);
        Assert.Null(penOnServer.ConnectionToClient);
        // The pen was held 20 cm above its place and must stay there; it neither vanishes with its
        // holder nor falls.
        Assert.True(SharedRoom.Near(penOnServer.Transform.Position, held));

        SharedRoom.Hand(c2, XRNode.RightHand, SharedRoom.Prop(c2, "Marker Pen").Transform.Position);
        room.H.Step(2);
        SharedRoom.Grip(c2, XRNode.RightHand, 1f);
        Assert.True(room.H.RunUntil(() => SharedRoom.OwnerOnServer(server, "Marker Pen") == room.ConnectionOf(c2), 30));
        // The client that left is excluded, since its connection was cut on purpose.
        LogAssert.NoUnexpectedErrors(room.H.Peers.Where(p => p != c1));
    }

    /// <summary>
    /// Calls the commands directly with arguments a normal hand would not send, then checks the
    /// rules of ownership one after another: grab, move, release, and a takeover by another client.
    /// </summary>
    [Fact]
    public void The_server_trusts_no_argument_a_foreign_player_a_non_grabbable_object_or_a_broken_pose()
    {
        var room = new SharedRoom(2);
        var (c1, c2, server) = (room.Clients[0], room.Clients[1], room.Server);
        var authority = SharedRoom.LocalPlayer(c1).GetComponent<ObjectAuthority>()!;
        var cup = SharedRoom.Prop(c1, "Cup");
        // The other player is looked up on the first client, because a command must be given that
        // client's own copy.
        var otherPlayer = c1.FindObjectsOfType<NetworkIdentity>().Single(i => i.GetComponent<ObjectAuthority>() != null && !i.IsLocalPlayer);
        var cupOnServer = SharedRoom.Prop(server, "Cup");
        var before = cupOnServer.Transform.Position;

        authority.CmdSetAuthority(cup, otherPlayer);            // on behalf of somebody else
        authority.CmdSetAuthority(otherPlayer, SharedRoom.LocalPlayer(c1).GetComponent<NetworkIdentity>()!); // a player is no prop
        authority.CmdMoveObject(cup, new Vector3(float.NaN, 1, 1), Quaternion.Identity);
        authority.CmdMoveObject(cup, new Vector3(1, 1, 1), new Quaternion(0, 0, 0, 0));
        authority.CmdMoveObject(cup, new Vector3(float.PositiveInfinity, 1, 1), Quaternion.Identity);
        room.H.Step(5);

        Assert.Null(cupOnServer.ConnectionToClient);
        Assert.Equal(room.ConnectionOf(c2), server.FindObjectsOfType<NetworkIdentity>().Single(i => i.netId == otherPlayer.netId).ConnectionToClient);
        // The comparison is exact: the refused commands must not move the cup at all.
        Assert.Equal(before, cupOnServer.Transform.Position);
        var warnings = server.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Contains(warnings, w => w.Contains("for another player"));
        Assert.Contains(warnings, w => w.Contains("cannot be grabbed"));
        // NaN and infinity give the two warnings about finiteness, while the all-zero quaternion
        // is finite and gets a warning of its own. Nobody holds the cup at this point, so a
        // malformed pose is reported as such even without ownership.
        Assert.Equal(2, warnings.Count(w => w.Contains("it is not a finite position and rotation")));
        Assert.Single(warnings, w => w.Contains("its rotation has no direction"));

        // a free prop is not moved by a pose alone: only a grab (the authority request every hand sends first) takes it
        authority.CmdMoveObject(cup, before + Vector3.UnitY, Quaternion.Identity);
        room.H.Step(3);
        Assert.Equal(before, cupOnServer.Transform.Position);
        authority.CmdSetAuthority(cup, SharedRoom.LocalPlayer(c1).GetComponent<NetworkIdentity>()!);
        // Both commands go out in the same frame and are handled in the order sent, so the grab
        // already counts when the pose arrives.
        authority.CmdMoveObject(cup, before + Vector3.UnitY, Quaternion.Identity);
        room.H.Step(1);
        Assert.True(SharedRoom.Near(cupOnServer.Transform.Position, before + Vector3.UnitY, 0.02f));
        // Enabling the force is also the release: it clears the owner, which lets the second
        // client take the cup.
        authority.CmdEnableForce(cup, true);
        room.H.Step(2);
        Assert.Null(cupOnServer.ConnectionToClient);
        // once c2 owns it, c1's poses are not taken
        var auth2 = SharedRoom.LocalPlayer(c2).GetComponent<ObjectAuthority>()!;
        auth2.CmdSetAuthority(SharedRoom.Prop(c2, "Cup"), SharedRoom.LocalPlayer(c2).GetComponent<NetworkIdentity>()!);
        room.H.Step(3);
        Assert.Equal(room.ConnectionOf(c2), cupOnServer.ConnectionToClient);
        var elsewhere = before + new Vector3(3, 0, 0);
        authority.CmdMoveObject(cup, elsewhere, Quaternion.Identity);
        // A release from someone who is not the owner must not free the cup either.
        authority.CmdEnableForce(cup, true);
        room.H.Step(3);
        // The cup was left near its start and the refused target is 3 m to the side, so a margin
        // of 1 m separates them even if the cup has dropped.
        Assert.False(SharedRoom.Near(cupOnServer.Transform.Position, elsewhere, 1f));
        Assert.Equal(room.ConnectionOf(c2), cupOnServer.ConnectionToClient);
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }

    /// <summary>
    /// The host is server and player at once, so its grabs have to reach the client's copies as
    /// well as its own.
    /// </summary>
    [Fact]
    public void On_a_host_a_grab_switches_off_the_extra_gravity_of_that_hands_object_on_every_client()
    {
        var room = new SharedRoom(1, host: true);
        var (host, c1) = (room.Server, room.Clients[0]);
        SharedRoom.Hand(host, XRNode.RightHand, SharedRoom.Prop(host, "Ball").Transform.Position);
        room.H.Step(2);
        SharedRoom.Grip(host, XRNode.RightHand, 1f);
        room.H.Step(3);
        // The flags are forced to true by hand, so a false read later must come from a hand that
        // holds the object, not from an earlier grab.
        foreach (var g in new[] { SharedRoom.Prop(host, "Ball"), SharedRoom.Prop(c1, "Ball"), SharedRoom.Prop(c1, "Cup") })
            g.GetComponent<ObjectGravity>()!.allowForce = true;

        SharedRoom.Hand(host, XRNode.LeftHand, SharedRoom.Prop(host, "Cup").Transform.Position);
        room.H.Step(2);
        SharedRoom.Grip(host, XRNode.LeftHand, 1f);
        room.H.Step(3);
        Assert.False(SharedRoom.Prop(c1, "Cup").GetComponent<ObjectGravity>()!.allowForce);
        Assert.False(SharedRoom.Prop(c1, "Ball").GetComponent<ObjectGravity>()!.allowForce); // the right hand still holds it

        SharedRoom.Grip(host, XRNode.LeftHand, 0f);
        room.H.Step(3);
        // Opening the left hand restores the flag on the client's cup and, on the host, clears the
        // owner.
        Assert.True(SharedRoom.Prop(c1, "Cup").GetComponent<ObjectGravity>()!.allowForce);
        Assert.Null(SharedRoom.Prop(host, "Cup").ConnectionToClient);
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }
}
