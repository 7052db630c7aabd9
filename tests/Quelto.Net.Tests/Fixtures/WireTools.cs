using Quelto.Net.Testing;
using Quelto.Net.Transport;

namespace Quelto.Net.Tests.Fixtures;

/// <summary>A bare transport client on the hub that sends whatever bytes a test gives it.</summary>
public sealed class RawPeer
{
    public readonly InMemoryClientTransport Client;
    public readonly List<byte[]> Received = new();
    public int Disconnects;

    public RawPeer(NetworkHarness h, int port)
    {
        Client = h.Hub.CreateClient();
        Client.DataReceived += d => Received.Add(d.ToArray());
        Client.Disconnected += () => Disconnects++;
        Assert.True(Client.Connect("127.0.0.1", port));
        Assert.True(h.RunUntil(() => { Client.Poll(); return Client.IsConnected; }, 20));
    }

    public void Send(byte[] data) => Assert.True(Client.Send(data));
}
