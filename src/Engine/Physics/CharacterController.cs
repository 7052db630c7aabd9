using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it slides along walls, climbs steps up to
/// <see cref="StepOffset"/>, walks slopes up to <see cref="SlopeLimit"/> without sliding back, and reports what
/// it touched. It is not pushed by bodies; to dynamic bodies it is a solid, unmoving capsule, and for
/// triggers it counts as a moving collider (together with the colliders on its object and below).
/// Colliders on the controller's own object and below are not obstacles to it.
/// </summary>
public class CharacterController : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private float stepOffset = 0.3f;
    private float slopeLimit = 45f;
    private readonly List<ContactData> contacts = new();

    /// <summary>Capsule centre in local space.</summary>
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { radius = MathF.Max(0.001f, value); ShapeChanged(); } }
    /// <summary>Full height including both caps.</summary>
    public float Height { get => height; set { height = MathF.Max(0f, value); ShapeChanged(); } }
    /// <summary>Tallest step climbed while moving sideways, in metres.</summary>
    public float StepOffset { get => stepOffset; set => stepOffset = MathF.Max(0f, value); }
    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float SlopeLimit { get => slopeLimit; set => slopeLimit = Math.Clamp(value, 0f, 90f); }
    /// <summary>Kept for scene data; contacts are resolved exactly.</summary>
    public float SkinWidth { get; set; } = 0.08f;
    /// <summary>Moves shorter than this are skipped.</summary>
    public float MinMoveDistance { get; set; } = 0.001f;

    /// <summary>Touched walkable ground during the last move.</summary>
    public bool IsGrounded { get; private set; }
    /// <summary>Velocity of the last move (its displacement over the frame time).</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    internal override void BuildShape(Shape s) => CapsuleCollider.BuildCapsule(s, Transform, center, radius, height, 1);

    /// <summary>Moves by <paramref name="motion"/> (world space), stopped and deflected by colliders.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled)
        {
            Runtime.Log.Warning("CharacterController.Move called on inactive controller");
            return CollisionFlags.None;
        }
        if (!motion.IsFinite()) return CollisionFlags;
        var start = Transform.Position;
        var shape = GetShape();
        var offA = shape.A - start; var offB = shape.B - start; float r = shape.Radius;
        var flags = CollisionFlags.None;
        var pos = start;
        if (motion.Length() >= MinMoveDistance)
        {
            var horizontal = new Vector3(motion.X, 0, motion.Z);
            var vertical = new Vector3(0, motion.Y, 0);
            float slice = MathF.Max(r * 0.5f, 0.01f);
            int n = Math.Clamp((int)MathF.Ceiling(horizontal.Length() / slice), 1, 64);
            for (int i = 0; i < n && horizontal != Vector3.Zero; i++) pos = Slice(pos, horizontal / n, true, offA, offB, r, ref flags);
            n = Math.Clamp((int)MathF.Ceiling(MathF.Abs(motion.Y) / slice), 1, 64);
            for (int i = 0; i < n; i++) pos = Slice(pos, vertical / n, false, offA, offB, r, ref flags);
        }
        else pos = Resolve(pos, offA, offB, r, ref flags);
        Transform.Position = pos;
        float dt = Runtime.Time.DeltaTime;
        Velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        CollisionFlags = flags;
        return flags;
    }

    /// <summary>Moves horizontally at <paramref name="speed"/> (m/s) over the frame, with gravity; true when grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Runtime.Time.DeltaTime;
        fallSpeed = IsGrounded ? 0f : fallSpeed + Runtime.Physics().Gravity.Y * dt;
        Move(new Vector3(speed.X, 0, speed.Z) * dt + new Vector3(0, fallSpeed * dt, 0));
        return IsGrounded;
    }

    private float fallSpeed;

    private Vector3 Slice(Vector3 pos, Vector3 delta, bool mayStep, Vector3 offA, Vector3 offB, float r, ref CollisionFlags flags)
    {
        var plain = CollisionFlags.None;
        var p1 = Resolve(pos + delta, offA, offB, r, ref plain);
        if (mayStep && (plain & CollisionFlags.Sides) != 0 && stepOffset > 0)
        {
            // blocked sideways: try going up by the step height, across, and back down onto the step
            var stepFlags = CollisionFlags.None;
            var up = Resolve(pos + new Vector3(0, stepOffset, 0), offA, offB, r, ref stepFlags);
            var across = Resolve(up + delta, offA, offB, r, ref stepFlags);
            var downFlags = CollisionFlags.None;
            var down = across;
            float drop = up.Y - pos.Y + 0.02f;
            int steps = Math.Max(1, (int)MathF.Ceiling(drop / MathF.Max(r * 0.5f, 0.01f)));
            for (int i = 0; i < steps && (downFlags & CollisionFlags.Below) == 0; i++)
                down = Resolve(down - new Vector3(0, drop / steps, 0), offA, offB, r, ref downFlags, edgesAreGround: true);
            var dir = Vector3.Normalize(delta);
            float gainStep = Vector3.Dot(down - pos, dir), gainPlain = Vector3.Dot(p1 - pos, dir);
            if ((downFlags & CollisionFlags.Below) != 0 && gainStep > gainPlain + 1e-4f && down.Y - pos.Y <= stepOffset + 0.01f
                && WalkableAt(lastGround + dir * 0.01f))
            {
                flags |= downFlags | CollisionFlags.Below;
                return down;
            }
        }
        flags |= plain;
        return p1;
    }

    /// <summary>Pushes the capsule at <paramref name="pos"/> out of every obstacle, deepest first.</summary>
    private Vector3 lastGround;

    /// <summary>True when the surface just under a point is flat enough to stand on (a step's top, not a steep slope).</summary>
    private bool WalkableAt(Vector3 point)
    {
        var world = Runtime.Physics();
        if (!world.Raycast(point + new Vector3(0, 0.05f, 0), -Vector3.UnitY, out var hit, 0.1f, world.GetLayerCollisionMask(GameObject.Layer), QueryTriggerInteraction.Ignore))
            return false;
        return hit.Normal.Y >= MathF.Cos(slopeLimit * Mathf.Deg2Rad) - 1e-4f;
    }

    /// <remarks>
    /// With <paramref name="edgesAreGround"/> (settling onto a step) anything under the lower cap counts as
    /// ground and lifts the capsule straight up, so the rounded bottom can stand on a step's edge.
    /// </remarks>
    private Vector3 Resolve(Vector3 pos, Vector3 offA, Vector3 offB, float r, ref CollisionFlags flags, bool edgesAreGround = false)
    {
        var world = Runtime.Physics();
        var probe = new Shape();
        float cosLimit = MathF.Cos(slopeLimit * Mathf.Deg2Rad) - 1e-4f;
        for (int iteration = 0; iteration < 8; iteration++)
        {
            probe.SetCapsule(pos + offA, pos + offB, r);
            contacts.Clear();
            world.CollectObstacleContacts(this, probe, contacts);
            int deepest = -1; float depth = 1e-5f;
            for (int i = 0; i < contacts.Count; i++)
            {
                var c = contacts[i];
                var push = -c.Normal;
                if (c.Depth > -1e-3f)
                {
                    if (push.Y >= cosLimit) { flags |= CollisionFlags.Below; lastGround = c.Point; }
                    else if (push.Y <= -0.7f) flags |= CollisionFlags.Above;
                    else flags |= CollisionFlags.Sides;
                }
                if (c.Depth > depth) { depth = c.Depth; deepest = i; }
            }
            if (deepest < 0) break;
            var n = -contacts[deepest].Normal;
            var foot = pos + offA;
            var q = contacts[deepest].Point;
            if (edgesAreGround && q.Y < foot.Y && n.Y > 0)
            {
                float h2 = (q.X - foot.X) * (q.X - foot.X) + (q.Z - foot.Z) * (q.Z - foot.Z);
                float rise = q.Y + MathF.Sqrt(MathF.Max(r * r - h2, 0f)) - foot.Y;
                flags |= CollisionFlags.Below;
                lastGround = q;
                pos.Y += MathF.Max(rise, 1e-4f);
                continue;
            }
            // on walkable ground rise straight up, so standing on a slope does not slide down it
            if (n.Y >= cosLimit) pos.Y += MathF.Min(depth / MathF.Max(n.Y, 0.1f), depth * 3f);
            else pos += n * depth;
        }
        return pos;
    }
}
