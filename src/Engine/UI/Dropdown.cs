using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>
/// A choice among <see cref="options"/>. The caption shows the chosen option; a click opens a list of the options
/// over the canvas and picking one sets <see cref="value"/>. <see cref="onValueChanged"/> runs only on a change and
/// never through <see cref="SetValueWithoutNotify"/>.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>One entry of the list.</summary>
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text, Texture? image = null) { this.text = text; this.image = image; }
        public string text { get; set; } = "";
        public Texture? image { get; set; }
    }

    private int val;
    private GameObject? list;

    public List<OptionData> options { get; set; } = new();
    public TextLabel? captionText { get; set; }
    public Image? captionImage { get; set; }
    public IntEvent onValueChanged { get; set; } = new();

    /// <summary>The chosen index (clamped to the options).</summary>
    public int value { get => val; set => Set(value, true); }

    /// <summary>True while the option list is open.</summary>
    public bool IsExpanded => list != null;

    /// <summary>The open option list, for drawing checks.</summary>
    public GameObject? ListObject => list;

    public void SetValueWithoutNotify(int input) => Set(input, false);

    public void Set(int input, bool sendCallback)
    {
        int nv = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        if (val == nv) { RefreshShownValue(); return; }
        val = nv;
        RefreshShownValue();
        if (sendCallback) onValueChanged.Invoke(nv);
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var o = val >= 0 && val < options.Count ? options[val] : null;
        if (captionText != null) captionText.Text = o?.text ?? "";
        if (captionImage != null) { captionImage.Texture = o?.image; captionImage.Enabled = o?.image != null; }
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> items) { options.AddRange(items); RefreshShownValue(); }
    public void ClearOptions() { options.Clear(); val = 0; RefreshShownValue(); }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the option list below the dropdown, on top of the rest of its canvas.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActive() || options.Count == 0) return;
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null) return;
        var size = RectTransform.Size;
        float itemH = size.Y > 0 ? size.Y : 30f;
        var rt = Runtime;
        var go = new GameObject(rt, "Dropdown List");
        var lr = go.AddComponent<RectTransform>();
        go.Transform.SetParent(canvas.Transform, false);
        lr.Pivot = new Vector2(0.5f, 1f);
        lr.SetSize(new Vector2(size.X, itemH * options.Count));
        var r = RectTransform.Rect;
        lr.Position = RectTransform.TransformPoint(new Vector3(r.Center.X, r.YMin, 0));
        lr.Rotation = RectTransform.Rotation;
        var ls = RectTransform.LossyScale; var cs = canvas.Transform.LossyScale;
        lr.LocalScale = new Vector3(Div(ls.X, cs.X), Div(ls.Y, cs.Y), Div(ls.Z, cs.Z));
        go.AddComponent<Image>().Color = new Color(1, 1, 1);
        float fontSize = captionText != null ? captionText.FontSize : itemH * 0.5f;
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var item = new GameObject(rt, $"Item {i}: {options[i].text}", go.Transform);
            var ir = item.AddComponent<RectTransform>();
            ir.AnchorMin = new Vector2(0, 1); ir.AnchorMax = new Vector2(1, 1); ir.Pivot = new Vector2(0.5f, 1);
            ir.SizeDelta = new Vector2(0, itemH);
            ir.AnchoredPosition = new Vector2(0, -itemH * i);
            item.AddComponent<Image>().Color = i == val ? new Color(0.85f, 0.85f, 0.85f) : Color.White;
            var b = item.AddComponent<Button>();
            b.onClick.AddListener(() => { value = index; Hide(); });
            var label = new GameObject(rt, "Item Label", item.Transform).AddComponent<TextLabel>();
            label.RectTransform.Stretch(10, 0, 10, 0);
            label.Text = options[i].text;
            label.FontSize = fontSize;
            label.Color = Color.Black;
            label.Alignment = TextAnchor.MiddleLeft;
            label.RaycastTarget = false;
        }
        list = go;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Closes the option list.</summary>
    public void Hide()
    {
        if (list == null) return;
        Runtime.DestroyImmediate(list);
        list = null;
    }

    public override void OnDeselect(BaseEventData e)
    {
        base.OnDeselect(e);
        // Picking an item selects that item: keep the list until its click has run.
        var now = e.SelectedObject;
        if (now != null && list != null && now.Transform.IsChildOf(list.Transform)) return;
        Hide();
    }

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }
}
