/*
 * Assembles complete widgets from game objects, graphics and one behaviour, and keeps no state of
 * its own. Element makes a plain rectangle; Image, RawImage and Text put a graphic on one, and
 * FillText makes a label that follows its parent's size. The larger widgets build their child
 * graphics from these or directly, then add the behaviour and hand it references to those
 * children. Each child takes its runtime from its parent, so a parent must already belong to one.
 */
using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>
/// Builds the usual UI pieces with sensible defaults, for scene builders and tests. Every method returns the main
/// component; sizes and positions are canvas units, positions are anchored positions in the parent (centre anchors
/// unless said otherwise). Call inside <c>rt.Lifecycle.DeferCreation()</c> like any scene building.
/// </summary>
public static class UIFactory
{
    /// <summary>A world canvas of <paramref name="size"/> units, <paramref name="metresPerUnit"/> metres each.</summary>
    public static Canvas WorldCanvas(Runtime rt, string name, Vector2 size, float metresPerUnit = 0.001f, Transform? parent = null)
    {
        var go = new GameObject(rt, name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = size;
        // The transform is read only after the canvas was added, because attaching a UI component
        // can replace the plain transform with a RectTransform. Under an unscaled parent, a size
        // of 1000 by 600 at 0.001 gives a panel of 1 by 0.6 metres. A scale of zero leaves the
        // canvas impossible to hit, since the raycaster skips flattened elements.
        go.Transform.LocalScale = new Vector3(metresPerUnit);
        return canvas;
    }

    /// <summary>A canvas over the window.</summary>
    public static Canvas ScreenCanvas(Runtime rt, string name, float scaleFactor = 1f, int sortingOrder = 0)
    {
        var go = new GameObject(rt, name);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.ScaleFactor = scaleFactor;
        canvas.SortingOrder = sortingOrder;
        // UISystem.Refresh repeats this for active canvases; doing it here as well, once mode and
        // scale factor are set, spares callers from waiting for the next refresh.
        canvas.SyncScreenSize();
        return canvas;
    }

    /// <summary>An empty element.</summary>
    public static RectTransform Element(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(parent.Runtime, name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// The image joins the object Element made, which already has its RectTransform, so position
    /// and size are kept. A null colour means white.
    /// </summary>
    public static Image Image(Transform parent, string name, Vector2 position, Vector2 size, Color? color = null)
    {
        var img = Element(parent, name, position, size).GameObject.AddComponent<Image>();
        img.Color = color ?? Color.White;
        return img;
    }

    public static RawImage RawImage(Transform parent, string name, Vector2 position, Vector2 size, Texture? texture = null)
    {
        var img = Element(parent, name, position, size).GameObject.AddComponent<RawImage>();
        img.Texture = texture;
        return img;
    }

    /// <summary>
    /// Unlike FillText, this keeps a fixed size and leaves RaycastTarget at the component's
    /// default, so callers that care about pointer hits must set it themselves.
    /// </summary>
    public static TextLabel Text(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Element(parent, name, position, size).GameObject.AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = Color.Black;
        return t;
    }

    /// <summary>A label stretched over its parent (not a raycast target).</summary>
    public static TextLabel FillText(Transform parent, string name, string text, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter, float inset = 0)
    {
        var go = new GameObject(parent.Runtime, name, parent);
        var t = go.AddComponent<TextLabel>();
        // The same inset applies to all four sides, and the label then resizes with its parent.
        t.RectTransform.Stretch(inset, inset, inset, inset);
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = Color.Black;
        // The raycaster skips this label, so a pointer over the words hits the graphic behind
        // them, such as a button's background.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button with a background image and a caption child named "Text".</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 position, Vector2 size, Action? onClick = null)
    {
        var img = Image(parent, name, position, size);
        var b = img.GameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // The caption is 45% of the height but at least 8: a 40-unit button gets 18, a 10-unit one
        // gets 8 instead of 4.5.
        FillText(img.Transform, "Text", caption, MathF.Max(8, size.Y * 0.45f));
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A toggle: a box ("Background") with a check mark ("Checkmark") and a label ("Label").</summary>
    public static Toggle Toggle(Transform parent, string name, string caption, Vector2 position, Vector2 size, bool isOn = false, ToggleGroup? group = null)
    {
        var root = Element(parent, name, position, size);
        // The box is a square as high as the toggle, flush with its left edge. For 200 by 40 its
        // centre is at -80, so it spans -100 to -60.
        var box = Image(root, "Background", new Vector2(-size.X * 0.5f + size.Y * 0.5f, 0), new Vector2(size.Y, size.Y));
        var check = Image(box.Transform, "Checkmark", Vector2.Zero, new Vector2(size.Y * 0.6f, size.Y * 0.6f), new Color(0.2f, 0.2f, 0.2f));
        check.RaycastTarget = false;
        // For 200 by 40 the label is centred at 24 and 152 wide, spanning -52 to 100: an 8-unit
        // gap after the box, then up to the right edge. The width must exceed the height by more
        // than 8 for the label to have any room.
        var label = Text(root, "Label", caption, new Vector2(size.Y * 0.5f + 4, 0), new Vector2(size.X - size.Y - 8, size.Y), size.Y * 0.6f, TextAnchor.MiddleLeft);
        // The root has no graphic, so pointers can find the toggle only through its children; this
        // makes the caption count as well as the box.
        label.RaycastTarget = true;
        var t = root.GameObject.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = check;
        // The mark is assigned first so that switching on can show it. With isOn false this call
        // returns at once, as a new toggle is already off, and hiding the mark is left to Awake
        // and OnEnable.
        t.SetIsOnWithoutNotify(isOn);
        // Joining comes last, so the initial value is set without the group's rule. If the toggle
        // is already active and on, joining turns the others off and runs their listeners;
        // otherwise OnEnable registers it.
        t.group = group;
        return t;
    }

    /// <summary>A horizontal slider with a background, a fill ("Fill") and a knob ("Handle").</summary>
    public static Slider Slider(Transform parent, string name, Vector2 position, Vector2 size, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false)
    {
        var bg = Image(parent, name, position, size, new Color(0.8f, 0.8f, 0.8f));
        var fillArea = new GameObject(parent.Runtime, "Fill Area", bg.Transform).AddComponent<RectTransform>();
        fillArea.Stretch();
        var fill = new GameObject(parent.Runtime, "Fill", fillArea).AddComponent<Image>();
        fill.Color = new Color(0.3f, 0.6f, 1f);
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;
        var handleArea = new GameObject(parent.Runtime, "Handle Slide Area", bg.Transform).AddComponent<RectTransform>();
        handleArea.Stretch();
        var handle = new GameObject(parent.Runtime, "Handle", handleArea).AddComponent<Image>();
        // The slider anchors the knob at the value across the full height; this makes it 1.4 times as tall.
        handle.RectTransform.AnchorMin = new Vector2(0, 0);
        handle.RectTransform.AnchorMax = new Vector2(0, 1);
        // Both horizontal anchors are 0, so the width is exactly size.Y, while the height adds to
        // the anchored span: a 20-unit slider gets a knob 20 wide and 28 tall.
        handle.RectTransform.SizeDelta = new Vector2(size.Y, size.Y * 0.4f);
        var s = bg.GameObject.AddComponent<Slider>();
        s.targetGraphic = handle;
        s.fillRect = fill.RectTransform;
        s.handleRect = handle.RectTransform;
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = wholeNumbers;
        // The limits and whole-number mode are set beforehand, so the starting value is applied
        // under its final range.
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        return s;
    }

    /// <summary>A scrollbar with a handle ("Handle").</summary>
    public static Scrollbar Scrollbar(Transform parent, string name, Vector2 position, Vector2 size, SliderDirection direction = SliderDirection.BottomToTop)
    {
        var bg = Image(parent, name, position, size, new Color(0.85f, 0.85f, 0.85f));
        var area = new GameObject(parent.Runtime, "Sliding Area", bg.Transform).AddComponent<RectTransform>();
        area.Stretch();
        var handle = new GameObject(parent.Runtime, "Handle", area).AddComponent<Image>();
        handle.Color = new Color(0.55f, 0.55f, 0.55f);
        // Anchors from corner to corner with no extra size make the handle start out covering the
        // whole sliding area.
        handle.RectTransform.AnchorMin = Vector2.Zero; handle.RectTransform.AnchorMax = Vector2.One; handle.RectTransform.SizeDelta = Vector2.Zero;
        var sb = bg.GameObject.AddComponent<Scrollbar>();
        sb.direction = direction;
        sb.targetGraphic = handle;
        sb.handleRect = handle.RectTransform;
        return sb;
    }

    /// <summary>A drop-down with a caption ("Label").</summary>
    public static Dropdown Dropdown(Transform parent, string name, Vector2 position, Vector2 size, IEnumerable<string> options)
    {
        var img = Image(parent, name, position, size);
        var d = img.GameObject.AddComponent<Dropdown>();
        d.targetGraphic = img;
        d.captionText = FillText(img.Transform, "Label", "", size.Y * 0.5f, TextAnchor.MiddleLeft, 10);
        d.AddOptions(options);
        return d;
    }

    /// <summary>An input field with a background, a text label ("Text") and a placeholder ("Placeholder").</summary>
    public static InputField InputField(Transform parent, string name, Vector2 position, Vector2 size, string placeholder = "", float fontSize = 0, LineType lineType = LineType.SingleLine)
    {
        // Zero or less picks a size from the height, kept within 8 to 40: a height of 30 gives 15,
        // 100 gives 40 and 10 gives 8.
        if (fontSize <= 0) fontSize = MathF.Max(8, MathF.Min(size.Y * 0.5f, 40));
        var img = Image(parent, name, position, size);
        var align = lineType == LineType.SingleLine ? TextAnchor.MiddleLeft : TextAnchor.UpperLeft;
        var ph = FillText(img.Transform, "Placeholder", placeholder, fontSize, align, 10);
        ph.Color = new Color(0.5f, 0.5f, 0.5f);
        ph.FontStyle = FontStyle.Italic;
        // Font size, alignment and inset match the placeholder's, so typed text begins where the
        // hint did.
        var text = FillText(img.Transform, "Text", "", fontSize, align, 10);
        text.WrapText = lineType != LineType.SingleLine;
        var f = img.GameObject.AddComponent<InputField>();
        f.targetGraphic = img;
        f.lineType = lineType;
        f.textComponent = text;
        f.placeholder = ph;
        return f;
    }

    /// <summary>
    /// A vertical scroll list: a viewport ("Viewport", clipping) holding a content object ("Content") with a
    /// vertical layout group and a fitter, so rows added under <see cref="ScrollRect.content"/> stack and scroll.
    /// </summary>
    public static ScrollRect ScrollList(Transform parent, string name, Vector2 position, Vector2 size, float spacing = 4, bool withScrollbar = true)
    {
        var bg = Image(parent, name, position, size, new Color(0.95f, 0.95f, 0.95f));
        var sr = bg.GameObject.AddComponent<ScrollRect>();
        var vpImg = new GameObject(parent.Runtime, "Viewport", bg.Transform).AddComponent<Image>();
        // Leaves a strip 20 units wide for the scrollbar, matching the bar's width below: a
        // 300-unit list has a 280-unit viewport.
        vpImg.RectTransform.Stretch(0, 0, withScrollbar ? 20 : 0, 0);
        // The viewport's image only shapes the clipping and is not shown, so the list's own
        // background stays visible.
        vpImg.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = new GameObject(parent.Runtime, "Content", vpImg.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // With anchors and pivot on the top edge, the content grows downwards as rows are added,
        // and the first row stays at the top.
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        content.AnchoredPosition = Vector2.Zero;
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        // The fitter takes the height from the layout group's preferred size. UISystem.Refresh
        // handles deeper objects first and, at equal depth, fitters before groups, then updates
        // the scroll bounds.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        sr.content = content;
        sr.viewport = vpImg.RectTransform;
        sr.horizontal = false;
        if (withScrollbar)
        {
            // The bar is a child of the background, not of the viewport, so the mask does not clip
            // it. The position and size passed here are provisional.
            var bar = Scrollbar(bg.Transform, "Scrollbar Vertical", Vector2.Zero, new Vector2(20, 0));
            bar.RectTransform.AnchorMin = new Vector2(1, 0);
            bar.RectTransform.AnchorMax = new Vector2(1, 1);
            bar.RectTransform.Pivot = new Vector2(1, 0.5f);
            // With anchors running up the right edge, a height of 0 means no difference from the
            // parent's height, so the bar is 20 wide and as tall as the list.
            bar.RectTransform.SizeDelta = new Vector2(20, 0);
            bar.RectTransform.AnchoredPosition = Vector2.Zero;
            sr.verticalScrollbar = bar;
        }
        return sr;
    }
}
