/*
 * Exercises a UserPanel_Conference wired by hand to bare named objects, with a RecordingWebView
 * standing in for the browser page. The constructor runs afresh for each test case: it fills the
 * panel's fields, lets one frame pass, and leaves the panel, keyboard, view and preferences in
 * fields the tests share. Most tests call the panel's click handlers directly, without any ray or
 * pointer, then read back which pages are active, where they sit, what is stored under the
 * bookmark key and which rows are listed. The attendance test leaves that panel aside and hangs a
 * second one on a player in a networked TabletRoom.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;
using Quelto.Interface;
using Quelto.Tests.Core.Tablet;
using Quelto.TestKit;

namespace Quelto.Tests.Interface.UserPanel;

public sealed class UserPanelConferenceTests : IDisposable
{
    private const string Key = "0123456789abcdefABCDEF0123456789";
    private const string Stored = "bookmarkedWebsite";

    private readonly TempDir home = new();
    private readonly Runtime rt;
    private readonly UserPanel_Conference p;
    private readonly RecordingWebView view = new();
    private readonly WebViewKeyboard keyboard;

    public UserPanelConferenceTests()
    {
        // The key is set before a test runs because several of them call EncryptionUtil.Encrypt to
        // seed stored entries, which the panel must then decrypt with the same key.
        EncryptionUtil.UseKey(Key);
        rt = TestRuntime.Create(RuntimePlatform.Android, home: home.Path);
        // All references are assigned inside this scope and a frame runs only after it, so the
        // panel starts up with its fields already filled.
        using (rt.Lifecycle.DeferCreation())
        {
            var root = new GameObject(rt, "Panel");
            var canvas = UIFactory.WorldCanvas(rt, "Canvas", new Vector2(900, 600), 0.001f, root.Transform);
            // The names given here are what Shown joins, so renaming a page breaks the expected
            // strings, for example "Scenario" for scenaryScene.
            GameObject Page(string name) => new GameObject(rt, name, canvas.Transform);
            p = root.AddComponent<UserPanel_Conference>();
            p.welcomeScene = Page("Welcome");
            p.topBar = Page("Top Bar");
            p.dashboardScene = Page("Dashboard");
            p.notepadScene = Page("Notepad");
            p.drawingScene = Page("Drawing");
            p.browserScene = Page("Browser");
            p.scenaryScene = Page("Scenario");
            p.userSettingScene = Page("Settings");
            p.administratorButton = Page("Administrator Button");
            p.administratorScene = Page("Administrator");
            p.attendanceWindow = Page("Attendance");
            // the scene keeps these two hidden; the panel only hides its other pages itself
            p.administratorScene.SetActive(false);
            p.attendanceWindow.SetActive(false);
            var page = UIFactory.RawImage(p.browserScene.Transform, "Web View", Vector2.Zero, new Vector2(600, 400));
            p.canvasWebView = page.GameObject.AddComponent<CanvasWebView>();
            p.canvasWebView.WebView = view;
            p.urlInputField = UIFactory.InputField(p.browserScene.Transform, "Url", new Vector2(0, 250), new Vector2(400, 40));
            var list = UIFactory.ScrollList(p.browserScene.Transform, "Bookmarks", new Vector2(335, 0), new Vector2(220, 400));
            p.bookmarkedWindow = list.GameObject;
            p.bookmarkedContent = list.content!.Transform;
            var pool = list.GameObject.CreateChild("Pool").AddComponent<SimpleObjectPool>();
            pool.template = new Template("Bookmark Row", WebWindowBuilder.BookmarkRow);
            p.bookmarkedButton_template = pool;
            // The keyboard gets the same web view and address field as the panel, so a bookmark
            // opened through it shows up both in urlInputField and in view.Calls.
            keyboard = Page("Keyboard").AddComponent<WebViewKeyboard>();
            keyboard._webViewTemplate = p.canvasWebView;
            keyboard.urlInputField = p.urlInputField;
            p.webviewKeyboard = keyboard;
            // The range 0 to 20 has to cover the 4.5, 9 and 18 that the audio test sets.
            p.AudioRange_slider = UIFactory.Slider(canvas.Transform, "Audio Range", Vector2.Zero, new Vector2(300, 20), 0, 20);
            p.playerLocalVar = root.AddComponent<PlayerLocalVar>();
        }
        rt.RunFrames(1);
    }

    public void Dispose() => home.Dispose();

    /// <summary>
    /// Goes straight to the preferences, past the panel, so a test can seed entries first and call
    /// InitAllBookmark to list them. Each entry carries a leading bar: a and b are stored as
    /// "|a|b".
    /// </summary>
    private string Value { get => rt.Prefs.GetString(Stored); set => rt.Prefs.SetString(Stored, value); }

    /// <summary>
    /// Passes true to reach inactive labels as well, because several tests read the rows while the
    /// bookmark window is still closed.
    /// </summary>
    private List<string> Rows() => p.bookmarkedContent!.Children.Select(c => c.GameObject.GetComponentInChildren<TextLabel>(true)!.Text).ToList();

    /// <summary>
    /// The enum value is used as a child index, so a row's children must keep the order of
    /// bookmarkedButtonHierarchy. Invoking onClick directly works even while the list is hidden.
    /// </summary>
    private void Click(int row, bookmarkedButtonHierarchy which)
        => p.bookmarkedContent!.GetChild(row).GetChild((int)which).GetComponent<Button>()!.onClick.Invoke();

    /// <summary>
    /// Names come out in the order of this array, not in hierarchy order. ActiveSelf says only that
    /// a page is switched on; the browser can be listed here and still be parked at its hide
    /// position. The administrator button is not included and is checked separately.
    /// </summary>
    private string Shown() => string.Join(",", new[] { p.welcomeScene, p.topBar, p.dashboardScene, p.notepadScene, p.drawingScene, p.browserScene, p.scenaryScene, p.userSettingScene, p.administratorScene, p.attendanceWindow }
        .Where(g => g!.ActiveSelf).Select(g => g!.Name));

    [Fact]
    public void Before_start_only_the_welcome_page_shows_and_start_opens_the_dashboard()
    {
        Assert.Equal("Welcome", Shown());
        Assert.False(p.administratorButton!.ActiveSelf);
        Assert.False(p.bookmarkedWindow!.ActiveSelf);
        Assert.False(keyboard.Enabled);
        p.StartButton_isClicked();
        Assert.True(keyboard.Enabled);
        // The browser is already active after start but placed at browserHidePos, so its position
        // has to be checked as well as its name.
        Assert.Equal("Top Bar,Dashboard,Notepad,Browser", Shown());
        Assert.Equal(p.dashboardShowPos, p.dashboardScene!.Transform.LocalPosition);
        Assert.Equal(p.browserHidePos, p.browserScene!.Transform.LocalPosition);
    }

    /// <summary>
    /// Dashboard and Browser are active in every row; the two flags tell whether each sits at its
    /// show or its hide position. Only "browser" brings the browser forward, and only "welcome"
    /// moves the dashboard away.
    /// </summary>
    [Theory]
    [InlineData("welcome", "Welcome,Dashboard,Browser", false, false)]
    [InlineData("dashboard", "Top Bar,Dashboard,Notepad,Browser", true, false)]
    [InlineData("notepad", "Top Bar,Dashboard,Notepad,Browser", true, false)]
    [InlineData("drawing", "Top Bar,Dashboard,Drawing,Browser", true, false)]
    [InlineData("settings", "Top Bar,Dashboard,Browser,Settings", true, false)]
    [InlineData("browser", "Top Bar,Dashboard,Browser", true, true)]
    [InlineData("scenario", "Top Bar,Dashboard,Browser,Scenario,Administrator", true, false)]
    [InlineData("administrator", "Top Bar,Dashboard,Browser,Administrator", true, false)]
    [InlineData("attendance", "Top Bar,Dashboard,Browser,Administrator,Attendance", true, false)]
    public void Each_page_shows_its_set_and_places_the_dashboard_and_browser(string choice, string shown, bool dashboardFront, bool browserFront)
    {
        p.StartButton_isClicked();
        // Opening the browser first puts it at browserShowPos, so a row with browserFront false
        // proves that the press moved it back rather than that it never moved.
        p.BrowserButton_isClicked();
        // The last arm takes "attendance" and any other string, so a new page needs its own arm
        // above it.
        Action press = choice switch
        {
            "welcome" => p.BelmoLogo_isClicked,
            "dashboard" => p.DashboardButton_isClicked,
            "notepad" => p.NotepadButton_isClicked,
            "drawing" => p.DrawingButton_isClicked,
            "settings" => p.UserSettingButton_isClicked,
            "browser" => p.BrowserButton_isClicked,
            "scenario" => p.ScenaryButton_isClicked,
            "administrator" => p.AdministratorButton_isClicked,
            _ => p.AttendanceWindowButton_isClicked,
        };
        press();
        Assert.Equal(shown, Shown());
        Assert.Equal(dashboardFront ? p.dashboardShowPos : p.dashboardHidePos, p.dashboardScene!.Transform.LocalPosition);
        Assert.Equal(browserFront ? p.browserShowPos : p.browserHidePos, p.browserScene!.Transform.LocalPosition);
    }

    [Fact]
    public void Choosing_a_page_closes_the_bookmark_list_and_widens_the_page()
    {
        p.StartButton_isClicked();
        p.BrowserButton_isClicked();
        p.ShowBookmarked();
        // With the list open the 600 wide page shrinks to 0.75, that is 450 units, and shifts 110
        // to the left, away from the list at x = 335.
        Assert.Equal(new Vector3(0.75f, 1, 1), p.canvasWebView!.Transform.LocalScale);
        Assert.Equal(new Vector3(-110, 0, 0), p.canvasWebView.Transform.LocalPosition);
        p.NotepadButton_isClicked();
        Assert.False(p.bookmarkedWindow!.ActiveSelf);
        Assert.Equal(Vector3.One, p.canvasWebView.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, p.canvasWebView.Transform.LocalPosition);
    }

    [Fact]
    public void Bookmarks_are_stored_as_typed_and_encrypted_ones_list_as_their_address()
    {
        var encrypted = EncryptionUtil.Encrypt("https://window.example/");
        // Seeds one encrypted entry, so the store ends up mixing both forms: the panel appends the
        // typed address in plain text and leaves the existing entry untouched.
        Value = "|" + encrypted;
        p.urlInputField!.text = "https://typed.example/a";
        p.BookmarkCurrentLink_isClicked();
        Assert.Equal("|" + encrypted + "|https://typed.example/a", Value);
        // A new Preferences over the same folder reads what was written to disk, which shows that
        // bookmarking saves at once and not only in memory.
        Assert.Equal("|" + encrypted + "|https://typed.example/a", new Preferences(home.Path, rt.Log).GetString(Stored));
        Assert.Equal(new[] { "https://window.example/", "https://typed.example/a" }, Rows());

        // An empty address field adds no row, so the count stays at two.
        p.urlInputField.text = "";
        p.BookmarkCurrentLink_isClicked();
        Assert.Equal(2, Rows().Count);

        // Deleting row 0 must remove the encrypted text together with its bar, although the row
        // shows the decrypted address; the other entry keeps its own leading bar.
        Click(0, bookmarkedButtonHierarchy.deleteButton);
        Assert.Equal("|https://typed.example/a", Value);
        Assert.Equal(new[] { "https://typed.example/a" }, Rows());
    }

    [Fact]
    public void An_address_with_a_bar_reads_back_as_two_entries()
    {
        p.urlInputField!.text = "https://a.example/?x|y";
        p.BookmarkCurrentLink_isClicked();
        Assert.Equal("|https://a.example/?x|y", Value);
        Assert.Equal(new[] { "https://a.example/?x", "y" }, Rows());
    }

    [Fact]
    public void Opening_a_bookmark_loads_it_through_the_keyboard_and_other_schemes_are_refused()
    {
        // Rows 0, 1 and 2 follow the order of the stored entries: plain https, a javascript
        // scheme, and an encrypted https address.
        Value = "|https://open.example/|javascript:alert(1)|" + EncryptionUtil.Encrypt("https://secret.example/");
        // The keyboard is disabled until start is pressed, and bookmarks load through it, so start
        // comes before the clicks.
        p.StartButton_isClicked();
        p.InitAllBookmark();
        Click(0, bookmarkedButtonHierarchy.bookmarkedButton);
        Assert.Equal("https://open.example/", p.urlInputField!.text);
        Click(1, bookmarkedButtonHierarchy.bookmarkedButton);
        Click(2, bookmarkedButtonHierarchy.bookmarkedButton);
        // Comparing the whole call list shows both that row 1 loaded nothing and that row 2 was
        // loaded under its decrypted address.
        Assert.Equal(new[] { "Load https://open.example/", "Load https://secret.example/" }, view.Calls);
        Assert.Contains(rt.Log.Entries, e => e.Text.StartsWith("current URL", StringComparison.Ordinal));
        Assert.Contains(rt.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("not an http or https address"));
        // no address of a bookmark, the decrypted one least of all, reaches the log
        Assert.DoesNotContain(rt.Log.Entries, e => e.Text.Contains("secret.example") || e.Text.Contains("open.example") || e.Text.Contains("alert(1)"));
    }

    [Fact]
    public void A_damaged_encrypted_entry_is_skipped_and_the_others_stay()
    {
        // Keeping the first 40 bytes and encoding them again gives text that is still valid
        // Base64, so the failure comes from decrypting and not from decoding.
        var bad = Convert.ToBase64String(Convert.FromBase64String(EncryptionUtil.Encrypt("https://x.example/"))[..40]);
        Value = "|https://a.example/|" + bad + "|https://b.example/";
        p.InitAllBookmark();
        Assert.Equal(new[] { "https://a.example/", "https://b.example/" }, Rows());
        // The damaged entry is left out of the list only; it stays in the store, since listing
        // must not delete what it cannot read.
        Assert.Contains(bad, Value);
    }

    /// <summary>
    /// The stored share is the slider value divided by the default of 9: 4.5 / 9 = 0.5 and 18 / 9 =
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(9f, 1f)]
    [InlineData(4.5f, 0.5f)]
    [InlineData(18f, 2f)]
    public void Audio_range_is_stored_as_a_share_of_the_default(float slider, float stored)
    {
        p.AudioRange_slider!.value = slider;
        p.AudioRange_isSlided();
        Assert.Equal(stored, rt.Prefs.GetFloat("audioRange"), 4);
    }

    [Fact]
    public void The_panels_own_player_has_no_attendance_row()
    {
        // Works on the room's own client runtimes, not on rt, because the attendance list needs
        // networked players.
        var room = new TabletRoom(2);
        room.WaitForRoomServices();
        room.Step(4 * 60);
        var c = room.Clients[0];
        var me = TabletRoom.LocalPlayer(c);
        UserPanel_Conference panel;
        Transform content;
        using (c.Lifecycle.DeferCreation())
        {
            // The panel is parented to the local player, and only the attendance content and its
            // row pool are assigned, as this test touches no other page.
            var go = new GameObject(c, "User Panel", me.Transform);
            panel = go.AddComponent<UserPanel_Conference>();
            content = go.CreateChild("Content").Transform;
            panel.attendanceContent = content;
            var pool = go.CreateChild("Pool").AddComponent<SimpleObjectPool>();
            pool.template = new Template("Attendance Row", AttendanceRow);
            panel.attendance_Template = pool;
        }
        room.Step(2);
        panel.AttendanceWindowButton_isClicked();
        room.Step(1);
        // The player list holds both players, so a single row means that one was left out, not
        // that the second had yet to join.
        Assert.Equal(2, c.FindObjectOfType<TheRoomService>()!.playerList.Length);
        Assert.Single(content.Children);
    }

    private static GameObject AttendanceRow(Runtime rt)
    {
        // The order of the children matters because row parts are looked up by index. The "Empty"
        // element holds index 4, which puts "Kick" at 5; dropping it would shift the button.
        var row = new GameObject(rt, "Row");
        row.AddComponent<RectTransform>();
        UIFactory.Text(row.Transform, "Name", "", Vector2.Zero, new Vector2(100, 20));
        UIFactory.Toggle(row.Transform, "Location", "", Vector2.Zero, new Vector2(20, 20));
        UIFactory.Toggle(row.Transform, "Admin", "", Vector2.Zero, new Vector2(20, 20));
        UIFactory.Button(row.Transform, "Share", "", Vector2.Zero, new Vector2(20, 20));
        UIFactory.Element(row.Transform, "Empty", Vector2.Zero, new Vector2(4, 4));
        UIFactory.Button(row.Transform, "Kick", "", Vector2.Zero, new Vector2(20, 20));
        return row;
    }
}
