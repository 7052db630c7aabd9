/*
 * Opens real windows through WindowHost and checks its life cycle, pictures, resizing, input
 * set-up, failure without a display, and sound. A host does nothing to the runtime's graphics
 * service until Open; RunFrame then draws one frame and returns false once the loop should end,
 * and Dispose takes the service away again. Captures and screenshots need a frame drawn first,
 * which is why the tests run frames before they read pixels. Several tests use the WindowScene
 * helper, which bundles a runtime with its host; the others build both themselves to control the
 * options.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;
using Raylib = Raylib_cs.Raylib;

namespace Quelto.Window.Tests;

/// <summary>
/// Sharing the "window" collection keeps xUnit from running these classes in parallel, which
/// matters because they open windows and one test changes the process's environment variables.
/// </summary>
[Collection("window")]
public sealed class HostTests
{
    [Fact]
    public void ScreenshotIsAPngWithTheTopRowFirst()
    {
        using var dir = new TempDir();
        using var w = new WindowScene();
        w.Cube(new Vector3(0, 1.5f, 5), Color.Red, "Top", 1.2f);
        w.Frames();
        // The test never creates the "shots" folder, so SaveScreenshot has to make it.
        var path = Path.Combine(dir.Path, "shots", "view.png");
        Assert.True(w.Host.SaveScreenshot(path));
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // Raylib keeps the image in native memory that the garbage collector does not free, so it
        // is unloaded in a finally block even when an assertion throws.
        var img = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((w.Runtime.Screen.Width, w.Runtime.Screen.Height), (img.Width, img.Height));
            var (x, y) = w.PixelOf(new Vector3(0, 1.5f, 5));
            // PixelOf counts rows from the bottom and the file from the top, so the row is
            // flipped: y = 0 becomes Height - 1. A file written upside down would show the
            // background here instead of the cube.
            var c = Raylib.GetImageColor(img, x, img.Height - 1 - y);
            Assert.True(c.R > 100 && c.G < 60 && c.B < 60, $"expected red at the top of the file, got {c.R},{c.G},{c.B}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Fact]
    public void HostRegistersAsGraphicsDeviceAndKeepsScreenSizeUntilClosed()
    {
        var rt = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
        var host = new WindowHost(rt, new WindowHostOptions { Width = 400, Height = 300, Input = false, Audio = false, FrameRate = 0, Resizable = false });
        // Constructing the host registers nothing; only Open does.
        Assert.Null(rt.GetService<IGraphicsDevice>());
        var t = new Texture2D(1, 1);
        Assert.False(host.CaptureView(null, t)); // not open yet
        host.Open();
        try
        {
            Assert.Same(host, rt.GetService<IGraphicsDevice>());
            Assert.Equal((400, 300), (rt.Screen.Width, rt.Screen.Height));
            // Being open is not enough: until the first RunFrame there is no view to copy, and the
            // capture reports false instead of handing out an empty picture.
            Assert.False(host.CaptureView(null, t)); // nothing drawn yet
            Assert.False(host.SaveScreenshot(Path.Combine(Path.GetTempPath(), "never.png")));
            Assert.True(host.RunFrame());
            Assert.True(host.CaptureView(null, t)); // no camera: a plain background
            Assert.False(host.ReadRenderTexture(new RenderTexture(8, 8), t)); // never drawn into
        }
        finally { host.Dispose(); }
        Assert.Null(rt.GetService<IGraphicsDevice>());
        // A frame asked of a closed host returns false and does not throw, so a loop built on
        // RunFrame simply ends.
        Assert.False(host.RunFrame());
        Assert.Empty(rt.Input.Backends.OfType<DesktopInput>());
    }

    [Fact]
    public void ResizingTheWindowResizesTheScreenAndTheView()
    {
        var rt = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
        using var host = new WindowHost(rt, new WindowHostOptions { Width = 400, Height = 300, Input = false, Audio = false, FrameRate = 0 });
        host.Open();
        new GameObject(rt, "Cam").AddComponent<Camera>();
        Assert.True(host.RunFrame());
        Raylib.SetWindowSize(520, 340);
        // The window system may apply the new size later, so frames are run until it arrives, with
        // at most 20 waits of 20 ms, about 0.4 s.
        for (int i = 0; i < 20 && rt.Screen.Width != 520; i++) { Thread.Sleep(20); host.RunFrame(); }
        Assert.Equal((520, 340), (rt.Screen.Width, rt.Screen.Height));
        // Starts at 1 by 1 so that the size checked below can only come from the capture.
        var t = new Texture2D(1, 1);
        Assert.True(host.CaptureView(null, t));
        Assert.Equal((520, 340), (t.Width, t.Height));
    }

    [Fact]
    public void CaptureOffTheMainThreadIsRefusedWithALogLine()
    {
        using var w = new WindowScene();
        w.Frames();
        // Starts true, so a false afterwards proves that the thread ran and was refused.
        bool ok = true;
        var th = new Thread(() => ok = w.Host.CaptureView(null, new Texture2D(1, 1)));
        th.Start();
        Assert.True(th.Join(TimeSpan.FromSeconds(10)));
        Assert.False(ok);
        Assert.Contains(w.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("off the main thread"));
        w.AllowError("off the main thread");
    }

    [Fact]
    public void QuittingTheRuntimeEndsTheLoop()
    {
        using var w = new WindowScene();
        w.Frames();
        w.Runtime.Quit();
        // False is how the host tells its caller to leave the loop after Quit.
        Assert.False(w.Host.RunFrame());
    }

    [Fact]
    public void InputBackendsAreInstalledForTheChosenMode()
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        using (var host = new WindowHost(rt, new WindowHostOptions { Width = 320, Height = 240, SimulatedHeadset = true, Audio = false, FrameRate = 0 }))
        {
            host.Open();
            Assert.NotNull(host.Desktop);
            Assert.NotNull(host.Headset);
            var order = rt.Input.Backends.ToList();
            // Backends are kept in an ordered list, and the headset has to come after the keyboard
            // backend to see the same frame's keys.
            Assert.True(order.IndexOf(host.Desktop!) < order.IndexOf(host.Headset!), "the headset reads what the keyboard backend wrote");
            Assert.Equal(PointerMode.Free, host.Desktop!.Mode);
            // The hint naming the keys that free the pointer is checked while it is captured.
            host.Desktop.SetMode(PointerMode.Captured);
            Assert.Contains("Tab or Esc", host.Desktop.Hint);
            host.Desktop.SetMode(PointerMode.Free);
            Assert.True(host.RunFrame());
        }
        Assert.Equal(RuntimePlatform.Android, WindowHost.PlatformFor(simulatedHeadset: true));
        Assert.Equal(RuntimePlatform.WindowsPlayer, WindowHost.PlatformFor(simulatedHeadset: false));
        Assert.Equal(RuntimePlatform.WindowsEditor, WindowHost.PlatformFor(false, developer: true));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void WithTheSimulatedHeadsetPanelsIgnoreTheMousePointer(bool headset, bool mouseExpected)
    {
        var rt = TestRuntime.Create(headset ? RuntimePlatform.Android : RuntimePlatform.WindowsPlayer);
        using var host = new WindowHost(rt, new WindowHostOptions { Width = 320, Height = 240, SimulatedHeadset = headset, Audio = false, FrameRate = 0 });
        host.Open();
        // The event system must exist before the frame runs, because the host sets UseMouse on it
        // during that frame.
        var es = Quelto.Engine.UI.EventSystem.Ensure(rt);
        Assert.True(host.RunFrame());
        Assert.Equal(mouseExpected, es.UseMouse);
    }

    [Fact]
    public void WithoutADisplayTheErrorNamesXvfbRun()
    {
        // Environment variables belong to the whole process, so both are saved here and put back
        // in the finally block; otherwise later window tests would find no display.
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var rt = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
            using var host = new WindowHost(rt);
            // A failed Open must leave nothing half done: the host stays closed and no graphics
            // device is registered.
            var e = Assert.Throws<WindowUnavailableException>(host.Open);
            Assert.Contains("xvfb-run", e.Message);
            Assert.False(host.IsOpen);
            Assert.Null(rt.GetService<IGraphicsDevice>());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    }
}

/// <summary>
/// Checks that an AudioSource behaves the same on a machine with a sound device and on one without,
/// where the host only logs a line.
/// </summary>
[Collection("window")]
public sealed class AudioTests
{
    [Fact]
    public void SoundKeepsItsStateWhetherOrNotADeviceExists()
    {
        var rt = TestRuntime.Create(RuntimePlatform.WindowsPlayer);
        using (var host = new WindowHost(rt, new WindowHostOptions { Width = 320, Height = 240, Input = false, FrameRate = 0, Audio = true }))
        {
            host.Open();
            // 4800 samples at 48000 Hz make a clip of 0.1 s; the step of 0.05 radians per sample
            // below gives a tone of about 382 Hz.
            var clip = AudioClip.Create("tone", 4800, 1, 48000, false);
            var samples = new float[4800];
            for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * 0.2f;
            clip.SetData(samples, 0);
            var go = new GameObject(rt, "Speaker");
            go.AddComponent<AudioListener>();
            var src = go.AddComponent<AudioSource>();
            src.Clip = clip;
            src.Loop = true;
            src.Play();
            src.PlayOneShot(clip, 0.5f);
            // 20 frames of 1/60 s are about 0.33 s, more than three lengths of the clip. A looping
            // source must therefore still be playing, with Time wrapped back into 0 to 0.1.
            for (int i = 0; i < 20; i++) { rt.Clock().Advance(1f / 60f); Assert.True(host.RunFrame()); }
            Assert.True(src.IsPlaying);
            Assert.InRange(src.Time, 0f, clip.Length);
            // The host has to take queued one-shots even when nothing can play them, or the list
            // would grow with each call.
            Assert.Empty(src.PendingOneShots);
            src.Stop();
            Assert.True(host.RunFrame());
            if (!host.HasAudioDevice) Assert.Contains(rt.Log.Entries, e => e.Text == "No audio device: sound is not played.");
        }
        // Checked after the host is disposed, so errors logged while closing count too.
        LogAssert.NoUnexpectedErrors(rt);
    }
}
