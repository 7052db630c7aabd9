using System.Numerics;

namespace Quelto.Engine;

/// <summary>How a force or torque given to a body is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, spread over the next fixed step; depends on mass.</summary>
    Force = 0,
    /// <summary>Continuous acceleration over the next fixed step; ignores mass.</summary>
    Acceleration = 5,
    /// <summary>Instant change of momentum; depends on mass.</summary>
    Impulse = 1,
    /// <summary>Instant change of velocity; ignores mass.</summary>
    VelocityChange = 2,
}

/// <summary>Axes along or around which a body may not move, in world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/> (off unless changed).</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>How friction or bounciness of two touching materials combine.</summary>
public enum PhysicMaterialCombine
{
    Average = 0,
    Minimum = 2,
    Multiply = 1,
    Maximum = 3,
}

/// <summary>A set of physics layers (0–31) as a bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer.</summary>
    public static readonly LayerMask Everything = new(~0);
    /// <summary>No layer.</summary>
    public static readonly LayerMask Nothing = new(0);

    /// <summary>Layer 2 is left out of default rays, as scenes use it for objects rays should pass through.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>The layers rays test when no mask is given: all but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>A mask of the given layer numbers; numbers outside 0–31 are left out.</summary>
    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (var l in layers) if (l is >= 0 and < 32) v |= 1 << l;
        return new LayerMask(v);
    }

    /// <summary>True when the layer is in the mask.</summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
}

/// <summary>Bounds helpers the physics needs.</summary>
internal static class BoundsOps
{
    /// <summary>The same box grown by half of <paramref name="amount"/> on each side.</summary>
    public static Bounds Grown(this Bounds b, float amount)
    {
        b.Extents += new Vector3(amount * 0.5f);
        return b;
    }

    public static Vector3 ClosestPoint(this Bounds b, Vector3 p) => Vector3.Clamp(p, b.Min, b.Max);
}
