using Quelto.Engine;

namespace Quelto.Window;

/// <summary>The colours of the sky drawn for cameras that clear to the skybox.</summary>
public static class Sky
{
    public static readonly Color Zenith = new(0.33f, 0.52f, 0.80f);
    public static readonly Color Horizon = new(0.76f, 0.84f, 0.92f);
    public static readonly Color Ground = new(0.42f, 0.42f, 0.44f);

    /// <summary>The sky's colour in a direction (y = the direction's height, -1..1).</summary>
    public static Color At(float y)
    {
        if (y >= 0) return Color.Lerp(Horizon, Zenith, MathF.Pow(y, 0.6f));
        return Color.Lerp(Horizon, Ground, MathF.Min(1f, -y * 6f));
    }
}
