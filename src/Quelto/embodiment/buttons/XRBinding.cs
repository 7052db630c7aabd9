using Quelto.Engine;

namespace Quelto.Embodiment.Buttons;

/// <summary>One scene-wired action on a controller button: which button, which kind of press, what to run.</summary>
[Serializable]
public sealed class XRBinding
{
    public XRButton button;
    public PressType pressType;
    /// <summary>Run when the press happens; its listeners are wired in the scene.</summary>
    public EngineEvent OnActive = new();
    /// <summary>This frame's state.</summary>
    public bool isPressed;
    /// <summary>Last frame's state.</summary>
    public bool wasPressed;

    /// <summary>Reads the button from <paramref name="device"/> once and fires <see cref="OnActive"/> when the press type says so.</summary>
    public void Poll(XRDevice device, Log? log = null)
    {
        device.TryGetButton(XRStatics.GetFeature(button, log), out isPressed);
        bool fire = pressType switch
        {
            PressType.Begin => isPressed && !wasPressed,
            PressType.End => !isPressed && wasPressed,
            PressType.Continuous => isPressed,
            _ => false,
        };
        // the edge state moves on before the listeners run, so a listener that throws cannot make a press repeat
        wasPressed = isPressed;
        if (fire) OnActive.Invoke();
    }
}
