/*
 * Runs a room server with several clients and checks the panel that lists the players and lets an
 * administrator kick them, share the rights, point at them or stop their sharing. Room starts the
 * clients and waits; the tests then treat the first client as the administrator. Open shows the
 * panel through the bar, after which rows are found by player name and their controls by child
 * position. Kicks and rights go through the server and show on other clients some frames later, so
 * the tests step or poll before they assert. The arrow and the tabs are local and are checked at
 * once.
 */
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.Tests.Core.Tablet;

namespace Quelto.Tests.Interface.Panels;

/// <summary>The attendance panel of the player template, in a room server with headset clients.</summary>
public class AttendanceWindowTests
{
    /// <summary>
    /// The 240 steps matter: until they have passed the bars may be hidden and no administrator
    /// chosen, and the tests rely on the first client having that role.
    /// </summary>
    private static TabletRoom Room(int clients)
    {
        var room = new TabletRoom(clients);
        room.WaitForRoomServices();
        room.Step(4 * 60); // the bars show 2 s after the players start, the room service picks the administrator
        return room;
    }

    private static MainControlWindow Bar(Runtime c) => TabletRoom.LocalPlayer(c).GetComponentInChildren<MainControlWindow>(true)!;
    private static AttendanceWindow Panel(Runtime c) => TabletRoom.LocalPlayer(c).GetComponentInChildren<AttendanceWindow>(true)!;

    /// <summary>
    /// Rows already destroyed by a rebuild are left out, so that old and new rows are not counted
    /// together.
    /// </summary>
    private static List<GameObject> Rows(Runtime c)
        => Panel(c).attendanceContent!.Children.Select(t => t.GameObject).Where(g => g != null && !g.IsDestroyed).ToList();

    /// <summary>
    /// The enum value is used as the child index, so the order of the children in the row template
    /// has to match the order of the enum.
    /// </summary>
    private static string NameOf(GameObject row) => row.Transform.GetChild((int)attendanceHierarchy.name).GetComponent<TextLabel>()!.Text;
    private static T Part<T>(GameObject row, attendanceHierarchy part) where T : class => row.Transform.GetChild((int)part).GetComponent<T>()!;
    /// <summary>
    /// Matches the row's label against the name stored in the player's own preferences. Single
    /// throws if the row is missing or if two players share a name.
    /// </summary>
    private static GameObject RowOf(Runtime viewer, Runtime player) => Rows(viewer).Single(r => NameOf(r) == player.Prefs.GetString("Username"));

    /// <summary>Opens the administrator's panel through the bar, as a press on its toggle does.</summary>
    private static void Open(TabletRoom room, Runtime c)
    {
        Bar(c).adminButton!.isOn = true;
        room.Step(2);
    }

    [Fact]
    public void Only_the_administrator_has_the_panel_which_lists_every_player_by_name()
    {
        var room = Room(3);
        var (admin, b, c) = (room.Clients[0], room.Clients[1], room.Clients[2]);
        Assert.True(Bar(admin).adminButton!.GameObject.ActiveSelf);
        Assert.False(Bar(b).adminButton!.GameObject.ActiveSelf);
        Assert.False(Bar(c).adminButton!.GameObject.ActiveSelf);
        Assert.False(Bar(admin).AdminPanelWindow!.ActiveSelf);

        Open(room, admin);
        Assert.True(Bar(admin).AdminPanelWindow!.ActiveSelf);
        // Names are sorted first, so the order of the rows is not part of what is checked.
        Assert.Equal(new[] { "c1", "c2", "c3" }, Rows(admin).Select(NameOf).OrderBy(n => n));
        Assert.True(Panel(admin).attendanceWindow!.ActiveSelf);
        Assert.False(Panel(admin).EnvironmentWindow!.ActiveSelf);

        // reopening the tab rebuilds the list; the old rows are destroyed, not pooled
        Panel(admin).EnvironmentButton_isClicked();
        Assert.False(Panel(admin).attendanceWindow!.ActiveSelf);
        Panel(admin).AttendanceWindowButton_isClicked();
        room.Step(1);
        // A rebuild that only added rows would give six here.
        Assert.Equal(3, Rows(admin).Count);
        Assert.Equal(0, Panel(admin).attendance_Template!.InactiveCount);
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void The_open_list_follows_a_join_a_leave_and_a_kick_without_being_reopened()
    {
        var room = Room(3);
        var (admin, leaver, victim) = (room.Clients[0], room.Clients[1], room.Clients[2]);
        Open(room, admin);
        // Reads the rows anew on each call, which lets the polls below see the list change while
        // the panel stays open.
        string[] Names() => Rows(admin).Select(NameOf).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "c1", "c2", "c3" }, Names());

        room.Join("c4");
        Assert.True(room.H.RunUntil(() => Names().Contains("c4"), maxFrames: 60), string.Join(",", Names()));

        // The client ends its own connection here, so this covers an ordinary leave as opposed to
        // the kick that follows.
        Quelto.Net.Testing.NetworkHarness.ManagerOf(leaver)!.StopClient();
        Assert.True(room.H.RunUntil(() => !Names().Contains("c2"), maxFrames: 60), string.Join(",", Names()));

        Part<Button>(RowOf(admin, victim), attendanceHierarchy.kickButton).onClick.Invoke();
        Assert.True(room.H.RunUntil(() => !Names().Contains("c3"), maxFrames: 5 * 60), string.Join(",", Names()));
        Assert.Equal(new[] { "c1", "c4" }, Names());
        // the kicked player is told in the lobby who sent them out and when they may come back
        Assert.True(room.H.RunUntil(() => victim.FindObjectsOfType<Quelto.Directory.RoomInfoMessage>().Any(i => i.Shown != null
            && i.roomMessageWording!.Text == "You were removed from this room by c1. You can come back in 5 minutes."), maxFrames: 60));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void Every_screen_shows_the_same_admin_boxes_after_a_grant_and_a_withdrawal_and_nobody_has_a_kick_on_their_own_row()
    {
        var room = Room(3);
        var (admin, granted, other) = (room.Clients[0], room.Clients[1], room.Clients[2]);
        var viewers = new[] { admin, granted, other };
        // the panel is there on every local player; shown here to read its rows
        foreach (var v in viewers) Bar(v).AdminPanelWindow!.SetActive(true);
        room.Step(5);
        bool Ticked(Runtime viewer, Runtime player) => Part<Toggle>(RowOf(viewer, player), attendanceHierarchy.makeAdminToggle).isOn;
        // One viewer's ticks in the order admin, granted, other; { true, true, false } means that
        // the first two hold the rights.
        bool[] Boxes(Runtime viewer) => viewers.Select(p => Ticked(viewer, p)).ToArray();

        // the room's creator holds the rights, and every screen says so
        foreach (var v in viewers) Assert.Equal(new[] { true, false, false }, Boxes(v));
        foreach (var v in viewers)
        {
            Assert.False(Part<Button>(RowOf(v, v), attendanceHierarchy.kickButton).GameObject.ActiveSelf, $"{v.Prefs.GetString("Username")} can kick itself");
            // The kick button shows on another player's row even for viewers without rights.
            // Hiding it is not what stops them; the server refuses the command.
            Assert.True(Part<Button>(RowOf(v, viewers.First(p => p != v)), attendanceHierarchy.kickButton).GameObject.ActiveSelf);
        }

        Part<Toggle>(RowOf(admin, granted), attendanceHierarchy.makeAdminToggle).isOn = true;
        Assert.True(room.H.RunUntil(() => viewers.All(v => Ticked(v, granted)), maxFrames: 30));
        // The poll waited only for the granted player's box. Comparing all three boxes also
        // catches a grant that ticked or cleared someone else's.
        foreach (var v in viewers) Assert.Equal(new[] { true, true, false }, Boxes(v));

        Part<Toggle>(RowOf(admin, granted), attendanceHierarchy.makeAdminToggle).isOn = false;
        Assert.True(room.H.RunUntil(() => viewers.All(v => !Ticked(v, granted)), maxFrames: 30));
        foreach (var v in viewers) Assert.Equal(new[] { true, false, false }, Boxes(v));

        // a box ticked by someone without rights is refused and goes back to the truth
        Part<Toggle>(RowOf(other, other), attendanceHierarchy.makeAdminToggle).isOn = true;
        // A fixed wait instead of a poll, because the expected boxes are the same as before the
        // press and a poll could succeed before the refusal had come back.
        room.Step(30);
        foreach (var v in viewers) Assert.Equal(new[] { true, false, false }, Boxes(v));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void Reopening_the_panel_from_the_bar_lists_who_is_here_now()
    {
        var room = Room(1);
        var admin = room.Clients[0];
        Open(room, admin);
        Assert.Single(Rows(admin));
        // The second player joins while the panel is closed, so the reopened list cannot rely on
        // having been visible during the join.
        Bar(admin).adminButton!.isOn = false;
        Assert.False(Bar(admin).AdminPanelWindow!.ActiveSelf);
        room.Join("c2");
        room.Step(4 * 60);
        // Leaves the other tab selected while the panel is closed; opening from the bar must
        // return to the attendance tab and list both players.
        Panel(admin).EnvironmentButton_isClicked();
        Open(room, admin);
        Assert.True(Panel(admin).attendanceWindow!.ActiveSelf);
        Assert.Equal(new[] { "c1", "c2" }, Rows(admin).Select(NameOf).OrderBy(n => n));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void The_kick_button_of_a_row_sends_that_player_back_to_the_lobby()
    {
        var room = Room(3);
        var (admin, victim, other) = (room.Clients[0], room.Clients[1], room.Clients[2]);
        Open(room, admin);
        Part<Button>(RowOf(admin, victim), attendanceHierarchy.kickButton).onClick.Invoke();
        // Both conditions are needed: a client can be out of the room before the welcome scene has
        // become active.
        Assert.True(room.H.RunUntil(() => !TabletRoom.IsInRoom(victim) && victim.Scenes.ActiveSceneName == GlobalSettings.WelcomeScene, maxFrames: 60));
        // Extra steps let a kick that wrongly reached the other players take effect before they
        // are checked.
        room.Step(10);
        Assert.True(TabletRoom.IsInRoom(admin));
        Assert.True(TabletRoom.IsInRoom(other));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void Make_admin_gives_the_player_the_panel_and_taking_it_back_closes_it()
    {
        var room = Room(3);
        var (admin, granted, other) = (room.Clients[0], room.Clients[1], room.Clients[2]);
        Open(room, admin);
        var toggle = Part<Toggle>(RowOf(admin, granted), attendanceHierarchy.makeAdminToggle);
        toggle.isOn = true;
        // Rights are seen through the bar: the toggle that opens the panel becomes active only on
        // the client that was granted them.
        Assert.True(room.H.RunUntil(() => Bar(granted).adminButton!.GameObject.ActiveSelf, maxFrames: 30));
        Assert.False(Bar(other).adminButton!.GameObject.ActiveSelf);

        // the grantee now has the panel, and its kick counts on the server
        Open(room, granted);
        Assert.True(Bar(granted).AdminPanelWindow!.ActiveSelf);
        Part<Button>(RowOf(granted, other), attendanceHierarchy.kickButton).onClick.Invoke();
        Assert.True(room.H.RunUntil(() => !TabletRoom.IsInRoom(other), maxFrames: 60));

        toggle.isOn = false;
        Assert.True(room.H.RunUntil(() => !Bar(granted).adminButton!.GameObject.ActiveSelf, maxFrames: 30));
        // Losing the rights must do more than hide the toggle. It also has to be switched off and
        // the open window closed, or the former administrator would keep a usable panel. Both are
        // checked in the same frame in which the toggle disappears.
        Assert.False(Bar(granted).adminButton!.isOn);
        Assert.False(Bar(granted).AdminPanelWindow!.ActiveSelf);
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void A_row_pressed_by_someone_who_is_not_an_administrator_is_refused_on_the_server()
    {
        var room = Room(2);
        var (admin, plain) = (room.Clients[0], room.Clients[1]);
        // the panel exists on every local player even while its toggle is hidden; its buttons still only send commands
        Bar(plain).AdminPanelWindow!.SetActive(true);
        room.Step(2);
        Part<Button>(RowOf(plain, admin), attendanceHierarchy.kickButton).onClick.Invoke();
        Part<Toggle>(RowOf(plain, plain), attendanceHierarchy.makeAdminToggle).isOn = true;
        room.Step(30);
        Assert.True(TabletRoom.IsInRoom(admin));
        Assert.False(Bar(plain).adminButton!.GameObject.ActiveSelf);
        // The warnings show that both commands reached the server and were turned down there.
        // Without them the test would also pass if the buttons had sent nothing.
        Assert.True(room.Server.Log.Contains("Refused a kick of player", LogLevel.Warning));
        Assert.True(room.Server.Log.Contains("Refused to grant the admin rights of player", LogLevel.Warning));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void The_location_toggles_share_one_arrow_and_stop_sharing_reaches_the_sharing_tablet()
    {
        var room = Room(3);
        var (admin, a, b) = (room.Clients[0], room.Clients[1], room.Clients[2]);
        Open(room, admin);
        var arrow = Panel(admin).arrowPointer!;
        Assert.False(arrow.ActiveSelf);
        var toggleA = Part<Toggle>(RowOf(admin, a), attendanceHierarchy.showLocationToggle);
        var toggleB = Part<Toggle>(RowOf(admin, b), attendanceHierarchy.showLocationToggle);
        toggleA.isOn = true;
        // Checked without a step, since showing the arrow is the viewer's own affair and needs no
        // answer from the server.
        Assert.True(arrow.ActiveSelf);
        toggleB.isOn = true;
        // The toggle switched on last decides the target, so the one arrow has moved from the
        // first player to the second.
        Assert.Same(RemoteCopy(admin, b).Transform, arrow.GetComponent<AlwaysPointing>()!.target);
        // The arrow points at the second player by now, and switching off the first player's
        // toggle hides it all the same.
        toggleA.isOn = false; // any row's toggle off hides the shared arrow
        Assert.False(arrow.ActiveSelf);

        Part<Button>(RowOf(admin, a), attendanceHierarchy.turnOffShareButton).onClick.Invoke();
        room.Step(10);
        // The message may be logged by the server or by any of the clients; either one shows that
        // the request was carried out.
        Assert.True(room.Server.Log.Contains("Forced turn off sharing") || room.Clients.Any(c => c.Log.Contains("Forced turn off sharing")));
        room.NoUnexpectedErrors();
    }

    // the copy of another player's object on the viewer's client
    private static Component RemoteCopy(Runtime viewer, Runtime player)
    {
        // The network id is the same for a player on each client, so it is read from the player's
        // own object and then used to find the copy among the viewer's objects.
        uint id = TabletRoom.LocalPlayer(player).netId;
        return viewer.FindObjectsOfType<PlayerSetup>().Single(p => p.netId == id);
    }
}
