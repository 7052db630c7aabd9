using System.Numerics;
using System.Text;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// A player's networked identity: name, avatar id and height, written by the server from the owner's
/// commands and shown on every copy by the change hooks (labels, avatar mesh and material, scale).
/// </summary>
public sealed class PlayerSyncVarHook : NetworkBehaviour
{
    /// <summary>Longest name the server keeps.</summary>
    public const int MaxNameLength = 64;
    /// <summary>Largest avatar height factor taken (1 is the avatar's own size); beyond it the scaled body leaves the world.</summary>
    public const float MaxHeight = 10f;

    /// <summary>A height factor that scales the avatar sensibly: finite, above 0, at most <see cref="MaxHeight"/>.</summary>
    public static bool IsUsableHeight(float height) => float.IsFinite(height) && height > 0f && height <= MaxHeight;

    [SyncVar(hook = nameof(OnNameChanged))] public string playerName = "";
    [SyncVar(hook = nameof(OnAvatarChanged))] public int playerAvatar;
    [SyncVar(hook = nameof(OnHeightChanged))] public float playerHeight = 1f;

    public TextMesh? playerNameText;
    public TextMesh? playerShareScreenNameText;
    public PlayerLocalVar? playerLocalVar;
    public Behaviour? bodyIK;
    public Vector3 targetHeight;

    public override void OnStartLocalPlayer()
    {
        var prefs = Runtime.Prefs;
        CmdSetupPlayer(prefs.GetString(PrefDataList.savedUsername));
        CmdSetupAvatar(prefs.GetInt(PrefDataList.avatarID));
        CmdSetupHeight(PrefDataList.StoredHeight(prefs));
    }

    [Command]
    public void CmdSetupPlayer(string name)
    {
        if (SendCommand(nameof(CmdSetupPlayer), name)) return;
        playerName = CleanName(name);
        AdministratorRights.For(Runtime).NameChanged(CommandSender);
    }

    [Command]
    public void CmdSetupAvatar(int id)
    {
        if (SendCommand(nameof(CmdSetupAvatar), id)) return;
        var library = playerLocalVar?.avatarLibrary;
        if (library != null && !library.IsValidId(id))
        {
            Runtime.Log.Warning($"Ignored avatar id {id}: the avatar library has {library.meshList.Count} avatars.");
            return;
        }
        playerAvatar = id;
    }

    [Command]
    public void CmdSetupHeight(float height)
    {
        if (SendCommand(nameof(CmdSetupHeight), height)) return;
        if (!IsUsableHeight(height))
        {
            Runtime.Log.Warning($"Ignored a player height that is not a positive number up to {MaxHeight.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
            return;
        }
        playerHeight = height;
    }

    /// <summary>Names are shown to everybody: keep them short and free of control characters.</summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (var ch in name)
        {
            if (char.IsControl(ch)) continue;
            if (sb.Length >= MaxNameLength) break;
            sb.Append(ch);
        }
        // do not leave half of a surrogate pair at the cut
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString();
    }

    private void OnNameChanged(string oldName, string newName) => ShowName(true);
    private void OnAvatarChanged(int oldId, int newId) => ApplyAvatar();
    private void OnHeightChanged(float oldHeight, float newHeight) => ApplyHeight();

    private void ShowName(bool bothLabels)
    {
        // the name is what its user typed: drawn as it stands, never read as markup
        if (playerNameText != null) { playerNameText.RichText = false; playerNameText.Text = playerName; }
        if (bothLabels && playerShareScreenNameText != null) { playerShareScreenNameText.RichText = false; playerShareScreenNameText.Text = playerName; }
    }

    private void ApplyAvatar()
    {
        var local = playerLocalVar;
        var renderer = local?.avatarRenderer;
        var library = local?.avatarLibrary;
        if (renderer == null || library == null || !library.IsValidId(playerAvatar)) return;
        renderer.SharedMesh = library.meshList[playerAvatar];
        renderer.SharedMaterial = library.materialList[playerAvatar];
    }

    private void ApplyHeight()
    {
        if (!IsUsableHeight(playerHeight)) return;
        var scale = new Vector3(playerHeight);
        if (playerLocalVar?.FBXmodel != null) playerLocalVar.FBXmodel.LocalScale = scale;
        if (playerLocalVar?.vrConstraints != null) playerLocalVar.vrConstraints.Transform.LocalScale = scale;
    }

    // The server has no hooks; it keeps its copies up to date itself.
    protected override void Update()
    {
        if (!IsServer) return;
        ShowName(false);
        ApplyAvatar();
        if (bodyIK != null) bodyIK.Enabled = true;
        ApplyHeight();
    }
}

/// <summary>
/// A networked marker on the player template; screen sharing counts these. It also carries the room server's answer
/// to who may run the room: every copy of every player shows the same, and a player object made anew (a scene switch,
/// a late joiner) gets it with its full state.
/// </summary>
public sealed class PlayerSyncVar : NetworkBehaviour
{
    /// <summary>The room's administrator, as the room server decided (the participant present longest).</summary>
    [SyncVar(hook = nameof(OnRightsChanged))] public bool isAdministrator;

    /// <summary>Administrator rights granted through the tablet; they stay with the participant across scene switches.</summary>
    [SyncVar(hook = nameof(OnRightsChanged))] public bool hasAdminRights;

    /// <summary>True when this player may use the administrator's tablet: the administrator or a granted participant.</summary>
    public bool MayAdminister => isAdministrator || hasAdminRights;

    public override void OnStartLocalPlayer() => ShowOwnRights();

    private void OnRightsChanged(bool oldValue, bool newValue)
    {
        if (IsLocalPlayer) ShowOwnRights();
    }

    // a granted participant's panel made anew (after a scene switch) shows its administrator button again
    private void ShowOwnRights()
    {
        if (!hasAdminRights) return;
        var panels = GetComponentsInChildren<IAdministratorRightsPanel>(includeInactive: true);
        if (panels.Length > 0) panels[0].EnableAdministrator(true);
    }
}

/// <summary>A networked component of the player template without commands of its own.</summary>
public sealed class Conference_RpcCommandList : NetworkBehaviour { }
