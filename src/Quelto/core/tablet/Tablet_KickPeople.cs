using System.Collections;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// Sends one participant back to the lobby. Only an administrator's kick is passed on; every client
/// compares the id with its own player's and the one it names leaves by itself. A kicked client that is still
/// connected after <see cref="LeaveGraceSeconds"/> is disconnected by the server.
/// </summary>
public sealed class Tablet_KickPeople : NetworkBehaviour
{
    /// <summary>How long the server waits for a kicked client to leave by itself before closing its connection.</summary>
    public const float LeaveGraceSeconds = 2f;

    public void UI_Kickout_isClicked(int _networkID) => Cmd_Kickout(_networkID);

    [Command]
    public void Cmd_Kickout(int networkID)
    {
        if (SendCommand(nameof(Cmd_Kickout), networkID)) return;
        if (!AdministratorRights.For(Runtime).IsAdministrator(CommandSender))
        {
            LogRefused(() => $"Refused a kick of player {networkID} from {CommandSender}: the sender is not an administrator.");
            return;
        }
        KickPeopleOut(networkID);
        Rpc_Kickout(networkID);
        var target = CommandSender?.Server.Connections.FirstOrDefault(c => c.Identity != null && networkID > 0 && c.Identity.netId == (uint)networkID);
        if (target != null) StartCoroutine(CloseIfStillHere(target, networkID));
    }

    // a client that ignores the kick does not get to stay
    private IEnumerator CloseIfStillHere(NetworkConnection target, int networkID)
    {
        yield return new WaitForSeconds(LeaveGraceSeconds);
        if (!target.IsConnected) yield break;
        Runtime.Log.Warning($"Closed the connection of kicked player {networkID}: it did not leave by itself.");
        target.Disconnect();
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
        Quelto.Interface.LobbyNotice.Post(Runtime, Quelto.Interface.LobbyNotice.Kicked);
        exit.OnExitToLobbyButtonPressed();
    }
}
