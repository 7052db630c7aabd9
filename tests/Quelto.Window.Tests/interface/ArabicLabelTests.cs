/*
 * Draws labels on white paper in a real window and judges them by counting dark pixels in the
 * captured view. One test compares the same Arabic words in two fonts; the other follows a label
 * as the language changes to Arabic and back. Both map canvas positions to screen pixels through
 * the camera, so the canvas must stay in view.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;

namespace Quelto.Window.Tests.Interface;

/// <summary>Right-to-left text in the window: a label in the Arabic font is written shaped, in the right order.</summary>
[Collection("window")]
public sealed class ArabicLabelTests
{
    private const string Welcome = "مرحبا بكم"; // "welcome"

    [Fact]
    public void An_Arabic_label_in_the_Arabic_font_is_drawn_with_its_own_glyphs_unlike_the_default_font()
    {
        // Without the font installed the test returns here and counts as passed.
        if (!File.Exists("/usr/share/fonts/opentype/fonts-hosny-amiri/Amiri-Regular.ttf")) return; // scripts/setup.sh installs fonts-hosny-amiri
        using var w = new WindowScene(800, 400);
        var rt = w.Runtime;
        var canvas = UIFactory.WorldCanvas(rt, "Signs", new Vector2(800, 400), 0.005f);
        canvas.Transform.Position = new Vector3(0, 0, 3.2f);
        UIFactory.Image(canvas.Transform, "Paper", Vector2.Zero, new Vector2(800, 400), Color.White);
        TextLabel Sign(string name, float y, string font, string text)
        {
            var t = UIFactory.Text(canvas.Transform, name, text, new Vector2(0, y), new Vector2(700, 120), 72, TextAnchor.MiddleCenter);
            t.Color = Color.Black;
            t.Font = font;
            return t;
        }
        // The labels sit 100 units above and below the centre and are 120 high, so they cover 40
        // to 160 on either side and cannot overlap.
        var arabic = Sign("Arabic", 100, LocaCheckRTL.ArabicFont, Welcome);
        var fallback = Sign("Fallback", -100, "", Welcome);
        w.Frames(3);
        string dir = Path.Combine(Path.GetTempPath(), "quelto-ui-shots");
        System.IO.Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "arabic-label.png");
        Assert.True(w.Host.SaveScreenshot(shot));
        var view = w.Capture();

        // the ink of each label, as a mask over the same box around its centre
        bool[,] Ink(TextLabel label)
        {
            // CanvasToWorld counts from the canvas's corner, the anchored position from its
            // centre, so half the size is added: the upper label lands at (400, 300).
            var (cx, cy) = w.PixelOf(canvas.CanvasToWorld(canvas.Size / 2 + label.RectTransform.AnchoredPosition));
            var mask = new bool[300, 70];
            for (int y = 0; y < 70; y++)
                for (int x = 0; x < 300; x++)
                {
                    var c = view.GetPixel(cx - 150 + x, cy - 35 + y);
                    // Channels add up to 3 on white paper and 0 in black text; below 1.2 a pixel
                    // counts as ink, which leaves out the paler edges of the glyphs.
                    mask[x, y] = c.R + c.G + c.B < 1.2f;
                }
            return mask;
        }
        var a = Ink(arabic);
        var f = Ink(fallback);
        int inkA = 0, differ = 0;
        for (int y = 0; y < 70; y++)
            for (int x = 0; x < 300; x++)
            {
                if (a[x, y]) inkA++;
                if (a[x, y] != f[x, y]) differ++;
            }
        // Guards the comparison that follows: a blank Arabic label would differ from the other by
        // all of that one's ink and seem to pass.
        Assert.True(inkA > 400, $"the Arabic label left only {inkA} dark pixels; {shot}");
        // Counts pixels inked in just one of the two masks. With 1000 dark pixels in the Arabic
        // label, more than 500 must differ.
        Assert.True(differ > inkA / 2, $"the Arabic label's glyphs match the default font's in all but {differ} pixels; {shot}");
    }

    [Fact]
    public void With_Arabic_chosen_a_marked_label_reads_right_to_left_in_the_Arabic_font_and_back_again()
    {
        using var w = new WindowScene(800, 400);
        var rt = w.Runtime;
        var canvas = UIFactory.WorldCanvas(rt, "Panel", new Vector2(800, 400), 0.005f);
        canvas.Transform.Position = new Vector3(0, 0, 3.2f);
        UIFactory.Image(canvas.Transform, "Paper", Vector2.Zero, new Vector2(800, 400), Color.White);
        var label = UIFactory.Text(canvas.Transform, "Caption", "Language", new Vector2(0, 0), new Vector2(700, 120), 60, TextAnchor.MiddleLeft);
        label.Color = Color.Black;
        label.GameObject.AddComponent<LocaCheckRTL>();
        // The language is chosen before the localisation system is initialised, to show that the
        // label waits for it.
        Localization.Of(rt).Select("ar");
        w.Frames(2);
        Assert.Equal(1f, label.Transform.LocalScale.X); // not before the localisation system is ready
        Localization.Of(rt).Initialize();
        w.Frames(3);
        Assert.Equal(-1f, label.Transform.LocalScale.X);
        Assert.Equal(LocaCheckRTL.ArabicFont, label.Font);
        var view = w.Capture();
        // left-aligned text on a flipped element starts at the right
        int left = 0, right = 0;
        var (cx, cy) = w.PixelOf(canvas.CanvasToWorld(canvas.Size / 2));
        // The label is 700 wide on an 800 wide canvas, so it runs from 50 to 750; scanning 60 to
        // 740 stays just inside it.
        var (x0, _) = w.PixelOf(canvas.CanvasToWorld(new Vector2(60, 200)));
        var (x1, _) = w.PixelOf(canvas.CanvasToWorld(new Vector2(740, 200)));
        string dir = Path.Combine(Path.GetTempPath(), "quelto-ui-shots");
        System.IO.Directory.CreateDirectory(dir);
        Assert.True(w.Host.SaveScreenshot(Path.Combine(dir, "rtl-flipped-label.png")));
        for (int y = cy - 30; y < cy + 30; y++)
            for (int x = Math.Max(0, x0); x < Math.Min(view.Width, x1); x++)
            {
                var c = view.GetPixel(x, y);
                if (c.R + c.G + c.B >= 1.2f) continue;
                if (x < cx) left++; else right++;
            }
        // With 100 dark pixels on the left, more than 300 are needed on the right. A blank label
        // fails too, since 0 is not greater than 0.
        Assert.True(right > 3 * left, $"ink left {left}, right {right}");

        InterfaceLanguage.Choose(rt, "en");
        w.Frames(2);
        // Going back to English must undo both changes, the mirrored scale and the font.
        Assert.Equal(1f, label.Transform.LocalScale.X);
        Assert.Equal("", label.Font);
    }
}
