using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// A physical hand: away from the room's geometry (and while it holds something) it sits exactly on
/// the tracked controller; close to a surface on <see cref="physicsMask"/> it is pulled toward the
/// controller by velocity, so walls and tables stop it instead of being passed through. The body has
/// gravity off; its parent space is the rig's tracking space.
/// </summary>
public sealed class PhysicsPoser : Behaviour
{
    public float physicsRange = 0.1f;
    public LayerMask physicsMask = LayerMask.Nothing;
    public float slowDownVelocity = 0.75f;
    public float slowDownAngularVelocity = 0.75f;
    public float maxPositionChange = 75f;
    public float maxRotationChange = 75f;
    public Collider? controllerObject;

    public Rigidbody? rigidBody;
    public XRController? controller;
    public XRBaseInteractor? interactor;

    public Vector3 targetPosition;
    public Quaternion targetRotation = Quaternion.Identity;

    /// <summary>
    /// The space the controller's pose is given in: the hand's parent, the rig's tracking space. (Taking the rig's
    /// topmost object instead pulls the hand toward a wrong point wherever the tracking space is offset or turned
    /// against it, and the hand swings in and out of the walls' range.)
    /// </summary>
    private Transform TrackingSpace => Transform.Parent ?? Transform.Root;

    /// <summary>How far (metres) the hand may be from the rig root before its collider is switched off.</summary>
    public const float StrandedDistance = 1f;

    protected override void Awake()
    {
        rigidBody = GetComponent<Rigidbody>();
        controller = GetComponent<XRController>();
        interactor = GetComponent<XRBaseInteractor>();
        if (rigidBody != null) rigidBody.UseGravity = false;
    }

    protected override void Start()
    {
        UpdateTracking();
        MoveUsingTransform();
    }

    protected override void Update() => UpdateTracking();

    protected override void FixedUpdate()
    {
        // a hand a metre or more from its controller did not get there by moving (the rig was teleported, the session
        // just began): it is put back on the controller rather than dragged through the room
        if (IsHoldingObject() || !WithinPhysicsRange() || IsStranded())
        {
            MoveUsingTransform();
            return;
        }
        float dt = Runtime.Time.FixedDeltaTime;
        MoveUsingPhysics(dt);
        RotateUsingPhysics(dt);
        TeleportHand();
    }

    /// <summary>True when the hand is farther than <see cref="StrandedDistance"/> from its tracked pose.</summary>
    public bool IsStranded() => Vector3.Distance(Transform.Position, TrackingSpace.TransformPoint(targetPosition)) > StrandedDistance;

    /// <summary>Reads the controller's tracked pose into the targets; a pose the device cannot give leaves them.</summary>
    public void UpdateTracking()
    {
        if (controller == null) return;
        var device = controller.InputDevice;
        if (device.TryGetPosition(out var p)) targetPosition = p;
        if (device.TryGetRotation(out var q)) targetRotation = q;
    }

    /// <summary>True while the interactor holds something.</summary>
    public bool IsHoldingObject() => interactor != null && interactor.HasSelection;

    /// <summary>True when a solid collider on <see cref="physicsMask"/> (other than the hand's own) is within <see cref="physicsRange"/>.</summary>
    public bool WithinPhysicsRange()
    {
        foreach (var c in Runtime.Physics().OverlapSphere(Transform.Position, physicsRange, physicsMask, QueryTriggerInteraction.Ignore))
            if (rigidBody == null || c.AttachedRigidbody != rigidBody) return true;
        return false;
    }

    /// <summary>Puts the hand exactly on the tracked pose and stops it.</summary>
    public void MoveUsingTransform()
    {
        // a hand that sits on its controller is carried by it: no push of the room moves it off
        if (rigidBody != null) { rigidBody.Velocity = Vector3.Zero; rigidBody.IsKinematic = true; }
        Transform.LocalPosition = targetPosition;
        if (rigidBody != null) rigidBody.AngularVelocity = Vector3.Zero;
        Transform.LocalRotation = targetRotation;
    }

    /// <summary>Steers the body's velocity toward the tracked position, damped and with a bounded change.</summary>
    public void MoveUsingPhysics(float stepDuration)
    {
        if (rigidBody == null) return;
        // only a body the physics moves is stopped by what it meets
        // (a body set free starts at rest: the jumps of a carried hand are no speed of its own)
        if (rigidBody.IsKinematic)
        {
            rigidBody.IsKinematic = false;
            rigidBody.Velocity = Vector3.Zero;
            rigidBody.AngularVelocity = Vector3.Zero;
        }
        rigidBody.Velocity *= slowDownVelocity;
        var desired = (TrackingSpace.TransformPoint(targetPosition) - rigidBody.Position) / stepDuration;
        if (float.IsFinite(desired.X))
            rigidBody.Velocity = Vec.MoveTowards(rigidBody.Velocity, desired, maxPositionChange * stepDuration);
    }

    /// <summary>Steers the body's angular velocity toward the tracked rotation, the short way round.</summary>
    public void RotateUsingPhysics(float stepDuration)
    {
        if (rigidBody == null) return;
        rigidBody.AngularVelocity *= slowDownAngularVelocity;
        var desired = TrackingSpace.Rotation * targetRotation;
        var difference = desired * Quaternion.Inverse(rigidBody.Rotation);
        ToAngleAxis(difference, out float angle, out var axis);
        if (angle > 180f) angle -= 360f;
        var desiredAngular = axis * (angle * (MathF.PI / 180f)) / stepDuration;
        if (float.IsFinite(desiredAngular.X))
            rigidBody.AngularVelocity = Vec.MoveTowards(rigidBody.AngularVelocity, desiredAngular, maxRotationChange * stepDuration);
    }

    /// <summary>
    /// A hand stuck far from where its controller is (behind a wall the user walked through) loses its collider
    /// until it is back near, so it can follow the controller out. The distance is taken to the tracked pose, not to
    /// the rig's origin on the floor, which an outstretched arm of a standing user is always more than a metre from.
    /// </summary>
    public void TeleportHand()
    {
        if (controllerObject == null) return;
        float distance = Vector3.Distance(controllerObject.Transform.Position, TrackingSpace.TransformPoint(targetPosition));
        controllerObject.Enabled = distance <= StrandedDistance;
    }

    /// <summary>The rotation as an angle (degrees, 0 to 360) about a unit axis.</summary>
    public static void ToAngleAxis(Quaternion q, out float degrees, out Vector3 axis)
    {
        q = Quaternion.Normalize(q);
        float w = Math.Clamp(q.W, -1f, 1f);
        degrees = 2f * MathF.Acos(w) * 57.29578f;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        axis = s < 1e-6f ? Vector3.UnitX : new Vector3(q.X, q.Y, q.Z) / s;
    }
}
