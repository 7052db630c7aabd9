namespace Quelto.Directory;

/// <summary>A message handler: takes the envelope of a received message.</summary>
public delegate void QuorinNetworkMessageDelegate(QuorinNetworkMessage netMsg);

/// <summary>
/// The envelope of a received message handed to handlers and reply callbacks: its id, connection, a reader at the
/// status byte and its callback id. A time-out envelope has no connection and no reader.
/// </summary>
public sealed class QuorinNetworkMessage
{
    public int msgType;
    public QuorinNetworkConnection? conn;
    public MessageReader? reader;
    public int callbackId;

    private readonly ReadOnlyMemory<byte> data;

    public QuorinNetworkMessage() { }

    public QuorinNetworkMessage(QuorinNetworkConnection? conn) { this.conn = conn; }

    public QuorinNetworkMessage(QuorinNetworkConnection? conn, int callbackId)
    {
        this.conn = conn;
        this.callbackId = callbackId;
    }

    /// <summary>An envelope over a whole received message (header included).</summary>
    public QuorinNetworkMessage(QuorinNetworkConnection? conn, int msgType, int callbackId, ReadOnlyMemory<byte> data)
    {
        this.conn = conn;
        this.msgType = msgType;
        this.callbackId = callbackId;
        this.data = data;
        reader = new MessageReader(data, Message.HeaderSize);
    }

    /// <summary>The connection id of <see cref="conn"/>; −1 for a time-out envelope.</summary>
    public int connectionId => conn?.connectionId ?? -1;

    /// <summary>Length of the received message; 0 for a time-out envelope.</summary>
    public int Length => data.Length;

    /// <summary>True for the envelope of a reply that never came.</summary>
    public bool IsTimeout => reader == null;

    /// <summary>
    /// A new record read from the message; on a time-out envelope a new record with status Timeout and nothing else set.
    /// A record that cannot be read throws <see cref="MessageFormatException"/>, which the endpoint logs and drops.
    /// </summary>
    public T ReadMessage<T>() where T : Message, new()
    {
        var msg = new T();
        ReadMessage(msg);
        return msg;
    }

    /// <summary>Fills an existing record from the message (each read starts again at the status byte).</summary>
    public void ReadMessage(Message msg)
    {
        if (reader == null)
        {
            msg.Status = CallbackStatus.Timeout;
            return;
        }
        msg.Deserialize(data.Length > 0 ? new MessageReader(data, Message.HeaderSize) : reader);
    }

    /// <summary>Sends a record back to the sender on the same connection with this envelope's callback id; the status is the replier's.</summary>
    public bool Reply(Message msg) => conn?.SendRecord(msg, callbackId) ?? false;

    /// <summary>Replies with a bare record (status Default).</summary>
    public bool Reply() => Reply(new Message());
}
