using System.Numerics;
using Quelto.Engine.UI;

namespace Quelto.Engine.Web;

/// <summary>
/// The canvas component that carries an embedded web view, on the raw image that shows the page. It puts the page's
/// pictures into that image's texture, passes pointer presses, drags, the wheel and hovering on the image to the page
/// at the matching point, and types into the page while the page has the keyboard focus. The page area says in
/// words what the page cannot show: a failed load, a missing browser, a browser still starting.
/// </summary>
/// <remarks>
/// The page takes the focus when it is pressed and keeps it while it stays the selected object, or while the
/// selected object is the web view's on-screen keyboard; selecting anything else (a text field, a button, nothing)
/// takes it away, and so do Esc and a press elsewhere (the runtime's <see cref="KeyboardFocus"/>, with which the page
/// is registered while it is shown: while it holds the keyboard, keys type and move nothing else). Only a page that
/// has the focus hears keys, so what is typed into a field never reaches a page.
/// A runtime that draws nothing (the room server, tests of the callers) gets a <see cref="RecordingWebView"/>;
/// one with a window gets a page of the client's browser.
/// </remarks>
public class CanvasWebView : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler,
    IScrollHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, IKeyboardFocusOwner
{
    /// <summary>Pixels the page scrolls for one notch of the wheel.</summary>
    public const float WheelStep = 100f;

    /// <summary>The largest page picture, in pixels.</summary>
    public const int MaxViewportSide = 2048;

    private IWebView? view;
    private bool ownsView;
    private long shownSequence = -1;
    private TextLabel? statusLabel;
    private Image? statusBackdrop;
    private Vector2 viewportSize;
    private readonly Dictionary<int, Vector2> hover = new();
    private string notice = "";
    private (WebViewStatus, string) noticeFor;

    public IWebView WebView
    {
        get
        {
            if (view != null) return view;
            view = CreateView();
            view.SetVisible(IsActiveAndEnabled);
            return view;
        }
        set { if (ownsView && view is IDisposable d && !ReferenceEquals(view, value)) d.Dispose(); view = value; ownsView = false; shownSequence = -1; }
    }

    /// <summary>The texture the page is drawn into (made with the first picture).</summary>
    public Texture2D? PageTexture { get; private set; }

    /// <summary>True while typing goes to this page.</summary>
    public bool HasFocus { get; private set; }

    /// <summary>Raised when the page takes the focus (a keyboard that typed into a field lets go of it then).</summary>
    public event Action? FocusTaken;

    /// <summary>What the page area says now (empty while the page shows).</summary>
    public string StatusMessage => statusLabel != null && statusLabel.GameObject.ActiveSelf ? statusLabel.Text : "";

    /// <summary>The page's size in pixels: the image's size in canvas units, bounded.</summary>
    public Vector2 ViewportSize => viewportSize;

    private IWebView CreateView()
    {
        var factory = Runtime.GetService<WebViewFactory>();
        if (factory != null) { ownsView = true; return factory.Create(Runtime); }
        if (Runtime.GetService<IGraphicsDevice>() == null) return new RecordingWebView();
        ownsView = true;
        return new ChromiumWebView(WebBrowser.Of(Runtime), Runtime.Log);
    }

    protected internal override void Awake()
    {
        statusBackdrop = new GameObject(Runtime, "Page Status Backdrop", Transform).AddComponent<Image>();
        statusBackdrop.RectTransform.Stretch();
        statusBackdrop.Color = new Color(0.93f, 0.93f, 0.94f);
        statusBackdrop.RaycastTarget = false;
        statusLabel = UIFactory.FillText(Transform, "Page Status", "", 22, TextAnchor.MiddleCenter, 30);
        statusLabel.Color = new Color(0.25f, 0.12f, 0.1f);
        statusBackdrop.GameObject.SetActive(false);
        statusLabel.GameObject.SetActive(false);
    }

    protected internal override void Update()
    {
        var v = WebView;
        FitViewport(v);
        v.Pump();
        ShowFrame(v.Frame);
        ShowStatus(v);
        KeepFocus();
        Hover(v);
    }

    // a page nobody sees (its window closed) stops sending pictures, and sends a fresh one when it shows again;
    // only a page on view can hold the keyboard
    protected internal override void OnEnable()
    {
        view?.SetVisible(true);
        KeyboardFocus.Of(Runtime).Register(this);
    }

    protected internal override void OnDisable()
    {
        view?.SetVisible(false);
        HasFocus = false;
        KeyboardFocus.Of(Runtime).Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        if (ownsView && view is IDisposable d) d.Dispose();
        view = null;
    }

    private void FitViewport(IWebView v)
    {
        var size = RectTransform.Rect.Size;
        // a page narrowed for the bookmark list keeps its layout: the scale shrinks the picture, not the page
        var want = new Vector2(Math.Clamp(MathF.Round(size.X), 64, MaxViewportSide), Math.Clamp(MathF.Round(size.Y), 64, MaxViewportSide));
        if (want == viewportSize) return;
        viewportSize = want;
        v.SetViewportSize((int)want.X, (int)want.Y);
    }

    private void ShowFrame(WebFrame? frame)
    {
        if (frame == null || frame.Sequence == shownSequence) return;
        shownSequence = frame.Sequence;
        if (PageTexture == null) PageTexture = new Texture2D(frame.Width, frame.Height) { Name = "Web Page" };
        else if (PageTexture.Width != frame.Width || PageTexture.Height != frame.Height) PageTexture.Reinitialize(frame.Width, frame.Height, TextureFormat.RGBA32);
        PageTexture.LoadRawTextureData(frame.Pixels);
        if (GetComponent<RawImage>() is { } image) { image.Texture = PageTexture; image.Color = Color.White; }
    }

    /// <summary>Shows a message on the page area (an address that was not opened) until the page moves on.</summary>
    public void ShowNotice(string text)
    {
        notice = text ?? "";
        noticeFor = (WebView.Status, WebView.Url);
    }

    private void ShowStatus(IWebView v)
    {
        string text = "";
        bool backdrop = false;
        if (notice.Length > 0 && noticeFor != (v.Status, v.Url)) notice = "";
        if (notice.Length > 0) { text = notice; backdrop = true; }
        else switch (v.Status)
        {
            case WebViewStatus.Failed:
            case WebViewStatus.Unavailable:
                text = v.StatusText;
                backdrop = true;
                break;
            case WebViewStatus.Starting:
                text = v.StatusText.Length > 0 ? v.StatusText : "Starting the web browser...";
                break;
            case WebViewStatus.Loading when v.Frame == null:
                text = "Loading " + v.Url + " ...";
                break;
        }
        if (statusLabel == null || statusBackdrop == null) return;
        statusLabel.Text = text;
        statusLabel.GameObject.SetActive(text.Length > 0);
        statusBackdrop.GameObject.SetActive(backdrop && text.Length > 0);
    }

    // ---------- focus and keys ----------

    private void KeepFocus()
    {
        if (!HasFocus) return;
        if (!Owns(EventSystem.Current(Runtime)?.CurrentSelectedGameObject)) HasFocus = false;
    }

    /// <summary>True while typed keys belong to this page (the keyboard focus model's name for <see cref="HasFocus"/>).</summary>
    public bool HasKeyboardFocus => HasFocus;

    /// <summary>Gives the keyboard back: the page stops taking keys until it is pressed again.</summary>
    public void ReleaseKeyboardFocus() => HasFocus = false;

    /// <summary>Whether a press on <paramref name="pressed"/> keeps the focus with the page: the page itself or a key of the on-screen keyboard.</summary>
    public bool Owns(GameObject? pressed)
        => pressed != null && (pressed == GameObject || pressed.Transform.IsChildOf(Transform) || pressed.GetComponentInParent<WebKeyboard>(true) != null);

    public void OnSelect(BaseEventData e) => TakeFocus();

    private void TakeFocus()
    {
        bool was = HasFocus;
        HasFocus = true;
        if (!was) FocusTaken?.Invoke();
    }

    public void OnDeselect(BaseEventData e)
    {
        // the on-screen keyboard takes the selection when one of its keys is pressed; the page keeps the focus then
        var next = e.EventSystem.CurrentSelectedGameObject;
        if (next == null || next.GetComponentInParent<WebKeyboard>(true) == null) HasFocus = false;
    }

    /// <summary>The desktop keyboard, while this page is the selected object.</summary>
    public void OnUpdateSelected(KeyboardEventData e)
    {
        if (!HasFocus) return;
        var v = WebView;
        foreach (var rune in e.Text.EnumerateRunes()) v.HandleKeyboardInput(rune.ToString());
        foreach (var k in e.Keys)
            if (KeyName(k.Key) is { } name) v.HandleKeyboardInput(name);
        e.Use();
    }

    /// <summary>The page's name of an editing key of the desktop keyboard.</summary>
    public static string? KeyName(Key k) => k switch
    {
        Key.Backspace => "Backspace",
        Key.Delete => "Delete",
        Key.LeftArrow => "ArrowLeft",
        Key.RightArrow => "ArrowRight",
        Key.UpArrow => "ArrowUp",
        Key.DownArrow => "ArrowDown",
        Key.Home => "Home",
        Key.End => "End",
        Key.Return or Key.KeypadEnter => "Enter",
        Key.Tab => "Tab",
        Key.Escape => "Escape",
        _ => null,
    };

    // ---------- pointers ----------

    /// <summary>Where a pointer is on the page picture, in pixels from its top-left corner; false when it misses the image's plane.</summary>
    public bool TryPagePoint(PointerEventData e, out Vector2 pagePixel)
    {
        pagePixel = default;
        if (!e.TryGetLocalPoint(RectTransform, out var local)) return false;
        pagePixel = LocalToPage(local);
        return true;
    }

    /// <summary>A point of the image's local space as a pixel of the page picture.</summary>
    public Vector2 LocalToPage(Vector2 local)
    {
        var r = RectTransform.Rect;
        if (r.Width <= 0 || r.Height <= 0) return Vector2.Zero;
        float u = (local.X - r.X) / r.Width, v = (local.Y - r.Y) / r.Height;
        var size = viewportSize == Vector2.Zero ? r.Size : viewportSize;
        return new Vector2(Math.Clamp(u, 0, 1) * size.X, Math.Clamp(1 - v, 0, 1) * size.Y);
    }

    public void OnPointerDown(PointerEventData e)
    {
        // a press on a page that is already selected (after Esc gave the keyboard back) takes the focus again
        TakeFocus();
        if (!TryPagePoint(e, out var p)) return;
        var v = WebView;
        v.SendPointer(WebPointerAction.Move, p);
        v.SendPointer(WebPointerAction.Down, p, e.ClickCount);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!TryPagePoint(e, out var p)) return;
        WebView.SendPointer(WebPointerAction.Up, p, e.ClickCount);
    }

    // a drag on the page is the page's own (selecting text, moving a slider): it follows at once
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (TryPagePoint(e, out var p)) WebView.SendPointer(WebPointerAction.Move, p);
    }

    public void OnScroll(PointerEventData e)
    {
        if (!TryPagePoint(e, out var p)) return;
        // the wheel's notches count up for "away from the user", which scrolls a page up
        WebView.SendWheel(p, new Vector2(e.ScrollDelta.X, -e.ScrollDelta.Y) * WheelStep);
    }

    /// <summary>Pointers resting over the page move the page's pointer too (menus and links react to hovering).</summary>
    private void Hover(IWebView v)
    {
        var es = EventSystem.Current(Runtime);
        if (es == null) return;
        Check(es.GetPointer(EventSystem.MousePointerId));
        foreach (var rp in UISystem.Of(Runtime).RayPointers)
            if (rp != null) Check(es.GetPointer(rp.PointerId));

        void Check(PointerEventData? p)
        {
            if (p == null || p.IsPressed || p.PointerEnter != GameObject) { if (p != null) hover.Remove(p.PointerId); return; }
            if (!TryPagePoint(p, out var at)) return;
            if (hover.TryGetValue(p.PointerId, out var last) && Vector2.DistanceSquared(last, at) < 1f) return;
            hover[p.PointerId] = at;
            v.SendPointer(WebPointerAction.Move, at);
        }
    }
}

/// <summary>Makes the web views of a runtime that has one of these as a service (tests and tools choose the view).</summary>
public sealed class WebViewFactory(Func<Runtime, IWebView> create)
{
    public IWebView Create(Runtime rt) => create(rt);
}
