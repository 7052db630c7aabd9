using System.Net;
using System.Net.Sockets;
using Quelto.Engine;
using Quelto.Net.Tests.Fixtures;
using Quelto.Net.Transport;
using Quelto.TestKit;

namespace Quelto.Net.Tests.Core;

/// <summary>
/// Floods at the socket, over real LiteNetLib endpoints on 127.0.0.1: the library's own diagnostics go through our
/// log with a bound, an oversized message drops its sender at its first fragment, and a player in the room stays.
/// </summary>
[Collection(LiteNetDiagnosticsCollection.Name)]
public sealed class LiteNetFloodTests : IDisposable
{
    private readonly Runtime server = Peer("server");
    private readonly Runtime good = Peer("good");
    private readonly int port;

    public LiteNetFloodTests()
    {
        var m = server.Manager();
        m.Port = 0;
        Assert.True(m.StartServer());
        port = m.Server.Transport!.Port;
        good.Manager().networkAddress = "127.0.0.1";
        good.Manager().Port = port;
        Assert.True(good.Manager().StartClient());
        Until(() => good.Manager().Client.LocalPlayer != null, "the good player");
        // the library's lines come to the log of the endpoint started last: the server's, as in a room server process
        LiteNetDiagnostics.RouteTo(server.Log);
        server.Log.ClearCaptured();
    }

    private static Runtime Peer(string name)
    {
        var rt = TestRuntime.Create(name: name);
        rt.SetService<ITransportFactory>(new LiteNetTransportFactory());
        TestWorld.Peer()(rt);
        return rt;
    }

    private void Until(Func<bool> done, string what, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, $"timed out waiting for {what}");
            server.RunFrames(1);
            good.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    private void Run(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until) { server.RunFrames(1); good.RunFrames(1); Thread.Sleep(1); }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(40)]
    public void An_oversized_message_drops_its_sender_at_once_with_one_line(int mebibytes)
    {
        var hostile = new LiteNetClientTransport(64 * 1024 * 1024);
        int disconnects = 0;
        hostile.Disconnected += () => disconnects++;
        Assert.True(hostile.Connect("127.0.0.1", port));
        Until(() => { hostile.Poll(); return hostile.IsConnected; }, "the hostile connection");
        Assert.True(hostile.Send(new byte[mebibytes << 20]));
        Until(() => { hostile.Poll(); return disconnects == 1; }, "the hostile client to be dropped");
        Run(0.5);

        var lines = server.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Single(lines, l => l.Contains("over the limit of 65536 bytes; disconnecting it."));
        Assert.True(lines.Count <= 3, string.Join("\n", lines));
        Assert.True(good.Manager().Client.IsConnected);
        Assert.Equal(1, server.Manager().PlayerCount);
        hostile.Dispose();
    }

    [Fact]
    public void Junk_datagrams_from_no_connection_write_a_bounded_number_of_lines()
    {
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var rng = new Random(27);
        var junk = new byte[64];
        for (int i = 0; i < 5000; i++)
        {
            rng.NextBytes(junk);
            udp.Send(junk, 1 + i % junk.Length, new IPEndPoint(IPAddress.Loopback, port));
            if (i % 500 == 0) Run(0.01);
        }
        Run(1);
        var library = server.Log.Entries.Where(e => e.Text.StartsWith("Network library: ", StringComparison.Ordinal)).ToList();
        // five lines per kind of message per ten seconds; the library has a handful of kinds for bad datagrams
        Assert.True(library.Count <= 40, $"{library.Count} lines:\n{string.Join("\n", library.Select(e => e.Text))}");
        Assert.True(good.Manager().Client.IsConnected);
        good.LocalPlayer().CmdSetName("after the junk");
        Until(() => server.PlayerById(good.LocalPlayer().netId).playerName == "after the junk", "a command after the junk");
    }

    public void Dispose()
    {
        good.Manager().StopClient();
        server.Manager().StopServer();
    }
}

/// <summary>Tests that read where LiteNetLib's process-wide diagnostics go run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LiteNetDiagnosticsCollection
{
    public const string Name = "LiteNetLib diagnostics";
}
