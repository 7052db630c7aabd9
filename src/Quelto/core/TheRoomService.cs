using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>Minimal main control bar: the administrator button is shown through it.</summary>
public interface IAdministratorBar
{
    void EnableAdministrator(bool enabled);
}

/// <summary>
/// The room-wide service on every peer: lists the player objects every 3 s, remembers the local player, shows the
/// administrator button on the administrator's client, shuts an empty room server down after the room's idle time,
/// and bridges scene controls to the background music. Who the administrator is, the room server decides (by who the
/// participants are, see <see cref="AdministratorRights"/>); every client reads the same answer from the player objects.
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

    /// <summary>How long a client waits in a room scene for its own player object before it goes back to the lobby.</summary>
    public const float EmptyRoomSeconds = 60f;

    /// <summary>Setting: minutes an empty room server waits (for its first player, and after its last one left) before it quits.</summary>
    public const string MaxMinutesOfIdleSetting = "room.maxMinutesOfIdle";

    /// <summary>The idle time when the setting is absent: long enough to step out of a meeting and come back.</summary>
    public const float DefaultMaxMinutesOfIdle = 10f;

    /// <summary>Seconds the empty-room countdown starts from on this peer: the room's idle time on a room server, else <see cref="EmptyRoomSeconds"/>.</summary>
    public float CountdownSeconds { get; private set; } = EmptyRoomSeconds;

    /// <summary>The idle minutes of a room server's settings: 0 keeps an empty room for good; a value that is no number of 0 or more gives the default.</summary>
    public static float IdleMinutesOf(Settings settings)
    {
        float minutes = settings.GetFloat(MaxMinutesOfIdleSetting, DefaultMaxMinutesOfIdle);
        return float.IsFinite(minutes) && minutes >= 0f ? minutes : DefaultMaxMinutesOfIdle;
    }

    protected override void Awake()
    {
        if (Runtime.Platform == RuntimePlatform.LinuxPlayer) CountdownSeconds = IdleMinutesOf(Runtime.Settings) * 60f;
        timeTillDestroy = CountdownSeconds;
    }

    protected override void Update()
    {
        if (Runtime.Time.Time > nextActionTime)
        {
            nextActionTime += period;
            AssignAdministrator();
        }
        DestroyThisRoom();
    }

    /// <summary>One listing of the room's players and the administrator as the room server decided it.</summary>
    public void AssignAdministrator()
    {
        playerList = Runtime.FindObjectsOfType<PlayerSetup>();
        if (playerList.Length == 0) return;
        var server = NetworkManager.For(Runtime)?.Server;
        var decided = server is { Active: true } ? AdministratorRights.For(Runtime).Administrator?.Identity : null;
        NetworkIdentity? admin = null;
        foreach (var p in playerList)
        {
            var id = p.NetIdentity;
            if (id == null) continue;
            if (id.IsLocalPlayer) theLocalPlayer = id;
            bool isAdmin = server is { Active: true } ? id == decided : p.GetComponent<PlayerSyncVar>() is { isAdministrator: true };
            if (isAdmin) admin = id;
        }
        theOldestAdmin = admin;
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
        if (playerList.Length > 0 || CountdownSeconds <= 0f) { timeTillDestroy = CountdownSeconds; return; }
        if (timeTillDestroy > 0f) { timeTillDestroy -= Runtime.Time.DeltaTime; return; }
        timeTillDestroy = CountdownSeconds;
        if (Runtime.Platform == RuntimePlatform.LinuxPlayer)
        {
            Runtime.Log.Info($"Nobody has been in this room for {DescribeSeconds(CountdownSeconds)}; the room server quits.");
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

    /// <summary>"10 minutes", "1 minute", "45 s": the idle time as the logs and the README give it.</summary>
    public static string DescribeSeconds(float seconds)
    {
        if (seconds >= 60f && seconds % 60f == 0f)
        {
            int m = (int)(seconds / 60f);
            return m == 1 ? "1 minute" : m.ToString(System.Globalization.CultureInfo.InvariantCulture) + " minutes";
        }
        return seconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s";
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
