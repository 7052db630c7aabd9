/*
 * Drives the lobby's room browser through whole user flows: logging in, creating a room, joining
 * one, and picking the browser and input device for a platform. A LobbyClient runs the lobby scene
 * while a FakeMaster records the logins, creations and joins it receives and answers through
 * CreateAnswer and JoinAnswer, which a test sets before the action that needs them. Both share one
 * DirectoryHarness, and messages, refreshes and timed notices advance only as its frames run.
 * Tests therefore act, run frames, then compare the recorded messages with what the panels show.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.TestKit;

namespace Quelto.Tests.Directory.Lobby;

public class CreateAndJoinTests
{
    /// <summary>
    /// The fake master is made before the client so that there is something to log in to. Callers
    /// get all three back, because the harness has to be stepped for anything further to happen.
    /// </summary>
    private static (DirectoryHarness h, FakeMaster master, LobbyClient client) LoggedIn(RuntimePlatform platform = RuntimePlatform.WindowsPlayer)
    {
        var h = new DirectoryHarness();
        var master = new FakeMaster(h);
        var client = new LobbyClient(h, platform);
        client.LogIn(h);
        return (h, master, client);
    }

    [Fact]
    public void Creating_with_empty_fields_sends_the_defaults_and_shows_them_in_the_fields()
    {
        var (h, master, client) = LoggedIn();
        var b = client.Browser;
        b.createNewGameButton!.Press();
        Assert.True(h.Until(() => master.Creates.Count == 1));
        var sent = master.Creates[0];
        Assert.Equal(("No Name Room", "-", 20, GlobalSettings.ConferenceScene), (sent.RoomName, sent.RoomPassword, sent.RoomMaxPlayers, sent.SceneName));
        // The client proposes no id of its own; the room's id arrives with the answer to the
        // creation.
        Assert.Null(sent.UniqueID);
        Assert.Equal(("No Name Room", "-", "20"), (b.roomName!.text, b.roomPWD!.text, b.roomMaxPlayer!.text));
        // Writing the default "-" into the password field must not turn it into a plain text
        // field.
        Assert.Equal(ContentType.Password, b.roomPWD.contentType);
    }

    private static string Caption(Button button) => button.GetComponentInChildren<TextLabel>(true)!.Text;

    [Fact]
    public void A_creation_lists_the_room_at_the_spawn_answer_ignores_a_second_press_and_takes_the_creator_in_with_the_form_password()
    {
        var (h, master, client) = LoggedIn();
        var b = client.Browser;
        var button = b.createNewGameButton!;
        // Echoes the request's name, scene and limit and adds the id "r1", so the row checked
        // below can be built from this answer alone: the master's room list is still empty.
        master.CreateAnswer = req => new RequestSpawnStartMsg { Status = CallbackStatus.Success, UniqueID = "r1", RoomName = req.RoomName, SceneName = req.SceneName, RoomMaxPlayers = req.RoomMaxPlayers };
        b.roomName!.text = "Team";
        b.roomPWD!.text = "s3cret";
        button.Press();
        Assert.False(button.interactable);
        Assert.Equal(RoomClientManager.AskingCaption, Caption(button));
        b.OnHandleCreateGameButton(); // a second press however it comes
        Assert.True(h.Until(() => b.createStep == RoomClientManager.CreateStep.Starting));
        Assert.Equal(RoomClientManager.StartingCaption, Caption(button));
        h.Frame();
        Assert.Equal("r1", client.ShownRows.Single().UniqueID); // listed from the spawn answer, before any refresh
        Assert.Equal("Team", client.ShownRows.Single().RoomName);
        // Gives a second creation, had one been sent, time to reach the master before the count is
        // checked. The same wait shows that no join goes out while the room is absent from the
        // master's list.
        h.Frames(30);
        Assert.Single(master.Creates);
        Assert.Equal(1, b.Runtime.Log.Count("A room is already being created; the press was ignored."));
        Assert.Empty(master.Joins);

        // its server registers: the lobby sees it in the next quick list answer and joins with the typed password
        master.Rooms.Add(FakeMaster.Room("r1", password: ServerGameManager.PasswordProtectedMarker));
        Assert.True(h.Until(() => master.Joins.Count == 1, 120));
        Assert.Equal(("r1", "s3cret"), (master.Joins[0].UniqueID, master.Joins[0].RoomPassword));
        Assert.Equal(RoomClientManager.JoiningCaption, Caption(button));
        Assert.False(button.interactable);
    }

    [Fact]
    public void A_creation_the_master_cannot_serve_says_so_on_the_button_and_frees_it()
    {
        var (h, master, client) = LoggedIn();
        var button = client.Browser.createNewGameButton!;
        // An error status carries no id, so there is nothing to list and the form has to return to
        // a usable state.
        master.CreateAnswer = _ => new RequestSpawnStartMsg { Status = CallbackStatus.Error };
        button.Press();
        // The button is freed while it still shows the failure; the caption goes back to normal
        // only later, once the lock time has run out.
        Assert.True(h.Until(() => button.interactable));
        Assert.Equal(RoomClientManager.FailedCaption, Caption(button));
        Assert.Empty(client.ShownRows);
        // Converts the lock time to frames at 60 a second, with ten more as a margin.
        h.Frames((int)(RoomClientManager.CreateLockSeconds * 60) + 10);
        Assert.Equal(RoomClientManager.CreateCaption, Caption(button));
        button.Press();
        Assert.True(h.Until(() => master.Creates.Count == 2));
    }

    [Fact]
    public void The_third_scene_toggle_makes_the_next_room_a_scene_id_two_room()
    {
        var (h, master, client) = LoggedIn();
        var b = client.Browser;
        Assert.Equal(7, b.roomSceneList.Count);
        Assert.True(b.roomSceneList[0].isOn);
        b.roomSceneList[2].isOn = true;
        Assert.Equal(GlobalSettings.requestedSceneName(2), b.sceneName);
        // The toggles act as a group: switching on the third has switched off the first, which was
        // on at the start.
        Assert.Equal(new[] { false, false, true, false, false, false, false }, b.roomSceneList.Select(t => t.isOn));
        // pressing the one that is on keeps it on
        b.roomSceneList[2].isOn = false;
        Assert.True(b.roomSceneList[2].isOn);
        b.roomName!.text = "Play";
        // Scene index 2 has to travel from the toggle through sceneName into the request, where it
        // arrives as "RolePlayHall".
        b.OnHandleCreateGameButton();
        Assert.True(h.Until(() => master.Creates.Count == 1));
        Assert.Equal("RolePlayHall", master.Creates[0].SceneName);
    }

    /// <summary>
    /// "0" and "1001" lie just outside the range at either end, "12.5" is a number but not a whole
    /// one, and "99999999999" exceeds the largest int (2147483647), so it must be refused rather
    /// than overflow.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("1001")]
    [InlineData("-5")]
    [InlineData("12.5")]
    [InlineData("99999999999")]
    public void A_player_limit_that_is_not_a_whole_number_from_1_to_1000_sends_nothing_and_says_so_long_enough_to_read(string limit)
    {
        var (h, master, client) = LoggedIn();
        var b = client.Browser;
        // the field takes digits only from the keyboard; text set from elsewhere still has to be checked
        b.roomMaxPlayer!.contentType = ContentType.Standard;
        b.roomMaxPlayer.text = limit;
        b.OnHandleCreateGameButton();
        var notice = b.roomInfoMessage!.error_FailedCreatingGameText!.GameObject;
        Assert.True(notice.ActiveSelf);
        // The notice stays up for a time worked out from its own text, so the expected length is
        // computed from the first non-empty label below it, at 60 frames a second. The loops then
        // check five frames before that moment and five frames after it, which allows for small
        // rounding differences.
        int readable = (int)(RoomInfoMessage.ReadingSeconds(b.roomInfoMessage.error_FailedCreatingGameText.GetComponentsInChildren<TextLabel>(true).Select(t => t.Text).First(t => t.Length > 0)) * 60);
        for (int i = 0; i < readable - 5; i++) h.Frame();
        Assert.True(notice.ActiveSelf);
        for (int i = 0; i < 10; i++) h.Frame();
        Assert.False(notice.ActiveSelf);
        // Checked last, after the whole reading time has passed, so a request sent by mistake
        // would have arrived by now.
        Assert.Empty(master.Creates);
    }

    /// <summary>
    /// Both ends of the range are accepted, and blanks around the number are dropped: " 42 " is
    /// sent as 42.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("1000", 1000)]
    [InlineData(" 42 ", 42)]
    public void Player_limits_from_1_to_1000_are_sent(string limit, int sent)
    {
        var (h, master, client) = LoggedIn();
        client.Browser.roomMaxPlayer!.text = limit;
        client.Browser.OnHandleCreateGameButton();
        Assert.True(h.Until(() => master.Creates.Count == 1));
        Assert.Equal(sent, master.Creates[0].RoomMaxPlayers);
    }

    [Fact]
    public void Selecting_a_rows_password_field_hands_it_to_the_scenes_web_keyboard_and_without_one_does_nothing()
    {
        // the desktop lobby hides the headset's keyboard with the headset rig: its rows find none
        var (h, master, client) = LoggedIn();
        master.Rooms.Add(FakeMaster.Room("first", password: "*"));
        client.NextRefresh(h);
        client.NextRefresh(h);
        var without = client.ShownRows.Single();
        Assert.Null(without.webViewKeyboard);
        without.enterPassInputField!.Select();   // no keyboard in the lobby: nothing happens
        h.Frame();
        // Passing true includes inactive objects. The keyboard does exist in the desktop lobby,
        // yet the row has no reference to it and selecting the field left the keyboard without a
        // target.
        var hidden = client.Rt.FindObjectOfType<Quelto.Interface.WebViewKeyboard>(true)!;
        Assert.Null(hidden._inputField);
        // Has to come before the variables are reassigned below, since the first harness and its
        // logs are out of reach afterwards.
        LogAssert.NoUnexpectedErrors(h.Runtimes);

        // the headset lobby has its own, made before any row
        (h, master, client) = LoggedIn(RuntimePlatform.Android);
        var keyboard = client.Rt.FindObjectOfType<Quelto.Interface.WebViewKeyboard>()!;
        Assert.NotNull(keyboard._keyboard);
        master.Rooms.Add(FakeMaster.Room("second", password: "*"));
        client.NextRefresh(h);
        client.NextRefresh(h);   // rows show the answer to the refresh before
        var row = client.ShownRows.Single(r => r.UniqueID == "second");
        Assert.Same(keyboard, row.webViewKeyboard);
        row.enterPassInputField!.Select();
        h.Frame();
        Assert.Same(row.enterPassInputField, keyboard._inputField);
        // The keys are pressed on the keyboard, not typed into the field, so the text "s3" proves
        // that the link made by selecting works.
        keyboard._keyboard!.Press("s");
        keyboard._keyboard.Press("3");
        Assert.Equal("s3", row.enterPassInputField.text);
        h.Frame();
        Assert.True(row.joinButton!.interactable);   // the typed password unlocks the join button, as typing would

        // the create form's fields take it as well
        var b = client.Browser;
        // Selecting another field must move the keyboard's target each time, not leave it on the
        // row's field or on the previous one of the form.
        foreach (var field in new[] { b.roomName!, b.roomPWD!, b.roomMaxPlayer! })
        {
            field.Select();
            h.Frame();
            Assert.Same(field, keyboard._inputField);
        }
        LogAssert.NoUnexpectedErrors(h.Runtimes);
    }

    [Fact]
    public void An_open_room_is_joined_at_once_and_a_locked_one_once_a_password_is_typed_which_the_master_checks()
    {
        var (h, master, client) = LoggedIn();
        master.Rooms.Add(FakeMaster.Room("open"));
        master.Rooms.Add(FakeMaster.Room("locked", password: "*"));
        // Any password but "Secret" gets an error. The client cannot judge this itself: it enables
        // the button for any typed text, and "secret" fails here only because of its small first
        // letter.
        master.JoinAnswer = j => j.RoomPassword == "Secret" ? null : new ChangeServerMsg { Status = CallbackStatus.Error };
        client.NextRefresh(h);
        client.NextRefresh(h);
        var rows = client.ShownRows;
        // Rows appear in the order in which the master lists its rooms, so the first is the open
        // one.
        var (open, locked) = (rows[0], rows[1]);
        Assert.False(open.enterPassInputField!.GameObject.ActiveSelf);
        Assert.True(open.joinButton!.interactable);
        Assert.Equal("", open.RoomPasswordText!.Text);
        Assert.Equal(RoomListEntry.LockMark, locked.RoomPasswordText!.Text);
        Assert.True(locked.enterPassInputField!.GameObject.ActiveSelf);
        Assert.Equal(ContentType.Password, locked.enterPassInputField.contentType);
        Assert.False(locked.joinButton!.interactable);

        locked.enterPassInputField.text = "secret";
        h.Frame();
        Assert.True(locked.joinButton.interactable);
        locked.joinButton.Press();
        Assert.True(h.Until(() => master.Joins.Count == 1));
        Assert.Equal(("locked", "secret"), (master.Joins[0].UniqueID, master.Joins[0].RoomPassword));
        var error = client.Browser.roomInfoMessage!.error_ConnectText!.GameObject;
        Assert.True(h.Until(() => error.ActiveSelf, 10));
        // Runs one second past the display time, at 60 frames a second, before expecting the error
        // to be gone.
        for (int i = 0; i < (RoomInfoMessage.ShowSeconds + 1) * 60; i++) h.Frame();
        Assert.False(error.ActiveSelf);

        // Emptying the field must lock the button again, so its state follows the text rather than
        // remembering that something was once typed.
        locked.enterPassInputField.text = "";
        h.Frame();
        Assert.False(locked.joinButton.interactable);
        open.joinButton.Press();
        Assert.True(h.Until(() => master.Joins.Count == 2));
        // For an open room the password is sent as null, not as an empty string.
        Assert.Equal(("open", (string?)null), (master.Joins[1].UniqueID, master.Joins[1].RoomPassword));
        // Searches the logs of all runtimes in the harness, the lobby's included, for the password
        // typed above.
        Assert.DoesNotContain(h.Runtimes.SelectMany(r => r.Log.Entries), e => e.Text.Contains("secret"));
    }

    [Fact]
    public void A_join_answer_loads_the_rooms_scene_and_starts_the_game_client_at_its_port()
    {
        var (h, master, client) = LoggedIn();
        master.Rooms.Add(FakeMaster.Room("r"));
        // The address, port and scene to use come with this answer, so the assertions below
        // compare against its values.
        master.JoinAnswer = _ => new ChangeServerMsg { NetworkAddress = "127.0.0.1", NetworkPort = 7790, SceneName = GlobalSettings.ConferenceScene, RoomName = "Room r", RoomPassword = "-", RoomMaxPlayers = 20 };
        client.NextRefresh(h);
        client.NextRefresh(h);
        client.ShownRows.Single().joinButton!.Press();
        // The network manager is looked up only once the room's scene is active, as the join goes
        // on over several frames.
        Assert.True(h.Until(() => client.Rt.Scenes.ActiveSceneName == GlobalSettings.ConferenceScene));
        var manager = Quelto.Net.NetworkManager.For(client.Rt)!;
        Assert.Equal(7790, manager.Port);
        Assert.Equal("127.0.0.1", manager.networkAddress);
    }

    [Fact]
    public void The_name_is_prefilled_the_login_switches_panels_and_a_second_press_logs_in_no_more()
    {
        var h = new DirectoryHarness();
        var master = new FakeMaster(h);
        // The before callback stores the name ahead of the lobby's start, so the prefilled field
        // shows that stored names are read back.
        var client = new LobbyClient(h, RuntimePlatform.WindowsPlayer, before: rt => rt.Prefs.SetString(PrefDataList.savedUsername, "Bea"));
        h.Frames(3);
        var b = client.Browser;
        Assert.Equal("Bea", b.playerNameInputField!.text);
        Assert.True(b.LoginPanel!.ActiveSelf);
        Assert.False(b.MainPanel!.ActiveSelf);

        // An empty name brings up the warning, and the stored "Bea" must survive; overwriting it
        // would lose the prefill for the next start.
        b.playerNameInputField.text = "";
        b.OnLoginAsGuest_isClicked();
        Assert.True(b.roomInfoMessage!.warning_emptyUsernameText!.GameObject.ActiveSelf);
        Assert.Equal("Bea", client.Rt.Prefs.GetString(PrefDataList.savedUsername));

        client.LogIn(h, "Carl");
        Assert.Equal(("Carl", ""), (master.Logins[0].AccountName, master.Logins[0].AccountPassword));
        Assert.Equal("Carl", client.Rt.Prefs.GetString(PrefDataList.savedUsername));
        // Going back only switches panels and keeps the login. The next press therefore opens the
        // main panel at once, without waiting for the master.
        b.OnGoBackToLogin();
        Assert.True(b.LoginPanel.ActiveSelf);
        b.OnLoginAsGuest_isClicked();
        Assert.True(b.MainPanel.ActiveSelf);
        // Leaves time for a second login message to arrive, so that the single recorded one means
        // something.
        h.Frames(10);
        Assert.Single(master.Logins);
        LogAssert.NoUnexpectedErrors(h.Runtimes);
    }

    [Fact]
    public void A_login_while_the_master_is_out_of_reach_is_refused_but_the_name_is_stored()
    {
        var h = new DirectoryHarness();
        // No FakeMaster is created in this test, so the client has nothing to connect to.
        var client = new LobbyClient(h, RuntimePlatform.WindowsPlayer);
        h.Frames(30);
        var b = client.Browser;
        b.playerNameInputField!.text = "Dora";
        b.OnLoginAsGuest_isClicked();
        h.Frames(30);
        // The name is stored even though the login cannot be sent, while the panel stays on the
        // login side.
        Assert.Equal("Dora", client.Rt.Prefs.GetString(PrefDataList.savedUsername));
        Assert.True(b.LoginPanel!.ActiveSelf);
        Assert.True(client.Rt.Log.Contains("[QuorinClient] - Client not connected!"));
        // the timer itself stays quiet while the master is away
        for (int i = 0; i < 1300; i++) h.Frame();
        Assert.Equal(1, client.Rt.Log.Count("[QuorinClient] - Client not connected!"));
    }

    /// <summary>
    /// Of these four platforms only WindowsPlayer gets the desktop browser; the Windows editor and
    /// the Linux player run the headset one, just as Android does.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, "FPSPlayerController")]
    [InlineData(RuntimePlatform.Android, "HeadsetPlayerController")]
    [InlineData(RuntimePlatform.WindowsEditor, "HeadsetPlayerController")]
    [InlineData(RuntimePlatform.LinuxPlayer, "HeadsetPlayerController")]
    public void Exactly_one_browser_runs_in_each_role_below_its_player_object(RuntimePlatform platform, string player)
    {
        var h = new DirectoryHarness();
        var client = new LobbyClient(h, platform);
        h.Frames(3);
        var running = client.Rt.FindObjectsOfType<RoomClientManager>().Where(m => m.IsActiveAndEnabled).ToList();
        Assert.Single(running);
        Assert.Equal(player, running[0].Transform.Root.Name);
        // The checker refers to the desktop browser whichever role is running, so this holds in
        // all four cases.
        var desktop = (RoomClientManager)client.Checker.roomClientManager!;
        Assert.Equal("FPSPlayerController", desktop.Transform.Root.Name);
        // the checker's list and form are the headset browser's
        var headset = client.Rt.FindObjectsOfType<RoomClientManager>(true).Single(m => m != desktop);
        Assert.True(client.Checker.RoomList!.Transform.IsChildOf(headset.MainPanel!.Transform));
        Assert.True(client.Checker.CreateRoom!.Transform.IsChildOf(headset.MainPanel.Transform));
        Assert.Same(headset.RoomListContent!.Transform.Parent!.Parent!.Parent, client.Checker.RoomList.Transform);
        // Both browsers have to share one network client; a second one, even inactive, would fail
        // here.
        Assert.Single(client.Rt.FindObjectsOfType<QuorinClient>(true));
    }

    [Fact]
    public void A_headset_user_logs_in_with_the_controller_ray_and_a_desktop_user_with_the_mouse()
    {
        var h = new DirectoryHarness();
        var master = new FakeMaster(h);
        var headset = new LobbyClient(h, RuntimePlatform.Android, "headset");
        var desktop = new LobbyClient(h, RuntimePlatform.WindowsPlayer, "desktop");
        Assert.True(h.Until(() => headset.Endpoint.isConnected && desktop.Endpoint.isConnected));
        headset.Browser.playerNameInputField!.text = "Hana";
        desktop.Browser.playerNameInputField!.text = "Dirk";

        // the ray: point the right controller at the guest button and pull the trigger
        var button = headset.Browser.LoginPanel!.Transform.Find("Login As Guest")!;
        var hand = headset.Rt.FindObjectOfType<LobbyControllerRay>()!;
        var rig = hand.Transform.Parent!;
        var device = headset.Rt.Script().Device(XRNode.RightHand);
        var from = new Vector3(0.2f, 1.2f, 0.3f);
        device.Position = from;
        // The device pose is relative to the rig, so the button's world position is brought into
        // rig space before the hand's position is subtracted; the difference is the direction to
        // point in.
        var aim = rig.InverseTransformPoint(button.Position) - from;
        device.Rotation = Quat.LookRotation(Vector3.Normalize(aim), Vector3.UnitY);
        h.Frames(2);
        var ptr = hand.GetComponent<UIRayPointer>()!;
        // The ray may strike the button itself or a direct child such as its caption. A hit on a
        // child is mapped to the button, and anything else is compared as it is and fails.
        Assert.Same(button.GameObject, ptr.Hit?.GameObject.Transform.Parent?.GameObject == button.GameObject ? button.GameObject : ptr.Hit?.GameObject);
        Assert.True(hand.GetComponent<LineRenderer>()!.GetPosition(1) == ptr.Hit!.WorldPosition);
        // A press is the trigger going down and then up, with frames between so that both states
        // are seen.
        device.SetAxis(XRAxis.Trigger, 1f);
        h.Frames(2);
        device.SetAxis(XRAxis.Trigger, 0f);

        // the mouse: click the desktop's guest button on the screen panel
        var target = (RectTransform)desktop.Browser.LoginPanel!.Transform.Find("Login As Guest")!;
        Span<Vector3> corners = stackalloc Vector3[4];
        target.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle of the button.
        var centre = (corners[0] + corners[2]) / 2;
        var canvas = target.GameObject.GetComponentInParent<Canvas>()!;
        Assert.Equal(CanvasRenderMode.ScreenSpaceOverlay, canvas.RenderMode);
        // The mouse works in screen coordinates, so the centre goes from world to canvas and from
        // there to screen. Frames run before the click so that the pointer is over the button by
        // then.
        desktop.Rt.Script().MoveMouse(canvas.CanvasToScreen(canvas.WorldToCanvas(centre)));
        h.Frames(2);
        desktop.Rt.Script().Click(MouseButton.Left);

        // The message is built after the wait has ended, so on failure it names the logins that
        // did reach the master.
        Assert.True(h.Until(() => headset.Browser.MainPanel!.ActiveSelf, 120), "ray: " + string.Join(",", master.Logins.Select(l => l.AccountName)));
        Assert.True(h.Until(() => desktop.Browser.MainPanel!.ActiveSelf, 120), "mouse: " + string.Join(",", master.Logins.Select(l => l.AccountName)));
        // Sorted, because either client's login may reach the master first.
        Assert.Equal(new[] { "Dirk", "Hana" }, master.Logins.Select(l => l.AccountName).Order());
        LogAssert.NoUnexpectedErrors(h.Runtimes);
    }
}
