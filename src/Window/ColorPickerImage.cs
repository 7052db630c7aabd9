using Quelto.Engine;

namespace Quelto.Window;

/// <summary>
/// What the "UI/ColorPicker" material shows: a hue ring between the radius <c>_HueCircleInner</c> and 0.5 around a
/// saturation (across) and value (up) square of half side <c>_SVSquareSize</c> for the hue of <c>_HSV</c>, with
/// rings marking the chosen hue and the chosen point, in a square picture. One picture per material, redrawn when
/// its values change.
/// </summary>
internal sealed class ColorPickerImage
{
    public const string ShaderName = "UI/ColorPicker";
    private const int Size = 192;

    private sealed class Entry { public Texture2D Texture = new(Size, Size); public (float, float, float, float, float) Key = (-1, 0, 0, 0, 0); }
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Material, Entry> made = new();

    public Texture2D For(Material m)
    {
        var entry = made.GetOrCreateValue(m);
        var hsv = m.GetColor("_HSV");
        float inner = m.GetFloat("_HueCircleInner"), half = m.GetFloat("_SVSquareSize");
        var key = (hsv.R, hsv.G, hsv.B, inner, half);
        if (entry.Key == key) return entry.Texture;
        entry.Key = key;
        Draw(entry.Texture, hsv.R, hsv.G, hsv.B, inner, half);
        return entry.Texture;
    }

    private static void Draw(Texture2D t, float h, float s, float v, float inner, float half)
    {
        var clear = new Color(0, 0, 0, 0);
        float hueAngle = h * 2 * MathF.PI;
        var hueMark = new System.Numerics.Vector2(MathF.Cos(hueAngle), MathF.Sin(hueAngle)) * ((inner + 0.5f) / 2);
        var svMark = new System.Numerics.Vector2(-half + 2 * half * s, -half + 2 * half * v);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // -0.5..0.5 across the picture, y up (row 0 is the bottom)
                var p = new System.Numerics.Vector2((x + 0.5f) / Size - 0.5f, (y + 0.5f) / Size - 0.5f);
                float r = p.Length();
                Color c = clear;
                if (r < 0.5f && r > inner)
                {
                    float hue = MathF.Atan2(p.Y, p.X) / (2 * MathF.PI);
                    hue = (hue + 1f) % 1f;
                    c = Color.HSVToRGB(hue, 1, 1);
                    if (MathF.Abs((p - hueMark).Length() - 0.025f) < 0.006f) c = Color.White;
                }
                else if (MathF.Abs(p.X) <= half && MathF.Abs(p.Y) <= half)
                {
                    c = Color.HSVToRGB(h, (p.X + half) / (2 * half), (p.Y + half) / (2 * half));
                    float d = (p - svMark).Length();
                    if (MathF.Abs(d - 0.022f) < 0.006f) c = v > 0.5f ? Color.Black : Color.White;
                }
                t.SetPixel(x, y, c);
            }
        t.Apply();
    }
}
