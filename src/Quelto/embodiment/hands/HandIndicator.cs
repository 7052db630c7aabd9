using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// A ghost of the real controller: it sits where the device is (the device pose taken in the tracking space of the
/// <see cref="controller"/>'s object) and shows only while the physical hand lags more than
/// <see cref="showDistance"/> behind it (held back by a wall, say).
/// </summary>
public sealed class HandIndicator : Behaviour
{
    public XRController? controller;
    public GameObject? hand;
    public float showDistance = 0.25f;
    public MeshRenderer? meshRenderer;
    public Vector3 targetPosition;
    public float currentDistance;

    protected override void Awake()
    {
        meshRenderer = GetComponent<MeshRenderer>();
    }

    protected override void Update()
    {
        if (controller == null) return;
        var device = controller.InputDevice;
        if (device.TryGetPosition(out var p)) targetPosition = p;
        device.TryGetRotation(out _);
        // the device reports its pose in the tracking space of the controller's object: the ghost and the distance
        // are both taken in the world, so a rig away from the world's origin (or turned) shows no false ghost
        var real = controller.Transform.TransformPoint(targetPosition);
        Transform.Position = real;
        if (hand != null) currentDistance = Vector3.Distance(hand.Transform.Position, real);
        if (meshRenderer != null) meshRenderer.Enabled = currentDistance > showDistance;
    }
}
