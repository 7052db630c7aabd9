/*
 * Connects a directory client and server through real UDP sockets on loopback, with the machine's
 * clock in place of a simulated one. Each side has a runtime of its own, and their frames advance
 * only while RunUntil steps them. The client starts alone and must fail for a while; the server
 * then comes up on the same port, and the test checks that one connection results and that a
 * request gets its reply.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quelto.Directory;
using Quelto.Engine;

namespace Quelto.Tests.Directory;

/// <summary>The endpoints over real LiteNetLib sockets on 127.0.0.1, with the machine clock.</summary>
public class LoopbackSocketTests
{
    /// <summary>
    /// Binding to port 0 makes the system choose an unused UDP port. The probe is disposed on
    /// return, so that an endpoint can bind the number afterwards.
    /// </summary>
    internal static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static Runtime RealTimeRuntime(string name)
    {
        var rt = new Runtime(new RuntimeOptions { Name = name, CaptureLog = true, Environment = _ => null });
        DirectoryLogging.For(rt).SetLevelForAll(Microsoft.Extensions.Logging.LogLevel.Information);
        return rt;
    }

    private static T Endpoint<T>(Runtime rt, int port) where T : QuorinCommon, new()
    {
        // Port and address are assigned inside this scope, so both are in place before the
        // deferred creation is let go at its end.
        using (rt.Lifecycle.DeferCreation())
        {
            var go = new GameObject(rt, typeof(T).Name);
            var t = go.AddComponent<QuorinTransport>();
            t.port = port;
            var endpoint = go.AddComponent<T>();
            endpoint.networkAddress = "127.0.0.1";
            return endpoint;
        }
    }

    /// <summary>
    /// Steps each runtime once per round, then tests the condition and sleeps 5 ms. The condition
    /// is tested once more after the deadline, so one that became true at the last moment still
    /// counts.
    /// </summary>
    private static bool RunUntil(IEnumerable<Runtime> rts, Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            foreach (var rt in rts) rt.Step();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    [Fact]
    public void AClientStartedBeforeItsServerConnectsWithinOneReconnectionPeriodAndOnlyOnce()
    {
        int port = FreeUdpPort();
        var clientRt = RealTimeRuntime("lobby");
        var client = Endpoint<QuorinClient>(clientRt, port);
        int connects = 0;
        client.Connected += () => connects++;
        // A condition that is never true turns RunUntil into a plain run of one second, here with
        // no server to answer.
        RunUntil(new[] { clientRt }, () => false, 1.0);
        Assert.False(client.isConnected);

        var serverRt = RealTimeRuntime("master");
        var server = Endpoint<QuorinServer>(serverRt, port);
        var both = new[] { clientRt, serverRt };
        Assert.True(RunUntil(both, () => server.IsListening, 5));
        // Counted only once the server listens, so the attempts of the lonely second do not weigh
        // on the limit below.
        int attemptsBefore = clientRt.Log.Count("[QuorinClient] - Trying to reconnect...");

        Assert.True(RunUntil(both, () => client.isConnected && server.connections.Count == 1, 15), "the client never connected");
        // no more than the one attempt that was due inside a reconnection period after the server came up
        Assert.InRange(clientRt.Log.Count("[QuorinClient] - Trying to reconnect...") - attemptsBefore, 0, 1);

        // A second connect would show only later, so another second passes before the counts are
        // checked.
        RunUntil(both, () => false, 1.0);
        Assert.Equal(1, connects);
        Assert.Single(server.connections);
        Assert.Equal(1, serverRt.Log.Count("[QuorinServer] - Client connected connectionID: "));

        // a round trip over the sockets
        var answers = new List<string?>();
        server.RegisterHandler<LoginMsg>(m => m.Reply(new LoginResponseMsg { Status = CallbackStatus.Success, UniqueID = m.ReadMessage<LoginMsg>().AccountName }));
        Assert.True(client.Send(new LoginMsg { AccountName = "ü-name", AccountPassword = "" }, m => answers.Add(m.ReadMessage<LoginResponseMsg>().UniqueID)));
        Assert.True(RunUntil(both, () => answers.Count == 1, 10));
        Assert.Equal("ü-name", answers[0]);

        serverRt.Quit();
        clientRt.Quit();
        foreach (var rt in both) rt.DestroyImmediate(rt.FindObjectOfType<QuorinTransport>()!.GameObject);
    }
}
