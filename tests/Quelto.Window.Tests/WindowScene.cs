using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Window.Tests;

/// <summary>Window tests share one display and Raylib's process-wide state, so they run one at a time.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>A test runtime shown in a real window (on Xvfb in CI) with scripted input.</summary>
public sealed class WindowScene : IDisposable
{
    public WindowScene(int width = 640, int height = 360, bool antiAliasing = false, bool? vignette = null)
    {
        Runtime = TestRuntime.Create(RuntimePlatform.WindowsPlayer, "window");
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        Host = new WindowHost(Runtime, new WindowHostOptions { Width = width, Height = height, Input = false, FrameRate = 0, Audio = false, AntiAliasing = antiAliasing, Resizable = false, ComfortVignette = vignette });
        Host.Open();
        Camera = new GameObject(Runtime, "Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Camera.BackgroundColor = Color.Black;
    }

    public Runtime Runtime { get; }
    public WindowHost Host { get; }
    public Camera Camera { get; }
    public ScriptedInput Script => Runtime.Script();

    public GameObject Cube(Vector3 position, Color color, string name = "Cube", float size = 1f)
    {
        var go = Runtime.CreatePrimitive(PrimitiveType.Cube, name, color);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(size);
        return go;
    }

    /// <summary>Runs frames through the window.</summary>
    public void Frames(int n = 2)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.Clock().Advance(1f / 60f);
            Assert.True(Host.RunFrame(), "the window stopped");
        }
    }

    /// <summary>The last drawn view as RGB24, bottom row first.</summary>
    public Texture2D Capture() => Host.CaptureNow();

    /// <summary>Where a world point lands in the view, in pixels from the bottom-left.</summary>
    public (int x, int y) PixelOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return ((int)s.X, (int)s.Y);
    }

    private readonly List<string> allowed = new();

    /// <summary>An error line the test expects.</summary>
    public void AllowError(string text) => allowed.Add(text);

    public void Dispose()
    {
        Host.Dispose();
        LogAssert.NoUnexpectedErrors(Runtime, allowed.ToArray());
    }
}

/// <summary>What a window shows, read back or saved, for the window tests.</summary>
public static class HostShots
{
    /// <summary>The last drawn view as RGB24, bottom row first.</summary>
    public static Texture2D CaptureNow(this WindowHost host)
    {
        var t = new Texture2D(1, 1, TextureFormat.RGB24);
        Assert.True(host.CaptureView(null, t));
        return t;
    }

    /// <summary>Saves what the window shows as NAME.png in a folder of the temporary directory and returns the path.</summary>
    public static string ShotInto(this WindowHost host, string folder, string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), folder);
        System.IO.Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name + ".png");
        Assert.True(host.SaveScreenshot(path));
        return path;
    }
}

public static class PixelAssert
{
    public static void Near(Color expected, Color actual, float tolerance = 0.08f, string? what = null)
    {
        bool ok = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{what ?? "pixel"}: expected about {expected}, got {actual}");
    }

    /// <summary>The strongest of red, green and blue in a pixel ("red", "green", "blue" or "none" when none stands out).</summary>
    public static string Dominant(Color c)
    {
        if (c.R > c.G + 0.2f && c.R > c.B + 0.2f) return "red";
        if (c.G > c.R + 0.2f && c.G > c.B + 0.2f) return "green";
        if (c.B > c.R + 0.2f && c.B > c.G + 0.2f) return "blue";
        return "none";
    }
}
