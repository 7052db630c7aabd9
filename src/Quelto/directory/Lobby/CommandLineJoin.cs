using Quelto.Core;
using Quelto.Engine;

namespace Quelto.Directory;

/// <summary>
/// `quelto client --join NAME`: the lobby logs in as a guest under the stored name, waits for an open room of that
/// name in the master's list and joins it the way the join button does, so the room server lets it in by the ticket
/// the master hands out. It gives up, with a line, after <see cref="GiveUpSeconds"/>; rooms with a password are
/// joined from the lobby's own rows.
/// </summary>
public sealed class CommandLineJoin : Behaviour
{
    /// <summary>The room name to join (the first listed room of that name).</summary>
    public string RoomName = "";

    public const double AskSeconds = 1, GiveUpSeconds = 120;

    private double nextAsk, startedAt = -1;
    private bool loginSent, joinSent, done;

    /// <summary>Places the join in the runtime's lobby; it lives as long as the lobby scene.</summary>
    public static CommandLineJoin Place(Runtime rt, string roomName)
    {
        var join = new GameObject(rt, "Command Line Join").AddComponent<CommandLineJoin>();
        join.RoomName = roomName;
        return join;
    }

    protected override void Update()
    {
        if (done) return;
        double now = Runtime.Time.RealTime;
        if (startedAt < 0) startedAt = now;
        if (now - startedAt > GiveUpSeconds)
        {
            done = true;
            Runtime.Log.Error($"No open room named \"{DirectoryText.ForLog(RoomName)}\" could be joined within {GiveUpSeconds:0} s.");
            return;
        }
        var auth = Runtime.FindObjectOfType<ClientAuthentication>(true);
        var games = Runtime.FindObjectOfType<ClientGameManager>(true);
        if (auth == null || games == null || games.client == null || !games.client.isConnected) return;
        if (!auth.loginSucessful)
        {
            if (!loginSent)
            {
                string name = Runtime.Prefs.GetString(PrefDataList.savedUsername);
                loginSent = auth.SendLoginMsg(name.Length > 0 ? name : "Guest", "");
            }
            return;
        }
        if (joinSent)
        {
            // a refused join is said by the master; the next list may find the room again
            if (games.joinRefused) joinSent = false;
            return;
        }
        var room = games.gamesList.FirstOrDefault(g => g.RoomName == RoomName && ServerGameManager.HasNoPassword(g.RoomPassword));
        if (room != null)
        {
            Runtime.Log.Info($"Joining the room \"{DirectoryText.ForLog(RoomName)}\"");
            joinSent = games.SendJoinGameMsg(room.UniqueId);
            return;
        }
        if (now < nextAsk) return;
        nextAsk = now + AskSeconds;
        games.SendGetGameListMsg();
    }
}
