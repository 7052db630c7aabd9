using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Media;

/// <summary>
/// Shows the microphone probe's test panel in a window: the probe decides, frame by frame, what its panel shows
/// (a "Record" or "Stop and Play!" button, the recording label, or the red label without a microphone), and this
/// puts that on the window's button and label; a click on the button is the panel's click.
/// </summary>
public sealed class MicrophoneTestPanel : Behaviour
{
    public TalkBackMicrophone? probe;
    public Button? button;
    public TextLabel? buttonText;
    public TextLabel? label;
    public Color labelColor = new(0.12f, 0.13f, 0.16f);

    private bool clicked;

    protected override void Start()
    {
        button?.onClick.AddListener(() => clicked = true);
    }

    protected override void Update()
    {
        if (probe == null) return;
        var view = probe.DrawTestPanel(Runtime.Screen.Width, Runtime.Screen.Height, clicked);
        clicked = false;
        if (button != null && button.GameObject.ActiveSelf != (view.Button != null)) button.GameObject.SetActive(view.Button != null);
        if (buttonText != null && view.ButtonText != null) buttonText.Text = view.ButtonText;
        if (label != null)
        {
            label.Text = view.Label ?? "";
            label.Color = view.LabelIsRed ? Color.Red : labelColor;
        }
    }
}
