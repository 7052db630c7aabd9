using System.Globalization;
using Klavo;
using System.Numerics;
using Quelto.Core;
using Quelto.Core.Utilities;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;
using Quelto.Interface;
using Quelto.Media;
using Quelto.Net;

using static Quelto.Scenes.PanelKit;

namespace Quelto.Scenes;

/// <summary>
/// The all-in-one user panel of the player template, under its "UserPanel" object: one world canvas that stands at the
/// user's front left, below the eyes, so it never covers the middle of the view when the bootstrap shows it. The
/// welcome page sits in the middle of the canvas; after its start button the top bar and the dashboard (page menu and
/// the page it opens) take its place, and the browser page waits to the dashboard's right, recessed until chosen.
/// The panel's own object is the one the desktop adaptation hides, so on the desktop it stays hidden when the
/// bootstrap shows its holder.
/// </summary>
/// <remarks>
/// The canvas counts in 5 mm units, the unit the panel's page positions are given in. Each page is scaled down by
/// five, so everything drawn inside a page counts in millimetres, like the other windows. The web view sits in a
/// frame of its own whose units make the page 880 wide, so the panel's half-width placement leaves exactly the
/// bookmark list's room on its right.
/// </remarks>
public static class UserPanelBuilder
{
    public const string CanvasName = "User Panel Canvas";

    private const float CanvasUnit = 0.005f;
    private static readonly Vector3 PageScale = new(0.2f, 0.2f, 1f);

    // page sizes in millimetres
    private const float DashboardWidth = 760, DashboardHeight = 380, MenuWidth = 160;
    private const float BrowserWidth = 620, BrowserHeight = 560;
    private const float WebWidth = 880, WebHeight = 640, WebFrameScale = 0.68f;
    private const float RowWidth = 540, RowHeight = 44;

    private static readonly Vector2 ContentCentre = new(MenuWidth / 2 + 10, 0);
    private static readonly Vector2 ContentSize = new(DashboardWidth - MenuWidth - 30, DashboardHeight - 20);

    private static readonly Color Dim = new(0.35f, 0.37f, 0.42f);

    /// <summary>
    /// Builds the panel under <paramref name="userPanel"/> and wires it to the player's own components. Call after the
    /// tablet, sharing, keyboard and main-control windows exist on <paramref name="root"/>, and before creation runs.
    /// </summary>
    public static UserPanel_Conference Build(Runtime rt, GameObject root, GameObject userPanel)
    {
        var holder = new GameObject(rt, "User Panel Conference", userPanel.Transform);
        // front left of the player, a little below the eyes, turned to face them and tilted up toward them
        holder.Transform.LocalPosition = new Vector3(-0.75f, 1.2f, 0.9f);
        holder.Transform.LocalRotation = Quat.Euler(12, -40, 0);
        var canvas = UIFactory.WorldCanvas(rt, CanvasName, new Vector2(300, 130), CanvasUnit, holder.Transform);
        canvas.GameObject.AddComponent<WorldCanvasCameraManager>().worldCanvasTarget = canvas;
        var c = canvas.Transform;

        var p = holder.AddComponent<UserPanel_Conference>();
        p.playerLocalVar = root.GetComponent<PlayerLocalVar>();
        p.tabletShareScreenScript = root.GetComponent<Tablet_ShareScreen>();
        p.tabletGeneralFuncScript = root.GetComponent<Tablet_GeneralFunction>();
        p.tabletGiveAdminScript = root.GetComponent<Tablet_GiveAdminRight>();
        p.tabletKickPeopleScript = root.GetComponent<Tablet_KickPeople>();
        p.shareScreenToggle = p.tabletShareScreenScript?.ShareScreen_toggle;
        p.arrowPointer = root.GetComponentInChildren<AttendanceWindow>(true)?.arrowPointer ?? Arrow(rt, holder);
        var malletKeyboard = root.GetComponentInChildren<KeyboardListener>(true);

        // drawn back to front: the pages that recess go first, so the pages in front of them take the hits
        var dashboard = Page(c, "Dashboard Scene", new Vector2(DashboardWidth, DashboardHeight), p.dashboardHidePos);
        p.dashboardScene = dashboard.GameObject;
        var browser = Page(c, "Browser Scene", new Vector2(BrowserWidth, BrowserHeight), p.browserHidePos);
        p.browserScene = browser.GameObject;
        var topBar = Page(c, "Top Bar", new Vector2(DashboardWidth, 64), new Vector3(0, 4, 0), HeaderColor);
        p.topBar = topBar.GameObject;
        var welcome = Page(c, "Welcome Scene", new Vector2(640, 400), new Vector3(0, -20, 0));
        p.welcomeScene = welcome.GameObject;

        BuildWelcome(welcome.Transform, p);
        BuildTopBar(topBar.Transform, p);
        BuildDashboard(dashboard.Transform, p, root, malletKeyboard);
        BuildBrowser(rt, browser.Transform, holder, p, malletKeyboard);
        return p;
    }

    private static Image Page(Transform canvas, string name, Vector2 size, Vector3 position, Color? color = null)
    {
        var page = UIFactory.Image(canvas, name, Vector2.Zero, size, color ?? PageColor);
        page.RectTransform.LocalScale = PageScale;
        page.RectTransform.LocalPosition = position;
        return page;
    }

    // ---------- welcome and top bar ----------

    private static void BuildWelcome(Transform t, UserPanel_Conference p)
    {
        var header = UIFactory.Image(t, "Header", new Vector2(0, 200 - 36), new Vector2(640, 72), HeaderColor);
        UIFactory.FillText(header.Transform, "Title", "Welcome to Quelto", 36).Color = Color.White;
        var note = Label(t, "Note", "Your own panel: notes, drawing, a web browser, your settings and who is here.", new Vector2(0, 40), new Vector2(560, 90), 24);
        note.WrapText = true;
        note.Alignment = TextAnchor.MiddleCenter;
        var start = UIFactory.Button(t, "Start Button", "Start", new Vector2(0, -100), new Vector2(240, 72), p.StartButton_isClicked);
        start.GetComponent<Image>()!.Color = Accent;
        var label = start.Transform.Find("Text")!.GetComponent<TextLabel>()!;
        label.Color = Color.White;
        label.FontSize = 30;
    }

    private static void BuildTopBar(Transform t, UserPanel_Conference p)
    {
        BarButtonAt(t, "Logo Button", "Quelto", -315, 120, p.BelmoLogo_isClicked);
        BarButtonAt(t, "Attendance Button", "People", -170, 150, () => OpenAttendance(p));
        var admin = BarButtonAt(t, "Administrator Button", "Administrator", 10, 190, p.AdministratorButton_isClicked);
        p.administratorButton = admin.GameObject;
        if (p.shareScreenToggle != null)
        {
            // a second face of the sharing component's toggle, which keeps its own place on the panel object
            var face = BarToggle(t, "Share Screen Toggle Face", "Share screen", new Vector2(250, 0), new Vector2(230, 50), fontSize: 22);
            var mirror = face.GameObject.AddComponent<ToggleMirror>();
            mirror.source = p.shareScreenToggle;
            mirror.face = face;
        }
    }

    /// <summary>Opens the attendance page, and names each row: the panel leaves the row's name alone.</summary>
    private static void OpenAttendance(UserPanel_Conference p)
    {
        p.AttendanceWindowButton_isClicked();
        if (p.attendanceContent == null || p.theRoomService == null) return;
        var own = p.GetComponentInParent<NetworkIdentity>(true);
        // the rows follow the room's list, without this panel's own player and without empty entries
        var identities = p.theRoomService.playerList
            .Select(player => player == null ? null : player.NetIdentity)
            .Where(id => id != null && (own == null || id.netId != own.netId))
            .ToList();
        var rows = p.attendanceContent.Children.ToList();
        for (int i = 0; i < rows.Count && i < identities.Count; i++)
        {
            var label = rows[i].ChildCount > 0 ? rows[i].GetChild((int)attendanceHierarchy.name).GetComponent<TextLabel>() : null;
            // a typed name, drawn as it stands
            if (label != null) { label.RichText = false; label.Text = identities[i]!.GetComponent<PlayerSyncVarHook>()?.playerName ?? ""; }
        }
    }

    // ---------- dashboard and the pages beside its menu ----------

    private static void BuildDashboard(Transform t, UserPanel_Conference p, GameObject root, KeyboardListener? malletKeyboard)
    {
        float menuX = -DashboardWidth / 2 + MenuWidth / 2 + 10;
        UIFactory.Image(t, "Menu", new Vector2(menuX, 0), new Vector2(MenuWidth, DashboardHeight - 20), Soft).RaycastTarget = false;
        var items = new (string name, string caption, Action click)[]
        {
            ("Dashboard Button", "Home", p.DashboardButton_isClicked),
            ("Notepad Button", "Notepad", p.NotepadButton_isClicked),
            ("Drawing Button", "Drawing", p.DrawingButton_isClicked),
            ("Browser Button", "Browser", p.BrowserButton_isClicked),
            ("User Setting Button", "Settings", p.UserSettingButton_isClicked),
            ("Scenary Button", "Scenario", p.ScenaryButton_isClicked),
        };
        float top = DashboardHeight / 2 - 44;
        for (int i = 0; i < items.Length; i++)
        {
            var b = UIFactory.Button(t, items[i].name, items[i].caption, new Vector2(menuX, top - i * 58), new Vector2(MenuWidth - 16, 50), items[i].click);
            Style(b, BarButton, Color.White, 22);
        }
        var hint = Label(t, "Hint", "Choose a page on the left.", ContentCentre, new Vector2(ContentSize.X - 40, 40), 22);
        hint.Alignment = TextAnchor.MiddleCenter;
        hint.Color = Dim;

        var notepad = ContentPage(t, "Notepad Scene", ContentCentre, ContentSize);
        p.notepadScene = notepad.GameObject;
        BuildNotepad(notepad.Transform, p, malletKeyboard);
        var drawing = ContentPage(t, "Drawing Scene", ContentCentre, ContentSize);
        p.drawingScene = drawing.GameObject;
        BuildDrawing(drawing.Transform);
        var settings = ContentPage(t, "User Setting Scene", ContentCentre, ContentSize);
        p.userSettingScene = settings.GameObject;
        BuildSettings(settings.Transform, p);

        // the administrator's strip over the administrator's pages
        var stripSize = new Vector2(ContentSize.X, 60);
        var strip = ContentPage(t, "Administrator Scene", ContentCentre + new Vector2(0, (ContentSize.Y - stripSize.Y) / 2), stripSize);
        p.administratorScene = strip.GameObject;
        strip.Color = Soft;
        Label(strip.Transform, "Title", "Room", new Vector2(-ContentSize.X / 2 + 70, 0), new Vector2(120, 40), 24);
        PageButton(strip.Transform, "Attendance Window Button", "People", new Vector2(20, 0), 170, () => OpenAttendance(p));
        PageButton(strip.Transform, "Scenario Button", "Scenario", new Vector2(200, 0), 170, p.ScenaryButton_isClicked);
        strip.GameObject.SetActive(false);

        var lowerSize = new Vector2(ContentSize.X, ContentSize.Y - stripSize.Y - 6);
        var lowerCentre = ContentCentre - new Vector2(0, (stripSize.Y + 6) / 2);
        var scenario = ContentPage(t, "Scenary Scene", lowerCentre, lowerSize);
        p.scenaryScene = scenario.GameObject;
        BuildScenario(scenario.Transform, root, lowerSize);
        var attendance = ContentPage(t, "Attendance Window", lowerCentre, lowerSize);
        p.attendanceWindow = attendance.GameObject;
        BuildAttendance(attendance.Transform, p, lowerSize);
        attendance.GameObject.SetActive(false);
    }

    private static Image ContentPage(Transform dashboard, string name, Vector2 centre, Vector2 size)
        => UIFactory.Image(dashboard, name, centre, size, Color.White);

    private static void BuildNotepad(Transform t, UserPanel_Conference p, KeyboardListener? malletKeyboard)
    {
        Label(t, "Title", "Notepad", new Vector2(0, ContentSize.Y / 2 - 28), new Vector2(ContentSize.X - 40, 40), 26);
        var notes = UIFactory.InputField(t, "Notepad Input Field", new Vector2(0, -20), new Vector2(ContentSize.X - 40, ContentSize.Y - 90), "Write here", 22, LineType.MultiLineNewline);
        notes.GetComponent<Image>()!.Color = new Color(1f, 0.98f, 0.86f);
        TypeWithKeyboards(notes, p, malletKeyboard);
    }

    private static void BuildDrawing(Transform t)
    {
        Label(t, "Title", "Drawing", new Vector2(0, ContentSize.Y / 2 - 28), new Vector2(ContentSize.X - 40, 40), 26);
        var note = Label(t, "Note", "Take a pen from a whiteboard's tray and draw on the board; the eraser beside it wipes it. Everybody in the room sees the drawing.",
            new Vector2(0, -10), new Vector2(ContentSize.X - 60, 200), 22);
        note.WrapText = true;
    }

    private static void BuildSettings(Transform t, UserPanel_Conference p)
    {
        float top = ContentSize.Y / 2;
        Label(t, "Title", "Your settings", new Vector2(0, top - 24), new Vector2(ContentSize.X - 40, 36), 24);
        const float column = 260;
        float left = -ContentSize.X / 4, right = ContentSize.X / 4;
        p.UserHeight_slider = Setting(t, "Height", "Height (cm)", left, top - 70, column, 105, 245, true, "0", p.UserHeight_isSlided);
        p.vignetteAngular_slider = Setting(t, "Tunneling Angular", "Darken while turning", left, top - 150, column, 0, 1, false, "0.00", p.TunnelingAngular_isSlided);
        p.vignetteLinear_slider = Setting(t, "Tunneling Acceleration", "Darken while moving", left, top - 230, column, 0, 1, false, "0.00", p.TunnelingAcceleration_isSlided);
        p.SpeedAcceleration_slider = Setting(t, "Acceleration Speed", "Move speed", right, top - 70, column, 0, 20, false, "0.0", p.Acceleration_isSlided);
        p.SpeedRotation_slider = Setting(t, "Rotation Speed", "Turn speed", right, top - 150, column, 0, 180, false, "0", p.Rotation_isSlided);
        p.AudioRange_slider = Setting(t, "Audio Range", "Hearing range (m)", right, top - 230, column, 1, 27, false, "0.0", p.AudioRange_isSlided);
        // the range is not read back from the preferences: the slider starts at the default range
        p.AudioRange_slider.SetValueWithoutNotify(p.playerLocalVar?.defaultAudioRange ?? 9f);

        var show = UIFactory.Toggle(t, "Show Controller Toggle", "Show controllers", new Vector2(left, top - 310), new Vector2(column, 34));
        show.Transform.Find("Background")!.GetComponent<Image>()!.Color = Soft;
        show.onValueChanged.AddListener(_ => p.ShowController());
        p.ShowControllerObject_Toggle = show;
        var info = UIFactory.Toggle(t, "Show Controller Info Toggle", "Show controller help", new Vector2(right, top - 310), new Vector2(column, 34));
        info.Transform.Find("Background")!.GetComponent<Image>()!.Color = Soft;
        info.onValueChanged.AddListener(_ => p.ShowControllerInfo());
        p.ShowControllerInfo_Toggle = info;
    }

    private static Slider Setting(Transform t, string name, string caption, float x, float y, float width, float min, float max, bool wholeNumbers, string format, Action changed)
    {
        var label = Label(t, name + " Label", caption, new Vector2(x, y), new Vector2(width, 30), 20);
        var s = UIFactory.Slider(t, name + " Slider", new Vector2(x, y - 32), new Vector2(width, 24), min, max, min, wholeNumbers);
        s.GetComponent<Image>()!.Color = Soft;
        s.fillRect!.GetComponent<Image>()!.Color = Accent;
        s.onValueChanged.AddListener(_ => changed());
        var readout = label.GameObject.AddComponent<SliderValueText>();
        readout.slider = s;
        readout.label = label;
        readout.caption = caption;
        readout.format = format;
        return s;
    }

    private static void BuildScenario(Transform t, GameObject root, Vector2 size)
    {
        var change = root.GetComponent<Tablet_ChangeScenario>();
        Label(t, "Title", "Take everybody to", new Vector2(0, size.Y / 2 - 24), new Vector2(size.X - 40, 36), 22);
        for (int i = 0; i < Scenarios.Length; i++)
        {
            var (id, caption) = Scenarios[i];
            PageButton(t, "Scenario " + id.ToString(CultureInfo.InvariantCulture), caption,
                new Vector2(i % 2 == 0 ? -140 : 140, size.Y / 2 - 74 - (i / 2) * 62), 260, () => change?.UI_ChangeScene(id));
        }
    }

    private static void BuildAttendance(Transform t, UserPanel_Conference p, Vector2 size)
    {
        float top = size.Y / 2;
        Label(t, "Columns", "Name", new Vector2(-RowWidth / 2 + 120, top - 18), new Vector2(220, 26), 18).Color = Dim;
        foreach (var (text, x) in new[] { ("Find", 50f), ("Admin", 110f), ("Sharing", 175f), ("Remove", 240f) })
            UIFactory.Text(t, text + " Column", text, new Vector2(x, top - 18), new Vector2(70, 26), 16).Color = Dim;
        var list = UIFactory.ScrollList(t, "Attendance List", new Vector2(0, -16), new Vector2(RowWidth + 20, size.Y - 44), 4, withScrollbar: true);
        list.GetComponent<Image>()!.Color = new Color(0.9f, 0.91f, 0.93f);
        p.attendanceContent = list.content!.Transform;
        var pool = t.GameObject.CreateChild("Attendance Row Pool").AddComponent<SimpleObjectPool>();
        pool.template = new Template("Attendance Row", r => PanelKit.AttendanceRow(r, RowWidth, RowHeight, shift: 10, nameSize: 20));
        pool.Prewarm(1);
        p.attendance_Template = pool;
    }

    /// <summary>One attendance row; its children are in the order the panel reads them.</summary>
    // ---------- browser ----------

    private static void BuildBrowser(Runtime rt, Transform t, GameObject holder, UserPanel_Conference p, KeyboardListener? malletKeyboard)
    {
        // the web view's own keyboard rides above the eyes; it is switched on by the start button
        var keys = new GameObject(rt, "Web View Keyboard", holder.Transform).AddComponent<WebViewKeyboard>();
        // it hangs under the page's lower edge, as under the web window, at the page's width rather than the window's
        var keysAnchor = UIFactory.Element(t, "Web Keyboard Anchor", new Vector2(0, -BrowserHeight / 2), new Vector2(BrowserWidth, 0));
        keysAnchor.LocalScale = new Vector3(BrowserWidth / WebKeyboard.Size.X, BrowserWidth / WebKeyboard.Size.X, 1);
        keys.parentObject = keysAnchor;
        p.webviewKeyboard = keys;

        float y = BrowserHeight / 2 - 36;
        Tool(t, "Back Button", "<", -280, 46, y, keys.ButtonBack_isClicked);
        Tool(t, "Forward Button", ">", -230, 46, y, keys.ButtonForward_isClicked);
        Tool(t, "Refresh Button", "Reload", -162, 82, y, keys.ButtonRefresh_isClicked);
        var url = UIFactory.InputField(t, "Url Input Field", new Vector2(30, y), new Vector2(290, 46), "Address", 20);
        url.GetComponent<Image>()!.Color = Color.White;
        url.onSubmit.AddListener(_ => keys.ButtonEnter_isClicked());
        TypeWithKeyboards(url, p, malletKeyboard);
        p.urlInputField = keys.urlInputField = url;
        Tool(t, "Enter Button", "Go", 203, 50, y, keys.ButtonEnter_isClicked);
        Tool(t, "Bookmark Current Link Button", "*", 245, 30, y, p.BookmarkCurrentLink_isClicked);
        Tool(t, "Bookmark List Button", "List", 285, 46, y, p.ShowBookmarked);

        // the page's frame counts the page 880 wide, so half placement leaves the list its room on the right
        float frameHeight = WebHeight * WebFrameScale;
        var frame = UIFactory.Element(t, "Web View Frame", new Vector2(0, y - 30 - frameHeight / 2), new Vector2(WebWidth, WebHeight));
        frame.LocalScale = new Vector3(WebFrameScale, WebFrameScale, 1);
        var page = UIFactory.RawImage(frame, "Canvas Web View", Vector2.Zero, new Vector2(WebWidth, WebHeight));
        page.Color = Color.White;
        p.canvasWebView = keys._webViewTemplate = page.GameObject.AddComponent<CanvasWebView>();

        // the list fills what the narrowed page leaves free on its right
        float narrowedRight = p.canvasWebViewHalfPos.X + WebWidth * p.canvasWebViewHalfSize.X / 2;
        float listWidth = WebWidth / 2 - narrowedRight - 4;
        var list = UIFactory.ScrollList(frame, "Bookmarked Window", new Vector2(WebWidth / 2 - listWidth / 2, 0), new Vector2(listWidth, WebHeight), 4, withScrollbar: true);
        list.GetComponent<Image>()!.Color = Soft;
        p.bookmarkedWindow = list.GameObject;
        p.bookmarkedContent = list.content!.Transform;
        var pool = list.GameObject.CreateChild("Bookmark Row Pool").AddComponent<SimpleObjectPool>();
        pool.template = new Template("Bookmark Row", WebWindowBuilder.BookmarkRow);
        p.bookmarkedButton_template = pool;
    }

    /// <summary>A field the web view's keyboard and the mallet keyboard type into once it is selected.</summary>
    private static void TypeWithKeyboards(InputField field, UserPanel_Conference p, KeyboardListener? malletKeyboard)
    {
        field.onSelect.AddListener(_ =>
        {
            p.webviewKeyboard?.InputField_isClicked();
            malletKeyboard?.InputField_isClicked();
        });
    }

    private static void Tool(Transform parent, string name, string caption, float x, float width, float y, Action onClick)
        => Style(UIFactory.Button(parent, name, caption, new Vector2(x, y), new Vector2(width, 46), onClick), Soft, Ink, 20);

    // ---------- shared pieces ----------

    private static GameObject Arrow(Runtime rt, GameObject holder)
    {
        var arrow = new GameObject(rt, "Arrow Pointer", holder.Transform);
        arrow.Transform.LocalPosition = new Vector3(0.3f, 0.2f, -0.3f);
        SceneKit.Shape(rt, PrimitiveType.Cylinder, "Shaft", new Vector3(0, 0, 0.06f), new Vector3(0.02f, 0.06f, 0.02f), new Color(1f, 0.75f, 0.1f), arrow.Transform, solid: false, rotation: Quat.Euler(90, 0, 0));
        SceneKit.Shape(rt, PrimitiveType.Sphere, "Tip", new Vector3(0, 0, 0.13f), new Vector3(0.045f, 0.045f, 0.06f), new Color(1f, 0.55f, 0.05f), arrow.Transform, solid: false);
        arrow.AddComponent<AlwaysPointing>();
        arrow.SetActive(false);
        return arrow;
    }

    private static TextLabel Label(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize)
    {
        var l = UIFactory.Text(parent, name, text, position, size, fontSize, TextAnchor.MiddleLeft);
        l.Color = Ink;
        return l;
    }

    private static Button BarButtonAt(Transform bar, string name, string caption, float x, float width, Action onClick)
    {
        var b = UIFactory.Button(bar, name, caption, new Vector2(x, 0), new Vector2(width, 50), onClick);
        Style(b, BarButton, Color.White, 22);
        return b;
    }

    private static Button PageButton(Transform page, string name, string caption, Vector2 position, float width, Action onClick)
    {
        var b = UIFactory.Button(page, name, caption, position, new Vector2(width, 48), onClick);
        Style(b, Soft, Ink, 20);
        return b;
    }
}
