using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// A hand's reach for joint-held objects: its trigger volume lists the handles inside it, and it owns
/// the hand's three joints (strong and weak configurable joints and a fixed joint), whose settings are
/// scene data; the grip controller only connects them.
/// </summary>
public sealed class Grabber : Behaviour
{
    public ConfigurableJoint? StrongGrip;
    public ConfigurableJoint? WeakGrip;
    public FixedJoint? FixedJoint;

    /// <summary>Objects with a handle inside the volume, in the order they came in (one entry per entry).</summary>
    public readonly List<GameObject> NearObjects = new();

    protected override void OnTriggerEnter(Collider other)
    {
        var handle = other.GetComponent<GrabPoint>();
        if (handle != null && !handle.Gripped) NearObjects.Add(other.GameObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<GrabPoint>() != null) NearObjects.Remove(other.GameObject);
    }

    /// <summary>The nearest handle that may be taken now, the earlier one on a tie; null when none.</summary>
    public GrabPoint? ClosestGrabbable()
    {
        GrabPoint? best = null;
        float bestDistance = float.MaxValue;
        var here = Transform.Position;
        var facing = Transform.Rotation;
        foreach (var go in NearObjects)
        {
            if (go == null) continue;
            var handle = go.GetComponent<GrabPoint>();
            // a handle another hand holds is not offered: two hands never share one handle
            if (handle == null || handle.Gripped) continue;
            if (handle.RestrictByRotation && !(AngleBetween(facing, handle.Transform.Rotation) < handle.RotationLimit)) continue;
            float d = Vector3.DistanceSquared(handle.Transform.Position, here);
            if (d < bestDistance) { bestDistance = d; best = handle; }
        }
        return best;
    }

    /// <summary>The angle in degrees between two rotations; 0 when they are equal up to rounding.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 1f - 1e-6f ? 0f : 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }
}
