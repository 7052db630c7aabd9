using System.Numerics;
using Quelto.Core.Utilities;
using Quelto.Engine;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>
/// On a movable part: entering a socket collider named exactly <see cref="colliderNameToDetect"/> glides the
/// part onto the socket and locks it there; leaving that socket gives the part <see cref="unsnapConstraint"/>.
/// </summary>
/// <remarks>
/// The part remembers which socket holds it, so only leaving that socket unsnaps it: another socket of the
/// same name touched on the way must not release a part that sits elsewhere. A socket takes the part out of
/// the hand that brings it, as a socket does: otherwise the hand would keep placing it where the hand is and
/// the part would never reach its socket.
/// </remarks>
public sealed class SnapComponents : Behaviour
{
    public string colliderNameToDetect = "Fill the name";
    public RigidbodyConstraints unsnapConstraint = RigidbodyConstraints.None;
    public bool isCollided;

    private Collider? socket;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || other.Name != colliderNameToDetect || isCollided) return;
        SnapTheObject(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || other.Name != colliderNameToDetect || !isCollided) return;
        if (socket != null && other != socket) return;
        UnsnapTheObject();
    }

    public void SnapTheObject(Collider target)
    {
        isCollided = true;
        socket = target;
        var grab = GetComponent<XRBaseInteractable>();
        if (grab != null)
            foreach (var hand in grab.InteractorsSelecting.ToArray())
                if (hand != null) hand.EndSelect();
        StartCoroutine(LerpingExtensions.MoveTo(Transform, target.Transform.Position, 1f));
        Transform.Rotation = target.Transform.Rotation;
        var rb = GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        rb.IsKinematic = true;
    }

    public void UnsnapTheObject()
    {
        isCollided = false;
        socket = null;
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.Constraints = unsnapConstraint;
    }

    /// <summary>Frees every axis of the part (for scene wiring).</summary>
    public void EnableAllConstraint()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.Constraints = RigidbodyConstraints.None;
    }
}
