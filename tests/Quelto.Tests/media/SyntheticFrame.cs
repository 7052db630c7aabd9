using Quelto.Engine;

namespace Quelto.Tests.Media;

/// <summary>
/// A test picture that shows which way is up and which side is left: red grows left to right, green bottom to top,
/// and a bright "F"-like stroke figure sits in the upper-left quarter, so a flipped or mirrored copy differs a lot.
/// </summary>
internal static class SyntheticFrame
{
    public static byte[] Pixels(int width, int height)
    {
        var p = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                p[i] = (byte)(x * 255 / Math.Max(1, width - 1));
                p[i + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
                p[i + 2] = (byte)(IsStroke(x, y, width, height) ? 255 : 40);
                if (IsStroke(x, y, width, height)) { p[i] = 250; p[i + 1] = 250; }
            }
        return p;
    }

    public static Texture2D Texture(int width, int height)
    {
        var t = new Texture2D(width, height, TextureFormat.RGB24);
        t.LoadRawTextureData(Pixels(width, height));
        return t;
    }

    // rows counted from the bottom: the figure's top bar is near the top edge
    private static bool IsStroke(int x, int y, int w, int h)
    {
        int sx = w / 16 + 1, sy = h / 16 + 1;
        int left = w / 8, top = h - h / 8;
        bool stem = x >= left && x < left + sx && y <= top && y > top - 6 * sy;
        bool topBar = y <= top && y > top - sy && x >= left && x < left + 4 * sx;
        bool midBar = y <= top - 3 * sy && y > top - 4 * sy && x >= left && x < left + 3 * sx;
        return stem || topBar || midBar;
    }

    /// <summary>Mean absolute difference per channel of two RGB images of one size.</summary>
    public static double MeanError(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        Assert.Equal(a.Length, b.Length);
        long sum = 0;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return sum / (double)a.Length;
    }

    public static byte[] FlipVertical(ReadOnlySpan<byte> rgb, int width, int height)
    {
        var o = new byte[rgb.Length];
        int stride = width * 3;
        for (int y = 0; y < height; y++) rgb.Slice(y * stride, stride).CopyTo(o.AsSpan((height - 1 - y) * stride));
        return o;
    }

    public static byte[] MirrorHorizontal(ReadOnlySpan<byte> rgb, int width, int height)
    {
        var o = new byte[rgb.Length];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                rgb.Slice((y * width + x) * 3, 3).CopyTo(o.AsSpan((y * width + (width - 1 - x)) * 3));
        return o;
    }

    /// <summary>Asserts that <paramref name="decoded"/> is the synthetic frame within JPEG error, upright and not mirrored.</summary>
    public static void AssertMatches(ReadOnlySpan<byte> decoded, int width, int height, double tolerance = 8)
    {
        var original = Pixels(width, height);
        double error = MeanError(decoded, original);
        Assert.True(error < tolerance, $"mean error {error:0.00} is above {tolerance}");
        double flipped = MeanError(decoded, FlipVertical(original, width, height));
        double mirrored = MeanError(decoded, MirrorHorizontal(original, width, height));
        Assert.True(flipped > error * 4 && flipped > 20, $"upside-down check too close: {flipped:0.00} against {error:0.00}");
        Assert.True(mirrored > error * 4 && mirrored > 20, $"mirror check too close: {mirrored:0.00} against {error:0.00}");
    }
}
