using System.Numerics;
using Quelto.Core;
using Quelto.Directory;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Scenes;
using Quelto.TestKit;

namespace Quelto.Window.Tests.Interface;

/// <summary>The application's own scenes in a real window (on Xvfb), driven by scripted mouse and keys.</summary>
public sealed class AppWindow : IDisposable
{
    public AppWindow(string scene, int width = 1280, int height = 720, RuntimePlatform platform = RuntimePlatform.WindowsPlayer)
    {
        Home = new TempDir();
        Runtime = TestRuntime.Create(platform, "window", Home.Path);
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        Runtime.Prefs.SetInt("hasPlayedBefore", 1);
        QueltoScenes.RegisterAll(Runtime);
        Assert.True(Runtime.Scenes.LoadSceneNow(scene));
        Host = new WindowHost(Runtime, new WindowHostOptions { Width = width, Height = height, Input = false, FrameRate = 0, Audio = false, Resizable = false });
        Host.Open();
    }

    public TempDir Home { get; }
    public Runtime Runtime { get; }
    public WindowHost Host { get; }
    public ScriptedInput Script => Runtime.Script();

    public void Frames(int n = 2)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.Clock().Advance(1f / 60f);
            Assert.True(Host.RunFrame(), "the window stopped");
        }
    }

    public Texture2D Capture() => Host.CaptureNow();

    /// <summary>Saves what the window shows under docs-style name in $TMPDIR/quelto-ui-shots and returns the path.</summary>
    public string Shot(string name) => Host.ShotInto("quelto-ui-shots", name);

    /// <summary>Where an element of a screen canvas lies on screen, in pixels from the bottom-left: (left, bottom, right, top).</summary>
    public static (float x0, float y0, float x1, float y1) ScreenBox(RectTransform rect)
    {
        var canvas = rect.GetComponentInParent<Canvas>()!.RootCanvas;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var a = canvas.CanvasToScreen(canvas.WorldToCanvas(corners[0]));
        var b = canvas.CanvasToScreen(canvas.WorldToCanvas(corners[2]));
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    public static Vector2 Centre(RectTransform rect)
    {
        var (x0, y0, x1, y1) = ScreenBox(rect);
        return new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
    }

    /// <summary>Moves the mouse onto an element of a screen canvas and clicks it.</summary>
    public void Click(RectTransform rect)
    {
        Script.MoveMouse(Centre(rect));
        Frames(1);
        Script.Click(MouseButton.Left);
        Frames(2);
    }

    private readonly List<string> allowed = new();
    public void AllowError(string text) => allowed.Add(text);

    public void Dispose()
    {
        Host.Dispose();
        LogAssert.NoUnexpectedErrors(Runtime, allowed.ToArray());
        Home.Dispose();
    }
}
