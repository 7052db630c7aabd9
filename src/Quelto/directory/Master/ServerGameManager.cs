using System.Security.Cryptography;

namespace Quelto.Directory;

/// <summary>
/// The master's room registry: room servers register from trusted addresses and report their player counts; clients
/// list the rooms (without where they run, passwords shown only as "-" or a marker) and join them. The master checks
/// the room password and hands the joiner a one-time ticket that it gave the room server first: a room server lets in
/// nobody without one. Room ids are unique: a registration for an id another live room holds is refused.
/// </summary>
public sealed class ServerGameManager : QuorinModule
{
    /// <summary>What a list shows for a room that has a password; the password itself never leaves the master.</summary>
    public const string PasswordProtectedMarker = "*";

    /// <summary>What a list shows for a room without password.</summary>
    public const string NoPassword = "-";

    /// <summary>Seconds a join ticket holds: time to load the room and connect to it.</summary>
    public const int TicketLifetimeSeconds = 60;

    public const string NotLoggedInText = "Please log in first.";
    public const string WrongRoomPasswordText = "Wrong room password.";
    public const string RoomFullText = "The room is full.";
    public const string RoomUnreachableText = "The room server did not answer: try again in a moment.";

    public QuorinServer? server;
    public MasterSpawner? masterSpawner;
    public readonly List<GameContainer> registeredGameServers = new();
    private ServerAuthentication? authentication;
    private FailureBackoff? backoff;

    /// <summary>Who created which room (room id to the creator's connection): a creator enters its own room without retyping the password.</summary>
    public readonly Dictionary<string, int> roomCreators = new(StringComparer.Ordinal);

    /// <summary>
    /// The key of every room the master named (room id to key), kept for the master's run: only the room server that
    /// got the key from its spawner can register that id, also after it lost and regained its connection.
    /// </summary>
    public readonly Dictionary<string, string> roomKeys = new(StringComparer.Ordinal);

    /// <summary>Gives a room the master named its key; the spawner hands it to the room server.</summary>
    public string IssueRoomKey(string uniqueID)
    {
        string key = NewTicket();
        roomKeys[uniqueID] = key;
        return key;
    }

    public ServerGameManager() => AddDependency<MasterSpawner>();

    /// <summary>Wrong room passwords per connection and per user name.</summary>
    public FailureBackoff Backoff
    {
        get
        {
            if (backoff != null) return backoff;
            var l = MasterLimits.For(Runtime);
            return backoff = new FailureBackoff(l.WrongPasswordsBeforeBackoff, l.FirstBackoffSeconds, l.MaxBackoffSeconds, () => Runtime.Time.RealTime);
        }
    }

    public override void Initialize(QuorinServer server, ModuleManager manager)
    {
        this.server = server;
        masterSpawner = manager.GetModule<MasterSpawner>();
        authentication = manager.GetModule<ServerAuthentication>();
        RegisterHandlers();
        server.RegisterRefusal<JoinGameMsg>(reason => new ChangeServerMsg { Reason = reason });
        server.RegisterRefusal<GameListMsg>(reason => new GameListMsg { Reason = reason });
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

    private bool IsLoggedIn(int connectionId) => authentication != null && authentication.IsLoggedIn(connectionId);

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
        // an id the master gave out is registered only with its key, so no other room server can take it, live or not
        if (msg.UniqueID != null && roomKeys.TryGetValue(msg.UniqueID, out var key) && !DirectoryText.SecretEquals(msg.RoomKey, key))
        {
            Logger.Warn($"[GameManager] - Room registration for id {DirectoryText.ForLog(msg.UniqueID)} from connection {netMsg.connectionId} refused: its room key does not match");
            netMsg.Reply(new RegisterGameMsg { Status = CallbackStatus.Error, UniqueID = msg.UniqueID, Reason = "The room key does not match the room id " + DirectoryText.ForLog(msg.UniqueID) + "." });
            return;
        }
        // one room per id: a second room server cannot take over the joins of a live room
        var holder = GetGameByUniqueID(msg.UniqueID ?? "");
        if (holder != null && holder.connectionId != netMsg.connectionId)
        {
            Logger.Warn($"[GameManager] - Room registration for id {DirectoryText.ForLog(msg.UniqueID)} from connection {netMsg.connectionId} refused: a live room has that id");
            netMsg.Reply(new RegisterGameMsg { Status = CallbackStatus.Error, UniqueID = msg.UniqueID, Reason = "Another room server has the room id " + DirectoryText.ForLog(msg.UniqueID) + "." });
            return;
        }
        if (holder != null) registeredGameServers.Remove(holder);
        registeredGameServers.Add(new GameContainer
        {
            NetworkAddress = msg.NetworkAddress,
            NetworkPort = msg.NetworkPort,
            UniqueId = msg.UniqueID ?? "",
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

    public void HandleDisconnect(int connectionId)
    {
        foreach (var g in registeredGameServers.Where(g => g.connectionId == connectionId).ToArray())
        {
            registeredGameServers.Remove(g);
            if (g.UniqueId != null) roomCreators.Remove(g.UniqueId);
        }
        foreach (var (id, creator) in roomCreators.ToArray())
            if (creator == connectionId) roomCreators.Remove(id);
        backoff?.Forget("conn:" + connectionId);
    }

    /// <summary>
    /// Answers with every registered room: its id, scene, name, players and limit, the password replaced by "-" or the
    /// marker, and nothing of where its server runs. When login is enforced only logged-in users are answered.
    /// </summary>
    public void HandleGameListMsg(QuorinNetworkMessage netMsg)
    {
        Logger.Info("[MatchMaking] - Player Requesting Match list");
        if (authentication is { EnforceAuthentication: true } && !IsLoggedIn(netMsg.connectionId))
        {
            netMsg.Reply(new GameListMsg { Status = CallbackStatus.Error, gamesArray = Array.Empty<GameContainer>(), Reason = NotLoggedInText });
            return;
        }
        var reply = new GameListMsg();
        reply.Load(registeredGameServers.Select(g => new GameContainer
        {
            UniqueId = g.UniqueId,
            SceneName = g.SceneName,
            MinPlayers = g.MinPlayers,
            CurrentPlayers = g.CurrentPlayers,
            RoomName = g.RoomName,
            RoomPassword = HasNoPassword(g.RoomPassword) ? NoPassword : PasswordProtectedMarker,
            RoomMaxPlayers = g.RoomMaxPlayers,
        }));
        netMsg.Reply(reply);
    }

    /// <summary>
    /// Moves a logged-in client onto a room: a right (or unneeded) password, or the room's creator, gets the room's
    /// server and a join ticket; a wrong or missing password, a full room or wrong passwords that came too fast get an
    /// Error answer with the reason and nothing else; an unknown id gets no answer.
    /// </summary>
    public void HandleJoinGameMsg(QuorinNetworkMessage netMsg)
    {
        if (!IsLoggedIn(netMsg.connectionId))
        {
            Logger.Warn($"[GameManager] - Join request from connection {netMsg.connectionId} refused: not logged in");
            netMsg.Reply(new ChangeServerMsg { Status = CallbackStatus.Error, Reason = NotLoggedInText });
            return;
        }
        var msg = netMsg.ReadMessage<JoinGameMsg>();
        Logger.Info("[MatchMaking] - Player joining Match.");
        var game = GetGameByUniqueID(msg.UniqueID);
        if (game == null) return;
        bool creator = game.UniqueId != null && roomCreators.TryGetValue(game.UniqueId, out int c) && c == netMsg.connectionId;
        if (!HasNoPassword(game.RoomPassword) && !creator)
        {
            string user = authentication!.GetUserByConnection(netMsg.connectionId)?.username ?? "";
            string[] keys = { "conn:" + netMsg.connectionId, "user:" + user };
            double wait = Backoff.WaitFor(keys);
            if (wait > 0)
            {
                Logger.Warn($"[GameManager] - Join from connection {netMsg.connectionId} refused: wrong room passwords came too fast");
                netMsg.Reply(new ChangeServerMsg { Status = CallbackStatus.Error, Reason = ServerAuthentication.TooManyWrongPasswords(wait) });
                return;
            }
            if (!DirectoryText.SecretEquals(msg.RoomPassword, game.RoomPassword))
            {
                Backoff.Fail(keys);
                Logger.Info("[GameManager] - Join refused: wrong room password from user " + DirectoryText.ForLog(user)
                    + " for room " + DirectoryText.ForLog(game.RoomName) + " (" + DirectoryText.ForLog(game.UniqueId) + ")");
                netMsg.Reply(new ChangeServerMsg { Status = CallbackStatus.Error, Reason = WrongRoomPasswordText });
                return;
            }
            Backoff.Succeed(keys);
        }
        if (game.RoomMaxPlayers > 0 && game.CurrentPlayers >= game.RoomMaxPlayers)
        {
            netMsg.Reply(new ChangeServerMsg { Status = CallbackStatus.Error, Reason = RoomFullText });
            return;
        }
        SendToRoom(game, authentication?.GetUserByConnection(netMsg.connectionId), answer => netMsg.Reply(answer));
    }

    /// <summary>
    /// Gives the room server a fresh join ticket for <paramref name="user"/> and, once it holds it, hands
    /// <paramref name="answer"/> the change-server message that carries the ticket; a room server that does not take it
    /// gets the joiner an Error answer. The ticket tells the room server who the user is (the login's id), so the room
    /// knows a participant again when it comes back, whatever name it types.
    /// </summary>
    public void SendToRoom(GameContainer game, UserContainer? user, Action<ChangeServerMsg> answer)
    {
        string ticket = NewTicket();
        var offer = new JoinTicketMsg
        {
            UniqueID = game.UniqueId,
            Ticket = ticket,
            LifetimeSeconds = TicketLifetimeSeconds,
            UserId = user is { uniqueId.Length: > 0 } ? user.uniqueId : null,
            UserName = user?.username,
        };
        bool sent = server!.SendToClient(game.connectionId, offer, reply =>
        {
            var r = reply.ReadMessage<JoinTicketMsg>();
            if (r.Status != CallbackStatus.Success)
            {
                Logger.Warn($"[GameManager] - The room server of {DirectoryText.ForLog(game.UniqueId)} did not take a join ticket ({r.Status})");
                answer(new ChangeServerMsg { Status = CallbackStatus.Error, Reason = RoomUnreachableText });
                return;
            }
            answer(ChangeFor(game, ticket));
        });
        if (!sent) answer(new ChangeServerMsg { Status = CallbackStatus.Error, Reason = RoomUnreachableText });
    }

    /// <summary>Where the room is and the ticket to enter it; the password is only marked, never sent.</summary>
    public static ChangeServerMsg ChangeFor(GameContainer game, string ticket) => new()
    {
        NetworkAddress = game.NetworkAddress,
        NetworkPort = game.NetworkPort,
        SceneName = game.SceneName,
        RoomName = game.RoomName,
        RoomPassword = HasNoPassword(game.RoomPassword) ? NoPassword : PasswordProtectedMarker,
        RoomMaxPlayers = game.RoomMaxPlayers,
        JoinTicket = ticket,
    };

    /// <summary>256 random bits, URL-safe text.</summary>
    public static string NewTicket()
        => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
