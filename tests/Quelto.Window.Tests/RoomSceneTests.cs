/*
 * Renders small scenes in a test window and judges them by the pixels read back from the captured
 * picture. Each test builds its objects in a WindowScene, runs a few frames, calls Capture, and
 * uses PixelOf to turn a world position into the pixel to probe. Build makes the shared room for
 * the tests on clicks, on switched-off canvases and on redraw counts, while the others lay out a
 * canvas of their own. A capture is a snapshot, so whatever is changed after it needs another
 * frame and another Capture to be seen.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Window.Tests;

/// <summary>The window on a small room: a coloured cube, a name label and a world canvas with a button.</summary>
[Collection("window")]
public sealed class RoomSceneTests
{
    private sealed class Room
    {
        public GameObject Cube = null!;
        public TextMesh Label = null!;
        public Canvas Panel = null!;
        public Button Button = null!;
        /// <summary>
        /// Raised by the Join button's handler, which captures this Room, so a test can read here
        /// how many presses have arrived.
        /// </summary>
        public int Clicks;
    }

    private static Room Build(WindowScene w)
    {
        var rt = w.Runtime;
        var room = new Room();
        // The scope closes before the room is returned, so no caller runs a frame while creation
        // is still deferred.
        using (rt.Lifecycle.DeferCreation())
        {
            w.Camera.ClearFlags = CameraClearFlags.Skybox;
            var floor = rt.CreatePrimitive(PrimitiveType.Plane, "Floor", new Color(0.5f, 0.47f, 0.42f));
            floor.Transform.Position = new Vector3(0, -1.2f, 5);
            room.Cube = w.Cube(new Vector3(-1.3f, 0, 5), new Color(0.9f, 0.1f, 0.1f), "Red Cube");
            room.Label = new GameObject(rt, "Name Label").AddComponent<TextMesh>();
            room.Label.Text = "Quelto room";
            room.Label.CharacterSize = 0.3f;
            room.Label.Color = Color.White;
            room.Label.Transform.Position = new Vector3(0, 1.35f, 5);
            // 400 x 300 canvas units at 0.004 make a panel of 1.6 x 1.2 world units. Centred on x
            // 1.2 it spans 0.4 to 2.0, well away from the cube at -1.3.
            room.Panel = UIFactory.WorldCanvas(rt, "Panel", new Vector2(400, 300), 0.004f);
            room.Panel.Transform.Position = new Vector3(1.2f, 0, 4);
            UIFactory.Image(room.Panel.Transform, "Background", Vector2.Zero, new Vector2(400, 300), new Color(0.92f, 0.92f, 0.95f));
            // UIFactory positions are offsets from the parent's centre, so zero puts the button in
            // the middle of the panel.
            room.Button = UIFactory.Button(room.Panel.Transform, "Join", "Join", Vector2.Zero, new Vector2(220, 90), () => room.Clicks++);
            room.Button.GetComponent<Image>()!.Color = new Color(0.1f, 0.6f, 0.2f);
            EventSystem.Ensure(rt);
        }
        return room;
    }

    [Fact]
    public void ScreenshotShowsTheRoomTheRightWayRoundAndAClickPressesTheButton()
    {
        using var dir = new Quelto.TestKit.TempDir();
        using var w = new WindowScene(960, 540, antiAliasing: true);
        var room = Build(w);
        w.Frames(3);
        var shot = Path.Combine(dir.Path, "room.png");
        Assert.True(w.Host.SaveScreenshot(shot));
        // This copy lies outside the test's own directory. The overwrite flag lets a second run
        // replace it instead of throwing.
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "quelto-room.png"), true);
        var view = w.Capture();

        // the cube is red where the camera's projection puts it, on the left where the engine frame puts it
        var (cx, cy) = w.PixelOf(room.Cube.Transform.Position);
        Assert.True(cx < view.Width / 2, "the cube at -X is on the left");
        Assert.Equal("red", PixelAssert.Dominant(view.GetPixel(cx, cy)));
        // The same column counted from the other edge: in a view 960 wide, 300 becomes 659. A
        // picture flipped left to right would show the red cube there.
        Assert.NotEqual("red", PixelAssert.Dominant(view.GetPixel(view.Width - 1 - cx, cy)));

        // the label leaves a band of bright text pixels around its position
        var (lx, ly) = w.PixelOf(room.Label.Transform.Position);
        int bright = 0;
        for (int y = ly - 20; y <= ly + 20; y++)
            for (int x = lx - 150; x <= lx + 150; x++)
            {
                var c = view.GetPixel(x, y);
                // Red and green must both pass 0.93, which keeps the panel's own background (0.92,
                // 0.92, 0.95) out of the count although its blue would pass.
                if (c.R > 0.93f && c.G > 0.93f && c.B > 0.93f) bright++;
            }
        Assert.True(bright > 150, $"label area has {bright} white pixels");

        // the world canvas shows its button (green) on its light panel, right of the centre
        var buttonWorld = room.Panel.CanvasToWorld(room.Panel.Size / 2);
        var (bx, by) = w.PixelOf(buttonWorld);
        Assert.True(bx > view.Width / 2);
        Assert.Equal("green", PixelAssert.Dominant(view.GetPixel(bx, by)));
        // The button covers 90..310 across and 105..195 up, so (30, 30) meets only the background
        // image.
        var panelCorner = room.Panel.CanvasToWorld(new Vector2(30, 30));
        var (px, py) = w.PixelOf(panelCorner);
        PixelAssert.Near(new Color(0.92f, 0.92f, 0.95f), view.GetPixel(px, py), 0.12f, "panel background");
        // the caption is drawn over the button: dark pixels in its middle
        int dark = 0;
        for (int y = by - 10; y <= by + 10; y++)
            for (int x = bx - 40; x <= bx + 40; x++)
                if (view.GetPixel(x, y).G < 0.3f) dark++;
        Assert.True(dark > 30, $"caption left {dark} dark pixels");

        // a click where the button shows on screen presses it, once
        w.Script.MoveMouse(new Vector2(bx, by));
        w.Frames(1);
        w.Script.Click(MouseButton.Left);
        w.Frames(3);
        Assert.Equal(1, room.Clicks);
        // a click on the cube does not
        w.Script.MoveMouse(new Vector2(cx, cy));
        w.Frames(1);
        w.Script.Click(MouseButton.Left);
        w.Frames(3);
        Assert.Equal(1, room.Clicks);
    }

    [Fact]
    public void A_label_behind_the_clear_part_of_a_world_canvas_shows_and_one_behind_its_panel_does_not()
    {
        using var w = new WindowScene();
        var rt = w.Runtime;
        var canvas = UIFactory.WorldCanvas(rt, "Wide Canvas", new Vector2(400, 200), 0.01f);
        canvas.Transform.Position = new Vector3(0, 0, 2.5f);
        // only the left half is panel; the right half of the canvas is clear
        UIFactory.Image(canvas.Transform, "Panel", new Vector2(-100, 0), new Vector2(200, 200), new Color(0.1f, 0.1f, 0.9f));
        // Signs stand at z 6 and the canvas at z 2.5, so anything painted on the canvas comes
        // between them and the camera.
        TextMesh Sign(string name, float x)
        {
            var label = new GameObject(rt, name).AddComponent<TextMesh>();
            label.Text = "SIGN";
            label.CharacterSize = 0.5f;
            label.Color = Color.White;
            label.FaceViewer = false;
            label.Transform.Position = new Vector3(x, 0, 6);
            return label;
        }
        var behindClear = Sign("Behind Clear", 1.5f);
        var behindPanel = Sign("Behind Panel", -1.5f);
        w.Frames(3);
        var view = w.Capture();
        // Counts near-white pixels in an 81 x 25 box around the point. The channels must add up to
        // more than 2.2: white text gives 3, the blue panel only 1.1. It reads the view captured
        // above, so later changes to the scene do not reach it.
        int Bright(Vector3 at)
        {
            var (cx, cy) = w.PixelOf(at);
            int n = 0;
            for (int y = cy - 12; y <= cy + 12; y++)
                for (int x = cx - 40; x <= cx + 40; x++)
                {
                    var c = view.GetPixel(x, y);
                    if (c.R + c.G + c.B > 2.2f) n++;
                }
            return n;
        }
        Assert.True(Bright(behindClear.Transform.Position) > 30, "the sign behind the clear part of the canvas vanished");
        Assert.Equal(0, Bright(behindPanel.Transform.Position));
    }

    [Fact]
    public void What_a_world_canvas_holds_beyond_its_edges_is_drawn_too()
    {
        using var w = new WindowScene();
        var panel = UIFactory.WorldCanvas(w.Runtime, "Bar", new Vector2(200, 40), 0.01f);
        panel.Transform.Position = new Vector3(0, 0.5f, 4);
        UIFactory.Image(panel.Transform, "Bar Body", Vector2.Zero, new Vector2(200, 40), new Color(0.1f, 0.1f, 0.9f));
        // a menu that drops below the bar, as drop-downs do
        UIFactory.Image(panel.Transform, "Drop-down", new Vector2(0, -80), new Vector2(120, 100), new Color(0.1f, 0.8f, 0.1f));
        w.Frames(3);
        var view = w.Capture();
        var (bx, by) = w.PixelOf(panel.CanvasToWorld(new Vector2(100, 20)));
        Assert.Equal("blue", PixelAssert.Dominant(view.GetPixel(bx, by)));
        // Counted from the corner, the drop-down's centre is 20 - 80 = -60. The negative height is
        // deliberate input: the point is below the canvas edge.
        var (dx, dy) = w.PixelOf(panel.CanvasToWorld(new Vector2(100, -60)));
        Assert.Equal("green", PixelAssert.Dominant(view.GetPixel(dx, dy)));
    }

    [Fact]
    public void A_label_under_a_scaled_down_page_draws_its_glyphs_inside_the_page()
    {
        using var w = new WindowScene();
        var rt = w.Runtime;
        var panel = UIFactory.WorldCanvas(rt, "Small Panel", new Vector2(300, 130), 0.01f);
        panel.Transform.Position = new Vector3(0, 0, 3);
        UIFactory.Image(panel.Transform, "Backdrop", Vector2.Zero, new Vector2(300, 130), new Color(0.1f, 0.1f, 0.9f));
        // a page built large and shown at a fifth of its size, as the user panel's pages are
        var page = UIFactory.Image(panel.Transform, "Page", Vector2.Zero, new Vector2(640, 400), new Color(0.95f, 0.95f, 0.95f));
        // The scaled page measures 640 x 0.2 = 128 by 400 x 0.2 = 80 units, which around the
        // centre (150, 65) gives the ranges the probes below rely on.
        page.RectTransform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        var title = UIFactory.FillText(page.Transform, "Title", "WWWWWWWWWWWWWWWWWWWW", 36);
        title.Color = Color.Black;
        w.Frames(3);
        var view = w.Capture();
        // the page covers canvas units 86..214 across and 25..105 up; well outside it only the blue backdrop shows
        foreach (var at in new[] { new Vector2(40, 65), new Vector2(260, 65), new Vector2(150, 118), new Vector2(150, 12) })
        {
            var (x, y) = w.PixelOf(panel.CanvasToWorld(at));
            Assert.True(PixelAssert.Dominant(view.GetPixel(x, y)) == "blue", $"glyphs spill out of the page at canvas {at}");
        }
        // the glyphs stand a fifth of their font size tall: measure the dark band across the page
        var (x0, y0) = w.PixelOf(panel.CanvasToWorld(new Vector2(90, 28)));
        var (x1, y1) = w.PixelOf(panel.CanvasToWorld(new Vector2(210, 102)));
        var (_, ya) = w.PixelOf(panel.CanvasToWorld(new Vector2(150, 0)));
        var (_, yb) = w.PixelOf(panel.CanvasToWorld(new Vector2(150, 10)));
        // Ten canvas units are measured on screen to get the scale, so the glyph height can be
        // judged in canvas units whatever the window's size.
        float pixelsPerUnit = Math.Abs(yb - ya) / 10f;
        // Starting from the opposite extremes lets the first dark pixel set both ends. With no
        // dark pixel they would be meaningless, so the count is asserted before they are used.
        int top = int.MaxValue, bottom = int.MinValue, dark = 0;
        for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
            for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++)
            {
                var c = view.GetPixel(x, y);
                // The page is skipped by its red and the blue backdrop by its blue, which leaves
                // the black glyphs.
                if (c.R >= 0.7f || c.B >= 0.7f) continue;
                dark++;
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        Assert.True(dark > 20, $"the title left only {dark} dark pixels on its page");
        // The 1 counts both end rows. Unscaled glyphs would come out near 36 units, far over the
        // limit of 14.
        float tall = (bottom - top + 1) / pixelsPerUnit;
        Assert.True(tall < 14f, $"the title's glyphs stand {tall} canvas units tall; a fifth of 36 is about 7");
    }

    [Fact]
    public void CanvasesCanBeTurnedOffAndScreenCanvasesDrawOverTheView()
    {
        using var w = new WindowScene();
        var room = Build(w);
        var hud = UIFactory.ScreenCanvas(w.Runtime, "Hud");
        UIFactory.Image(hud.Transform, "Bar", new Vector2(0, -140), new Vector2(300, 40), new Color(0.1f, 0.2f, 0.9f));
        w.Frames(2);
        var view = w.Capture();
        var (bx, by) = w.PixelOf(room.Panel.CanvasToWorld(room.Panel.Size / 2));
        Assert.Equal("green", PixelAssert.Dominant(view.GetPixel(bx, by)));
        // centre-anchored: 140 units below the middle of the window
        Assert.Equal("blue", PixelAssert.Dominant(view.GetPixel(view.Width / 2, view.Height / 2 - 140)));

        w.Host.DrawCanvases = false;
        w.Frames(1);
        view = w.Capture();
        // Neither camera nor panel has moved, so the earlier pixel still marks where the button
        // would be.
        Assert.NotEqual("green", PixelAssert.Dominant(view.GetPixel(bx, by)));
        Assert.NotEqual("blue", PixelAssert.Dominant(view.GetPixel(view.Width / 2, view.Height / 2 - 140)));
    }

    [Fact]
    public void AWorldCanvasIsDrawnAgainOnlyWhenWhatItShowsChanges()
    {
        using var w = new WindowScene();
        var room = Build(w);
        w.Frames(3);
        // The count is taken after the room has settled. Only differences from it matter, as the
        // first frames draw the canvas too.
        long drawn = w.Host.CanvasRedraws;
        w.Frames(3);
        Assert.Equal(drawn, w.Host.CanvasRedraws);

        room.Button.GetComponent<Image>()!.Color = new Color(0.1f, 0.2f, 0.9f);
        w.Frames(1);
        Assert.Equal(drawn + 1, w.Host.CanvasRedraws);
        var (bx, by) = w.PixelOf(room.Panel.CanvasToWorld(room.Panel.Size / 2));
        Assert.Equal("blue", PixelAssert.Dominant(w.Capture().GetPixel(bx, by)));

        // a texture shown on the canvas that changes its pixels redraws it too
        var tex = new Texture2D(2, 2);
        tex.Fill(Color.Red);
        tex.Apply();
        // The picture covers 20..80 across and 220..280 up, clear of the button, so the probe at
        // (50, 250) sees nothing but the texture.
        var raw = UIFactory.RawImage(room.Panel.Transform, "Picture", new Vector2(-150, 100), new Vector2(60, 60), tex);
        w.Frames(1);
        var (rx, ry) = w.PixelOf(room.Panel.CanvasToWorld(room.Panel.Size / 2 + new Vector2(-150, 100)));
        Assert.Equal("red", PixelAssert.Dominant(w.Capture().GetPixel(rx, ry)));
        // Only the texture's pixels change here; the RawImage and its canvas are left alone, so
        // the redraw has to come from noticing the texture itself.
        tex.Fill(Color.Green);
        tex.Apply();
        w.Frames(1);
        Assert.Equal("green", PixelAssert.Dominant(w.Capture().GetPixel(rx, ry)));
    }
}
