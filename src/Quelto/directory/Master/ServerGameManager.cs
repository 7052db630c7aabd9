namespace Quelto.Directory;

/// <summary>
/// The master's room registry: room servers register from trusted addresses and report their player counts; clients
/// list the rooms (passwords shown only as "-" or a marker) and join them, the master checking the room password.
/// </summary>
public sealed class ServerGameManager : QuorinModule
{
    /// <summary>What a list shows for a room that has a password; the password itself never leaves the master.</summary>
    public const string PasswordProtectedMarker = "*";

    /// <summary>What a list shows for a room without password.</summary>
    public const string NoPassword = "-";

    public QuorinServer? server;
    public MasterSpawner? masterSpawner;
    public readonly List<GameContainer> registeredGameServers = new();
    private ServerAuthentication? authentication;

    public ServerGameManager() => AddDependency<MasterSpawner>();

    public override void Initialize(QuorinServer server, ModuleManager manager)
    {
        this.server = server;
        masterSpawner = manager.GetModule<MasterSpawner>();
        authentication = manager.GetModule<ServerAuthentication>();
        RegisterHandlers();
        server.ClientDisconnected += HandleDisconnect;
    }

    public void RegisterHandlers()
    {
        server!.RegisterHandler<RegisterGameMsg>(HandleRegisterGameMsg);
        server.RegisterHandler<GameStatusMsg>(HandleGameStatusMsg);
        server.RegisterHandler<JoinGameMsg>(HandleJoinGameMsg);
        server.RegisterHandler<GameListMsg>(HandleGameListMsg);
    }

    /// <summary>True when a room's password stands for "none".</summary>
    public static bool HasNoPassword(string? password) => string.IsNullOrEmpty(password) || password == NoPassword;

    public GameContainer? GetGameByUniqueID(string? uniqueID)
        => uniqueID == null ? null : registeredGameServers.FirstOrDefault(g => g.UniqueId == uniqueID);

    public void RequestGameSpawnStart(RequestSpawnStartMsg requestSpawn) => masterSpawner?.InternalSpawnRequest(requestSpawn);

    public void HandleRegisterGameMsg(QuorinNetworkMessage netMsg)
    {
        var msg = netMsg.ReadMessage<RegisterGameMsg>();
        string address = netMsg.conn?.address ?? "";
        if (!TrustedAddresses.For(Runtime).IsTrusted(address))
        {
            Logger.Warn($"[GameManager] - Room registration from untrusted address {address} (connection {netMsg.connectionId}) dropped");
            return;
        }
        Logger.Info("[GameManager] - Received GameRegistration request");
        registeredGameServers.Add(new GameContainer
        {
            NetworkAddress = msg.NetworkAddress,
            NetworkPort = msg.NetworkPort,
            UniqueId = msg.UniqueID,
            SceneName = msg.SceneName,
            RoomName = msg.RoomName,
            RoomPassword = msg.RoomPassword,
            RoomMaxPlayers = msg.RoomMaxPlayers,
            CurrentPlayers = msg.CurrentPlayers,
            connectionId = netMsg.connectionId,
        });
    }

    /// <summary>Updates the player count of the sender's own rooms of that id.</summary>
    public void HandleGameStatusMsg(QuorinNetworkMessage netMsg)
    {
        var msg = netMsg.ReadMessage<GameStatusMsg>();
        Logger.Info("[GameManager] - Received Game status update");
        foreach (var g in registeredGameServers)
            if (g.UniqueId != null && g.UniqueId == msg.UniqueID && g.connectionId == netMsg.connectionId)
                g.CurrentPlayers = msg.CurrentPlayers;
    }

    public void HandleDisconnect(int connectionId) => registeredGameServers.RemoveAll(g => g.connectionId == connectionId);

    /// <summary>Answers with every registered room, passwords replaced by "-" or the marker. Open to every connection.</summary>
    public void HandleGameListMsg(QuorinNetworkMessage netMsg)
    {
        Logger.Info("[MatchMaking] - Player Requesting Match list");
        var reply = new GameListMsg();
        reply.Load(registeredGameServers.Select(g =>
        {
            var copy = g.Clone();
            copy.RoomPassword = HasNoPassword(g.RoomPassword) ? NoPassword : PasswordProtectedMarker;
            return copy;
        }));
        netMsg.Reply(reply);
    }

    /// <summary>
    /// Moves a logged-in client onto a room: a right (or unneeded) password gets the room's server, a wrong or missing
    /// one an Error answer with nothing else; an unknown id gets no answer.
    /// </summary>
    public void HandleJoinGameMsg(QuorinNetworkMessage netMsg)
    {
        if (authentication == null || !authentication.IsLoggedIn(netMsg.connectionId))
        {
            Logger.Warn($"[GameManager] - Join request from connection {netMsg.connectionId} refused: not logged in");
            return;
        }
        var msg = netMsg.ReadMessage<JoinGameMsg>();
        Logger.Info("[MatchMaking] - Player joining Match.");
        var game = GetGameByUniqueID(msg.UniqueID);
        if (game == null) return;
        if (!HasNoPassword(game.RoomPassword) && !DirectoryText.SecretEquals(msg.RoomPassword, game.RoomPassword))
        {
            Logger.Info("[GameManager] - Join refused: wrong room password from user " + DirectoryText.ForLog(authentication.GetUserByConnection(netMsg.connectionId)?.username)
                + " for room " + DirectoryText.ForLog(game.RoomName) + " (" + DirectoryText.ForLog(game.UniqueId) + ")");
            netMsg.Reply(new ChangeServerMsg { Status = CallbackStatus.Error });
            return;
        }
        netMsg.Reply(new ChangeServerMsg
        {
            NetworkAddress = game.NetworkAddress,
            NetworkPort = game.NetworkPort,
            SceneName = game.SceneName,
            RoomName = game.RoomName,
            RoomPassword = game.RoomPassword,
            RoomMaxPlayers = game.RoomMaxPlayers,
        });
    }
}
