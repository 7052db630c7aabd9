using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Interface;

/// <summary>
/// What the panels show about the people in the room, as this peer knows it: who is present (every player object, by
/// network id) and who holds administrator rights (as the room server published them on every player object).
/// </summary>
public static class RoomRights
{
    /// <summary>The players present now, by network id.</summary>
    public static PlayerSetup[] Present(Runtime rt)
        => rt.FindObjectsOfType<PlayerSetup>()
            .Where(p => p.NetIdentity is { netId: > 0 })
            .OrderBy(p => p.NetIdentity!.netId)
            .ToArray();

    /// <summary>
    /// Whether <paramref name="player"/> holds administrator rights: what the room server published on the player
    /// object (the room's administrator or a grant), never a guess from the network ids, which a scene switch hands out
    /// in the order the clients answer.
    /// </summary>
    public static bool HasRights(Runtime rt, NetworkIdentity? player)
        => player != null && player.netId != 0 && player.GetComponent<PlayerSyncVar>() is { MayAdminister: true };

    /// <summary>Whether <paramref name="player"/> is this peer's own player.</summary>
    public static bool IsOwn(NetworkIdentity? player) => player != null && player.IsLocalPlayer;
}
