using System.Globalization;
using System.Text;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Directory;

/// <summary>
/// The master's status console: how many spawners, rooms, users and queued players it has, and one line per running
/// room (never its password). A headless master has no screen, so the same status is also written as informational
/// lines of this class's logger every <see cref="StatusLogPeriod"/> seconds, seen once that logger's level is raised
/// (the setting "directory.loglevel.GUIMasterServer" = "Information").
/// </summary>
public sealed class GUIMasterServer : Behaviour
{
    public QuorinServer? masterServer;
    public ModuleManager? moduleManager;
    public ServerAuthentication? authModule;
    public ChatServer? chatModule;
    public MasterSpawner? masterSpawnerModule;
    public ServerGameManager? gameModule;
    public ServerMatchMaking? matchModule;
    public TextLabel? spawnerCountText;
    public TextLabel? gameCountText;
    public TextLabel? userCountText;
    public TextLabel? playersInQueueCountText;
    public TextLabel? activeGamesText;
    public bool Init;

    /// <summary>Seconds of game time between status lines in the log; 0 or less writes none.</summary>
    public float StatusLogPeriod = 60f;

    private Microsoft.Extensions.Logging.ILogger? logger;
    private double nextStatusLog;

    private Microsoft.Extensions.Logging.ILogger Logger => logger ??= DirectoryLogging.Get(Runtime, nameof(GUIMasterServer));

    protected override void FixedUpdate()
    {
        if (!Init)
        {
            if (masterServer == null || masterServer.connectState != ConnectState.Connected) return;
            Init = true;
            moduleManager = masterServer.GetComponent<ModuleManager>();
            authModule = moduleManager?.GetModule<ServerAuthentication>();
            chatModule = moduleManager?.GetModule<ChatServer>();
            masterSpawnerModule = moduleManager?.GetModule<MasterSpawner>();
            gameModule = moduleManager?.GetModule<ServerGameManager>();
            matchModule = moduleManager?.GetModule<ServerMatchMaking>();
            nextStatusLog = Runtime.Time.GameTime;
        }
        Set(spawnerCountText, Count(masterSpawnerModule?.registeredSpawners.Count));
        Set(gameCountText, Count(gameModule?.registeredGameServers.Count));
        Set(userCountText, Count(authModule?.registeredUsers.Count));
        Set(playersInQueueCountText, Count(matchModule?.playerQueue.Count));
        Set(activeGamesText, ActiveGames());
        LogStatus();
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static string Count(int? n) => (n ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>One line per registered room, in registration order: id, address:port, scene, players, name.</summary>
    public string ActiveGames()
    {
        var sb = new StringBuilder();
        foreach (var g in gameModule?.registeredGameServers ?? Enumerable.Empty<GameContainer>())
            sb.Append(GameLine(g)).Append(Environment.NewLine);
        return sb.ToString();
    }

    /// <summary>A room's console line; the texts a room server or a user chose are made safe for one line.</summary>
    public static string GameLine(GameContainer g)
        => DirectoryText.ForLog(g.UniqueId) + " - " + DirectoryText.ForLog(g.NetworkAddress) + ":" + g.NetworkPort.ToString(CultureInfo.InvariantCulture)
           + " - " + DirectoryText.ForLog(g.SceneName) + " - " + g.CurrentPlayers.ToString(CultureInfo.InvariantCulture) + "/"
           + g.RoomMaxPlayers.ToString(CultureInfo.InvariantCulture) + " - " + DirectoryText.ForLog(g.RoomName) + " - ";

    /// <summary>The counts as one line, as the log shows them.</summary>
    public string StatusLine()
        => "[GUIMasterServer] - Spawners: " + Count(masterSpawnerModule?.registeredSpawners.Count)
           + ", Games: " + Count(gameModule?.registeredGameServers.Count)
           + ", Users: " + Count(authModule?.registeredUsers.Count)
           + ", Players in queue: " + Count(matchModule?.playerQueue.Count);

    private void LogStatus()
    {
        if (StatusLogPeriod <= 0 || Runtime.Time.GameTime < nextStatusLog || !Logger.InfoEnabled()) return;
        nextStatusLog = Runtime.Time.GameTime + StatusLogPeriod;
        Logger.Info(StatusLine());
        foreach (var g in gameModule?.registeredGameServers ?? Enumerable.Empty<GameContainer>())
            Logger.Info("[GUIMasterServer] - " + GameLine(g));
    }
}
