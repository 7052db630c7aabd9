using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// A ghost of the real controller: it sits where the device is and shows only while the physical hand
/// lags more than <see cref="showDistance"/> behind it (held back by a wall, say).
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
        Transform.Position = controller.Transform.Position + targetPosition;
        if (hand != null) currentDistance = Vector3.Distance(hand.Transform.Position, targetPosition);
        if (meshRenderer != null) meshRenderer.Enabled = currentDistance > showDistance;
    }
}
