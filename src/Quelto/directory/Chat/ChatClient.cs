using Quelto.Directory;

/// <summary>
/// The client's chat module: sends lines to the master and keeps every received line in <see cref="chatLog"/> for a
/// screen to show. The log keeps its newest lines up to <see cref="MaxChatLogLength"/> characters.
/// </summary>
public sealed class ChatClient : QuorinModule
{
    public QuorinClient? client;
    /// <summary>Every received line as "origin: text" and a line feed, oldest first; unset before the first.</summary>
    public string? chatLog;
    /// <summary>How many characters of lines the log keeps; older lines are dropped whole.</summary>
    public int MaxChatLogLength = 32 * 1024;

    public override void Initialize(QuorinClient client, ModuleManager manager)
    {
        this.client = client;
        RegisterHandlers();
    }

    public void RegisterHandlers() => client!.RegisterHandler<ChatMsg>(HandleChatMsg);

    public bool SendChatMsg(string? data) => client?.Send(new ChatMsg { Data = data }) ?? false;

    public bool SendChatMsg(string? Origin, string? Data) => client?.Send(new ChatMsg { Origin = Origin, Data = Data }) ?? false;

    public void HandleChatMsg(QuorinNetworkMessage netMsg)
    {
        Logger.Info("[QuorinClient] - HandleChatMsg()");
        var msg = netMsg.ReadMessage<ChatMsg>();
        // the master cleans what it relays; cleaning again keeps this screen safe whoever sent the line
        string line = ChatText.Clean(msg.Origin, ChatText.MaxNameLength) + ": " + ChatText.Clean(msg.Data, ChatText.MaxLineLength) + "\n";
        chatLog = Trim((chatLog ?? "") + line);
    }

    private string Trim(string log)
    {
        if (MaxChatLogLength <= 0 || log.Length <= MaxChatLogLength) return log;
        int cut = log.Length - MaxChatLogLength;
        int lineStart = log.IndexOf('\n', cut - 1);
        return lineStart < 0 || lineStart + 1 >= log.Length ? "" : log[(lineStart + 1)..];
    }
}
