using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>What a draw element is.</summary>
public enum UIDrawKind
{
    /// <summary>A filled rectangle: a colour, optionally a texture (images and raw images).</summary>
    Quad,
    /// <summary>A text label: see <see cref="UIDrawElement.Text"/>.</summary>
    Text,
    /// <summary>The selection highlight of a focused input field (drawn before its text).</summary>
    Selection,
    /// <summary>The caret of a focused input field (a thin filled rectangle after its text).</summary>
    Caret,
}

/// <summary>
/// One thing to draw on a canvas. Corners are in the order lower-left, upper-left, upper-right, lower-right of the
/// element's own rectangle: <see cref="CanvasCorners"/> in canvas space (origin at the canvas's lower-left corner,
/// y up, canvas units), <see cref="WorldCorners"/> in metres for a world canvas and in window pixels (x, y from the
/// lower-left, z 0) for a screen canvas. Under a negative x scale the corners come mirrored (lower-left lies to the
/// right of lower-right) and <see cref="Mirrored"/> is set. <see cref="Clip"/>, when set, is the canvas-space
/// rectangle outside of which nothing of the element may show (masks and scroll viewports, intersected).
/// </summary>
public sealed class UIDrawElement
{
    public UIDrawKind Kind { get; init; }
    /// <summary>The graphic this comes from.</summary>
    public Graphic Source { get; init; } = null!;
    public Vector2[] CanvasCorners { get; init; } = new Vector2[4];
    public Vector3[] WorldCorners { get; init; } = new Vector3[4];
    /// <summary>The colour to draw (tint included); for a texture, the colour it is multiplied by.</summary>
    public Color Color { get; init; }
    public Texture? Texture { get; init; }
    /// <summary>Texture coordinates shown (0..1, lower-left origin).</summary>
    public Rect UVRect { get; init; } = new(0, 0, 1, 1);
    public bool PreserveAspect { get; init; }
    public Material? Material { get; init; }
    public Rect? Clip { get; init; }
    public bool Mirrored { get; init; }
    /// <summary>For <see cref="UIDrawKind.Text"/>: what to write and where.</summary>
    public UITextDraw? Text { get; init; }

    /// <summary>
    /// Canvas-space position of a point given relative to the element's rectangle (origin at its lower-left
    /// corner, the rectangle's own units): how text lines and segments are placed.
    /// </summary>
    public Vector2 RectToCanvas(Vector2 p, Vector2 rectSize)
    {
        var u = rectSize.X == 0 ? 0 : p.X / rectSize.X;
        var v = rectSize.Y == 0 ? 0 : p.Y / rectSize.Y;
        return CanvasCorners[0] + (CanvasCorners[3] - CanvasCorners[0]) * u + (CanvasCorners[1] - CanvasCorners[0]) * v;
    }

    /// <summary>World (or window-pixel) position of a point given relative to the element's rectangle.</summary>
    public Vector3 RectToWorld(Vector2 p, Vector2 rectSize)
    {
        var u = rectSize.X == 0 ? 0 : p.X / rectSize.X;
        var v = rectSize.Y == 0 ? 0 : p.Y / rectSize.Y;
        return WorldCorners[0] + (WorldCorners[3] - WorldCorners[0]) * u + (WorldCorners[1] - WorldCorners[0]) * v;
    }
}

/// <summary>
/// A text to draw. <see cref="Lines"/> are laid out with the fixed-advance model of <see cref="TextMetrics"/> in the
/// label's rectangle (size <see cref="RectSize"/>): each line's Top and each segment's X are relative to the
/// rectangle's lower-left corner; map them with <see cref="UIDrawElement.RectToCanvas"/>. A segment carries its own
/// colour, size and style (rich-text tags already applied and removed). <see cref="Shown"/> is the whole text as
/// drawn: tags removed, a password already masked.
/// </summary>
public sealed class UITextDraw
{
    public string Font { get; init; } = "";
    public float FontSize { get; init; }
    public FontStyle Style { get; init; }
    public TextAnchor Alignment { get; init; }
    public Color Color { get; init; }
    public string Shown { get; init; } = "";
    public Vector2 RectSize { get; init; }
    public IReadOnlyList<TextLine> Lines { get; init; } = Array.Empty<TextLine>();
}

/// <summary>
/// The draw data of one root canvas for the window host: <see cref="Elements"/> back to front, visible elements only
/// (inactive objects, disabled graphics and hidden mask graphics left out). A world canvas is a quad in the room of
/// <see cref="Size"/> canvas units mapped by <see cref="CanvasToWorld"/>; a screen canvas covers the window, one
/// canvas unit being <see cref="ScaleFactor"/> pixels. Build it with <see cref="UISystem.BuildDrawLists"/> after the
/// late update (the UI layer has laid everything out by then).
/// </summary>
public sealed class CanvasDrawList
{
    public Canvas Canvas { get; init; } = null!;
    public bool IsWorld { get; init; }
    public Vector2 Size { get; init; }
    public float ScaleFactor { get; init; } = 1;
    public int SortingOrder { get; init; }
    public Camera? WorldCamera { get; init; }
    /// <summary>Maps canvas space (x, y, 0) to world space (row vectors: p' = p × M).</summary>
    public Matrix4x4 CanvasToWorld { get; init; }
    public List<UIDrawElement> Elements { get; } = new();

    /// <summary>Collects the draw data of a canvas.</summary>
    public static CanvasDrawList Build(Canvas canvas)
    {
        bool world = canvas.RenderMode == CanvasRenderMode.WorldSpace;
        var r = canvas.RectTransform.Rect;
        var list = new CanvasDrawList
        {
            Canvas = canvas,
            IsWorld = world,
            Size = canvas.Size,
            ScaleFactor = canvas.ScaleFactor,
            SortingOrder = canvas.SortingOrder,
            WorldCamera = canvas.WorldCamera,
            CanvasToWorld = Matrix4x4.CreateTranslation(r.X, r.Y, 0) * canvas.Transform.LocalToWorldMatrix,
        };
        foreach (var item in CanvasTraversal.Items(canvas))
        {
            if (!item.Visible) continue;
            try { list.Add(canvas, item); }
            catch (Exception e) { canvas.Runtime.Log.Exception(e, $"UI draw data of '{item.Graphic.Name}'"); }
        }
        return list;
    }

    private void Add(Canvas canvas, CanvasItem item)
    {
        var g = item.Graphic;
        var rt = g.RectTransform;
        Span<Vector3> local = stackalloc Vector3[4];
        rt.GetLocalCorners(local);
        var (cc, wc) = Corners(canvas, rt, local);
        var e1 = cc[3] - cc[0];
        var e2 = cc[1] - cc[0];
        bool mirrored = e1.X * e2.Y - e1.Y * e2.X < 0;
        switch (g)
        {
            case TextLabel t:
                AddText(canvas, t, item.Clip, cc, wc, mirrored);
                break;
            case RawImage raw:
                Elements.Add(new UIDrawElement { Kind = UIDrawKind.Quad, Source = g, CanvasCorners = cc, WorldCorners = wc, Color = g.DrawColor, Texture = raw.Texture, UVRect = raw.UVRect, Material = g.Material, Clip = item.Clip, Mirrored = mirrored });
                break;
            case Image img:
                Elements.Add(new UIDrawElement { Kind = UIDrawKind.Quad, Source = g, CanvasCorners = cc, WorldCorners = wc, Color = g.DrawColor, Texture = img.Texture, PreserveAspect = img.PreserveAspect, Material = g.Material, Clip = item.Clip, Mirrored = mirrored });
                break;
            default:
                Elements.Add(new UIDrawElement { Kind = UIDrawKind.Quad, Source = g, CanvasCorners = cc, WorldCorners = wc, Color = g.DrawColor, Material = g.Material, Clip = item.Clip, Mirrored = mirrored });
                break;
        }
    }

    private void AddText(Canvas canvas, TextLabel t, Rect? clip, Vector2[] cc, Vector3[] wc, bool mirrored)
    {
        var layout = t.Layout();
        var size = t.RectTransform.Size;
        var element = new UIDrawElement
        {
            Kind = UIDrawKind.Text, Source = t, CanvasCorners = cc, WorldCorners = wc, Color = t.DrawColor, Clip = clip, Mirrored = mirrored,
            Material = t.Material,
            Text = new UITextDraw
            {
                Font = t.Font, FontSize = t.FontSize, Style = t.FontStyle, Alignment = t.Alignment, Color = t.DrawColor,
                Shown = t.PlainText, RectSize = size, Lines = layout.Lines,
            },
        };
        var field = t.Transform.Parent?.GameObject.GetComponentInParent<InputField>();
        if (field != null && field.textComponent == t && field.isFocused)
        {
            // Selection behind the text, caret in front of it, both in the label's rectangle.
            if (field.HasSelection)
            {
                int a = Math.Min(field.selectionAnchorPosition, field.selectionFocusPosition);
                int b = Math.Max(field.selectionAnchorPosition, field.selectionFocusPosition);
                foreach (var (min, max) in SelectionBoxes(layout, a, b))
                    Elements.Add(Box(canvas, t, UIDrawKind.Selection, min, max, new Color(0.66f, 0.81f, 1f, 0.75f), clip, mirrored));
            }
            Elements.Add(element);
            var (bottom, h) = layout.CaretAt(field.caretPosition);
            if (h <= 0) h = TextMetrics.LineHeight(t.FontSize);
            if (layout.Lines.Count == 0 || layout.Length == 0)
            {
                // Empty text: the caret stands where the first character would.
                int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
                float x = col switch { 0 => 0, 1 => size.X * 0.5f, _ => size.X };
                float y = row switch { 0 => size.Y - h, 1 => (size.Y - h) * 0.5f, _ => 0 };
                bottom = new Vector2(x, y);
            }
            float w = MathF.Max(1f, t.FontSize * 0.08f);
            Elements.Add(Box(canvas, t, UIDrawKind.Caret, bottom, bottom + new Vector2(w, h), t.DrawColor, clip, mirrored));
            return;
        }
        Elements.Add(element);
    }

    private static IEnumerable<(Vector2 min, Vector2 max)> SelectionBoxes(TextLayout layout, int a, int b)
    {
        foreach (var line in layout.Lines)
        {
            int s = Math.Max(a, line.StartIndex), e = Math.Min(b, line.EndIndex);
            if (s >= e) continue;
            var (p0, h) = layout.CaretAt(s);
            float x1 = e >= line.EndIndex ? line.X + line.Width : layout.CaretAt(e).bottom.X;
            yield return (p0, new Vector2(x1, p0.Y + h));
        }
    }

    /// <summary>A rectangle given relative to a label's lower-left corner.</summary>
    private UIDrawElement Box(Canvas canvas, TextLabel t, UIDrawKind kind, Vector2 min, Vector2 max, Color color, Rect? clip, bool mirrored)
    {
        var r = t.RectTransform.Rect;
        Span<Vector3> local = stackalloc Vector3[4];
        local[0] = new Vector3(r.X + min.X, r.Y + min.Y, 0);
        local[1] = new Vector3(r.X + min.X, r.Y + max.Y, 0);
        local[2] = new Vector3(r.X + max.X, r.Y + max.Y, 0);
        local[3] = new Vector3(r.X + max.X, r.Y + min.Y, 0);
        var (cc, wc) = Corners(canvas, t.RectTransform, local);
        return new UIDrawElement { Kind = kind, Source = t, CanvasCorners = cc, WorldCorners = wc, Color = color, Clip = clip, Mirrored = mirrored };
    }

    private static (Vector2[] canvas, Vector3[] world) Corners(Canvas canvas, RectTransform rt, ReadOnlySpan<Vector3> local)
    {
        var m = rt.LocalToWorldMatrix;
        var cc = new Vector2[4];
        var wc = new Vector3[4];
        bool world = canvas.RenderMode == CanvasRenderMode.WorldSpace;
        for (int i = 0; i < 4; i++)
        {
            var w = Vector3.Transform(local[i], m);
            cc[i] = canvas.WorldToCanvas(w);
            wc[i] = world ? w : new Vector3(canvas.CanvasToScreen(cc[i]), 0);
        }
        return (cc, wc);
    }
}
