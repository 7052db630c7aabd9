using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// A comfort vignette: darkens the edge of the headset view while the rig is moved artificially
/// (turned or carried by locomotion), which eases motion sickness. It watches the rig's origin, not
/// the head, so looking around in the room never closes it. The window host draws
/// <see cref="Intensity"/> as a darkened border.
/// </summary>
public sealed class ComfortVignette : Behaviour
{
    private Transform? watched;
    private Vector3 lastPosition;
    private Vector3 lastForward;
    private Vector3 lastVelocity;
    private bool primed;

    /// <summary>How strongly turning closes the vignette, 0..1.</summary>
    public float AngularVelocityStrength { get; set; } = 0.5f;

    /// <summary>How strongly linear motion (speed and its changes) closes the vignette, 0..1.</summary>
    public float AccelerationStrength { get; set; } = 0.5f;

    /// <summary>Turning speed, degrees per second, at which the angular part reaches its strength.</summary>
    public float FullAngularSpeed { get; set; } = 90f;

    /// <summary>Speed, metres per second, at which the linear part reaches its strength.</summary>
    public float FullLinearSpeed { get; set; } = 2f;

    /// <summary>Seconds the vignette takes to open or close fully.</summary>
    public float EaseTime { get; set; } = 0.3f;

    /// <summary>A move longer than this in one frame is a teleport, which the screen fade covers instead.</summary>
    public float TeleportDistance { get; set; } = 1f;

    /// <summary>The object whose motion is watched; the rig origin above this object when unset.</summary>
    public Transform? Watched { get => watched; set { watched = value; primed = false; } }

    /// <summary>How far the vignette is closed: 0 open, 1 fully dark border.</summary>
    public float Intensity { get; private set; }

    protected internal override void OnEnable() { primed = false; Intensity = 0f; }

    protected internal override void LateUpdate()
    {
        var t = watched ?? GetComponentInParent<XRRig>()?.Transform ?? Transform.Root;
        float dt = Runtime.Time.DeltaTime;
        var pos = t.Position;
        var fwd = Vec.ProjectOnPlane(t.Forward, Vector3.UnitY);
        if (!primed) { lastPosition = pos; lastForward = fwd; lastVelocity = Vector3.Zero; primed = true; return; }
        if (dt <= 0f) return; // paused: the vignette holds

        var moved = pos - lastPosition;
        float turned = fwd.LengthSquared() > 1e-8f && lastForward.LengthSquared() > 1e-8f ? Vec.Angle(lastForward, fwd) : 0f;
        var velocity = moved.Length() > TeleportDistance ? Vector3.Zero : moved / dt;
        float acceleration = (velocity - lastVelocity).Length() / dt;
        lastPosition = pos; lastForward = fwd; lastVelocity = velocity;

        float angular = Mathf.Clamp01(AngularVelocityStrength) * Mathf.Clamp01(turned / dt / MathF.Max(FullAngularSpeed, 1e-3f));
        float linearAmount = velocity.Length() / MathF.Max(FullLinearSpeed, 1e-3f) + acceleration / MathF.Max(4f * FullLinearSpeed, 1e-3f);
        float linear = Mathf.Clamp01(AccelerationStrength) * Mathf.Clamp01(linearAmount);
        float target = MathF.Max(angular, linear);
        Intensity = EaseTime <= 0f ? target : Mathf.MoveTowards(Intensity, target, dt / EaseTime);
    }
}
