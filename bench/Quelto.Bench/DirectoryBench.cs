/*
 * Measures how many request/reply trips per second the directory client and server complete over
 * loopback, beside a bare LiteNetLib echo. Loading the assembly registers the case, and Run then
 * takes the two measurements in turn. Both work as ping-pong: the handler that receives a reply
 * counts it and sends the next request, so one message is under way at a time and the rate
 * reflects latency, not bulk throughput. One thread drives both ends, alternating between server
 * and client until the time is up.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using LiteNetLib;
using Quelto.Directory;
using Quelto.Engine;

namespace Quelto.Bench;

/// <summary>Directory request/reply round trips on loopback against a bare LiteNetLib echo.</summary>
internal static class DirectoryBench
{
    private const double Seconds = 2.0;

    [ModuleInitializer]
    internal static void RegisterCases() => Program.Register("directory", Run);

    private static void Run(Report report)
    {
        // The echo stops both of its managers before returning, so its threads take no CPU from
        // the second measurement.
        double raw = RawEcho();
        double ours = DirectoryRoundTrips();
        report.Line("directory.request_reply", ours, raw, "trips/s");
    }

    private static int FreeUdpPort()
    {
        // Port 0 lets the system pick an unused port; disposing the probe on return releases it
        // for the server to bind.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>One message out, its echo back, then the next: what the sockets and the library allow.</summary>
    private static double RawEcho()
    {
        var serverListener = new EventBasedNetListener();
        // LiteNetLib sends reliable packets from its periodic update, so a longer interval here,
        // in milliseconds, would hold back each trip.
        var server = new NetManager(serverListener) { UpdateTime = 1 };
        serverListener.ConnectionRequestEvent += r => r.Accept();
        serverListener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            peer.Send(reader.RawData, reader.UserDataOffset, reader.UserDataSize, DeliveryMethod.ReliableOrdered);
            // Recycling comes after Send, which still reads from this reader's buffer.
            reader.Recycle();
        };
        int port = FreeUdpPort();
        server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port);

        var clientListener = new EventBasedNetListener();
        var client = new NetManager(clientListener) { UpdateTime = 1 };
        long trips = 0;
        // Framed once and resent unchanged, so the baseline carries no serialization cost per
        // trip.
        var payload = Message.Frame(new LoginMsg { AccountName = "bench", AccountPassword = "" }, 1);
        NetPeer? peer = null;
        clientListener.PeerConnectedEvent += p => { peer = p; p.Send(payload, DeliveryMethod.ReliableOrdered); };
        clientListener.NetworkReceiveEvent += (p, reader, _, _) =>
        {
            trips++;
            reader.Recycle();
            p.Send(payload, DeliveryMethod.ReliableOrdered);
        };
        client.Start();
        client.Connect("127.0.0.1", port, "");
        var wait = Stopwatch.StartNew();
        while (peer == null && wait.Elapsed.TotalSeconds < 5) { client.PollEvents(); server.PollEvents(); }
        // Restarting the count here keeps connection time out of the rate.
        trips = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < Seconds) { server.PollEvents(); client.PollEvents(); }
        // Divides by the time really spent, since the last pass can overrun: 9000 trips in 2.25 s
        // give 4000 trips/s.
        double rate = trips / watch.Elapsed.TotalSeconds;
        client.Stop();
        server.Stop();
        return rate;
    }

    /// <summary>A lobby endpoint sending a login with a reply callback, the master answering, frame after frame.</summary>
    private static double DirectoryRoundTrips()
    {
        int port = FreeUdpPort();
        var masterRt = new Runtime(new RuntimeOptions { Name = "master" });
        var lobbyRt = new Runtime(new RuntimeOptions { Name = "lobby" });
        QuorinServer server;
        QuorinClient client;
        // Port and address are set inside the deferred scope, before either runtime's first Step.
        using (masterRt.Lifecycle.DeferCreation())
        {
            var go = new GameObject(masterRt, "QuorinServer");
            go.AddComponent<QuorinTransport>().port = port;
            server = go.AddComponent<QuorinServer>();
        }
        using (lobbyRt.Lifecycle.DeferCreation())
        {
            var go = new GameObject(lobbyRt, "QuorinClient");
            go.AddComponent<QuorinTransport>().port = port;
            client = go.AddComponent<QuorinClient>();
            client.networkAddress = "127.0.0.1";
        }
        server.RegisterHandler<LoginMsg>(m =>
        {
            var login = m.ReadMessage<LoginMsg>();
            m.Reply(new LoginResponseMsg { Status = CallbackStatus.Success, UniqueID = login.AccountName });
        });
        long trips = 0;
        // Each reply callback issues the next request, so a single call to Next keeps the chain
        // going for as long as replies arrive.
        void Next() => client.Send(new LoginMsg { AccountName = "bench", AccountPassword = "" }, _ => { trips++; Next(); });

        var wait = Stopwatch.StartNew();
        while (!client.isConnected && wait.Elapsed.TotalSeconds < 10) { masterRt.Step(); lobbyRt.Step(); }
        Next();
        trips = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < Seconds) { masterRt.Step(); lobbyRt.Step(); }
        double rate = trips / watch.Elapsed.TotalSeconds;
        masterRt.Quit();
        lobbyRt.Quit();
        return rate;
    }
}
