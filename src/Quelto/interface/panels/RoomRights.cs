using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Interface;

/// <summary>
/// What the panels show about the people in the room, as this peer knows it: who is present (every player object,
/// oldest first) and who holds administrator rights (the longest-present player, as the server rules, and every
/// player a grant reached this peer for and no withdrawal since).
/// </summary>
public static class RoomRights
{
    /// <summary>The players present now, by network id (the order they came in).</summary>
    public static PlayerSetup[] Present(Runtime rt)
        => rt.FindObjectsOfType<PlayerSetup>()
            .Where(p => p.NetIdentity is { netId: > 0 })
            .OrderBy(p => p.NetIdentity!.netId)
            .ToArray();

    /// <summary>Whether <paramref name="player"/> holds administrator rights.</summary>
    public static bool HasRights(Runtime rt, NetworkIdentity? player)
    {
        if (player == null || player.netId == 0) return false;
        if (AdministratorRights.For(rt).GrantedIds.Contains(player.netId)) return true;
        uint oldest = uint.MaxValue;
        foreach (var p in rt.FindObjectsOfType<PlayerSetup>())
            if (p.NetIdentity is { netId: > 0 } id && id.netId < oldest) oldest = id.netId;
        return player.netId == oldest;
    }

    /// <summary>Whether <paramref name="player"/> is this peer's own player.</summary>
    public static bool IsOwn(NetworkIdentity? player) => player != null && player.IsLocalPlayer;
}
