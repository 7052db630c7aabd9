using System.Numerics;

namespace Quelto.Engine;

/// <summary>Where a ray or a swept sphere met a collider.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit (for a swept sphere: the touching point on the collider).</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Surface normal at the hit, facing back toward the ray.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>Distance travelled along the ray.</summary>
    public float Distance { get; internal set; }
    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; internal set; }
    /// <summary>Texture coordinate at the hit on mesh and box colliders; zero on spheres and capsules.</summary>
    public Vector2 TextureCoord { get; internal set; }
    /// <summary>Barycentric coordinate of the hit inside the triangle (mesh colliders).</summary>
    public Vector3 BarycentricCoordinate { get; internal set; }
    /// <summary>Index of the triangle hit on a mesh collider, else -1.</summary>
    public int TriangleIndex { get; internal set; }

    public readonly Transform Transform => Collider.Transform;
    public readonly GameObject GameObject => Collider.GameObject;
    /// <summary>The body the hit collider belongs to, if any.</summary>
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>One point of contact between two colliders.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>A contact as seen by one of its two sides: the other collider, its body and the contact points.</summary>
public sealed class Collision
{
    internal Collision(Collider own, Collider other, ContactPoint[] contacts, System.Numerics.Vector3 relativeVelocity, System.Numerics.Vector3 impulse)
    {
        ThisCollider = own;
        Collider = other;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    /// <summary>The receiving side's own collider.</summary>
    public Collider ThisCollider { get; }
    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>Contact points with normals pointing from the other collider toward this one (empty on exit).</summary>
    public ContactPoint[] Contacts { get; }
    public int ContactCount => Contacts.Length;
    public ContactPoint GetContact(int index) => Contacts[index];
    /// <summary>Velocity of the other side relative to this one at first contact.</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>Total impulse applied to resolve the contact in its step.</summary>
    public Vector3 Impulse { get; }
}
