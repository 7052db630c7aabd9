using Quelto.Directory;
using Quelto.Engine;
using Quelto.Net;
using Quelto.TestKit;

namespace Quelto.Tests.Directory.Spawner;

/// <summary>A room server's registration and idle shutdown against a stand-in master, with game clients, over the in-memory hub.</summary>
public class RoomRegistrationTests
{
    private const string Scene = "TestRoom_URP";
    private const string OtherScene = "OtherTestRoom_URP";
    /// <summary>
    /// Managers find the player template by this name, so it has to match the name registered in
    /// Register.
    /// </summary>
    private const string Player = "TestPlayer";

    private sealed class Fixture
    {
        public readonly DirectoryHarness H = new();
        public readonly QuorinServer Master;
        public readonly List<RegisterGameMsg> Registrations = new();
        public readonly List<GameStatusMsg> Statuses = new();
        public readonly Runtime RoomRt;
        public readonly NetworkManager Game;
        public readonly GameRegistration Registration;
        public readonly ServerIdler Idler;
        /// <summary>
        /// Follows the latest registration, so a test can cut the connection that is in use.
        /// </summary>
        public int RoomConnection = -1;

        public Fixture(string[] commandLine, Action<GameRegistration, ServerIdler>? configure = null)
        {
            Master = H.Server();
            Master.RegisterHandler<RegisterGameMsg>(m =>
            {
                Registrations.Add(m.ReadMessage<RegisterGameMsg>());
                RoomConnection = m.connectionId;
            });
            Master.RegisterHandler<GameStatusMsg>(m => Statuses.Add(m.ReadMessage<GameStatusMsg>()));
            RoomRt = H.NewRuntime("room");
            // The scenes have to be known before the room is built, since a scene name that is not
            // registered makes the setup fail.
            Register(RoomRt);
            Game = new GameObject(RoomRt, "NetworkManager").AddComponent<NetworkManager>();
            Game.PlayerTemplateName = Player;
            GameRegistration? r = null;
            // Build hands the idler to the callback and returns the registration, so the idler is
            // caught here.
            ServerIdler? i = null;
            Registration = RoomServerScene.Build(RoomRt, "127.0.0.1", DirectoryHarness.Port, (reg, idler) =>
            {
                reg.CommandLine = commandLine;
                r = reg;
                i = idler;
                // Values set here are the scene's presets; an option present on the command line
                // replaces them later.
                configure?.Invoke(reg, idler);
            });
            Idler = i!;
        }

        /// <summary>
        /// Server and clients both call this, so that a scene or player template named by one side
        /// exists on the other.
        /// </summary>
        public static void Register(Runtime rt)
        {
            rt.Scenes.RegisterScene(Scene, r => new GameObject(r, "Scene NetworkManager").AddComponent<NetworkManager>().PlayerTemplateName = Player);
            rt.Scenes.RegisterScene(OtherScene, r => new GameObject(r, "Scene NetworkManager").AddComponent<NetworkManager>().PlayerTemplateName = Player);
            rt.Scenes.RegisterTemplate(Player, r =>
            {
                var go = new GameObject(r, Player);
                go.AddComponent<NetworkIdentity>();
                return go;
            });
        }

        /// <summary>A game client that joins the room server on the given port.</summary>
        public NetworkManager Join(string name, int port)
        {
            // A separate runtime keeps the client's scenes and objects apart from the room's.
            var rt = H.NewRuntime(name);
            Register(rt);
            var m = new GameObject(rt, "NetworkManager").AddComponent<NetworkManager>();
            m.PlayerTemplateName = Player;
            m.networkAddress = "127.0.0.1";
            m.Port = port;
            // This only begins the connection; callers step frames until the room's PlayerCount
            // rises.
            Assert.True(m.StartClient());
            return m;
        }

        /// <summary>
        /// Ten frames of 0.1 s make a second, rounded up to whole frames: 30.5 s is 305 frames.
        /// </summary>
        public void RunSeconds(double seconds) => H.Frames((int)Math.Ceiling(seconds * 10), 0.1f);
    }

    /// <summary>
    /// The first three elements are no known options and must be skipped without upsetting the
    /// pairs after them.
    /// </summary>
    private static readonly string[] Full =
    {
        "/opt/quelto/room", "spawner", "--own", "-NetworkAddress", "10.0.0.5", "-NetworkPort", "7779", "-SceneName", Scene,
        "-UniqueID", "id-7", "-RoomName", "Team A", "-RoomPassword", "p w", "-RoomMaxPlayers", "4",
    };

    [Fact]
    public void OnlyThePresentOptionsReplaceTheScenesValuesAndTheServerStartsOnThePort()
    {
        // Room name and player limit are missing from the command line on purpose, so their
        // presets must survive.
        var f = new Fixture(new[] { "room", "-NetworkPort", "7778", "-SceneName", Scene }, (r, _) =>
        {
            r.RoomName = "Preset";
            r.RoomMaxPlayers = 12;
        });
        Assert.True(f.H.Until(() => f.Registrations.Count == 1));
        Assert.Equal(Scene, f.RoomRt.Scenes.ActiveSceneName);
        Assert.True(f.Game.Server.Active);
        Assert.Equal(7778, f.Game.Server.Transport!.Port);
        var reg = f.Registrations[0];
        // Port and scene come from the command line, the name and the 12 from the presets, and the
        // rest are the values of a room that was given nothing.
        Assert.Equal((7778, Scene, "Preset", 12, "", "localhost", "", 0),
            ((int)reg.NetworkPort, reg.SceneName, reg.RoomName, reg.RoomMaxPlayers, reg.UniqueID, reg.NetworkAddress, reg.RoomPassword, reg.CurrentPlayers));
        Assert.True(f.RoomRt.Log.Contains("[GameRegistration] - registering with master"));
        LogAssert.NoUnexpectedErrors(f.H.Runtimes);
    }

    /// <summary>
    /// The password must reach the master in the registration while staying out of the room's log.
    /// </summary>
    [Fact]
    public void TheWholeCommandLineAfterTheSpawnersOwnArgumentsIsRegisteredAndThePasswordIsNotLogged()
    {
        var f = new Fixture(Full);
        Assert.True(f.H.Until(() => f.Registrations.Count == 1));
        var reg = f.Registrations[0];
        Assert.Equal(("10.0.0.5", 7779, Scene, "id-7", "Team A", "p w", 4),
            (reg.NetworkAddress, (int)reg.NetworkPort, reg.SceneName, reg.UniqueID, reg.RoomName, reg.RoomPassword, reg.RoomMaxPlayers));
        // The option's name is logged like the others, with its value left out.
        Assert.Single(f.RoomRt.Log.Entries, e => e.Text == "[Args] - RoomPassword: ");
        Assert.True(f.RoomRt.Log.Contains("[Args] - NetworkPort: 7779"));
        Assert.DoesNotContain(f.RoomRt.Log.Entries, e => e.Text.Contains("p w"));
    }

    /// <summary>
    /// A master that lost the room needs its present state, so the second registration has to carry
    /// the count of 2 and not start again from 0.
    /// </summary>
    [Fact]
    public void EveryReconnectionRegistersAgainWithTheLastPlayerCount()
    {
        var f = new Fixture(Full, (r, _) => r.StatusPeriod = 30f);
        Assert.True(f.H.Until(() => f.Registrations.Count == 1));
        var a = f.Join("alice", 7779);
        var b = f.Join("bob", 7779);
        Assert.True(f.H.Until(() => f.Game.PlayerCount == 2));

        // Half a second past the period, so the periodic report is among those received.
        f.RunSeconds(30.5);
        // the joins were reported as they happened, then the period's report came
        Assert.All(f.Statuses, s => Assert.Equal("id-7", s.UniqueID));
        Assert.Equal(2, f.Statuses[^1].CurrentPlayers);
        Assert.True(f.RoomRt.Log.Contains("[GameRegistration] - status update"));

        f.Master.Disconnect(f.RoomConnection);
        // The longer limit covers the time the room needs to connect again.
        Assert.True(f.H.Until(() => f.Registrations.Count == 2, 1200), "no registration after the reconnection");
        Assert.Equal(("id-7", 2), (f.Registrations[1].UniqueID, f.Registrations[1].CurrentPlayers));
        Assert.NotNull(a);
        Assert.NotNull(b);
    }

    /// <summary>
    /// A change in the player count is reported soon after it happens, apart from the periodic
    /// report.
    /// </summary>
    [Fact]
    public void AJoinAndALeaveAreReportedWithinASecondNotAtTheNextPeriod()
    {
        // With a period of 30 s, reports seen within the few seconds of this test are owed to the
        // join and the leave.
        var f = new Fixture(Full, (r, _) => r.StatusPeriod = 30f);
        Assert.True(f.H.Until(() => f.Registrations.Count == 1));
        var a = f.Join("alice", 7779);
        Assert.True(f.H.Until(() => f.Game.PlayerCount == 1));
        f.RunSeconds(1.5);
        Assert.Equal(1, f.Statuses[^1].CurrentPlayers);
        a.StopClient();
        Assert.True(f.H.Until(() => f.Game.PlayerCount == 0));
        f.RunSeconds(1.5);
        Assert.Equal(0, f.Statuses[^1].CurrentPlayers);
        // Two reports are needed, one for each change; the bound allows one more but catches a
        // report on every frame.
        Assert.True(f.Statuses.Count <= 3, $"{f.Statuses.Count} reports for one join and one leave");
    }

    /// <summary>
    /// A status message is not enough for a scene change: the room registers a second time under
    /// the same id.
    /// </summary>
    [Fact]
    public void ARoomTakenToAnotherSceneIsListedWithThatScene()
    {
        var f = new Fixture(Full, (r, _) => r.StatusPeriod = 30f);
        Assert.True(f.H.Until(() => f.Registrations.Count == 1));
        Assert.Equal(Scene, f.Registrations[0].SceneName);
        NetworkManager.For(f.RoomRt)!.ServerChangeScene(OtherScene);
        Assert.True(f.H.Until(() => f.Registrations.Count == 2), "the scene change was not registered");
        Assert.Equal(OtherScene, f.Registrations[1].SceneName);
        Assert.Equal("id-7", f.Registrations[1].UniqueID);
    }

    /// <summary>
    /// With nobody joining, reports follow the period alone: none at 29 s, one by 31 s and two by
    /// 61 s after the registration.
    /// </summary>
    [Fact]
    public void StatusReportsComeEveryPeriodAndNoneBefore()
    {
        var f = new Fixture(Full, (r, _) => r.StatusPeriod = 30f);
        Assert.True(f.H.Until(() => f.Registrations.Count == 1));
        f.RunSeconds(29);
        Assert.Empty(f.Statuses);
        f.RunSeconds(2);
        Assert.Single(f.Statuses);
        f.RunSeconds(30);
        Assert.Equal(2, f.Statuses.Count);
    }

    /// <summary>
    /// Exit code 2 stands for a command line or scene that cannot be used, 3 for a server that
    /// could not start on its port.
    /// </summary>
    [Theory]
    [InlineData(new[] { "room", "-NetworkPort", "abc", "-SceneName", Scene }, 2)]
    [InlineData(new[] { "room", "-RoomMaxPlayers", "", "-SceneName", Scene }, 2)]
    [InlineData(new[] { "room", "-NetworkPort", "7790", "-SceneName", "NoSuchScene_URP" }, 2)]
    [InlineData(new[] { "room", "-NetworkPort", "7791", "-SceneName", Scene }, 3)] // the port is taken below
    public void ARoomThatCannotBeSetUpQuitsWithoutRegistering(string[] commandLine, int exitCode)
    {
        var f = new Fixture(commandLine);
        // The port is taken after the room is built but before a frame has run, so the room finds
        // it in use when it tries to start. Only the case with port 7791 is affected.
        var squatter = f.H.Hub.CreateServer();
        Assert.True(squatter.Start("127.0.0.1", 7791));
        f.H.Frames(3);
        Assert.True(f.Registration.Failed);
        Assert.Equal(exitCode, f.Registration.ExitCode);
        Assert.True(f.RoomRt.HasQuit);
        Assert.True(f.RoomRt.Log.Contains("[GameRegistration] - Not registering this room: ", LogLevel.Error));
        // Many more frames show that the failed room does not register late.
        f.H.Frames(600);
        Assert.Empty(f.Registrations);
        Assert.False(f.Game.Server.Active);
    }

    /// <summary>
    /// The idle limit applies to a room nobody has joined yet; one join ends the check for good,
    /// even after the room empties.
    /// </summary>
    [Fact]
    public void AnIdleRoomShutsDownAtTheLimitAndAJoinedOneIsNeverCheckedAgain()
    {
        var idle = new Fixture(Full, (_, i) => i.MaxMinutesOfIdle = 5);
        // Five minutes are 300 s, so the room is still up at 299 s and has quit by 301 s.
        idle.RunSeconds(299);
        Assert.False(idle.RoomRt.HasQuit);
        idle.RunSeconds(2);
        Assert.True(idle.RoomRt.HasQuit);
        Assert.True(idle.RoomRt.Log.Contains("[ServerIdler] - No players connected within the allowed time. Shutting down server", LogLevel.Warning));

        var joined = new Fixture(Full, (_, i) => i.MaxMinutesOfIdle = 5);
        joined.RunSeconds(180);
        var alice = joined.Join("alice", 7779);
        Assert.True(joined.H.Until(() => joined.Game.PlayerCount == 1));
        // Passes the 300 s mark with alice connected: 180 s before she joined and 121 s since.
        joined.RunSeconds(121);
        alice.StopClient();
        // Twice the limit with no players, and still no shutdown, because the check is over.
        joined.RunSeconds(600);
        Assert.False(joined.RoomRt.HasQuit);
        Assert.False(joined.RoomRt.Log.Contains("[ServerIdler]"));

        // A limit of 0 turns the shutdown off, shown by an hour without players.
        var off = new Fixture(Full, (_, i) => i.MaxMinutesOfIdle = 0);
        off.RunSeconds(3600);
        Assert.False(off.RoomRt.HasQuit);
    }
}
