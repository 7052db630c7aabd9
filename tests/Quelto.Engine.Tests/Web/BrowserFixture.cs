using System.Diagnostics;
using System.Numerics;
using Quelto.Engine.UI;
using Quelto.Engine.Web;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.Web;

/// <summary>
/// A client runtime whose web views are pages of a real headless Chromium, a screen canvas to put them on, and a
/// local site for the pages the tests write. Shared by the tests of one class (they run one after another).
/// </summary>
public sealed class BrowserFixture : IDisposable
{
    public Runtime Rt { get; } = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
    public EventSystem Es { get; }
    public Canvas Canvas { get; }
    public LocalSite Site { get; } = new();
    public WebBrowser Browser { get; }

    public BrowserFixture()
    {
        Rt.Screen.Width = 1280;
        Rt.Screen.Height = 720;
        Es = EventSystem.Ensure(Rt);
        Canvas = UIFactory.ScreenCanvas(Rt, "Screen Canvas");
        Browser = WebBrowser.Of(Rt);
        Rt.SetService(new WebViewFactory(r => new ChromiumWebView(WebBrowser.Of(r), r.Log)));
        Assert.True(ChromiumProcess.Locate(null) != null, "Chromium is not installed: ./test.sh installs the Debian package chromium.");
    }

    /// <summary>A page of 800 × 500 pixels in the middle of the screen.</summary>
    public CanvasWebView NewPage(string name = "Page")
    {
        var image = UIFactory.RawImage(Canvas.Transform, name, Vector2.Zero, new Vector2(800, 500));
        var page = image.GameObject.AddComponent<CanvasWebView>();
        Rt.RunFrames(1);
        return page;
    }

    public ChromiumWebView View(CanvasWebView page) => (ChromiumWebView)page.WebView;

    /// <summary>Runs frames until the condition holds, at most <paramref name="seconds"/> of wall time.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 20) => WaitFor(condition, () => what, seconds);

    public void WaitFor(Func<bool> condition, Func<string> what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Rt.RunFrames(1);
            if (condition()) return;
            Thread.Sleep(5);
        }
        var log = string.Join("\n", Rt.Log.Entries.TakeLast(12).Select(e => $"{e.Level}: {e.Text}"));
        Assert.Fail($"Timed out after {seconds} s waiting for {what()}. Log:\n{log}");
    }

    /// <summary>Loads an address and waits until the page is drawn after its load finished.</summary>
    public void Load(CanvasWebView page, string url)
    {
        var v = View(page);
        v.LoadUrl(url);
        WaitFor(() => v.Status == WebViewStatus.Loaded && v.Url == url && page.PageTexture != null, () => "the page " + url + $" (now {v.Status} '{v.StatusText}' at {v.Url}, {v.FramesReceived} frames, title '{v.Title}')");
    }

    /// <summary>Waits until the page's picture shows <paramref name="colour"/> at a pixel (from the top-left).</summary>
    public void WaitForColour(CanvasWebView page, int x, int y, Color32 colour, string what)
        => WaitFor(() => page.PageTexture != null && Near(PixelAt(page, x, y), colour), what);

    /// <summary>The page picture's pixel counted from its top-left corner.</summary>
    public static Color32 PixelAt(CanvasWebView page, int x, int y)
    {
        var t = page.PageTexture!;
        var d = t.GetRawTextureData();
        int row = t.Height - 1 - Math.Clamp(y, 0, t.Height - 1);
        int i = (row * t.Width + Math.Clamp(x, 0, t.Width - 1)) * 4;
        return new Color32(d[i], d[i + 1], d[i + 2], d[i + 3]);
    }

    /// <summary>Within a JPEG's error of each other.</summary>
    public static bool Near(Color32 a, Color32 b, int tolerance = 24)
        => Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>The screen pixel (bottom-left origin) where a pixel of the page picture is drawn.</summary>
    public Vector2 ScreenOf(CanvasWebView page, Vector2 pagePixel)
    {
        var rect = page.RectTransform.Rect;
        var size = page.ViewportSize;
        var local = new Vector2(rect.X + pagePixel.X / size.X * rect.Width, rect.Y + (1 - pagePixel.Y / size.Y) * rect.Height);
        var world = page.RectTransform.TransformPoint(new Vector3(local, 0));
        return Canvas.CanvasToScreen(Canvas.WorldToCanvas(world));
    }

    public void MoveMouse(Vector2 screen) { Rt.Script().MoveMouse(screen); Rt.RunFrames(1); }
    public void Press(Vector2 screen) { Rt.Script().MoveMouse(screen); Rt.Script().HoldMouse(0); Rt.RunFrames(1); }
    public void Release(Vector2 screen) { Rt.Script().MoveMouse(screen); Rt.Script().ReleaseMouse(0); Rt.RunFrames(1); }
    public void Click(CanvasWebView page, Vector2 pagePixel) { var s = ScreenOf(page, pagePixel); Press(s); Release(s); }

    /// <summary>A script's value in the page, as JSON text.</summary>
    public string? Eval(CanvasWebView page, string expression)
    {
        var task = View(page).EvaluateAsync(expression);
        WaitFor(() => task.IsCompleted, "the page to answer " + expression, 10);
        return task.Result;
    }

    public void Dispose()
    {
        Rt.Quit();
        Site.Dispose();
    }
}
