using System.Numerics;
using Raylib_cs;

namespace Quelto.Window;

/// <summary>What the window draws over the view and leaves out of captures: the reticle, the pointer hint and the help panel.</summary>
internal sealed class Overlay
{
    private const float TextSize = 18f;
    private readonly Fonts fonts;

    public Overlay(Fonts fonts) { this.fonts = fonts; }

    public void DrawReticle()
    {
        int cx = Raylib.GetRenderWidth() / 2, cy = Raylib.GetRenderHeight() / 2;
        Raylib.DrawCircle(cx, cy, 4f, new Raylib_cs.Color(0, 0, 0, 110));
        Raylib.DrawCircle(cx, cy, 2.5f, new Raylib_cs.Color(255, 255, 255, 230));
    }

    /// <summary>A line of text in the middle of the window.</summary>
    public void DrawCentred(string text)
    {
        float sp = fonts.Spacing(TextSize);
        var size = Raylib.MeasureTextEx(fonts.Font, text, TextSize, sp);
        var pos = new Vector2((Raylib.GetRenderWidth() - size.X) / 2f, (Raylib.GetRenderHeight() - size.Y) / 2f);
        Raylib.DrawTextEx(fonts.Font, text, pos, TextSize, sp, new Raylib_cs.Color(200, 204, 212, 255));
    }

    public void DrawHint(string hint)
    {
        float sp = fonts.Spacing(TextSize);
        var size = Raylib.MeasureTextEx(fonts.Font, hint, TextSize, sp);
        int h = Raylib.GetRenderHeight();
        var pos = new Vector2(10, h - size.Y - 10);
        Raylib.DrawRectangleRounded(new Rectangle(pos.X - 6, pos.Y - 4, size.X + 12, size.Y + 8), 0.3f, 4, new Raylib_cs.Color(0, 0, 0, 120));
        Raylib.DrawTextEx(fonts.Font, hint, pos, TextSize, sp, new Raylib_cs.Color(240, 240, 240, 255));
    }

    public void DrawHelp(IReadOnlyList<string> lines)
    {
        float sp = fonts.Spacing(TextSize);
        float lineH = TextSize * 1.25f;
        float width = lines.Max(l => Raylib.MeasureTextEx(fonts.Font, l, TextSize, sp).X);
        var box = new Rectangle(16, 16, width + 28, lines.Count * lineH + 20);
        Raylib.DrawRectangleRounded(box, 0.05f, 6, new Raylib_cs.Color(10, 14, 22, 200));
        for (int i = 0; i < lines.Count; i++)
            Raylib.DrawTextEx(fonts.Font, lines[i], new Vector2(box.X + 14, box.Y + 10 + i * lineH), TextSize, sp, new Raylib_cs.Color(235, 238, 245, 255));
    }

    /// <summary>
    /// A dark border that closes toward the centre as <paramref name="amount"/> goes from 0 to 1: a soft band of
    /// rising darkness, then black to the corners.
    /// </summary>
    public static void DrawVignette(int width, int height, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        var centre = new Vector2(width / 2f, height / 2f);
        float outer = centre.Length() + 2f;
        float shorter = MathF.Min(width, height);
        float band = 0.22f * shorter;
        // fully open the band lies beyond the corners; fully closed a clear disc of a third of the shorter side remains
        float inner = outer + (0.33f * shorter - outer) * amount;
        byte full = (byte)(255 * Math.Clamp(amount * 1.25f, 0f, 1f));
        const int steps = 14;
        for (int k = 0; k < steps; k++)
        {
            float r0 = inner + band * k / steps, r1 = inner + band * (k + 1) / steps;
            if (r0 >= outer) break;
            byte a = (byte)(full * (k + 1) / steps);
            Raylib.DrawRing(centre, r0, MathF.Min(r1, outer), 0, 360, 72, new Raylib_cs.Color(0, 0, 0, (int)a));
        }
        if (inner + band < outer) Raylib.DrawRing(centre, inner + band, outer, 0, 360, 72, new Raylib_cs.Color(0, 0, 0, (int)full));
    }

    /// <summary>Marks at the lower corners while a controller vibrates.</summary>
    public void DrawBuzz(bool left, bool right)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var c = new Raylib_cs.Color(255, 200, 60, 220);
        if (left) { Raylib.DrawRing(new Vector2(40, h - 80), 10, 16, 0, 360, 24, c); }
        if (right) { Raylib.DrawRing(new Vector2(w - 40, h - 80), 10, 16, 0, 360, 24, c); }
    }
}
