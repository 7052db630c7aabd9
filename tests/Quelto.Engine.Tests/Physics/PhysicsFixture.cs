/*
 * Builds the objects that the physics tests share and records the callbacks they receive. The
 * helpers that return a Rigidbody make bodies that the simulation moves, while Floor and StaticBox
 * add only a collider and so stay put. PhysicsProbe is added to an object under test, and the test
 * reads its counters and log after stepping the runtime.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes.</summary>
internal static class Scene
{
    public static Runtime NewRuntime() => TestRuntime.Create();

    public static BoxCollider Floor(Runtime rt, float y = 0f, int layer = 0)
    {
        // The box is 1 m thick and its centre lies half a metre below y, so its top surface is
        // exactly at y. A unit box at rest on the default floor has its centre at 0.5.
        var go = new GameObject(rt, "Floor") { Layer = layer };
        go.Transform.Position = new Vector3(0, y - 0.5f, 0);
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(40, 1, 40);
        return c;
    }

    /// <summary>
    /// The size is nullable because Vector3.One is not a compile-time constant and cannot be a
    /// default value; null means a unit cube.
    /// </summary>
    public static Rigidbody Box(Runtime rt, Vector3 at, Vector3? size = null, string name = "Box", float mass = 1f)
    {
        var go = new GameObject(rt, name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Sphere(Runtime rt, Vector3 at, float radius = 0.5f, string name = "Ball")
    {
        var go = new GameObject(rt, name);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go.AddComponent<Rigidbody>();
    }

    public static BoxCollider StaticBox(Runtime rt, Vector3 at, Vector3 size, string name = "Wall", Quaternion? rotation = null)
    {
        var go = new GameObject(rt, name);
        go.Transform.Position = at;
        // A missing rotation leaves the transform as it is. A plain Quaternion default would be
        // all zeros, which is not a rotation.
        if (rotation.HasValue) go.Transform.Rotation = rotation.Value;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    /// <summary>
    /// A NaN in either vector makes the distance NaN, and the comparison is then false, so the
    /// assertion fails as it should.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    public static void AssertNear(float expected, float actual, float tolerance)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
}

/// <summary>Counts the physics callbacks it receives.</summary>
public sealed class PhysicsProbe : Behaviour
{
    /// <summary>
    /// Holds enters and exits in the order they arrive, each with the other side's name. Stays are
    /// only counted, so a test can compare the whole log without knowing how many steps ran.
    /// </summary>
    public readonly List<string> Log = new();
    public int Enters, Stays, Exits, CollisionEnters, CollisionExits, JointBreaks;
    /// <summary>
    /// The latest collision that began. An exit does not overwrite it, so it can still be read
    /// after the bodies part.
    /// </summary>
    public Collision? LastCollision;

    protected override void OnTriggerEnter(Collider other) { Enters++; Log.Add("enter " + other.Name); }
    protected override void OnTriggerStay(Collider other) { Stays++; }
    protected override void OnTriggerExit(Collider other) { Exits++; Log.Add("exit " + other.Name); }
    protected override void OnCollisionEnter(Collision c) { CollisionEnters++; LastCollision = c; Log.Add("hit " + c.Collider.Name); }
    protected override void OnCollisionExit(Collision c) { CollisionExits++; Log.Add("left " + c.Collider.Name); }
    protected override void OnJointBreak(float force) { JointBreaks++; }
}
