/*
 * Resamples one RGB24 texture into another whose size sets the target. Scale checks the formats
 * and picks a plain copy, Box or Bilinear from the two sizes. Both helpers work on raw byte arrays
 * of three bytes per pixel with no row padding, and Scale applies the destination once they have
 * filled it.
 */
using Quelto.Engine;

namespace Quelto.Media;

/// <summary>Scales captured frames to the capture size: an average over each block for whole-number ratios, bilinear otherwise.</summary>
internal static class ImageScaling
{
    /// <summary>Fills <paramref name="destination"/> (RGB24, its own size) with <paramref name="source"/> (RGB24) scaled to fit.</summary>
    public static void Scale(Texture2D source, Texture2D destination)
    {
        if (source.Format != TextureFormat.RGB24 || destination.Format != TextureFormat.RGB24)
            throw new ArgumentException("Scaling works on RGB24 textures.");
        int sw = source.Width, sh = source.Height, dw = destination.Width, dh = destination.Height;
        var src = source.GetRawTextureData();
        var dst = destination.GetRawTextureData();
        // Both axes must divide evenly for Box: 1920 × 1080 to 480 × 270 averages 4 × 4 blocks,
        // while 512 × 512 goes to Bilinear.
        if (sw == dw && sh == dh) src.AsSpan().CopyTo(dst);
        else if (sw % dw == 0 && sh % dh == 0) Box(src, sw, dst, dw, dh, sw / dw, sh / dh);
        else Bilinear(src, sw, sh, dst, dw, dh);
        destination.Apply();
    }

    private static void Box(byte[] src, int sw, byte[] dst, int dw, int dh, int fx, int fy)
    {
        // Adding half the area rounds the integer division to nearest: a 2 × 2 block summing to 10
        // gives (10 + 2) / 4 = 3.
        int area = fx * fy, half = area / 2;
        for (int y = 0; y < dh; y++)
            for (int x = 0; x < dw; x++)
            {
                int r = 0, g = 0, b = 0;
                for (int j = 0; j < fy; j++)
                {
                    int row = ((y * fy + j) * sw + x * fx) * 3;
                    for (int i = 0; i < fx; i++, row += 3) { r += src[row]; g += src[row + 1]; b += src[row + 2]; }
                }
                int o = (y * dw + x) * 3;
                dst[o] = (byte)((r + half) / area);
                dst[o + 1] = (byte)((g + half) / area);
                dst[o + 2] = (byte)((b + half) / area);
            }
    }

    /// <summary>
    /// Blends just four source pixels per output pixel, so shrinking by more than 2 leaves some
    /// source pixels unread.
    /// </summary>
    private static void Bilinear(byte[] src, int sw, int sh, byte[] dst, int dw, int dh)
    {
        float sx = sw / (float)dw, sy = sh / (float)dh;
        for (int y = 0; y < dh; y++)
        {
            // Maps pixel centres, not corners: 3 rows to 2 sample at 0.25 and 1.75. Enlarging can
            // land outside the image, as 2 to 4 starts at -0.25, hence the clamp.
            float fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0, sh - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, sh - 1);
            float ty = fy - y0;
            for (int x = 0; x < dw; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0, sw - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, sw - 1);
                float tx = fx - x0;
                int a = (y0 * sw + x0) * 3, b = (y0 * sw + x1) * 3, c = (y1 * sw + x0) * 3, d = (y1 * sw + x1) * 3;
                int o = (y * dw + x) * 3;
                for (int k = 0; k < 3; k++)
                {
                    float top = src[a + k] + (src[b + k] - src[a + k]) * tx;
                    float bottom = src[c + k] + (src[d + k] - src[c + k]) * tx;
                    // The cast truncates, so 0.5 is added to round; a blend of bytes stays within
                    // 0–255, and 255.5 still becomes 255.
                    dst[o + k] = (byte)(top + (bottom - top) * ty + 0.5f);
                }
            }
        }
    }
}
