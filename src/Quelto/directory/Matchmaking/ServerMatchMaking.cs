namespace Quelto.Directory;

/// <summary>
/// The master's matchmaking: logged-in users queue up, every poll gathers the whole queue into a match, a room server
/// is spawned for it, and once that room server has registered every player of the match is sent to it with a
/// change-server message. A user is queued at most once; a disconnect takes its entries out of the queue and out of
/// matches still waiting for their room server.
/// </summary>
public sealed class ServerMatchMaking : QuorinModule
{
    /// <summary>The scene a match's room server runs unless the setting names another: one every room server has,
    /// since a name no room server knows would make every match fail.</summary>
    public const string MatchSceneName = "ConferenceScene_URP";

    /// <summary>Setting: the scene of a match's room server (it must be a scene the room servers know).</summary>
    public const string SceneSetting = "master.matchMaking.sceneName";

    /// <summary>Setting: queue length from which a match is made (at least 1).</summary>
    public const string MinimumPlayersSetting = "master.matchMaking.minimumPlayers";

    /// <summary>Setting: seconds between polls (above 0).</summary>
    public const string PollRateSetting = "master.matchMaking.pollRate";

    public QuorinServer? server;
    public ModuleManager? manager;
    public ServerAuthentication? authModule;
    public ServerGameManager? gameManager;
    public MasterSpawner? masterSpawner;
    public int MinimumPlayersForGame = 1;
    public float MatchMakingPollRate = 10f;
    /// <summary>The scene every match's room server is asked to run.</summary>
    public string MatchScene = MatchSceneName;
    /// <summary>The waiting users, in arrival order.</summary>
    public readonly List<UserContainer> playerQueue = new();
    /// <summary>The open matches, in creation order.</summary>
    public readonly List<MatchContainer> matchList = new();

    private double nextPoll = double.PositiveInfinity;

    public ServerMatchMaking()
    {
        AddDependency<MasterSpawner>();
        AddDependency<ServerAuthentication>();
        AddDependency<ServerGameManager>();
    }

    public override void Initialize(QuorinServer server, ModuleManager manager)
    {
        this.server = server;
        this.manager = manager;
        authModule = manager.GetModule<ServerAuthentication>();
        gameManager = manager.GetModule<ServerGameManager>();
        masterSpawner = manager.GetModule<MasterSpawner>();
        ReadSettings();
        RegisterHandlers();
        server.ClientDisconnected += HandleDisconnect;
        nextPoll = Runtime.Time.GameTime + MatchMakingPollRate;
    }

    private void ReadSettings()
    {
        var settings = Runtime.Settings;
        MinimumPlayersForGame = settings.GetInt(MinimumPlayersSetting, MinimumPlayersForGame);
        MatchMakingPollRate = settings.GetFloat(PollRateSetting, MatchMakingPollRate);
        var scene = settings.Get(SceneSetting);
        if (!string.IsNullOrWhiteSpace(scene)) MatchScene = scene.Trim();
        // an empty queue must never make a match: that would spawn room servers for nobody at every poll
        if (MinimumPlayersForGame < 1)
        {
            Logger.Warn($"[MatchMaking] - {MinimumPlayersSetting} must be at least 1; using 1");
            MinimumPlayersForGame = 1;
        }
        if (!(MatchMakingPollRate > 0) || float.IsInfinity(MatchMakingPollRate))
        {
            Logger.Warn($"[MatchMaking] - {PollRateSetting} must be a number of seconds above 0; using 10");
            MatchMakingPollRate = 10f;
        }
    }

    public void RegisterHandlers()
    {
        server!.RegisterHandler<StartMatchMakingMsg>(HandleStartMatchSearchMsg);
        server.RegisterHandler<StopMatchMakingMsg>(HandleStopMatchSearchMsg);
    }

    /// <summary>The repeating poll timer, on game time; a late frame runs one poll and the next one the frame after.</summary>
    protected override void Update()
    {
        if (Runtime.Time.GameTime < nextPoll) return;
        nextPoll += MatchMakingPollRate;
        try { InvokedUpdate(); }
        catch (Exception e) { Logger.Error(e, "[MatchMaking] - A matchmaking poll failed"); }
    }

    public void HandleStartMatchSearchMsg(QuorinNetworkMessage netMsg)
    {
        // the scene asked for is not used; reading it drops a malformed record
        netMsg.ReadMessage<StartMatchMakingMsg>();
        Logger.Info("[MatchMaking] - Player joining MatchMaking.");
        var user = authModule?.GetUserByConnection(netMsg.connectionId);
        if (user == null)
        {
            Logger.Warn($"[MatchMaking] - Matchmaking request from connection {netMsg.connectionId} refused: not logged in");
            return;
        }
        if (IsSearching(user.connectionId))
        {
            // a second start would send the player to its room twice
            Logger.Info("[MatchMaking] - Player already searching; request ignored.");
            return;
        }
        playerQueue.Add(user);
    }

    public void HandleStopMatchSearchMsg(QuorinNetworkMessage netMsg)
    {
        netMsg.ReadMessage<StopMatchMakingMsg>();
        int index = playerQueue.FindIndex(u => u.connectionId == netMsg.connectionId);
        if (index >= 0) playerQueue.RemoveAt(index);
    }

    /// <summary>A closed connection's players leave the queue and the matches still waiting for a room server.</summary>
    public void HandleDisconnect(int connectionId)
    {
        playerQueue.RemoveAll(u => u.connectionId == connectionId);
        foreach (var match in matchList)
            if (!match.InitMatch) match.matchUsers.RemoveAll(u => u.connectionId == connectionId);
    }

    /// <summary>True when the connection's user is queued or in a match that still waits for its room server.</summary>
    public bool IsSearching(int connectionId)
        => playerQueue.Any(u => u.connectionId == connectionId)
           || matchList.Any(m => !m.InitMatch && !m.MatchComplete && m.matchUsers.Any(u => u.connectionId == connectionId));

    /// <summary>True while the master still has this connection.</summary>
    public bool IsConnected(int connectionId) => server != null && server.connections.ContainsKey(connectionId);

    public void InvokedUpdate()
    {
        UpdateQueue();
        UpdateMatches();
    }

    public void UpdateQueue()
    {
        if (playerQueue.Count < MinimumPlayersForGame)
            Logger.Info("[MatchMaking] - Minimum players in queue not reached.");
        else if (masterSpawner != null && masterSpawner.registeredSpawners.Count > 0)
            CreateMatch();
        else
            Logger.Info("[MatchMaking] - No spawners for players in queue.");
    }

    /// <summary>Marks matches whose room server is gone, polls each, drops the finished ones and polls the rest again.</summary>
    public void UpdateMatches()
    {
        foreach (var match in matchList.ToArray())
        {
            if (match.InitMatch && gameManager?.GetGameByUniqueID(match.MatchServer?.UniqueId) == null)
                match.MatchComplete = true;
            match.PollMatch();
        }
        for (int i = matchList.Count - 1; i >= 0; i--)
        {
            var match = matchList[i];
            if (match.MatchComplete) matchList.RemoveAt(i);
            else match.PollMatch();
        }
    }

    /// <summary>Takes every queued player, last first, into a new match and asks for its room server.</summary>
    public void CreateMatch()
    {
        var properties = new RequestSpawnStartMsg { SceneName = MatchScene, UniqueID = Guid.NewGuid().ToString("D") };
        var users = new List<UserContainer>(playerQueue.Count);
        for (int i = playerQueue.Count - 1; i >= 0; i--)
        {
            users.Add(playerQueue[i]);
            playerQueue.RemoveAt(i);
        }
        Logger.Info($"[MatchMaking] - Match {properties.UniqueID} made for {users.Count} players.");
        matchList.Add(new MatchContainer(this, properties, users));
    }

    /// <summary>Asks for a room server through the room registry (the least-loaded spawner, no reply).</summary>
    internal void RequestSpawn(RequestSpawnStartMsg request) => gameManager?.RequestGameSpawnStart(request);
}
