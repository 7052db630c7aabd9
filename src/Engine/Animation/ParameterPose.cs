using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// Stands in for an animation controller's blend of poses: each channel turns and shifts one joint from its rest pose
/// toward a full pose as a float parameter of an <see cref="Animator"/> goes from 0 to 1 (a finger that curls with
/// "Index", a controller's trigger that sinks with "TriggerL"). Values outside 0..1 are clamped, so a parameter that
/// rests at −1 for "fully open" shows the rest pose. It poses late in the frame, after behaviours have set the values.
/// </summary>
public sealed class ParameterPose : Behaviour
{
    /// <summary>One joint moved by one parameter.</summary>
    public sealed class Channel
    {
        public required string Parameter { get; init; }
        public required Transform Joint { get; init; }
        /// <summary>Rotation at 1, Euler degrees, applied after the rest rotation.</summary>
        public Vector3 FullRotation { get; init; }
        /// <summary>Local offset at 1, added to the rest position.</summary>
        public Vector3 FullOffset { get; init; }
        internal Vector3 RestPosition;
        internal Quaternion RestRotation = Quaternion.Identity;
        internal bool Captured;
    }

    /// <summary>Where the parameters are read; the animator on this object when unset.</summary>
    public Animator? Animator { get; set; }

    public List<Channel> Channels { get; } = new();

    /// <summary>Adds a channel; the joint's current local pose becomes its rest pose.</summary>
    public Channel Add(string parameter, Transform joint, Vector3 fullRotation, Vector3 fullOffset = default)
    {
        var c = new Channel { Parameter = parameter, Joint = joint, FullRotation = fullRotation, FullOffset = fullOffset };
        Capture(c);
        Channels.Add(c);
        return c;
    }

    /// <summary>The value a parameter shows, clamped to 0..1.</summary>
    public float Value(string parameter)
    {
        var a = Animator ?? GetComponent<Animator>();
        if (a == null || !a.HasParameter(parameter, AnimatorControllerParameterType.Float)) return 0f;
        float v = a.GetFloat(parameter);
        return float.IsFinite(v) ? Mathf.Clamp01(v) : 0f;
    }

    protected internal override void LateUpdate()
    {
        foreach (var c in Channels)
        {
            if (c.Joint == null || c.Joint.IsDestroyed) continue;
            if (!c.Captured) Capture(c);
            float v = Value(c.Parameter);
            c.Joint.SetLocalPositionAndRotation(c.RestPosition + c.FullOffset * v,
                c.RestRotation * Quaternion.Slerp(Quaternion.Identity, Quat.Euler(c.FullRotation), v));
        }
    }

    private static void Capture(Channel c)
    {
        c.RestPosition = c.Joint.LocalPosition;
        c.RestRotation = c.Joint.LocalRotation;
        c.Captured = true;
    }
}
