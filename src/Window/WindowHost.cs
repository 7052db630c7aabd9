using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Quelto.Engine;
using Raylib_cs;

namespace Quelto.Window;

/// <summary>
/// Runs a runtime in a native window: steps its frames at the display rate, draws its cameras (each into its target
/// texture, or into the view shown in the window), feeds keyboard, mouse and text in, and offers view capture as the
/// runtime's <see cref="IGraphicsDevice"/>. One window per process (Raylib's state is process-wide); use it from
/// the thread that opened it.
/// </summary>
public sealed partial class WindowHost : IGraphicsDevice, IDisposable
{
    private const int OpenAttempts = 8;
    private static WindowHost? open;

    private readonly Runtime rt;
    private readonly RenderSystem renderSystem;
    private int ownerThread;
    private Fonts? fonts;
    private TextureCache? textures;
    private SceneRenderer? scene;
    private CanvasRenderer? canvases;
    private ViewPresenter? presenter;
    private Overlay? overlay;
    private RenderTexture2D view;
    private bool viewDrawn;

    public WindowHost(Runtime rt, WindowHostOptions? options = null)
    {
        this.rt = rt;
        Options = options ?? new WindowHostOptions();
        renderSystem = new RenderSystem(this);
    }

    public WindowHostOptions Options { get; }

    /// <summary>The keyboard and mouse backend (null when input is off).</summary>
    public DesktopInput? Desktop { get; private set; }

    /// <summary>The simulated headset backend (null unless asked for).</summary>
    public HeadsetSimulator? Headset { get; private set; }

    public bool IsOpen { get; private set; }

    /// <summary>The scene drawer (null until the window opened).</summary>
    internal SceneRenderer? Scene => scene;

    /// <summary>Frames drawn since the window opened.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>The platform a host of this kind reports: the simulated headset is a headset, the window a desktop player.</summary>
    public static RuntimePlatform PlatformFor(bool simulatedHeadset, bool developer = false)
        => developer ? RuntimePlatform.WindowsEditor : simulatedHeadset ? RuntimePlatform.Android : RuntimePlatform.WindowsPlayer;

    /// <summary>Opens the window and hooks into the runtime. Throws <see cref="WindowUnavailableException"/> without a display.</summary>
    public void Open()
    {
        if (IsOpen) return;
        if (open != null) throw new InvalidOperationException("A window is already open in this process.");
        CheckDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = Options.FrameRate == 0 ? 0 : ConfigFlags.VSyncHint;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        using (var display = X11Display.Connect(OpenAttempts))
        {
            if (OperatingSystem.IsLinux() && !display.Connected)
                throw new WindowUnavailableException(
                    $"Cannot connect to display '{Environment.GetEnvironmentVariable("DISPLAY")}'. " +
                    "Without a desktop, run under a virtual screen, for example: xvfb-run -a -s \"-screen 0 1280x720x24\" ./quelto client");
            Raylib.InitWindow(Math.Max(64, Options.Width), Math.Max(64, Options.Height), Options.Title);
        }
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException(
                $"The window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}'. " +
                "Without a desktop, run under a virtual screen, for example: xvfb-run -a -s \"-screen 0 1280x720x24\" ./quelto client");
        open = this;
        IsOpen = true;
        ownerThread = Environment.CurrentManagedThreadId;
        Raylib.SetExitKey(KeyboardKey.Null);
        ApplyFrameRate();

        fonts = new Fonts();
        textures = new TextureCache();
        scene = new SceneRenderer(rt, textures, fonts);
        canvases = new CanvasRenderer(textures, fonts) { Enabled = Options.Canvases };
        presenter = new ViewPresenter(Options.AntiAliasing);
        overlay = new Overlay(fonts);
        UpdateScreen();
        EnsureView();

        if (Options.Input)
        {
            Desktop = new DesktopInput { TextEntryActive = TextFieldFocused };
            rt.Input.Backends.Add(Desktop);
            if (Options.SimulatedHeadset)
            {
                Headset = new HeadsetSimulator();
                rt.Input.Backends.Add(Headset);
            }
        }
        if (Options.Audio) OpenAudio();
        rt.AddSystem(renderSystem);
        rt.SetService<IGraphicsDevice>(this);
        rt.App.IsFocused = Raylib.IsWindowFocused();
    }

    /// <summary>
    /// With the simulated headset the mouse button is the right trigger, which presses panels through the hand's ray;
    /// a headset has no mouse pointer, so the event system is told not to read one (one press, one click).
    /// </summary>
    private void KeepMouseOffPanels()
    {
        if (rt.GetService<Quelto.Engine.UI.UISystem>()?.CurrentEventSystem is { UseMouse: true } es) es.UseMouse = false;
    }

    // a text field or a web page that holds the keyboard takes Tab and Esc
    private bool TextFieldFocused() => rt.GetService<Quelto.Engine.UI.KeyboardFocus>()?.Held == true;

    private static void CheckDisplay()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        throw new WindowUnavailableException(
            "No display to open the window on (DISPLAY is not set). Run it on a virtual screen, for example: " +
            "xvfb-run -a -s \"-screen 0 1280x720x24\" ./quelto client");
    }

    private int appliedRate = int.MinValue;

    private bool? appliedVSync;

    /// <summary>
    /// The pace of the loop. A host run unthrottled (frame rate 0: tests, benches) ignores the runtime; otherwise a
    /// runtime that waits for vertical blanks runs at the display rate (its target frame rate is then not used, as on
    /// the platforms the behaviour was written for), and one that does not runs at its target, else the host's.
    /// </summary>
    internal static (bool vsync, int fps) Pace(int? hostRate, int vSyncCount, int targetFrameRate, int displayRate)
    {
        if (hostRate == 0) return (false, 0);
        if (vSyncCount > 0) return (true, displayRate);
        return (false, targetFrameRate > 0 ? targetFrameRate : hostRate ?? displayRate);
    }

    /// <summary>The pace in the background: at most <paramref name="backgroundRate"/> frames a second, without waiting for blanks.</summary>
    internal static (bool vsync, int fps) Pace(int? hostRate, int vSyncCount, int targetFrameRate, int displayRate, bool background, int backgroundRate)
    {
        var pace = Pace(hostRate, vSyncCount, targetFrameRate, displayRate);
        if (!background || backgroundRate <= 0 || pace.fps == 0) return pace;
        return (false, Math.Min(pace.fps, backgroundRate));
    }

    /// <summary>The default of <see cref="WindowHostOptions.BackgroundFrameRate"/>.</summary>
    public const int DefaultBackgroundFrameRate = 15;

    /// <summary>The setting that sets <see cref="WindowHostOptions.BackgroundFrameRate"/>.</summary>
    public const string BackgroundFrameRateSetting = "window.backgroundFrameRate";

    private bool everFocused;
    private double unfocusedSince = double.NaN;

    /// <summary>Seconds another window must have had the focus before this one slows down (a passing blip does not count).</summary>
    private const double BackgroundAfterSeconds = 1.0;

    /// <summary>
    /// Minimised, or left for another window for a moment. A window that never had the focus (a virtual screen without
    /// a window manager gives none) keeps its pace.
    /// </summary>
    private bool InBackground()
    {
        if (Raylib.IsWindowMinimized()) return true;
        bool focused = Raylib.IsWindowFocused();
        everFocused |= focused;
        double now = rt.Time.RealTime;
        if (focused || !everFocused) { unfocusedSince = double.NaN; return false; }
        if (double.IsNaN(unfocusedSince)) unfocusedSince = now;
        return now - unfocusedSince >= BackgroundAfterSeconds;
    }

    private int BackgroundRate() => Options.BackgroundFrameRate ?? rt.Settings.GetInt(BackgroundFrameRateSetting, DefaultBackgroundFrameRate);

    private void ApplyFrameRate()
    {
        var (vsync, rate) = Pace(Options.FrameRate, rt.App.VSyncCount, rt.App.TargetFrameRate, DisplayRate(), InBackground(), BackgroundRate());
        if (vsync != appliedVSync)
        {
            appliedVSync = vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (rate == appliedRate) return;
        appliedRate = rate;
        Raylib.SetTargetFPS(rate);
    }

    private static int DisplayRate()
    {
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz is > 0 and <= 500 ? hz : 60;
    }

    /// <summary>Runs frames until the runtime quits, the window is closed or <paramref name="cancel"/> fires.</summary>
    public void Run(CancellationToken cancel = default)
    {
        Open();
        using var sigInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        while (RunFrame())
        {
            if (cancel.IsCancellationRequested) { rt.Quit(); break; }
        }
    }

    private void OnSignal(PosixSignalContext ctx)
    {
        ctx.Cancel = true;
        rt.Log.Info($"Received {ctx.Signal}, stopping.");
        rt.Post(rt.Quit);
    }

    /// <summary>One frame: the runtime's step (which draws), then the view shown in the window. False once it should stop.</summary>
    public bool RunFrame()
    {
        if (!IsOpen || rt.HasQuit) return false;
        CheckThread();
        if (Raylib.WindowShouldClose()) { rt.Quit(); return false; }
        ApplyFrameRate();
        UpdateScreen();
        EnsureView();
        rt.App.IsFocused = Raylib.IsWindowFocused();
        if (Headset != null) KeepMouseOffPanels();
        rt.Step();
        Headset?.TakeHaptics(rt.Input, rt.Time.RealTime);
        PumpAudio();
        Present();
        return !rt.HasQuit;
    }

    private void UpdateScreen()
    {
        rt.Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        rt.Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
        var dpi = Raylib.GetWindowScaleDPI();
        rt.Screen.Dpi = 96f * (dpi.X > 0 ? dpi.X : 1f);
    }

    private void EnsureView()
    {
        int w = rt.Screen.Width, h = rt.Screen.Height;
        if (view.Id != 0 && view.Texture.Width == w && view.Texture.Height == h) return;
        if (view.Id != 0) Raylib.UnloadRenderTexture(view);
        view = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(view.Texture, TextureFilter.Bilinear);
        viewDrawn = false;
    }

    /// <summary>Draws every enabled camera: those with a target texture first, then the window's view, each group by depth.</summary>
    private void DrawCameras()
    {
        if (scene == null || textures == null) return;
        scene.BeginFrame();
        var cams = rt.FindObjectsOfType<Camera>().Where(c => c.Enabled).ToList();
        canvases!.BeginFrame(rt, cams);
        scene.CanvasQuads = canvases.WorldQuads;
        foreach (var cam in cams.Where(c => c.TargetTexture != null).OrderBy(c => c.Depth))
        {
            var tt = cam.TargetTexture!;
            scene.DrawCamera(cam, textures.Target(tt));
            textures.MarkDrawn(tt);
            tt.MarkRendered();
        }
        var viewCameras = cams.Where(c => c.TargetTexture == null).OrderBy(c => c.Depth).ToList();
        // a still screen keeps the view it has: nothing it shows changed since it was drawn
        int signature = scene.ViewSignatureOf(viewCameras, canvases, view.Texture.Width, view.Texture.Height, FramesDrawn + ViewsKept);
        if (viewDrawn && KeepStillViews && signature == viewSignature && ++keptInARow < RedrawKeptViewEvery)
        {
            ViewsKept++;
            canvases.EndFrame();
            return;
        }
        viewSignature = signature;
        keptInARow = 0;
        bool any = false;
        foreach (var cam in viewCameras)
        {
            if (!any && cam.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) ClearView();
            scene.DrawCamera(cam, view);
            any = true;
        }
        if (!any) ClearView();
        DrawComfortVignette(cams);
        DrawScreenOverlays();
        scene.EndFrame();
        canvases.EndFrame();
        textures.EndFrame();
        viewDrawn = true;
        FramesDrawn++;
    }

    private int viewSignature;
    private int keptInARow;

    /// <summary>Frames at most a view is kept before it is drawn again all the same: a change the signature cannot see
    /// (pixels edited in place without being published, two pictures folding to one number) lasts a second at most.</summary>
    private const int RedrawKeptViewEvery = 60;

    /// <summary>Frames in which the view was kept as it was, since nothing it shows had changed.</summary>
    public long ViewsKept { get; private set; }

    /// <summary>Whether a view that would come out the same is kept instead of drawn again (on; a bench turns it off to measure drawing).</summary>
    public bool KeepStillViews { get; set; } = true;

    private void ClearView()
    {
        Raylib.BeginTextureMode(view);
        Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 30, 255));
        Raylib.EndTextureMode();
    }

    /// <summary>The darkened border of the comfort vignette on a camera that draws the view, under the screen canvases.</summary>
    private void DrawComfortVignette(List<Camera> cams)
    {
        if (!(Options.ComfortVignette ?? Options.SimulatedHeadset)) return;
        float amount = 0f;
        foreach (var cam in cams)
        {
            if (cam.TargetTexture != null) continue;
            var v = cam.GetComponent<ComfortVignette>();
            if (v != null && v.IsActiveAndEnabled && float.IsFinite(v.Intensity)) amount = MathF.Max(amount, v.Intensity);
        }
        if (amount < 0.01f) return;
        Raylib.BeginTextureMode(view);
        Overlay.DrawVignette(view.Texture.Width, view.Texture.Height, amount);
        Raylib.EndTextureMode();
    }

    /// <summary>Screen canvases, over the cameras' picture: they belong to the view and show in captures.</summary>
    private void DrawScreenOverlays()
    {
        if (canvases == null || canvases.ScreenLists.Count == 0) return;
        Raylib.BeginTextureMode(view);
        canvases.DrawScreen(view.Texture.Height);
        Raylib.EndTextureMode();
    }

    /// <summary>World canvas textures drawn since the window opened.</summary>
    internal long CanvasRedraws => canvases?.Redraws ?? 0;

    /// <summary>Whether canvases are drawn (on unless the options turned them off).</summary>
    public bool DrawCanvases
    {
        get => canvases?.Enabled ?? Options.Canvases;
        set { Options.Canvases = value; if (canvases != null) canvases.Enabled = value; }
    }

    private int presentedSignature;
    private long presentsSkipped, framesSincePresent;
    private readonly Stopwatch pace = Stopwatch.StartNew();
    private double lastFrameAt;
    private bool skippedLast;

    /// <summary>Frames at most between two presents of a window that shows the same: it is shown again now and then, so
    /// a window uncovered by another gets its picture back.</summary>
    private const int RepresentEveryFrames = 30;

    /// <summary>Frames in which the window was not presented anew, since it would have shown the same picture.</summary>
    public long PresentsSkipped => presentsSkipped;

    private void Present()
    {
        // what the window would show: the view as drawn (or kept) and every overlay over it
        bool mirroredNow = !Options.SimulatedHeadset || HeadsetMirrorView.For(rt).Mode != 0;
        var h = new HashCode();
        h.Add(viewSignature); h.Add(FramesDrawn); h.Add(viewDrawn); h.Add(mirroredNow);
        h.Add(Raylib.GetRenderWidth()); h.Add(Raylib.GetRenderHeight());
        h.Add(Desktop?.Mode); h.Add(Options.Reticle); h.Add(Options.Hints);
        if (Desktop != null) { h.Add(Desktop.Hint); h.Add(Desktop.ShowHelp); }
        if (Headset != null) { h.Add(Headset.ShowHelp); h.Add(Headset.Buzz); }
        int signature = h.ToHashCode();
        if (KeepStillViews && signature == presentedSignature && ++framesSincePresent < RepresentEveryFrames)
        {
            presentsSkipped++;
            // no new picture: the frame keeps its pace, as presenting would have, then reads the input that came meanwhile
            WaitForPace();
            Raylib.PollInputEvents();
            skippedLast = true;
            return;
        }
        presentedSignature = signature;
        framesSincePresent = 0;
        // Raylib paces from its own last present: after frames it did not see, it would not wait for this one
        if (skippedLast) WaitForPace();
        skippedLast = false;
        PresentNow();
        lastFrameAt = pace.Elapsed.TotalSeconds;
    }

    private void WaitForPace()
    {
        double period = appliedRate > 0 ? 1.0 / appliedRate : 0;
        double wait = lastFrameAt + period - pace.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        lastFrameAt = Math.Max(lastFrameAt + period, pace.Elapsed.TotalSeconds - period);
    }

    private void PresentNow()
    {
        Raylib.BeginDrawing();
        DrawPresented();
        Raylib.EndDrawing();
    }

    /// <summary>The window's picture: the view and the overlays over it, into the window's back buffer.</summary>
    private void DrawPresented()
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        bool mirrored = !Options.SimulatedHeadset || HeadsetMirrorView.For(rt).Mode != 0;
        if (viewDrawn && mirrored) presenter!.Draw(view.Texture, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (!mirrored) overlay!.DrawCentred("The headset view is hidden on this screen - V shows it again");
        var mode = Desktop?.Mode ?? PointerMode.Free;
        if (Options.Reticle && (mode == PointerMode.Captured || Headset != null)) overlay!.DrawReticle();
        if (Options.Hints && Desktop != null)
        {
            overlay!.DrawHint(Desktop.Hint + " - F1 help");
            if (Headset != null) { if (Headset.ShowHelp) overlay.DrawHelp(HeadsetSimulator.HelpLines); }
            else if (Desktop.ShowHelp) overlay.DrawHelp(DesktopInput.HelpLines);
        }
        if (Headset != null)
        {
            var (left, right) = Headset.Buzz;
            overlay!.DrawBuzz(left > 0, right > 0);
        }
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("The window is used from a thread other than the one that opened it.");
    }

    /// <summary>Closes the window and unhooks from the runtime.</summary>
    public void Dispose()
    {
        if (!IsOpen) return;
        IsOpen = false;
        rt.RemoveSystem(renderSystem);
        if (ReferenceEquals(rt.GetService<IGraphicsDevice>(), this)) rt.SetService<IGraphicsDevice>(null!);
        if (Desktop != null) rt.Input.Backends.Remove(Desktop);
        if (Headset != null) rt.Input.Backends.Remove(Headset);
        CloseAudio();
        scene?.Dispose();
        canvases?.Dispose();
        textures?.Dispose();
        presenter?.Dispose();
        fonts?.Dispose();
        if (view.Id != 0) Raylib.UnloadRenderTexture(view);
        if (captureTarget.Id != 0) Raylib.UnloadRenderTexture(captureTarget);
        view = default; captureTarget = default;
        Raylib.CloseWindow();
        open = null;
    }

    /// <summary>Draws the cameras at the runtime's drawing point in the frame.</summary>
    private sealed class RenderSystem : IFrameSystem
    {
        private readonly WindowHost host;
        public RenderSystem(WindowHost host) { this.host = host; }
        public void Render() => host.DrawCameras();
    }
}
