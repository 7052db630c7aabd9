/*
 * Runs a room's in-world user panel, where button and slider handlers call into a few shared
 * helpers. Page buttons go through ShowPanel, which resets the pages to a common baseline and then
 * brings forward what the chosen page needs. The attendance rows are rebuilt when their page opens
 * and whenever the follower polled in Update asks for it. Bookmarks and settings live in Prefs, so
 * handlers write there first and the list or the player's components then read from it. Awake
 * hides the pages, Start opens the welcome page, and StartButton_isClicked switches on the web
 * keyboard and leads to the dashboard.
 */
using System.Globalization;
using System.Numerics;
using Quelto.Core;
using Quelto.Core.Utilities;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;
using Quelto.Media;
using Quelto.Net;

namespace Quelto.Interface;

/// <summary>
/// The all-in-one user panel of a room: a welcome page, then a dashboard with the notepad, drawing, browser, settings,
/// scenario, administrator and attendance pages beside it. The dashboard and browser pages stay shown once started and
/// only slide between a front and a back position. Its bookmarks are the browser window's list, written here as typed
/// addresses; its settings store the same preferences as the settings window, plus the audio range.
/// </summary>
public sealed class UserPanel_Conference : Behaviour
{
    public VideoPlayer? videoPanelBackground;
    public GameObject? welcomeScene;
    public GameObject? topBar;
    public Toggle? shareScreenToggle;
    public GameObject? dashboardScene;
    public GameObject? notepadScene;
    public GameObject? drawingScene;
    public GameObject? browserScene;
    public GameObject? scenaryScene;
    public GameObject? userSettingScene;
    public GameObject? administratorButton;
    public GameObject? administratorScene;
    public GameObject? attendanceWindow;

    public Transform? attendanceContent;
    public TheRoomService? theRoomService;
    public SimpleObjectPool? attendance_Template;
    public GameObject? arrowPointer;

    public GameObject? bookmarkedWindow;
    public Transform? bookmarkedContent;
    public SimpleObjectPool? bookmarkedButton_template;

    public Slider? UserHeight_slider;
    public Slider? vignetteAngular_slider;
    public Slider? vignetteLinear_slider;
    public Slider? SpeedAcceleration_slider;
    public Slider? SpeedRotation_slider;
    public Slider? AudioRange_slider;
    public Toggle? ShowControllerObject_Toggle;
    public Toggle? ShowControllerInfo_Toggle;
    public PlayerLocalVar? playerLocalVar;

    public Tablet_ShareScreen? tabletShareScreenScript;
    public Tablet_GeneralFunction? tabletGeneralFuncScript;
    public Tablet_GiveAdminRight? tabletGiveAdminScript;
    public Tablet_KickPeople? tabletKickPeopleScript;

    public WebViewKeyboard? webviewKeyboard;

    /// <summary>
    /// Show and hide positions differ only in local z, so a page moves in depth and never sideways:
    /// the dashboard goes from -2 to 10, the browser from -3 to 8.
    /// </summary>
    public Vector3 dashboardShowPos = new(0, -42, -2);
    public Vector3 dashboardHidePos = new(0, -42, 10);
    public Vector3 browserShowPos = new(140, -14, -3);
    public Vector3 browserHidePos = new(140, -14, 8);

    public CanvasWebView? canvasWebView;
    public Vector3 canvasWebViewFullSize = new(1, 1, 1);
    public Vector3 canvasWebViewFullPos = new(0, 0, 0);
    /// <summary>
    /// Three quarters of the full width and, with the position below, 110 units to the left: this
    /// frees room for the bookmark list. ShowBookmarked switches between the full and half
    /// placement, and ShowPanel always returns to full.
    /// </summary>
    public Vector3 canvasWebViewHalfSize = new(0.75f, 1, 1);
    public Vector3 canvasWebViewHalfPos = new(-110, 0, 0);

    public InputField? urlInputField;

    /// <summary>
    /// Joins entries in the stored bookmark string. It has to agree with the way WebviewWindow
    /// splits that same string in Entries and RemoveEntry.
    /// </summary>
    private const char Separator = '|';

    private Preferences Prefs => Runtime.Prefs;

    /// <summary>
    /// Hides pages before Start shows the welcome page. The keyboard stays disabled until
    /// StartButton_isClicked enables it.
    /// </summary>
    protected override void Awake()
    {
        if (arrowPointer != null) arrowPointer.SetActive(false);
        if (webviewKeyboard != null) webviewKeyboard.Enabled = false;
        foreach (var page in new[] { welcomeScene, topBar, dashboardScene, notepadScene, drawingScene, scenaryScene, browserScene, userSettingScene, bookmarkedWindow })
            if (page != null) page.SetActive(false);
        EnableAdministrator(false);
    }

    protected override void Start()
    {
        if (welcomeScene != null) welcomeScene.SetActive(true);
        LoadUp_theUserSetting();
    }

    // ---------- pages ----------

    public void StartButton_isClicked()
    {
        // Both pages are activated here at their back positions; the ShowPanel call below then
        // brings the dashboard forward and leaves the browser behind.
        Place(dashboardScene, true, dashboardHidePos);
        Place(browserScene, true, browserHidePos);
        if (webviewKeyboard != null) webviewKeyboard.Enabled = true;
        ShowPanel(dashboardScene);
    }

    public void DashboardButton_isClicked() => ShowPanel(dashboardScene);
    public void NotepadButton_isClicked() => ShowPanel(notepadScene);
    public void DrawingButton_isClicked() => ShowPanel(drawingScene);
    public void BrowserButton_isClicked() => ShowPanel(browserScene);
    public void ScenaryButton_isClicked() => ShowPanel(scenaryScene);
    public void UserSettingButton_isClicked() => ShowPanel(userSettingScene);
    public void AdministratorButton_isClicked() => ShowPanel(administratorScene);
    public void BelmoLogo_isClicked() => ShowPanel(welcomeScene);

    public void AttendanceWindowButton_isClicked()
    {
        // The page is shown first and filled straight away, so opening it does not wait for the
        // follower's next check in Update.
        ShowPanel(attendanceWindow);
        InitAttendanceList();
    }

    public void LogoutButton_isClicked() { }

    /// <summary>
    /// Switches only the button that leads to the administrator page. The page itself is shown and
    /// hidden by ShowPanel.
    /// </summary>
    public void EnableAdministrator(bool _isEnabled)
    {
        if (administratorButton != null) administratorButton.SetActive(_isEnabled);
    }

    /// <summary>
    /// Works in two stages: reset everything to one baseline, then apply the chosen page's
    /// exceptions. The result therefore depends only on the argument, not on the page shown before.
    /// A null panel matches no page and leaves the top bar over a dashboard and browser that are
    /// both at the back.
    /// </summary>
    public void ShowPanel(GameObject? panel)
    {
        Show(welcomeScene, false);
        Show(topBar, false);
        Show(dashboardScene, true);
        // The bookmark list is closed with the other pages, which is why the web page also has to
        // go back to full size below; otherwise it would stay narrowed beside a list that is gone.
        foreach (var page in new[] { notepadScene, drawingScene, scenaryScene, userSettingScene, bookmarkedWindow }) Show(page, false);
        Show(browserScene, true);
        Show(administratorScene, false);
        Show(attendanceWindow, false);

        Place(dashboardScene, null, dashboardHidePos);
        Place(browserScene, null, browserHidePos);
        PlacePage(canvasWebViewFullPos, canvasWebViewFullSize);

        // The welcome page is the only one without the top bar.
        if (!Same(panel, welcomeScene)) Show(topBar, true);
        if (Same(panel, notepadScene) || Same(panel, drawingScene) || Same(panel, browserScene) || Same(panel, userSettingScene))
        {
            // The browser is already active from the reset, so choosing it only means moving it
            // forward. For the notepad, drawing and settings pages it stays at the back.
            if (Same(panel, browserScene)) Place(browserScene, null, browserShowPos);
            Place(dashboardScene, true, dashboardShowPos);
        }
        if (Same(panel, dashboardScene))
        {
            // The dashboard page brings the notepad with it, so choosing either one ends with both
            // shown.
            Show(notepadScene, true);
            Place(dashboardScene, null, dashboardShowPos);
            Place(browserScene, null, browserHidePos);
        }
        if (Same(panel, administratorScene) || Same(panel, attendanceWindow) || Same(panel, scenaryScene))
        {
            // The administrator page is shown along with the attendance and scenario pages too,
            // not just when it is the one chosen.
            Show(administratorScene, true);
            Place(dashboardScene, null, dashboardShowPos);
            Place(browserScene, null, browserHidePos);
        }
        // Comes last because the reset above has hidden most pages, the chosen one possibly among
        // them.
        Show(panel, true);
    }

    /// <summary>
    /// Two nulls do not count as the same page. Without that, ShowPanel(null) on a panel with no
    /// welcomeScene set would be taken for the welcome page and keep the top bar hidden.
    /// </summary>
    private static bool Same(GameObject? a, GameObject? b) => a != null && b != null && ReferenceEquals(a, b);

    private static void Show(GameObject? page, bool shown) { if (page != null) page.SetActive(shown); }

    /// <summary>
    /// A null for shown moves the page and leaves its active state as it is; true or false sets
    /// that state as well.
    /// </summary>
    private static void Place(GameObject? page, bool? shown, Vector3 localPosition)
    {
        if (page == null) return;
        if (shown is { } s) page.SetActive(s);
        page.Transform.LocalPosition = localPosition;
    }

    private void PlacePage(Vector3 localPosition, Vector3 localScale)
    {
        if (canvasWebView == null) return;
        canvasWebView.Transform.LocalPosition = localPosition;
        canvasWebView.Transform.LocalScale = localScale;
    }

    // ---------- attendance ----------

    private readonly AttendanceFollower follower = new();

    protected override void Update()
    {
        // Asked every frame, so the list is rebuilt only when the follower says so.
        // InitAttendanceList reports the players it lists back to the follower through Listed.
        if (follower.NeedsRebuild(Runtime, attendanceWindow, GetComponentInParent<NetworkIdentity>(true))) InitAttendanceList();
    }

    /// <summary>One row per player the room service lists, except this panel's own player.</summary>
    public void InitAttendanceList()
    {
        // Loops over a copy, since detaching a row changes Children. Rows are detached before
        // being destroyed so that the content holds only new rows from here on. They are not
        // handed back to the pool, so the listeners added in CreateAttendanceButton go with them.
        if (attendanceContent != null)
            foreach (var row in attendanceContent.Children.ToArray())
            {
                row.SetParent(null, false);
                Runtime.Destroy(row.GameObject);
            }
        theRoomService = Runtime.FindObjectOfType<TheRoomService>();
        // Searches upwards for the identity of the player who owns this panel. If there is none,
        // the filter below excludes nobody.
        var own = GetComponentInParent<NetworkIdentity>(true);
        // who is here now, not who was at the room service's last look a few seconds ago
        var players = RoomRights.Present(Runtime).Where(p => own == null || p.NetIdentity!.netId != own.netId).ToArray();
        follower.Listed(players.Select(p => p.NetIdentity!));
        foreach (var player in players)
        {
            var identity = player.NetIdentity!;
            var row = CreateAttendanceButton(identity);
            if (row != null && attendanceContent != null) row.Transform.SetParent(attendanceContent, false);
        }
    }

    /// <summary>
    /// Takes a row from the pool and wires its controls to one player; the caller parents it.
    /// Returns null when there is no pool or the pool gives nothing, and an unwired row when the
    /// template has too few children.
    /// </summary>
    public GameObject? CreateAttendanceButton(NetworkIdentity _attendanceNI)
    {
        if (attendance_Template == null) return null;
        var row = attendance_Template.GetObject();
        if (row == null) return null;
        // Enum values serve as zero-based child indexes, so reaching index n takes at least n + 1
        // children; a count equal to the index is already one short.
        if (row.Transform.ChildCount <= (int)attendanceHierarchy.kickButton)
        {
            Runtime.Log.Warning($"The attendance row '{row.Name}' lacks some of its parts; it is shown without actions.");
            return row;
        }
        var identity = _attendanceNI;
        int id = ConverterFunction.StringToInt(identity.netId.ToString(CultureInfo.InvariantCulture));
        // All rows share the one arrow, so the toggle changed last decides both its target and
        // whether it shows.
        Part<Toggle>(row, attendanceHierarchy.showLocationToggle)?.onValueChanged.AddListener(on =>
        {
            if (arrowPointer == null) return;
            arrowPointer.SetActive(on);
            var pointing = arrowPointer.GetComponent<AlwaysPointing>();
            if (pointing != null && identity != null) pointing.target = identity.Transform;
        });
        // The handlers capture the player's id but read the tablet fields when pressed, so a
        // script assigned after the row was made is still used. The share button passes no id: its
        // action is not tied to the row's player.
        Part<Toggle>(row, attendanceHierarchy.makeAdminToggle)?.onValueChanged.AddListener(on => tabletGiveAdminScript?.UI_MakeAdmin_isClicked(id, on));
        Part<Button>(row, attendanceHierarchy.turnOffShareButton)?.onClick.AddListener(() => tabletShareScreenScript?.UI_ForcedTurnOffSharing_isClicked());
        Part<Button>(row, attendanceHierarchy.kickButton)?.onClick.AddListener(() => tabletKickPeopleScript?.UI_Kickout_isClicked(id));
        AttendanceRowState.Attach(row, identity, withName: false);
        return row;
    }

    /// <summary>
    /// Relies on the row template's children standing in the order of attendanceHierarchy. The
    /// result is null when that child lacks the component, hence the null-conditional calls where
    /// listeners are added.
    /// </summary>
    private static T? Part<T>(GameObject row, attendanceHierarchy part) where T : class
        => row.Transform.GetChild((int)part).GetComponent<T>();

    // ---------- bookmarks (typed addresses) ----------

    public void ShowBookmarked()
    {
        if (bookmarkedWindow == null) return;
        if (bookmarkedWindow.ActiveSelf)
        {
            bookmarkedWindow.SetActive(false);
            PlacePage(canvasWebViewFullPos, canvasWebViewFullSize);
        }
        else
        {
            // The rows are read afresh from the store at each opening, so entries changed in the
            // meantime show up.
            bookmarkedWindow.SetActive(true);
            PlacePage(canvasWebViewHalfPos, canvasWebViewHalfSize);
            InitAllBookmark();
        }
    }

    public void InitAllBookmark()
    {
        if (bookmarkedContent == null) return;
        foreach (var child in bookmarkedContent.Children.ToArray())
        {
            child.SetParent(null, false);
            Runtime.Destroy(child.GameObject);
        }
        foreach (var entry in WebviewWindow.Entries(Prefs.GetString(PrefDataList.bookmarkedWebsite)))
        {
            var row = CreateBookmarkButton(entry);
            if (row != null) row.Transform.SetParent(bookmarkedContent, false);
        }
    }

    /// <summary>
    /// One row for one stored entry. The browser window's encrypted entries show and open as their address (their
    /// Base64 text is no address); entries that hold nothing readable get no row and stay stored.
    /// </summary>
    public GameObject? CreateBookmarkButton(string _bookmarkedLink)
        => WebviewWindow.BookmarkRow(Runtime, bookmarkedButton_template, _bookmarkedLink, SetBookmarkedLink, DeleteBookmarked, "The user panel: ");

    /// <summary>
    /// Appends the address field's text as typed, without checking for duplicates: a store of A
    /// becomes A|B. Checking the address is left to SetBookmarkedLink, when the bookmark is opened.
    /// </summary>
    public void BookmarkCurrentLink_isClicked()
    {
        if (urlInputField == null || string.IsNullOrEmpty(urlInputField.text)) return;
        Prefs.SetString(PrefDataList.bookmarkedWebsite, Prefs.GetString(PrefDataList.bookmarkedWebsite) + Separator + urlInputField.text);
        Prefs.Save();
        InitAllBookmark();
    }

    public void SetBookmarkedLink(string _link)
    {
        // bookmarks are kept out of sight in the store: the log says that one is opened, never which
        Runtime.Log.Info("current URL (a bookmark; its address is not logged)");
        if (urlInputField == null) return;
        // Null means the entry cannot be opened; the address field then keeps its old text and
        // nothing is loaded.
        var address = WebAddress.Normalise(_link);
        if (address == null)
        {
            Runtime.Log.Warning("User panel: a bookmark that is not an http or https address was not opened.");
            return;
        }
        urlInputField.text = address;
        // Opening goes through the keyboard's Enter, as if the address had been typed. With no
        // keyboard set, only the field changes.
        webviewKeyboard?.ButtonEnter_isClicked();
    }

    /// <summary>
    /// Changes the stored list only; the rows on show are not rebuilt here.
    /// </summary>
    public void DeleteBookmarked(string _linkText)
    {
        Prefs.SetString(PrefDataList.bookmarkedWebsite, WebviewWindow.RemoveEntry(Prefs.GetString(PrefDataList.bookmarkedWebsite), _linkText));
        Prefs.Save();
    }

    // ---------- settings ----------

    public void LoadUp_theUserSetting()
    {
        ProfileControls.Load(Prefs, UserHeight_slider, vignetteAngular_slider, vignetteLinear_slider, SpeedAcceleration_slider, SpeedRotation_slider,
            ShowControllerObject_Toggle, ShowControllerInfo_Toggle);
    }

    public void UserHeight_isSlided() => ProfileControls.StoreHeight(Prefs, UserHeight_slider, playerLocalVar);

    /// <summary>
    /// Passes along the method that reloads this one setting on the player, or null when there is
    /// no playerLocalVar. The next three handlers follow the same pattern.
    /// </summary>
    public void TunnelingAngular_isSlided()
        => ProfileControls.StoreValue(Prefs, vignetteAngular_slider, PrefDataList.vignetteAngular, playerLocalVar == null ? null : playerLocalVar.LoadTunnelling_AngularSetting);

    /// <summary>
    /// Acceleration here means the linear vignette, stored under vignetteLinear. The movement
    /// acceleration is handled by Acceleration_isSlided.
    /// </summary>
    public void TunnelingAcceleration_isSlided()
        => ProfileControls.StoreValue(Prefs, vignetteLinear_slider, PrefDataList.vignetteLinear, playerLocalVar == null ? null : playerLocalVar.LoadTunnelling_AccelerationSetting);

    public void Acceleration_isSlided()
        => ProfileControls.StoreValue(Prefs, SpeedAcceleration_slider, PrefDataList.playerAccelerationSpeed, playerLocalVar == null ? null : playerLocalVar.LoadPlayerAccelerationSpeed);

    public void Rotation_isSlided()
        => ProfileControls.StoreValue(Prefs, SpeedRotation_slider, PrefDataList.playerRotationSpeed, playerLocalVar == null ? null : playerLocalVar.LoadPlayerRotationSpeed);

    public void ShowController() => ProfileControls.StoreToggle(Prefs, ShowControllerObject_Toggle, PrefDataList.showController, playerLocalVar);

    public void ShowControllerInfo() => ProfileControls.StoreToggle(Prefs, ShowControllerInfo_Toggle, PrefDataList.InfoController, playerLocalVar);

    /// <summary>Stores the range as a share of the default range (the slider is not set from it at start).</summary>
    public void AudioRange_isSlided()
    {
        // The player component supplies the divisor, so without it nothing is stored. With a
        // default range of 10, a slider at 15 stores 1.5.
        if (AudioRange_slider == null || playerLocalVar == null) return;
        Prefs.SetFloat(PrefDataList.audioRange, AudioRange_slider.value / playerLocalVar.defaultAudioRange);
        playerLocalVar.LoadAudioRange();
    }
}
