using Microsoft.Extensions.Logging;
using Quelto.Engine;

namespace Quelto.Directory;

/// <summary>
/// The base of both directory endpoints: the handler table keyed by message id, reply callbacks with their 30 s
/// deadline in real time, and the sweep that expires at most one of them per frame.
/// </summary>
public abstract class QuorinCommon : Behaviour
{
    /// <summary>A reply callback.</summary>
    public delegate void CallbackHandler(QuorinNetworkMessage netMsg);

    /// <summary>The completion callback of a send-to-all.</summary>
    public delegate void SendToAllFinishedCallbackHandler(CallbackStatus status);

    /// <summary>
    /// A pending reply. <paramref name="connectionKey"/> names the connection the request went to, so that only a
    /// message from that connection counts as its reply.
    /// </summary>
    public readonly record struct CallbackData(CallbackHandler callback, double timeout, int connectionKey);

    /// <summary>A pending send-to-all: the callback ids it waits for and how many replies came.</summary>
    public sealed class SendToAllFinishedCallbackData
    {
        public SendToAllFinishedCallbackHandler? callback;
        public HashSet<int> requiredCallbackIds = new();
        public int callbacks;
        public double timeout;
        /// <summary>Some connection could not be sent to; the completion then reports Error.</summary>
        public bool sendFailed;
    }

    /// <summary>Seconds a reply may take before its callback runs with Timeout.</summary>
    public const float callbackTimeout = 30f;

    /// <summary>Lines one peer's malformed messages may write per period, the period, and the bad messages per period that end its connection.</summary>
    public const int MalformedLinesPerPeriod = 5, MalformedStrikesToDrop = 20;
    public const double MalformedPeriodSeconds = 10;

    private PeerLogBudget<int>? malformed;

    private ILogger? commonLogger;
    private QuorinTransport? _transport;

    public bool DontDestroy = true;
    public bool AutoStart = true;
    /// <summary>The address a client endpoint connects to.</summary>
    public string networkAddress = "localhost";
    public readonly Dictionary<int, QuorinNetworkMessageDelegate> messageHandlers = new();
    public ConnectState connectState = ConnectState.None;
    /// <summary>The last reply-callback id handed out.</summary>
    public int callbackIdIndex;
    public readonly Dictionary<int, CallbackData> callbacks = new();

    /// <summary>This class's named logger (subclasses keep their own).</summary>
    protected ILogger CommonLogger => commonLogger ??= DirectoryLogging.Get(Runtime, nameof(QuorinCommon));

    /// <summary>Real time since application start, the clock of reply deadlines.</summary>
    protected double Now => Runtime.Time.RealTime;

    /// <summary>The transport component of this scene object, found on first use.</summary>
    public virtual QuorinTransport? transport
    {
        get
        {
            if (_transport != null) return _transport;
            _transport = GetComponent<QuorinTransport>();
            if (_transport == null) CommonLogger.Warn("Quorin has no Transport component. Networking won't work without a Transport");
            return _transport;
        }
    }

    public bool isConnected => connectState == ConnectState.Connected;

    public static int GetId<T>() where T : Message => MessageId.Of<T>();

    public static int GetId(Type recordType) => MessageId.Of(recordType);

    /// <summary>One handler per record type: a second registration replaces the first.</summary>
    public void RegisterHandler<T>(QuorinNetworkMessageDelegate handler) where T : Message
    {
        int id = GetId<T>();
        if (messageHandlers.ContainsKey(id)) CommonLogger.Info("NetworkConnection.RegisterHandler replacing " + id);
        messageHandlers[id] = handler;
    }

    public void UnRegisterHandler<T>(QuorinNetworkMessageDelegate handler) where T : Message
    {
        int id = GetId<T>();
        if (!messageHandlers.TryGetValue(id, out var existing)) return;
        var left = (QuorinNetworkMessageDelegate?)Delegate.Remove(existing, handler);
        if (left == null) messageHandlers.Remove(id);
        else messageHandlers[id] = left;
    }

    public void ClearHandlers() => messageHandlers.Clear();

    /// <summary>Reads the 2-byte message id; false (and 0) when the data ends first.</summary>
    public static bool UnpackMessage(MessageReader reader, out int msgType)
    {
        if (reader.Remaining < 2)
        {
            msgType = 0;
            return false;
        }
        msgType = reader.ReadUInt16();
        return true;
    }

    /// <summary>The next callback id; 0 means "none" on the wire, so the counter skips it when it wraps.</summary>
    protected int NextCallbackId()
    {
        callbackIdIndex = unchecked(callbackIdIndex + 1);
        if (callbackIdIndex == 0) callbackIdIndex = 1;
        return callbackIdIndex;
    }

    /// <summary>Registers a reply callback once its request was handed to the transport.</summary>
    protected void AddCallback(int callbackId, CallbackHandler callback, int connectionKey)
        => callbacks[callbackId] = new CallbackData(callback, Now + callbackTimeout, connectionKey);

    /// <summary>True when a message from this connection answers a pending request; the entry is then removed.</summary>
    protected bool TryTakeCallback(int callbackId, int connectionKey, out CallbackHandler callback)
    {
        if (callbackId != 0 && callbacks.TryGetValue(callbackId, out var data) && data.connectionKey == connectionKey)
        {
            callbacks.Remove(callbackId);
            callback = data.callback;
            return true;
        }
        callback = null!;
        return false;
    }

    /// <summary>Expires at most one reply whose deadline has passed, calling it with a time-out envelope.</summary>
    public virtual void CheckCallbackTimeouts()
    {
        if (callbacks.Count == 0) return;
        double now = Now;
        foreach (var (id, data) in callbacks)
        {
            if (now <= data.timeout) continue;
            callbacks.Remove(id);
            var envelope = new QuorinNetworkMessage { msgType = 0, callbackId = id };
            Guarded(() => data.callback(envelope), envelope, "reply time-out");
            return;
        }
    }

    /// <summary>The bound on what malformed input of one peer writes to the log.</summary>
    public PeerLogBudget<int> MalformedBudget
        => malformed ??= new PeerLogBudget<int>(Runtime.Log, () => Runtime.Time.RealTime, MalformedLinesPerPeriod, MalformedPeriodSeconds, MalformedStrikesToDrop);

    /// <summary>
    /// Reports a malformed message of a peer: a bounded number of error lines per peer and period, and a peer that keeps
    /// sending them is cut off. <paramref name="text"/> is built only when the line is written.
    /// </summary>
    protected void Malformed(int connectionKey, Func<string> text)
    {
        if (MalformedBudget.Report(connectionKey, Quelto.Engine.LogLevel.Error, text, "connection " + connectionKey) == PeerVerdict.Drop)
            DropPeer(connectionKey);
    }

    /// <summary>Ends the connection of a peer that keeps sending malformed messages.</summary>
    protected abstract void DropPeer(int connectionKey);

    public abstract void StartQuorin();

    public abstract void StopQuorin();

    protected virtual void OnStartQuorin() { }

    protected virtual void OnStopQuorin() { }

    /// <summary>The logger lines of dispatch failures are written under.</summary>
    protected abstract ILogger EndpointLogger { get; }

    /// <summary>The bracketed class name that dispatch failure lines begin with.</summary>
    protected abstract string LogPrefix { get; }

    /// <summary>
    /// Runs a handler or callback so that a record that cannot be read, or a handler that throws, costs only that message:
    /// it is logged with its id, length and connection (never its content) and the frame goes on.
    /// </summary>
    protected void Guarded(Action call, QuorinNetworkMessage envelope, string what)
    {
        try { call(); }
        catch (MessageFormatException e)
        {
            Malformed(envelope.connectionId, () => $"{LogPrefix} - Dropped message id {envelope.msgType} ({envelope.Length} bytes) from connection {envelope.connectionId}: {e.Message}");
        }
        catch (Exception e)
        {
            EndpointLogger.Error(e, $"{LogPrefix} - The {what} of message id {envelope.msgType} ({envelope.Length} bytes) from connection {envelope.connectionId} failed");
        }
    }
}
