/*
 * Drives Chromium-drawn web pages inside a real window with scripted mouse input, and judges the
 * outcome by screen pixels, addresses and label texts. Three tests share the nested Scene, which
 * builds the web window and a local site; the user panel test builds its own scene, and the
 * picture density test needs no window at all. The browser works in real time while the runtime
 * moves only when frames are run, so the tests poll: run a frame, check, sleep briefly, give up
 * after a wall-clock limit. Page positions become screen pixels through the page's rectangle and
 * the camera, and those pixels serve both for colour checks and for clicks.
 */
using System.Diagnostics;
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;
using Quelto.Interface;
using Quelto.TestKit;

namespace Quelto.Window.Tests;

/// <summary>The player's web window in a real window, showing a real page from a local site, used with the mouse.</summary>
[Collection("window")]
public sealed class WebWindowTests
{
    /// <summary>
    /// The tests depend on these colours and positions. The link is placed absolutely, covering x
    /// 560 to 800 and y 300 to 370 in page pixels, so it can be found without measuring the layout;
    /// move or recolour it or the header and the sampled points and expected colours must change
    /// too.
    /// </summary>
    private const string PageHtml = """
        <html><head><title>Quelto test page</title><style>
          body { margin: 0; font-family: sans-serif; background: #f4f1ea; }
          header { background: rgb(30,90,160); color: white; padding: 18px 28px; font-size: 30px; }
          main { padding: 20px 28px; font-size: 19px; color: #222; }
          .tiles { display: flex; gap: 14px; margin-top: 14px; }
          .tile { width: 150px; height: 90px; border-radius: 10px; color: white; display: flex; align-items: center; justify-content: center; }
          a.go { position: absolute; left: 560px; top: 300px; width: 240px; height: 70px; background: rgb(230,80,40);
                 color: white; display: flex; align-items: center; justify-content: center; border-radius: 10px; text-decoration: none; font-size: 22px; }
          input { font-size: 20px; padding: 6px; width: 300px; }
        </style></head><body>
        <header>Welcome to the training room</header>
        <main>
          <p>This page is served by the test on 127.0.0.1 and drawn by Chromium into the web window's page texture.</p>
          <div class="tiles"><div class="tile" style="background:#2e9d5b">Safety</div><div class="tile" style="background:#8a4fbf">Flood drill</div><div class="tile" style="background:#d4a017">Notes</div></div>
          <p><input id="name" placeholder="Your name"></p>
        </main>
        <a class="go" href="/second">Next page</a>
        </body></html>
        """;

    /// <summary>
    /// Owns the window, the site and the web window for one test. Page is taken from the built web
    /// window, so it can only be assigned after the Build call.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly WindowScene W = new(1280, 720);
        public readonly LocalSite Site = new();
        public readonly WebviewWindow Web;
        public readonly CanvasWebView Page;

        public Scene()
        {
            var rt = W.Runtime;
            EventSystem.Ensure(rt);
            var group = new GameObject(rt, "Windows");
            var anchor = new GameObject(rt, "Anchor");
            anchor.Transform.Position = new Vector3(0, 0.16f, 0.95f);
            var shell = new GameObject(rt, "Shell").AddComponent<MainControlWindow>();
            var bar = UIFactory.WorldCanvas(rt, "Bar", new Vector2(800, 84));
            bar.Transform.Position = new Vector3(0, -5, 5);
            Web = WebWindowBuilder.Build(rt, group, anchor.Transform, shell, bar.Transform);
            Page = Web._webViewTemplate!;
            W.Camera.ClearFlags = CameraClearFlags.SolidColor;
            W.Camera.BackgroundColor = new Color(0.2f, 0.22f, 0.26f);
            W.Frames(2);
            // Turning the toggle on is what opens the web window, as a user would do from the bar.
            // Inactive toggles are searched too, and Single throws unless exactly one has this
            // name.
            bar.GetComponentsInChildren<Toggle>(true).Single(t => t.GameObject.Name == "Website Toggle").isOn = true;
            W.Frames(2);
        }

        /// <summary>
        /// Runs one frame before each check, so the condition sees fresh state. The limit is
        /// measured in wall-clock time, not in the runtime's own time, which advances 1/60 s a
        /// frame; on expiry the test fails with the name of what it waited for.
        /// </summary>
        public void WaitFor(Func<bool> condition, string what, double seconds = 20)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                W.Frames(1);
                if (condition()) return;
                // Gives the browser real time to work between frames, which otherwise run as fast
                // as they can.
                Thread.Sleep(5);
            }
            Assert.Fail("Timed out waiting for " + what);
        }

        /// <summary>The screen pixel where a pixel of the page picture shows.</summary>
        public (int x, int y) ScreenOf(Vector2 pagePixel)
        {
            // Page pixels count down from the top while the rectangle counts up from its bottom,
            // hence the 1 - y. On a page 500 pixels high, y = 125 gives 1 - 0.25, three quarters
            // of the way up the rectangle. The result counts from the bottom-left of the view, as
            // GetPixel and the scripted mouse are given it here.
            var rect = Page.RectTransform.Rect;
            var size = Page.ViewportSize;
            var local = new Vector3(rect.X + pagePixel.X / size.X * rect.Width, rect.Y + (1 - pagePixel.Y / size.Y) * rect.Height, 0);
            return W.PixelOf(Page.RectTransform.TransformPoint(local));
        }

        public void Dispose()
        {
            // The runtime quits while the window and the site still exist. W.Dispose then closes
            // the window and checks the log for unexpected errors, so errors logged while quitting
            // count as well.
            W.Runtime.Quit();
            W.Dispose();
            Site.Dispose();
        }
    }

    [Fact]
    public void The_web_window_shows_a_real_page_and_a_click_on_its_link_opens_the_next_one()
    {
        using var s = new Scene();
        // Registered before the first page opens, because that page's link leads here. The
        // returned address is kept to recognise the navigation later.
        var second = s.Site.Page("/second", "<html><head><title>Second</title></head><body style='margin:0;background:rgb(40,160,90)'></body></html>");
        var url = s.Site.Page("/", PageHtml);
        s.Web.urlInputField!.text = url;
        s.Web.ButtonEnter_isClicked();
        var view = (ChromiumWebView)s.Page.WebView;
        // The title shows that it is this page that has loaded, and the texture that there is a
        // picture to sample; the status alone would tell neither.
        s.WaitFor(() => view.Status == WebViewStatus.Loaded && s.Page.PageTexture != null && view.Title == "Quelto test page", "the page to load");
        s.WaitFor(() => s.Web.progress!.Text == "100 %", "the status line");
        // the load event can come before the browser's first painted frame of the page reaches the texture
        var (hx, hy) = s.ScreenOf(new Vector2(400, 30));
        // The header's blue is 160/255 = 0.63 against 0.35 for green, a lead of 0.27, which passes
        // the 0.2 that Dominant asks for.
        s.WaitFor(() => PixelAssert.Dominant(s.W.Capture().GetPixel(hx, hy)) == "blue", "the painted page on screen");
        s.W.Frames(2);

        var shot = Path.Combine(Path.GetTempPath(), "quelto-web-window.png");
        Assert.True(s.W.Host.SaveScreenshot(shot));
        // QUELTO_SCREENSHOT_DIR=docs/screenshots keeps the picture (the README's screenshots are made so)
        if (Environment.GetEnvironmentVariable("QUELTO_SCREENSHOT_DIR") is { Length: > 0 } keep && System.IO.Directory.Exists(keep))
            File.Copy(shot, Path.Combine(keep, "web-window.png"), true);

        // the page's blue header and orange link show on screen where the page puts them
        var view3d = s.W.Capture();
        PixelAssert.Near(new Color(30 / 255f, 90 / 255f, 160 / 255f), view3d.GetPixel(hx, hy), 0.1f, "the page's header");
        // This point is 20 pixels right of and 10 below the link's corner at (560, 300): past the
        // rounded corner, yet away from the centred caption, so it shows plain background.
        var (lx, ly) = s.ScreenOf(new Vector2(580, 310));
        PixelAssert.Near(new Color(230 / 255f, 80 / 255f, 40 / 255f), view3d.GetPixel(lx, ly), 0.1f, "the page's link");
        Assert.Contains("Quelto test page", s.Web.GetComponentsInChildren<TextLabel>(true).Select(t => t.Text).First(t => t.StartsWith("Web browser")));

        // the mouse on the link, a click: the next page opens and the address field follows
        s.W.Script.MoveMouse(new Vector2(lx, ly));
        // The frame between the move and the click lets the pointer arrive on the link before the
        // button goes down.
        s.W.Frames(1);
        s.W.Script.Click(MouseButton.Left);
        s.W.Frames(2);
        // The first page is already Loaded, so the address has to be checked as well, or the wait
        // could end before the link has opened anything.
        s.WaitFor(() => view.Url == second && view.Status == WebViewStatus.Loaded, "the link to open");
        s.WaitFor(() => s.Web.urlInputField!.text == second, "the address field");
        // The same screen point that was blue in the header must turn green, which proves that the
        // new page was drawn and not just loaded.
        s.WaitFor(() => PixelAssert.Dominant(s.W.Capture().GetPixel(hx, hy)) == "green", "the second page on screen");
    }

    [Fact]
    public void A_bookmark_made_with_the_star_opens_its_page_in_the_real_view_from_the_list()
    {
        Quelto.Core.EncryptionUtil.UseKey("0123456789abcdefABCDEF0123456789");
        using var s = new Scene();
        s.W.Runtime.Prefs.SetString("bookmarkedWebsite", "");
        var first = s.Site.Page("/first", "<html><body style='margin:0;background:rgb(200,40,160)'></body></html>");
        var other = s.Site.Page("/other", "<html><body style='margin:0;background:rgb(240,240,240)'></body></html>");
        var view = (ChromiumWebView)s.Page.WebView;
        // Opens an address the way a user does and returns once it is showing. Comparing the
        // address matters on the second call, when the view is still Loaded with the previous
        // page.
        void Open(string url)
        {
            s.Web.urlInputField!.text = url;
            s.Web.ButtonEnter_isClicked();
            s.WaitFor(() => view.Url == url && view.Status == WebViewStatus.Loaded && s.Page.PageTexture != null, "the page " + url);
        }
        void Press(string name)
        {
            // Hidden buttons can share a name, so only one active in the hierarchy will do; First
            // throws if there is none. The press goes through the mouse at the button's centre, so
            // the button must really be reachable on screen.
            var button = s.Web.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);
            var rect = button.RectTransform;
            var (x, y) = s.W.PixelOf(rect.TransformPoint(new Vector3(rect.Rect.Center, 0)));
            s.W.Script.MoveMouse(new Vector2(x, y));
            s.W.Frames(1);
            s.W.Script.Click(MouseButton.Left);
            s.W.Frames(3);
        }
        Open(first);
        Press("Bookmark Button");
        // Leaving the bookmarked page first makes the later return to it a proof that the bookmark
        // opened something.
        Open(other);
        Press("Bookmarks Button");
        Assert.True(s.Web.bookmarkedWindow!.ActiveSelf);
        // Three names differ by a few letters: Bookmark Button stores the page, Bookmarks Button
        // opens the list, and Bookmarked Button is the entry in that list.
        Press("Bookmarked Button");
        s.WaitFor(() => view.Url == first && view.Status == WebViewStatus.Loaded, "the bookmark to open");
        Assert.Equal(first, s.Web.urlInputField!.text);
        var (px, py) = s.ScreenOf(new Vector2(200, 200));
        // Dominant would answer "none" here, since red 200/255 = 0.78 leads blue 0.63 by less than
        // 0.2. Separate limits per channel fit this colour and rule out the light grey of the
        // other page.
        s.WaitFor(() => s.W.Capture().GetPixel(px, py) is var c && c.R > 0.7f && c.G < 0.3f && c.B > 0.5f, "the bookmarked page on screen");
    }

    [Fact]
    public void The_user_panels_browser_page_shows_a_real_page_with_the_web_keyboard_below_it_and_its_keys_type_into_the_page()
    {
        using var w = new WindowScene(1280, 720);
        using var site = new LocalSite();
        var rt = w.Runtime;
        EventSystem.Ensure(rt);
        var root = new GameObject(rt, "Player");
        var panel = new GameObject(rt, "User Panel", root.Transform);
        var p = Quelto.Scenes.UserPanelBuilder.Build(rt, root, panel);
        w.Camera.ClearFlags = CameraClearFlags.SolidColor;
        w.Camera.BackgroundColor = new Color(0.2f, 0.22f, 0.26f);
        w.Frames(3);
        p.StartButton_isClicked();
        p.BrowserButton_isClicked();
        w.Frames(2);
        var page = p.canvasWebView!;
        var keys = p.webviewKeyboard!._keyboard!;
        // the camera faces the browser page from in front of it, far enough to see the keyboard below
        var pageRect = page.RectTransform;
        var centre = pageRect.TransformPoint(new Vector3(pageRect.Rect.Center, 0));
        var keysRect = (RectTransform)keys.Transform.GetChild(0);
        var keysCentre = keysRect.TransformPoint(new Vector3(keysRect.Rect.Center, 0));
        // Aiming midway between the two centres keeps both page and keyboard in view. The camera
        // then backs off one unit against the canvas's forward direction and takes its rotation,
        // so it looks at them squarely.
        var look = (centre + keysCentre) / 2;
        var forward = page.GetComponentInParent<Canvas>()!.Transform.Forward;
        w.Camera.Transform.Position = look - forward * 1.0f;
        w.Camera.Transform.Rotation = page.GetComponentInParent<Canvas>()!.Transform.Rotation;

        // the keyboard lies under the page, not over it
        var pageBottom = pageRect.TransformPoint(new Vector3(pageRect.Rect.Center.X, pageRect.Rect.Y, 0));
        var keysTop = keysRect.TransformPoint(new Vector3(keysRect.Rect.Center.X, keysRect.Rect.Y + keysRect.Rect.Height, 0));
        // Measured along the page's own up direction, so the check holds however the panel is
        // turned. The result is positive only when the page ends above the keyboard, and the gap
        // must exceed 0.01 world units.
        Assert.True(Vector3.Dot(pageBottom - keysTop, pageRect.Up) > 0.01f, "the keyboard's top edge is below the page's bottom edge");

        var url = site.Page("/panel", "<html><head><title>Panel page</title></head><body style='margin:0;background:rgb(250,200,40)'>" +
            "<input id='q' autofocus style='margin:40px;font-size:40px;width:600px'></body></html>");
        p.urlInputField!.text = url;
        p.webviewKeyboard!.ButtonEnter_isClicked();
        var view = (ChromiumWebView)page.WebView;
        var clock = Stopwatch.StartNew();
        // Running out of time only ends this loop; the assertion after it is what reports a page
        // that did not load.
        while (!(view.Status == WebViewStatus.Loaded && page.PageTexture != null) && clock.Elapsed.TotalSeconds < 20) { w.Frames(1); Thread.Sleep(5); }
        Assert.Equal(WebViewStatus.Loaded, view.Status);

        // a click on the page's field, then the web keyboard's own keys, pressed with the mouse
        var (fx, fy) = w.PixelOf(pageRect.TransformPoint(new Vector3(pageRect.Rect.X + pageRect.Rect.Width * 0.3f, pageRect.Rect.Y + pageRect.Rect.Height * 0.88f, 0)));
        void ClickAt(int x, int y) { w.Script.MoveMouse(new Vector2(x, y)); w.Frames(1); w.Script.Click(MouseButton.Left); w.Frames(2); }
        ClickAt(fx, fy);
        Assert.True(page.HasFocus);
        foreach (var name in new[] { "Key h", "Key i" })
        {
            var key = keys.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == name).RectTransform;
            var (kx, ky) = w.PixelOf(key.TransformPoint(new Vector3(key.Rect.Center, 0)));
            ClickAt(kx, ky);
        }
        Assert.True(page.HasFocus, "the keyboard's keys leave the focus with the page");
        // A press on a key must not move the selection either, or later keys would no longer go to
        // the page.
        Assert.Same(page.GameObject, EventSystem.Current(rt)!.CurrentSelectedGameObject);
        string? value = null;
        clock.Restart();
        // The typed letters reach the browser asynchronously, so the value is polled. Eval runs
        // the frames itself and returns null on failure, which simply leads to another try. The
        // result comes back as JSON, so the expected text includes the quotation marks.
        while (value != "\"hi\"" && clock.Elapsed.TotalSeconds < 10)
        {
            value = Eval(w, view, "document.getElementById('q').value");
        }
        Assert.Equal("\"hi\"", value);
        // Leaves about 200 ms for the typed letters to be painted before the picture is taken.
        for (int i = 0; i < 20; i++) { w.Frames(1); Thread.Sleep(10); }
        var shot = Path.Combine(Path.GetTempPath(), "quelto-user-panel-browser.png");
        Assert.True(w.Host.SaveScreenshot(shot));
        // QUELTO_SCREENSHOT_DIR=docs/screenshots keeps the picture (the README's screenshots are made so)
        if (Environment.GetEnvironmentVariable("QUELTO_SCREENSHOT_DIR") is { Length: > 0 } keep && System.IO.Directory.Exists(keep))
            File.Copy(shot, Path.Combine(keep, "user-panel-browser.png"), true);
        rt.Quit();
    }

    [Fact]
    public void A_page_shrunk_onto_a_panel_is_drawn_at_its_own_resolution_within_the_largest_texture()
    {
        var rt = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
        var canvas = UIFactory.WorldCanvas(rt, "Panel", new Vector2(300, 130), 0.005f);
        var image = UIFactory.RawImage(canvas.Transform, "Page", Vector2.Zero, new Vector2(800, 500), new Texture2D(800, 500));
        image.RectTransform.LocalScale = new Vector3(0.2f, 0.2f, 1);
        // At 64 pixels over 10 units the icon has a density of 6.4, above the page's 5, so the
        // results below would differ if it counted.
        var icon = UIFactory.RawImage(canvas.Transform, "Icon", new Vector2(100, 0), new Vector2(10, 10), new Texture2D(64, 64));
        var list = UISystem.Of(rt).BuildDrawLists().Single(l => l.Canvas == canvas);
        // 800 pixels over 160 canvas units: five pixels a unit (the icon does not count)
        Assert.Equal(5f, CanvasRenderer.PictureDensity(list, new Vector2(300, 130)), 3);
        // a canvas so large that this would pass the largest texture stays within it
        Assert.Equal(2048f / 1000f, CanvasRenderer.PictureDensity(list, new Vector2(1000, 130)), 3);
        image.Texture = null;
        // The draw list is built anew to take in the removed texture. With only the icon left the
        // density is 0.
        list = UISystem.Of(rt).BuildDrawLists().Single(l => l.Canvas == canvas);
        Assert.Equal(0f, CanvasRenderer.PictureDensity(list, new Vector2(300, 130)));
        GC.KeepAlive(icon);
    }

    /// <summary>
    /// Evaluates a script expression while frames keep running, instead of blocking on the task.
    /// Returns null if the evaluation fails, is cancelled or takes more than 10 seconds.
    /// </summary>
    private static string? Eval(WindowScene w, ChromiumWebView view, string expression)
    {
        var t = view.EvaluateAsync(expression);
        var clock = Stopwatch.StartNew();
        while (!t.IsCompleted && clock.Elapsed.TotalSeconds < 10) { w.Frames(1); Thread.Sleep(5); }
        return t.IsCompletedSuccessfully ? t.Result : null;
    }

    [Fact]
    public void A_refused_address_shows_its_reason_on_the_page_area_and_the_status_line_not_a_percentage()
    {
        using var s = new Scene();
        s.Web.urlInputField!.text = "http://127.0.0.1:" + LocalSite.ClosedPort() + "/";
        s.Web.ButtonEnter_isClicked();
        var view = (ChromiumWebView)s.Page.WebView;
        s.WaitFor(() => view.Status == WebViewStatus.Failed, "the load to fail");
        // The failed status is the view's own; a few more frames let the page area and the status
        // line pick up the reason.
        s.W.Frames(3);
        Assert.Contains("the connection was refused", s.Page.StatusMessage);
        Assert.Contains("the connection was refused", s.Web.progress!.Text);
        Assert.DoesNotContain("%", s.Web.progress.Text);
        var shot = Path.Combine(Path.GetTempPath(), "quelto-web-window-refused.png");
        Assert.True(s.W.Host.SaveScreenshot(shot));

        // an address the window does not open at all says so on the page area too
        s.Web.urlInputField.text = "file:///etc/passwd";
        s.Web.ButtonEnter_isClicked();
        // The window itself turns this address down, so a couple of frames are enough and no
        // browser status is awaited. The new message must replace the earlier connection error in
        // both places.
        s.W.Frames(2);
        Assert.Contains(WebviewWindow.RefusedMessage, s.Page.StatusMessage);
        Assert.Equal(WebviewWindow.RefusedMessage, s.Web.progress.Text);
    }
}
