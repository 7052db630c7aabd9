using System.Collections;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>
/// Types a text into a label one character every <see cref="delay"/> seconds. Its routines are started by
/// whoever uses it (<c>StartCoroutine(effect.ShowText(label, text))</c>) and end with <see cref="typing_isFinish"/>
/// set. A rich-text tag of a rich-text label is typed whole, together with the character after it, so a half
/// tag never shows. Starting a new routine ends the one still typing, which then leaves the label alone.
/// </summary>
public sealed class TypeWritterEffect : Behaviour
{
    private int generation;

    /// <summary>Seconds between characters.</summary>
    public float delay = 0.05f;

    /// <summary>The text typed so far by <see cref="ShowText"/>.</summary>
    public string currentText = "";

    /// <summary>True once a routine has finished typing; false while one is typing.</summary>
    public bool typing_isFinish { get; set; }

    /// <summary>Types <paramref name="_fullText"/> into <paramref name="_textMesh"/> from the empty text.</summary>
    public IEnumerator ShowText(TextLabel _textMesh, string _fullText)
    {
        int mine = ++generation;
        typing_isFinish = false;
        currentText = "";
        foreach (var step in Steps(_fullText ?? "", _textMesh != null && _textMesh.RichText))
        {
            currentText += step;
            if (_textMesh != null) _textMesh.Text = currentText;
            yield return new WaitForSeconds(delay);
            if (mine != generation) yield break;
        }
        typing_isFinish = true;
    }

    /// <summary>Retypes the label's own text; text put into the label meanwhile stays in front. Finishes 1 s after the last character.</summary>
    public IEnumerator DisplayText(TextLabel _textMesh)
    {
        int mine = ++generation;
        typing_isFinish = false;
        if (_textMesh == null)
        {
            yield return new WaitForSeconds(1f);
            if (mine == generation) typing_isFinish = true;
            yield break;
        }
        var full = _textMesh.Text;
        _textMesh.Text = "";
        foreach (var step in Steps(full, _textMesh.RichText))
        {
            _textMesh.Text += step;
            yield return new WaitForSeconds(delay);
            if (mine != generation) yield break;
        }
        yield return new WaitForSeconds(1f);
        if (mine == generation) typing_isFinish = true;
    }

    /// <summary>The pieces typed one per step: a character, with any tags before it (tags at the end join the last step).</summary>
    public static List<string> Steps(string text, bool rich)
    {
        var steps = new List<string>();
        var pending = new System.Text.StringBuilder();
        for (int i = 0; i < text.Length;)
        {
            int tag = rich ? RichText.TagLengthAt(text, i) : 0;
            if (tag > 0) { pending.Append(text, i, tag); i += tag; continue; }
            // A surrogate pair is one character on screen.
            int n = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            pending.Append(text, i, n);
            i += n;
            steps.Add(pending.ToString());
            pending.Clear();
        }
        if (pending.Length > 0)
        {
            if (steps.Count > 0) steps[^1] += pending.ToString();
            else steps.Add(pending.ToString());
        }
        return steps;
    }
}
