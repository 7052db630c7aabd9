using System.Collections;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>Retypes the text label beside it from the empty text each time it is enabled, one character every <see cref="_delay"/> seconds.</summary>
public sealed class TypeWriter : Behaviour
{
    public float _delay = 0.1f;
    public string _fullText = "";
    public string _currentText = "";
    public int textlenght;

    protected override void OnEnable()
    {
        var label = GetComponent<TextLabel>();
        _fullText = label != null ? label.Text : "";
        textlenght = 0;
        StartCoroutine(ShowText());
    }

    private IEnumerator ShowText()
    {
        var label = GetComponent<TextLabel>();
        for (int n = 0; n <= _fullText.Length; n++)
        {
            textlenght = n;
            _currentText = _fullText[..n];
            if (label != null) label.Text = _currentText;
            yield return new WaitForSeconds(_delay);
        }
    }
}
