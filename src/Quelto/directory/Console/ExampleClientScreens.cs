using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Directory;

/// <summary>
/// The example client: a directory endpoint with the login, room, matchmaking and chat modules, and the example
/// screens over the window (login, main panel with the room list, creation, matchmaking and chat, game panel).
/// </summary>
public static class ExampleClientScreens
{
    public const string EndpointName = "QuorinClient";

    /// <summary>The example client's own starting scene (registered by its role only: no room server runs it).</summary>
    public const string SceneName = "ExampleClientScene";

    /// <summary>Registers the example client's scene: a camera, the screens over the window, and the game client.</summary>
    public static void RegisterScene(Runtime rt, string address, int port)
        => rt.Scenes.RegisterScene(SceneName, r =>
        {
            var camera = new GameObject(r, "Main Camera");
            camera.Tag = "MainCamera";
            camera.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 1.6f, -3);
            // the game client a join or a match moves onto a room server (it stays across the room's scene load)
            var net = new GameObject(r, "NetworkManager").AddComponent<Core.RoomNetworkManager>();
            net.PlayerTemplateName = Scenes.PlayerTemplate.Name;
            using (r.Lifecycle.DeferCreation()) Build(r, address, port);
        });

    private static readonly Color PanelColor = new(0.95f, 0.95f, 0.93f, 0.97f);
    private static readonly Color Ink = new(0.12f, 0.13f, 0.16f);

    /// <summary>The directory endpoint and its client modules, connecting to the master at address and port.</summary>
    public static QuorinClient Endpoint(Runtime rt, string address, int port)
    {
        var go = new GameObject(rt, EndpointName);
        go.AddComponent<QuorinTransport>().port = port;
        var client = go.AddComponent<QuorinClient>();
        client.networkAddress = address;
        // the module manager starts the endpoint once the modules are ready
        client._reconnectTimer = double.MaxValue;
        go.AddComponent<ModuleManager>();
        new GameObject(rt, "ClientAuthentication", go.Transform).AddComponent<ClientAuthentication>();
        new GameObject(rt, "ClientGameManager", go.Transform).AddComponent<ClientGameManager>();
        new GameObject(rt, "ClientMatchMaking", go.Transform).AddComponent<ClientMatchMaking>();
        new GameObject(rt, "ChatClient", go.Transform).AddComponent<ChatClient>();
        return client;
    }

    /// <summary>Builds the endpoint and the screens; call while building a scene.</summary>
    public static PlayerClientGUI Build(Runtime rt, string address, int port)
    {
        var client = Endpoint(rt, address, port);
        EventSystem.Ensure(rt);
        var root = new GameObject(rt, "PlayerClientGUI");
        // the screens stay when a join loads the room's scene, so the game panel can show
        root.AddComponent<DontDestroy>();
        var canvas = UIFactory.ScreenCanvas(rt, "Example Canvas", 1f, 5);
        canvas.Transform.SetParent(root.Transform, false);
        var gui = root.AddComponent<PlayerClientGUI>();
        gui.authComp = client.GetComponentInChildren<ClientAuthentication>();
        gui.gameComp = client.GetComponentInChildren<ClientGameManager>();
        gui.matchComp = client.GetComponentInChildren<ClientMatchMaking>();
        gui.chatComp = client.GetComponentInChildren<ChatClient>();

        // login
        var login = UIFactory.Image(canvas.Transform, "RootLoginPanel", Vector2.Zero, new Vector2(500, 300), PanelColor);
        gui.RootLoginPanel = login.GameObject;
        var loginGui = login.GameObject.AddComponent<LoginGUI>();
        loginGui.clientAuthentication = gui.authComp;
        loginGui.usernameField = UIFactory.InputField(login.Transform, "Username", new Vector2(0, 70), new Vector2(360, 44), "Name");
        var password = UIFactory.InputField(login.Transform, "Password", new Vector2(0, 15), new Vector2(360, 44), "Password");
        password.contentType = ContentType.Password;
        loginGui.passwordField = password;
        UIFactory.Button(login.Transform, "LoginButton", "Log in", new Vector2(0, -45), new Vector2(200, 44), loginGui.SendLoginMsg);
        loginGui.statusText = Label(login.Transform, "Status", new Vector2(0, -105), new Vector2(440, 30), 18);

        // main
        var main = UIFactory.Image(canvas.Transform, "RootMainPanel", Vector2.Zero, new Vector2(1000, 620), PanelColor);
        gui.RootMainPanel = main.GameObject;
        var t = main.Transform;
        gui.GetGameListButton = UIFactory.Button(t, "GetGameListButton", "Room list", new Vector2(-380, 260), new Vector2(200, 44), gui.HandleGetGameListButton);
        gui.CreateGameButton = UIFactory.Button(t, "CreateGameButton", "Create", new Vector2(-160, 260), new Vector2(200, 44), gui.HandleCreateGameButton);
        gui.StartMatchMakingButton = UIFactory.Button(t, "StartMatchMakingButton", "Find a game", new Vector2(60, 260), new Vector2(200, 44), gui.HandleStartMatchMakingButton);
        gui.StopMatchMakingButton = UIFactory.Button(t, "StopMatchMakingButton", "Stop searching", new Vector2(60, 260), new Vector2(200, 44), gui.HandleStopMatchMakingButton);
        gui.StopMatchMakingButton.GameObject.SetActive(false);
        gui.roomID = UIFactory.InputField(t, "roomID", new Vector2(-380, 200), new Vector2(200, 40), "Room 1 or 2");
        gui.roomName = UIFactory.InputField(t, "roomName", new Vector2(-160, 200), new Vector2(200, 40), "Room name");
        var roomPassword = UIFactory.InputField(t, "roomPWD", new Vector2(60, 200), new Vector2(200, 40), "Room password");
        roomPassword.contentType = ContentType.Password;
        gui.roomPWD = roomPassword;
        var limit = UIFactory.InputField(t, "roomMaxPlayer", new Vector2(280, 200), new Vector2(160, 40), "Players");
        limit.contentType = ContentType.IntegerNumber;
        gui.roomMaxPlayer = limit;

        var area = UIFactory.Image(t, "GameListArea", new Vector2(-200, -40), new Vector2(560, 400), new Color(0.88f, 0.9f, 0.94f));
        gui.GameListArea = area.GameObject;
        var list = UIFactory.Element(area.Transform, "GameListPanel", new Vector2(0, 20), new Vector2(540, 320));
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        layout.ChildForceExpandHeight = false;
        gui.GameListPanel = list.GameObject;
        UIFactory.Button(area.Transform, "CancelButton", "Close", new Vector2(0, -170), new Vector2(160, 40), gui.HandleCancelButton);
        gui.GameListItemTemplate = RowTemplate(rt, root.Transform);
        area.GameObject.SetActive(false);

        gui.chatTextField = Label(t, "ChatText", new Vector2(300, -20), new Vector2(360, 380), 16, TextAnchor.LowerLeft);
        gui.chatInputField = UIFactory.InputField(t, "ChatInput", new Vector2(260, -250), new Vector2(280, 40), "Say something");
        UIFactory.Button(t, "SendChatButton", "Send", new Vector2(440, -250), new Vector2(90, 40), gui.HandleSendChatButton);

        // game: a banner and a chat box that stays with the user in the room
        var game = UIFactory.Element(canvas.Transform, "RootGamePanel", Vector2.Zero, new Vector2(1000, 620));
        gui.RootGamePanel = game.GameObject;
        var banner = UIFactory.Image(game.Transform, "Banner", new Vector2(0, 280), new Vector2(400, 50), PanelColor);
        Label(banner.Transform, "InGame", Vector2.Zero, new Vector2(380, 44), 22).Text = "In a room (W A S D walk)";
        var box = UIFactory.Image(game.Transform, "ChatBox", new Vector2(330, -180), new Vector2(330, 250), PanelColor);
        var chat = box.GameObject.AddComponent<ChatGUI>();
        chat.chatComp = gui.chatComp;
        chat.textField = Label(box.Transform, "ChatText", new Vector2(0, 30), new Vector2(310, 180), 14, TextAnchor.LowerLeft);
        chat.nameInput = UIFactory.InputField(box.Transform, "ChatName", new Vector2(-110, -100), new Vector2(90, 36), "Name");
        chat.chatInput = UIFactory.InputField(box.Transform, "ChatLine", new Vector2(15, -100), new Vector2(150, 36), "Say something");
        UIFactory.Button(box.Transform, "SendChatButton", "Send", new Vector2(130, -100), new Vector2(60, 36), chat.HandleSendChat);
        return gui;
    }

    /// <summary>The room list's row: scene, players, name, lock mark and the join button; kept inactive as a template.</summary>
    private static GameObject RowTemplate(Runtime rt, Transform parent)
    {
        var row = UIFactory.Image(parent, "GameListItemTemplate", Vector2.Zero, new Vector2(540, 44), Color.White);
        var entry = row.GameObject.AddComponent<GUIGamesListEntry>();
        entry.SceneNameText = Label(row.Transform, "SceneNameText", new Vector2(-180, 0), new Vector2(170, 40), 16);
        entry.PlayerCountText = Label(row.Transform, "PlayerCountText", new Vector2(-60, 0), new Vector2(70, 40), 16);
        entry.RoomNameText = Label(row.Transform, "RoomNameText", new Vector2(70, 0), new Vector2(180, 40), 16);
        entry.RoomPasswordText = Label(row.Transform, "RoomPasswordText", new Vector2(180, -12), new Vector2(70, 16), 12);
        var password = UIFactory.InputField(row.Transform, "PasswordInput", new Vector2(180, 6), new Vector2(80, 28), "Password", 13);
        password.contentType = ContentType.Password;
        entry.enterPassInputField = password;
        UIFactory.Button(row.Transform, "JoinButton", "Join", new Vector2(250, 0), new Vector2(50, 36), entry.HandleSelectButton);
        row.GameObject.SetActive(false);
        return row.GameObject;
    }

    private static TextLabel Label(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = UIFactory.Text(parent, name, "", position, size, fontSize, alignment);
        label.Color = Ink;
        // what users typed is shown as typed, never read as markup
        label.RichText = false;
        return label;
    }
}
