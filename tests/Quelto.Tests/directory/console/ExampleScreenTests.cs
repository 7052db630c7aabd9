/*
 * Drives the example client's screens against a real in-process master, from login through room
 * creation, listing, joining and matchmaking to chat. Fixture starts the master, a spawner that
 * just records requests and the client runtime, and returns once the spawner is registered and the
 * client connected. Tests then set fields and call the handlers or press buttons as a user would,
 * and use the harness's Until to wait for the master's answer. A join ends in FakeGameClient,
 * which records the address and port in place of opening a game connection. Two tests at the end
 * do without the Fixture: one covers an object kept across scene loads, the other keyboard
 * movement between network peers.
 */
using System.Numerics;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Net;
using Quelto.Net.Testing;
using Quelto.TestKit;

namespace Quelto.Tests.Directory.Console;

public class ExampleScreenTests
{
    /// <summary>A game client that notes where it was started.</summary>
    private sealed class FakeGameClient : IGameClient
    {
        /// <summary>
        /// Handed out as a plain object through ActiveTransport, so the code under test cannot name
        /// this private type. The starting port 7777 differs from the 7790 that rooms register,
        /// which lets the join test see that the port was set before the start.
        /// </summary>
        public sealed class Transport { public ushort port = 7777; }

        public readonly Transport transport = new();
        public readonly List<(string address, ushort port)> Starts = new();
        public object? ActiveTransport => transport;
        public string networkAddress { get; set; } = "localhost";
        /// <summary>
        /// Copies address and port at the moment of the call, so a value set too late shows up as a
        /// wrong entry.
        /// </summary>
        public void StartClient() => Starts.Add((networkAddress, transport.port));
        /// <summary>
        /// Stays true after the first start, since nothing here empties the list.
        /// </summary>
        public bool IsActive => Starts.Count > 0;
    }

    /// <summary>A master with a recording spawner, and the example client.</summary>
    private sealed class Fixture
    {
        public readonly DirectoryHarness H = new();
        public readonly QuorinServer Master;
        public readonly List<RequestSpawnStartMsg> Spawns = new();
        public readonly Runtime Rt;
        public readonly PlayerClientGUI Gui;
        public readonly FakeGameClient Game = new();

        public Fixture(Action<Settings>? settings = null)
        {
            // Settings go in with the master's creation, so a test that needs enforced logins
            // passes them to the constructor.
            Master = H.Master(settings);
            var spawner = H.Client("spawner");
            // Both handlers are attached before the harness runs the frames that connect the
            // spawner. It records each request and starts no room, so the list holds what the
            // master passed on.
            spawner.RegisterHandler<RequestSpawnStartMsg>(m => Spawns.Add(m.ReadMessage<RequestSpawnStartMsg>()));
            spawner.Connected += () => spawner.Send(new RegisterSpawnerMsg { UniqueID = "", MaxThreads = 5 });
            Rt = H.NewRuntime("example");
            // The game client and the room scene are in place before the screens are built; a
            // later join uses both.
            Rt.SetService<IGameClient>(Game);
            Rt.Scenes.RegisterScene("ConferenceScene_URP", _ => { });
            using (Rt.Lifecycle.DeferCreation()) Gui = ExampleClientScreens.Build(Rt, "127.0.0.1", DirectoryHarness.Port);
            var registry = Master.GetComponentInChildren<MasterSpawner>()!;
            // Tests may act at once after the constructor: a room request needs a registered
            // spawner, and a login needs a connected client.
            Assert.True(H.Until(() => registry.registeredSpawners.Count == 1 && Gui.gameComp!.client!.isConnected));
        }

        public LoginGUI Login => Gui.RootLoginPanel!.GetComponent<LoginGUI>()!;

        /// <summary>
        /// For logins that are expected to succeed: it waits for the main panel and fails if that
        /// does not appear.
        /// </summary>
        public void LogIn(string name)
        {
            Login.usernameField!.text = name;
            Login.SendLoginMsg();
            Assert.True(H.Until(() => Gui.RootMainPanel!.ActiveSelf));
        }

        /// <summary>
        /// Stands in for a running room: a further client registers the game and approves each join
        /// ticket. It returns once the master knows the id, so a list requested afterwards contains
        /// the room. The password "-" counts as none, as the empty password text in the list test
        /// shows.
        /// </summary>
        public void Room(string id, string password, int max = 20)
        {
            var room = H.Client("room " + id);
            room.Connected += () => room.Send(new RegisterGameMsg
            {
                UniqueID = id, NetworkAddress = "127.0.0.1", NetworkPort = 7790, SceneName = "ConferenceScene_URP",
                RoomName = "Room " + id, RoomPassword = password, RoomMaxPlayers = max,
            });
            room.RegisterHandler<JoinTicketMsg>(m => m.Reply(new JoinTicketMsg { Status = CallbackStatus.Success, UniqueID = id }));
            var games = Master.GetComponentInChildren<ServerGameManager>()!;
            Assert.True(H.Until(() => games.GetGameByUniqueID(id) != null));
        }

        /// <summary>
        /// Reads the panel's children anew on each access, so an array taken earlier does not
        /// follow later changes.
        /// </summary>
        public GUIGamesListEntry[] Rows => Gui.GameListPanel!.Transform.Children.Select(c => c.GetComponent<GUIGamesListEntry>()!).ToArray();
    }

    /// <summary>
    /// Looks at the whole parent chain, so a button that is active itself counts as hidden under an
    /// inactive panel. A null component also counts as not shown.
    /// </summary>
    private static bool Shown(Component? c) => c != null && c.GameObject.ActiveInHierarchy;

    [Fact]
    public void TheLoginScreenShowsTheOutcomeAndTheClientMovesToTheMainPanel()
    {
        var f = new Fixture();
        f.H.Frames(2);
        Assert.True(f.Gui.RootLoginPanel!.ActiveSelf);
        Assert.False(f.Gui.RootMainPanel!.ActiveSelf);
        Assert.False(f.Gui.RootGamePanel!.ActiveSelf);
        Assert.Equal("", f.Login.statusText!.Text);

        f.LogIn("Ann");
        Assert.Equal("Login Successful!", f.Login.statusText.Text);
        Assert.False(f.Gui.RootLoginPanel.ActiveSelf);
        Assert.Equal(PlayerClientGUIState.Main, f.Gui.playerGuiState);
        Assert.Equal("Ann", f.Master.GetComponentInChildren<ServerAuthentication>()!.registeredUsers.Single().username);
    }

    [Fact]
    public void ARefusedLoginLeavesTheLoginScreen()
    {
        // With enforcement on, the account name matches and the password does not, so the refusal
        // comes from the password.
        var f = new Fixture(s =>
        {
            s.Set(MasterSettings.EnforceAuthentication, "true");
            s.Set(MasterSettings.AllowedAccountName, "trainer");
            s.Set(MasterSettings.AllowedAccountPassword, "right-one");
        });
        f.Login.usernameField!.text = "trainer";
        f.Login.passwordField!.text = "wrong-one";
        f.Login.SendLoginMsg();
        Assert.True(f.H.Until(() => f.Rt.Log.Contains("[ClientAuthentication] - Callback Error: Login error", LogLevel.Error)));
        // The refusal is already logged; these frames would expose a late switch to the main
        // panel.
        f.H.Frames(3);
        Assert.True(f.Gui.RootLoginPanel!.ActiveSelf);
        Assert.Equal("", f.Login.statusText!.Text);
        // Searches the logs of all the runtimes, master and spawner included, for the typed
        // password and the configured one.
        Assert.DoesNotContain(f.H.Runtimes.SelectMany(r => r.Log.Entries), e => e.Text.Contains("wrong-one") || e.Text.Contains("right-one"));
    }

    /// <summary>
    /// Ids 1 and 3 pick the conference scene and 2 the other one. The row with 2 and then 7 shows
    /// that an unknown id keeps the earlier choice instead of falling back to a default.
    /// </summary>
    [Theory]
    [InlineData(new[] { "3" }, "ConferenceScene_URP")]
    [InlineData(new[] { "2" }, "Morvane_URP")]
    [InlineData(new[] { "2", "7" }, "Morvane_URP")]
    [InlineData(new[] { "2", "1" }, "ConferenceScene_URP")]
    public void TheRoomIdFieldPicksTheGameOfTheNextRoom(string[] ids, string expected)
    {
        var f = new Fixture();
        f.LogIn("Ann");
        f.Gui.roomName!.text = "Team";
        f.Gui.roomPWD!.text = "pw";
        f.Gui.roomMaxPlayer!.text = "8";
        // Each id also creates a room, so as many requests as ids are expected, and the last one
        // shows the final choice.
        foreach (var id in ids)
        {
            f.Gui.roomID!.text = id;
            f.Gui.HandleCreateGameButton();
        }
        // the example's games are room scenes, so the master passes them on to the spawner under an id of its own
        Assert.True(f.H.Until(() => f.Spawns.Count == ids.Length));
        var last = f.Spawns[^1];
        Assert.Equal((expected, "Team", "pw", 8), (last.SceneName, last.RoomName, last.RoomPassword, last.RoomMaxPlayers));
        // The "D" format is 32 hex digits in hyphenated groups; the typed room id must not travel
        // on as the UniqueID.
        Assert.True(Guid.TryParseExact(last.UniqueID, "D", out _));
        Assert.Null(f.Gui.gameComp!.createRefusal);
    }

    [Fact]
    public void APlayerLimitThatIsNotANumberCreatesNothing()
    {
        var f = new Fixture();
        f.LogIn("Ann");
        // the field takes digits only, so letters leave it empty
        f.Gui.roomMaxPlayer!.text = "lots";
        f.Gui.HandleCreateGameButton();
        // Digits, but above 2147483647, so it gets past the field's filter and has to fail when it
        // is parsed.
        f.Gui.roomMaxPlayer.text = "99999999999";
        f.Gui.HandleCreateGameButton();
        // Gives a request sent by mistake time to reach the spawner before the empty list is
        // checked.
        f.H.Frames(10);
        Assert.Empty(f.Spawns);
        Assert.Equal(2, f.Rt.Log.Count("is not a whole number"));
    }

    [Fact]
    public void EachListAnswerAddsItsRowsUntilTheListIsClosed()
    {
        var f = new Fixture();
        f.LogIn("Ann");
        f.Room("open", "-");
        f.Room("locked", "hunter2-secret", max: 10);
        f.Gui.HandleGetGameListButton();
        Assert.True(f.H.Until(() => f.Rows.Length == 2));
        Assert.True(f.Gui.GameListArea!.ActiveSelf);
        // Negated as a group: one visible control among these is enough to fail the check. The
        // list area replaces the main controls while it is open.
        Assert.False(Shown(f.Gui.GetGameListButton) || Shown(f.Gui.StartMatchMakingButton) || Shown(f.Gui.StopMatchMakingButton) || Shown(f.Gui.CreateGameButton));
        Assert.False(Shown(f.Gui.roomID) || Shown(f.Gui.roomName) || Shown(f.Gui.roomPWD) || Shown(f.Gui.roomMaxPlayer));

        // A second request while the list is open appends its two rows to the first two, which
        // gives the four names in doubled order below.
        f.Gui.HandleGetGameListButton();
        Assert.True(f.H.Until(() => f.Rows.Length == 4));
        // Rows exist before they have filled in their texts; Init is expected after these frames.
        f.H.Frames(2);
        var rows = f.Rows;
        Assert.All(rows, r => Assert.True(r.Init));
        Assert.Equal(new[] { "Room open", "Room locked", "Room open", "Room locked" }, rows.Select(r => r.RoomNameText!.Text));
        Assert.Equal(("ConferenceScene_URP", "0/20", ""), (rows[0].SceneNameText!.Text, rows[0].PlayerCountText!.Text, rows[0].RoomPasswordText!.Text));
        Assert.Equal(("0/10", GUIGamesListEntry.LockMark), (rows[1].PlayerCountText!.Text, rows[1].RoomPasswordText!.Text));
        // The lock mark stands in for the password, which must not appear in a row's text.
        Assert.DoesNotContain(rows, r => r.RoomPasswordText!.Text.Contains("hunter2"));

        f.Gui.HandleCancelButton();
        // The rows are checked after a few frames, because the removal need not be complete when
        // the handler returns.
        f.H.Frames(2);
        Assert.Empty(f.Rows);
        Assert.False(f.Gui.GameListArea.ActiveSelf);
        Assert.True(Shown(f.Gui.GetGameListButton) && Shown(f.Gui.StartMatchMakingButton) && Shown(f.Gui.CreateGameButton));
        Assert.False(Shown(f.Gui.StopMatchMakingButton));
        Assert.True(Shown(f.Gui.roomID) && Shown(f.Gui.roomName) && Shown(f.Gui.roomPWD) && Shown(f.Gui.roomMaxPlayer));
    }

    [Fact]
    public void ARowsJoinButtonMovesTheClientToTheRoomAndTheGamePanel()
    {
        var f = new Fixture();
        f.LogIn("Ann");
        f.Room("open", "-");
        f.Gui.HandleGetGameListButton();
        Assert.True(f.H.Until(() => f.Rows.Length == 1));
        var join = f.Rows[0].Transform.Find("JoinButton")!.GetComponent<Button>()!;
        join.Press();
        // Checked without running a frame: the press itself switches the state, before the master
        // has answered.
        Assert.Equal(PlayerClientGUIState.Game, f.Gui.playerGuiState);
        Assert.True(f.H.Until(() => f.Game.Starts.Count == 1));
        // Both values come from the room's registration; the port replaces the fake transport's
        // starting 7777.
        Assert.Equal(("127.0.0.1", (ushort)7790), f.Game.Starts[0]);
        f.H.Frames(3);
        Assert.Equal("ConferenceScene_URP", f.Rt.Scenes.ActiveSceneName);
        // the screens survived the room's scene and show the game panel
        Assert.True(f.Gui != null && f.Gui.RootGamePanel!.ActiveSelf);
        Assert.False(f.Gui.RootMainPanel!.ActiveSelf);
        LogAssert.NoUnexpectedErrors(f.H.Runtimes);
    }

    [Fact]
    public void ALockedRowsJoinSendsThePasswordTypedInTheRowAndTheMasterChecksIt()
    {
        var f = new Fixture();
        f.LogIn("Ann");
        f.Room("locked", "s3cret");
        f.Gui.HandleGetGameListButton();
        Assert.True(f.H.Until(() => f.Rows.Length == 1));
        var row = f.Rows[0];
        f.H.Frames(2);
        Assert.Equal(GUIGamesListEntry.LockMark, row.RoomPasswordText!.Text);
        Assert.True(row.enterPassInputField!.GameObject.ActiveSelf);
        var join = row.Transform.Find("JoinButton")!.GetComponent<Button>()!;
        // The first try has to be refused by the master, since the room's own ticket handler would
        // approve it.
        row.enterPassInputField.text = "wrong";
        join.Press();
        Assert.True(f.H.Until(() => f.Gui.gameComp!.joinRefused));
        Assert.Empty(f.Game.Starts);
        Assert.True(f.H.Until(() => f.Gui.RootMainPanel!.ActiveSelf)); // a refused join leaves the user on the main panel
        // The same row is used again, so a refusal must leave the row and its field usable.
        row.enterPassInputField.text = "s3cret";
        join.Press();
        Assert.True(f.H.Until(() => f.Game.Starts.Count == 1));
        Assert.DoesNotContain(f.H.Runtimes.SelectMany(r => r.Log.Entries), e => e.Text.Contains("s3cret"));
    }

    /// <summary>
    /// The two buttons swap as soon as a handler runs, while the queue on the master changes when
    /// the message arrives; that is why the button checks need no wait and the queue checks do.
    /// </summary>
    [Fact]
    public void TheMatchmakingButtonsQueueAndUnqueue()
    {
        var f = new Fixture();
        f.LogIn("Ann");
        var match = f.Master.GetComponentInChildren<ServerMatchMaking>()!;
        f.Gui.HandleStartMatchMakingButton();
        Assert.False(Shown(f.Gui.StartMatchMakingButton));
        Assert.True(Shown(f.Gui.StopMatchMakingButton));
        Assert.True(f.H.Until(() => match.playerQueue.Count == 1));
        f.Gui.HandleStopMatchMakingButton();
        Assert.True(Shown(f.Gui.StartMatchMakingButton));
        Assert.False(Shown(f.Gui.StopMatchMakingButton));
        Assert.True(f.H.Until(() => match.playerQueue.Count == 0));
    }

    [Fact]
    public void ChatFromTheMainPanelAndFromTheChatBox()
    {
        var f = new Fixture();
        f.LogIn("Ann");
        f.Gui.chatInputField!.text = "hello <b>all</b>";
        f.Gui.HandleSendChatButton();
        // The field is emptied on sending; the line appears in the log after the master has
        // relayed it back.
        Assert.Equal("", f.Gui.chatInputField.text);
        Assert.True(f.H.Until(() => f.Gui.chatTextField!.Text.Length > 0));
        Assert.Equal("Ann: hello <b>all</b>\n", f.Gui.chatTextField!.Text);
        // With rich text off the tags show as typed, so a chat line cannot restyle the log.
        Assert.False(f.Gui.chatTextField.RichText);

        // the chat box's own name field does not change who the line is from
        var box = new GameObject(f.Rt, "ChatBox").AddComponent<ChatGUI>();
        // Sharing the main panel's chat component gives the box the same log, so its text starts
        // with the line sent before the box existed.
        box.chatComp = f.Gui.chatComp;
        box.nameInput = UIFactory.InputField(box.Transform, "Name", Vector2.Zero, new Vector2(100, 30));
        box.chatInput = UIFactory.InputField(box.Transform, "Line", Vector2.Zero, new Vector2(100, 30));
        box.textField = UIFactory.Text(box.Transform, "Log", "", Vector2.Zero, new Vector2(100, 100));
        box.nameInput.text = "Admin";
        box.chatInput.text = "second";
        box.HandleSendChat();
        Assert.Equal("", box.chatInput.text);
        Assert.True(f.H.Until(() => box.textField.Text.EndsWith("Ann: second\n")));
        Assert.Equal("Ann: hello <b>all</b>\nAnn: second\n", box.textField.Text);
    }

    /// <summary>
    /// Plain is the control: it must vanish with scene A, otherwise finding Kept would prove
    /// nothing.
    /// </summary>
    [Fact]
    public void DontDestroyKeepsItsObjectAcrossSceneLoads()
    {
        var rt = TestRuntime.Create();
        rt.Scenes.RegisterScene("A", r => new GameObject(r, "Plain"));
        rt.Scenes.RegisterScene("B", _ => { });
        rt.Scenes.LoadSceneNow("A");
        var kept = new GameObject(rt, "Kept");
        kept.AddComponent<DontDestroy>();
        // Lets DontDestroy run its start-up code before the next scene load clears the old scene's
        // objects.
        rt.RunFrames(2);
        rt.Scenes.LoadSceneNow("B");
        rt.RunFrames(2);
        Assert.NotNull(rt.Find("Kept"));
        Assert.Null(rt.Find("Plain"));
    }

    [Fact]
    public void TheKeyboardMovesOnlyTheLocalPlayersObjectInItsOwnFrame()
    {
        // Each peer gets a scripted input of its own, so keys held on one are not seen by another.
        var h = new NetworkHarness(name =>
        {
            var rt = NetworkHarness.DefaultRuntime(name);
            rt.Input.Backends.Add(new ScriptedInput());
            return rt;
        });
        // Runs for all three peers, so that each can build the same "Player" when the server
        // spawns one.
        void Setup(Runtime rt)
        {
            rt.Scenes.RegisterTemplate("Player", r =>
            {
                var go = new GameObject(r, "Player");
                go.AddComponent<NetworkIdentity>();
                go.AddComponent<SimplePlayerController>();
                return go;
            });
            rt.Scenes.RegisterScene("Room", _ => { });
            rt.Scenes.LoadSceneNow("Room");
            NetworkHarness.EnsureManager(rt, "Player");
        }
        var server = h.AddPeer("server", Setup);
        var a = h.AddPeer("a", Setup);
        var b = h.AddPeer("b", Setup);
        h.StartServer(server);
        h.StartClient(a);
        h.StartClient(b);
        Assert.True(h.RunUntilPlayersSpawned(a, b));
        var mine = NetworkManager.For(a)!.Client.LocalPlayer!.Transform;
        // Turned away from the world axes so that movement in the object's own frame gives a
        // different result from movement along fixed axes.
        mine.Rotation = Quat.Euler(0, 90, 0); // facing +X
        var start = mine.Position;
        // ToList takes the positions now, before a key is held. Each pair keeps the live Transform
        // next to its starting Position for the comparison at the end.
        var others = b.FindObjectsOfType<SimplePlayerController>().Select(p => (p.Transform, p.Transform.Position)).ToList();

        a.Script().Hold(Key.W);
        a.Script().Hold(Key.D);
        b.Script().Hold(Key.W);
        h.Step(30, 1f / 30f); // 1 s
        a.Script().Release(Key.W);
        a.Script().Release(Key.D);
        b.Script().Release(Key.W);

        var moved = mine.Position - start;
        // forward is +X, right is -Z once turned a quarter to the right; 5 units per second on each held key
        Assert.Equal(5f, moved.X, 0.2f);
        Assert.Equal(-5f, moved.Z, 0.2f);
        // b holds W too, but only b's own player moves on b; a's copy there stays
        var aCopyOnB = others.Single(o => o.Transform.GetComponent<NetworkIdentity>()!.netId == NetworkManager.For(a)!.Client.LocalPlayer!.netId);
        // An exact comparison: on a that player has moved about 5 units on two axes, and its copy
        // on b must not have moved at all.
        Assert.Equal(aCopyOnB.Position, aCopyOnB.Transform.Position);
    }
}
