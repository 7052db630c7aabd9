/*
 * Stores an object's local pose and its place in the hierarchy, and derives world values on demand
 * by going up through the parents. World setters convert back to local values, so the local fields
 * are the only stored pose. Pose writes end in Touch, which raises Version here and in the whole
 * subtree, because a parent's change moves its descendants too. SetParent keeps the parent link,
 * the parent's child list and the world's root list in step.
 */
using System.Numerics;

namespace Quelto.Engine;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent.
/// The frame is left-handed: +X right, +Y up, +Z forward; angles in degrees.
/// </summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();

    /// <summary>Grows on every write to this transform or a parent; bodies use it to notice teleports.</summary>
    public int Version { get; private set; }

    internal Transform? ParentInternal => parent;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Touch(); } }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        // Uses the parent's full matrix, scale included. Under an unrotated parent at x = 10 with
        // scale 2, local x = 1 reads as 12, and writing 14 stores 2.
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Quat.LookRotation(value, Vector3.UnitY); }
    /// <summary>
    /// Built from the given direction alone, so any earlier roll around it is lost; the same holds
    /// for Up.
    /// </summary>
    public Vector3 Right { get => Vector3.Transform(Vector3.UnitX, Rotation); set => Rotation = Quat.FromToRotation(Vector3.UnitX, value); }
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); set => Rotation = Quat.FromToRotation(Vector3.UnitY, value); }

    /// <summary>Local-to-world matrix (row vectors: p' = p * M).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // Row vectors apply the left factor first: scale, rotate, then move. With scale 2 and
            // position x = 10, x = 1 becomes 2, then 12; moving first would give 22.
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return parent == null ? local : local * parent.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// A scale of 0 on any axis leaves no inverse. Identity then stands in for the NaN matrix, and
    /// points pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>Transforms a vector into world space with scale and rotation, no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    /// <summary>
    /// Divides out scale, unlike InverseTransformDirection: at world scale 2, a length of 2 becomes
    /// 1 here but stays 2 there.
    /// </summary>
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public Transform? Parent { get => parent; set => SetParent(value, true); }

    /// <summary>Topmost ancestor (or this).</summary>
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// This is the live list, not a copy: reparenting a child inside a foreach over it makes the
    /// loop throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Moves under a new parent; keeps the world pose when asked.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == this) throw new InvalidOperationException("A transform cannot be its own parent.");
        // A cycle would make Root and the world getters run forever. Both checks come before any
        // change, so a throw leaves the hierarchy as it was.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under its own child.");
        if (ReferenceEquals(newParent, parent)) return;
        // Read before the links change, since these getters go through the current parent.
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        if (parent != null) parent.children.Remove(this);
        else Runtime.World.RemoveRoot(GameObject);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else Runtime.World.AddRoot(GameObject);
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            if (parent != null)
            {
                var ps = parent.LossyScale;
                // World scale 2 under a parent of scale 4 gives 0.5; where the parent's scale is
                // 0, Div returns the world scale itself.
                localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
            else localScale = ws;
        }
        // Needed even when the local values stay, because the new parent changes the world pose.
        // It also covers the direct writes to localScale.
        Touch();
        Runtime.Lifecycle.OnHierarchyActivationChanged(GameObject, wasActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>
    /// Writes the fields directly and touches once, so Version rises by one; SetPositionAndRotation
    /// goes through two setters and raises it by two.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) { localPosition = position; localRotation = Quaternion.Normalize(rotation); Touch(); }

    public int GetSiblingIndex() => parent != null ? parent.children.IndexOf(this) : Runtime.World.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) { Runtime.World.SetRootIndex(GameObject, index); return; }
        parent.children.Remove(this);
        // Clamped against the count after removal. With A, B, C, moving A to int.MaxValue leaves
        // two children, clamps to 2 and gives B, C, A.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        Touch();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Turns so that forward points at the target.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>Rotates by Euler angles, in local space unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerAngles, bool worldSpace = false)
    {
        // In a quaternion product the right factor acts first: q on the left turns about the world
        // axes, q on the right about the object's own.
        var q = Quat.Euler(eulerAngles);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void Rotate(Vector3 axis, float angle, bool worldSpace = false)
    {
        var q = Quat.AngleAxis(angle, axis);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    /// <summary>Rotates around a world point and axis.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Moves by a translation, in local space unless <paramref name="worldSpace"/>.</summary>
    public void Translate(Vector3 translation, bool worldSpace = false)
    {
        // The local case turns the vector but does not scale it: (0, 0, 1) moves one world unit
        // along Forward at any scale.
        Position += worldSpace ? translation : TransformDirection(translation);
    }

    /// <summary>Finds a descendant by name or slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        // Each part is matched against direct children only, so a bare name does not reach
        // grandchildren. The first match is final: if two children are named A and only the second
        // has B, "A/B" gives null.
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (current == null) return null;
            Transform? next = null;
            foreach (var c in current.children)
                if (c.GameObject.Name == part && !c.IsDestroyed) { next = c; break; }
            current = next;
        }
        return current;
    }

    /// <summary>True when this transform is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>This object and every descendant, depth first in child order.</summary>
    public IEnumerable<GameObject> DepthFirst()
    {
        var stack = new Stack<Transform>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            // A destroyed object is skipped with all below it, except the starting one.
            if (t.IsDestroyed && t != this) continue;
            yield return t.GameObject;
            // Pushed in reverse so that the first child is popped first. This runs only after the
            // caller has handled the object, so children added meanwhile are visited too.
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    internal void Touch()
    {
        Version++;
        foreach (var c in children) c.Touch();
    }

    /// <summary>
    /// Changes only the list; the child's own parent link stays set.
    /// </summary>
    internal void DetachChild(Transform child) => children.Remove(child);

    /// <summary>
    /// Takes over the other transform's pose, parent, sibling position and children. The children
    /// are copied and relinked before the other's list is cleared, or they would be lost.
    /// </summary>
    internal void CopyFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        parent = other.parent;
        if (parent != null)
        {
            int i = parent.children.IndexOf(other);
            if (i >= 0) parent.children[i] = this; else parent.children.Add(this);
        }
        children.AddRange(other.children);
        foreach (var c in children) c.parent = this;
        other.children.Clear();
    }
}
