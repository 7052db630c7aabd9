/*
 * Each Update tests for ground, then picks the collider's friction and pushes the body. The
 * trackpad only decides whether to move; direction comes from moveDirection. Within the dead zone
 * the friction material goes on and no force is added, while beyond it the body moves at full
 * control on the ground and with weaker steering in the air.
 */
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>A rigid-body character controller for the procedural body's rig root, with a ground test.</summary>
public sealed class Player : Behaviour
{
    public Vector2 trackpad;
    public Vector3 moveDirection;
    public CapsuleCollider? CapCollider;
    public Rigidbody? RBody;
    public float jumpHeight = 1f, MovementSpeed = 2f, Deadzone = 0.1f;
    public GameObject? Head;
    public PhysicMaterial? NoFrictionMaterial, FrictionMaterial;
    public bool TouchingGround;

    protected override void Start()
    {
        CapCollider = GetComponent<CapsuleCollider>();
        RBody = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        float h = Head != null ? Head.Transform.LocalPosition.Y : 0f;
        var origin = Transform.Position + new Vector3(0, h, 0);
        // Every layer except 9 can count as ground.
        int mask = ~(1 << 9);
        // The ray starts at head height and ends 0.2 below this transform: a head at 1.6 gives a
        // length of 1.8.
        TouchingGround = Runtime.Physics().Raycast(origin, -Vector3.UnitY, out _, h + 0.2f, mask);
        if (trackpad.Length() <= Deadzone)
        {
            if (CapCollider != null && FrictionMaterial != null) CapCollider.SharedMaterial = FrictionMaterial;
            return;
        }
        if (CapCollider != null && NoFrictionMaterial != null) CapCollider.SharedMaterial = NoFrictionMaterial;
        if (RBody == null) return;
        float ax = moveDirection.X * MovementSpeed, az = moveDirection.Z * MovementSpeed;
        if (TouchingGround)
        {
            var v = RBody.Velocity;
            // Adding only the difference sets the horizontal velocity to the target without
            // building up; vertical speed is left alone.
            RBody.AddForce(new Vector3(ax - v.X, 0, az - v.Z), ForceMode.VelocityChange);
            Runtime.Log.Debug("move direction " + VectorText.Format(moveDirection));
            Runtime.Log.Debug("move " + VectorText.Format(new Vector3(ax, 0, az)));
        }
        else
        {
            // Time to rise to jumpHeight under gravity: 1 m gives about 0.45 s. Zero height gives
            // 0, which must not reach the division below.
            float airTime = MathF.Sqrt(2f * jumpHeight * 9.81f) / 9.81f;
            if (airTime <= 0f) return;
            var change = Runtime.Time.FixedDeltaTime * new Vector3(ax, 0, az) / airTime;
            RBody.AddForce(change, ForceMode.VelocityChange);
            Runtime.Log.Debug("air move " + VectorText.Format(change));
        }
    }

    /// <summary>Angle of a 2D direction in degrees, 0 to 360.</summary>
    public static float Angle(Vector2 v)
    {
        // X comes first, so the angle runs from +Y towards +X: (1, 0) gives 90, and (-1, 0) gives
        // -90, returned as 270.
        float a = MathF.Atan2(v.X, v.Y) * Mathf.Rad2Deg;
        return v.X < 0 ? a + 360f : a;
    }

    public void updateInput() { }
    public void updateCollider() { }
}
