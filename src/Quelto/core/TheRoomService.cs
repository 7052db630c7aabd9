using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>Minimal main control bar: the administrator button is shown through it.</summary>
public interface IAdministratorBar
{
    void EnableAdministrator(bool enabled);
}

/// <summary>
/// The room-wide service on every peer: lists the player objects every 3 s, remembers the local player,
/// makes the longest-present participant (lowest network id) the administrator, shuts an empty room
/// server down after 60 s, and bridges scene controls to the background music.
/// </summary>
public sealed class TheRoomService : Behaviour
{
    public bool allowLocalFunction = true;
    public PlayerSetup[] playerList = Array.Empty<PlayerSetup>();
    public NetworkIdentity? theLocalPlayer;
    public NetworkIdentity? theOldestAdmin;
    public bool someoneIsStreaming;
    public float nextActionTime = 5f;
    public float period = 3f;
    public float timeTillDestroy = EmptyRoomSeconds;

    /// <summary>How long the listing may stay empty before the room is given up.</summary>
    public const float EmptyRoomSeconds = 60f;

    protected override void Update()
    {
        if (Runtime.Time.Time > nextActionTime)
        {
            nextActionTime += period;
            AssignAdministrator();
        }
        DestroyThisRoom();
    }

    /// <summary>One listing of the room's players and the administrator pick.</summary>
    public void AssignAdministrator()
    {
        playerList = Runtime.FindObjectsOfType<PlayerSetup>();
        if (playerList.Length == 0) return;
        NetworkIdentity? oldest = null;
        foreach (var p in playerList)
        {
            var id = p.NetIdentity;
            if (id == null) continue;
            if (id.IsLocalPlayer) theLocalPlayer = id;
            if (oldest == null || id.netId < oldest.netId) oldest = id;
        }
        theOldestAdmin = oldest;
        if (theOldestAdmin == null || theOldestAdmin != theLocalPlayer) return;
        foreach (var bar in theLocalPlayer.GameObject.GetComponentsInChildren<IAdministratorBar>())
        {
            bar.EnableAdministrator(true);
            break;
        }
    }

    /// <summary>One step of the empty-room countdown.</summary>
    public void DestroyThisRoom()
    {
        if (playerList.Length > 0) { timeTillDestroy = EmptyRoomSeconds; return; }
        if (timeTillDestroy > 0f) { timeTillDestroy -= Runtime.Time.DeltaTime; return; }
        timeTillDestroy = EmptyRoomSeconds;
        if (Runtime.Platform == RuntimePlatform.LinuxPlayer)
        {
            Runtime.Log.Info("Nobody has been in this room for 60 s; the room server quits.");
            Runtime.Quit();
            return;
        }
        // A client that never got its player object has no room to be in; the lobby is where it can
        // choose another, so it goes there rather than closing the application under the user.
        Runtime.Log.Warning("No player object arrived in this room within 60 s; returning to the lobby.");
        Quelto.Interface.LobbyNotice.Post(Runtime, Quelto.Interface.LobbyNotice.NoPlaceInRoom);
        Runtime.Scenes.LoadScene(GlobalSettings.WelcomeScene);
        Runtime.FindObjectOfType<NetworkManager>(true)?.StopClient();
    }

    /// <summary>Scene controls change the music through the local player's music component.</summary>
    public void ChangeBGM(int _bgmID)
    {
        if (theLocalPlayer == null) return;
        foreach (var b in theLocalPlayer.GameObject.GetComponentsInChildren<IMusicBridge>(true))
        {
            b.bridging(_bgmID);
            break;
        }
    }
}

/// <summary>The music component's entry for scene controls.</summary>
public interface IMusicBridge
{
    void bridging(int id);
}
