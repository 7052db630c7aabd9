using System.Numerics;
using Quelto.Engine;

namespace Quelto.Core;

/// <summary>
/// Desktop walking: W/A/S/D (or the arrows) move along the view's heading, the mouse turns the body
/// and tilts the head while the window has the mouse captured. Walls stop the walk: a body-wide sphere is swept
/// ahead of each step at chest height (above table tops and chair seats), and the step slides along what it meets.
/// </summary>
public sealed class FirstPersonController : Behaviour
{
    /// <summary>What walks and turns; this object when empty.</summary>
    public Transform? body;
    public Transform? head;
    public float moveSpeed = 2.2f;
    public float lookSensitivity = 0.15f;
    public float maxPitch = 80f;
    /// <summary>Half the body's width, kept between the body's centre and a wall.</summary>
    public float bodyRadius = 0.25f;
    /// <summary>Height above the feet at which walls are looked for.</summary>
    public float probeHeight = 1.1f;

    private const float Skin = 0.02f;
    // what a walk passes through: other players, loose objects, hands, panels and water
    private static readonly int PassThrough = 1 << GlobalSettings.layerPlayer | 1 << GlobalSettings.layerGrabbable
        | 1 << GlobalSettings.layerHand | 1 << GlobalSettings.layerUI | 1 << GlobalSettings.layerWater
        | 1 << GlobalSettings.layerIgnoreRaycast;

    private float pitch;

    protected override void Update()
    {
        var input = Runtime.Input;
        float dt = Runtime.Time.DeltaTime;
        var b = body != null ? body : Transform;
        var look = input.MouseDelta;
        if (look != Vector2.Zero)
        {
            b.Rotate(new Vector3(0, look.X * lookSensitivity, 0), worldSpace: true);
            pitch = Math.Clamp(pitch - look.Y * lookSensitivity, -maxPitch, maxPitch);
            if (head != null) head.LocalRotation = Quat.Euler(pitch, 0, 0);
        }
        var move = Vector3.Zero;
        if (input.GetKey(Key.W) || input.GetKey(Key.UpArrow)) move.Z += 1;
        if (input.GetKey(Key.S) || input.GetKey(Key.DownArrow)) move.Z -= 1;
        if (input.GetKey(Key.D) || input.GetKey(Key.RightArrow)) move.X += 1;
        if (input.GetKey(Key.A) || input.GetKey(Key.LeftArrow)) move.X -= 1;
        if (move == Vector3.Zero || dt <= 0f) return;
        var heading = Quat.Euler(0, b.EulerAngles.Y, 0);
        b.Position = Walk(b, Vector3.Transform(Vector3.Normalize(move), heading) * moveSpeed * dt);
    }

    /// <summary>Where a step of <paramref name="delta"/> ends: short of the first wall, the rest slid along it.</summary>
    private Vector3 Walk(Transform b, Vector3 delta)
    {
        var physics = Runtime.Physics();
        var pos = b.Position;
        var lift = Vector3.UnitY * probeHeight;
        for (int pass = 0; pass < 3; pass++)
        {
            float len = delta.Length();
            if (len < 1e-5f) break;
            var dir = delta / len;
            if (!physics.SphereCast(pos + lift, bodyRadius, dir, out var hit, len + Skin, ~PassThrough, QueryTriggerInteraction.Ignore)
                || hit.Collider.Transform.IsChildOf(b))
            {
                pos += delta;
                break;
            }
            float free = MathF.Max(0f, hit.Distance - Skin);
            pos += dir * free;
            var normal = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
            if (normal.LengthSquared() < 1e-6f) break;
            normal = Vector3.Normalize(normal);
            var rest = delta - dir * free;
            delta = rest - normal * MathF.Min(0f, Vector3.Dot(rest, normal));
            delta.Y = 0f;
        }
        return pos;
    }
}
