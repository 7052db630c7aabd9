using Quelto.Net;
using Quelto.Core;

namespace Quelto.Directory;

/// <summary>
/// The room server's registration module: applies the room's command line to the game server and starts it, registers
/// the room with the master at every directory connection, and reports the player count every
/// <see cref="StatusPeriod"/> seconds. A room whose command line cannot be read, whose scene is unknown or whose game port
/// cannot be bound never registers: it says why and quits with <see cref="ExitCode"/>. With <see cref="Tickets"/> the
/// game server lets in only clients that present a join ticket the master handed this room.
/// </summary>
public sealed class GameRegistration : QuorinModule
{
    /// <summary>The environment variable a spawner passes the room password in, so it never shows on a command line.</summary>
    public const string RoomPasswordVariable = "QUELTO_ROOM_PASSWORD";

    /// <summary>The environment variable a spawner passes the room's key in (the master's proof that this room server is the room of its id).</summary>
    public const string RoomKeyVariable = "QUELTO_ROOM_KEY";

    public QuorinClient? client;
    /// <summary>The game server's transport: its network manager, which holds the listening port.</summary>
    public NetworkManager? networkManagerTransport;
    public string GameScene = "";
    public string NetworkAddress = "localhost";
    public ushort NetworkPort = 7777;
    public string UniqueID = "";
    public string RoomName = "";
    public string RoomPassword = "";
    public int RoomMaxPlayers = -1;
    /// <summary>The player count of the last status report.</summary>
    public int CurrentPlayers;

    /// <summary>Seconds between status reports.</summary>
    public float StatusPeriod = 30f;

    /// <summary>The room's command line (program path first, as the process has it); null reads the process's own.</summary>
    public IReadOnlyList<string>? CommandLine;

    /// <summary>The room password handed over outside the command line (<see cref="RoomPasswordVariable"/>); the flag wins when both are given.</summary>
    public string? PasswordFromParent;

    /// <summary>The room's key from the spawner, sent with every registration; null for a room the master did not name.</summary>
    public string? RoomKey;

    /// <summary>The join tickets the master hands this room; null lets every game client in (a room run without the directory).</summary>
    public JoinTicketBook? Tickets;

    /// <summary>Set when the master refused the registration; it is sent again at the next status time.</summary>
    public string? RegistrationRefusal { get; private set; }

    /// <summary>True once the room could not be set up; the process quits.</summary>
    public bool Failed { get; private set; }

    /// <summary>The process's exit code after a failure: 2 for bad arguments, 3 for a game port that cannot be bound.</summary>
    public int ExitCode { get; private set; }

    /// <summary>True once the game server listens and the registration listener is in place.</summary>
    public bool Started { get; private set; }

    private double nextStatus = double.PositiveInfinity;

    public override void Initialize(QuorinClient client, ModuleManager manager)
    {
        this.client = client;
        networkManagerTransport = NetworkManager.For(Runtime);
        RegisterHandlers();
        // the check is in place before the game server listens, so no client ever gets in without a ticket, and none
        // past the room's player limit (also in a room run without the directory)
        if (networkManagerTransport != null)
        {
            networkManagerTransport.Admission = Admit;
            // the room's rights and bans go by the user the ticket was issued to, not by the name a client types
            if (Tickets != null) AdministratorRights.For(Runtime).VerifiedUserOf = VerifiedUserOf;
        }
        // the listener goes in only after the room is set up: a room that failed must not appear in the master's list
        if (!GatherCmdArgs()) return;
        Started = true;
        // an administrator who takes the room to another scene changes what the lobbies list for it
        Runtime.Scenes.SceneLoaded += RegisterSceneChange;
        client.Connected += SendGameRegistrationToGameManager;
        if (client.isConnected) SendGameRegistrationToGameManager();
        nextStatus = Runtime.Time.Time + StatusPeriod;
    }

    /// <summary>The master's join tickets and its refusal of a registration.</summary>
    public void RegisterHandlers()
    {
        client?.RegisterHandler<JoinTicketMsg>(HandleJoinTicketMsg);
        client?.RegisterHandler<RegisterGameMsg>(HandleRegistrationRefused);
    }

    private void RegisterSceneChange(string scene)
    {
        if (scene == GameScene || !Runtime.Scenes.HasScene(scene) || scene == Quelto.Core.GlobalSettings.WelcomeScene) return;
        GameScene = scene;
        if (client is { isConnected: true } && RegistrationRefusal == null) SendGameRegistrationToGameManager();
    }

    protected override void OnDestroy() => Runtime.Scenes.SceneLoaded -= RegisterSceneChange;

    /// <summary>The least time between two status reports sent because the number of players changed.</summary>
    public const float PromptStatusSeconds = 1f;
    private double nextPrompt;

    protected override void Update()
    {
        // someone came or went: the lobbies' counts follow within a second instead of at the next period
        if (Started && RegistrationRefusal == null && client is { isConnected: true } && Runtime.Time.Time >= nextPrompt
            && networkManagerTransport != null && networkManagerTransport.PlayerCount != CurrentPlayers)
        {
            nextPrompt = Runtime.Time.Time + PromptStatusSeconds;
            SendGameStatusToGameManager();
        }
        if (Runtime.Time.Time < nextStatus) return;
        nextStatus += StatusPeriod;
        if (RegistrationRefusal != null && client is { isConnected: true })
        {
            SendGameRegistrationToGameManager();
            return;
        }
        SendGameStatusToGameManager();
    }

    /// <summary>What a client is told when the room has as many players as it allows.</summary>
    public const string RoomFullText = "The room is full.";

    /// <summary>Lets a game client in by its join ticket, while the room has a free place; null admits, else why not.</summary>
    public string? Admit(string greeting) => Admit(null, greeting);

    /// <summary>
    /// As <see cref="Admit(string)"/>; a connection let in is known from then on as the user its ticket was issued to
    /// (<see cref="VerifiedUserOf"/>).
    /// </summary>
    public string? Admit(NetworkConnection? connection, string greeting)
    {
        var game = networkManagerTransport;
        if (RoomMaxPlayers > 0 && game != null && game.Server.Connections.Count(c => !c.IsLocal) >= RoomMaxPlayers) return RoomFullText;
        if (Tickets == null) return null;
        string? refusal = Tickets.Redeem(greeting, out string? user);
        if (refusal == null && connection != null && user != null) verifiedUsers.AddOrUpdate(connection, user);
        return refusal;
    }

    // kept as long as the connection object lives, and no longer
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<NetworkConnection, string> verifiedUsers = new();

    /// <summary>The master's login id of the user a connection was let in for; null for a connection let in without one.</summary>
    public string? VerifiedUserOf(NetworkConnection connection) => verifiedUsers.TryGetValue(connection, out var user) ? user : null;

    /// <summary>A client the master lets into this room: its ticket is kept for the time the master gives.</summary>
    public void HandleJoinTicketMsg(QuorinNetworkMessage netMsg)
    {
        var msg = netMsg.ReadMessage<JoinTicketMsg>();
        bool mine = Tickets != null && string.Equals(msg.UniqueID, UniqueID, StringComparison.Ordinal);
        bool kept = mine && Tickets!.Add(msg.Ticket, msg.LifetimeSeconds, msg.UserId);
        if (!kept) Logger.Warn("[GameRegistration] - A join ticket was not taken: " + (mine ? "it is empty, expired or too many are held" : "it is for another room"));
        netMsg.Reply(new JoinTicketMsg { Status = kept ? CallbackStatus.Success : CallbackStatus.Error, UniqueID = UniqueID });
    }

    /// <summary>The master will not list this room (its id is taken, its scene is no room): said once, tried again later.</summary>
    public void HandleRegistrationRefused(QuorinNetworkMessage netMsg)
    {
        var msg = netMsg.ReadMessage<RegisterGameMsg>();
        if (msg.Status != CallbackStatus.Error) return;
        RegistrationRefusal = string.IsNullOrEmpty(msg.Reason) ? "no reason given" : msg.Reason;
        Logger.Error("[GameRegistration] - The master refused this room's registration: " + DirectoryText.ForLog(RegistrationRefusal));
    }

    /// <summary>Applies the options present on the command line, then starts the game server; false (and quitting) when that fails.</summary>
    public bool GatherCmdArgs()
    {
        var args = new QuorinArgs(CommandLine ?? Environment.GetCommandLineArgs());
        if (!args.IsValid)
        {
            foreach (var e in args.Errors) Logger.Error("[GameRegistration] - Bad room argument " + DirectoryText.ForLog(e));
            return Fail(2, "the room's arguments cannot be read");
        }
        var manager = networkManagerTransport;
        if (manager == null) return Fail(2, "the room's scene has no network manager");
        var n = args.Names;
        if (args.IsProvided(n.NetworkAddress))
        {
            Logger.Info("[Args] - NetworkAddress: " + DirectoryText.ForLog(args.NetworkAddress));
            NetworkAddress = args.NetworkAddress;
        }
        if (args.IsProvided(n.NetworkPort))
        {
            Logger.Info("[Args] - NetworkPort: " + args.NetworkPort);
            NetworkPort = unchecked((ushort)args.NetworkPort);
            manager.Port = NetworkPort;
        }
        if (args.IsProvided(n.SceneName))
        {
            Logger.Info("[Args] - SceneName: " + DirectoryText.ForLog(args.SceneName));
            if (!Runtime.Scenes.HasScene(args.SceneName)) return Fail(2, "the scene " + DirectoryText.ForLog(args.SceneName) + " does not exist");
            GameScene = args.SceneName;
            if (Runtime.Scenes.ActiveSceneName != GameScene) manager.ServerChangeScene(GameScene);
        }
        if (args.IsProvided(n.UniqueID))
        {
            Logger.Info("[Args] - UniqueID: " + DirectoryText.ForLog(args.UniqueID));
            UniqueID = args.UniqueID;
        }
        if (args.IsProvided(n.RoomName))
        {
            Logger.Info("[Args] - RoomName: " + DirectoryText.ForLog(args.RoomName));
            RoomName = args.RoomName;
        }
        if (args.IsProvided(n.RoomPassword))
        {
            Logger.Info("[Args] - RoomPassword: ");
            RoomPassword = args.RoomPassword;
        }
        else if (PasswordFromParent != null)
        {
            Logger.Info("[Args] - RoomPassword (from the spawner): ");
            RoomPassword = PasswordFromParent;
        }
        if (args.IsProvided(n.RoomMaxPlayers))
        {
            Logger.Info("[Args] - RoomMaxPlayers: " + args.RoomMaxPlayers);
            RoomMaxPlayers = args.RoomMaxPlayers;
        }
        if (!manager.StartServer())
            return Fail(3, $"the game server cannot listen on {manager.ListenAddress}:{manager.Port}");
        return true;
    }

    private bool Fail(int exitCode, string why)
    {
        Logger.Error("[GameRegistration] - Not registering this room: " + why);
        Failed = true;
        ExitCode = exitCode;
        if (client != null) client.AutoReconnect = false;
        Runtime.Quit();
        return false;
    }

    public void SendGameRegistrationToGameManager()
    {
        Logger.Info("[GameRegistration] - registering with master");
        RegistrationRefusal = null;
        client?.Send(new RegisterGameMsg
        {
            NetworkAddress = NetworkAddress,
            NetworkPort = NetworkPort,
            UniqueID = UniqueID,
            SceneName = GameScene,
            CurrentPlayers = CurrentPlayers,
            RoomName = RoomName,
            RoomPassword = RoomPassword,
            RoomMaxPlayers = RoomMaxPlayers,
            RoomKey = string.IsNullOrEmpty(RoomKey) ? null : RoomKey,
        });
    }

    public void SendGameStatusToGameManager()
    {
        CurrentPlayers = networkManagerTransport != null ? networkManagerTransport.PlayerCount : 0;
        Logger.Info("[GameRegistration] - status update");
        client?.Send(new GameStatusMsg { UniqueID = UniqueID, CurrentPlayers = CurrentPlayers });
    }
}
