using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Net;

namespace Quelto.Interface;

/// <summary>
/// Keeps one attendance row true to its player while it is shown: the name as it is now, the admin box ticked
/// exactly when the player holds rights, and no kick button on the user's own row.
/// </summary>
public sealed class AttendanceRowState : Behaviour
{
    public NetworkIdentity? player;
    public TextLabel? nameLabel;
    public Toggle? adminToggle;
    public GameObject? kickButton;

    protected override void LateUpdate()
    {
        if (player == null) return;
        if (nameLabel != null && player.GetComponent<Quelto.Core.PlayerSyncVarHook>() is { } hook && nameLabel.Text != hook.playerName)
            nameLabel.Text = hook.playerName;
        if (adminToggle != null)
        {
            bool rights = RoomRights.HasRights(Runtime, player);
            if (adminToggle.isOn != rights) adminToggle.SetIsOnWithoutNotify(rights);
        }
        if (kickButton != null)
        {
            bool kickable = !RoomRights.IsOwn(player);
            if (kickButton.ActiveSelf != kickable) kickButton.SetActive(kickable);
        }
    }

    /// <summary>Puts the state keeper on a row built for <paramref name="identity"/>; <paramref name="withName"/> keeps
    /// the name label current as well.</summary>
    public static AttendanceRowState Attach(GameObject row, NetworkIdentity identity, bool withName)
    {
        var state = row.GetComponent<AttendanceRowState>() ?? row.AddComponent<AttendanceRowState>();
        state.player = identity;
        state.nameLabel = withName ? row.Transform.GetChild((int)attendanceHierarchy.name).GetComponent<TextLabel>() : null;
        state.adminToggle = row.Transform.GetChild((int)attendanceHierarchy.makeAdminToggle).GetComponent<Toggle>();
        state.kickButton = row.Transform.GetChild((int)attendanceHierarchy.kickButton).GameObject;
        state.LateUpdate();
        return state;
    }
}

/// <summary>
/// Rebuilds an open attendance list when people join or leave (a kicked player leaves too), checking a few times a
/// second; a list that is not shown is left alone and built fresh when it opens.
/// </summary>
public sealed class AttendanceFollower
{
    public const float CheckSeconds = 0.25f;
    private double nextCheck;
    private uint[] listed = Array.Empty<uint>();

    /// <summary>Remembers which players a fresh list shows.</summary>
    public void Listed(IEnumerable<NetworkIdentity> players) => listed = players.Select(p => p.netId).ToArray();

    /// <summary>True when the list is shown and the room's players differ from those it lists.</summary>
    public bool NeedsRebuild(Runtime rt, GameObject? page, NetworkIdentity? skip)
    {
        if (page == null || !page.ActiveInHierarchy) return false;
        if (rt.Time.RealTime < nextCheck) return false;
        nextCheck = rt.Time.RealTime + CheckSeconds;
        var now = RoomRights.Present(rt).Select(p => p.NetIdentity!.netId).Where(id => skip == null || id != skip.netId).ToArray();
        return !now.SequenceEqual(listed);
    }
}
