using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;

namespace Quelto.Interface;

/// <summary>
/// Builds the menu bar's website window: a toolbar (back, forward, reload, address, open, zoom, bookmark) over the
/// web page, and the bookmark list that opens on the page's right while the page narrows to make room.
/// </summary>
public static class WebWindowBuilder
{
    // canvas units are millimetres, as for the other windows
    private const float Unit = 0.0008f;
    private const float Width = 900, Height = 640, HeaderHeight = 56, ToolbarHeight = 60;
    private const float RowWidth = 200, RowHeight = 44;

    private static readonly Color WindowColor = new(0.95f, 0.95f, 0.93f, 0.97f);
    private static readonly Color HeaderColor = new(0.12f, 0.2f, 0.35f);
    private static readonly Color Soft = new(0.86f, 0.88f, 0.92f);
    private static readonly Color Ink = new(0.12f, 0.13f, 0.16f);
    private static readonly Color Accent = new(0.2f, 0.45f, 0.8f);
    private static readonly Color BarButton = new(0.18f, 0.2f, 0.24f, 0.95f);
    private static readonly Color Danger = new(0.75f, 0.2f, 0.18f);

    /// <summary>
    /// Builds the window under <paramref name="group"/> where <paramref name="anchor"/> is, makes it the shell's
    /// website window and puts its toggle on <paramref name="bar"/> (at <paramref name="togglePosition"/>, by default over
    /// the right end of a one-row bar). Call before the shell wakes.
    /// </summary>
    public static WebviewWindow Build(Runtime rt, GameObject group, Transform anchor, MainControlWindow shell, Transform bar, Vector2? togglePosition = null)
    {
        var window = new GameObject(rt, "Website Window", group.Transform);
        window.Transform.Position = anchor.Position;
        window.Transform.Rotation = anchor.Rotation;
        var canvas = UIFactory.WorldCanvas(rt, "Website Canvas", new Vector2(Width, Height), Unit, window.Transform);
        // the desktop view looks straight ahead with the bar below: there the page and the keyboard under it go a
        // little higher and further out, so both show whole above the bar's buttons
        bool desktop = rt.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor;
        canvas.Transform.LocalPosition = desktop ? new Vector3(0, 0.24f, 0.18f) : new Vector3(0, 0.05f, 0.03f);
        canvas.GameObject.AddComponent<WorldCanvasCameraManager>().worldCanvasTarget = canvas;
        canvas.GameObject.Tag = SnapWindow.SnapableTag;
        var t = canvas.Transform;
        UIFactory.Image(t, "Background", Vector2.Zero, new Vector2(Width, Height), WindowColor);
        var header = UIFactory.Image(t, "Header", new Vector2(0, (Height - HeaderHeight) / 2), new Vector2(Width, HeaderHeight), HeaderColor);
        var title = UIFactory.FillText(header.Transform, "Title", "Web browser", 28, TextAnchor.MiddleLeft, 18);
        title.Color = Color.White;

        var w = canvas.GameObject.AddComponent<WebviewWindow>();

        // the toolbar
        float y = (Height / 2) - HeaderHeight - (ToolbarHeight / 2);
        Tool(t, "Back Button", "<", -415, 50, y, w.ButtonBack_isClicked);
        Tool(t, "Forward Button", ">", -360, 50, y, w.ButtonForward_isClicked);
        Tool(t, "Refresh Button", "Reload", -285, 90, y, w.ButtonRefresh_isClicked);
        var url = UIFactory.InputField(t, "Url Input Field", new Vector2(-20, y), new Vector2(420, 46), "Address", 22);
        url.GetComponent<Image>()!.Color = Color.White;
        url.onSubmit.AddListener(_ => w.ButtonEnter_isClicked());
        w.urlInputField = url;
        Tool(t, "Enter Button", "Go", 225, 60, y, w.ButtonEnter_isClicked);
        Tool(t, "Zoom Out Button", "-", 280, 40, y, w.ButtonZoomOut_isClicked);
        Tool(t, "Zoom In Button", "+", 325, 40, y, w.ButtonZoomIn_isClicked);
        Tool(t, "Bookmark Button", "*", 370, 40, y, w.BookmarkCurrentLink_isClicked);
        Tool(t, "Bookmarks Button", "List", 420, 50, y, w.ShowBookmarked);

        // the page, and the status line under it
        float pageHeight = Height - HeaderHeight - ToolbarHeight - 40;
        float pageY = -(HeaderHeight + ToolbarHeight - 40) / 2;
        var page = UIFactory.RawImage(t, "Canvas Web View", new Vector2(0, pageY), new Vector2(Width - 20, pageHeight));
        page.Color = Color.White;
        w._webViewTemplate = page.GameObject.AddComponent<CanvasWebView>();
        var pageTitle = header.GameObject.AddComponent<WebPageTitle>();
        (pageTitle.webView, pageTitle.label) = (w._webViewTemplate, title);
        // the keyboard bridge's test component, left switched off outside the developer's window
        var connector = page.GameObject.AddComponent<KeyboardConnector>();
        connector._webViewTemplate = w._webViewTemplate;
        connector.Enabled = rt.IsEditor;
        var progress = UIFactory.Text(t, "Progress", "", new Vector2(0, -Height / 2 + 18), new Vector2(Width - 40, 30), 18, TextAnchor.MiddleLeft);
        progress.Color = Ink;
        w.progress = progress;

        // the web view's own on-screen keyboard hangs under the window; its keys go to the page and to the address
        // field once that is selected. The component sits on an object of its own, as it keeps that at the eyes.
        var keysAnchor = UIFactory.Element(t, "Web Keyboard Anchor", new Vector2(0, -Height / 2), new Vector2(Width, 0));
        var keys = new GameObject(rt, "Web View Keyboard", window.Transform).AddComponent<WebViewKeyboard>();
        keys.parentObject = keysAnchor.Transform;
        keys._webViewTemplate = w._webViewTemplate;
        keys.urlInputField = url;
        keys.progress = progress;
        url.onSelect.AddListener(_ => keys.InputField_isClicked());

        // the bookmark list, to the right of the narrowed page
        var list = UIFactory.ScrollList(t, "Bookmarked Window", new Vector2(335, pageY), new Vector2(RowWidth + 20, pageHeight), 4, withScrollbar: true);
        list.GetComponent<Image>()!.Color = Soft;
        w.bookmarkedWindow = list.GameObject;
        w.bookmarkedContent = list.content!.Transform;
        var pool = list.GameObject.CreateChild("Bookmark Row Pool").AddComponent<SimpleObjectPool>();
        pool.template = new Template("Bookmark Row", BookmarkRow);
        w.bookmarkedButton_template = pool;

        shell.WebsiteWindow = window;

        var box = UIFactory.Image(bar, "Website Toggle", togglePosition ?? new Vector2(330, 84 / 2 + 30), new Vector2(120, 48), BarButton);
        var lit = UIFactory.Image(box.Transform, "Checkmark", Vector2.Zero, new Vector2(120, 48), Accent);
        lit.RaycastTarget = false;
        UIFactory.FillText(box.Transform, "Label", "Web", 22).Color = Color.White;
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = lit;
        toggle.SetIsOnWithoutNotify(false);
        toggle.onValueChanged.AddListener(_ => shell.Ui_WebsiteWindow_isClicked(toggle));
        shell.mainControlTogglesList.Add(toggle);
        return w;
    }

    private static void Tool(Transform parent, string name, string caption, float x, float width, float y, Action onClick)
    {
        var b = UIFactory.Button(parent, name, caption, new Vector2(x, y), new Vector2(width, 46), onClick);
        b.GetComponent<Image>()!.Color = Soft;
    }

    /// <summary>A bookmark row: background, the button that opens the address (its label shows it), the delete button.</summary>
    public static GameObject BookmarkRow(Runtime rt)
    {
        var row = new GameObject(rt, "Bookmark Row");
        var rect = row.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(RowWidth, RowHeight);
        var t = row.Transform;
        UIFactory.Image(t, "Background", Vector2.Zero, new Vector2(RowWidth, RowHeight), Color.White).RaycastTarget = false;
        var open = UIFactory.Button(t, "Bookmarked Button", "", new Vector2(-20, 0), new Vector2(RowWidth - 48, RowHeight - 6));
        open.GetComponent<Image>()!.Color = Color.White;
        var label = open.Transform.Find("Text")!.GetComponent<TextLabel>()!;
        label.FontSize = 16;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Color = Ink;
        var delete = UIFactory.Button(t, "Delete Button", "X", new Vector2(RowWidth / 2 - 22, 0), new Vector2(38, RowHeight - 6));
        delete.GetComponent<Image>()!.Color = Danger;
        delete.Transform.Find("Text")!.GetComponent<TextLabel>()!.Color = Color.White;
        return row;
    }
}
