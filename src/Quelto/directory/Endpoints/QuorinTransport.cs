using Quelto.Engine;
using Quelto.Net.Transport;

namespace Quelto.Directory;

/// <summary>
/// The directory's own message transport on an endpoint's scene object, apart from the transport of a room's game
/// traffic. A server endpoint listens on <see cref="address"/>:<see cref="port"/>; a client endpoint connects to that
/// port at its own network address. Real sockets unless the scene or the runtime (a service) supplies another factory.
/// </summary>
public sealed class QuorinTransport : Behaviour
{
    /// <summary>The port the master listens on and clients connect to.</summary>
    public int port = 7000;

    /// <summary>The address a server endpoint listens on; loopback unless a deployment widens it.</summary>
    public string address = "127.0.0.1";

    /// <summary>Where the endpoints come from; null takes the runtime's transport factory service, else real sockets.</summary>
    public ITransportFactory? factory;

    /// <summary>Setting: the largest message a directory socket sends or puts together, in bytes (256 KiB: a list of about a thousand rooms).</summary>
    public const string MessageSizeSetting = "directory.transportMessageSize";

    public const int DefaultMessageSize = 256 * 1024;

    private IServerTransport? server;
    private IClientTransport? client;

    // directory messages are a few hundred bytes, a room list a few hundred kilobytes at most: the sockets put together
    // nothing bigger, where the game's own allow megabytes
    private ITransportFactory Factory => factory ??= Runtime.GetService<ITransportFactory>()
        ?? new LiteNetTransportFactory { MaxMessageSize = Math.Max(1024, Runtime.Settings.GetInt(MessageSizeSetting, DefaultMessageSize)) };

    /// <summary>The listening endpoint, made on first use.</summary>
    public IServerTransport Server => server ??= Factory.CreateServer();

    /// <summary>The connecting endpoint, made on first use.</summary>
    public IClientTransport Client => client ??= Factory.CreateClient();

    /// <summary>True once the listening endpoint was made.</summary>
    public bool HasServer => server != null;

    /// <summary>True once the connecting endpoint was made.</summary>
    public bool HasClient => client != null;

    protected override void OnDestroy()
    {
        server?.Dispose();
        client?.Dispose();
    }
}
