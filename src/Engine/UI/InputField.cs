namespace Quelto.Engine.UI;

/// <summary>What an input field accepts.</summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }

/// <summary>How an input field treats line breaks.</summary>
public enum LineType
{
    /// <summary>One line; Enter submits.</summary>
    SingleLine,
    /// <summary>Wrapped lines; Enter submits.</summary>
    MultiLineSubmit,
    /// <summary>Wrapped lines; Enter starts a new line.</summary>
    MultiLineNewline,
}

/// <summary>
/// An editable text. Selecting it (a press, <see cref="Selectable.Select"/>) focuses it: it then takes the
/// keyboard of the event system. <see cref="text"/> is the real text; its label (<see cref="textComponent"/>)
/// shows it, masked with <see cref="asteriskChar"/> for passwords. <see cref="onValueChanged"/> runs on each
/// change of the text, <see cref="onSubmit"/> when Enter submits, <see cref="onEndEdit"/> when editing ends
/// (submit, Escape, or losing the selection), <see cref="onSelect"/> when it is selected.
/// Tab moves the focus to the next input field of the same canvas (Shift+Tab to the previous one).
/// </summary>
public partial class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    private string txt = "";
    private int anchor, focus;
    private TextLabel? label;
    private Graphic? placeholderGraphic;
    private ContentType content;

    public StringEvent onValueChanged { get; set; } = new();
    public StringEvent onEndEdit { get; set; } = new();
    public StringEvent onSubmit { get; set; } = new();
    public StringEvent onSelect { get; set; } = new();
    public StringEvent onDeselect { get; set; } = new();

    /// <summary>The text as typed (never masked).</summary>
    public string text { get => txt; set => SetText(value, true); }

    /// <summary>The label that shows the text; rich text is turned off on it so typed tags show as typed.</summary>
    public TextLabel? textComponent
    {
        get => label;
        set { label = value; if (label != null) label.RichText = false; UpdateLabel(); }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get => placeholderGraphic; set { placeholderGraphic = value; UpdateLabel(); } }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    public ContentType contentType { get => content; set { content = value; UpdateLabel(); } }
    public LineType lineType { get; set; } = LineType.SingleLine;
    public bool multiLine => lineType != LineType.SingleLine;
    public char asteriskChar { get; set; } = '*';
    public bool readOnly { get; set; }

    /// <summary>True while the field takes the keyboard.</summary>
    public bool isFocused { get; private set; }

    /// <summary>The caret (the moving end of the selection); setting it clears the selection. Kept within the text.</summary>
    public int caretPosition
    {
        get => focus;
        set { focus = anchor = Math.Clamp(value, 0, txt.Length); }
    }

    /// <summary>The fixed end of the selection.</summary>
    public int selectionAnchorPosition { get => anchor; set => anchor = Math.Clamp(value, 0, txt.Length); }

    /// <summary>The moving end of the selection (where the caret is).</summary>
    public int selectionFocusPosition { get => focus; set => focus = Math.Clamp(value, 0, txt.Length); }

    /// <summary>True when some text is selected.</summary>
    public bool HasSelection => anchor != focus;

    /// <summary>What the label shows: the text, or one mask character per character for a password.</summary>
    public string DisplayText => content == ContentType.Password ? new string(asteriskChar, txt.Length) : txt;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        if (lineType == LineType.SingleLine) value = value.Replace("\r", "").Replace("\n", "").Replace("\t", "");
        if (content != ContentType.Standard && content != ContentType.Password)
        {
            var sb = new System.Text.StringBuilder();
            foreach (char c in value) if (Accepts(sb.ToString(), c, "")) sb.Append(c);
            value = sb.ToString();
        }
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == txt) return;
        // A caret at the end follows text set from outside (a keyboard appending), anywhere else it stays put.
        bool atEnd = anchor == focus && focus == txt.Length;
        txt = value;
        anchor = atEnd ? txt.Length : Math.Min(anchor, txt.Length);
        focus = atEnd ? txt.Length : Math.Min(focus, txt.Length);
        UpdateLabel();
        if (sendCallback) onValueChanged.Invoke(txt);
    }

    /// <summary>Starts taking the keyboard (the caret goes to the end of the text).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || isFocused) return;
        isFocused = true;
        caretPosition = txt.Length;
    }

    /// <summary>Stops taking the keyboard and reports the end of editing.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        anchor = focus;
        onEndEdit.Invoke(txt);
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        onSelect.Invoke(txt);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData e)
    {
        DeactivateInputField();
        onDeselect.Invoke(txt);
        base.OnDeselect(e);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
        if (label != null && e.TryGetLocalPoint(label.RectTransform, out var l))
        {
            var r = label.RectTransform.Rect;
            caretPosition = label.Layout().IndexAt(l - r.Min);
        }
    }

    public void OnUpdateSelected(KeyboardEventData e)
    {
        if (!isFocused) return;
        if (e.Text.Length > 0) Insert(e.Text);
        foreach (var k in e.Keys)
        {
            if (!isFocused) break;
            ProcessKey(k);
        }
        e.Use();
    }

    private void UpdateLabel()
    {
        if (label != null) label.Text = DisplayText;
        if (placeholderGraphic != null) placeholderGraphic.Enabled = txt.Length == 0;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        isFocused = false;
        base.OnDisable();
    }
}
