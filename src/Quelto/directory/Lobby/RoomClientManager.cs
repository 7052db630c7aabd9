using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Directory;

/// <summary>
/// The lobby's room browser: the login and main panels, the guest login, the room list refreshed every 10 s of game
/// time, the create form with its scene toggles, and the scene filter. It talks to the master only through the two
/// client modules and polls what they hold.
/// </summary>
public sealed partial class RoomClientManager : Behaviour, IRoomBrowser
{
    public ClientAuthentication? authComp;
    public ClientGameManager? gameComp;
    public GameObject? LoginPanel;
    public GameObject? MainPanel;
    public InputField? playerNameInputField;
    /// <summary>The account's password: shown once the master says it accepts only its account.</summary>
    public InputField? playerPasswordInputField;
    /// <summary>The login panel's line for the master's answer to a refused login.</summary>
    public TextLabel? loginStatusText;
    /// <summary>The login button's caption: a guest login until the master asks for its account.</summary>
    public TextLabel? loginButtonText;

    /// <summary>The login button's caption once the master asks for its account.</summary>
    public const string AccountLoginCaption = "Log in";
    /// <summary>Set in the frame a login succeeded; it never goes back.</summary>
    public bool playerIsLogin;
    /// <summary>The create form's scene toggles: position i stands for scene id i.</summary>
    public List<Toggle> roomSceneList = new();
    public InputField? roomName;
    public InputField? roomPWD;
    public InputField? roomMaxPlayer;
    public RoomInfoMessage? roomInfoMessage;
    public Button? createNewGameButton;
    public GameObject? RoomListContent;
    public GameObject? RoomListItemTemplate;
    public int filteredSceneID = -1;
    /// <summary>The rooms the rows were last built from.</summary>
    public List<GameContainer> roomList = new();
    /// <summary>The scene of the next room created.</summary>
    public string sceneName = "";
    /// <summary>Game time at which the next automatic refresh is due.</summary>
    public float nextActionTime;
    public float period = 10f;

    private ClientGameManager? subscribedGame;
    private ClientAuthentication? subscribedAuth;
    private bool masterWasConnected;
    private int listedRooms = -1;

    protected override void Awake()
    {
        roomInfoMessage = GetComponent<RoomInfoMessage>();
        sceneName = GlobalSettings.ConferenceScene;
    }

    protected override void OnEnable()
    {
        subscribedGame = gameComp;
        if (subscribedGame != null) subscribedGame.JoinRefused += OnJoinRefused;
        subscribedAuth = authComp;
        if (subscribedAuth != null) subscribedAuth.LoginRefused += OnLoginRefused;
    }

    protected override void OnDisable()
    {
        if (subscribedGame != null) subscribedGame.JoinRefused -= OnJoinRefused;
        subscribedGame = null;
        if (subscribedAuth != null) subscribedAuth.LoginRefused -= OnLoginRefused;
        subscribedAuth = null;
    }

    protected override void Start()
    {
        SelectMenu(LoginPanel);
        // back from a room that ended under the user: say why
        if (Quelto.Interface.LobbyNotice.Take(Runtime) is { } why) roomInfoMessage?.ShowMessage(why);
        if (playerNameInputField != null) playerNameInputField.text = Runtime.Prefs.GetString(PrefDataList.savedUsername);
    }

    protected override void Update()
    {
        if (authComp != null && authComp.loginSucessful && !playerIsLogin)
        {
            playerIsLogin = true;
            ShowLoginStatus("");
            SelectMenu(MainPanel);
        }
        // a lobby loaded again after a refused login keeps asking for the account
        ShowPasswordField();
        // the timer stays quiet while the master is out of reach, so the list is asked for as soon as it is reached
        bool connected = gameComp?.client != null && gameComp.client.isConnected;
        if (connected && !masterWasConnected) gameComp!.SendGetGameListMsg();
        masterWasConnected = connected;
        // due times advance by whole periods from 0, so a late start catches up one refresh per frame
        if (Runtime.Time.GameTime > nextActionTime)
        {
            nextActionTime += period;
            Refresh(fromTimer: true);
        }
        FollowCreation();
        // a list answer that arrived shows at once while a created room is awaited
        if (createStep == CreateStep.Starting && gameComp != null && gameComp.gamesList.Count > 0) CheckGamesList();
    }

    /// <summary>
    /// The login button: an empty name is refused; the name is stored either way it goes on. A guest login sends no
    /// password; once the master has said it accepts only its account, the account's password typed below the name goes.
    /// </summary>
    public void OnLoginAsGuest_isClicked()
    {
        string name = playerNameInputField?.text ?? "";
        if (name.Length == 0)
        {
            roomInfoMessage?.ShowInfo(roomInfoMessage.warning_emptyUsernameText);
            return;
        }
        if (playerIsLogin) SelectMenu(MainPanel);
        else
        {
            string password = AccountRequired && playerPasswordInputField != null ? playerPasswordInputField.text : "";
            if (AccountRequired && password.Length == 0)
            {
                ShowLoginStatus(EnterPasswordText);
                return;
            }
            ShowLoginStatus("");
            authComp?.SendLoginMsg(name, password);
        }
        Runtime.Prefs.SetString(PrefDataList.savedUsername, name);
    }

    /// <summary>What the login panel says when the account's password field is left empty.</summary>
    public const string EnterPasswordText = "Please enter the account's password.";

    private bool AccountRequired => authComp != null && authComp.accountRequired;

    /// <summary>A refused login: the master's words on the login panel, and the password field once it asks for its account.</summary>
    private void OnLoginRefused()
    {
        ShowLoginStatus(authComp?.refusalReason ?? "The login was refused.");
        ShowPasswordField();
        if (playerPasswordInputField != null) playerPasswordInputField.text = "";
    }

    private void ShowPasswordField()
    {
        if (!AccountRequired || playerPasswordInputField == null || playerPasswordInputField.GameObject.ActiveSelf) return;
        playerPasswordInputField.GameObject.SetActive(true);
        if (loginButtonText != null) loginButtonText.Text = AccountLoginCaption;
    }

    private void ShowLoginStatus(string text)
    {
        if (text.Length > 0) Runtime.Log.Info("Login panel: " + DirectoryText.ForLog(text));
        if (loginStatusText == null) return;
        loginStatusText.RichText = false;
        loginStatusText.Text = text;
    }

    /// <summary>Back to the login panel; the login stays.</summary>
    public void OnGoBackToLogin() => SelectMenu(LoginPanel);

    /// <summary>Asks for the room list and rebuilds the rows from the answer that has arrived so far.</summary>
    public void OnRefreshButton() => Refresh(fromTimer: false);

    private void Refresh(bool fromTimer)
    {
        // the timer keeps quiet while the master is out of reach; a press still gets the endpoint's refusal line
        if (gameComp != null && (!fromTimer || gameComp.client == null || gameComp.client.isConnected))
            gameComp.SendGetGameListMsg();
        CheckGamesList();
    }

    /// <summary>Replaces the rows with the rooms of the last list answer, which it takes from the module.</summary>
    public void CheckGamesList()
    {
        if (RoomListContent != null)
        {
            foreach (var child in RoomListContent.Transform.Children.ToArray())
            {
                // out of the list at once, so layout and the filter see only the new rows
                child.SetParent(null, false);
                Runtime.Destroy(child.GameObject);
            }
        }
        roomList.Clear();
        if (gameComp != null && gameComp.gamesList.Count > 0)
        {
            roomList.AddRange(gameComp.gamesList);
            gameComp.gamesList.Clear();
            JoinCreatedRoomIfListed(roomList);
        }
        // the room this lobby just created is listed from its spawn answer on, before its server has registered
        if (createdRoom != null && createStep != CreateStep.None && !roomList.Any(r => r.UniqueId == createdRoom.UniqueId))
            roomList.Add(createdRoom);
        if (roomList.Count > 0) UpdateGameListUI();
        if (roomList.Count != listedRooms)
        {
            listedRooms = roomList.Count;
            Runtime.Log.Info($"Rooms listed: {listedRooms}");
        }
    }

    /// <summary>One row per room of <see cref="roomList"/>, in order.</summary>
    public void UpdateGameListUI()
    {
        if (RoomListItemTemplate == null || RoomListContent == null) return;
        foreach (var game in roomList)
        {
            var row = Runtime.Instantiate(RoomListItemTemplate, RoomListContent.Transform, worldPositionStays: false);
            if (!row.ActiveSelf) row.SetActive(true);
            var entry = row.GetComponent<RoomListEntry>();
            if (entry == null)
            {
                Runtime.Log.Error("The room list's row template carries no RoomListEntry.");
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

    /// <summary>Asks to join a room by id, without a password; nothing while a join is under way.</summary>
    public void HandleJoinGameButton(string UniqueID) => gameComp?.SendJoinGameMsg(UniqueID);

    /// <summary>Shows one panel: both are hidden, then <paramref name="_panel"/> is shown.</summary>
    public void SelectMenu(GameObject? _panel)
    {
        if (LoginPanel != null) LoginPanel.SetActive(false);
        if (MainPanel != null) MainPanel.SetActive(false);
        if (_panel != null) _panel.SetActive(true);
    }

    /// <summary>Shows only the rows of one scene; ids that name no scene show every row. Acts on the rows present now.</summary>
    public void FilterMatchButton(int _sceneID)
    {
        filteredSceneID = _sceneID;
        string name = GlobalSettings.requestedSceneName(_sceneID);
        if (RoomListContent == null) return;
        foreach (var row in RoomListContent.GetComponentsInChildren<RoomListEntry>(includeInactive: true))
        {
            row.GameObject.SetActive(true);
            if (name != GlobalSettings.AllScene && row.SceneName != name)
                row.GameObject.SetActive(false);
        }
    }

    /// <summary>The master's refusal, in its own words: a wrong password and a full room each say so.</summary>
    private void OnJoinRefused()
    {
        var reason = gameComp?.refusalReason;
        if (roomInfoMessage == null) return;
        if (string.IsNullOrEmpty(reason) || reason == ServerGameManager.WrongRoomPasswordText) roomInfoMessage.ShowInfo(roomInfoMessage.error_ConnectText);
        else if (reason == ServerGameManager.RoomFullText) roomInfoMessage.ShowMessage(Quelto.Interface.LobbyNotice.RoomFull);
        else roomInfoMessage.ShowMessage(Quelto.Interface.LobbyNotice.RefusedBecause(reason));
    }
}
