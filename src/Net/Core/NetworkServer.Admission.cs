using Quelto.Engine;

namespace Quelto.Net;

// Clients that have connected but not yet been let in, on a server with an admission check.
public sealed partial class NetworkServer
{
    /// <summary>Seconds a refused client is given to read its refusal before its connection is closed.</summary>
    private const double RefusalGraceSeconds = 1.0;

    private sealed class Waiting
    {
        public required NetworkConnection Conn;
        /// <summary>Real time by which the client must greet; or, once refused, by which it is dropped.</summary>
        public double Deadline;
        public bool Refused;
    }

    private readonly Dictionary<int, Waiting> waiting = new();

    /// <summary>Clients connected but not admitted (yet): they are told nothing and count for nothing.</summary>
    public int WaitingCount => waiting.Count;

    private double Now => rt.Time.RealTime;

    private bool IsWaiting(int connectionId) => waiting.ContainsKey(connectionId);

    private void AwaitGreeting(NetworkConnection conn)
        => waiting[conn.ConnectionId] = new Waiting { Conn = conn, Deadline = Now + manager.GreetingTimeoutSeconds };

    private bool ForgetWaiting(int connectionId) => waiting.Remove(connectionId);

    private void ForgetWaiting() => waiting.Clear();

    /// <summary>The first message of a client that is not admitted: its greeting, or the end of its connection.</summary>
    private void OnGreeting(int connectionId, ReadOnlySpan<byte> data)
    {
        var w = waiting[connectionId];
        if (w.Refused) return; // it was told; what it sends now is not read
        string? greeting = null;
        if (data.Length <= 1024)
        {
            reader.SetSource(data.ToArray(), 0, data.Length);
            try
            {
                if (reader.ReadByte() == MessageType.Greeting)
                {
                    greeting = reader.ReadString() ?? "";
                    reader.ExpectEnd();
                }
            }
            catch (NetReadException) { greeting = null; }
        }
        if (greeting == null)
        {
            LogForAddress(w.Conn.Address, LogLevel.Warning, () => $"A client at {w.Conn.Address} ({w.Conn}) sent something other than a greeting first; disconnecting it.");
            Drop(connectionId);
            return;
        }
        string? refusal;
        try { refusal = manager.Admission?.Invoke(w.Conn, greeting); }
        catch (Exception e)
        {
            rt.Log.Exception(e, "NetworkManager.Admission");
            refusal = "the room server could not check this client";
        }
        if (refusal != null) { Refuse(w, refusal); return; }
        waiting.Remove(connectionId);
        Admit(w.Conn);
    }

    /// <summary>Tells a client why it is not let in, then closes its connection a moment later.</summary>
    private void Refuse(Waiting w, string reason)
    {
        LogForAddress(w.Conn.Address, LogLevel.Warning, () => $"A client at {w.Conn.Address} ({w.Conn}) was refused: {reason}");
        w.Refused = true;
        w.Deadline = Now + RefusalGraceSeconds;
        writer.Reset();
        writer.WriteByte(MessageType.Refused);
        writer.WriteString(reason);
        Send(w.Conn, writer.Span);
    }

    private void Drop(int connectionId)
    {
        waiting.Remove(connectionId);
        transport?.Disconnect(connectionId);
    }

    /// <summary>Closes the connections of refused clients and of clients that did not greet in time.</summary>
    private void CheckWaiting()
    {
        if (waiting.Count == 0) return;
        double now = Now;
        foreach (var (id, w) in waiting.ToArray())
        {
            if (now < w.Deadline) continue;
            if (!w.Refused)
            {
                Refuse(w, "no greeting within " + manager.GreetingTimeoutSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s");
                continue;
            }
            Drop(id);
        }
    }
}
