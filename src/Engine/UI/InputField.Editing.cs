/*
 * Edits the field's text and moves its caret, from keys through ProcessKey or from direct calls.
 * The selection lies between anchor and focus, in either order, and focus is the end that moves.
 * Insert and the deletes build the new text and pass it to Replace, which stores it, collapses the
 * selection, refreshes the label and reports a change. Steps and jumps go through Move, which
 * keeps focus within the text.
 */
namespace Quelto.Engine.UI;

public partial class InputField
{
    /// <summary>Handles one editing or navigation key.</summary>
    public void ProcessKey(KeyPress k)
    {
        switch (k.Key)
        {
            case Key.Backspace: Backspace(); break;
            case Key.Delete: ForwardDelete(); break;
            case Key.LeftArrow: MoveLeft(k.Shift); break;
            case Key.RightArrow: MoveRight(k.Shift); break;
            case Key.UpArrow: MoveLines(-1, k.Shift); break;
            case Key.DownArrow: MoveLines(1, k.Shift); break;
            case Key.Home: MoveTextStart(k.Shift); break;
            case Key.End: MoveTextEnd(k.Shift); break;
            case Key.Return or Key.KeypadEnter:
                if (lineType == LineType.MultiLineNewline) Insert("\n");
                else Submit();
                break;
            case Key.Tab: FocusNeighbour(k.Shift ? -1 : 1); break;
            case Key.Escape: DeactivateInputField(); break;
        }
    }

    /// <summary>Puts text at the caret, replacing the selection; characters the field does not accept and those past the limit are dropped.</summary>
    public void Insert(string s)
    {
        if (readOnly || s.Length == 0) return;
        int start = Math.Min(anchor, focus), end = Math.Max(anchor, focus);
        var head = txt[..start];
        var tail = txt[end..];
        var sb = new System.Text.StringBuilder(head);
        foreach (char c in s)
        {
            if (c == '\r') continue;
            if (c == '\n' && lineType != LineType.MultiLineNewline) continue;
            // The selected text is already left out of the count, so it makes room. With limit 5
            // and "bc" selected in "abcd", inserting "xyzw" gives "axyzd" with the caret at 4. A
            // limit of 0 means none.
            if (characterLimit > 0 && sb.Length + tail.Length >= characterLimit) break;
            // Tested against the text built so far, so inserting "1.2.3" into an empty decimal
            // field gives "1.23".
            if (!Accepts(sb.ToString(), c, tail)) continue;
            sb.Append(c);
        }
        int caret = sb.Length;
        sb.Append(tail);
        var next = sb.ToString();
        // With a selection, go on even when the text comes out the same: Replace then collapses
        // the selection and raises no change.
        if (next == txt && start == end) return;
        Replace(next, caret);
    }

    /// <summary>Deletes the selection, or the character before the caret.</summary>
    public void Backspace()
    {
        if (readOnly) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (focus == 0) return;
        Replace(txt.Remove(focus - 1, 1), focus - 1);
    }

    /// <summary>Deletes the selection, or the character after the caret.</summary>
    public void ForwardDelete()
    {
        if (readOnly) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (focus >= txt.Length) return;
        Replace(txt.Remove(focus, 1), focus);
    }

    public void MoveLeft(bool shift)
    {
        // With 2 to 5 selected, Left without Shift goes to 2 and not one step from focus;
        // MoveRight likewise goes to 5.
        if (!shift && HasSelection) { caretPosition = Math.Min(anchor, focus); return; }
        Move(focus - 1, shift);
    }

    public void MoveRight(bool shift)
    {
        if (!shift && HasSelection) { caretPosition = Math.Max(anchor, focus); return; }
        Move(focus + 1, shift);
    }

    public void MoveTextStart(bool shift) => Move(0, shift);
    public void MoveTextEnd(bool shift) => Move(txt.Length, shift);

    public void SelectAll() { anchor = 0; focus = txt.Length; }

    /// <summary>Ends editing as Enter does in a field that submits: the end-of-edit, then the submit listeners.</summary>
    public void Submit()
    {
        DeactivateInputField();
        // The text is read after deactivation, so it includes whatever end-of-edit listeners
        // changed.
        onSubmit.Invoke(txt);
    }

    private void MoveLines(int delta, bool shift)
    {
        // With no lines to move between, Up goes to the start of the text and Down to its end.
        if (!multiLine || label == null) { Move(delta < 0 ? 0 : txt.Length, shift); return; }
        var layout = label.Layout();
        Move(layout.IndexOnLine(focus, delta), shift);
    }

    private void Move(int to, bool shift)
    {
        // The clamp lets callers pass -1 or one past the end. With Shift the anchor stays: anchor
        // 1 and focus 4 become 1 and 3 on Shift+Left.
        focus = Math.Clamp(to, 0, txt.Length);
        if (!shift) anchor = focus;
    }

    private void DeleteSelection()
    {
        int start = Math.Min(anchor, focus), end = Math.Max(anchor, focus);
        Replace(txt.Remove(start, end - start), start);
    }

    private void Replace(string next, int caret)
    {
        bool changed = next != txt;
        txt = next;
        anchor = focus = Math.Clamp(caret, 0, txt.Length);
        UpdateLabel();
        // Raised last, so listeners find the text, caret and label already updated.
        if (changed) onValueChanged.Invoke(txt);
    }

    /// <summary>Whether character <paramref name="c"/> may stand between <paramref name="before"/> and <paramref name="after"/>.</summary>
    private bool Accepts(string before, char c, string after)
    {
        if (char.IsControl(c) && c != '\n' && c != '\t') return false;
        switch (content)
        {
            case ContentType.IntegerNumber:
                // A minus is taken only at the very front, and not when the text after the caret
                // already starts with one.
                return char.IsAsciiDigit(c) || (c == '-' && before.Length == 0 && !after.StartsWith('-'));
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return true;
                if (c == '-') return before.Length == 0 && !after.StartsWith('-');
                if (c == '.') return !before.Contains('.') && !after.Contains('.');
                return false;
            case ContentType.Pin: return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric: return char.IsAsciiLetterOrDigit(c);
            case ContentType.Name: return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            case ContentType.EmailAddress: return char.IsAsciiLetterOrDigit(c) || "@._-+!#$%&'*/=?^`{|}~".Contains(c);
            default: return true;
        }
    }

    private void FocusNeighbour(int step)
    {
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null) return;
        var fields = canvas.GetComponentsInChildren<InputField>().Where(f => f.IsInteractable()).ToList();
        int i = fields.IndexOf(this);
        if (i < 0 || fields.Count < 2) return;
        // Adding the count keeps the index from going negative: among 3 fields, step -1 from 0
        // gives 2, and step 1 from 2 gives 0.
        var next = fields[(i + step + fields.Count) % fields.Count];
        next.Select();
    }
}
