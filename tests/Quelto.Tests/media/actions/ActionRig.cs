using System.Net;
using System.Net.Sockets;
using Quelto.Engine;
using Quelto.Media;

namespace Quelto.Tests.Media.Actions;

/// <summary>Free port pairs and a scripted TCP server on 127.0.0.1 for the action transport tests.</summary>
internal static class ActionRig
{
    /// <summary>A port p whose UDP p and TCP p + 1 are both free right now.</summary>
    public static int FreePortPair()
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            using var u = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            u.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            int p = ((IPEndPoint)u.LocalEndPoint!).Port;
            if (p >= 65535) continue;
            try
            {
                var t = new TcpListener(IPAddress.Loopback, p + 1);
                t.Start();
                t.Stop();
                return p;
            }
            catch (SocketException) { }
        }
        throw new InvalidOperationException("no free port pair");
    }
}

/// <summary>Plays the server's TCP side by hand: accepts clients and writes whatever frames a test scripts.</summary>
internal sealed class FakeFrameServer : IDisposable
{
    private readonly TcpListener listener;
    public readonly List<TcpClient> Accepted = new();

    public FakeFrameServer(int port)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
    }

    /// <summary>Accepts a waiting connection, if any; for use inside pump conditions.</summary>
    public bool TryAccept()
    {
        if (!listener.Pending()) return false;
        var c = listener.AcceptTcpClient();
        c.ReceiveTimeout = 3000;
        Accepted.Add(c);
        return true;
    }

    /// <summary>Writes to connection i; false when the client has closed it meanwhile.</summary>
    public bool Write(int i, byte[] bytes)
    {
        try
        {
            var s = Accepted[i].GetStream();
            s.Write(bytes);
            s.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Whether the peer of connection i has closed it (a read at its end returns nothing).</summary>
    public bool ClosedByPeer(int i)
    {
        var sock = Accepted[i].Client;
        try
        {
            if (!sock.Poll(0, SelectMode.SelectRead)) return false;
            var buf = new byte[256];
            while (sock.Available > 0) sock.Receive(buf);   // the greeting and anything else the client wrote
            return sock.Poll(0, SelectMode.SelectRead) && sock.Available == 0;
        }
        catch (SocketException) { return true; }
        catch (ObjectDisposedException) { return true; }
    }

    public void Dispose()
    {
        foreach (var c in Accepted) c.Dispose();
        listener.Stop();
    }
}
