namespace Quelto.Directory;

// Connections the master will not serve: each is told why in the answer to its first request, then closed.
public partial class QuorinServer
{
    /// <summary>Seconds a refused connection is kept open for its first request; it is closed soon after the answer.</summary>
    public const double RefusedConnectionSeconds = 5, RefusedAnswerGraceSeconds = 1;

    private readonly Dictionary<int, (string reason, double closeAt)> refused = new();
    private readonly Dictionary<int, Func<string, Message>> refusalAnswers = new();

    /// <summary>
    /// How to refuse a request of type <typeparamref name="TRequest"/>: the answer record the requester expects, with
    /// status Error and the reason for the user. Modules register one for each request they answer.
    /// </summary>
    public void RegisterRefusal<TRequest>(Func<string, Message> answer) where TRequest : Message
        => refusalAnswers[GetId<TRequest>()] = answer;

    /// <summary>The refusal answer to a request of that id, or null when none is registered.</summary>
    public Message? RefusalFor(int msgType, string reason)
    {
        if (!refusalAnswers.TryGetValue(msgType, out var make)) return null;
        var answer = make(reason);
        answer.Status = CallbackStatus.Error;
        return answer;
    }

    /// <summary>Serves the connection no more: its next request gets the refusal, and it is closed shortly after.</summary>
    public void Refuse(int connectionId, string reason)
    {
        if (refused.ContainsKey(connectionId)) return;
        Logger.Warn($"[QuorinServer] - Connection {connectionId} ({GetConnectionInfo(connectionId)}) refused: {reason}");
        refused[connectionId] = (reason, Now + RefusedConnectionSeconds);
    }

    public bool IsRefused(int connectionId) => refused.ContainsKey(connectionId);

    private bool ForgetRefused(int connectionId) => refused.Remove(connectionId);

    private void AnswerRefused(QuorinNetworkConnection conn, int msgType, int callbackId)
    {
        var (reason, closeAt) = refused[conn.connectionId];
        var answer = RefusalFor(msgType, reason);
        if (answer == null) return;
        conn.SendRecord(answer, callbackId);
        refused[conn.connectionId] = (reason, Math.Min(closeAt, Now + RefusedAnswerGraceSeconds));
    }

    private void CheckRefused()
    {
        if (refused.Count == 0) return;
        double now = Now;
        foreach (var (id, (reason, closeAt)) in refused.ToArray())
        {
            if (now < closeAt) continue;
            refused[id] = (reason, double.PositiveInfinity);
            Disconnect(id);
        }
    }
}
