using Quelto.Engine;

namespace Quelto.Embodiment.Buttons;

/// <summary>Puts a controller's button bindings on it: each entry a button, a kind of press and the action it runs.</summary>
public static class ButtonBindings
{
    /// <summary>
    /// Adds an <see cref="XRInput"/> with these bindings to the controller object (which carries the hand's
    /// <see cref="XRController"/>). It reads this machine's controller, so it is carried off for the owner to switch on.
    /// </summary>
    public static XRInput Attach(GameObject hand, params (XRButton button, PressType press, Action action)[] entries)
    {
        var input = hand.AddComponent<XRInput>();
        input.controller = hand.GetComponent<XRController>();
        input.bindings = entries.Select(e =>
        {
            var b = new XRBinding { button = e.button, pressType = e.press };
            b.OnActive.AddListener(e.action);
            return b;
        }).ToArray();
        input.Enabled = false;
        return input;
    }
}
