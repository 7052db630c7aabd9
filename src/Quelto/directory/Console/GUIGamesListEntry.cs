using System.Globalization;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Directory;

/// <summary>One row of the example client's room list; its button joins the room.</summary>
public sealed class GUIGamesListEntry : Behaviour
{
    /// <summary>What <see cref="RoomPasswordText"/> shows for a room that has a password (never the password).</summary>
    public const string LockMark = "[locked]";

    public PlayerClientGUI? clientComp;
    public TextLabel? SceneNameText;
    public TextLabel? PlayerCountText;
    public TextLabel? RoomNameText;
    public TextLabel? RoomPasswordText;
    /// <summary>The password typed for a locked room; hidden for an open one.</summary>
    public InputField? enterPassInputField;
    public string? UniqueID;
    public string? SceneName;
    public int CurrentPlayers;
    public int RoomMaxPlayers;
    public string? RoomName;
    public string? RoomPassword;
    public bool Init;

    protected override void LateUpdate()
    {
        if (Init) return;
        if (SceneNameText != null) SceneNameText.Text = SceneName ?? "";
        if (PlayerCountText != null)
            PlayerCountText.Text = CurrentPlayers.ToString(CultureInfo.InvariantCulture) + "/" + RoomMaxPlayers.ToString(CultureInfo.InvariantCulture);
        if (RoomNameText != null) RoomNameText.Text = RoomName ?? "";
        if (RoomPasswordText != null) RoomPasswordText.Text = ServerGameManager.HasNoPassword(RoomPassword) ? "" : LockMark;
        if (enterPassInputField != null && ServerGameManager.HasNoPassword(RoomPassword)) enterPassInputField.GameObject.SetActive(false);
        Init = true;
    }

    public void HandleSelectButton() => clientComp?.HandleJoinGameButton(UniqueID, enterPassInputField?.text);
}
