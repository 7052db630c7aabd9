namespace Quelto.Net.Transport;

/// <summary>Makes LiteNetLib endpoints with one message size limit.</summary>
public sealed class LiteNetTransportFactory : ITransportFactory
{
    public int MaxMessageSize { get; set; } = LiteNetDefaults.MaxMessageSize;

    public IServerTransport CreateServer() => new LiteNetServerTransport(MaxMessageSize);
    public IClientTransport CreateClient() => new LiteNetClientTransport(MaxMessageSize);
}
