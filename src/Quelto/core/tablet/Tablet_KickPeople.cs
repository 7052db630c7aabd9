using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// Sends one participant back to the lobby. Only an administrator's kick is passed on; every client
/// compares the id with its own player's and the one it names leaves by itself.
/// </summary>
public sealed class Tablet_KickPeople : NetworkBehaviour
{
    public void UI_Kickout_isClicked(int _networkID) => Cmd_Kickout(_networkID);

    [Command]
    public void Cmd_Kickout(int networkID)
    {
        if (SendCommand(nameof(Cmd_Kickout), networkID)) return;
        if (!AdministratorRights.For(Runtime).IsAdministrator(CommandSender))
        {
            Runtime.Log.Warning($"Refused a kick of player {networkID} from {CommandSender}: the sender is not an administrator.");
            return;
        }
        KickPeopleOut(networkID);
        Rpc_Kickout(networkID);
    }

    [ClientRpc]
    public void Rpc_Kickout(int networkID)
    {
        if (SendRpc(nameof(Rpc_Kickout), networkID)) return;
        KickPeopleOut(networkID);
    }

    /// <summary>Leaves the room when <paramref name="networkID"/> is the local player's id; otherwise nothing.</summary>
    public void KickPeopleOut(int networkID)
    {
        var local = AdministratorRights.LocalPlayerNamed(Runtime, networkID);
        if (local == null) return;
        var exit = local.GetComponentInChildren<Tablet_GeneralFunction>(includeInactive: true);
        if (exit == null)
        {
            Runtime.Log.Warning("This player was kicked out, but its object has no way back to the lobby.");
            return;
        }
        exit.OnExitToLobbyButtonPressed();
    }
}
