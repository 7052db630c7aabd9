using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using LiteNetLib;
using Quelto.Engine;
using Quelto.Net;
using Quelto.Net.Transport;

namespace Quelto.Bench;

/// <summary>
/// Server-to-client RPCs through the networking layer on loopback against the same traffic sent with
/// LiteNetLib directly (same channel, same library settings, same payload sizes, same pacing).
/// </summary>
internal static class NetBench
{
    private const double Seconds = 2.0;
    private const int SmallBatch = 200, SmallWindow = 20_000;
    private const int BlobSize = 32 * 1024, BlobBatch = 4, BlobWindow = 64;

    [ModuleInitializer]
    internal static void RegisterCases() => Program.Register("net", Run);

    private static void Run(Report report)
    {
        using (var ours = new OursPair())
        {
            // measure message sizes once so the raw run sends the same bytes per message
            int smallBytes = ours.RpcSize(w => w.Write(12345));
            int blobBytes = ours.RpcSize(w => w.Write(new byte[BlobSize]));
            ours.Run(0.3, SmallBatch, SmallWindow, p => p.RpcSmall(1), p => p.Small); // warm-up
            double rawSmall = RawRun(smallBytes, SmallBatch, SmallWindow, Seconds);
            double oursSmall = ours.Run(Seconds, SmallBatch, SmallWindow, p => p.RpcSmall(12345), p => p.Small);
            report.Line("net.rpc_small", oursSmall, rawSmall, "msg/s");

            var blob = new byte[BlobSize];
            new Random(1).NextBytes(blob);
            double rawBlob = RawRun(blobBytes, BlobBatch, BlobWindow, Seconds) * blobBytes / 1e6;
            double oursBlob = ours.Run(Seconds, BlobBatch, BlobWindow, p => p.RpcBlob(blob), p => p.Blobs) * blobBytes / 1e6;
            report.Line("net.rpc_bytes_32k", oursBlob, rawBlob, "MB/s");
        }
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>Messages per second that LiteNetLib alone delivers, sent in batches with at most <paramref name="window"/> in flight.</summary>
    private static double RawRun(int size, int batch, int window, double seconds)
    {
        var serverListener = new EventBasedNetListener();
        var server = new NetManager(serverListener) { UpdateTime = 1, AutoRecycle = false, IPv6Enabled = false };
        serverListener.ConnectionRequestEvent += r => r.AcceptIfKey(LiteNetDefaults.ConnectionKey);
        NetPeer? toClient = null;
        serverListener.PeerConnectedEvent += p => toClient = p;
        int port = FreeUdpPort();
        server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port);

        var clientListener = new EventBasedNetListener();
        var client = new NetManager(clientListener) { UpdateTime = 1, AutoRecycle = false, IPv6Enabled = false };
        long received = 0;
        clientListener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            // what a receiver minimally does: look at the bytes once
            if (reader.UserDataSize > 0 && reader.RawData[reader.UserDataOffset] == 255) received--;
            received++;
            reader.Recycle();
        };
        client.Start();
        client.Connect("127.0.0.1", port, LiteNetDefaults.ConnectionKey);
        var wait = Stopwatch.StartNew();
        while (toClient == null || client.FirstPeer == null || client.FirstPeer.ConnectionState != ConnectionState.Connected)
        {
            if (wait.Elapsed.TotalSeconds > 5) throw new InvalidOperationException("raw LiteNetLib did not connect");
            server.PollEvents();
            client.PollEvents();
            Thread.Sleep(1);
        }
        var payload = new byte[size];
        payload[0] = 5;
        long sent = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (sent - received < window)
                for (int i = 0; i < batch; i++) { toClient.Send(payload, 0, DeliveryMethod.ReliableOrdered); sent++; }
            server.PollEvents();
            client.PollEvents();
        }
        double rate = received / watch.Elapsed.TotalSeconds;
        client.Stop();
        server.Stop();
        return rate;
    }

    /// <summary>A dedicated server runtime and one client runtime with a spawned player, over LiteNetLib on loopback.</summary>
    private sealed class OursPair : IDisposable
    {
        private readonly Runtime server, client;
        private readonly BenchPlayer onServer, onClient;

        public OursPair()
        {
            server = Make("server");
            client = Make("client");
            var sm = NetworkManager.For(server)!;
            sm.Port = 0;
            if (!sm.StartServer()) throw new InvalidOperationException("server did not start");
            var cm = NetworkManager.For(client)!;
            cm.networkAddress = "127.0.0.1";
            cm.Port = sm.Server.Transport!.Port;
            if (!cm.StartClient()) throw new InvalidOperationException("client did not start");
            var wait = Stopwatch.StartNew();
            while (cm.Client.LocalPlayer == null)
            {
                if (wait.Elapsed.TotalSeconds > 5) throw new InvalidOperationException("the client got no player");
                server.Step();
                client.Step();
                Thread.Sleep(1);
            }
            onClient = cm.Client.LocalPlayer.GetComponent<BenchPlayer>()!;
            onServer = sm.Server.Spawned[onClient.netId].GetComponent<BenchPlayer>()!;
        }

        private static Runtime Make(string name)
        {
            var rt = new Runtime(new RuntimeOptions { Name = name, Environment = _ => null });
            rt.Log.MinimumLevel = LogLevel.Warning;
            rt.Log.AddSink(new ConsoleLogSink());
            rt.Scenes.RegisterTemplate("BenchPlayer", r =>
            {
                var go = new GameObject(r, "BenchPlayer");
                go.AddComponent<NetworkIdentity>();
                go.AddComponent<BenchPlayer>();
                return go;
            });
            rt.Scenes.RegisterScene("Bench", _ => { });
            rt.Scenes.LoadSceneNow("Bench");
            var m = new GameObject(rt, "NetworkManager").AddComponent<NetworkManager>();
            m.PlayerTemplateName = "BenchPlayer";
            m.TransportFactory = new LiteNetTransportFactory();
            return rt;
        }

        /// <summary>Bytes of one RPC message as the layer frames it: type, network id, component, call, then the arguments.</summary>
        public int RpcSize(Action<NetWriter> args)
        {
            var w = new NetWriter();
            w.WriteByte(0);
            w.WriteVarUInt(onClient.netId);
            w.WriteVarUInt(0);
            w.WriteVarUInt(1);
            args(w);
            return w.Length;
        }

        /// <summary>RPCs per second that reach the client's copy, sent in batches with at most <paramref name="window"/> in flight.</summary>
        public double Run(double seconds, int batch, int window, Action<BenchPlayer> send, Func<BenchPlayer, long> count)
        {
            long start = count(onClient), sent = 0;
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                if (sent - (count(onClient) - start) < window)
                    for (int i = 0; i < batch; i++) { send(onServer); sent++; }
                server.Step();
                client.Step();
            }
            return (count(onClient) - start) / watch.Elapsed.TotalSeconds;
        }

        public void Dispose()
        {
            NetworkManager.For(client)?.StopHost();
            NetworkManager.For(server)?.StopHost();
        }
    }
}

/// <summary>The bench's player: a small RPC and a byte-array RPC that count what arrives.</summary>
public sealed class BenchPlayer : NetworkBehaviour
{
    public long Small, Blobs;

    [ClientRpc]
    public void RpcSmall(int value)
    {
        if (SendRpc(nameof(RpcSmall), value)) return;
        Small++;
    }

    [ClientRpc]
    public void RpcBlob(byte[] data)
    {
        if (SendRpc(nameof(RpcBlob), data)) return;
        Blobs++;
    }
}
