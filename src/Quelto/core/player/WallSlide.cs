using System.Numerics;
using Quelto.Engine;

namespace Quelto.Core;

/// <summary>
/// Keeps a walking body out of walls and furniture: body-wide spheres are swept ahead of each step at knee, hip and
/// shoulder height (so chair seats, table tops and counters stop it as walls do, while a low step or a threshold
/// under the knee sphere does not), and the step ends short of what it meets, the rest slid along it.
/// </summary>
public static class WallSlide
{
    /// <summary>Half the body's width, kept between the body's centre and a wall.</summary>
    public const float BodyRadius = 0.25f;
    /// <summary>Height above the feet of the highest sphere that looks for walls.</summary>
    public const float ProbeHeight = 1.4f;

    /// <summary>Heights above the feet at which walls and furniture are looked for; the lowest sphere clears the floor by 0.15 m.</summary>
    public static readonly float[] ProbeHeights = { 0.4f, 0.85f, ProbeHeight };

    private const float Skin = 0.02f;
    // what a walk passes through: other players, loose objects, hands, panels and water
    private static readonly int PassThrough = 1 << GlobalSettings.layerPlayer | 1 << GlobalSettings.layerGrabbable
        | 1 << GlobalSettings.layerHand | 1 << GlobalSettings.layerUI | 1 << GlobalSettings.layerWater
        | 1 << GlobalSettings.layerIgnoreRaycast;

    /// <summary>
    /// The part of <paramref name="delta"/> that a body standing at <paramref name="feet"/> may walk; colliders of
    /// <paramref name="own"/> and below never stop it, nor does anything it already overlaps.
    /// </summary>
    public static Vector3 Step(Runtime rt, Transform own, Vector3 feet, Vector3 delta)
    {
        var physics = rt.Physics();
        var pos = feet;
        for (int pass = 0; pass < 3; pass++)
        {
            float len = delta.Length();
            if (len < 1e-5f) break;
            var dir = delta / len;
            if (!NearestHit(physics, own, pos, dir, len + Skin, out var hit))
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
        return pos - feet;
    }

    // the nearest thing any of the spheres meets; the body's own colliders never count
    private static bool NearestHit(PhysicsWorld physics, Transform own, Vector3 feet, Vector3 dir, float length, out RaycastHit nearest)
    {
        nearest = default;
        bool found = false;
        foreach (float h in ProbeHeights)
        {
            if (!physics.SphereCast(feet + Vector3.UnitY * h, BodyRadius, dir, out var hit, length, ~PassThrough, QueryTriggerInteraction.Ignore)) continue;
            if (hit.Collider.Transform.IsChildOf(own)) continue;
            if (found && hit.Distance >= nearest.Distance) continue;
            nearest = hit;
            found = true;
        }
        return found;
    }
}
