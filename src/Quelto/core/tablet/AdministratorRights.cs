using System.Globalization;
using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// The attendance panel's side of an admin-rights change: its administrator button is shown or hidden
/// when the local player is granted or loses rights.
/// </summary>
public interface IAdministratorRightsPanel
{
    void EnableAdministrator(bool _isEnabled);
}

/// <summary>
/// Server side: who may kick, grant or withdraw admin rights, force sharing off and use the room controls
/// (light, environment, logo, 360 video, scenario; the music stays open, the room's jukebox plays it for anyone). The longest-present
/// player (lowest network id among the room's current players) always may; so may every player whose
/// id an accepted grant recorded. The grants belong to the loaded scene and are forgotten when another
/// scene loads; nothing is stored.
/// </summary>
public sealed class AdministratorRights
{
    private readonly HashSet<uint> granted = new();
    private readonly Log logOf;

    private AdministratorRights(Runtime rt)
    {
        logOf = rt.Log;
        rt.Scenes.SceneLoaded += _ => granted.Clear();
    }

    /// <summary>The runtime's record, made on first use.</summary>
    public static AdministratorRights For(Runtime rt)
    {
        var rights = rt.GetService<AdministratorRights>();
        if (rights != null) return rights;
        rights = new AdministratorRights(rt);
        rt.SetService(rights);
        return rights;
    }

    /// <summary>The ids granted rights in this scene (withdrawn ones removed; players who left stay).</summary>
    public IReadOnlyCollection<uint> GrantedIds => granted;

    /// <summary>Records (<paramref name="makeAdmin"/> true) or removes a grant. Ids no player can have are not recorded.</summary>
    public void SetGranted(int networkID, bool makeAdmin)
    {
        if (networkID <= 0) return;
        if (makeAdmin) granted.Add((uint)networkID);
        else granted.Remove((uint)networkID);
    }

    /// <summary>
    /// Whether the connection that sent a command is an administrator. The answer comes from the
    /// connection's own player object, never from what the command carries.
    /// </summary>
    public bool IsAdministrator(NetworkConnection? sender)
    {
        var player = sender?.Identity;
        if (sender == null || player == null || !sender.IsConnected) return false;
        uint id = player.netId;
        if (id == 0) return false;
        if (granted.Contains(id)) return true;
        foreach (var c in sender.Server.Connections)
        {
            var other = c.Identity;
            if (c.IsConnected && other != null && other.netId != 0 && other.netId < id) return false;
        }
        return true;
    }

    /// <summary>
    /// Server side of a room control: true when the sender of <paramref name="command"/> is an administrator;
    /// otherwise the refusal is logged and the command must change nothing.
    /// </summary>
    public bool Permits(NetworkConnection? sender, string command)
    {
        if (IsAdministrator(sender)) return true;
        // within the sender's budget: a client that keeps trying is cut off, and the log stays readable
        if (sender != null) sender.Server.ReportBadMessage(sender, LogLevel.Warning, () => $"Refused {command} from {sender}: the room controls are for administrators.");
        else logOf.Warning($"Refused {command} from {sender}: the room controls are for administrators.");
        return false;
    }

    /// <summary>
    /// The local player's object when its network id, written as decimal text and read back the way
    /// the panels turn ids into numbers, equals <paramref name="networkID"/>; otherwise null (always on
    /// a headless server, and before the room service has seen the local player).
    /// </summary>
    public static NetworkIdentity? LocalPlayerNamed(Runtime rt, int networkID)
    {
        var service = rt.FindObjectOfType<TheRoomService>(true);
        if (service == null) return null;
        var local = service.theLocalPlayer;
        if (local == null) return null;
        int own = ConverterFunction.StringToInt(local.netId.ToString(CultureInfo.InvariantCulture));
        return own == networkID ? local : null;
    }
}
