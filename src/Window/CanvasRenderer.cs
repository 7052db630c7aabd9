using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Raylib_cs;
using EngineColor = Quelto.Engine.Color;
using EngineRenderTexture = Quelto.Engine.RenderTexture;
using Texture2D = Raylib_cs.Texture2D;

namespace Quelto.Window;

/// <summary>
/// Draws the UI layer's canvases: each world canvas into its own render texture (then shown as a quad in the room
/// by the scene renderer), screen canvases straight over the view. Canvas space is y up from the lower-left corner;
/// Raylib draws 2D y down, so canvas points become (x·k, height − y·k) for k pixels per canvas unit.
/// </summary>
internal sealed class CanvasRenderer : IDisposable
{
    /// <summary>Longest side of a world canvas's texture.</summary>
    private const int MaxTextureSize = 2048;
    /// <summary>Smallest longest side, so a canvas of a few big units still gets readable text.</summary>
    private const int MinTextureSize = 512;
    private const int UnusedFramesBeforeRelease = 300;

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>A world canvas ready to show: where its quad lies and the texture that holds it.</summary>
    public readonly record struct WorldQuad(Canvas Canvas, Vector3 LowerLeft, Vector3 UpperLeft, Vector3 UpperRight, Vector3 LowerRight, Texture2D Texture);

    private sealed class Target { public RenderTexture2D Gpu; public long LastUsed; public int Signature; public bool Valid; }

    private readonly TextureCache textures;
    private readonly ColorPickerImage pickers = new();
    private readonly Fonts fonts;
    private readonly Dictionary<Canvas, Target> targets = new(ReferenceEqualityComparer.Instance);
    private readonly Texture2D white;
    private long frame;

    public CanvasRenderer(TextureCache textures, Fonts fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>World canvases drawn this frame.</summary>
    public List<WorldQuad> WorldQuads { get; } = new();

    /// <summary>Screen canvases of this frame, back to front.</summary>
    public List<CanvasDrawList> ScreenLists { get; } = new();

    public bool Enabled { get; set; } = true;

    /// <summary>Builds this frame's draw data and draws the world canvases that a camera can see into their textures.</summary>
    public void BeginFrame(Runtime rt, IReadOnlyList<Camera> cameras)
    {
        WorldQuads.Clear();
        ScreenLists.Clear();
        frame++;
        if (!Enabled || rt.GetService<UISystem>() is not { } ui) return;
        List<CanvasDrawList> lists;
        try { lists = ui.BuildDrawLists(); }
        catch (Exception e) { rt.Log.Exception(e, "canvas draw data"); return; }
        var planes = cameras.Select(c => (c, c.CalculateFrustumPlanes())).ToList();
        foreach (var list in lists)
        {
            if (!list.IsWorld) { ScreenLists.Add(list); continue; }
            if (list.Size.X <= 0 || list.Size.Y <= 0) continue;
            // the picture covers the canvas and whatever its elements draw beyond its edges (a menu that drops below)
            var (lo, hi) = Extent(list);
            var ll = Vector3.Transform(new Vector3(lo.X, lo.Y, 0), list.CanvasToWorld);
            var ul = Vector3.Transform(new Vector3(lo.X, hi.Y, 0), list.CanvasToWorld);
            var ur = Vector3.Transform(new Vector3(hi.X, hi.Y, 0), list.CanvasToWorld);
            var lr = Vector3.Transform(new Vector3(hi.X, lo.Y, 0), list.CanvasToWorld);
            var bounds = new Bounds(ll, Vector3.Zero);
            bounds.Encapsulate(ul); bounds.Encapsulate(ur); bounds.Encapsulate(lr);
            int layerBit = 1 << (list.Canvas.GameObject.Layer & 31);
            if (!planes.Any(p => (p.c.CullingMask & layerBit) != 0 && Camera.TestPlanesAABB(p.Item2, bounds))) continue;
            var tex = DrawWorld(list, lo, hi - lo);
            WorldQuads.Add(new WorldQuad(list.Canvas, ll, ul, ur, lr, tex));
        }
    }

    /// <summary>
    /// The canvas-space rectangle a world canvas's picture must cover: its own rectangle grown to every element, an
    /// element inside a mask counting only as far as the mask shows it.
    /// </summary>
    internal static (Vector2 Lo, Vector2 Hi) Extent(CanvasDrawList list)
    {
        Vector2 lo = Vector2.Zero, hi = list.Size;
        foreach (var e in list.Elements)
        {
            if (e.Clip is { } c)
            {
                lo = Vector2.Min(lo, new Vector2(c.X, c.Y));
                hi = Vector2.Max(hi, new Vector2(c.X + c.Width, c.Y + c.Height));
                continue;
            }
            foreach (var corner in e.CanvasCorners)
            {
                if (!float.IsFinite(corner.X) || !float.IsFinite(corner.Y)) continue;
                lo = Vector2.Min(lo, corner);
                hi = Vector2.Max(hi, corner);
            }
        }
        return (lo, hi);
    }

    /// <summary>Pixels per canvas unit for a world canvas of this size.</summary>
    internal static float PixelsPerUnit(Vector2 size)
    {
        float longest = MathF.Max(size.X, size.Y);
        if (longest <= 0) return 1f;
        float k = 1f;
        if (longest * k > MaxTextureSize) k = MaxTextureSize / longest;
        if (longest * k < MinTextureSize) k = MinTextureSize / longest;
        return k;
    }

    /// <summary>
    /// Pixels per canvas unit that show the largest picture on the canvas (a web page, a shared screen) at its own
    /// resolution, bounded by the largest texture; 0 when the canvas holds none worth it. A page shrunk onto a panel
    /// would otherwise be drawn into a few hundred pixels and come out blurred.
    /// </summary>
    internal static float PictureDensity(CanvasDrawList list, Vector2 size)
    {
        float k = 0;
        foreach (var e in list.Elements)
        {
            if (e.Kind == UIDrawKind.Text || e.Texture is not { Width: >= MinPictureWidth } tex) continue;
            float across = Vector2.Distance(e.CanvasCorners[0], e.CanvasCorners[3]) / MathF.Max(1e-3f, e.UVRect.Width);
            if (across > 1e-3f && float.IsFinite(across)) k = MathF.Max(k, tex.Width / across);
        }
        float longest = MathF.Max(size.X, size.Y);
        return longest <= 0 ? 0 : MathF.Min(k, MaxTextureSize / longest);
    }

    /// <summary>Pictures narrower than this (icons, swatches) do not raise a canvas's resolution.</summary>
    private const int MinPictureWidth = 256;

    private Texture2D DrawWorld(CanvasDrawList list, Vector2 origin, Vector2 size)
    {
        float k = MathF.Max(PixelsPerUnit(size), PictureDensity(list, size));
        int w = Math.Max(1, (int)MathF.Round(size.X * k)), h = Math.Max(1, (int)MathF.Round(size.Y * k));
        if (!targets.TryGetValue(list.Canvas, out var t)) { t = new Target(); targets[list.Canvas] = t; }
        t.LastUsed = frame;
        if (t.Gpu.Id == 0 || t.Gpu.Texture.Width != w || t.Gpu.Texture.Height != h)
        {
            if (t.Gpu.Id != 0) Raylib.UnloadRenderTexture(t.Gpu);
            t.Gpu = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(t.Gpu.Texture, TextureFilter.Bilinear);
            t.Valid = false;
        }
        // most panels look the same from frame to frame: keep the texture until what it shows changes
        int signature = HashCode.Combine(Signature(list), origin, size);
        if (t.Valid && t.Signature == signature) return t.Gpu.Texture;
        t.Signature = signature;
        t.Valid = true;
        Redraws++;
        Raylib.BeginTextureMode(t.Gpu);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // colour blends as usual, coverage adds up, so the texture holds premultiplied colour over a clear background
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        drawOrigin = origin;
        DrawElements(list, k, h);
        drawOrigin = Vector2.Zero;
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return t.Gpu.Texture;
    }

    /// <summary>World canvas textures drawn so far (a texture still up to date is not drawn again).</summary>
    internal long Redraws { get; private set; }

    /// <summary>Adds what this frame's canvases show to a view's signature: the world canvases' places and pictures, the screen canvases.</summary>
    internal void AddSignature(ref HashCode h)
    {
        h.Add(Enabled);
        h.Add(Redraws);
        foreach (var q in WorldQuads)
        {
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(q.Canvas));
            h.Add(q.LowerLeft); h.Add(q.UpperLeft); h.Add(q.UpperRight); h.Add(q.LowerRight);
            h.Add(q.Texture.Id);
        }
        foreach (var list in ScreenLists)
        {
            h.Add(list.SortingOrder);
            h.Add(list.ScaleFactor);
            h.Add(Signature(list));
        }
    }

    /// <summary>A hash of everything a canvas's picture depends on, textures' versions included.</summary>
    internal static int Signature(CanvasDrawList list)
    {
        var h = new HashCode();
        h.Add(list.Size);
        foreach (var e in list.Elements)
        {
            h.Add(e.Kind);
            foreach (var c in e.CanvasCorners) h.Add(c);
            h.Add(e.Color);
            h.Add(e.UVRect);
            h.Add(e.Clip);
            h.Add(e.PreserveAspect);
            if (e.Texture != null) { h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(e.Texture)); h.Add(e.Texture.Version); }
            // a colour picker's picture follows its material's values
            if (e.Material is { Shader: ColorPickerImage.ShaderName } m)
            {
                h.Add(m.GetColor("_HSV"));
                h.Add(m.GetFloat("_HueCircleInner"));
                h.Add(m.GetFloat("_SVSquareSize"));
            }
            if (e.Text is { Font.Length: > 0 } f) h.Add(f.Font);
            if (e.Text is { } t)
                foreach (var line in t.Lines)
                {
                    h.Add(line.Top);
                    foreach (var seg in line.Segments) h.Add(seg);
                }
        }
        return h.ToHashCode();
    }

    /// <summary>Draws screen canvases over the view (already the bound target's size in pixels).</summary>
    public void DrawScreen(int viewHeight)
    {
        foreach (var list in ScreenLists) DrawElements(list, list.ScaleFactor <= 0 ? 1f : list.ScaleFactor, viewHeight);
    }

    private void DrawElements(CanvasDrawList list, float k, int heightPx)
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rect? clip = null;
        foreach (var e in list.Elements)
        {
            if (e.Clip != clip)
            {
                Rlgl.DrawRenderBatchActive();
                clip = e.Clip;
                if (clip is { } c)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor((int)MathF.Floor((c.X - drawOrigin.X) * k), (int)MathF.Floor((c.Y - drawOrigin.Y) * k), (int)MathF.Ceiling(c.Width * k), (int)MathF.Ceiling(c.Height * k));
                }
                else Rlgl.DisableScissorTest();
            }
            if (e.Kind == UIDrawKind.Text) DrawText(e, k, heightPx);
            else DrawQuad(e, k, heightPx);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    // where canvas space starts in the picture being drawn (a world canvas's picture may begin left of or below it)
    private Vector2 drawOrigin;

    private Vector2 ToPixels(Vector2 canvas, float k, int heightPx) => new((canvas.X - drawOrigin.X) * k, heightPx - (canvas.Y - drawOrigin.Y) * k);

    private void DrawQuad(UIDrawElement e, float k, int heightPx)
    {
        Texture2D tex;
        bool picker = e.Material?.Shader == ColorPickerImage.ShaderName;
        switch (picker ? pickers.For(e.Material!) : e.Texture)
        {
            case Quelto.Engine.Texture2D cpu: tex = textures.Sample(cpu) ?? white; break;
            case Quelto.Engine.WebCamTexture cam: tex = textures.Sample(cam) ?? white; break;
            case EngineRenderTexture r:
                // a camera's picture that was never drawn shows nothing yet (rather than a white box)
                if (!textures.TryGetDrawnTarget(r, out var target)) return;
                tex = target.Texture;
                break;
            default: tex = white; break;
        }
        var c = e.CanvasCorners;
        Vector2 ll = c[0], ul = c[1], ur = c[2], lr = c[3];
        if ((e.PreserveAspect || picker) && tex.Id != white.Id && tex.Height > 0)
            (ll, ul, ur, lr) = FitAspect(ll, ul, ur, lr, tex.Width / (float)tex.Height);
        var uv = e.UVRect;
        var color = e.Color;
        if (e.Texture == null && !picker && e.Kind == UIDrawKind.Quad && color.A <= 0f) return;
        Rlgl.SetTexture(tex.Id);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        var (cr, cg, cb, ca) = color.ToBytes();
        Rlgl.Color4ub(cr, cg, cb, ca);
        Corner(ll, uv.X, uv.Y, k, heightPx);
        Corner(lr, uv.X + uv.Width, uv.Y, k, heightPx);
        Corner(ur, uv.X + uv.Width, uv.Y + uv.Height, k, heightPx);
        Corner(ul, uv.X, uv.Y + uv.Height, k, heightPx);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Corner(Vector2 canvas, float u, float v, float k, int heightPx)
    {
        var p = ToPixels(canvas, k, heightPx);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The largest rectangle of the texture's aspect centred in the element's rectangle.</summary>
    private static (Vector2, Vector2, Vector2, Vector2) FitAspect(Vector2 ll, Vector2 ul, Vector2 ur, Vector2 lr, float aspect)
    {
        var right = lr - ll; var up = ul - ll;
        float w = right.Length(), h = up.Length();
        if (w <= 0 || h <= 0) return (ll, ul, ur, lr);
        float fw = w, fh = h;
        if (w / h > aspect) fw = h * aspect; else fh = w / aspect;
        var center = (ll + ur) * 0.5f;
        var hr = right / w * (fw / 2); var hu = up / h * (fh / 2);
        return (center - hr - hu, center - hr + hu, center + hr + hu, center + hr - hu);
    }

    /// <summary>
    /// Text at the layout's own positions: every character in its fixed-advance cell, so what is drawn lines up with
    /// the carets, selections and hit tests the UI layer computes from the same layout.
    /// </summary>
    private void DrawText(UIDrawElement e, float k, int heightPx)
    {
        var text = e.Text;
        if (text == null) return;
        var font = fonts.UiFont;
        // the text's own scale on the canvas (a label under a scaled page draws its glyphs that much smaller)
        float scale = Vector2.Distance(e.RectToCanvas(Vector2.Zero, text.RectSize), e.RectToCanvas(Vector2.UnitY, text.RectSize));
        if (!(scale > 0f) || !float.IsFinite(scale)) return;
        // a label in a font of its own is written shaped in that font
        if (fonts.ShaperFor(text.Font) is { } shaper)
        {
            DrawShaped(e, text, shaper, scale, k, heightPx);
            return;
        }
        foreach (var line in text.Lines)
            foreach (var seg in line.Segments)
            {
                float size = seg.Size;
                float adv = TextMetrics.Advance(size);
                float lineH = TextMetrics.LineHeight(size);
                var col = Space.ToRaylib(seg.Color);
                bool bold = seg.Style is FontStyle.Bold or FontStyle.BoldItalic;
                float x = seg.X;
                // glyph boxes are one font size tall; centre them in the taller line box
                float top = line.Top - (lineH - size) * 0.5f;
                int i = 0;
                foreach (var rune in seg.Text.EnumerateRunes())
                {
                    int cp = rune.Value;
                    if (cp > 32)
                    {
                        var cell = e.RectToCanvas(new Vector2(x + i * adv + adv * 0.5f, top), text.RectSize);
                        var p = ToPixels(cell, k, heightPx);
                        float px = size * scale * k;
                        var glyphW = fonts.UiAdvance(cp, px);
                        var pos = new Vector2(p.X - glyphW * 0.5f, p.Y);
                        Raylib.DrawTextCodepoint(font, cp, pos, px, col);
                        if (bold) Raylib.DrawTextCodepoint(font, cp, pos + new Vector2(MathF.Max(1f, px / 24f), 0), px, col);
                    }
                    i++;
                }
            }
    }

    /// <summary>
    /// Each segment shaped as one run in the label's font, upright, placed in the span the layout gave it: at its
    /// start, middle or end as the label is aligned (the other way round on a mirrored, right-to-left element).
    /// </summary>
    private void DrawShaped(UIDrawElement e, UITextDraw text, TextShaper shaper, float scale, float k, int heightPx)
    {
        int column = (int)text.Alignment % 3; // 0 left, 1 centre, 2 right
        if (e.Mirrored) column = 2 - column;
        foreach (var line in text.Lines)
            foreach (var seg in line.Segments)
            {
                if (seg.Text.Length == 0) continue;
                float size = seg.Size;
                float adv = TextMetrics.Advance(size);
                float lineH = TextMetrics.LineHeight(size);
                float top = line.Top - (lineH - size) * 0.5f;
                int cells = 0;
                foreach (var _ in seg.Text.EnumerateRunes()) cells++;
                var a = ToPixels(e.RectToCanvas(new Vector2(seg.X, top), text.RectSize), k, heightPx);
                var b = ToPixels(e.RectToCanvas(new Vector2(seg.X + cells * adv, top), text.RectSize), k, heightPx);
                float px = size * scale * k * TextShaper.EmPerSize;
                var glyphs = shaper.Shape(seg.Text, out float ems);
                float width = ems * px;
                float spanLeft = MathF.Min(a.X, b.X), spanRight = MathF.Max(a.X, b.X);
                float x = column switch { 0 => spanLeft, 2 => spanRight - width, _ => (spanLeft + spanRight - width) / 2 };
                var col = Space.ToRaylib(seg.Color);
                shaper.Draw(glyphs, new Vector2(x, a.Y), px, col);
                if (seg.Style is FontStyle.Bold or FontStyle.BoldItalic) shaper.Draw(glyphs, new Vector2(x + MathF.Max(1f, px / 24f), a.Y), px, col);
            }
    }

    public void EndFrame()
    {
        if (frame % 60 != 0) return;
        foreach (var c in targets.Where(kv => frame - kv.Value.LastUsed > UnusedFramesBeforeRelease || kv.Key == null).Select(kv => kv.Key).ToList())
        {
            Raylib.UnloadRenderTexture(targets[c].Gpu);
            targets.Remove(c);
        }
    }

    public void Dispose()
    {
        foreach (var t in targets.Values) if (t.Gpu.Id != 0) Raylib.UnloadRenderTexture(t.Gpu);
        targets.Clear();
    }
}
