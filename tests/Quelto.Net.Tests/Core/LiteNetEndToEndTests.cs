/*
 * Runs commands, RPCs, field updates and a large byte array through real sockets, to cover what
 * the in-memory transport cannot. Peer builds a runtime with the LiteNetLib transport, and Until
 * steps all the runtimes together while it waits, since no side makes progress unless its frames
 * run. The server must start first, because the clients need the port it was given.
 */
using Quelto.Engine;
using Quelto.Net.Tests.Fixtures;
using Quelto.Net.Transport;
using Quelto.TestKit;

namespace Quelto.Net.Tests.Core;

/// <summary>A server and two clients in one process over real LiteNetLib sockets on 127.0.0.1.</summary>
public sealed class LiteNetEndToEndTests
{
    private static Runtime Peer(string name)
    {
        var rt = TestRuntime.Create(name: name);
        rt.SetService<ITransportFactory>(new LiteNetTransportFactory());
        TestWorld.Peer()(rt);
        // 262144 bytes leave room for the 102400-byte blob and its header; a peer without this
        // setting is held to 65536 and would be cut off.
        rt.Manager().MaxClientMessageSize = 256 * 1024; // the test sends 100 KB from a client too
        return rt;
    }

    /// <summary>Steps every runtime until the condition holds; the sockets work in real time, so this is bounded by the wall clock.</summary>
    private static void Until(Runtime[] all, Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, $"timed out waiting for {what}");
            foreach (var rt in all) rt.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Commands_rpcs_and_a_100_kb_byte_array_cross_real_sockets()
    {
        var server = Peer("server");
        var m = server.Manager();
        m.Port = 0; // any free port
        Assert.True(m.StartServer());
        // With port 0 the system picks one at the start, so the real number can be read only
        // afterwards, from the transport.
        int port = m.Server.Transport!.Port;
        var a = Peer("a");
        var b = Peer("b");
        var all = new[] { server, a, b };
        try
        {
            foreach (var c in new[] { a, b })
            {
                c.Manager().networkAddress = "127.0.0.1";
                c.Manager().Port = port;
                Assert.True(c.Manager().StartClient());
            }
            Until(all, () => a.Manager().Client.LocalPlayer != null && b.Manager().Client.LocalPlayer != null
                             && a.Players().Length == 2 && b.Players().Length == 2, "both players everywhere");

            var pa = a.LocalPlayer();
            pa.CmdSetName("Ana");
            pa.CmdPing(9);
            var big = new byte[100 * 1024];
            // The fixed seed makes the same bytes in every run, so a failure can be repeated.
            new Random(3).NextBytes(big);
            pa.CmdBlob(big);
            // The name is waited for as well, because it arrives as a field update and not as an
            // RPC. The ping is not: it was sent before the blob, so it is expected to be there
            // once the blob is.
            Until(all, () => b.PlayerById(pa.netId).Blobs.Count == 1 && pa.Blobs.Count == 1 && b.PlayerById(pa.netId).playerName == "Ana", "the command round trip");
            Assert.Equal(new[] { 9 }, pa.Pings);
            Assert.Equal(new[] { 9 }, b.PlayerById(pa.netId).Pings);
            Assert.Equal(big, pa.Blobs[0]);
            Assert.Equal(big, b.PlayerById(pa.netId).Blobs[0]);
            Assert.Equal(new[] { "name ->Ana" }, b.PlayerById(pa.netId).Hooks);
            Assert.Equal(2, m.PlayerCount);

            b.Manager().StopClient();
            Until(all, () => a.Players().Length == 1 && m.PlayerCount == 1, "the leaver's player to go");
            LogAssert.NoUnexpectedErrors(all);
        }
        finally
        {
            // Runs after a failed assertion too, so that no socket stays open for later tests. For
            // b, which has already stopped, it is a repeated stop.
            foreach (var rt in all) rt.Manager().StopHost();
        }
    }
}
