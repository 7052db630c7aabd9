using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// An object that a hand can pick up. While held its body is kinematic and the object is placed every
/// frame so that its attach point meets the holding interactor's attach point; when the last hand lets
/// go the body gets its own motion back and, with <see cref="ThrowOnDetach"/>, the velocity the hand
/// gave it over the last few frames.
/// </summary>
public class XRGrabInteractable : XRBaseInteractable
{
    private const int Samples = 3;
    private readonly Vector3[] linear = new Vector3[Samples];
    private readonly Vector3[] angular = new Vector3[Samples];
    private int sampleCount, sampleNext;
    private Vector3 lastPosition;
    private Quaternion lastRotation = Quaternion.Identity;
    private bool hasLast;
    private bool wasKinematic;

    /// <summary>The object's body, taken from the object at creation when unset.</summary>
    public Rigidbody? Body { get; set; }

    /// <summary>Whether letting go hands the object the motion of the hand.</summary>
    public bool ThrowOnDetach { get; set; } = true;

    /// <summary>Scales the linear throw velocity.</summary>
    public float ThrowVelocityScale { get; set; } = 1f;

    /// <summary>Scales the angular throw velocity.</summary>
    public float ThrowAngularVelocityScale { get; set; } = 1f;

    /// <summary>The velocity the object would be thrown with if let go now (world, m/s).</summary>
    public Vector3 DetachVelocity => Average(linear) * ThrowVelocityScale;

    /// <summary>The angular velocity the object would be thrown with if let go now (world, rad/s).</summary>
    public Vector3 DetachAngularVelocity => Average(angular) * ThrowAngularVelocityScale;

    protected internal override void Awake()
    {
        if (Body == null) Body = GetComponent<Rigidbody>();
    }

    protected internal override void OnSelectEntered(SelectEnterEventArgs args)
    {
        base.OnSelectEntered(args);
        if (InteractorsSelecting.Count != 1) return; // a second hand changes nothing about the body
        sampleCount = sampleNext = 0;
        hasLast = false;
        if (Body != null)
        {
            wasKinematic = Body.IsKinematic;
            Body.IsKinematic = true;
        }
    }

    protected internal override void OnSelectExited(SelectExitEventArgs args)
    {
        base.OnSelectExited(args);
        if (IsSelected || Body == null) return;
        Body.IsKinematic = wasKinematic;
        if (Body.IsKinematic) return;
        // the carried body picked up the speed of its moves; without a throw it starts from rest
        Body.Velocity = ThrowOnDetach ? DetachVelocity : Vector3.Zero;
        Body.AngularVelocity = ThrowOnDetach ? DetachAngularVelocity : Vector3.Zero;
    }

    /// <summary>The world pose the object takes so that its attach point meets <paramref name="attach"/>.</summary>
    public Pose TargetPoseFor(Pose attach)
    {
        var t = Transform;
        var point = AttachTransform != null ? AttachTransform : t;
        // the attach point's pose relative to the object, without the object's scale folded into the rotation
        var inv = Quaternion.Conjugate(t.Rotation);
        var localRotation = inv * point.Rotation;
        var localOffset = Vector3.Transform(point.Position - t.Position, inv);
        var rotation = Quaternion.Normalize(attach.Rotation * Quaternion.Conjugate(localRotation));
        return new Pose(attach.Position - Vector3.Transform(localOffset, rotation), rotation);
    }

    /// <summary>Brings the object to <paramref name="interactor"/>'s attach point; called by the leading interactor once a frame.</summary>
    public void Follow(XRBaseInteractor interactor)
    {
        var pose = TargetPoseFor(interactor.AttachPose);
        if (!pose.Position.IsFinite() || !pose.Rotation.IsFinite()) return;
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        Sample(pose, Runtime.Time.DeltaTime);
    }

    private void Sample(Pose pose, float dt)
    {
        if (hasLast && dt > 0f)
        {
            linear[sampleNext] = (pose.Position - lastPosition) / dt;
            angular[sampleNext] = AngularVelocityBetween(lastRotation, pose.Rotation, dt);
            sampleNext = (sampleNext + 1) % Samples;
            sampleCount = Math.Min(sampleCount + 1, Samples);
        }
        lastPosition = pose.Position;
        lastRotation = pose.Rotation;
        hasLast = true;
    }

    private Vector3 Average(Vector3[] values)
    {
        if (sampleCount == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        for (int i = 0; i < sampleCount; i++) sum += values[i];
        return sum / sampleCount;
    }

    /// <summary>The angular velocity (rad/s, world axes) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/> seconds.</summary>
    public static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W); // the short way round
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        if (sin < 1e-7f || dt <= 0f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sin, delta.W);
        return axis / sin * (angle / dt);
    }
}
