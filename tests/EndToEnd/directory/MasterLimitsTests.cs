using System.Text.RegularExpressions;
using Quelto.Core;
using Quelto.Directory;
using Quelto.EndToEnd.Tests.Room;
using Quelto.EndToEnd.Tests.Spawner;
using Quelto.Net.Transport;

namespace Quelto.EndToEnd.Tests.Directory;

/// <summary>
/// A real `quelto master` with low limits and its account enforced; lobbies, a spawner and a room server are peers in
/// the test over real sockets. Every limit answers with a status that says which one and when to try again.
/// </summary>
public sealed class MasterLimitsTests : IDisposable
{
    private const string Account = "trainer", Password = "blue-Kettle-42";

    private readonly Peers peers = new();
    private readonly RoomDeployment d = new(new Dictionary<string, string>
    {
        ["QUELTO_MASTER_ENFORCEAUTHENTICATION"] = "true",
        ["QUELTO_MASTER_ALLOWEDACCOUNTNAME"] = Account,
        ["QUELTO_MASTER_ALLOWEDACCOUNTPASSWORD"] = Password,
        ["QUELTO_MASTER_CREATESPERMINUTE"] = "1",
        ["QUELTO_MASTER_WRONGPASSWORDSBEFOREBACKOFF"] = "1",
        ["QUELTO_MASTER_MAXCONNECTIONSPERADDRESS"] = "4",
        ["QUELTO_MASTER_MAXMESSAGESIZE"] = "2048",
    });

    /// <summary>A spawner that takes every request (Success) and a room server that takes every ticket.</summary>
    private (List<RequestSpawnStartMsg> spawns, QuorinClient room) FakeSpawnerAndRoom()
    {
        var spawns = new List<RequestSpawnStartMsg>();
        var srt = peers.Add("spawner");
        QuorinClient spawner;
        using (srt.Lifecycle.DeferCreation())
        {
            var go = new Engine.GameObject(srt, "Spawner");
            go.AddComponent<QuorinTransport>().port = d.MasterPort;
            spawner = go.AddComponent<QuorinClient>();
            spawner.networkAddress = "127.0.0.1";
        }
        spawner.Connected += () => spawner.Send(new RegisterSpawnerMsg { UniqueID = "", MaxThreads = 5 });
        spawner.RegisterHandler<RequestSpawnStartMsg>(m =>
        {
            var r = m.ReadMessage<RequestSpawnStartMsg>();
            spawns.Add(r);
            m.Reply(new RequestSpawnStartMsg { Status = CallbackStatus.Success, UniqueID = r.UniqueID, SceneName = r.SceneName });
        });
        var rrt = peers.Add("room");
        QuorinClient room;
        using (rrt.Lifecycle.DeferCreation())
        {
            var go = new Engine.GameObject(rrt, "Room");
            go.AddComponent<QuorinTransport>().port = d.MasterPort;
            room = go.AddComponent<QuorinClient>();
            room.networkAddress = "127.0.0.1";
        }
        room.Connected += () => room.Send(new RegisterGameMsg
        {
            UniqueID = "locked-room", NetworkAddress = "127.0.0.1", NetworkPort = 7790, SceneName = GlobalSettings.ConferenceScene,
            RoomName = "Locked", RoomPassword = "room-pw", RoomMaxPlayers = 8,
        });
        room.RegisterHandler<JoinTicketMsg>(m => m.Reply(new JoinTicketMsg { Status = CallbackStatus.Success, UniqueID = "locked-room" }));
        Assert.True(peers.Until(() => d.Master.Output.Contains("[GameManager] - Received GameRegistration request") && d.Master.Output.Contains("New Process Spawner Regsitered"), 30), d.Report());
        return (spawns, room);
    }

    private string RefusalOf(LobbyPeer lobby, Func<bool> answered)
    {
        Assert.True(peers.Until(answered, 30), d.Report());
        return lobby.Auth.refusalReason ?? lobby.Games.refusalReason ?? lobby.Games.createRefusal ?? "";
    }

    [Fact]
    public void Each_limit_answers_with_a_clear_status()
    {
        // oversized and malformed input first, from a bare socket: bounded lines, then the sender is cut off
        var truncated = new byte[] { 0xA3, 0x07, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0x61 };
        bool gone = false;
        // in a full parallel run the bare socket's connection has timed out before the master read anything from it
        // (no line at all, the link silent for the transport's 5 s); such a run tries once more on a new connection
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var raw = new LiteNetClientTransport(8 * 1024 * 1024);
            gone = false;
            raw.Disconnected += () => gone = true;
            Assert.True(raw.Connect("127.0.0.1", d.MasterPort));
            Assert.True(peers.Until(() => { raw.Poll(); return raw.IsConnected; }, 30));
            for (int i = 0; i < 40; i++) raw.Send(truncated);
            Assert.True(peers.Until(() => { raw.Poll(); return gone; }, 30), d.Master.Output);
            raw.Dispose();
            if (d.Master.WaitFor("Dropped message id 1955", 2)) break;
        }
        Assert.True(d.Master.WaitFor("bad messages within 10 s and is disconnected.", 10), d.Master.Output);
        Assert.Equal(5, Regex.Matches(d.Master.Output, "Dropped message id 1955").Count);

        int linesBefore = d.Master.Output.Split('\n').Length;
        var big = new LiteNetClientTransport(8 * 1024 * 1024);
        gone = false;
        big.Disconnected += () => gone = true;
        Assert.True(big.Connect("127.0.0.1", d.MasterPort));
        Assert.True(peers.Until(() => { big.Poll(); return big.IsConnected; }, 30));
        Assert.True(big.Send(new byte[5000]));
        Assert.True(peers.Until(() => { big.Poll(); return gone; }, 30), d.Master.Output);
        Assert.True(d.Master.WaitFor("is over the limit of 2048; disconnecting it", 10), d.Master.Output);
        big.Dispose();

        var (spawns, _) = FakeSpawnerAndRoom();

        // login: a guest is told the master wants its account; wrong passwords come to wait; the account gets in
        var ann = new LobbyPeer(peers, d.MasterPort, "ann");
        Assert.True(peers.Until(() => ann.Client.isConnected, 30));
        ann.Auth.SendLoginMsg(Account, "");
        Assert.Equal(ServerAuthentication.AccountRequiredText, RefusalOf(ann, () => ann.Auth.refusalReason != null));
        Assert.True(ann.Auth.accountRequired);
        var bob = new LobbyPeer(peers, d.MasterPort, "bob");
        bob.LogIn(peers, Account, Password);
        ann.Auth.refusalReason = null;
        ann.Auth.SendLoginMsg(Account, "guess-1");
        Assert.Equal(ServerAuthentication.WrongAccountText, RefusalOf(ann, () => ann.Auth.refusalReason != null));
        ann.Auth.refusalReason = null;
        ann.Auth.SendLoginMsg(Account, "guess-2");
        Assert.Equal(ServerAuthentication.WrongAccountText, RefusalOf(ann, () => ann.Auth.refusalReason != null));
        ann.Auth.refusalReason = null;
        ann.Auth.SendLoginMsg(Account, Password);
        Assert.Equal("Too many wrong passwords: try again in 10 s.", RefusalOf(ann, () => ann.Auth.refusalReason != null));
        Assert.False(ann.Auth.loginSucessful);

        // creates: one a minute
        bob.Games.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = GlobalSettings.BarScene, RoomName = "Bar", RoomPassword = "-", RoomMaxPlayers = 4 });
        Assert.True(peers.Until(() => bob.Games.createdRoomId != null, 30), d.Report());
        bob.Games.SendRequestSpawnStart(new RequestSpawnStartMsg { SceneName = GlobalSettings.BarScene, RoomName = "Bar 2", RoomPassword = "-", RoomMaxPlayers = 4 });
        Assert.Equal("Too many rooms created: try again in 60 s.", RefusalOf(bob, () => bob.Games.createRefusal != null));
        Assert.Single(spawns);

        // room passwords: the same wait after too many wrong ones
        foreach (var guess in new[] { "no", "nope" })
        {
            bob.Games.SendJoinGameMsg("locked-room", guess);
            Assert.Equal(ServerGameManager.WrongRoomPasswordText, RefusalOf(bob, () => bob.Games.joinRefused));
        }
        bob.Games.SendJoinGameMsg("locked-room", "room-pw");
        Assert.Equal("Too many wrong passwords: try again in 10 s.", RefusalOf(bob, () => bob.Games.joinRefused));

        // connections: ann, bob, the spawner and the room are four from 127.0.0.1; a fifth is told so and closed
        var carl = new LobbyPeer(peers, d.MasterPort, "carl");
        Assert.True(peers.Until(() => carl.Client.isConnected, 30));
        carl.Auth.SendLoginMsg(Account, Password);
        Assert.Equal("Too many connections from 127.0.0.1 (at most 4).", RefusalOf(carl, () => carl.Auth.refusalReason != null));
        carl.Client.AutoReconnect = false;
        Assert.True(peers.Until(() => !carl.Client.isConnected, 30));

        // the list too is for logged-in users only, here
        ann.Games.SendGetGameListMsg();
        Assert.True(peers.Until(() => ann.Rt.Log.Contains("[QuorinClient] - The master did not list the rooms: " + ServerGameManager.NotLoggedInText), 30));
        Assert.DoesNotContain(Password, d.Report() + ann.Log + bob.Log + carl.Log);
        _ = linesBefore;
    }

    public void Dispose()
    {
        peers.QuitAll();
        d.Dispose();
    }
}
