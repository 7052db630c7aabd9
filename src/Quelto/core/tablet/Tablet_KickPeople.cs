using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// Sends one participant back to the lobby. Only an administrator's kick is passed on; every client
/// compares the id with its own player's and the one it names leaves by itself. The room server closes the connection
/// of a kicked client still there after <see cref="LeaveGraceSeconds"/>, whether or not the administrator is still in
/// the room, and keeps the kicked participant out for a while (<see cref="AdministratorRights.KickBanMinutes"/>).
/// </summary>
public sealed class Tablet_KickPeople : NetworkBehaviour
{
    /// <summary>How long the server waits for a kicked client to leave by itself before closing its connection.</summary>
    public const float LeaveGraceSeconds = AdministratorRights.LeaveGraceSeconds;

    public void UI_Kickout_isClicked(int _networkID) => Cmd_Kickout(_networkID);

    [Command]
    public void Cmd_Kickout(int networkID)
    {
        if (SendCommand(nameof(Cmd_Kickout), networkID)) return;
        var rights = AdministratorRights.For(Runtime);
        if (!rights.IsAdministrator(CommandSender))
        {
            LogRefused(() => $"Refused a kick of player {networkID} from {rights.Describe(CommandSender)}: the sender is not an administrator.");
            return;
        }
        string? reason = rights.Kick(CommandSender, networkID);
        if (reason != null) TellKicked(networkID, reason);
        KickPeopleOut(networkID);
        Rpc_Kickout(networkID);
    }

    /// <summary>Server: tells every client why the player of <paramref name="networkID"/> leaves; that client records it and goes.</summary>
    public void TellKicked(int networkID, string reason) => Rpc_KickedBecause(networkID, reason);

    [ClientRpc]
    public void Rpc_Kickout(int networkID)
    {
        if (SendRpc(nameof(Rpc_Kickout), networkID)) return;
        KickPeopleOut(networkID);
    }

    /// <summary>
    /// Why a player is sent out. It comes before the kick itself, and it is compared with this client's own player as
    /// the networking knows it, so it also reaches a player who was refused the moment it arrived.
    /// </summary>
    [ClientRpc]
    public void Rpc_KickedBecause(int networkID, string reason)
    {
        if (SendRpc(nameof(Rpc_KickedBecause), networkID, reason)) return;
        var local = NetworkManager.For(Runtime)?.Client.LocalPlayer;
        if (local == null || networkID <= 0 || local.netId != (uint)networkID) return;
        RoomDeparture.For(Runtime).Record(RoomDepartureReason.Kicked, reason);
        var exit = local.GetComponentInChildren<Tablet_GeneralFunction>(includeInactive: true);
        if (exit != null) exit.OnExitToLobbyButtonPressed();
    }

    /// <summary>Leaves the room when <paramref name="networkID"/> is the local player's id; otherwise nothing.</summary>
    public void KickPeopleOut(int networkID)
    {
        var local = AdministratorRights.LocalPlayerNamed(Runtime, networkID);
        if (local == null) return;
        var departure = RoomDeparture.For(Runtime);
        if (departure.Pending == null) departure.Record(RoomDepartureReason.Kicked, "You were removed from this room by the administrator.");
        var exit = local.GetComponentInChildren<Tablet_GeneralFunction>(includeInactive: true);
        if (exit == null)
        {
            Runtime.Log.Warning("This player was kicked out, but its object has no way back to the lobby.");
            return;
        }
        // the lobby says the room's own words: who sent the user out and when they may come back
        Quelto.Interface.LobbyNotice.Post(Runtime, departure.Pending?.text ?? Quelto.Interface.LobbyNotice.Kicked);
        exit.OnExitToLobbyButtonPressed();
    }
}
