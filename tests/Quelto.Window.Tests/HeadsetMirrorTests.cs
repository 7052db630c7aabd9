/*
 * Draws a plain reddish camera background in an open window and reads one pixel of the window
 * picture before V, after one V and after a second. The local Centre helper runs the frames, saves
 * the picture and reads the pixel, so a key tapped between two calls takes effect in the frames of
 * the next call.
 */
using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Window.Tests;

/// <summary>The V key of the simulated headset: the computer's screen stops and starts mirroring the headset view.</summary>
[Collection("window")]
public sealed class HeadsetMirrorTests
{
    [Fact]
    public void V_hides_the_headset_view_on_the_screen_and_shows_it_again()
    {
        using var dir = new TempDir();
        var rt = TestRuntime.Create(RuntimePlatform.Android, "headset");
        rt.Screen.Width = 320; rt.Screen.Height = 240;
        using var host = new WindowHost(rt, new WindowHostOptions { Width = 320, Height = 240, Input = false, FrameRate = 0, Audio = false, Resizable = false, SimulatedHeadset = true, Hints = false, Reticle = false });
        host.Open();
        var cam = new GameObject(rt, "Eye") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.9f, 0.2f, 0.2f);
        cam.GameObject.AddComponent<DualCams>();

        Color Centre(string name)
        {
            // Several frames run before the picture is taken, so a tap made just before the call
            // is read and its effect drawn.
            for (int i = 0; i < 3; i++) { rt.Clock().Advance(1f / 60f); Assert.True(host.RunFrame()); }
            string shot = Path.Combine(dir.Path, name);
            Assert.True(host.SaveWindowScreenshot(shot));
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
            // Half the width and a quarter of the height: (160, 60) in a 320 by 240 picture.
            return image.GetPixel(image.Width / 2, image.Height / 4);
        }

        Assert.True(Centre("shown.png").R > 0.7f);
        rt.Script().Tap(Key.V);
        var hidden = Centre("hidden.png");
        Assert.Equal(0, HeadsetMirrorView.For(rt).Mode);
        Assert.True(hidden.R < 0.2f, $"the view is hidden: {hidden}");
        rt.Script().Tap(Key.V);
        Assert.True(Centre("again.png").R > 0.7f);
        LogAssert.NoUnexpectedErrors(rt);
    }
}
