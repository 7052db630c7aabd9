using System.Numerics;
using Quelto.Core;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>Sample: pushes its object up out of the controller while the trigger is pulled, and drops it back on release.</summary>
public sealed class SphereLauncher : Behaviour
{
    /// <summary>How far up the object rises, metres.</summary>
    public float offset = 0.5f;
    public bool isUsingPcVr;
    public LineRenderer? LR;

    private XRNode? node;

    protected override void Awake()
    {
        isUsingPcVr = GetComponentInParent<VRPlatformDetector>(true)?.usePcVr ?? false;
        var controller = GetComponentInParent<TrackedPoseDriver>(true);
        if (controller == null) return;
        node = controller.Node;
        LR = controller.GetComponent<LineRenderer>();
    }

    protected override void Update()
    {
        if (node is not { } n || !Runtime.Input.Device(n).TryGetAxis(XRAxis.Trigger, out var trigger)) return;
        if (trigger > 0.1f)
            Transform.LocalPosition = Vec.MoveTowards(Transform.LocalPosition, new Vector3(0, offset, 0), Runtime.Time.FixedDeltaTime * 5f);
        else
            Transform.LocalPosition = Vector3.Zero;
    }
}
