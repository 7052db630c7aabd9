using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Directory;

/// <summary>Which root panel the example client shows.</summary>
public enum PlayerClientGUIState
{
    Login = 0,
    Main = 1,
    Game = 2,
}

/// <summary>
/// The example client screen: a login panel, a main panel with the room list, room creation, matchmaking and chat,
/// and a game panel once the client is in a room. It drives the client modules directly, without the lobby.
/// </summary>
public sealed class PlayerClientGUI : Behaviour
{
    public GameObject? RootLoginPanel;
    public GameObject? RootMainPanel;
    public GameObject? RootGamePanel;
    public PlayerClientGUIState playerGuiState = PlayerClientGUIState.Login;
    public ClientAuthentication? authComp;
    public ChatClient? chatComp;
    public ClientGameManager? gameComp;
    public ClientMatchMaking? matchComp;
    public Button? StartMatchMakingButton;
    public Button? StopMatchMakingButton;
    public Button? GetGameListButton;
    public Button? CreateGameButton;
    public InputField? roomID;
    public InputField? roomName;
    public InputField? roomPWD;
    public InputField? roomMaxPlayer;
    public GameObject? GameListArea;
    public GameObject? GameListPanel;
    /// <summary>The row template; it carries a <see cref="GUIGamesListEntry"/>.</summary>
    public GameObject? GameListItemTemplate;
    public TextLabel? chatTextField;
    public InputField? chatInputField;
    public readonly List<GameContainer> gamesList = new();
    /// <summary>The scene of the next room asked for: a room scene, since every room server must be able to run it.</summary>
    public string GameName = GlobalSettings.ConferenceScene;

    /// <summary>
    /// In a room, the local player walks with <see cref="SimplePlayerController"/> (W A S D in its own frame) instead of
    /// the desktop's first-person controller: the example client drives the player as plainly as it drives the directory.
    /// </summary>
    public bool useSimplePlayerController = true;

    private Net.NetworkIdentity? drivenPlayer;

    protected override void Start() => SwitchToLogin();

    protected override void Update()
    {
        switch (playerGuiState)
        {
            case PlayerClientGUIState.Game:
                SwitchToGame();
                break;
            case PlayerClientGUIState.Main:
                SwitchToMain();
                CheckGamesList();
                break;
            case PlayerClientGUIState.Login:
                SwitchToLogin();
                if (authComp != null && authComp.loginSucessful)
                {
                    playerGuiState = PlayerClientGUIState.Main;
                    return;
                }
                break;
        }
        if (Net.NetworkManager.For(Runtime)?.IsNetworkActive == true) playerGuiState = PlayerClientGUIState.Game;
        else if (playerGuiState == PlayerClientGUIState.Game && authComp != null && authComp.loginSucessful && !(gameComp?.JoinUnderWay ?? false))
            playerGuiState = PlayerClientGUIState.Main; // back from a room
        DriveLocalPlayer();
    }

    private void DriveLocalPlayer()
    {
        if (!useSimplePlayerController) return;
        var player = Net.NetworkManager.For(Runtime)?.Client.LocalPlayer;
        if (player == null || player == drivenPlayer) return;
        drivenPlayer = player;
        var simple = player.GetComponent<SimplePlayerController>();
        if (simple == null) return;
        simple.Enabled = true;
        foreach (var walker in player.GetComponentsInChildren<Core.FirstPersonController>(true)) walker.Enabled = false;
    }

    protected override void FixedUpdate()
    {
        if (chatTextField != null && chatComp != null) chatTextField.Text = chatComp.chatLog ?? "";
    }

    public void SwitchToLogin() => Show(RootLoginPanel);

    public void SwitchToMain() => Show(RootMainPanel);

    public void SwitchToGame() => Show(RootGamePanel);

    public void SwitchToGamesList() => Show(null);

    private void Show(GameObject? panel)
    {
        foreach (var p in new[] { RootLoginPanel, RootMainPanel, RootGamePanel })
            if (p != null && p != panel && p.ActiveSelf) p.SetActive(false);
        if (panel != null && !panel.ActiveSelf) panel.SetActive(true);
    }

    /// <summary>Takes a new list answer from the room module and adds its rows below the earlier ones.</summary>
    public void CheckGamesList()
    {
        gamesList.Clear();
        if (gameComp == null || gameComp.gamesList.Count == 0) return;
        gamesList.AddRange(gameComp.gamesList);
        gameComp.gamesList.Clear();
        UpdateGameListUI();
    }

    public void UpdateGameListUI()
    {
        if (GameListItemTemplate == null || GameListPanel == null) return;
        foreach (var game in gamesList)
        {
            var row = Runtime.Instantiate(GameListItemTemplate, GameListPanel.Transform, worldPositionStays: false);
            if (!row.ActiveSelf) row.SetActive(true);
            var entry = row.GetComponent<GUIGamesListEntry>();
            if (entry == null)
            {
                Runtime.Log.Error("The game list's row template carries no GUIGamesListEntry.");
                Runtime.Destroy(row);
                return;
            }
            entry.clientComp = this;
            entry.UniqueID = game.UniqueId;
            entry.CurrentPlayers = game.CurrentPlayers;
            entry.RoomMaxPlayers = game.RoomMaxPlayers;
            entry.SceneName = game.SceneName;
            entry.RoomName = game.RoomName;
            entry.RoomPassword = game.RoomPassword;
        }
    }

    public void HandleGetGameListButton()
    {
        gameComp?.SendGetGameListMsg();
        SetShown(GetGameListButton, false);
        SetShown(StartMatchMakingButton, false);
        SetShown(StopMatchMakingButton, false);
        SetShown(CreateGameButton, false);
        if (GameListArea != null) GameListArea.SetActive(true);
        SetInputsShown(false);
    }

    public void HandleCancelButton()
    {
        if (GameListPanel != null)
            foreach (var child in GameListPanel.Transform.Children.ToArray()) Runtime.Destroy(child.GameObject);
        if (GameListArea != null) GameListArea.SetActive(false);
        SetShown(GetGameListButton, true);
        SetShown(StartMatchMakingButton, true);
        SetShown(CreateGameButton, true);
        SetShown(StopMatchMakingButton, false);
        SetInputsShown(true);
    }

    public void HandleCreateGameButton()
    {
        ChooseGameName();
        string limitText = roomMaxPlayer?.text ?? "";
        if (!RoomClientManager.TryParsePlayerLimit(limitText, out int limit))
        {
            Runtime.Log.Warning($"The player limit \"{DirectoryText.ForLog(limitText)}\" is not a whole number from {RoomClientManager.MinRoomPlayers} to {RoomClientManager.MaxRoomPlayers}; no room is created.");
            return;
        }
        gameComp?.SendRequestSpawnStart(new RequestSpawnStartMsg
        {
            SceneName = GameName,
            RoomName = roomName?.text,
            RoomPassword = roomPWD?.text,
            RoomMaxPlayers = limit,
        });
    }

    public void HandleStartMatchMakingButton()
    {
        ChooseGameName();
        SetShown(StartMatchMakingButton, false);
        SetShown(StopMatchMakingButton, true);
        matchComp?.SendStartMatchMaking(new StartMatchMakingMsg { SceneName = GameName });
    }

    public void HandleStopMatchMakingButton()
    {
        SetShown(StartMatchMakingButton, true);
        SetShown(StopMatchMakingButton, false);
        matchComp?.SendStopMatchMaking();
    }

    /// <summary>Joins a listed room; the row's typed password travels with the request and the master checks it.</summary>
    public void HandleJoinGameButton(string? UniqueID, string? password = null)
    {
        if (gameComp == null || !gameComp.SendJoinGameMsg(UniqueID, string.IsNullOrEmpty(password) ? null : password)) return;
        playerGuiState = PlayerClientGUIState.Game;
    }

    public void HandleSendChatButton()
    {
        if (chatInputField == null) return;
        chatComp?.SendChatMsg(chatInputField.text);
        chatInputField.text = "";
    }

    /// <summary>"1" and "2" in the room id field pick a room scene (the conference room, the square); anything else keeps the current one.</summary>
    private void ChooseGameName()
    {
        switch (roomID?.text)
        {
            case "1":
                GameName = GlobalSettings.ConferenceScene;
                break;
            case "2":
                GameName = GlobalSettings.MorvaneScene;
                break;
        }
    }

    private static void SetShown(Component? c, bool shown)
    {
        if (c != null && c.GameObject.ActiveSelf != shown) c.GameObject.SetActive(shown);
    }

    private void SetInputsShown(bool shown)
    {
        SetShown(roomID, shown);
        SetShown(roomName, shown);
        SetShown(roomPWD, shown);
        SetShown(roomMaxPlayer, shown);
    }
}
