/*
 * Sends good and bad poses straight through the client's commands and checks what the server keeps
 * and passes on. One table of poses feeds two theories, one for a player's own body and one for a
 * held cup, so both paths are held to the same limits. A last test moves a client's rig below the
 * floor and checks that only that client corrects and logs it.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;
using Quelto.TestKit;

namespace Quelto.Tests.Core.Authority;

/// <summary>
/// What the room server takes from a client's reported poses: its player's and a held object's. A pose that is not
/// finite, has no rotation or lies outside the room's bounds never reaches anybody; one inside is taken (normalised).
/// </summary>
public sealed class PoseBoundsTests
{
    /// <summary>
    /// Each row gives a label for failure messages, a position, a rotation and whether the server
    /// takes the pose. On the z axis 499 passes and -501 fails, so the limit lies between them. The
    /// value 1e30 is finite, but its square overflows a float, so a finiteness check on the
    /// components alone would let it through. The default quaternion is all zeros and cannot be
    /// normalised.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion, bool> Poses => new()
    {
        { "in the room", new Vector3(1, 0, 2), Quaternion.Identity, true },
        { "near the bound", new Vector3(499, -490, 499), Quaternion.Identity, true },
        { "a rotation of length two (normalised)", new Vector3(1, 0, 1), new Quaternion(0, 0, 0, 2), true },
        { "below the floor, inside the bounds", new Vector3(0, -10, 0), Quaternion.Identity, true },
        { "1e30", new Vector3(1e30f, 0, 0), Quaternion.Identity, false },
        { "3e38", new Vector3(0, 3e38f, 0), Quaternion.Identity, false },
        { "just outside the bound", new Vector3(0, 0, -501), Quaternion.Identity, false },
        { "NaN", new Vector3(float.NaN, 0, 0), Quaternion.Identity, false },
        { "infinity", new Vector3(0, float.NegativeInfinity, 0), Quaternion.Identity, false },
        { "a rotation of no length", new Vector3(1, 0, 1), default, false },
        { "a rotation of NaN", new Vector3(1, 0, 1), new Quaternion(float.NaN, 0, 0, 1), false },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_players_reported_pose_reaches_the_others_only_inside_the_rooms_bounds(string what, Vector3 pos, Quaternion rot, bool taken)
    {
        var room = new SharedRoom(2);
        var (c1, c2, server) = (room.Clients[0], room.Clients[1], room.Server);
        var me = SharedRoom.LocalPlayer(c1);
        // Each runtime has its own copy of the player; the netId is what the copies share.
        var onServer = server.FindObjectsOfType<NetworkIdentity>().Single(i => i.netId == me.GetComponent<NetworkIdentity>()!.netId).Transform;
        var onC2 = c2.FindObjectsOfType<NetworkIdentity>().Single(i => i.netId == me.GetComponent<NetworkIdentity>()!.netId).Transform;
        var before = onServer.Position;

        // The command is called directly, so the pose reaches the server exactly as the row gives
        // it.
        me.GetComponent<NetworkTransform>()!.CmdPose(pos, rot);
        room.H.Step(60);

        // A dropped pose must leave the player where it stood before, not at a clamped position.
        var expected = taken ? pos : before;
        Assert.True(SharedRoom.Near(onServer.Position, expected), $"{what}: server {onServer.Position}");
        Assert.True(SharedRoom.Near(onC2.Position, expected, 0.05f), $"{what}: other client {onC2.Position}");
        Assert.True(onC2.Position.IsFinite() && onServer.Rotation.IsFinite());
        if (!taken) Assert.Contains(server.Log.Entries, e => e.Text.StartsWith($"Dropped a pose of '{me.Name}' from connection", StringComparison.Ordinal));
        // another participant's copy below the floor is shown where its owner says; nobody else corrects or logs it
        Assert.DoesNotContain(c2.Log.Entries, e => e.Text.StartsWith("true:  ", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Log.Entries, e => e.Text.StartsWith("true:  ", StringComparison.Ordinal));
        LogAssert.NoUnexpectedErrors(room.H.Peers);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_held_objects_reported_pose_is_taken_only_inside_the_rooms_bounds(string what, Vector3 pos, Quaternion rot, bool taken)
    {
        var room = new SharedRoom(2);
        var (c1, c2, server) = (room.Clients[0], room.Clients[1], room.Server);
        var authority = SharedRoom.LocalPlayer(c1).GetComponent<ObjectAuthority>()!;
        var cup = SharedRoom.Prop(c1, "Cup");
        var cupOnServer = SharedRoom.Prop(server, "Cup");
        // Ownership comes first, because a pose for a prop the sender does not hold is refused
        // whatever its values.
        authority.CmdSetAuthority(cup, SharedRoom.LocalPlayer(c1).GetComponent<NetworkIdentity>()!);
        room.H.Step(3);
        var before = cupOnServer.Transform.Position;

        // lifted clear of the floor, so that only the report moves it in this frame
        var lifted = pos + new Vector3(0, 1.5f, 0);
        // Lifting does not change a row's verdict: -490 becomes -488.5, still inside, and NaN or
        // infinity stays what it is.
        authority.CmdMoveObject(cup, lifted, rot);
        room.H.Step(1);

        // A dropped pose does not cost the holder its ownership.
        Assert.Equal(room.ConnectionOf(c1), cupOnServer.ConnectionToClient);
        Assert.True(SharedRoom.Near(cupOnServer.Transform.Position, taken ? lifted : before, 0.05f), $"{what}: {cupOnServer.Transform.Position}");
        Assert.True(cupOnServer.Transform.Rotation.IsFinite());
        // The row with a rotation of length two must arrive with length one.
        if (taken) Assert.True(MathF.Abs(cupOnServer.Transform.Rotation.Length() - 1) < 1e-4f);
        _ = c2;
    }

    [Fact]
    public void The_fall_guard_puts_back_only_the_local_users_own_rig()
    {
        var room = new SharedRoom(2);
        var (c1, c2) = (room.Clients[0], room.Clients[1]);
        var me = SharedRoom.LocalPlayer(c1);
        me.Transform.Position = new Vector3(0.5f, -8f, 0.5f);
        room.H.Step(3);
        // Only the height is reset, from -8 to 5; the log line below shows x and z still at 0.5.
        Assert.Equal(5f, me.Transform.Position.Y, 3);
        Assert.Single(c1.Log.Entries, e => e.Text == "true:  (0.50, 5.00, 0.50)");
        // A further second gives the other runtimes time to receive the pose and, if they wrongly
        // guarded this copy, to log it.
        room.H.Step(60);
        Assert.DoesNotContain(c2.Log.Entries, e => e.Text.StartsWith("true:  ", StringComparison.Ordinal));
        Assert.DoesNotContain(room.Server.Log.Entries, e => e.Text.StartsWith("true:  ", StringComparison.Ordinal));
    }
}
