namespace Quelto.Directory;

/// <summary>
/// The master's chat relay: a line from a logged-in user goes to every logged-in user, the sender included, stamped
/// with the sender's user name and cleaned of control characters and overlong text. Lines from connections that are
/// not logged in are dropped, and a master without a login module relays nothing, since it cannot tell who speaks.
/// Channel and target travel along uninterpreted.
/// </summary>
public sealed class ChatServer : QuorinModule
{
    public QuorinServer? server;
    /// <summary>The login module; unset on a master without one.</summary>
    public ServerAuthentication? authModule;

    public ChatServer() => AddOptionalDependency<ServerAuthentication>();

    public override void Initialize(QuorinServer server, ModuleManager manager)
    {
        this.server = server;
        authModule = manager.GetModule<ServerAuthentication>();
        if (authModule == null)
            Logger.Warn("[ChatServer] - No login module on this master: chat lines will be dropped");
        RegisterHandlers();
    }

    public void RegisterHandlers() => server!.RegisterHandler<ChatMsg>(HandleChatMsg);

    public void HandleChatMsg(QuorinNetworkMessage netMsg)
    {
        Logger.Info("[ChatServer] - Received Chat Message.");
        var msg = netMsg.ReadMessage<ChatMsg>();
        var user = authModule?.GetUserByConnection(netMsg.connectionId);
        if (user == null)
        {
            Logger.Warn($"[ChatServer] - Chat line from connection {netMsg.connectionId} dropped: not logged in");
            return;
        }
        // whatever name the sender put is replaced by the one it logged in with
        msg.Origin = ChatText.Clean(user.username, ChatText.MaxNameLength);
        msg.Target = ChatText.Clean(msg.Target, ChatText.MaxNameLength);
        msg.Data = ChatText.Clean(msg.Data, ChatText.MaxLineLength);
        foreach (var receiver in authModule!.registeredUsers.ToArray())
            server!.SendToClient(receiver.connectionId, msg);
    }
}
