using System.Numerics;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>Marks where new players appear in a room.</summary>
public sealed class NetworkStartPosition : Behaviour { }

/// <summary>
/// The room's network manager: players appear at the room's start positions in turn, and a client
/// whose connection to the room ends goes back to the lobby.
/// </summary>
public sealed class RoomNetworkManager : CustomNetworkManager
{
    private int nextStart;

    public override Vector3? GetStartPosition() => NextStart()?.Position;

    /// <summary>Closer than this (metres, along the floor) to a player, a start position counts as taken.</summary>
    public const float StartClearance = 0.8f;

    /// <summary>
    /// The next start position in turn that nobody stands on: a newcomer put where somebody already is would stand inside
    /// them, its body filling their view, and people who come and go in a loop would blank the view of whoever stays on
    /// a start position. When every one is taken, the one farthest from the players.
    /// </summary>
    private Transform? NextStart()
    {
        var starts = Runtime.FindObjectsOfType<NetworkStartPosition>();
        if (starts.Length == 0) return null;
        var players = Server.Active
            ? Server.Connections.Where(c => c.Identity != null).Select(c => c.Identity!.Transform.Position).ToArray()
            : Array.Empty<Vector3>();
        float Room(Transform t)
        {
            float nearest = float.MaxValue;
            foreach (var p in players)
                nearest = MathF.Min(nearest, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(t.Position.X, t.Position.Z)));
            return nearest;
        }
        Transform? best = null;
        float bestRoom = -1;
        for (int i = 0; i < starts.Length; i++)
        {
            var t = starts[(nextStart + i) % starts.Length].Transform;
            float room = Room(t);
            if (room >= StartClearance) { nextStart += i + 1; return t; }
            if (room > bestRoom) { bestRoom = room; best = t; }
        }
        nextStart++;
        return best;
    }

    /// <summary>New players stand at the next start position and face the way it faces.</summary>
    public override void OnServerAddPlayer(NetworkConnection conn)
    {
        if (string.IsNullOrEmpty(PlayerTemplateName)) return;
        var go = Runtime.Instantiate(PlayerTemplateName);
        if (go == null) return;
        var start = NextStart();
        if (start != null) go.Transform.SetPositionAndRotation(start.Position, start.Rotation);
        if (Server.AddPlayerForConnection(conn, go)) AdministratorRights.For(Runtime).PlayerArrived(conn);
    }

    /// <summary>The room's record of who runs it is there from the server's start, before anybody arrives.</summary>
    public override void OnStartServer() => AdministratorRights.For(Runtime);

    public override void OnServerDisconnect(NetworkConnection conn)
    {
        AdministratorRights.For(Runtime).ConnectionLeft(conn);
        base.OnServerDisconnect(conn);
    }

    public override void OnClientConnect() => RoomDeparture.For(Runtime).Clear();

    public override void OnClientDisconnect()
    {
        if (Runtime.IsQuitting) return;
        if (LastRefusal is { } refusal)
        {
            // the room server would not let this user in (full, no ticket): the lobby says why, wherever the user is
            Quelto.Interface.LobbyNotice.Post(Runtime, refusal == Quelto.Directory.GameRegistration.RoomFullText
                ? Quelto.Interface.LobbyNotice.RoomFull : Quelto.Interface.LobbyNotice.RefusedFor(refusal));
            if (Runtime.Scenes.ActiveSceneName == GlobalSettings.WelcomeScene && !Runtime.Scenes.IsLoadPending)
            {
                var lobby = Runtime.FindObjectOfType<Quelto.Directory.RoomClientManager>();
                if (lobby != null && Quelto.Interface.LobbyNotice.Take(Runtime) is { } why) lobby.roomInfoMessage?.ShowMessage(why);
                return;
            }
            // on the way into the room (its scene loaded or loading): back to the lobby, which shows the notice
            Runtime.Log.Warning("The room server did not let this client in; returning to the lobby.");
            Runtime.Scenes.LoadScene(GlobalSettings.WelcomeScene);
            return;
        }
        if (Runtime.Scenes.ActiveSceneName == GlobalSettings.WelcomeScene || Runtime.Scenes.IsLoadPending) return;
        // leaving by the menu (or a kick) says its own reason; an ending the user did not ask for is explained
        if (!string.IsNullOrWhiteSpace(LastRefusal))
            Quelto.Interface.LobbyNotice.Post(Runtime, Quelto.Interface.LobbyNotice.RefusedBecause(LastRefusal));
        else if (Client is { LastStoppedHere: false } client)
            Quelto.Interface.LobbyNotice.Post(Runtime, client.LastClosedByServer ? Quelto.Interface.LobbyNotice.RoomClosed : Quelto.Interface.LobbyNotice.ConnectionLost);
        Runtime.Log.Warning("The connection to the room server ended; returning to the lobby.");
        RoomDeparture.For(Runtime).Record(RoomDepartureReason.ConnectionEnded, "The connection to the room ended.");
        Runtime.Scenes.LoadScene(GlobalSettings.WelcomeScene);
    }
}
