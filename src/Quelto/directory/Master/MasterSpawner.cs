namespace Quelto.Directory;

/// <summary>
/// The master's spawner registry: spawners register from trusted addresses and report their load; each room-creation
/// request goes to the least-loaded spawner with a free slot (the first registered among equals).
/// </summary>
public sealed class MasterSpawner : QuorinModule
{
    public QuorinServer? server;
    public readonly List<SpawnerContainer> registeredSpawners = new();
    private ServerAuthentication? authentication;

    public override void Initialize(QuorinServer server, ModuleManager manager)
    {
        this.server = server;
        authentication = manager.GetModule<ServerAuthentication>();
        RegisterHandlers();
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

    public void HandleDisconnect(int connectionId) => registeredSpawners.RemoveAll(s => s.connectionId == connectionId);

    /// <summary>The least-loaded spawner with a free slot; among equals the one registered first.</summary>
    public SpawnerContainer? ChooseSpawner()
        => registeredSpawners.Where(s => s.CurrentThreads < s.MaxThreads).OrderBy(s => s.CurrentThreads).FirstOrDefault();

    /// <summary>A client's room-creation request, forwarded with a reply callback.</summary>
    public void HandleSpawnRequestMsg(QuorinNetworkMessage netMsg)
    {
        // only logged-in users create rooms; this also keeps a spawner's late answer from being taken as a new request
        if (authentication == null || !authentication.IsLoggedIn(netMsg.connectionId))
        {
            Logger.Warn($"[MasterSpawner] - Spawn request from connection {netMsg.connectionId} refused: not logged in");
            return;
        }
        if (registeredSpawners.Count == 0)
        {
            Logger.Warn("[MasterSpawner] - No Spawner Regsitered To Handle Spawn Request");
            RefuseRequester(netMsg);
            return;
        }
        var request = netMsg.ReadMessage<RequestSpawnStartMsg>();
        var spawner = ChooseSpawner();
        if (spawner == null)
        {
            Logger.Error("[MasterSpawner] - No Spawners with slots free available to service SpawnRequest.");
            RefuseRequester(netMsg);
            return;
        }
        server!.SendToClient(spawner.connectionId, request, reply => SpawnCallback(reply, netMsg));
    }

    private void SpawnCallback(QuorinNetworkMessage reply, QuorinNetworkMessage requester)
    {
        var msg = reply.ReadMessage<RequestSpawnStartMsg>();
        switch (msg.Status)
        {
            case CallbackStatus.Success:
                Logger.Info("[Spawn Callback] Game Created on Child Spawner: " + DirectoryText.ForLog(msg.UniqueID));
                if (requester.callbackId != 0) requester.Reply(msg);
                break;
            case CallbackStatus.Timeout:
                Logger.Info("[Spawn Callback] Createion Timed Out: " + DirectoryText.ForLog(msg.UniqueID));
                break;
            case CallbackStatus.Error:
                Logger.Info("[Spawn Callback] Error in SpawnRequest.");
                RefuseRequester(requester);
                break;
        }
    }

    // a requester that waits for an answer hears at once that no room is coming, rather than after its own timeout
    private static void RefuseRequester(QuorinNetworkMessage requester)
    {
        if (requester.callbackId != 0) requester.Reply(new RequestSpawnStartMsg { Status = CallbackStatus.Error });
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
        server!.SendToClient(spawner.connectionId, message);
    }
}
