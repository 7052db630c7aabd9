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
    public float timeTillDestroy = 60f;

    protected override void Update()
    {
        if (Runtime.Time.Time > nextActionTime)
        {
            nextActionTime += period;
            AssignAdministrator();
        }
        DestroyThisRoom();
    }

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

    public void DestroyThisRoom()
    {
        if (playerList.Length > 0) { timeTillDestroy = 60f; return; }
        if (timeTillDestroy > 0f) { timeTillDestroy -= Runtime.Time.DeltaTime; return; }
        if (Runtime.Platform == RuntimePlatform.LinuxPlayer)
        {
            Runtime.Quit();
            return;
        }
        // a client without its player object has lost its room: back to the lobby, not out of the application
        Runtime.Log.Warning("No player in this room for 60 s; returning to the lobby.");
        timeTillDestroy = 60f;
        Runtime.FindObjectOfType<NetworkManager>(true)?.StopClient();
        Runtime.Scenes.LoadScene(GlobalSettings.WelcomeScene);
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
