using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// A shape that takes part in physics: it blocks bodies and rays or, as a trigger, reports what enters it.
/// The shape follows the transform's world position, rotation and lossy scale. A collider without a
/// body of its own or on a parent is static scenery; with one it moves with that body.
/// Disabling or destroying a collider ends its contacts and trigger overlaps (the other side gets its exit).
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private PhysicMaterial? material;
    internal Shape? shape;
    internal int shapeTransformVersion = int.MinValue;
    internal int settingsVersion;
    private int shapeSettingsVersion = -1;
    internal Rigidbody? attachedBody;
    internal bool movedThisStep;
    internal bool isMover;
    /// <summary>Set at each step: a behaviour on this collider's object or its body's object hears trigger callbacks.</summary>
    internal bool hearsTriggers;
    internal float reach;
    internal Bounds sweepBounds;
    internal long physicsId;

    /// <summary>A trigger reports overlaps instead of blocking; may change at run time (current overlaps or contacts end first).</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; ShapeChanged(); }
    }

    /// <summary>The surface material; the default has friction 0.6 and no bounce.</summary>
    public PhysicMaterial Material
    {
        get => material ??= new PhysicMaterial(Name + " (Instance)");
        set => material = value;
    }

    /// <summary>The material as set, shared with other colliders; null means the default.</summary>
    public PhysicMaterial? SharedMaterial { get => material; set => material = value; }

    internal PhysicMaterial EffectiveMaterial => material ?? PhysicMaterial.Default;

    /// <summary>The physics layer of the carrying object.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The body this collider moves with: the nearest enabled body on its object or a parent, or null.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (IsDestroyed) return null;
            for (var t = Transform; t != null; t = t.Parent)
                foreach (var c in t.GameObject.Components)
                    if (c is Rigidbody rb && !rb.IsDestroyed && rb.Enabled) return rb;
            return null;
        }
    }

    /// <summary>The body and the character controller this collider belongs to, found in one walk up the parents.</summary>
    internal void FindOwners(out Rigidbody? body, out bool character)
    {
        body = null; character = this is CharacterController;
        for (var t = Transform; t != null && (body == null || !character); t = t.Parent)
            foreach (var c in t.GameObject.Components)
            {
                if (body == null && c is Rigidbody rb && !rb.IsDestroyed && rb.Enabled) body = rb;
                else if (!character && c is CharacterController ch && !ch.IsDestroyed && ch.Enabled) character = true;
            }
    }

    /// <summary>World-space axis-aligned bounds of the shape.</summary>
    public Bounds Bounds => GetShape().Bounds;

    /// <summary>The runtime's physics world.</summary>
    protected PhysicsWorld World => Runtime.Physics();

    /// <summary>Casts a ray against this collider alone (triggers included).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!ShapeCasts.Ray(GetShape(), ray.Origin, ray.Direction, maxDistance, out var r)) return false;
        hit = PhysicsWorld.ToHit(this, r);
        return true;
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => ShapeCasts.ClosestPoint(GetShape(), position);

    /// <summary>The nearest point on the bounds.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    /// <summary>The world shape, rebuilt when the transform or the settings changed.</summary>
    internal Shape GetShape()
    {
        shape ??= new Shape();
        int tv = Transform.Version;
        if (tv != shapeTransformVersion || settingsVersion != shapeSettingsVersion)
        {
            shapeTransformVersion = tv;
            shapeSettingsVersion = settingsVersion;
            BuildShape(shape);
            movedThisStep = true;
        }
        return shape;
    }

    /// <summary>Fills the world shape from the transform and the collider's settings.</summary>
    internal abstract void BuildShape(Shape s);

    /// <summary>Call after changing a setting that changes the shape.</summary>
    protected void ShapeChanged()
    {
        settingsVersion++;
        if (!IsDestroyed && Runtime.GetService<PhysicsWorld>() is { } w) w.WakeAround(this);
    }

    protected internal sealed override void OnEnable()
    {
        // fresh state: a copied collider must not share its shape cache with the original
        shape = new Shape();
        shapeTransformVersion = int.MinValue;
        World.Register(this);
    }

    protected internal sealed override void OnDisable() => World.Unregister(this);

    // pairs set while the collider was never enabled (an inactive part of a template) would keep it, and its whole
    // object, alive for as long as the world lives
    internal override void OnDestroyedInternal()
    {
        base.OnDestroyedInternal();
        if (Runtime.GetService<PhysicsWorld>() is { } w) w.ForgetIgnored(this);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's local space.</summary>
public class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }

    internal override void BuildShape(Shape s)
    {
        var t = Transform;
        s.SetBox(t.TransformPoint(center), t.Rotation, size * 0.5f * Vector3.Abs(t.LossyScale));
    }
}

/// <summary>A sphere; the radius grows with the largest axis of the lossy scale.</summary>
public class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = MathF.Max(0f, value); ShapeChanged(); } }

    internal override void BuildShape(Shape s)
    {
        var t = Transform;
        s.SetSphere(t.TransformPoint(center), radius * MaxAbs(t.LossyScale));
    }
}

/// <summary>A capsule along a local axis (<see cref="Direction"/>: 0 X, 1 Y, 2 Z); <see cref="Height"/> includes both caps.</summary>
public class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = MathF.Max(0f, value); ShapeChanged(); } }
    public float Height { get => height; set { height = MathF.Max(0f, value); ShapeChanged(); } }
    public int Direction { get => direction; set { direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override void BuildShape(Shape s) => BuildCapsule(s, Transform, center, radius, height, direction);

    internal static void BuildCapsule(Shape s, Transform t, Vector3 center, float radius, float height, int direction)
    {
        var scale = Vector3.Abs(t.LossyScale);
        float axial = Geometry.Get(scale, direction);
        float radial = direction switch { 0 => MathF.Max(scale.Y, scale.Z), 1 => MathF.Max(scale.X, scale.Z), _ => MathF.Max(scale.X, scale.Y) };
        float r = radius * radial;
        float half = MathF.Max(height * axial * 0.5f - r, 0f);
        var c = t.TransformPoint(center);
        var axis = Vector3.Transform(Geometry.Axis(direction), t.Rotation);
        s.SetCapsule(c - axis * half, c + axis * half, r);
    }
}
