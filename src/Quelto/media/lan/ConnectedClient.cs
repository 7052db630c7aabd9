using System.Net;
using System.Net.Sockets;

namespace Quelto.Media;

/// <summary>
/// One client the LAN server knows, with the socket it sends to that client from. Owned by the server's list and
/// touched only under the list's lock.
/// </summary>
public sealed class ConnectedClient
{
    /// <summary>The client's address in dotted decimal.</summary>
    public string IP = "";
    /// <summary>The port sent to.</summary>
    public int Port;
    /// <summary>Tick of the last datagram received from this client.</summary>
    public int LastSeenTimeMS;
    /// <summary>Tick of the last datagram sent to it successfully.</summary>
    public int LastSentTimeMS;
    /// <summary>The sending socket, connected to <see cref="IP"/>:<see cref="Port"/>; made on the first send.</summary>
    public Socket? Client;

    /// <summary>What the server matches records and skipped senders by: the address, or address and port when clients share hosts.</summary>
    public string Key = "";

    /// <summary>Sends one datagram; on failure the socket is closed (the next send makes a new one) and false returned.</summary>
    public bool Send(byte[] data, Func<int> ticks)
    {
        // too big for one datagram: lost without costing the socket
        if (data.Length > LumoDatagram.MaxDatagram) return false;
        try
        {
            if (Client == null)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { SendTimeout = 500 };
                try { s.Connect(IPAddress.Parse(IP), Port); }
                catch { s.Dispose(); throw; }
                Client = s;
            }
            Client.Send(data);
            LastSentTimeMS = ticks();
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or FormatException or ArgumentOutOfRangeException)
        {
            Close();
            return false;
        }
    }

    /// <summary>Closes and forgets the sending socket.</summary>
    public void Close()
    {
        var s = Client;
        Client = null;
        s?.Dispose();
    }
}
