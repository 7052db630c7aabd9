using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Media;

/// <summary>
/// Keyboard shortcuts of the streaming demo's buttons and toggles: a key pressed does what a click on its control
/// does, so the demo can be driven from the keyboard (and by a scripted keyboard) as well as with the mouse.
/// </summary>
public sealed class StreamingDemoKeys : Behaviour
{
    /// <summary>One shortcut: the key, and the button it clicks or the toggle it flips.</summary>
    public sealed record Shortcut(Key Key, Button? Button, Toggle? Toggle);

    public List<Shortcut> shortcuts = new();

    public void Add(Key key, Button button) => shortcuts.Add(new Shortcut(key, button, null));
    public void Add(Key key, Toggle toggle) => shortcuts.Add(new Shortcut(key, null, toggle));

    protected override void Update()
    {
        var input = Runtime.Input;
        if (TextFieldHasKeyboard()) return;
        foreach (var s in shortcuts)
        {
            if (!input.GetKeyDown(s.Key)) continue;
            if (s.Button != null && s.Button.IsActiveAndEnabled && s.Button.interactable) s.Button.onClick.Invoke();
            else if (s.Toggle != null && s.Toggle.IsActiveAndEnabled && s.Toggle.interactable) s.Toggle.isOn = !s.Toggle.isOn;
        }
    }

    // letters typed into a field are text, not shortcuts
    private bool TextFieldHasKeyboard()
    {
        var selected = Runtime.GetService<UISystem>()?.CurrentEventSystem?.CurrentSelectedGameObject;
        return selected != null && selected.GetComponent<InputField>() is { isFocused: true };
    }
}
