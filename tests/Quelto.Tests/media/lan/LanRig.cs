using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quelto.Engine;
using Quelto.Media;

namespace Quelto.Tests.Media.Lan;

/// <summary>Runtimes, free loopback ports, raw peers and bounded frame pumps for the LAN transport tests.</summary>
internal static class LanRig
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    /// <summary>A runtime on the machine's clock, for tests where real sockets set the pace.</summary>
    public static Runtime RealTimeRuntime(string name) => new(new RuntimeOptions
    {
        Platform = RuntimePlatform.LinuxPlayer,
        Name = name,
        CaptureLog = true,
        Environment = _ => null,
    });

    /// <summary>A UDP port free on this machine right now.</summary>
    public static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>Steps every runtime (advancing stepped clocks by <paramref name="frameTime"/>) until the condition holds or the bound passes.</summary>
    public static bool Pump(IEnumerable<Runtime> runtimes, Func<bool> condition, float frameTime = 1f / 60f, TimeSpan? bound = null)
    {
        var list = runtimes.ToList();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < (bound ?? Bound))
        {
            if (condition()) return true;
            foreach (var rt in list) rt.RunFrames(1, frameTime);
            Thread.Sleep(1);
        }
        return condition();
    }

    public static bool Pump(Runtime rt, Func<bool> condition, float frameTime = 1f / 60f, TimeSpan? bound = null)
        => Pump(new[] { rt }, condition, frameTime, bound);

    /// <summary>Steps the runtimes for a short real-time while, so datagrams that would arrive have arrived.</summary>
    public static void Settle(IEnumerable<Runtime> runtimes, int milliseconds = 150, float frameTime = 0f)
    {
        var list = runtimes.ToList();
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            foreach (var rt in list) rt.RunFrames(1, frameTime);
            Thread.Sleep(2);
        }
    }
}

/// <summary>A bare UDP socket on 127.0.0.1 that plays the other side.</summary>
internal sealed class RawPeer : IDisposable
{
    public RawPeer(int port = 0, string address = "127.0.0.1")
    {
        Socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        Socket.Bind(new IPEndPoint(IPAddress.Parse(address), port));
        Socket.ReceiveTimeout = 3000;
    }

    public Socket Socket { get; }
    public int Port => ((IPEndPoint)Socket.LocalEndPoint!).Port;

    public void SendTo(int port, params byte[] datagram) => Socket.SendTo(datagram, new IPEndPoint(IPAddress.Loopback, port));

    /// <summary>The next datagram, or null when none arrives within <paramref name="milliseconds"/>.</summary>
    public byte[]? Receive(int milliseconds = 10000)
    {
        if (!Socket.Poll(milliseconds * 1000, SelectMode.SelectRead)) return null;
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        int n = Socket.ReceiveFrom(buffer, ref from);
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>The next datagram and its source, or null when none arrives within <paramref name="milliseconds"/>.</summary>
    public byte[]? Receive(int milliseconds, out IPEndPoint from)
    {
        from = new IPEndPoint(IPAddress.Any, 0);
        if (!Socket.Poll(milliseconds * 1000, SelectMode.SelectRead)) return null;
        var buffer = new byte[65536];
        EndPoint source = new IPEndPoint(IPAddress.Any, 0);
        int n = Socket.ReceiveFrom(buffer, ref source);
        from = (IPEndPoint)source;
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>Everything that is waiting now.</summary>
    public List<byte[]> Drain()
    {
        var all = new List<byte[]>();
        while (Receive(0) is { } d) all.Add(d);
        return all;
    }

    public void Dispose() => Socket.Dispose();
}

/// <summary>What a manager's three events raised.</summary>
internal sealed class Heard
{
    public readonly List<string> Texts = new();
    public readonly List<byte[]> Bytes = new();
    public readonly List<byte[]> Raw = new();

    public static Heard On(LumoNetworkManager m)
    {
        var h = new Heard();
        m.OnReceivedStringDataEvent.AddListener(h.Texts.Add);
        m.OnReceivedByteDataEvent.AddListener(h.Bytes.Add);
        m.GetRawReceivedData.AddListener(h.Raw.Add);
        return h;
    }
}
