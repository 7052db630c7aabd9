/*
 * Each new glyph passes through three stages: HarfBuzz walks its outline and calls back into the
 * static functions, these record straight edges in an Outline, and Make scan-converts the edges
 * into a texture. The callback table is built once in the constructor and shared by all glyphs, so
 * the per-glyph state travels separately, as a GCHandle passed through the data pointer. Get is
 * the entry point and remembers every result, including null. Textures are created and released
 * through Raylib, so both Get and Dispose need its graphics context to be alive.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using HB = HarfBuzzSharp;

namespace Quelto.Window;

/// <summary>
/// Turns a font's glyphs, by glyph index as the shaper gives them, into small textures: HarfBuzz draws the glyph's
/// outline, which is filled here (non-zero winding, four sub-rows per pixel row, exact coverage across) into an
/// alpha mask. One texture per glyph, made the first time it is drawn.
/// </summary>
internal sealed unsafe class GlyphRasterizer : IDisposable
{
    /// <summary>Pixels per em the masks are made at; drawing scales them.</summary>
    public const int PixelsPerEm = 64;
    /// <summary>
    /// Each sub-row adds at most 1/4 to a pixel, so coverage has four steps vertically but is
    /// continuous horizontally.
    /// </summary>
    private const int SubRows = 4;

    /// <summary>
    /// All four measures are in ems and include the clear margin around the shape: a mask 40 pixels
    /// wide has Width 40 / 64 = 0.625.
    /// </summary>
    public readonly record struct Glyph(Texture2D Texture, float Left, float Top, float Width, float Height);

    private readonly HB.Font font;
    private readonly int unitsPerEm;
    private readonly IntPtr funcs;
    /// <summary>
    /// A stored null means the glyph was tried and has nothing to draw, so it is not outlined
    /// again.
    /// </summary>
    private readonly Dictionary<uint, Glyph?> cache = new();

    public GlyphRasterizer(HB.Font font, int unitsPerEm)
    {
        this.font = font;
        this.unitsPerEm = unitsPerEm;
        funcs = hb_draw_funcs_create();
        hb_draw_funcs_set_move_to_func(funcs, &MoveTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_line_to_func(funcs, &LineTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_quadratic_to_func(funcs, &QuadTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_cubic_to_func(funcs, &CubicTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_close_path_func(funcs, &Close, IntPtr.Zero, IntPtr.Zero);
    }

    /// <summary>The glyph's mask and where it sits from the pen, in ems (left, top above the baseline); null for an
    /// empty glyph (a space).</summary>
    public Glyph? Get(uint glyph)
    {
        if (cache.TryGetValue(glyph, out var known)) return known;
        var made = Make(glyph);
        cache[glyph] = made;
        return made;
    }

    private Glyph? Make(uint glyph)
    {
        var outline = new Outline();
        // Native code can't hold a managed reference, so the outline goes through as a handle. The
        // callbacks run inside hb_font_draw_glyph, which makes it right to free the handle as soon
        // as that call ends, even by an exception.
        var handle = GCHandle.Alloc(outline);
        try { hb_font_draw_glyph(font.Handle, glyph, funcs, GCHandle.ToIntPtr(handle)); }
        finally { handle.Free(); }
        // Closes a last contour that may still be open; does nothing if it was already closed.
        outline.Close();
        if (outline.Edges.Count == 0) return null;

        // Pixels per font unit, e.g. 64 / 1000 = 0.064. The font's own scale must equal
        // unitsPerEm, or masks come out the wrong size.
        float s = PixelsPerEm / (float)unitsPerEm;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (x0, y0, x1, y1) in outline.Edges)
        {
            minX = Math.Min(minX, Math.Min(x0, x1)); maxX = Math.Max(maxX, Math.Max(x0, x1));
            minY = Math.Min(minY, Math.Min(y0, y1)); maxY = Math.Max(maxY, Math.Max(y0, y1));
        }
        // Bounds are rounded outward plus one pixel, leaving a transparent border for bilinear
        // filtering to fade into. With x from 3.2 to 30.5 pixels, left is 2 and w is 32 - 2 = 30.
        int left = (int)MathF.Floor(minX * s) - 1, top = (int)MathF.Ceiling(maxY * s) + 1;
        int w = (int)MathF.Ceiling(maxX * s) + 1 - left, h = top - ((int)MathF.Floor(minY * s) - 1);
        // An oversized glyph is treated like an empty one, which also keeps w * h * 4 within an
        // int.
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return null;
        var coverage = new float[w * h];
        var crossings = new List<(float x, int dir)>();
        for (int row = 0; row < h; row++)
            for (int sub = 0; sub < SubRows; sub++)
            {
                // the sub-row's height in pixel space, y growing downward from the mask's top
                float py = row + (sub + 0.5f) / SubRows;
                float fy = (top - py) / s; // back in font units, y up
                crossings.Clear();
                foreach (var (x0, y0, x1, y1) in outline.Edges)
                {
                    // The range is half-open so that a vertex shared by two rising edges counts
                    // once: at fy = 100, an edge 0 to 100 is skipped and 100 to 200 is taken.
                    // Horizontal edges are dropped, which avoids dividing by zero below.
                    if (y0 == y1 || fy < Math.Min(y0, y1) || fy >= Math.Max(y0, y1)) continue;
                    float t = (fy - y0) / (y1 - y0);
                    crossings.Add(((x0 + t * (x1 - x0)) * s - left, y1 > y0 ? 1 : -1));
                }
                // The spans below lie between neighbouring crossings, so they must run left to
                // right.
                crossings.Sort((a, b) => a.x.CompareTo(b.x));
                int winding = 0;
                for (int i = 0; i < crossings.Count - 1; i++)
                {
                    // For a ring, crossings at 2, 5, 9 and 12 with directions +1, -1, +1, -1 give
                    // windings 1, 0, 1, 0, filling 2 to 5 and 9 to 12. Overlapping contours of one
                    // direction reach 2 and are still filled once.
                    winding += crossings[i].dir;
                    if (winding != 0) Fill(coverage, row * w, w, crossings[i].x, crossings[i + 1].x, 1f / SubRows);
                }
            }

        // Allocated by Raylib because UnloadImage below releases it with Raylib's allocator.
        var data = (byte*)Raylib.MemAlloc((uint)(w * h * 4));
        for (int i = 0; i < w * h; i++)
        {
            // Colour stays white even where alpha is 0, so filtered edges don't darken and a tint
            // gives the final colour.
            data[i * 4] = data[i * 4 + 1] = data[i * 4 + 2] = 255;
            data[i * 4 + 3] = (byte)Math.Clamp((int)MathF.Round(coverage[i] * 255), 0, 255);
        }
        var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Glyph(texture, left / (float)PixelsPerEm, top / (float)PixelsPerEm, w / (float)PixelsPerEm, h / (float)PixelsPerEm);
    }

    // adds the span's share of one sub-row to the pixels it covers, the end pixels by the part they hold
    private static void Fill(float[] coverage, int rowStart, int w, float from, float to, float weight)
    {
        from = Math.Clamp(from, 0, w); to = Math.Clamp(to, 0, w);
        if (to <= from) return;
        int a = (int)from, b = (int)to;
        if (a == b) { coverage[rowStart + Math.Min(a, w - 1)] += (to - from) * weight; return; }
        // A span from 2.25 to 5.5 at weight 0.25 gives pixel 2 0.1875, pixels 3 and 4 0.25 each,
        // and pixel 5 0.125.
        coverage[rowStart + a] += (a + 1 - from) * weight;
        for (int x = a + 1; x < b && x < w; x++) coverage[rowStart + x] += weight;
        // A span ending exactly at w has no pixel b, and nothing left over to add.
        if (b < w) coverage[rowStart + b] += (to - b) * weight;
    }

    /// <summary>The outline as straight edges in font units (curves flattened).</summary>
    private sealed class Outline
    {
        public readonly List<(float x0, float y0, float x1, float y1)> Edges = new();
        /// <summary>
        /// The current contour's first point, then the pen position where the next edge begins.
        /// </summary>
        private float startX, startY, x, y;
        private bool open;

        public void Move(float tx, float ty) { Close(); startX = x = tx; startY = y = ty; open = true; }
        /// <summary>
        /// Zero-length edges are left out, but the pen still moves.
        /// </summary>
        public void Line(float tx, float ty) { if (tx != x || ty != y) Edges.Add((x, y, tx, ty)); x = tx; y = ty; open = true; }

        public void Quad(float cx, float cy, float tx, float ty)
        {
            // Kept aside because each Line call moves the pen while the formula needs the curve's
            // start.
            float x0 = x, y0 = y;
            const int n = 8;
            for (int i = 1; i <= n; i++)
            {
                float t = i / (float)n, u = 1 - t;
                Line(u * u * x0 + 2 * u * t * cx + t * t * tx, u * u * y0 + 2 * u * t * cy + t * t * ty);
            }
        }

        public void Cubic(float c1x, float c1y, float c2x, float c2y, float tx, float ty)
        {
            float x0 = x, y0 = y;
            const int n = 12;
            for (int i = 1; i <= n; i++)
            {
                float t = i / (float)n, u = 1 - t;
                Line(u * u * u * x0 + 3 * u * u * t * c1x + 3 * u * t * t * c2x + t * t * t * tx,
                     u * u * u * y0 + 3 * u * u * t * c1y + 3 * u * t * t * c2y + t * t * t * ty);
            }
        }

        public void Close()
        {
            // Winding only returns to zero across closed contours, so the missing edge back to the
            // start is added here.
            if (open && (x != startX || y != startY)) Edges.Add((x, y, startX, startY));
            x = startX; y = startY;
            open = false;
        }
    }

    /// <summary>
    /// Works only while Make holds the handle, that is, during hb_font_draw_glyph.
    /// </summary>
    private static Outline Of(IntPtr data) => (Outline)GCHandle.FromIntPtr(data).Target!;

    /// <summary>
    /// Parameters must match the function pointer types declared below, and no exception may escape
    /// into native code.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void MoveTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user) => Of(data).Move(x, y);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void LineTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user) => Of(data).Line(x, y);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void QuadTo(IntPtr funcs, IntPtr data, IntPtr state, float cx, float cy, float x, float y, IntPtr user) => Of(data).Quad(cx, cy, x, y);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void CubicTo(IntPtr funcs, IntPtr data, IntPtr state, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user)
        => Of(data).Cubic(c1x, c1y, c2x, c2y, x, y);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Close(IntPtr funcs, IntPtr data, IntPtr state, IntPtr user) => Of(data).Close();

    /// <summary>
    /// Must be the library HarfBuzzSharp itself uses, since font.Handle is passed to it.
    /// </summary>
    private const string Lib = "libHarfBuzzSharp";
    [DllImport(Lib)] private static extern IntPtr hb_draw_funcs_create();
    [DllImport(Lib)] private static extern void hb_draw_funcs_destroy(IntPtr funcs);
    [DllImport(Lib)] private static extern void hb_draw_funcs_set_move_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Lib)] private static extern void hb_draw_funcs_set_line_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Lib)] private static extern void hb_draw_funcs_set_quadratic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Lib)] private static extern void hb_draw_funcs_set_cubic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Lib)] private static extern void hb_draw_funcs_set_close_path_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport(Lib)] private static extern void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr data);

    public void Dispose()
    {
        // The font came from the caller and is not disposed here. Get must not be called
        // afterwards, as the callback table is gone.
        foreach (var g in cache.Values)
            if (g is { } glyph) Raylib.UnloadTexture(glyph.Texture);
        cache.Clear();
        hb_draw_funcs_destroy(funcs);
    }
}
