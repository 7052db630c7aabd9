/*
 * Starts room server processes whose master is a QuorinServer inside the test, which stores each
 * registration it hears. The constructor sets up that endpoint before any room starts, and its
 * port reaches the rooms through their environment. The endpoint runs on steps from peers, so the
 * test waits with peers.Until when it expects, or wants to rule out, a registration.
 */
using System.Net;
using System.Net.Sockets;
using Quelto.Directory;
using Quelto.Engine;

namespace Quelto.EndToEnd.Tests.Spawner;

/// <summary>`quelto room` as a real process against a master endpoint in the test that records registrations.</summary>
public sealed class RoomServerProcessTests : IDisposable
{
    private readonly List<AppProcess> started = new();
    private readonly string home = AppProcess.NewHome();
    private readonly Peers peers = new();
    private readonly List<RegisterGameMsg> registrations = new();
    private readonly int masterPort = AppProcess.FreeUdpPort();

    public RoomServerProcessTests()
    {
        var rt = peers.Add("master");
        using (rt.Lifecycle.DeferCreation())
        {
            var go = new GameObject(rt, "QuorinServer");
            var transport = go.AddComponent<QuorinTransport>();
            transport.port = masterPort;
            var server = go.AddComponent<QuorinServer>();
            server.RegisterHandler<RegisterGameMsg>(m => registrations.Add(m.ReadMessage<RegisterGameMsg>()));
        }
    }

    /// <summary>
    /// The id is the name with a prefix, so the room called good registers as id-good.
    /// </summary>
    private AppProcess Room(int port, string name) => Start("room", "spawner", "--own", "-NetworkAddress", "127.0.0.1", "-NetworkPort", Peers.Text(port),
        "-SceneName", "ConferenceScene_URP", "-UniqueID", "id-" + name, "-RoomName", name, "-RoomPassword", "-", "-RoomMaxPlayers", "4");

    private AppProcess Start(params string[] args)
    {
        var p = AppProcess.Start(args, new Dictionary<string, string>
        {
            ["QUELTO_HOME"] = home,
            ["QUELTO_DIRECTORY_MASTERPORT"] = Peers.Text(masterPort),
            ["QUELTO_DIRECTORY_LOGLEVEL"] = "Information",
        });
        started.Add(p);
        return p;
    }

    [Fact]
    public void ARoomServerOnATakenPortExitsNonZeroWithoutRegisteringWhileAGoodOneRegisters()
    {
        // Port 0 lets the system pick a free port, which stays bound until the test ends.
        using var squatter = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int taken = ((IPEndPoint)squatter.Client.LocalEndPoint!).Port;
        var bad = Room(taken, "taken");
        // Until keeps the master stepping while the room exits, so a registration it sent would be
        // recorded.
        Assert.True(peers.Until(() => bad.HasExited, 60), bad.Output);
        Assert.True(bad.WaitForExit(10), bad.Output);
        Assert.NotEqual(0, bad.ExitCode);
        Assert.Contains("[GameRegistration] - Not registering this room: the game server cannot listen on 127.0.0.1:" + taken, bad.Output);

        // the same master hears a room that could start, so the silence above is the refusal
        var good = Room(AppProcess.FreeUdpPort(), "good");
        Assert.True(peers.Until(() => registrations.Count > 0, 60), good.Output);
        // The condition never holds, so this steps for one full second and gives an unwanted
        // further registration time to arrive.
        peers.Until(() => false, 1);
        // Compares the whole sequence, so a registration from the taken port or a second one from
        // the good room would fail.
        Assert.Equal(new[] { "id-good" }, registrations.Select(r => r.UniqueID));
        Assert.Equal(("good", 4), (registrations[0].RoomName, registrations[0].RoomMaxPlayers));
        // its output is read as it comes: the registration may reach the master before the lines printed ahead of it reach us
        Assert.True(good.WaitFor("[Args] - RoomPassword: ", 10), good.Output);
    }

    public void Dispose()
    {
        peers.QuitAll();
        foreach (var p in started) p.Dispose();
        try { System.IO.Directory.Delete(home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
