using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// A simulated body. Colliders on its object and on children without a body of their own move with it.
/// A dynamic body falls and is pushed; a kinematic body follows its transform (or <see cref="MovePosition"/>)
/// and pushes dynamic bodies without being pushed. Writing the transform of any body moves it there at the
/// next step, keeping its velocity. Velocities are in world space; angular velocity in radians per second.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    private bool isKinematic;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private RigidbodyConstraints constraints;

    // simulation state, rebuilt on enable so that a copied body starts clean
    internal Vector3 position;
    internal Quaternion rotation = Quaternion.Identity;
    internal int syncedVersion = int.MinValue;
    internal bool sleeping;
    internal int stillSteps;
    internal Vector3 forceAccum, accelAccum, torqueAccum, angularAccelAccum;
    internal Vector3 comLocal;
    internal Vector3 invInertiaLocal = Vector3.One;
    internal Vector3 invMassAxes;
    internal Matrix4x4 invInertiaWorld;
    internal Vector3 biasV, biasW;
    internal Vector3? moveTarget;
    internal Quaternion? rotateTarget;
    internal bool movedThisStep;
    internal int jointCount;
    internal bool registered;
    internal List<Collider> colliders = new();

    /// <summary>Mass in kilograms (at least 1e-7).</summary>
    public float Mass { get => mass; set => mass = MathF.Max(1e-7f, float.IsFinite(value) ? value : 1f); }
    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }
    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity
    {
        get => useGravity;
        set { if (useGravity == value) return; useGravity = value; WakeUp(); } // a body resting in the air must fall
    }
    private bool useGravity = true;
    /// <summary>Whether contacts with this body are computed at all.</summary>
    public bool DetectCollisions { get; set; } = true;
    /// <summary>Largest angular speed in radians per second.</summary>
    public float MaxAngularVelocity { get; set; } = 50f;

    /// <summary>A kinematic body is moved by its transform only and is not affected by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic == value) return; isKinematic = value; WakeUp(); }
    }

    /// <summary>World axes this body may not move along or turn about.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; velocity = MaskLinear(velocity); angularVelocity = MaskAngular(angularVelocity); WakeUp(); }
    }

    public Vector3 Velocity
    {
        get => velocity;
        set { if (!value.IsFinite()) return; velocity = MaskLinear(value); WakeUp(); }
    }

    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set { if (!value.IsFinite()) return; angularVelocity = MaskAngular(value); WakeUp(); }
    }

    /// <summary>World position of the body (its transform's).</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    /// <summary>World rotation of the body (its transform's).</summary>
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>Centre of mass in the body's local frame (the centre of its colliders' bounds).</summary>
    public Vector3 CenterOfMass => comLocal;
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(comLocal, Transform.Rotation);

    public bool IsSleeping() => sleeping;
    public void Sleep() { sleeping = true; velocity = angularVelocity = Vector3.Zero; stillSteps = 0; }
    public void WakeUp() { sleeping = false; stillSteps = 0; }

    /// <summary>Adds a force at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!force.IsFinite() || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: forceAccum += force; break;
            case ForceMode.Acceleration: accelAccum += force; break;
            case ForceMode.Impulse: velocity = MaskLinear(velocity + force / mass); break;
            case ForceMode.VelocityChange: velocity = MaskLinear(velocity + force); break;
        }
        WakeUp();
    }

    /// <summary>Adds a torque (world axes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!torque.IsFinite() || isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: torqueAccum += torque; break;
            case ForceMode.Acceleration: angularAccelAccum += torque; break;
            case ForceMode.Impulse: angularVelocity = MaskAngular(angularVelocity + Vector3.Transform(Vector3.Transform(torque, Quaternion.Conjugate(rotation)) * invInertiaLocal, rotation)); break;
            case ForceMode.VelocityChange: angularVelocity = MaskAngular(angularVelocity + torque); break;
        }
        WakeUp();
    }

    /// <summary>Adds a force at a world point: the force plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Moves the body to a position at the next step; a kinematic body gets the velocity of that move.</summary>
    public void MovePosition(Vector3 target) { if (target.IsFinite()) { moveTarget = target; WakeUp(); } }
    /// <summary>Turns the body to a rotation at the next step.</summary>
    public void MoveRotation(Quaternion target) { if (target.IsFinite()) { rotateTarget = Quaternion.Normalize(target); WakeUp(); } }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - WorldCenterOfMass);

    internal Vector3 MaskLinear(Vector3 v)
    {
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    internal Vector3 MaskAngular(Vector3 w)
    {
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    /// <summary>True when this body is simulated (dynamic and awake).</summary>
    internal bool IsAwakeDynamic => !isKinematic && !sleeping;

    internal void SetVelocityRaw(Vector3 v, Vector3 w) { velocity = v; angularVelocity = w; }

    internal Vector3 WorldCom => position + Vector3.Transform(comLocal, rotation);

    protected internal override void OnEnable()
    {
        syncedVersion = int.MinValue;
        sleeping = false; stillSteps = 0;
        forceAccum = accelAccum = torqueAccum = angularAccelAccum = Vector3.Zero;
        moveTarget = null; rotateTarget = null;
        Runtime.Physics().Register(this);
    }

    protected internal override void OnDisable() => Runtime.Physics().Unregister(this);
}
