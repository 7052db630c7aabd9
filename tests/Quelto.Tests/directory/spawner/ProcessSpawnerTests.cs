/*
 * Drives a ProcessSpawner with the messages a master sends and checks what it starts, answers,
 * reports and frees. Nearly every test builds a Fixture, which steps frames until the spawner has
 * registered, then sends requests over that connection and steps more frames until the replies are
 * in. The launcher records starts in request order, so launch, reply and slot share an index until
 * a start is refused or a slot is freed. A process ends when a test sets HasExited, and the
 * spawner learns of it at its next health check; a kill request frees the slot directly.
 */
using Quelto.Directory;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Directory.Spawner;

/// <summary>The process spawner against a stand-in master over the in-memory hub, starting fake processes.</summary>
public class ProcessSpawnerTests
{
    /// <summary>A master endpoint that records registrations and load reports and sends spawn requests.</summary>
    private sealed class Fixture
    {
        public readonly DirectoryHarness H = new();
        public readonly QuorinServer Master;
        public readonly FakeLauncher Launcher = new();
        public readonly ProcessSpawner Spawner;
        public readonly Runtime SpawnerRt;
        public readonly List<int> Statuses = new();
        public readonly List<int> Registrations = new();
        /// <summary>
        /// Holds -1 until the first registration and is overwritten by each later one, so after a
        /// reconnection it names the new connection.
        /// </summary>
        public int SpawnerConnection = -1;

        public Fixture(Action<ProcessSpawner>? configure = null)
        {
            Master = H.Server();
            // The handlers go in before the spawner is built, so its first registration and status
            // cannot slip past them.
            Master.RegisterHandler<RegisterSpawnerMsg>(m =>
            {
                Registrations.Add(m.ReadMessage<RegisterSpawnerMsg>().MaxThreads);
                SpawnerConnection = m.connectionId;
            });
            Master.RegisterHandler<SpawnerStatusMsg>(m => Statuses.Add(m.ReadMessage<SpawnerStatusMsg>().CurrentThreads));
            SpawnerRt = H.NewRuntime("spawner");
            Spawner = SpawnerScene.Build(SpawnerRt, "127.0.0.1", DirectoryHarness.Port, p =>
            {
                p.launcher = Launcher;
                p.ProcessPath = "/opt/quelto";
                p.ProcessName = "room-server";
                p.SpawnerNetworkAddress = "10.1.2.3";
                // Runs last, so a test can override any of the values set just above.
                configure?.Invoke(p);
            });
            // Waiting here guarantees that SpawnerConnection is valid by the time a test calls
            // Request.
            Assert.True(H.Until(() => Registrations.Count == 1), "the spawner did not register");
        }

        /// <summary>Sends a request with a reply callback; the reply lands in the returned list.</summary>
        public List<RequestSpawnStartMsg> Request(RequestSpawnStartMsg request, List<RequestSpawnStartMsg>? replies = null)
        {
            // Passing the same list to several calls collects their answers in order of arrival.
            // The list fills while frames run, so callers wait on its Count before reading it.
            replies ??= new List<RequestSpawnStartMsg>();
            var into = replies;
            Assert.True(Master.SendToClient(SpawnerConnection, request, r => into.Add(r.ReadMessage<RequestSpawnStartMsg>())));
            return replies;
        }

        /// <summary>
        /// UniqueID stays unset, which makes the spawner generate one; tests that need a known id
        /// set it themselves.
        /// </summary>
        public static RequestSpawnStartMsg Room(string name = "Team A") => new() { SceneName = "ConferenceScene_URP", RoomName = name, RoomPassword = "p w", RoomMaxPlayers = 4 };

        /// <summary>Runs frames until the next health check has happened.</summary>
        public void NextHealthCheck() => H.Frames(Spawner.HealthCheckPollRate * 60 + 2);
    }

    /// <summary>
    /// The limit and the port range go together: slot i gets port 7777 + i, so slots 0 to 4 cover
    /// 7777 to 7781 and a sixth request finds no slot.
    /// </summary>
    [Fact]
    public void FiveRequestsTakeTheFivePortsInOrderAndTheSixthIsRefusedButAnswered()
    {
        // A check once an hour stays out of this run, so the statuses seen below come from the
        // starts alone.
        var f = new Fixture(p => p.HealthCheckPollRate = 3600);
        // The registered MaxThreads is the limit the sixth request runs into.
        Assert.Equal(new[] { 5 }, f.Registrations);
        var replies = new List<RequestSpawnStartMsg>();
        for (int i = 0; i < 6; i++) f.Request(Fixture.Room("room " + i), replies);
        Assert.True(f.H.Until(() => replies.Count == 6));

        Assert.Equal(new[] { "7777", "7778", "7779", "7780", "7781" }, f.Launcher.Launches.Select(l => l.ValueOf("-NetworkPort")));
        // Each successful start reports the new running count; the refused request adds no sixth
        // entry.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, f.Statuses);
        Assert.All(replies.Take(5), r => Assert.Equal(CallbackStatus.Success, r.Status));
        Assert.Equal(CallbackStatus.Error, replies[5].Status);
        // The refusal carries the request's own room name back, so the requester can tell which
        // room was turned down.
        Assert.Equal("room 5", replies[5].RoomName);
        Assert.True(f.SpawnerRt.Log.Contains("[ProcessSpawner] - Maximum Process Count Reached", LogLevel.Error));

        // no id in the request: a fresh one is made, passed on, kept in the slot and returned
        for (int i = 0; i < 5; i++)
        {
            // Lower-case hexadecimal groups of 8-4-4-4-12, the usual text form of a GUID.
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", replies[i].UniqueID);
            Assert.Equal(replies[i].UniqueID, f.Launcher.Launches[i].ValueOf("-UniqueID"));
            Assert.Equal(replies[i].UniqueID, f.Spawner.spawnerProcesses[i].uniqueID);
            Assert.Equal(f.Launcher.Launches[i].Process.Id, f.Spawner.spawnerProcesses[i].pid);
            Assert.Equal("10.1.2.3", replies[i].NetworkAddress);
        }
        // Five lines for six requests: the limit is checked before an id is generated, so a
        // refused request makes none.
        Assert.Equal(5, f.SpawnerRt.Log.Count("[ProcessSpawner] - UniqueID was not provided for spawn. Generating: "));
    }

    /// <summary>
    /// Freeing a slot and reporting the load happen in different checks, so the master hears of the
    /// lower count one check after the slot is free.
    /// </summary>
    [Fact]
    public void AnExitedProcessIsFreedByTheNextCheckAndItsPortIsReused()
    {
        var f = new Fixture();
        var replies = f.Request(Fixture.Room("a"));
        f.Request(Fixture.Room("b"), replies);
        f.Request(Fixture.Room("c"), replies);
        Assert.True(f.H.Until(() => replies.Count == 3));
        // Drops the reports made by the three starts, leaving room for those of the health checks.
        f.Statuses.Clear();

        f.Launcher.Launches[1].Process.HasExited = true;
        // Runs the poll rate times 60 frames plus two spare ones, enough for one check to come
        // round.
        f.NextHealthCheck();
        Assert.True(f.SpawnerRt.Log.Contains("Removing process that has exited"));
        Assert.Empty(f.Statuses); // the check that frees a slot reports nothing
        var freed = f.Spawner.spawnerProcesses[1];
        // The slot object stays in the array with its fields reset, so the other rooms keep their
        // indexes and ports.
        Assert.Equal((false, 0, ""), (freed.IsOccupied, freed.pid, freed.uniqueID));

        // This check finds nothing to free and therefore reports the two rooms still running.
        f.NextHealthCheck();
        Assert.True(f.H.Until(() => f.Statuses.Count == 1));
        Assert.Equal(2, f.Statuses[0]);

        f.Request(Fixture.Room("d"), replies);
        Assert.True(f.H.Until(() => replies.Count == 4));
        // The new room takes slot 1, the first free one, and so port 7777 + 1 rather than 7780. It
        // is launch 3 because the launcher's list only grows.
        Assert.Equal("7778", f.Launcher.Launches[3].ValueOf("-NetworkPort"));
        Assert.Equal("d", f.Launcher.Launches[3].ValueOf("-RoomName"));
    }

    /// <summary>
    /// One check frees at most one slot, so two exits need two checks, and a third is the first to
    /// report.
    /// </summary>
    [Fact]
    public void TwoProcessesThatExitTogetherAreFreedOneCheckEachBeforeAStatus()
    {
        var f = new Fixture();
        var replies = f.Request(Fixture.Room("a"));
        f.Request(Fixture.Room("b"), replies);
        Assert.True(f.H.Until(() => replies.Count == 2));
        f.Statuses.Clear();
        f.Launcher.Launches[0].Process.HasExited = true;
        f.Launcher.Launches[1].Process.HasExited = true;

        // The running count goes from 2 to 1 here, to 0 at the second check, and the third sends
        // that 0 as a status.
        f.NextHealthCheck();
        Assert.Equal(1, f.Spawner.GetRunningProcessCount());
        f.NextHealthCheck();
        Assert.Equal(0, f.Spawner.GetRunningProcessCount());
        Assert.Empty(f.Statuses);
        f.NextHealthCheck();
        Assert.True(f.H.Until(() => f.Statuses.Count == 1));
        Assert.Equal(0, f.Statuses[0]);
    }

    /// <summary>
    /// Order matters in this list: leading arguments first, then the spawner's own, then those made
    /// from the request.
    /// </summary>
    [Fact]
    public void TheArgumentListHoldsEachValueAsOneElementAfterTheSpawnersOwnArguments()
    {
        var f = new Fixture(p =>
        {
            p.ProcessLeadingArguments = new[] { "/opt/quelto/Quelto.dll", "room" };
            p.OwnArguments = new[] { "-NetworkPort", "9000", "--quiet" };
        });
        // The room name holds a space, a semicolon, a dollar sign and quotes. It has to arrive as
        // one unchanged element, which shows that no shell-style quoting or splitting takes place.
        var request = new RequestSpawnStartMsg { SceneName = "ConferenceScene_URP", UniqueID = "id-1", RoomName = "Team A; $(x) \"q\"", RoomPassword = null, RoomMaxPlayers = 4 };
        var replies = f.Request(request);
        Assert.True(f.H.Until(() => replies.Count == 1));

        // A null password does not block the start; the request still yields one launch and a
        // success reply.
        var launch = Assert.Single(f.Launcher.Launches);
        Assert.Equal("/opt/quelto/room-server", launch.Program);
        Assert.Equal(new[]
        {
            "/opt/quelto/Quelto.dll", "room", "-NetworkPort", "9000", "--quiet",
            "-NetworkAddress", "10.1.2.3", "-NetworkPort", "7777", "-SceneName", "ConferenceScene_URP", "-UniqueID", "id-1",
            "-RoomName", "Team A; $(x) \"q\"", "-RoomMaxPlayers", "4",
        }, launch.Arguments);
        // the password is handed over in the environment, never on the command line
        Assert.Equal("", launch.Environment[GameRegistration.RoomPasswordVariable]);
        // the room server reads the first occurrence, so the spawner's own port wins
        Assert.Equal(9000, new QuorinArgs(launch.Arguments).NetworkPort);
        Assert.Equal(("id-1", CallbackStatus.Success), (replies[0].UniqueID, replies[0].Status));
    }

    /// <summary>
    /// Two passwords are in play, one in the spawner's own arguments and one in the request, and
    /// neither value may reach the log.
    /// </summary>
    [Fact]
    public void TheArgsLineAndTheCommandLineLeaveThePasswordOut()
    {
        var f = new Fixture(p => p.OwnArguments = new[] { "-RoomPassword", "own-secret" });
        // The spawning line has to be recorded for the lookup below, so the level is set to
        // Information first.
        DirectoryLogging.For(f.SpawnerRt).SetLevelForAll(Microsoft.Extensions.Logging.LogLevel.Information);
        var replies = f.Request(new RequestSpawnStartMsg { SceneName = "s", UniqueID = "u", RoomName = "Team A", RoomPassword = "hunter2 x", RoomMaxPlayers = 4 });
        Assert.True(f.H.Until(() => replies.Count == 1));
        var line = f.SpawnerRt.Log.Entries.Single(e => e.Text.StartsWith("[ProcessSpawner]: spawning: ", StringComparison.Ordinal)).Text;
        // The flag from the own arguments stays but its value is left out, so -NetworkAddress
        // follows it directly. The request's password adds no flag at all.
        Assert.Equal("[ProcessSpawner]: spawning: /opt/quelto/room-server; args=-RoomPassword -NetworkAddress 10.1.2.3 -NetworkPort 7777 -SceneName s -UniqueID u -RoomName Team A -RoomMaxPlayers 4", line);
        Assert.DoesNotContain(f.SpawnerRt.Log.Entries, e => e.Text.Contains("hunter2") || e.Text.Contains("own-secret"));
        var launch = Assert.Single(f.Launcher.Launches);
        Assert.DoesNotContain("hunter2 x", launch.Arguments);
        Assert.Equal("hunter2 x", launch.Environment[GameRegistration.RoomPasswordVariable]);
        // nor does the answer carry it back
        Assert.Null(replies[0].RoomPassword);
    }

    /// <summary>
    /// Two kinds of text are refused: one with a NUL character, which ends a string in process
    /// arguments and environment entries, and one equal to an option name, which a reader of the
    /// command line could take for that option.
    /// </summary>
    [Theory]
    [InlineData("scene", "a\0b")]
    [InlineData("name", "-RoomPassword")]
    [InlineData("name", "-NetworkPort")]
    [InlineData("password", "x\0")]
    [InlineData("id", "-SceneName")]
    [InlineData("scene", "-UniqueID")]
    public void ARequestWhoseTextsCannotTravelOnACommandLineStartsNothing(string field, string value)
    {
        var f = new Fixture();
        var request = Fixture.Room();
        // Spoils one field and leaves the rest of a valid request alone, so the refusal can be
        // traced to that value.
        switch (field)
        {
            case "scene": request.SceneName = value; break;
            case "name": request.RoomName = value; break;
            case "password": request.RoomPassword = value; break;
            case "id": request.UniqueID = value; break;
        }
        var replies = f.Request(request);
        // A refused request is still answered, so the requester is not left waiting.
        Assert.True(f.H.Until(() => replies.Count == 1));
        Assert.Equal(CallbackStatus.Error, replies[0].Status);
        Assert.Empty(f.Launcher.Launches);
        Assert.Equal(0, f.Spawner.GetRunningProcessCount());
        Assert.True(f.SpawnerRt.Log.Contains("[ProcessSpawner] - Spawn request refused: ", LogLevel.Error));
        // A refused password must not be quoted in the log, not even in the line that explains the
        // refusal.
        if (field == "password") Assert.DoesNotContain(f.SpawnerRt.Log.Entries, e => e.Text.Contains(value));
    }

    /// <summary>
    /// A failed start must not use up a slot or a port, which the second request proves.
    /// </summary>
    [Fact]
    public void AStartThatThrowsIsTheCreationFailedLineAndTheSlotStaysFree()
    {
        var f = new Fixture();
        // The launcher keeps throwing this on each start until FailWith is set back to null.
        f.Launcher.FailWith = new System.ComponentModel.Win32Exception(2, "No such file or directory");
        var replies = f.Request(Fixture.Room());
        Assert.True(f.H.Until(() => replies.Count == 1));
        Assert.Equal(CallbackStatus.Error, replies[0].Status);
        Assert.True(f.SpawnerRt.Log.Contains("[ProcessSpawner] - Process Creation Failed.", LogLevel.Error));
        Assert.Equal(0, f.Spawner.GetRunningProcessCount());

        f.Launcher.FailWith = null;
        f.Request(Fixture.Room(), replies);
        Assert.True(f.H.Until(() => replies.Count == 2));
        // The launcher throws before it records, so the second start is the single launch, and it
        // gets the first port again.
        Assert.Equal("7777", f.Launcher.Launches.Single().ValueOf("-NetworkPort"));
    }

    /// <summary>
    /// A kill request needs no health check to free the slot, and unlike a start it sends no
    /// status.
    /// </summary>
    [Fact]
    public void AKillRequestEndsTheRoomsProcessAndFreesItsSlotSilently()
    {
        // The hourly check cannot run here, so a freed slot is the work of the kill request alone.
        var f = new Fixture(p => p.HealthCheckPollRate = 3600);
        var a = Fixture.Room("a"); a.UniqueID = "room-a";
        var b = Fixture.Room("b"); b.UniqueID = "room-b";
        var replies = f.Request(a);
        f.Request(b, replies);
        Assert.True(f.H.Until(() => replies.Count == 2));
        f.Statuses.Clear();

        // An id that matches no slot must leave both rooms running; it goes first so that its
        // effect would show in the checks below.
        f.Master.SendToClient(f.SpawnerConnection, new KillSpawnMsg { UniqueID = "room-unknown" });
        f.Master.SendToClient(f.SpawnerConnection, new KillSpawnMsg { UniqueID = "room-b" });
        Assert.True(f.H.Until(() => f.Launcher.Launches[1].Process.Killed));
        // Gives a status report time to arrive, so that the empty list below means none was sent.
        f.H.Frames(5);
        Assert.False(f.Launcher.Launches[0].Process.Killed);
        Assert.Equal(1, f.Spawner.GetRunningProcessCount());
        Assert.False(f.Spawner.spawnerProcesses[1].IsOccupied);
        Assert.Empty(f.Statuses);
    }

    /// <summary>
    /// Registration belongs to the connection, not to the spawner's start, so a master that lost
    /// the connection gets the limit again.
    /// </summary>
    [Fact]
    public void TheSpawnerRegistersAgainAfterItsConnectionCameBack()
    {
        var f = new Fixture();
        f.Master.Disconnect(f.SpawnerConnection);
        // The longer limit leaves time for the client to notice the loss and connect again.
        Assert.True(f.H.Until(() => f.Registrations.Count == 2, 1200), "no second registration after the reconnection");
        Assert.Equal(new[] { 5, 5 }, f.Registrations);
        // Subtracting the first connection leaves exactly one reconnection.
        Assert.Equal(1, f.SpawnerRt.Log.Count("[QuorinClient] - Connected to Quorin Server") - 1);
    }

    /// <summary>
    /// The id comes from the request and ends up in a file name, so characters that could lead out
    /// of the folder are replaced.
    /// </summary>
    [Fact]
    public void EachRoomGetsItsOwnLogFileInTheSpawnersLogFolderWhateverItsId()
    {
        using var dir = new TempDir();
        var f = new Fixture(p => p.LogDirectory = dir.Path);
        // Each dot and slash becomes an underscore: the six characters of "../../" give six, and
        // the slash before passwd gives one more.
        var evil = Fixture.Room(); evil.UniqueID = "../../etc/passwd";
        var plain = Fixture.Room(); plain.UniqueID = "0c2a-77";
        var replies = f.Request(evil);
        f.Request(plain, replies);
        Assert.True(f.H.Until(() => replies.Count == 2));
        // The room process learns its log path through the environment, not through an argument.
        var files = f.Launcher.Launches.Select(l => l.Environment[ProcessSpawner.LogFileVariable]).ToArray();
        Assert.Equal(Path.Combine(dir.Path, "room-7777-______etc_passwd.log"), files[0]);
        Assert.Equal(Path.Combine(dir.Path, "room-7778-0c2a-77.log"), files[1]);
        // Pins the literal name, so a change to the constant fails here.
        Assert.Equal("QUELTO_LOG_FILE", ProcessSpawner.LogFileVariable);
    }

    /// <summary>
    /// ProgramFile works from the two properties alone, so a bare component without a master or
    /// launcher is enough.
    /// </summary>
    [Fact]
    public void TheProgramFileJoinsPathAndName()
    {
        var spawner = new GameObject(new Runtime(), "s").AddComponent<ProcessSpawner>();
        spawner.ProcessPath = "/opt/q";
        spawner.ProcessName = "room";
        Assert.Equal("/opt/q/room", spawner.ProgramFile());
        // A rooted name replaces the path altogether, as Path.Combine does.
        spawner.ProcessName = "/usr/bin/room";
        Assert.Equal("/usr/bin/room", spawner.ProgramFile());
        spawner.ProcessPath = "";
        spawner.ProcessName = "room";
        Assert.Equal("room", spawner.ProgramFile());
    }
}
