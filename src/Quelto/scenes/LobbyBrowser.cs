using System.Numerics;
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;

namespace Quelto.Scenes;

/// <summary>
/// The lobby's room browser in its two presentations: world panels in front of the headset rig, browsed with the
/// controller ray, and a screen panel set for the desktop user, browsed with mouse and keyboard. Each has its own
/// <see cref="RoomClientManager"/> below its player object, so the platform checker's hiding leaves one running.
/// Both use the one directory endpoint of the runtime, which outlives the lobby and is taken up again on the way
/// back from a room.
/// </summary>
public static class LobbyBrowser
{
    public const string EndpointName = "QuorinClient";

    /// <summary>Builds both presentations and wires them into the scene's platform checker.</summary>
    public static void Build(Runtime rt, PlattformChecker checker)
    {
        var (auth, games) = DirectoryEndpoint(rt);
        EventSystem.Ensure(rt);
        if (checker.HeadsetPlayerController != null)
        {
            var headset = Headset(rt, checker.HeadsetPlayerController, auth, games, checker.RoomList, checker.CreateRoom);
            checker.RoomList = headset.list;
            checker.CreateRoom = headset.form;
        }
        if (checker.FPSPlayerController != null)
            checker.roomClientManager = Desktop(rt, checker.FPSPlayerController, auth, games);
    }

    // ---------- the directory endpoint ----------

    /// <summary>
    /// The runtime's directory client with its login and room modules: the one that survived a room visit, else a
    /// new one that connects to the master of the settings.
    /// </summary>
    public static (ClientAuthentication auth, ClientGameManager games) DirectoryEndpoint(Runtime rt)
    {
        var games = rt.FindObjectOfType<ClientGameManager>(true);
        var auth = rt.FindObjectOfType<ClientAuthentication>(true);
        if (games != null && auth != null) return (auth, games);

        var go = new GameObject(rt, EndpointName);
        var transport = go.AddComponent<QuorinTransport>();
        transport.port = SpawnerSettings.MasterPortOf(rt.Settings);
        var client = go.AddComponent<QuorinClient>();
        client.networkAddress = SpawnerSettings.MasterAddressOf(rt.Settings);
        // the module manager starts the endpoint once the modules are ready; until then no retry may run ahead of it
        client._reconnectTimer = double.MaxValue;
        go.AddComponent<ModuleManager>();
        auth = new GameObject(rt, "ClientAuthentication", go.Transform).AddComponent<ClientAuthentication>();
        games = new GameObject(rt, "ClientGameManager", go.Transform).AddComponent<ClientGameManager>();
        // the master relays chat to every logged-in user: the lobby keeps the lines (the example screens show them)
        new GameObject(rt, "ChatClient", go.Transform).AddComponent<ChatClient>();
        return (auth, games);
    }

    // ---------- presentations ----------

    private static (GameObject list, GameObject form) Headset(Runtime rt, GameObject player, ClientAuthentication auth, ClientGameManager games,
        GameObject? listObject, GameObject? formObject)
    {
        var browserObject = new GameObject(rt, "Room Browser", player.Transform);
        var canvas = UIFactory.WorldCanvas(rt, "Lobby Canvas", new Vector2(PanelWidth, PanelHeight), 0.00125f, browserObject.Transform);
        // straight ahead of the standing user, a little below the eyes, clear of the profile board on the left
        canvas.Transform.LocalPosition = new Vector3(0, 1.45f, 1.4f);
        // the web view's on-screen keyboard, under the panels: the headset user types the name, the new room's fields
        // and a room's password with it. It must exist before the first room row, which looks it up when it is made.
        var keysAnchor = UIFactory.Element(canvas.Transform, "Web Keyboard Anchor", new Vector2(0, -PanelHeight / 2), new Vector2(PanelWidth, 0));
        var keys = new GameObject(rt, "Web View Keyboard", browserObject.Transform).AddComponent<WebViewKeyboard>();
        keys.parentObject = keysAnchor.Transform;
        var browser = Panels(rt, browserObject, canvas.RectTransform, auth, games, listObject, formObject, out var list, out var form);
        // the rows hand their password fields over themselves
        foreach (var field in new[] { browser.playerNameInputField, browser.playerPasswordInputField, browser.roomName, browser.roomPWD, browser.roomMaxPlayer })
            field?.onSelect.AddListener(_ => keys.InputField_isClicked());

        var rig = player.Transform.Find("CenterEyeAnchor");
        if (rig != null && rig.GetComponent<TrackedPoseDriver>() == null) rig.GameObject.AddComponent<TrackedPoseDriver>().Node = XRNode.Head;
        // the rig's right controller carries the laser; a rig without one gets a bare controller
        var hand = player.Transform.Find("RightHand Controller")?.GameObject;
        if (hand == null)
        {
            hand = new GameObject(rt, "RightHand Controller", player.Transform);
            hand.Transform.LocalPosition = new Vector3(0.2f, 1.1f, 0.3f);
        }
        if (hand.GetComponent<TrackedPoseDriver>() == null) hand.AddComponent<TrackedPoseDriver>().Node = XRNode.RightHand;
        if (hand.GetComponent<RightHandControllerReference>() == null) hand.AddComponent<RightHandControllerReference>();
        hand.AddComponent<UIRayPointer>();
        var line = hand.AddComponent<LineRenderer>();
        line.WidthMultiplier = 0.004f;
        line.Color = new Color(0.45f, 0.75f, 1f);
        hand.AddComponent<LobbyControllerRay>().line = line;
        return (list, form);
    }

    private static RoomClientManager Desktop(Runtime rt, GameObject player, ClientAuthentication auth, ClientGameManager games)
    {
        var browserObject = new GameObject(rt, "Room Browser (Desktop)", player.Transform);
        var canvas = UIFactory.ScreenCanvas(rt, "Lobby Screen Canvas", 1f, 10);
        canvas.Transform.SetParent(browserObject.Transform, false);
        // the panels and their notices stay whole on any window size
        canvas.GameObject.AddComponent<CanvasFit>().ReferenceSize = new Vector2(PanelWidth + 60, PanelHeight + 60);
        var frame = UIFactory.Element(canvas.Transform, "Panel Frame", Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        return Panels(rt, browserObject, frame, auth, games, null, null, out _, out _);
    }

    // ---------- the panel set ----------

    private const float PanelWidth = 1180, PanelHeight = 660;
    private static readonly Color PanelColor = new(0.96f, 0.95f, 0.92f);
    private static readonly Color HeaderColor = new(0.12f, 0.2f, 0.35f);
    private static readonly Color Accent = new(0.2f, 0.45f, 0.8f);
    private static readonly Color Soft = new(0.86f, 0.88f, 0.92f);
    private static readonly Color Ink = new(0.12f, 0.13f, 0.16f);

    private static RoomClientManager Panels(Runtime rt, GameObject browserObject, RectTransform root, ClientAuthentication auth, ClientGameManager games,
        GameObject? listObject, GameObject? formObject, out GameObject list, out GameObject form)
    {
        var info = browserObject.AddComponent<RoomInfoMessage>();
        var browser = browserObject.AddComponent<RoomClientManager>();
        browser.authComp = auth;
        browser.gameComp = games;

        // login panel
        var login = UIFactory.Image(root, "LoginPanel", new Vector2(0, -20), new Vector2(560, 480), PanelColor);
        Header(login.RectTransform, "Welcome to Quelto", 560);
        UIFactory.Text(login.Transform, "Hint", "Pick the name the others will see, then step into the lobby.", new Vector2(0, 100), new Vector2(500, 40), 18).Color = Ink;
        var nameLabel = UIFactory.Text(login.Transform, "Name Label", "Your name", new Vector2(0, 25), new Vector2(480, 32), 20, TextAnchor.MiddleLeft);
        nameLabel.Color = Ink;
        // read right to left, in the Arabic font, while the interface language is Arabic
        nameLabel.GameObject.AddComponent<LocaCheckRTL>();
        LanguageChoice(rt, login.RectTransform, -212);
        var nameField = UIFactory.InputField(login.Transform, "Name Field", new Vector2(0, -15), new Vector2(480, 52), "Enter your name", 24);
        nameField.characterLimit = 32;
        browser.playerNameInputField = nameField;
        // the account's password, shown only once the master says it accepts only its account
        var passwordField = UIFactory.InputField(login.Transform, "Password Field", new Vector2(0, -72), new Vector2(480, 44), "Account password", 20);
        passwordField.contentType = ContentType.Password;
        passwordField.characterLimit = 64;
        passwordField.onSubmit.AddListener(_ => browser.OnLoginAsGuest_isClicked());
        passwordField.GameObject.SetActive(false);
        browser.playerPasswordInputField = passwordField;
        var guest = StyledButton(login.Transform, "Login As Guest", "Login as guest", new Vector2(0, -130), new Vector2(300, 56), Accent);
        browser.loginButtonText = guest.Transform.Find("Text")!.GetComponent<TextLabel>();
        guest.onClick.AddListener(browser.OnLoginAsGuest_isClicked);
        nameField.onSubmit.AddListener(_ => browser.OnLoginAsGuest_isClicked());
        var loginStatus = UIFactory.Text(login.Transform, "Login Status", "", new Vector2(0, -178), new Vector2(540, 34), 18);
        loginStatus.Color = new Color(0.75f, 0.15f, 0.15f);
        loginStatus.FontStyle = FontStyle.Bold;
        loginStatus.RichText = false;
        loginStatus.RaycastTarget = false;
        browser.loginStatusText = loginStatus;
        browser.LoginPanel = login.GameObject;

        // main panel: the room list on the left, the create form on the right
        var main = UIFactory.Image(root, "MainPanel", Vector2.Zero, new Vector2(PanelWidth, PanelHeight), PanelColor);
        Header(main.RectTransform, "Rooms", PanelWidth);
        browser.MainPanel = main.GameObject;

        list = Container(rt, listObject, "RoomList", main.RectTransform, new Vector2(-205, -20), new Vector2(740, 560));
        BuildList(rt, browser, list.GetComponent<RectTransform>()!, browserObject);
        form = Container(rt, formObject, "CreateRoom", main.RectTransform, new Vector2(385, -20), new Vector2(380, 560));
        BuildForm(browser, form.GetComponent<RectTransform>()!);

        var back = StyledButton(main.Transform, "Back", "Back", new Vector2(-PanelWidth / 2 + 70, PanelHeight / 2 - 32), new Vector2(110, 40), Soft, Ink);
        back.onClick.AddListener(browser.OnGoBackToLogin);

        // notices, over the foot of the panels (inside the window at any size); a press puts one away
        var warn = new Color(0.75f, 0.45f, 0.05f);
        var error = new Color(0.75f, 0.15f, 0.15f);
        info.warning_emptyUsernameText = Notice(root, info, "warning_emptyUsernameText", "Please enter a name first.", warn);
        info.info_tryToConnectText = Notice(root, info, "info_tryToConnectText", "Connecting to the room...", Accent);
        info.error_ConnectText = Notice(root, info, "error_ConnectText", LobbyNotice.WrongPassword, error);
        info.info_CreatingGameText = Notice(root, info, "info_CreatingGameText", "Creating the room...", Accent);
        info.error_FailedCreatingGameText = Notice(root, info, "error_FailedCreatingGameText", "The player limit must be a whole number from 1 to 1000.", error);
        info.roomMessageText = Notice(root, info, "roomMessageText", "", error);
        info.roomMessageWording = info.roomMessageText.Transform.Find("Text")!.GetComponent<TextLabel>();
        return browser;
    }

    /// <summary>The object the platform checker knows, turned into a UI element of the panel, or a new one.</summary>
    private static GameObject Container(Runtime rt, GameObject? existing, string name, RectTransform parent, Vector2 position, Vector2 size)
    {
        RectTransform rect;
        if (existing == null) rect = UIFactory.Element(parent, name, position, size);
        else
        {
            existing.Transform.SetParent(parent, false);
            rect = existing.GetComponent<RectTransform>() ?? existing.AddComponent<RectTransform>();
            existing.Transform.LocalRotation = Quaternion.Identity;
            existing.Transform.LocalScale = Vector3.One;
            rect.SizeDelta = size;
            rect.AnchoredPosition = position;
        }
        _ = rt;
        return rect.GameObject;
    }

    private static void BuildList(Runtime rt, RoomClientManager browser, RectTransform list, GameObject browserObject)
    {
        float w = list.Size.X, h = list.Size.Y;
        // scene filter buttons: every scene, then each scene of the table
        UIFactory.Text(list, "Filter Label", "Show:", new Vector2(-w / 2 + 30, h / 2 - 20), new Vector2(60, 30), 16, TextAnchor.MiddleLeft).Color = Ink;
        var filters = new (string caption, int id)[] { ("All", -1), ("Conference", 0), ("Morvane", 1), ("Role play", 2), ("Rektorat", 3), ("Bar", 4), ("Flood", 5), ("Scout", 6) };
        float fx = -w / 2 + 70;
        foreach (var (caption, id) in filters)
        {
            float bw = 20 + caption.Length * 9;
            var b = StyledButton(list, "Filter " + caption, caption, new Vector2(fx + bw / 2, h / 2 - 20), new Vector2(bw, 30), Soft, Ink);
            int sceneId = id;
            b.onClick.AddListener(() => browser.FilterMatchButton(sceneId));
            fx += bw + 6;
        }

        // column heads
        var heads = UIFactory.Element(list, "Column Heads", new Vector2(0, h / 2 - 56), new Vector2(w, 26));
        foreach (var (text, x, cw) in Columns())
            Cell(heads, "Head " + text, text, x, cw, 15, new Color(0.35f, 0.37f, 0.42f));

        var scroll = UIFactory.ScrollList(list, "Room Scroll", new Vector2(0, -10), new Vector2(w, h - 140), 4);
        browser.RoomListContent = scroll.content!.GameObject;

        var refresh = StyledButton(list, "Refresh", "Refresh", new Vector2(-w / 2 + 70, -h / 2 + 24), new Vector2(130, 42), Accent);
        refresh.onClick.AddListener(browser.OnRefreshButton);

        // the row template waits under a hidden holder, so only its copies run
        var holder = new GameObject(rt, "Row Templates", browserObject.Transform);
        holder.AddComponent<RectTransform>();
        holder.SetActive(false);
        browser.RoomListItemTemplate = RowTemplate(holder.GetComponent<RectTransform>()!, w - 24);
    }

    private static IEnumerable<(string text, float x, float width)> Columns()
    {
        yield return ("Scene", 8, 186);
        yield return ("Players", 198, 70);
        yield return ("Room", 272, 166);
        yield return ("", 440, 28);
        yield return ("Password", 472, 132);
        yield return ("", 610, 96);
    }

    private static GameObject RowTemplate(RectTransform holder, float width)
    {
        var row = UIFactory.Image(holder, "RoomListItem", Vector2.Zero, new Vector2(width, 44), Color.White);
        var entry = row.GameObject.AddComponent<RoomListEntry>();
        var cols = Columns().ToArray();
        entry.SceneNameText = Cell(row.RectTransform, "SceneNameText", "", cols[0].x, cols[0].width, 15, Ink);
        entry.PlayerCountText = Cell(row.RectTransform, "PlayerCountText", "", cols[1].x, cols[1].width, 17, Ink);
        entry.RoomNameText = Cell(row.RectTransform, "RoomNameText", "", cols[2].x, cols[2].width, 17, Ink);
        entry.RoomNameText.FontStyle = FontStyle.Bold;
        entry.RoomPasswordText = Cell(row.RectTransform, "RoomPasswordText", "", cols[3].x - 40, cols[3].width + 40, 13, new Color(0.7f, 0.4f, 0.05f));
        entry.RoomPasswordText.Alignment = TextAnchor.MiddleCenter;
        var pass = UIFactory.InputField(row.Transform, "enterPassInputField", Vector2.Zero, new Vector2(cols[4].width, 34), "password", 16);
        LeftAnchored(pass.RectTransform, cols[4].x, cols[4].width);
        pass.contentType = ContentType.Password;
        pass.characterLimit = 64;
        pass.GetComponent<Image>()!.Color = Soft;
        entry.enterPassInputField = pass;
        var join = StyledButton(row.Transform, "joinButton", "Join", Vector2.Zero, new Vector2(cols[5].width, 34), Accent);
        LeftAnchored(join.RectTransform, cols[5].x, cols[5].width);
        join.onClick.AddListener(entry.HandleSelectButton);
        entry.joinButton = join;
        return row.GameObject;
    }

    private static void BuildForm(RoomClientManager browser, RectTransform form)
    {
        float w = form.Size.X, h = form.Size.Y;
        UIFactory.Image(form, "Form Background", Vector2.Zero, new Vector2(w, h), new Color(0.9f, 0.91f, 0.94f)).RaycastTarget = false;
        UIFactory.Text(form, "Form Title", "Create a room", new Vector2(0, h / 2 - 24), new Vector2(w - 20, 34), 22).Color = HeaderColor;
        float y = h / 2 - 70;
        browser.roomName = FormField(form, "roomName", "Room name", "No Name Room", ref y, w);
        browser.roomPWD = FormField(form, "roomPWD", "Password (- for none)", "-", ref y, w);
        browser.roomPWD.contentType = ContentType.Password;
        browser.roomMaxPlayer = FormField(form, "roomMaxPlayer", "Player limit", "20", ref y, w);
        browser.roomMaxPlayer.contentType = ContentType.IntegerNumber;
        browser.roomMaxPlayer.characterLimit = 4;

        UIFactory.Text(form, "Scene Label", "Scene", new Vector2(-w / 2 + 20 + 80, y), new Vector2(160, 24), 16, TextAnchor.MiddleLeft).Color = Ink;
        y -= 26;
        var captions = new[] { "Conference", "Morvane square", "Role-play hall", "Rektorat", "Bar", "Flood training", "Scout camp" };
        for (int i = 0; i < captions.Length; i++)
        {
            float x = i % 2 == 0 ? -w / 4 : w / 4;
            var t = UIFactory.Toggle(form, "Scene Toggle " + i, captions[i], new Vector2(x, y), new Vector2(w / 2 - 20, 28), isOn: i == 0);
            var toggle = t;
            t.onValueChanged.AddListener(_ => browser.ScenarioToggleSelect(toggle));
            browser.roomSceneList.Add(t);
            if (i % 2 == 1) y -= 32;
        }
        y -= 44;
        var create = StyledButton(form, "Create Room", "Create room", new Vector2(0, y), new Vector2(220, 50), new Color(0.15f, 0.55f, 0.35f));
        create.onClick.AddListener(browser.OnHandleCreateGameButton);
        browser.createNewGameButton = create;
    }

    private static InputField FormField(RectTransform form, string name, string label, string placeholder, ref float y, float w)
    {
        UIFactory.Text(form, name + " Label", label, new Vector2(0, y), new Vector2(w - 40, 22), 16, TextAnchor.MiddleLeft).Color = Ink;
        y -= 30;
        var field = UIFactory.InputField(form, name, new Vector2(0, y), new Vector2(w - 40, 40), placeholder, 20);
        field.characterLimit = 48;
        y -= 42;
        return field;
    }

    /// <summary>The interface languages, each button captioned in its own language.</summary>
    private static void LanguageChoice(Runtime rt, RectTransform panel, float y)
    {
        var choices = new (string code, string caption, string font)[] { ("en", "English", ""), ("de", "Deutsch", ""), ("ar", "العربية", LocaCheckRTL.ArabicFont) };
        for (int i = 0; i < choices.Length; i++)
        {
            var (code, caption, font) = choices[i];
            var b = StyledButton(panel, "Language " + code, caption, new Vector2(-170 + i * 170, y), new Vector2(150, 40), Soft, Ink);
            b.Transform.Find("Text")!.GetComponent<TextLabel>()!.Font = font;
            b.onClick.AddListener(() => InterfaceLanguage.Choose(rt, code));
        }
    }

    // ---------- small pieces ----------

    private static void Header(RectTransform panel, string title, float width)
    {
        var bar = UIFactory.Image(panel, "Header", new Vector2(0, panel.Size.Y / 2 - 32), new Vector2(width, 64), HeaderColor);
        bar.RaycastTarget = false;
        var text = UIFactory.FillText(bar.Transform, "Title", title, 30);
        text.Color = Color.White;
        text.FontStyle = FontStyle.Bold;
    }

    private static Button StyledButton(Transform parent, string name, string caption, Vector2 position, Vector2 size, Color color, Color? textColor = null)
    {
        var b = UIFactory.Button(parent, name, caption, position, size);
        b.GetComponent<Image>()!.Color = color;
        var label = b.Transform.Find("Text")!.GetComponent<TextLabel>()!;
        label.Color = textColor ?? Color.White;
        label.FontSize = MathF.Min(label.FontSize, 20);
        return b;
    }

    private static TextLabel Cell(RectTransform row, string name, string text, float x, float width, float size, Color color)
    {
        var t = UIFactory.Text(row, name, text, Vector2.Zero, new Vector2(width, row.Size.Y), size, TextAnchor.MiddleLeft);
        t.Color = color;
        t.WrapText = false;
        t.RaycastTarget = false;
        LeftAnchored(t.RectTransform, x, width);
        return t;
    }

    /// <summary>Hangs an element from its parent's left edge, <paramref name="x"/> units in.</summary>
    private static void LeftAnchored(RectTransform rect, float x, float width)
    {
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(0, 0.5f);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
        rect.AnchoredPosition = new Vector2(x, 0);
    }

    /// <summary>Where the notices sit: over the foot of the panel set, clear of its buttons.</summary>
    public static Vector2 NoticePosition(RectTransform root) => new(0, -root.Size.Y / 2 + NoticeHeight / 2 + 8);

    private const float NoticeWidth = 600, NoticeHeight = 48;

    /// <summary>A notice: its own label is the object shown and hidden; a backdrop (a press on it dismisses the
    /// notice) and the wording sit below it.</summary>
    private static TextLabel Notice(RectTransform root, RoomInfoMessage info, string name, string text, Color color)
    {
        var notice = UIFactory.Text(root, name, "", NoticePosition(root), new Vector2(NoticeWidth, NoticeHeight), 20);
        notice.RaycastTarget = false;
        var bg = UIFactory.Button(notice.Transform, "Backdrop", "", Vector2.Zero, new Vector2(NoticeWidth, NoticeHeight), info.Dismiss);
        bg.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0.97f);
        bg.Transform.Find("Text")!.GameObject.SetActive(false);
        var edge = UIFactory.Image(notice.Transform, "Edge", new Vector2(-NoticeWidth / 2 + 4, 0), new Vector2(8, NoticeHeight), color);
        edge.RaycastTarget = false;
        var label = UIFactory.FillText(notice.Transform, "Text", text, 20);
        label.Color = color;
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        notice.GameObject.SetActive(false);
        return notice;
    }
}
