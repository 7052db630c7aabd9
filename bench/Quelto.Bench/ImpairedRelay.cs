using System.Net;
using System.Net.Sockets;

namespace Quelto.Bench;

/// <summary>
/// A UDP relay between game clients and a room server that makes the network bad: each datagram, either way, is lost
/// with one chance, sent twice with another, and delayed by a latency drawn from a range (so datagrams also arrive out
/// of order). LiteNetLib's own simulation settings do nothing in its release build (measured: 50 % loss set, 1000 of
/// 1000 datagrams arrived, latency 0), so the soak makes the conditions outside the library, on the wire.
/// </summary>
public sealed class ImpairedRelay : IDisposable
{
    private readonly Socket front;
    private readonly IPEndPoint server;
    private readonly Dictionary<IPEndPoint, Socket> upstream = new();
    private readonly PriorityQueue<(Socket socket, IPEndPoint to, byte[] data), long> due = new();
    private readonly object gate = new();
    private readonly Random random;
    private readonly double loss, duplicate;
    private readonly int minLatencyMs, maxLatencyMs;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private volatile bool stopped;
    private readonly List<Thread> threads = new();

    public long Forwarded, Dropped, Duplicated;

    public ImpairedRelay(int serverPort, double loss, double duplicate, int minLatencyMs, int maxLatencyMs, int seed = 27)
    {
        this.loss = loss;
        this.duplicate = duplicate;
        this.minLatencyMs = minLatencyMs;
        this.maxLatencyMs = Math.Max(minLatencyMs, maxLatencyMs);
        random = new Random(seed);
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        front.ReceiveBufferSize = 8 << 20;
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        Start(() => Pump(front, null), "relay front");
        Start(Sender, "relay sender");
    }

    /// <summary>Where clients connect instead of the server.</summary>
    public int Port { get; }

    private void Start(ThreadStart run, string name)
    {
        var t = new Thread(run) { IsBackground = true, Name = name };
        threads.Add(t);
        t.Start();
    }

    // receives on one socket; from the front it goes up the client's own socket, from upstream back to the client
    private void Pump(Socket s, IPEndPoint? client)
    {
        var buffer = new byte[65536];
        while (!stopped)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try { n = s.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { if (stopped) return; continue; }
            catch (ObjectDisposedException) { return; }
            var data = buffer.AsSpan(0, n).ToArray();
            if (client == null)
            {
                var c = (IPEndPoint)from;
                Socket up;
                lock (gate)
                {
                    if (!upstream.TryGetValue(c, out up!))
                    {
                        up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                        up.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                        up.ReceiveBufferSize = 4 << 20;
                        upstream[c] = up;
                        var socket = up;
                        Start(() => Pump(socket, c), "relay up");
                    }
                }
                Schedule(up, server, data);
            }
            else Schedule(front, client, data);
        }
    }

    private void Schedule(Socket via, IPEndPoint to, byte[] data)
    {
        lock (gate)
        {
            if (random.NextDouble() < loss) { Dropped++; return; }
            int copies = random.NextDouble() < duplicate ? 2 : 1;
            if (copies == 2) Duplicated++;
            for (int i = 0; i < copies; i++)
            {
                long at = clock.ElapsedTicks + (long)((minLatencyMs + random.NextDouble() * (maxLatencyMs - minLatencyMs)) * System.Diagnostics.Stopwatch.Frequency / 1000);
                due.Enqueue((via, to, data), at);
            }
            Monitor.Pulse(gate);
        }
    }

    private void Sender()
    {
        while (!stopped)
        {
            (Socket socket, IPEndPoint to, byte[] data) item;
            lock (gate)
            {
                while (!stopped)
                {
                    if (due.TryPeek(out _, out long at) && at <= clock.ElapsedTicks) break;
                    Monitor.Wait(gate, due.Count == 0 ? 50 : 1);
                }
                if (stopped) return;
                item = due.Dequeue();
                Forwarded++;
            }
            try { item.socket.SendTo(item.data, item.to); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        stopped = true;
        lock (gate) Monitor.PulseAll(gate);
        front.Dispose();
        lock (gate) foreach (var s in upstream.Values) s.Dispose();
    }
}
