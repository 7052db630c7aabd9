/*
 * Uses reflection to find which callbacks a behaviour type overrides, so Lifecycle can list an
 * instance under just the phases it needs. Callback names are plain strings: renaming a callback
 * in Behaviour but not here turns its flag false without a compile error.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quelto.Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourCallbacks
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> Cache = new();

    public bool FixedUpdate, Update, LateUpdate, AnimatorIK;
    /// <summary>Physics callbacks: any of the trigger ones, any of the collision ones, the joint one.</summary>
    public bool Trigger, Collision, JointBreak;

    public static BehaviourCallbacks For(Type t) => Cache.GetOrAdd(t, Build);

    private static BehaviourCallbacks Build(Type t) => new()
    {
        FixedUpdate = Overrides(t, "FixedUpdate"),
        Update = Overrides(t, "Update"),
        LateUpdate = Overrides(t, "LateUpdate"),
        AnimatorIK = Overrides(t, "OnAnimatorIK"),
        Trigger = Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay") || Overrides(t, "OnTriggerExit"),
        Collision = Overrides(t, "OnCollisionEnter") || Overrides(t, "OnCollisionExit"),
        JointBreak = Overrides(t, "OnJointBreak"),
    };

    private static bool Overrides(Type t, string name)
    {
        // Climbs one declared level at a time, so an override inherited from an intermediate class
        // still counts, and stops before Behaviour, whose empty virtuals must not.
        for (var type = t; type != null && type != typeof(Behaviour); type = type.BaseType)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // GetBaseDefinition leads an override back to Behaviour; a same-named method that
            // merely hides the callback leads to its own class and is rejected.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
