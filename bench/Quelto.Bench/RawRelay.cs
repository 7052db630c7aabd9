using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Quelto.Bench;

/// <summary>
/// The floor of what a room server can cost: LiteNetLib alone, with the room's library settings, passing every
/// message a player sends on to every other player, byte for byte. Its thread polls 60 times a second, as the room
/// server's frame does (raw60); its CPU time is read from that thread alone.
/// </summary>
internal sealed class RawRelay : INetEventListener, IDisposable
{
    private readonly NetManager net;
    private readonly List<NetPeer> peers = new();
    private readonly Thread thread;
    private volatile bool stop;
    private double cpuStart, cpuEnd;
    private volatile int mark; // 1: read the start, 2: read the end

    public RawRelay()
    {
        net = new NetManager(this) { AutoRecycle = false, UnsyncedEvents = false, UpdateTime = 1, DisconnectTimeout = 15000, IPv6Enabled = false };
        net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        thread = new Thread(Loop) { IsBackground = true, Name = "raw60" };
        thread.Start();
    }

    public int Port => net.LocalPort;
    public int Peers { get { lock (peers) return peers.Count; } }

    /// <summary>CPU seconds of the polling thread between two marks.</summary>
    public void MarkStart() { mark = 1; while (mark != 0) Thread.Sleep(1); }
    public double MarkEnd() { mark = 2; while (mark != 0) Thread.Sleep(1); return cpuEnd - cpuStart; }

    private void Loop()
    {
        const double period = 1.0 / 60;
        var clock = Stopwatch.StartNew();
        double next = 0;
        while (!stop)
        {
            net.PollEvents();
            if (mark == 1) { cpuStart = ThreadCpu.Seconds(); mark = 0; }
            else if (mark == 2) { cpuEnd = ThreadCpu.Seconds(); mark = 0; }
            next += period;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) next = clock.Elapsed.TotalSeconds;
        }
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(Quelto.Net.Transport.LiteNetDefaults.ConnectionKey);
    void INetEventListener.OnPeerConnected(NetPeer peer) { lock (peers) peers.Add(peer); }
    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { lock (peers) peers.Remove(peer); }

    void INetEventListener.OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = new ReadOnlySpan<byte>(reader.RawData, reader.UserDataOffset, reader.UserDataSize);
        foreach (var p in peers)
            if (p != from) p.Send(data, 0, DeliveryMethod.ReliableOrdered);
        reader.Recycle();
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    public void Dispose()
    {
        stop = true;
        thread.Join(2000);
        net.Stop(true);
    }
}

/// <summary>CPU time of the calling thread, and of another process's main thread.</summary>
internal static class ThreadCpu
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long Seconds; public long Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    private const int ThreadCpuClock = 3;

    public static double Seconds() => ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds + t.Nanoseconds / 1e9 : double.NaN;

    /// <summary>User plus system time of a process's main thread (its id is the process id), from /proc.</summary>
    public static double MainThreadSeconds(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/task/{pid}/stat");
            // the command name may hold spaces: the fields start after its closing parenthesis
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // fields 14 and 15 of the line are utime and stime; here counted from field 3 (the state)
            return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException) { return double.NaN; }
    }
}
