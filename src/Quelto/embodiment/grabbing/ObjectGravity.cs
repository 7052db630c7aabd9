using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Extra weight for a shared object: while the network layer allows it (<see cref="allowForce"/>, cleared
/// on a grab and set again on release) the body is pulled down by <see cref="force"/> newtons; while it is
/// held the body is kept still.
/// </summary>
/// <remarks>
/// A prop nobody has held yet is a prop at rest, not one in a hand, so the force is allowed from the start:
/// otherwise a prop knocked off a table before anybody ever let one go would be stopped in the air every
/// frame. While held, the body is kept still by making it kinematic rather than by wiping its velocity each
/// frame: the server's copy then follows the holder's reported pose as a moving body, and knocks what it
/// sweeps through as the holder's hand does, so every client sees the knocked prop fall.
/// </remarks>
public sealed class ObjectGravity : Behaviour
{
    public Rigidbody? rb;
    public float force = 9.8f;
    public bool allowForce = true;

    // whether this component (and not a hand's grab) made the body kinematic, so that it gives that back
    private bool heldStill;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (rb == null) return;
        Refresh();
        // a body at rest is left to sleep; a knock wakes it
        if (allowForce && !rb.IsSleeping()) rb.AddForce(new Vector3(0f, -force, 0f), ForceMode.Force);
    }

    /// <summary>
    /// Holds the body still, or gives it its own motion back, as <see cref="allowForce"/> says now; whoever
    /// switches the flag calls it at once, so a throw given on release reaches a body that moves.
    /// </summary>
    public void Refresh()
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb == null) return;
        if (allowForce)
        {
            if (!heldStill) return;
            heldStill = false;
            rb.IsKinematic = false;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            return;
        }
        if (rb.IsKinematic) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.IsKinematic = true;
        heldStill = true;
    }
}
