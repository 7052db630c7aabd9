using Quelto.Net.Testing;
using Quelto.Net.Transport;

namespace Quelto.Net.Tests.Fixtures;

/// <summary>Makes in-memory client endpoints that keep a copy of every message they receive.</summary>
public sealed class TappingFactory(InMemoryHub hub) : ITransportFactory
{
    public readonly List<byte[]> Received = new();

    public IServerTransport CreateServer() => hub.CreateServer();

    public IClientTransport CreateClient()
    {
        var inner = hub.CreateClient();
        return new Tap(inner, Received);
    }

    private sealed class Tap : IClientTransport
    {
        private readonly IClientTransport inner;
        public Tap(IClientTransport inner, List<byte[]> received)
        {
            this.inner = inner;
            inner.Connected += () => Connected?.Invoke();
            inner.Disconnected += () => Disconnected?.Invoke();
            inner.Error += e => Error?.Invoke(e);
            inner.DataReceived += d => { received.Add(d.ToArray()); DataReceived?.Invoke(d); };
        }
        public ClientTransportState State => inner.State;
        public int MaxMessageSize => inner.MaxMessageSize;
        public bool Connect(string address, int port) => inner.Connect(address, port);
        public bool Send(ReadOnlySpan<byte> data) => inner.Send(data);
        public void Disconnect() => inner.Disconnect();
        public void Poll() => inner.Poll();
        public void Dispose() => inner.Dispose();
        public event Action? Connected;
        public event ClientDataHandler? DataReceived;
        public event Action? Disconnected;
        public event Action<string>? Error;
    }
}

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
