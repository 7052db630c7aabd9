using System.Numerics;
using Quelto.Engine;
using Quelto.Scenes;

namespace Quelto.Window.Tests.Interface;

/// <summary>The room's big screen shows a shared picture as bright as the sharer saw it, whatever lights the room.</summary>
[Collection("window")]
public sealed class BigScreenWindowTests
{
    [Fact]
    public void A_picture_on_the_big_screen_keeps_its_brightness_and_the_screen_is_dark_while_off()
    {
        using var w = new WindowScene(640, 360);
        var rt = w.Runtime;
        // a dim room: one weak lamp off to the side
        SceneKit.PointLight(rt, "Dim Lamp", new Vector3(3, 2, 2), new Color(1, 1, 1), 0.2f, 6f);
        var screen = RoomScene.Screen(rt, new Vector3(0, 0, 3), new Vector2(3, 1.7f));
        w.Frames(3);
        var (cx, cy) = w.PixelOf(new Vector3(0, 0, 3));
        var off = w.Capture().GetPixel(cx, cy);
        Assert.True(off.R + off.G + off.B < 0.4f, $"the screen off shows {off}");

        var picture = new Texture2D(4, 4) { Name = "Shared Picture" };
        var grey = new Color(0.62f, 0.55f, 0.4f);
        picture.Fill(grey);
        picture.Apply();
        screen.GetComponent<MeshRenderer>()!.Material!.MainTexture = picture;
        w.Frames(3);
        var shown = w.Capture().GetPixel(cx, cy);
        string dir = Path.Combine(Path.GetTempPath(), "quelto-ui-shots");
        System.IO.Directory.CreateDirectory(dir);
        Assert.True(w.Host.SaveScreenshot(Path.Combine(dir, "big-screen-picture.png")));
        PixelAssert.Near(grey, shown, 0.05f, "the shared picture on the screen");
    }
}
