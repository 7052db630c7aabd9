/*
 * Measures how fast and how promptly web page changes reach a texture in the runtime, each figure
 * beside what the browser alone manages. Run serves two small pages from a local Site and builds a
 * scene with one web view. It drives frames by hand, first counting pictures while a page
 * animates, then timing clicks that flip a page between blue and red. The Blue overloads read the
 * centre pixel of the page texture or of the browser's decoded picture, which is how a click's
 * effect is noticed. Durations come from wall time, while the runtime's own clock advances by a
 * fixed step.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Engine.Web;
using Quelto.Window;

namespace Quelto.Bench;

/// <summary>
/// The web view on a real headless Chromium, in the window host at 1280×720 (headless when there is no display):
/// pictures per second that reach the page texture while a page animates, beside the screencast frames the browser
/// itself sends in the same time; and the delay from a mouse click on the page texture (through the event system,
/// the frame loop and the texture) until the texture shows the page's change, beside the same click given to the
/// browser directly and waited for in its decoded pictures.
/// </summary>
internal static class WebBench
{
    private const double Seconds = 4.0;
    private const int Clicks = 12;

    /// <summary>
    /// Runs when the module loads, so the case is registered without other code having to name this
    /// class.
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterCases() => Program.Register("web", Run);

    /// <summary>
    /// Hue moves 3 degrees and the box 5 pixels per animation frame, so successive pictures differ;
    /// the hue repeats after 120 frames, the box's path across after 136.
    /// </summary>
    private const string Animated = """
        <html><body style="margin:0;overflow:hidden"><div id="box" style="position:absolute;width:120px;height:120px;background:#e33"></div>
        <script>let t=0;function f(){t++;document.body.style.background='hsl('+(t*3%360)+',60%,60%)';
        box.style.left=(t*5%680)+'px';box.style.top=(200+100*Math.sin(t/10))+'px';requestAnimationFrame(f);}requestAnimationFrame(f);</script></body></html>
        """;

    /// <summary>
    /// Each press toggles the colour, so a click can be detected from either state without
    /// reloading the page.
    /// </summary>
    private const string Clickable = """
        <html><body style="margin:0;background:rgb(0,0,255)">
        <script>addEventListener('mousedown',()=>{document.body.style.background=document.body.style.background=='rgb(255, 0, 0)'?'rgb(0, 0, 255)':'rgb(255, 0, 0)';});</script></body></html>
        """;

    private static void Run(Report report)
    {
        if (ChromiumProcess.Locate(null) == null)
        {
            Console.Error.WriteLine($"web: skipped, no browser (Debian package {ChromiumProcess.PackageName})");
            return;
        }
        // Declared outside the try block, so the server is disposed only after the finally block
        // has shut the runtime and window down.
        using var site = new Site();
        var rt = new Runtime(new RuntimeOptions { Clock = new ManualClock(), Name = "bench", Platform = RuntimePlatform.WindowsPlayer });
        rt.SetService(new WebViewFactory(r => new ChromiumWebView(WebBrowser.Of(r), r.Log)));
        var script = new ScriptedInput();
        rt.Input.Backends.Add(script);
        WindowHost? host = new(rt, new WindowHostOptions { Width = 1280, Height = 720, FrameRate = 0, Input = false, Audio = false, Resizable = false });
        // Without a display the host becomes null, and Frame then steps the runtime directly.
        try { host.Open(); }
        catch (WindowUnavailableException) { host = null; }
        try
        {
            rt.Screen.Width = 1280;
            rt.Screen.Height = 720;
            EventSystem.Ensure(rt);
            var canvas = UIFactory.ScreenCanvas(rt, "Bench Canvas");
            var page = UIFactory.RawImage(canvas.Transform, "Page", Vector2.Zero, new Vector2(800, 500)).GameObject.AddComponent<CanvasWebView>();
            new GameObject(rt, "Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            // Runtime time moves 1/60 s per call however long the call really takes.
            void Frame() { ((ManualClock)rt.Time.Clock).Advance(1f / 60f); if (host != null) host.RunFrame(); else rt.Step(); }
            // Runs at least one frame before testing the condition, and returns false once the
            // time is up.
            bool WaitFor(Func<bool> c, double seconds = 20)
            {
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed.TotalSeconds < seconds) { Frame(); if (c()) return true; Thread.Sleep(1); }
                return false;
            }
            Frame();
            var view = (ChromiumWebView)page.WebView;

            // pictures per second while the page animates
            view.LoadUrl(site.Url("/animated"));
            if (!WaitFor(() => view.Status == WebViewStatus.Loaded && page.PageTexture != null)) { Console.Error.WriteLine("web: the page did not load"); return; }
            // The condition is never true, so this just runs frames for half a second and keeps
            // the page's start-up out of the counts.
            WaitFor(() => false, 0.5);
            long received0 = view.FramesReceived;
            int version0 = page.PageTexture!.Version;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < Seconds) Frame();
            // The last frame can end after the 4 seconds, so the rates divide by the time really
            // spent.
            double secs = clock.Elapsed.TotalSeconds;
            double ours = (page.PageTexture.Version - version0) / secs;
            double browser = (view.FramesReceived - received0) / secs;
            report.Line($"web.page_texture_fps_while_animating_800x500{(host == null ? "_headless" : "_window")}(limit=browser_screencast_frames_sent)", ours, browser, "frames/s");

            // click to change: through the runtime, then straight to the browser
            view.LoadUrl(site.Url("/click"));
            // The address is checked too because the animated page can also look blue: at hue 240
            // its background is about rgb(92, 92, 214), which passes the Blue test.
            if (!WaitFor(() => view.Status == WebViewStatus.Loaded && view.Url.EndsWith("/click") && Blue(page.PageTexture))) { Console.Error.WriteLine("web: the click page did not load"); return; }
            var centre = canvas.CanvasToScreen(canvas.WorldToCanvas(page.RectTransform.TransformPoint(Vector3.Zero)));
            var oursMs = new List<double>();
            var limitMs = new List<double>();
            for (int i = 0; i < Clicks; i++)
            {
                bool wasBlue = Blue(page.PageTexture);
                var sw = Stopwatch.StartNew();
                script.MoveMouse(centre);
                // The button stays down for one whole frame, so the press is seen before the
                // release that the next frame picks up.
                script.HoldMouse(0);
                Frame();
                script.ReleaseMouse(0);
                // A click with no visible change in 5 seconds gives no sample, and its direct
                // counterpart is skipped as well.
                if (!WaitFor(() => Blue(page.PageTexture) != wasBlue, 5)) continue;
                oursMs.Add(sw.Elapsed.TotalMilliseconds);
                WaitFor(() => false, 0.1);

                wasBlue = Blue(view.Frame);
                sw.Restart();
                // The middle of the 800×500 page. No frames are run while waiting for this click,
                // so the frame loop adds nothing to the time.
                view.SendPointer(WebPointerAction.Down, new Vector2(400, 250));
                view.SendPointer(WebPointerAction.Up, new Vector2(400, 250));
                while (Blue(view.Frame) == wasBlue && sw.Elapsed.TotalSeconds < 5) Thread.Sleep(0);
                limitMs.Add(sw.Elapsed.TotalMilliseconds);
                // Lets the texture catch up with the direct click, so the next round starts from a
                // settled colour.
                WaitFor(() => Blue(page.PageTexture) == Blue(view.Frame), 2);
            }
            if (oursMs.Count > 0 && limitMs.Count > 0)
                report.Line("web.click_to_page_change_median(lower_is_better;limit=same_click_straight_to_the_browser_until_its_decoded_picture)", Median(oursMs), Median(limitMs), "ms");
        }
        finally
        {
            rt.Quit();
            host?.Dispose();
        }
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value; with 12 samples it returns
    /// index 6, the upper of the two middle ones.
    /// </summary>
    private static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }

    /// <summary>
    /// Four bytes per pixel, red first and blue third; at 800×500 the centre pixel starts at byte
    /// (250 * 800 + 400) * 4 = 801600.
    /// </summary>
    private static bool Blue(Texture2D? t)
    {
        if (t == null) return false;
        var d = t.GetRawTextureData();
        int i = ((t.Height / 2) * t.Width + t.Width / 2) * 4;
        return d[i + 2] > 150 && d[i] < 100;
    }

    private static bool Blue(WebFrame? f)
    {
        if (f == null) return false;
        int i = ((f.Height / 2) * f.Width + f.Width / 2) * 4;
        return f.Pixels[i + 2] > 150 && f.Pixels[i] < 100;
    }

    /// <summary>Two pages on 127.0.0.1 at a free port.</summary>
    private sealed class Site : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which Url reads back once the constructor has
        /// started the listener.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();

        public Site()
        {
            listener.Start();
            _ = Task.Run(Accept);
        }

        public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

        private async Task Accept()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient c;
                // Cancelling the token makes the pending accept throw, which ends the loop.
                try { c = await listener.AcceptTcpClientAsync(stop.Token); } catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    using var _ = c;
                    try
                    {
                        var s = c.GetStream();
                        var buf = new byte[8192];
                        int n = await s.ReadAsync(buf);
                        var head = Encoding.ASCII.GetString(buf, 0, n);
                        // "GET /click HTTP/1.1" yields "/click"; an empty request falls back to
                        // "/", which gets an empty page.
                        var path = head.Split(' ').ElementAtOrDefault(1) ?? "/";
                        var body = Encoding.UTF8.GetBytes(path.StartsWith("/animated") ? Animated : path.StartsWith("/click") ? Clickable : "");
                        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                        await s.WriteAsync(body);
                    }
                    catch (Exception e) when (e is IOException or SocketException) { }
                });
            }
        }

        public void Dispose() { stop.Cancel(); listener.Stop(); }
    }
}
