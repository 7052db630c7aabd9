/*
 * Tests the user panel as the player template builds it, inside running networked rooms. A test
 * starts a room or harness, steps it about three seconds so that players and panels settle, takes
 * the local player's panel with Mine, and works it with Press, which needs a clear ray from the
 * eye to the control. Results are read from the active pages, the client's preferences, the
 * recorded web view calls and other components on the player. Presses build on each other, since a
 * control can be pressed only once an earlier press has brought up its page.
 */
using System.Numerics;
using System.Reflection;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;
using Quelto.Interface;
using Quelto.Media;
using Quelto.Net.Testing;
using Quelto.Scenes;
using Quelto.TestKit;
using Quelto.Tests.Core.Tablet;

namespace Quelto.Tests.Interface.UserPanel;

/// <summary>The user panel the player template carries, in a room, used through the controls it is built with.</summary>
public sealed class UserPanelInTemplateTests
{
    // fields the panel never reads, or looks up itself
    private static readonly string[] Unwired = { nameof(UserPanel_Conference.videoPanelBackground), nameof(UserPanel_Conference.theRoomService) };

    /// <summary>
    /// Searches inactive objects too, because on the desktop the panel exists but is hidden.
    /// </summary>
    private static UserPanel_Conference Mine(Runtime c) => TabletRoom.LocalPlayer(c).GetComponentInChildren<UserPanel_Conference>(true)!;

    private static Transform Eye(Runtime c) => TabletRoom.LocalPlayer(c).GetComponentInChildren<CenterEyeAnchorReference>(true)!.Transform;

    /// <summary>Aims a ray from the eye at the named control, checks that the control is what the ray meets first, and presses it.</summary>
    private static void Press(Runtime c, Component within, string name)
    {
        // Only active controls are searched, and Single throws if the name is absent or occurs
        // twice. A control on a closed page therefore fails here, and repeated rows need a
        // narrower starting component.
        var control = within.GetComponentsInChildren<Selectable>(false).Single(s => s.Name == name);
        var eye = Eye(c).Position;
        // The direction is the difference between the two positions, so the ray passes through the
        // control's own position.
        var hits = UIRaycaster.RaycastWorld(c, new Ray(eye, control.Transform.Position - eye));
        Assert.NotEmpty(hits);
        // A child may be met first, such as the label on a button, and still counts as the
        // control. Anything else in front, like an overlapping page, fails the test.
        Assert.True(hits[0].GameObject.Transform == control.Transform || hits[0].GameObject.Transform.IsChildOf(control.Transform),
            $"the ray at '{name}' meets '{hits[0].GameObject.Name}' first");
        switch (control)
        {
            case Button b: b.onClick.Invoke(); break;
            // A toggle is flipped from its current state, so pressing it twice restores it.
            case Toggle t: t.isOn = !t.isOn; break;
            default: throw new InvalidOperationException(name);
        }
    }

    private static string Shown(UserPanel_Conference p)
        => string.Join(",", new[] { p.welcomeScene, p.topBar, p.dashboardScene, p.notepadScene, p.drawingScene, p.browserScene, p.scenaryScene, p.userSettingScene, p.administratorScene, p.attendanceWindow }
            .Where(g => g!.ActiveSelf).Select(g => g!.Name));

    [Fact]
    public void Only_the_local_copy_shows_its_panel_wired_to_its_own_player_and_away_from_the_middle_of_the_view()
    {
        var room = new TabletRoom(2);
        room.WaitForRoomServices();
        room.Step(3 * 60);
        foreach (var c in room.Clients)
        {
            // Each client holds a copy of both players, hence two panels; only the one on its own
            // player may be active.
            var panels = c.FindObjectsOfType<UserPanel_Conference>(includeInactive: true);
            Assert.Equal(2, panels.Length);
            var p = Mine(c);
            Assert.True(p.GameObject.ActiveInHierarchy);
            Assert.All(panels.Where(x => x != p), other => Assert.False(other.GameObject.ActiveInHierarchy));

            // Reflection collects each public reference field that is null, so a field newly added
            // to the panel fails here until the template wires it or its name joins Unwired. Value
            // types are skipped because they cannot be null.
            var missing = typeof(UserPanel_Conference).GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => !f.FieldType.IsValueType && !Unwired.Contains(f.Name) && f.GetValue(p) == null)
                .Select(f => f.Name);
            Assert.Empty(missing);
            var player = TabletRoom.LocalPlayer(c);
            // Identity is checked, not just presence: a reference to the other player's component
            // would pass the null check above and still act on the wrong player.
            Assert.Same(player.GetComponent<PlayerLocalVar>(), p.playerLocalVar);
            Assert.Same(player.GetComponent<Tablet_KickPeople>(), p.tabletKickPeopleScript);
            Assert.Same(player.GetComponent<Tablet_GiveAdminRight>(), p.tabletGiveAdminScript);
            Assert.Same(player.GetComponent<Tablet_ShareScreen>()!.ShareScreen_toggle, p.shareScreenToggle);
            Assert.Same(player.GetComponentInChildren<AttendanceWindow>(true)!.arrowPointer, p.arrowPointer);

            // it opens on its welcome page alone, beside and below the eyes' line
            Assert.Equal("Welcome Scene", Shown(p));
            Assert.False(p.administratorButton!.ActiveSelf);
            Assert.False(p.webviewKeyboard!.Enabled);
            var eye = Eye(c);
            var toPage = Vector3.Normalize(p.welcomeScene!.Transform.Position - eye.Position);
            // The dot product of two unit vectors is the cosine of the angle between them, and
            // cosine falls as the angle grows. Being below cos 25°, about 0.906, means the page is
            // more than 25° off the line of sight.
            Assert.True(Vector3.Dot(toPage, eye.Forward) < MathF.Cos(25 * MathF.PI / 180), "the welcome page sits in the middle of the view");
            var corners = new Vector3[4];
            ((RectTransform)p.welcomeScene.Transform).GetWorldCorners(corners);
            // The same test for each corner with 12°, so a large page cannot reach into the middle
            // of the view even if its own position is far enough aside.
            Assert.All(corners, corner => Assert.True(Vector3.Dot(Vector3.Normalize(corner - eye.Position), eye.Forward) < MathF.Cos(12 * MathF.PI / 180)));
        }
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void On_the_desktop_the_panel_stays_hidden_while_the_menu_bar_shows()
    {
        var h = new NetworkHarness(name =>
        {
            var rt = NetworkHarness.DefaultRuntime(name);
            // The platform must be set before Setup runs, which picks the starting scene by it:
            // the Linux peer opens the conference scene and the Windows client the welcome scene.
            rt.Platform = name == "server" ? RuntimePlatform.LinuxPlayer : RuntimePlatform.WindowsPlayer;
            rt.Input.Backends.Add(new ScriptedInput());
            return rt;
        });
        static void Setup(Runtime rt)
        {
            // Scenes are registered first so that the load on the next line can find its scene.
            QueltoScenes.RegisterAll(rt);
            rt.Scenes.LoadSceneNow(rt.Platform == RuntimePlatform.LinuxPlayer ? GlobalSettings.ConferenceScene : GlobalSettings.WelcomeScene);
        }
        var server = h.AddPeer("server", Setup);
        var c = h.AddPeer("c1", Setup);
        h.StartServer(server);
        h.StartClient(c);
        Assert.True(h.RunUntilPlayersSpawned(c));
        h.Step(3 * 60); // past the bootstrap's 2 s delay, which shows the panel's holder with the menu bar
        var setup = TabletRoom.LocalPlayer(c).GetComponent<PlayerSetup>()!;
        Assert.True(setup.mainControl!.ActiveSelf);
        // ActiveSelf reads the holder's own flag only, so the panel itself is checked with
        // ActiveInHierarchy, which also takes its parents into account.
        Assert.True(setup.userPanel!.ActiveSelf);
        Assert.False(Mine(c).GameObject.ActiveInHierarchy);
        // the share toggle the panel mirrors keeps working through the menu bar's share window
        Assert.NotNull(setup.tablet_shareScreen!.ShareScreen_toggle);
        LogAssert.NoUnexpectedErrors(h.Peers);
    }

    [Fact]
    public void The_page_buttons_move_the_pages_and_bookmarks_and_settings_are_kept()
    {
        var room = new TabletRoom(1);
        room.WaitForRoomServices();
        room.Step(3 * 60);
        var c = room.Clients[0];
        var p = Mine(c);

        // Start comes first because it brings up the top bar, which is inactive on the welcome
        // page.
        Press(c, p, "Start Button");
        room.Step(1);
        Assert.Equal("Top Bar,Dashboard Scene,Notepad Scene,Browser Scene", Shown(p));
        Assert.True(p.webviewKeyboard!.Enabled);
        Assert.Equal(p.dashboardShowPos, p.dashboardScene!.Transform.LocalPosition);
        Assert.Equal(p.browserHidePos, p.browserScene!.Transform.LocalPosition);

        Press(c, p, "Drawing Button");
        Assert.Equal("Top Bar,Dashboard Scene,Drawing Scene,Browser Scene", Shown(p));
        Press(c, p, "Browser Button");
        Assert.Equal(p.browserShowPos, p.browserScene.Transform.LocalPosition);

        // a typed address is stored, listed, and opened from its row
        p.urlInputField!.text = "https://typed.example/a";
        Press(c, p, "Bookmark Current Link Button");
        Assert.Equal("|https://typed.example/a", c.Prefs.GetString(PrefDataList.bookmarkedWebsite));
        Press(c, p, "Bookmark List Button");
        // One frame passes before the opened list is examined and a ray is aimed at its row.
        room.Step(1);
        Assert.True(p.bookmarkedWindow!.ActiveSelf);
        Assert.Equal(p.canvasWebViewHalfSize, p.canvasWebView!.Transform.LocalScale);
        var row = Assert.Single(p.bookmarkedContent!.Children);
        Assert.Equal("https://typed.example/a", row.GetComponentInChildren<TextLabel>()!.Text);
        // The field is emptied so that the address found in it afterwards can only have come from
        // the row.
        p.urlInputField.text = "";
        // The search starts at the row, not the panel, since the button's name comes from the row
        // template and would repeat with more bookmarks.
        Press(c, row, "Bookmarked Button");
        Assert.Equal("https://typed.example/a", p.urlInputField.text);
        Assert.Equal("Load https://typed.example/a", Assert.Single(((RecordingWebView)p.canvasWebView.WebView).Calls));

        // the settings page stores the sliders' values; the audio range as a share of the default range
        Press(c, p, "User Setting Button");
        Assert.False(p.bookmarkedWindow.ActiveSelf);
        Assert.Equal(p.browserHidePos, p.browserScene.Transform.LocalPosition);
        // 9 is the default range, so 18 is stored as 18 / 9 = 2. Setting the slider's value is
        // enough to store it here; no handler is called by hand.
        Assert.Equal(9f, p.AudioRange_slider!.value);
        p.AudioRange_slider.value = 18f;
        Assert.Equal(2f, c.Prefs.GetFloat(PrefDataList.audioRange), 4);
        p.SpeedAcceleration_slider!.value = 7f;
        // Unlike the audio range, the speed is stored unscaled, and it must also reach the
        // player's LocomotionListener at once, without a restart.
        Assert.Equal(7f, c.Prefs.GetFloat(PrefDataList.playerAccelerationSpeed));
        Assert.Equal(7f, TabletRoom.LocalPlayer(c).GetComponentInChildren<LocomotionListener>(true)!.moveSpeed);

        Press(c, p, "Logo Button");
        // The logo brings back the welcome page and drops the top bar, while the dashboard and
        // browser stay active. Pressing start again must restore the same set as the first time.
        Assert.Equal("Welcome Scene,Dashboard Scene,Browser Scene", Shown(p));
        Press(c, p, "Start Button");
        Assert.Equal("Top Bar,Dashboard Scene,Notepad Scene,Browser Scene", Shown(p));
        room.NoUnexpectedErrors();
    }

    [Fact]
    public void The_attendance_page_lists_the_other_players_by_name_and_a_row_points_the_arrow_at_its_player()
    {
        var room = new TabletRoom(3);
        room.WaitForRoomServices();
        room.Step(3 * 60);
        var c = room.Clients[0];
        var p = Mine(c);
        Press(c, p, "Start Button");
        Press(c, p, "Attendance Button");
        room.Step(1);
        Assert.Equal("Top Bar,Dashboard Scene,Browser Scene,Administrator Scene,Attendance Window", Shown(p));
        var rows = p.attendanceContent!.Children.ToList();
        // Three players give two rows, as the local player is left out. The names are sorted
        // because the order of the rows is not part of what is checked.
        Assert.Equal(new[] { "c2", "c3" }, rows.Select(r => r.GetChild(0).GetComponent<TextLabel>()!.Text).Order());

        var row = rows.Single(r => r.GetChild(0).GetComponent<TextLabel>()!.Text == "c3");
        var c3 = c.FindObjectsOfType<PlayerSyncVarHook>().Single(h => h.playerName == "c3");
        // Setting isOn raises the toggle's change event, which shows the arrow and gives it its
        // target. The target is compared with this client's copy of c3, found by its synced name.
        row.GetChild((int)attendanceHierarchy.showLocationToggle).GetComponent<Toggle>()!.isOn = true;
        Assert.True(p.arrowPointer!.ActiveSelf);
        Assert.Same(c3.Transform, p.arrowPointer.GetComponent<AlwaysPointing>()!.target);

        // pressed again, the list is built anew
        Press(c, p, "Attendance Window Button");
        // Still two rows, not four: the earlier ones have to be cleared before the list is filled
        // again.
        Assert.Equal(2, p.attendanceContent.ChildCount);
        room.NoUnexpectedErrors();
    }
}
