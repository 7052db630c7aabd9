using Quelto.Net.Transport;

namespace Quelto.Net.Testing;

/// <summary>
/// Makes in-memory client endpoints that keep a copy of every message they receive (up to <paramref name="keepAtMost"/>),
/// so a test or a fuzzer can look at, or replay, what a real server sent.
/// </summary>
public sealed class TappingFactory(InMemoryHub hub, int keepAtMost = int.MaxValue) : ITransportFactory
{
    public readonly List<byte[]> Received = new();
    private readonly int keepAtMost = keepAtMost;

    public IServerTransport CreateServer() => hub.CreateServer();

    public IClientTransport CreateClient() => new Tap(hub.CreateClient(), this);

    private sealed class Tap : IClientTransport
    {
        private readonly IClientTransport inner;

        public Tap(IClientTransport inner, TappingFactory owner)
        {
            this.inner = inner;
            inner.Connected += () => Connected?.Invoke();
            inner.Disconnected += () => Disconnected?.Invoke();
            inner.Error += e => Error?.Invoke(e);
            inner.DataReceived += d =>
            {
                if (owner.Received.Count < owner.keepAtMost) owner.Received.Add(d.ToArray());
                DataReceived?.Invoke(d);
            };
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
