/*
 * Drives web views end to end against a real Chromium. A typical test serves a page from the local
 * site, puts a CanvasWebView on a canvas, loads the address and acts through scripted input, a ray
 * or the view's own methods. It then reads the result from the drawn picture, the view's state or
 * a script evaluated in the page. Browser work goes on outside the test's thread, so results are
 * mostly polled with WaitFor, which runs a frame per try. The failure tests build their own
 * runtimes, because they need a missing browser or a tiny memory bound.
 */
using System.Numerics;
using Quelto.Engine.Web;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.Web;

/// <summary>Web views that are pages of a real Chromium, on pages a local site serves.</summary>
public sealed class ChromiumWebViewTests : IClassFixture<BrowserFixture>
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test but passes them the same fixture, so
    /// the runtime, screen canvas, browser and site carry over from test to test.
    /// </summary>
    private readonly BrowserFixture f;

    public ChromiumWebViewTests(BrowserFixture f) { this.f = f; }

    /// <summary>
    /// No margin and full height make the background reach every corner of the picture. The body is
    /// inserted as it stands, so it can hold elements and scripts.
    /// </summary>
    private static string Coloured(string colour, string title, string body = "")
        => $"<html><head><title>{title}</title><style>html,body{{margin:0;height:100%;background:{colour}}}</style></head><body>{body}</body></html>";

    [Fact]
    public void A_load_draws_the_page_in_its_colour_and_reports_title_and_progress_from_the_browser()
    {
        var url = f.Site.Page("/green", Coloured("rgb(20,140,60)", "Green page"));
        var page = f.NewPage();
        var v = f.View(page);
        var progress = new List<float>();
        var failures = new List<string>();
        // The handlers are attached before the load starts; otherwise the first progress value,
        // which must be below 1, could be missed.
        v.LoadProgressChanged += (_, p) => progress.Add(p);
        v.LoadFailed += (_, t) => failures.Add(t);
        f.Load(page, url);
        f.WaitForColour(page, 400, 250, new Color32(20, 140, 60), "the green page");

        // every corner of the picture is the page's colour, not the white of an empty view
        foreach (var (x, y) in new[] { (5, 5), (795, 5), (5, 495), (795, 495), (400, 250) })
            Assert.True(BrowserFixture.Near(BrowserFixture.PixelAt(page, x, y), new Color32(20, 140, 60)), $"pixel {x},{y} is {BrowserFixture.PixelAt(page, x, y)}");
        // The picture has one pixel per canvas unit of the 800 × 500 image that NewPage makes,
        // which the pixel positions in these tests rely on.
        Assert.Equal((800, 500), (page.PageTexture!.Width, page.PageTexture.Height));
        // Load does not wait for the title, so it gets a wait of its own.
        f.WaitFor(() => v.Title == "Green page", "the title");
        Assert.Equal(1f, progress[^1]);
        Assert.True(progress.Count >= 2 && progress[0] < 1f, "progress rose to 100 % from below: " + string.Join(", ", progress));
        Assert.Empty(failures);
        Assert.Equal("", page.StatusMessage);
    }

    [Fact]
    public void Clicking_a_link_where_it_is_drawn_opens_it_and_back_and_forward_walk_the_history()
    {
        var second = f.Site.Page("/second", Coloured("rgb(200,30,30)", "Second"));
        var first = f.Site.Page("/first", Coloured("rgb(30,30,200)", "First",
            "<a href='/second' style='position:absolute;left:500px;top:300px;width:200px;height:100px;background:rgb(250,220,0);display:block'>next</a>"));
        var page = f.NewPage();
        var v = f.View(page);
        f.Load(page, first);
        // The link covers x 500 to 700 and y 300 to 400, so (600, 350) is its centre. Seeing its
        // colour there shows that it is drawn before it is clicked.
        f.WaitForColour(page, 600, 350, new Color32(250, 220, 0), "the drawn link");

        // a click beside the link does nothing; one on it opens it
        f.Click(page, new Vector2(300, 350));
        // Nothing can be waited for when nothing should happen: the frames send the click, the
        // pause gives a wrong navigation time to start, and two more frames let the view take it
        // in.
        f.Rt.RunFrames(10);
        Thread.Sleep(300);
        f.Rt.RunFrames(2);
        Assert.Equal(first, v.Url);
        f.Click(page, new Vector2(600, 350));
        f.WaitFor(() => v.Url == second && v.Status == WebViewStatus.Loaded, "the link to open");
        f.WaitForColour(page, 100, 100, new Color32(200, 30, 30), "the second page drawn");

        v.GoBack();
        // The address and the status are checked together, because the view is still Loaded from
        // the page before until the navigation starts.
        f.WaitFor(() => v.Url == first && v.Status == WebViewStatus.Loaded, "back");
        f.WaitForColour(page, 100, 100, new Color32(30, 30, 200), "the first page again");
        v.GoForward();
        f.WaitFor(() => v.Url == second && v.Status == WebViewStatus.Loaded, "forward");
        f.WaitForColour(page, 100, 100, new Color32(200, 30, 30), "the second page again");
        // at the end of the history forward stays where it is
        v.GoForward();
        f.Rt.RunFrames(5);
        Assert.Equal(second, v.Url);
        // The site's own record shows that the page was requested from it, not just that the view
        // reports its address.
        Assert.Contains("GET /second", f.Site.Requests);
    }

    [Fact]
    public void Typing_after_a_click_into_a_field_fills_it_and_keys_edit_it()
    {
        var url = f.Site.Page("/form", Coloured("white", "Form",
            "<input id='name' style='position:absolute;left:100px;top:100px;width:400px;height:50px;font-size:30px'>"));
        var page = f.NewPage();
        f.Load(page, url);
        // The field starts at (100, 100) and is at least 400 × 50, so this point is inside it and
        // the click gives it the focus.
        f.Click(page, new Vector2(300, 125));
        Assert.True(page.HasFocus);
        // while the page holds the keyboard, keys type and move nothing else
        f.Rt.Script().Hold(Key.W);
        f.Rt.RunFrames(1);
        Assert.True(f.Rt.Input.IsKeyboardTaken);
        // The key is held, yet the game reads it as up while the page has the keyboard. Holding it
        // types no letter either: the field's text below starts with "h".
        Assert.False(f.Rt.Input.GetKey(Key.W));
        f.Rt.Script().Release(Key.W);
        f.Rt.RunFrames(1);
        f.Rt.Script().Type("hello wor");
        f.Rt.RunFrames(1);
        // Backspace takes the "r" from "hello wor", and "ld" then makes "hello wold".
        f.Rt.Script().Tap(Key.Backspace);
        f.Rt.RunFrames(2);
        f.Rt.Script().Type("ld");
        f.Rt.RunFrames(1);
        // Eval returns JSON text, so a string comes back with its quotes. It runs frames itself
        // while it waits, so each try here moves the runtime on by more than one frame.
        f.WaitFor(() => f.Eval(page, "document.getElementById('name').value") == "\"hello wold\"", "the field to fill");
        // the on-screen keys' words work too
        f.View(page).HandleKeyboardInput("ArrowLeft");
        // ArrowLeft put the caret before the final "d", so "r" and "!" land there and give "hello
        // wolr!d".
        f.View(page).HandleKeyboardInput("r");
        f.View(page).HandleKeyboardInput("!");
        // There is no polling here: the keys must reach the page before the script that reads the
        // field.
        Assert.Equal("\"hello wolr!d\"", f.Eval(page, "document.getElementById('name').value"));
        f.View(page).SelectAll();
        f.View(page).HandleKeyboardInput("Clear");
        Assert.Equal("\"\"", f.Eval(page, "document.getElementById('name').value"));

        // Esc gives the keyboard back; a press on the page takes it again
        f.Rt.Script().Tap(Key.Escape);
        // The keyboard is given back while frames run, so the focus is checked after them.
        f.Rt.RunFrames(2);
        Assert.False(page.HasFocus);
        Assert.False(f.Rt.Input.IsKeyboardTaken);
        f.Click(page, new Vector2(300, 125));
        Assert.True(page.HasFocus);
    }

    [Fact]
    public void Presses_drags_and_the_wheel_reach_the_page_at_the_points_they_are_drawn_at_also_zoomed()
    {
        // The tall div gives the page something to scroll. The script logs type, position and the
        // buttons held: 1 is the left button, 0 is none.
        var url = f.Site.Page("/pointer", Coloured("white", "Pointer",
            "<div style='height:3000px'></div><script>window.seen=[];for(const t of ['mousedown','mousemove','mouseup'])" +
            "addEventListener(t,e=>seen.push([t,e.clientX,e.clientY,e.buttons]));</script>"));
        var page = f.NewPage();
        var v = f.View(page);
        f.Load(page, url);
        // resting over the page moves the page's pointer too (no button held)
        f.MoveMouse(f.ScreenOf(page, new Vector2(250, 150)));
        // The log is a JSON string that Eval returns as JSON again, so its inner quotes arrive
        // with a backslash and the expected text needs them too.
        f.WaitFor(() => f.Eval(page, "JSON.stringify(seen)")!.Contains("[\\\"mousemove\\\",250,150,0]"), "the hover to reach the page");
        f.Press(f.ScreenOf(page, new Vector2(300, 200)));
        f.MoveMouse(f.ScreenOf(page, new Vector2(350, 230)));
        f.Release(f.ScreenOf(page, new Vector2(400, 250)));
        // Drops the moves made without a button, so a mousemove in this list can only be part of
        // the drag.
        var seen = f.Eval(page, "JSON.stringify(seen.filter(s=>s[0]!='mousemove'||s[3]==1))")!;
        Assert.Contains("[\\\"mousedown\\\",300,200,1]", seen);
        Assert.Contains("[\\\"mousemove\\\",350,230,1]", seen);
        Assert.Contains("[\\\"mouseup\\\",400,250,0]", seen);

        // at 125 % a picture pixel is 0.8 of a CSS pixel
        v.ZoomIn(); v.ZoomIn();
        // Two steps up from 100 % are 110 and 125.
        Assert.Equal(125, v.ZoomPercent);
        f.WaitFor(() => f.Eval(page, "window.devicePixelRatio") == "1.25", "the zoom to apply");
        // Empties the log, so the match below can only come from the click made while zoomed.
        f.Eval(page, "seen.length=0");
        f.Click(page, new Vector2(500, 250));
        // 500 × 0.8 = 400 and 250 × 0.8 = 200.
        Assert.Contains("[\\\"mousedown\\\",400,200,1]", f.Eval(page, "JSON.stringify(seen)")!);

        var wheelAt = f.ScreenOf(page, new Vector2(400, 250));
        f.Rt.Script().MoveMouse(wheelAt);
        f.Rt.Script().Scroll(-3);
        f.Rt.RunFrames(1);
        // A negative scroll moves the page down. The test asks for more than 100 pixels, not an
        // exact distance, and parses with the invariant culture because JSON writes a point in
        // numbers.
        f.WaitFor(() => f.Eval(page, "window.scrollY") is { } y && double.Parse(y, System.Globalization.CultureInfo.InvariantCulture) > 100, "the wheel to scroll the page");
    }

    [Fact]
    public void A_controller_ray_presses_drags_and_scrolls_a_page_on_a_turned_world_canvas_at_the_point_it_meets()
    {
        var url = f.Site.Page("/ray", Coloured("white", "Ray",
            "<div style='height:3000px'></div><script>window.seen=[];for(const t of ['mousedown','mouseup'])" +
            "addEventListener(t,e=>seen.push([t,e.clientX,e.clientY]));</script>"));
        var canvas = Quelto.Engine.UI.UIFactory.WorldCanvas(f.Rt, "Room Canvas", new Vector2(1000, 600));
        canvas.Transform.Position = new Vector3(0.2f, 1.4f, 1.2f);
        canvas.Transform.EulerAngles = new Vector3(10, 30, 0);
        // The image sits off the canvas's centre, so mixing up canvas and page coordinates would
        // shift the points the page reports.
        var image = Quelto.Engine.UI.UIFactory.RawImage(canvas.Transform, "Page", new Vector2(50, -20), new Vector2(800, 500));
        var page = image.GameObject.AddComponent<CanvasWebView>();
        f.Rt.RunFrames(1);
        f.Load(page, url);
        var hand = new GameObject(f.Rt, "Right Controller").AddComponent<Quelto.Engine.UI.UIRayPointer>();
        var origin = new Vector3(0.1f, 1.2f, 0.1f);
        // Turns a page pixel counted from the top-left into a world point. The rectangle's y grows
        // upward, so pixel (120, 80) lies 120 right of its left edge and 420 above its bottom.
        Vector3 At(float x, float y) => page.RectTransform.TransformPoint(new Vector3(page.RectTransform.Rect.X + x / 800f * 800, page.RectTransform.Rect.Y + (1 - y / 500f) * 500, 0));
        // The ray's direction is target minus origin. A frame runs with the ray on the page before
        // the press, so the press starts from a hover.
        hand.SetRay(origin, At(120, 80) - origin);
        f.Rt.RunFrames(1);
        hand.Pressed = true;
        f.Rt.RunFrames(1);
        // The ray moves while still pressed and the release comes a frame later, so mouseup must
        // report the new point, not the one pressed.
        hand.SetRay(origin, At(220, 140) - origin);
        f.Rt.RunFrames(1);
        hand.Pressed = false;
        f.Rt.RunFrames(1);
        var seen = f.Eval(page, "JSON.stringify(seen)")!;
        Assert.Contains("[\\\"mousedown\\\",120,80]", seen);
        Assert.Contains("[\\\"mouseup\\\",220,140]", seen);
        Assert.True(page.HasFocus);
        // The ray still points at the page, which is how the scroll finds its target.
        hand.ScrollDelta = new Vector2(0, -4);
        f.Rt.RunFrames(1);
        f.WaitFor(() => f.Eval(page, "window.scrollY") is { } y && double.Parse(y, System.Globalization.CultureInfo.InvariantCulture) > 100, "the ray's scroll to move the page");
    }

    [Fact]
    public void A_hidden_page_sends_no_pictures_and_a_fresh_one_when_it_shows_again()
    {
        // The hue moves on by 7 degrees with every animation frame, so the picture keeps changing
        // and the browser has a reason to send new ones.
        var url = f.Site.Page("/anim", Coloured("white", "Anim",
            "<script>let t=0;(function f(){document.body.style.background='hsl('+(t++*7%360)+',60%,60%)';requestAnimationFrame(f);})();</script>"));
        var page = f.NewPage();
        var v = f.View(page);
        f.Load(page, url);
        long at = v.FramesReceived;
        f.WaitFor(() => v.FramesReceived > at + 10, "the animation's pictures");
        page.GameObject.SetActive(false);
        f.Rt.RunFrames(1);
        // Pictures already under way when the page was hidden may still arrive; the pause lets
        // them in before the count is taken.
        Thread.Sleep(300);
        long hidden = v.FramesReceived;
        Thread.Sleep(500);
        // One late picture is tolerated. An animation still being sent would bring many in half a
        // second.
        Assert.True(v.FramesReceived - hidden <= 1, $"{v.FramesReceived - hidden} pictures while hidden");
        page.GameObject.SetActive(true);
        f.WaitFor(() => v.FramesReceived > hidden + 5, "pictures again once shown");
    }

    [Fact]
    public void Zoom_steps_change_the_pages_layout_and_stop_at_both_ends()
    {
        var url = f.Site.Page("/zoom", Coloured("white", "Zoom"));
        var page = f.NewPage();
        var v = f.View(page);
        f.Load(page, url);
        Assert.Equal("800", f.Eval(page, "window.innerWidth"));
        v.ZoomIn();
        // 800 / 1.1 = 727.3, which the page reports as 727. The page applies a zoom some time
        // after the call, so its width is polled.
        f.WaitFor(() => f.Eval(page, "window.innerWidth") == "727", "110 %: 800 / 1.1 CSS pixels wide");
        v.ZoomOut(); v.ZoomOut();
        // Two steps down from 110 % pass 100 and reach 90: 800 / 0.9 = 888.9, reported as 889.
        f.WaitFor(() => f.Eval(page, "window.innerWidth") == "889", "90 %");
        // More calls than there are steps, so the later ones must leave the zoom at the end of the
        // table.
        for (int i = 0; i < 30; i++) v.ZoomOut();
        Assert.Equal(ChromiumWebView.ZoomSteps[0], v.ZoomPercent);
        for (int i = 0; i < 40; i++) v.ZoomIn();
        Assert.Equal(ChromiumWebView.ZoomSteps[^1], v.ZoomPercent);
        f.WaitFor(() => f.Eval(page, "window.devicePixelRatio") == "5", "the largest step");
    }

    /// <summary>
    /// The first two addresses are well formed but lead nowhere: a port nobody listens on, and a
    /// name under .invalid, which is reserved never to resolve. The other two use schemes that are
    /// not web addresses and get the view's own text.
    /// </summary>
    public static TheoryData<string, string> Unreachable() => new()
    {
        { "http://127.0.0.1:" + LocalSite.ClosedPort() + "/", "the connection was refused" },
        { "http://no-such-host.invalid/", "the host name is not known" },
        { "file:///etc/passwd", ChromiumWebView.NotWebAddressText },
        { "javascript:alert(1)", ChromiumWebView.NotWebAddressText },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_failed_load_says_why_on_the_page_area_and_never_reports_completion(string url, string reason)
    {
        var page = f.NewPage();
        var v = f.View(page);
        var progress = new List<float>();
        var failures = new List<string>();
        v.LoadProgressChanged += (_, p) => progress.Add(p);
        v.LoadFailed += (_, t) => failures.Add(t);
        v.LoadUrl(url);
        f.WaitFor(() => v.Status == WebViewStatus.Failed, "the load to fail");
        // Further frames give a second failure or a late progress value the chance to show up
        // before the lists are checked.
        f.Rt.RunFrames(3);
        Assert.Contains(reason, v.StatusText);
        Assert.Contains(reason, page.StatusMessage);
        Assert.Contains(reason, Assert.Single(failures));
        // Progress below 1 is allowed on a failed load; 1 itself stands for completion.
        Assert.DoesNotContain(1f, progress);
    }

    [Fact]
    public void A_failed_load_is_followed_by_a_good_one_in_the_same_view()
    {
        var page = f.NewPage();
        var v = f.View(page);
        v.LoadUrl("http://127.0.0.1:" + LocalSite.ClosedPort() + "/");
        f.WaitFor(() => v.Status == WebViewStatus.Failed, "the load to fail");
        var url = f.Site.Page("/after", Coloured("rgb(240,120,0)", "After"));
        f.Load(page, url);
        // The address alone would not show that the picture is new, so its colour is checked as
        // well.
        f.WaitForColour(page, 400, 250, new Color32(240, 120, 0), "the good page");
        f.Rt.RunFrames(2);
        Assert.Equal("", page.StatusMessage);
    }

    [Fact]
    public void A_link_that_opens_another_window_opens_in_the_same_view()
    {
        var target = f.Site.Page("/target", Coloured("rgb(0,160,160)", "Target"));
        var url = f.Site.Page("/opener", Coloured("white", "Opener",
            "<a href='/target' target='_blank' style='position:absolute;left:0;top:0;width:800px;height:500px;display:block'>x</a>"));
        var page = f.NewPage();
        var v = f.View(page);
        f.Load(page, url);
        // The link covers the whole 800 × 500 page, so a click in the middle hits it. The wait
        // then looks at the same view object for the new address.
        f.Click(page, new Vector2(400, 250));
        f.WaitFor(() => v.Url == target && v.Status == WebViewStatus.Loaded, "the link in the same view");
    }
}

/// <summary>A browser that cannot start or that grows too large: the page area says so and nothing hangs.</summary>
public sealed class BrowserFailureTests
{
    [Fact]
    public void Without_the_browser_the_page_area_names_the_package_and_nothing_hangs()
    {
        var rt = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
        // Set before the page is made, so that the browser behind it is looked up under a path
        // that does not exist.
        rt.Settings.Set(ChromiumProcess.ProgramSetting, "/nonexistent/browser");
        rt.SetService(new WebViewFactory(r => new ChromiumWebView(WebBrowser.Of(r), r.Log)));
        var canvas = Quelto.Engine.UI.UIFactory.ScreenCanvas(rt, "Canvas");
        var page = Quelto.Engine.UI.UIFactory.RawImage(canvas.Transform, "Page", Vector2.Zero, new Vector2(400, 300)).GameObject.AddComponent<CanvasWebView>();
        rt.RunFrames(1);
        var failures = new List<string>();
        page.WebView.LoadFailed += (_, t) => failures.Add(t);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        page.WebView.LoadUrl("http://127.0.0.1:9/");
        // The loop gives up after 5 s, so a view that hangs fails the status check below instead
        // of blocking the test run.
        while (page.WebView.Status != WebViewStatus.Unavailable && clock.Elapsed.TotalSeconds < 5) { rt.RunFrames(1); Thread.Sleep(5); }
        rt.RunFrames(2);
        Assert.Equal(WebViewStatus.Unavailable, page.WebView.Status);
        Assert.Contains("Debian package chromium", page.StatusMessage);
        Assert.Contains("Debian package chromium", Assert.Single(failures));
        // a key or a click on a page that has no browser goes nowhere and costs nothing
        page.WebView.HandleKeyboardInput("a");
        page.WebView.SendPointer(WebPointerAction.Down, new Vector2(10, 10));
        rt.RunFrames(2);
        rt.Quit();
    }

    [Fact]
    public void A_browser_over_its_memory_bound_is_ended_and_its_page_says_so()
    {
        using var site = new LocalSite();
        var rt = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
        // The bound of 1 is so small that a running browser exceeds it, and the short interval
        // makes the check come within the test's time.
        var browser = new WebBrowser(rt.Log, null, 1) { MemoryCheckInterval = TimeSpan.FromMilliseconds(300) };
        rt.SetService(browser);
        // The factory captures this browser, so the page uses the one with the small bound.
        rt.SetService(new WebViewFactory(r => new ChromiumWebView(browser, r.Log)));
        var canvas = Quelto.Engine.UI.UIFactory.ScreenCanvas(rt, "Canvas");
        var page = Quelto.Engine.UI.UIFactory.RawImage(canvas.Transform, "Page", Vector2.Zero, new Vector2(400, 300)).GameObject.AddComponent<CanvasWebView>();
        rt.RunFrames(1);
        page.WebView.LoadUrl(site.Page("/big", "<html><body>big</body></html>"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        ChromiumProcess? process = null;
        IReadOnlyList<int> groupBefore = Array.Empty<int>();
        // ended while its page loads, or while it opens: either way the page area says why
        while (page.WebView.Status is not (WebViewStatus.Failed or WebViewStatus.Unavailable) && clock.Elapsed.TotalSeconds < 20)
        {
            // Keeps the first process seen, so it can still be examined after the browser has
            // ended it.
            process ??= browser.Process;
            // The group has to be listed while the process runs, so this tries again each round
            // until it gets ids.
            if (process != null && groupBefore.Count == 0) groupBefore = process.GroupProcesses();
            rt.RunFrames(1);
            Thread.Sleep(5);
        }
        rt.RunFrames(2);
        Assert.Contains("more memory than allowed", page.StatusMessage);
        Assert.NotNull(process);
        Assert.NotEmpty(groupBefore);
        // The page can report the failure before the processes are gone, so they get up to 10 s
        // more.
        clock.Restart();
        while ((process!.IsRunning || groupBefore.Any(ChromiumProcess.ProcessAlive)) && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(50);
        Assert.False(process.IsRunning);
        Assert.DoesNotContain(groupBefore, ChromiumProcess.ProcessAlive);
        browser.Dispose();
    }
}
