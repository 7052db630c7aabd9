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

/// <summary>The whiteboard's colour picker as the window draws it, pressed with the mouse.</summary>
[Collection("window")]
public sealed class ColourPickerWindowTests
{
    [Fact]
    public void The_picker_shows_its_hue_ring_and_a_press_on_the_ring_and_in_the_square_picks_the_colour()
    {
        using var w = new WindowScene(640, 480);
        var rt = w.Runtime;
        var corner = new GameObject(rt, "Corner");
        corner.Transform.Position = new Vector3(1.15f, 0.35f, 0.6f); // the picker panel sits 1.15 m left and 0.35 m below it
        var picker = WhiteboardProps.ColourPicker(rt, corner.Transform);
        Quelto.Engine.UI.EventSystem.Ensure(rt);
        var canvas = picker.GetComponentInParent<Quelto.Engine.UI.Canvas>()!;
        canvas.WorldCamera = w.Camera;
        w.Frames(3);
        var face = picker.GetComponent<Quelto.Engine.UI.RectTransform>()!;
        Vector3 At(float rx, float ry)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            face.GetWorldCorners(c);
            // -0.5..0.5 across the picker's square (the face is square)
            return c[0] + (c[3] - c[0]) * (rx + 0.5f) + (c[1] - c[0]) * (ry + 0.5f);
        }
        var view = w.Capture();
        string dir = Path.Combine(Path.GetTempPath(), "quelto-ui-shots");
        System.IO.Directory.CreateDirectory(dir);
        Assert.True(w.Host.SaveScreenshot(Path.Combine(dir, "colour-picker.png")));
        // the ring: red to the right (hue 0), green up-left (hue 1/3), blue down-left (hue 2/3)
        var (rx, ry) = w.PixelOf(At(0.45f, 0));
        Assert.Equal("red", PixelAssert.Dominant(view.GetPixel(rx, ry)));
        var (gx, gy) = w.PixelOf(At(0.45f * MathF.Cos(2 * MathF.PI / 3), 0.45f * MathF.Sin(2 * MathF.PI / 3)));
        Assert.Equal("green", PixelAssert.Dominant(view.GetPixel(gx, gy)));

        // a press on the green of the ring picks green's hue; one in the square's top-right corner full colour
        w.Script.MoveMouse(new Vector2(gx, gy));
        w.Frames(1);
        w.Script.Click(MouseButton.Left);
        w.Frames(2);
        Assert.InRange(picker.h, 0.30f, 0.36f);
        var (sx, sy) = w.PixelOf(At(0.24f, 0.24f));
        w.Script.MoveMouse(new Vector2(sx, sy));
        w.Frames(1);
        w.Script.Click(MouseButton.Left);
        w.Frames(3);
        Assert.True(picker.s > 0.9f && picker.v > 0.9f, $"s {picker.s}, v {picker.v}");
        Assert.Equal("green", PixelAssert.Dominant(picker.color));
        Assert.True(w.Host.SaveScreenshot(Path.Combine(dir, "colour-picker-green.png")));
        // the window draws the new state: the square now shades green
        var (qx, qy) = w.PixelOf(At(0.15f, 0.15f));
        Assert.Equal("green", PixelAssert.Dominant(w.Capture().GetPixel(qx, qy)));
    }
}
