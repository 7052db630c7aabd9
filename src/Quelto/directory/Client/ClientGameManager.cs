using System.Reflection;

namespace Quelto.Directory;

/// <summary>
/// The client's room module: the latest room list for the lobby, room creation and join requests, and the move onto a
/// room server when the master answers a join.
/// </summary>
public sealed class ClientGameManager : QuorinModule
{
    public QuorinClient? client;
    /// <summary>The game client moved onto a room; null takes the runtime's <see cref="IGameClient"/> service, else its network manager.</summary>
    public IGameClient? gameClient;
    /// <summary>The game transport active at initialisation.</summary>
    public object? networkManagerTransport;
    /// <summary>The rooms of the last list answer; the lobby takes and clears them.</summary>
    public readonly List<GameContainer> gamesList = new();

    /// <summary>True after the master refused the last join (a wrong or missing room password); cleared by the next join request.</summary>
    public bool joinRefused;

    /// <summary>The master's words for the last refused join (or list), for the lobby to show; null when it gave none.</summary>
    public string? refusalReason;

    /// <summary>The id of the room the master made for this client's last creation request; null until it answered.</summary>
    public string? createdRoomId;

    /// <summary>The master's words for the last refused creation request.</summary>
    public string? createRefusal;

    /// <summary>Raised when the master refuses a join, so the lobby can show its connect error.</summary>
    public event Action? JoinRefused;

    /// <summary>Seconds a join request waits for its answer before another may be sent (an unknown room gets none).</summary>
    public const float JoinAnswerSeconds = 10f;

    private double? joinAskedAt;

    /// <summary>
    /// True while a join is under way: a join request waits for its answer, or the game client is moving onto (or is
    /// in) a room. One join at a time: a second request is not sent and a second answer is not followed.
    /// </summary>
    public bool JoinUnderWay => (joinAskedAt is { } at && Runtime.Time.RealTime - at < JoinAnswerSeconds) || (gameClient?.IsActive ?? false);

    /// <summary>Raised when the master answered a creation request: the room's id, or null and <see cref="createRefusal"/>.</summary>
    public event Action<string?>? CreateAnswered;

    public override void Initialize(QuorinClient client, ModuleManager manager)
    {
        this.client = client;
        gameClient ??= FindGameClient();
        networkManagerTransport = gameClient?.ActiveTransport;
        RegisterHandlers();
    }

    private IGameClient? FindGameClient()
    {
        var service = Runtime.GetService<IGameClient>();
        if (service != null) return service;
        var manager = Net.NetworkManager.For(Runtime);
        return manager != null ? new NetworkManagerGameClient(manager) : null;
    }

    public void RegisterHandlers()
    {
        client!.RegisterHandler<ChangeServerMsg>(HandleChangeServersMsg);
        client.RegisterHandler<GameListMsg>(HandleGameListMsg);
        client.RegisterHandler<RequestSpawnStartMsg>(HandleCreateAnswer);
    }

    public bool SendGetGameListMsg() => client?.Send(new GameListMsg()) ?? false;

    public bool SendRequestSpawnStart(RequestSpawnStartMsg requestSpawnStartMsg)
    {
        createdRoomId = null;
        createRefusal = null;
        return client?.Send(requestSpawnStartMsg) ?? false;
    }

    /// <summary>The master's answer to a creation request: the new room's id, or why there is none.</summary>
    public void HandleCreateAnswer(QuorinNetworkMessage netMsg) => TakeCreateAnswer(netMsg.ReadMessage<RequestSpawnStartMsg>());

    private void TakeCreateAnswer(RequestSpawnStartMsg msg)
    {
        if (msg.Status == CallbackStatus.Success && !string.IsNullOrEmpty(msg.UniqueID))
        {
            createdRoomId = msg.UniqueID;
            createRefusal = null;
            Logger.Info("[QuorinClient] - The master is starting the room " + DirectoryText.ForLog(msg.UniqueID));
            CreateAnswered?.Invoke(createdRoomId);
            return;
        }
        if (msg.Status != CallbackStatus.Error) return;
        createdRoomId = null;
        createRefusal = string.IsNullOrEmpty(msg.Reason) ? "The room could not be created." : msg.Reason;
        Logger.Warn("[QuorinClient] - The master refused to create the room: " + DirectoryText.ForLog(createRefusal));
        CreateAnswered?.Invoke(null);
    }

    /// <summary>
    /// Asks for a new room and hears the spawn answer: <paramref name="answered"/> gets the started room (its id
    /// included) on success, or a record whose status says the room could not be started (Error, or Timeout when no
    /// answer came).
    /// </summary>
    public bool SendRequestSpawnStart(RequestSpawnStartMsg requestSpawnStartMsg, Action<RequestSpawnStartMsg> answered)
    {
        createdRoomId = null;
        createRefusal = null;
        return client?.Send(requestSpawnStartMsg, reply =>
        {
            RequestSpawnStartMsg answer;
            try { answer = reply.ReadMessage<RequestSpawnStartMsg>(); }
            catch (MessageFormatException) { answer = new RequestSpawnStartMsg { Status = CallbackStatus.Error }; }
            // the same record as an answer that came without a callback, then the caller's own step
            TakeCreateAnswer(answer);
            answered(answer);
        }) ?? false;
    }

    /// <summary>Asks to join a room; the typed password travels with the id and is checked by the master.</summary>
    public bool SendJoinGameMsg(string? UniqueID, string? password = null)
    {
        if (JoinUnderWay)
        {
            Logger.Warn("[QuorinClient] - A join is already under way; this join request was not sent");
            return false;
        }
        joinRefused = false;
        refusalReason = null;
        bool sent = client?.Send(new JoinGameMsg { UniqueID = UniqueID, RoomPassword = password }) ?? false;
        if (sent) joinAskedAt = Runtime.Time.RealTime;
        return sent;
    }

    public void HandleGameListMsg(QuorinNetworkMessage netMsg)
    {
        var msg = netMsg.ReadMessage<GameListMsg>();
        Logger.Info("[QuorinClient] - Received Games List");
        if (msg.Status == CallbackStatus.Error && !string.IsNullOrEmpty(msg.Reason)) Logger.Info("[QuorinClient] - The master did not list the rooms: " + DirectoryText.ForLog(msg.Reason));
        gamesList.Clear();
        foreach (var g in msg.gamesArray ?? Array.Empty<GameContainer>())
        {
            Logger.Info(DirectoryText.ForLog(g.SceneName));
            gamesList.Add(new GameContainer
            {
                UniqueId = g.UniqueId,
                SceneName = g.SceneName,
                CurrentPlayers = g.CurrentPlayers,
                MinPlayers = g.MinPlayers,
                RoomName = g.RoomName,
                RoomPassword = g.RoomPassword,
                RoomMaxPlayers = g.RoomMaxPlayers,
            });
        }
    }

    /// <summary>The join answer: set the game port and address, load the room's scene, start the game client.</summary>
    public void HandleChangeServersMsg(QuorinNetworkMessage netMsg)
    {
        var msg = netMsg.ReadMessage<ChangeServerMsg>();
        joinAskedAt = null;
        if (gameClient?.IsActive == true)
        {
            // a second answer (a double click, a repeated match message) would load the room's scene again under the
            // player that the first one brought in
            Logger.Warn("[QuorinClient] - Ignored a join answer: this client is already joining or in a room");
            return;
        }
        if (msg.Status == CallbackStatus.Error)
        {
            refusalReason = string.IsNullOrEmpty(msg.Reason) ? null : msg.Reason;
            Logger.Warn("[QuorinClient] - The master refused to join the room" + (refusalReason != null ? ": " + DirectoryText.ForLog(refusalReason) : ""));
            joinRefused = true;
            JoinRefused?.Invoke();
            return;
        }
        Logger.Info("[QuorinClient] - Connecting to GameServer: " + DirectoryText.ForLog(msg.NetworkAddress) + ":" + msg.NetworkPort + "/"
            + DirectoryText.ForLog(msg.SceneName) + "/" + DirectoryText.ForLog(msg.RoomName));
        if (string.IsNullOrEmpty(msg.SceneName) || !Runtime.Scenes.HasScene(msg.SceneName))
        {
            Logger.Error("[QuorinClient] - The room's scene is unknown: " + DirectoryText.ForLog(msg.SceneName));
            return;
        }
        // the game client may have come up after this module was initialised
        gameClient ??= FindGameClient();
        networkManagerTransport ??= gameClient?.ActiveTransport;
        SetTransportPort(networkManagerTransport, msg.NetworkPort);
        var game = gameClient;
        if (game != null)
        {
            game.networkAddress = msg.NetworkAddress ?? "";
            // the room server lets this client in by the ticket the master gave it, once
            game.joinTicket = msg.JoinTicket ?? "";
        }
        Runtime.Scenes.LoadScene(msg.SceneName);
        if (game == null)
        {
            Logger.Error("[QuorinClient] - No game client to connect to the room");
            return;
        }
        game.StartClient();
    }

    /// <summary>Sets a field or property named "port" on the game transport, where it has one.</summary>
    public static bool SetTransportPort(object? transport, ushort port)
    {
        if (transport == null) return false;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var type = transport.GetType();
        var field = type.GetField("port", flags);
        if (field != null)
        {
            field.SetValue(transport, Convert.ChangeType(port, field.FieldType, System.Globalization.CultureInfo.InvariantCulture));
            return true;
        }
        var prop = type.GetProperty("port", flags);
        if (prop is { CanWrite: true })
        {
            prop.SetValue(transport, Convert.ChangeType(port, prop.PropertyType, System.Globalization.CultureInfo.InvariantCulture));
            return true;
        }
        return false;
    }
}
