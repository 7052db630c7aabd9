namespace Quelto.Directory;

/// <summary>
/// The master's spawner registry: spawners register from trusted addresses and report their load; each room-creation
/// request goes to the least-loaded spawner with a free slot (the first registered among equals), with a room id the
/// master chose. The room password goes only to that spawner, over the connection it registered on.
/// </summary>
public sealed class MasterSpawner : QuorinModule
{
    public QuorinServer? server;
    public readonly List<SpawnerContainer> registeredSpawners = new();
    private ServerAuthentication? authentication;
    private ModuleManager? manager;

    private ServerGameManager? gameManager => manager?.GetModule<ServerGameManager>();

    public override void Initialize(QuorinServer server, ModuleManager manager)
    {
        this.server = server;
        this.manager = manager;
        authentication = manager.GetModule<ServerAuthentication>();
        RegisterHandlers();
        server.RegisterRefusal<RequestSpawnStartMsg>(reason => new RequestSpawnStartMsg { Reason = reason });
        server.ClientDisconnected += HandleDisconnect;
    }

    public void RegisterHandlers()
    {
        server!.RegisterHandler<RegisterSpawnerMsg>(HandleRegisterSpawnerMsg);
        server.RegisterHandler<RequestSpawnStartMsg>(HandleSpawnRequestMsg);
        server.RegisterHandler<SpawnerStatusMsg>(HandleSpawnerStatusMsg);
    }

    public void HandleRegisterSpawnerMsg(QuorinNetworkMessage netMsg)
    {
        var msg = netMsg.ReadMessage<RegisterSpawnerMsg>();
        string address = netMsg.conn?.address ?? "";
        if (!TrustedAddresses.For(Runtime).IsTrusted(address))
        {
            Logger.Warn($"[MasterSpawner] - Spawner registration from untrusted address {address} (connection {netMsg.connectionId}) dropped");
            return;
        }
        registeredSpawners.Add(new SpawnerContainer
        {
            uniqueId = msg.UniqueID,
            connectionId = netMsg.connectionId,
            MaxThreads = msg.MaxThreads,
            CurrentThreads = 0,
        });
        Logger.Info("[MasterSpawner] - New Process Spawner Regsitered");
    }

    public void HandleSpawnerStatusMsg(QuorinNetworkMessage netMsg)
    {
        var msg = netMsg.ReadMessage<SpawnerStatusMsg>();
        foreach (var s in registeredSpawners)
            if (s.connectionId == netMsg.connectionId) s.CurrentThreads = msg.CurrentThreads;
    }

    public void HandleDisconnect(int connectionId)
    {
        registeredSpawners.RemoveAll(s => s.connectionId == connectionId);
        creates?.Forget("conn:" + connectionId);
    }

    /// <summary>The least-loaded spawner with a free slot; among equals the one registered first.</summary>
    public SpawnerContainer? ChooseSpawner()
        => registeredSpawners.Where(s => s.CurrentThreads < s.MaxThreads).OrderBy(s => s.CurrentThreads).FirstOrDefault();

    public const string NoSpawnerText = "No room server can be started now: try again later.";

    private RateLimit? creates;

    /// <summary>Rooms created per connection and per user name, within a minute.</summary>
    public RateLimit Creates => creates ??= new RateLimit(MasterLimits.For(Runtime).CreatesPerMinute, 60, () => Runtime.Time.RealTime);

    /// <summary>Why a room cannot be made as asked, in words for the user; null when it can.</summary>
    public string? RefusalOf(RequestSpawnStartMsg request)
    {
        var l = MasterLimits.For(Runtime);
        if (!RoomScenes.IsRoomScene(request.SceneName))
            return "\"" + DirectoryText.ForLog(request.SceneName) + "\" is not a room that can be created.";
        if (request.RoomName is { Length: var n } && n > l.MaxRoomNameLength)
            return $"The room name is too long (at most {l.MaxRoomNameLength} characters).";
        if (request.RoomPassword is { Length: var p } && p > l.MaxRoomPasswordLength)
            return $"The room password is too long (at most {l.MaxRoomPasswordLength} characters).";
        if (request.RoomMaxPlayers < 1 || request.RoomMaxPlayers > l.MaxRoomPlayers)
            return $"The player limit must be a whole number from 1 to {l.MaxRoomPlayers}.";
        return ProcessSpawner.RefusalOf(request) is { } bad ? "The room cannot be created: " + bad + "." : null;
    }

    private static void Refuse(QuorinNetworkMessage netMsg, string reason)
        => netMsg.Reply(new RequestSpawnStartMsg { Status = CallbackStatus.Error, Reason = reason });

    /// <summary>
    /// A client's room-creation request: a logged-in user, a room scene, texts and a limit within bounds, and not too
    /// many rooms a minute. The master gives the room its id (whatever id the request names), forwards it to the least
    /// loaded spawner with a reply callback and answers the requester: Success with the room's id, or Error and why.
    /// </summary>
    public void HandleSpawnRequestMsg(QuorinNetworkMessage netMsg)
    {
        // a spawner's answer that came after its wait ended is no request
        if (registeredSpawners.Any(s => s.connectionId == netMsg.connectionId)) return;
        var user = authentication?.GetUserByConnection(netMsg.connectionId);
        if (user == null)
        {
            Logger.Warn($"[MasterSpawner] - Spawn request from connection {netMsg.connectionId} refused: not logged in");
            Refuse(netMsg, ServerGameManager.NotLoggedInText);
            return;
        }
        var request = netMsg.ReadMessage<RequestSpawnStartMsg>();
        if (RefusalOf(request) is { } refusal)
        {
            Logger.Warn($"[MasterSpawner] - Spawn request from connection {netMsg.connectionId} refused: {refusal}");
            Refuse(netMsg, refusal);
            return;
        }
        string[] keys = { "conn:" + netMsg.connectionId, "user:" + user.username };
        double wait = Creates.WaitFor(keys);
        if (wait > 0)
        {
            Logger.Warn($"[MasterSpawner] - Spawn request from connection {netMsg.connectionId} refused: too many rooms created");
            Refuse(netMsg, "Too many rooms created: try again in " + MasterLimits.Seconds(wait) + " s.");
            return;
        }
        if (registeredSpawners.Count == 0)
        {
            Logger.Warn("[MasterSpawner] - No Spawner Regsitered To Handle Spawn Request");
            Refuse(netMsg, NoSpawnerText);
            return;
        }
        var spawner = ChooseSpawner();
        if (spawner == null)
        {
            Logger.Error("[MasterSpawner] - No Spawners with slots free available to service SpawnRequest.");
            Refuse(netMsg, NoSpawnerText);
            return;
        }
        // the master names every room: an id of the requester's choosing could be a live room's
        if (!string.IsNullOrEmpty(request.UniqueID))
            Logger.Info("[MasterSpawner] - The room id a client asked for was replaced by one of the master's");
        request.UniqueID = Guid.NewGuid().ToString("D");
        request.NetworkAddress = null;
        request.Status = CallbackStatus.Default;
        request.Reason = null;
        request.RoomKey = gameManager?.IssueRoomKey(request.UniqueID);
        Creates.Take(keys);
        if (!server!.SendToClient(spawner.connectionId, request, reply => SpawnCallback(reply, netMsg, request)))
        {
            Refuse(netMsg, NoSpawnerText);
            return;
        }
        gameManager?.roomCreators.TryAdd(request.UniqueID, netMsg.connectionId);
    }

    private void SpawnCallback(QuorinNetworkMessage reply, QuorinNetworkMessage requester, RequestSpawnStartMsg request)
    {
        var msg = reply.ReadMessage<RequestSpawnStartMsg>();
        switch (msg.Status)
        {
            case CallbackStatus.Success:
                Logger.Info("[Spawn Callback] Game Created on Child Spawner: " + DirectoryText.ForLog(msg.UniqueID));
                break;
            case CallbackStatus.Timeout:
                Logger.Info("[Spawn Callback] Createion Timed Out: " + DirectoryText.ForLog(msg.UniqueID));
                break;
            case CallbackStatus.Error:
                Logger.Info("[Spawn Callback] Error in SpawnRequest.");
                break;
        }
        // a spawner that answers Default took the request without saying more; only Error and Timeout mean no room
        if (msg.Status is CallbackStatus.Error or CallbackStatus.Timeout)
        {
            gameManager?.roomCreators.Remove(request.UniqueID!);
            Refuse(requester, NoSpawnerText);
            return;
        }
        // the creator learns its room's id (never its password back); the room shows in the list once it registers
        requester.Reply(new RequestSpawnStartMsg
        {
            Status = CallbackStatus.Success,
            SceneName = request.SceneName,
            UniqueID = request.UniqueID,
            RoomName = request.RoomName,
            RoomMaxPlayers = request.RoomMaxPlayers,
        });
    }

    /// <summary>The master's own spawn request (matchmaking), forwarded without a reply callback.</summary>
    public void InternalSpawnRequest(RequestSpawnStartMsg message)
    {
        if (registeredSpawners.Count == 0)
        {
            Logger.Warn("[MasterSpawner] - No Spawner Regsitered To Handle Internal Spawn Request");
            return;
        }
        var spawner = ChooseSpawner();
        if (spawner == null)
        {
            Logger.Error("[MasterSpawner] - No Spawners with slots free available to service SpawnRequest.");
            return;
        }
        if (!string.IsNullOrEmpty(message.UniqueID)) message.RoomKey = gameManager?.IssueRoomKey(message.UniqueID);
        server!.SendToClient(spawner.connectionId, message);
    }
}
