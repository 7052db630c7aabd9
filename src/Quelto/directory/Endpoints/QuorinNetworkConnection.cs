using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quelto.Directory;

/// <summary>
/// One peer of a directory endpoint: each client of the server endpoint, or the client endpoint's single link to the
/// master. Handlers run through it, and every reply goes out through it.
/// </summary>
public class QuorinNetworkConnection : IDisposable
{
    private ILogger logger = NullLogger.Instance;

    public Dictionary<int, QuorinNetworkMessageDelegate> m_MessageHandlers = new();
    public int hostId = -1;
    public int connectionId = -1;
    public bool isReady;
    /// <summary>The peer's address as the transport reports it.</summary>
    public string address = "";
    /// <summary>Frame time when a message was last handed to a handler.</summary>
    public float lastMessageTime;
    public bool logNetworkMessages;
    public QuorinClient? client;
    public QuorinServer? server;

    public virtual void Initialize(QuorinClient owner, string networkAddress, int networkHostId, int networkConnectionId)
    {
        client = owner;
        server = null;
        Setup(owner, networkAddress, networkHostId, networkConnectionId);
    }

    public virtual void Initialize(QuorinServer owner, string networkAddress, int networkHostId, int networkConnectionId)
    {
        server = owner;
        client = null;
        Setup(owner, networkAddress, networkHostId, networkConnectionId);
    }

    private void Setup(QuorinCommon owner, string networkAddress, int networkHostId, int networkConnectionId)
    {
        logger = DirectoryLogging.Get(owner.Runtime, nameof(QuorinNetworkConnection));
        address = networkAddress;
        hostId = networkHostId;
        connectionId = networkConnectionId;
    }

    public bool isConnected => hostId != -1;

    /// <summary>Marks the connection not ready; the transport connection stays open.</summary>
    public void Disconnect() => isReady = false;

    public void SetHandlers(Dictionary<int, QuorinNetworkMessageDelegate> table) => m_MessageHandlers = table;

    public QuorinCommon? GetActiveQuorin() => client != null ? client : server;

    public virtual bool Send(byte[] bytes) => SendBytes(bytes);

    /// <summary>Sends a record with a callback id through this connection; a record that cannot be written is logged and not sent.</summary>
    public bool SendRecord(Message msg, int callbackId)
    {
        byte[] bytes;
        try { bytes = Message.Frame(msg, callbackId); }
        catch (MessageFormatException e)
        {
            logger.Error($"NetworkConnection:SendBytes cannot send {msg.GetType().Name}: {e.Message}");
            return false;
        }
        return Send(bytes);
    }

    /// <summary>The size checks, then the transport.</summary>
    public virtual bool SendBytes(byte[] bytes)
    {
        int max = MaxPacketSize();
        if (bytes.Length > max)
        {
            logger.Error("NetworkConnection:SendBytes cannot send packet larger than " + max + " bytes");
            return false;
        }
        if (bytes.Length == 0)
        {
            logger.Error("NetworkConnection:SendBytes cannot send zero bytes");
            return false;
        }
        return TransportSend(bytes);
    }

    private int MaxPacketSize()
    {
        var t = GetActiveQuorin()?.transport;
        if (t == null) return int.MaxValue;
        return client != null ? t.Client.MaxMessageSize : t.Server.MaxMessageSize;
    }

    public virtual bool TransportSend(byte[] bytes)
    {
        // the client's raw send reports whether the transport took the bytes
        if (client != null) return client.Send(bytes);
        if (server != null) return server.SendToClient(connectionId, bytes);
        return false;
    }

    /// <summary>Hands one message to the handler of its id; a message without a handler is dropped silently.</summary>
    public virtual void TransportReceive(ReadOnlyMemory<byte> data)
    {
        if (!Message.TryReadHeader(data.Span, out var msgType, out int callbackId))
        {
            logger.Error("Unknown message ID " + msgType + " connId:" + connectionId);
            return;
        }
        // the content is not logged: login and room passwords travel in it
        if (logger.InfoEnabled())
            logger.Info("ConnectionRecv " + GetType().Name + " msgType:" + msgType + " length:" + data.Length + " connId:" + connectionId);
        if (m_MessageHandlers.TryGetValue(msgType, out var handler))
        {
            handler(new QuorinNetworkMessage(this, msgType, callbackId, data));
            var owner = GetActiveQuorin();
            if (owner != null) lastMessageTime = owner.Runtime.Time.Time;
        }
    }

    public void RegisterHandler(int msgType, QuorinNetworkMessageDelegate handler)
    {
        if (m_MessageHandlers.ContainsKey(msgType)) logger.Info("NetworkConnection.RegisterHandler replacing " + msgType);
        m_MessageHandlers[msgType] = handler;
    }

    public void UnregisterHandler(int msgType) => m_MessageHandlers.Remove(msgType);

    public bool InvokeHandlerNoData(int msgType) => InvokeHandler(msgType, null);

    public bool InvokeHandler(int msgType, MessageReader? reader)
    {
        if (!m_MessageHandlers.TryGetValue(msgType, out var handler))
        {
            logger.Error("NetworkConnection InvokeHandler no handler for " + msgType);
            return false;
        }
        handler(new QuorinNetworkMessage(this) { msgType = msgType, reader = reader });
        return true;
    }

    public bool InvokeHandler(QuorinNetworkMessage netMsg)
    {
        if (!m_MessageHandlers.TryGetValue(netMsg.msgType, out var handler)) return false;
        handler(netMsg);
        return true;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}
