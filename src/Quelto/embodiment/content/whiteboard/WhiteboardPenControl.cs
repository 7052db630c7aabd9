using Quelto.Engine;

namespace Quelto.Embodiment.Content;

/// <summary>
/// Lets a <see cref="WhiteboardPen"/> write only while the holding controller's trigger is pressed: above 0.1
/// the pen is on; below, it is off and the board no longer counts as touched. A controller that cannot be read
/// changes nothing.
/// </summary>
public sealed class WhiteboardPenControl : Behaviour
{
    /// <summary>The hand controller whose trigger is read.</summary>
    public XRController? controller;
    /// <summary>The pen on this object, found at start.</summary>
    public WhiteboardPen? whiteboardPen;

    protected override void Start()
    {
        whiteboardPen = GetComponent<WhiteboardPen>();
        if (whiteboardPen != null) whiteboardPen.Enabled = false;
    }

    protected override void Update()
    {
        if (controller == null || whiteboardPen == null) return;
        if (!controller.InputDevice.TryGetAxis(XRAxis.Trigger, out var value)) return;
        if (value > 0.1f)
        {
            whiteboardPen.Enabled = true;
            return;
        }
        whiteboardPen.Enabled = false;
        if (whiteboardPen.whiteboard != null) whiteboardPen.whiteboard.touching = false;
    }
}
