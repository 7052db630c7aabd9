using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Extra weight for a shared object: while the network layer allows it (<see cref="allowForce"/>, set
/// on release) the body is pulled down by <see cref="force"/> newtons; while it is held, or on copies
/// that only show the server's pose, the body is kept still.
/// </summary>
public sealed class ObjectGravity : Behaviour
{
    public Rigidbody? rb;
    public float force = 9.8f;
    public bool allowForce;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (rb == null) return;
        if (allowForce) rb.AddForce(new Vector3(0f, -force, 0f), ForceMode.Force);
        else
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }
}
