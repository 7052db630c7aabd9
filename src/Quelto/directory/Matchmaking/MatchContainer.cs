using Microsoft.Extensions.Logging;

namespace Quelto.Directory;

/// <summary>
/// One open match: its spawn request (whose id is the room's id), its players, and whether its room server has been
/// found. It waits up to <see cref="MatchTimeoutInSeconds"/> for that room server, then gives its players back to the
/// queue.
/// </summary>
public sealed class MatchContainer
{
    private readonly ILogger logger;

    public readonly ServerMatchMaking matchModule;
    /// <summary>The match's room server once it has registered.</summary>
    public GameContainer? MatchServer;
    public readonly List<UserContainer> matchUsers;
    public readonly RequestSpawnStartMsg matchProperties;
    /// <summary>Seconds to wait for the room server; 0 or less waits for ever.</summary>
    public float MatchTimeoutInSeconds;
    public DateTime matchStartTime;
    /// <summary>The room server was found and the players were sent to it.</summary>
    public bool InitMatch;
    /// <summary>The match is over and is dropped at this poll.</summary>
    public bool MatchComplete;

    /// <summary>Makes the match and asks for its room server at once.</summary>
    public MatchContainer(ServerMatchMaking MatchModule, RequestSpawnStartMsg MatchProperties, List<UserContainer> MatchUsers)
    {
        logger = DirectoryLogging.Get(MatchModule.Runtime, nameof(MatchContainer));
        MatchTimeoutInSeconds = 30f;
        matchModule = MatchModule;
        matchProperties = MatchProperties;
        matchUsers = MatchUsers;
        MatchModule.RequestSpawn(MatchProperties);
        matchStartTime = MatchModule.Runtime.Time.UtcNow;
    }

    private ServerGameManager? Games => matchModule.gameManager;

    /// <summary>Sends the players on once the room server has registered.</summary>
    public void PollMatch()
    {
        if (InitMatch) return;
        if (!IsSpawnServerActive()) return;
        InitMatch = true;
        MatchServer = Games?.GetGameByUniqueID(matchProperties.UniqueID);
        MovePlayersToServer();
    }

    /// <summary>True once the room server of the match has registered; cancels the match when it is overdue.</summary>
    public bool IsSpawnServerActive()
    {
        if (Games?.GetGameByUniqueID(matchProperties.UniqueID) != null) return true;
        if (MatchTimeoutInSeconds > 0 && !MatchComplete
            && matchStartTime.AddSeconds(MatchTimeoutInSeconds) < matchModule.Runtime.Time.UtcNow)
            CancelMatch();
        logger.Info("Server not active at this time");
        return false;
    }

    /// <summary>Sends each player still connected to the room server, each with a join ticket of its own.</summary>
    public void MovePlayersToServer()
    {
        var server = matchModule.server;
        var games = Games;
        if (server == null || games == null || MatchServer == null) return;
        var room = MatchServer;
        foreach (var user in matchUsers)
        {
            if (!matchModule.IsConnected(user.connectionId)) continue;
            int connectionId = user.connectionId;
            games.SendToRoom(room, user, answer =>
            {
                // a match's room carries no room data of its own
                if (answer.Status != CallbackStatus.Error) answer.RoomName = answer.RoomPassword = null;
                if (answer.Status != CallbackStatus.Error) answer.RoomMaxPlayers = 0;
                server.SendToClient(connectionId, answer);
            });
        }
    }

    /// <summary>Gives the players still connected back to the end of the queue and ends the match.</summary>
    public void CancelMatch()
    {
        logger.Error("Server failed to start within timoue period. Cancelling match.");
        foreach (var user in matchUsers)
            if (matchModule.IsConnected(user.connectionId) && !matchModule.playerQueue.Any(u => u.connectionId == user.connectionId))
                matchModule.playerQueue.Add(user);
        matchUsers.Clear();
        MatchComplete = true;
    }
}
