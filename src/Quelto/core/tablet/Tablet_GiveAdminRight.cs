using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// Grants or withdraws one participant's administrator rights. Only an administrator's change is
/// recorded and passed on; the client it names shows or hides its attendance panel's administrator
/// button. The grant belongs to the participant, not to its player object, so it lasts through scene switches.
/// </summary>
public sealed class Tablet_GiveAdminRight : NetworkBehaviour
{
    public void UI_MakeAdmin_isClicked(int _networkID, bool _makeAdmin) => Cmd_MakeAdmin_isClicked(_networkID, _makeAdmin);

    [Command]
    public void Cmd_MakeAdmin_isClicked(int networkID, bool makeAdmin)
    {
        if (SendCommand(nameof(Cmd_MakeAdmin_isClicked), networkID, makeAdmin)) return;
        var rights = AdministratorRights.For(Runtime);
        if (!rights.IsAdministrator(CommandSender))
        {
            LogRefused(() => $"Refused to {(makeAdmin ? "grant" : "withdraw")} the admin rights of player {networkID} from {rights.Describe(CommandSender)}: the sender is not an administrator.");
            return;
        }
        rights.SetGranted(CommandSender, networkID, makeAdmin);
        MakeAdmin(networkID, makeAdmin);
        Rpc_MakeAdmin(networkID, makeAdmin);
    }

    [ClientRpc]
    public void Rpc_MakeAdmin(int networkID, bool makeAdmin)
    {
        if (SendRpc(nameof(Rpc_MakeAdmin), networkID, makeAdmin)) return;
        MakeAdmin(networkID, makeAdmin);
    }

    /// <summary>
    /// On the client whose player <paramref name="networkID"/> names: the attendance panel's administrator button follows
    /// <paramref name="makeAdmin"/>. A withdrawal leaves the room's administrator its button: it still is one.
    /// </summary>
    public void MakeAdmin(int networkID, bool makeAdmin)
    {
        var local = AdministratorRights.LocalPlayerNamed(Runtime, networkID);
        if (local == null) return;
        if (!makeAdmin && local.GetComponent<PlayerSyncVar>() is { isAdministrator: true }) return;
        var panels = local.GetComponentsInChildren<IAdministratorRightsPanel>(includeInactive: true);
        if (panels.Length > 0) panels[0].EnableAdministrator(makeAdmin);
    }
}
