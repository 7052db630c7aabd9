using Quelto.Engine;

namespace Quelto.Embodiment.Content;

/// <summary>
/// Drives a <see cref="DrawManager"/> from the controller of the hand that holds the drawing tool: a draw step
/// every frame the trigger is pressed, the stroke finished when it is released or the tool let go; the primary
/// button switches pen and eraser, the secondary button shows or hides the palette.
/// </summary>
public sealed class DrawToolInput : Behaviour
{
    /// <summary>Trigger value above which the draw action is held.</summary>
    public const float TriggerThreshold = 0.1f;

    public DrawManager? drawManager;
    /// <summary>The tool's grab; the one on this object when unset.</summary>
    public XRGrabInteractable? grab;

    private bool drawing, primaryWas, secondaryWas;

    protected override void Awake()
    {
        if (grab == null) grab = GetComponent<XRGrabInteractable>();
    }

    protected override void Start()
    {
        if (grab != null) grab.SelectEntered += _ => drawManager?.activateCanvas();
    }

    protected override void Update()
    {
        if (drawManager == null) return;
        var device = HoldingDevice();
        if (device == null)
        {
            if (drawing) drawManager.StopDrawing();
            drawing = primaryWas = secondaryWas = false;
            return;
        }

        bool pressed = device.TryGetAxis(XRAxis.Trigger, out var trigger) && trigger > TriggerThreshold;
        if (pressed) drawManager.StartDrawingErasing();
        else if (drawing) drawManager.StopDrawing();
        drawing = pressed;

        device.TryGetButton(XRButton.PrimaryButton, out var primary);
        if (primary && !primaryWas) drawManager.switchTool();
        primaryWas = primary;

        device.TryGetButton(XRButton.SecondaryButton, out var secondary);
        if (secondary && !secondaryWas) TogglePalette();
        secondaryWas = secondary;
    }

    private void TogglePalette()
    {
        var palette = drawManager!.Canvas;
        if (palette == null) return;
        if (palette.Transform.LocalScale == System.Numerics.Vector3.Zero) drawManager.activateCanvas();
        else drawManager.deactivateCanvas();
    }

    private XRDevice? HoldingDevice()
    {
        if (grab == null || grab.FirstInteractorSelecting is not XRDirectInteractor hand) return null;
        var controller = hand.Controller ?? hand.GetComponent<XRController>();
        return controller?.InputDevice;
    }
}
