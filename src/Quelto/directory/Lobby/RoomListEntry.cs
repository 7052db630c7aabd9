using System.Globalization;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;

namespace Quelto.Directory;

/// <summary>
/// One row of the lobby's room list: the room's scene, players and name, and the join button behind the password
/// field. The list carries only "-" or a marker for the password, so the master checks what the user typed.
/// </summary>
public sealed class RoomListEntry : Behaviour
{
    /// <summary>What the list shows for a room without password.</summary>
    public const string NoPassword = "-";

    /// <summary>What <see cref="RoomPasswordText"/> shows for a room that has a password (never the password).</summary>
    public const string LockMark = "[locked]";

    public RoomClientManager? clientComp;
    public TextLabel? SceneNameText;
    public TextLabel? PlayerCountText;
    public TextLabel? RoomNameText;
    public TextLabel? RoomPasswordText;
    public InputField? enterPassInputField;
    public Button? joinButton;
    public string? UniqueID;
    public string? SceneName;
    public int CurrentPlayers;
    public int RoomMaxPlayers;
    public string? RoomName;
    public string? RoomPassword;
    public bool Init;
    /// <summary>The scene's web keyboard, which types into the password field once it is selected; none in most lobbies.</summary>
    public WebViewKeyboard? webViewKeyboard;

    /// <summary>True when the room needs no password ("-" in the list).</summary>
    public bool IsOpen => RoomPassword == NoPassword;

    protected override void Awake()
    {
        webViewKeyboard = Runtime.FindObjectOfType<WebViewKeyboard>();
        if (enterPassInputField == null) return;
        enterPassInputField.onSelect.RemoveListener(PasswordFieldSelected);
        enterPassInputField.onSelect.AddListener(PasswordFieldSelected);
    }

    private void PasswordFieldSelected(string _)
    {
        if (webViewKeyboard != null) webViewKeyboard.InputField_isClicked();
    }

    protected override void LateUpdate()
    {
        if (!Init)
        {
            Init = true;
            if (SceneNameText != null) SceneNameText.Text = SceneCaptions.Of(SceneName);
            if (PlayerCountText != null)
                PlayerCountText.Text = CurrentPlayers.ToString(CultureInfo.InvariantCulture) + "/" + RoomMaxPlayers.ToString(CultureInfo.InvariantCulture);
            // the name is what another user typed: drawn as it stands, never read as markup
            if (RoomNameText != null)
            {
                RoomNameText.RichText = false;
                RoomNameText.Text = RoomName ?? "";
            }
            if (RoomPasswordText != null) RoomPasswordText.Text = IsOpen ? "" : LockMark;
            if (joinButton != null) joinButton.interactable = false;
        }
        HideFullRoom();
        if (!GameObject.ActiveSelf) return;
        HideJoinButton();
    }

    /// <summary>A room with no free place is not shown.</summary>
    public void HideFullRoom()
    {
        if (CurrentPlayers >= RoomMaxPlayers) GameObject.SetActive(false);
    }

    /// <summary>
    /// An open room hides the password field and can be joined at once; a room with a password can be joined once
    /// something is typed, the master deciding whether it is right.
    /// </summary>
    public void HideJoinButton()
    {
        if (IsOpen)
        {
            if (enterPassInputField != null && enterPassInputField.GameObject.ActiveSelf) enterPassInputField.GameObject.SetActive(false);
            if (joinButton != null) joinButton.interactable = true;
            return;
        }
        if (joinButton != null) joinButton.interactable = enterPassInputField != null && enterPassInputField.text.Length > 0;
    }

    /// <summary>The join button: asks the master for the room, with the typed password for a locked room.</summary>
    public void HandleSelectButton()
    {
        var game = clientComp == null ? null : clientComp.gameComp;
        if (game == null) return;
        if (CurrentPlayers >= RoomMaxPlayers)
        {
            // the list knew it was full; asking the master would only be refused later
            clientComp!.roomInfoMessage?.ShowMessage(LobbyNotice.RoomFull);
            return;
        }
        string? typed = IsOpen || enterPassInputField == null ? null : enterPassInputField.text;
        game.SendJoinGameMsg(UniqueID, typed);
    }
}
