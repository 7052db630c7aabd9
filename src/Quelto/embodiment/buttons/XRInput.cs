using Quelto.Engine;

namespace Quelto.Embodiment.Buttons;

/// <summary>Runs the scene's button bindings of one hand controller, every frame, in their order.</summary>
public sealed class XRInput : Behaviour
{
    /// <summary>The hand's controller; the one on this object when unset.</summary>
    public XRController? controller;
    public XRBinding[] bindings = Array.Empty<XRBinding>();

    protected override void Awake()
    {
        if (controller == null) controller = GetComponent<XRController>();
    }

    protected override void Update()
    {
        if (controller == null) return;
        var device = controller.InputDevice;
        foreach (var binding in bindings)
        {
            if (binding == null) continue;
            if (binding.OnActive.Log == null) binding.OnActive.Log = Runtime.Log;
            binding.Poll(device, Runtime.Log);
        }
    }
}
