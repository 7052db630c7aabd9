/*
 * Checks rigid body simulation by running small scenes and reading where the bodies end up. The
 * builders imported from Scene set up a runtime with floors, boxes and spheres, RunFor or
 * RunFrames moves it on, and positions are mostly compared within a tolerance. RunFrames(1, 0.02f)
 * serves where a test needs a single physics step. Some tests also depend on sleeping: a body left
 * at rest falls asleep and must wake when its support or its gravity setting changes.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;
using static Quelto.Engine.Tests.Physics.Scene;

namespace Quelto.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Checked in turn: after 4 s the body is nearly still at its rest height, during 5 s more it
    /// hardly creeps, and then it is asleep. The rest height is half the box's side, or the radius.
    /// </summary>
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 0.5f)]
    [InlineData("tilted box", 0.5f)]
    [InlineData("sphere on mesh", 0.5f)]
    [InlineData("box on mesh", 0.5f)]
    public void A_dropped_body_comes_to_rest_on_the_floor_and_stays_there(string kind, float restHeight)
    {
        var rt = NewRuntime();
        if (kind.EndsWith("on mesh"))
        {
            // a grid of triangles: the edges between them must not push a ball sideways
            new GameObject(rt, "Floor").AddComponent<MeshCollider>().SharedMesh = PrimitiveMeshes.Grid(10, 10);
            // Cuts the 8 characters of " on mesh", space included, so "sphere on mesh" goes on as
            // "sphere" and the switch only deals with shapes.
            kind = kind[..^8];
        }
        else Floor(rt);
        Rigidbody rb;
        switch (kind)
        {
            case "sphere": rb = Sphere(rt, new Vector3(0.13f, 3, 0.27f)); break;
            case "capsule":
            {
                var go = new GameObject(rt, "Capsule");
                go.Transform.Position = new Vector3(0, 3, 0);
                go.Transform.EulerAngles = new Vector3(0, 0, 90); // lying down
                var cap = go.AddComponent<CapsuleCollider>();
                cap.Radius = 0.5f; cap.Height = 2f;
                rb = go.AddComponent<Rigidbody>();
                break;
            }
            case "tilted box":
                rb = Box(rt, new Vector3(0, 3, 0));
                rb.Transform.EulerAngles = new Vector3(10, 0, 5);
                break;
            default: rb = Box(rt, new Vector3(0.13f, 3, 0.27f)); break;
        }
        var start = rb.Transform.Position;
        rt.RunFor(4);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        AssertNear(restHeight, rb.Transform.Position.Y, 0.02f);
        // The tilted box lands on a corner and may shift as it falls flat, so only the other
        // shapes must stay over their starting point.
        if (kind != "tilted box") AssertNear(new Vector2(start.X, start.Z), new Vector2(rb.Transform.Position.X, rb.Transform.Position.Z), 0.02f);
        var settled = rb.Transform.Position;
        var settledRotation = rb.Transform.Rotation;
        rt.RunFor(5);
        AssertNear(settled, rb.Transform.Position, 0.002f);
        Assert.True(Quat.Angle(settledRotation, rb.Transform.Rotation) < 0.5f);
        Assert.True(rb.IsSleeping());
        LogAssert.NoUnexpectedErrors(rt);
    }

    [Fact]
    public void A_box_stack_settles_without_drifting()
    {
        var rt = NewRuntime();
        Floor(rt);
        // Centres at 0.5, 1.51 and 2.52 leave 1 cm gaps, so the upper boxes fall a little and the
        // stack has to absorb the impacts.
        var boxes = Enumerable.Range(0, 3).Select(i => Box(rt, new Vector3(0, 0.5f + i * 1.01f, 0))).ToArray();
        rt.RunFor(5);
        for (int i = 0; i < boxes.Length; i++)
        {
            AssertNear(0.5f + i, boxes[i].Transform.Position.Y, 0.03f);
            AssertNear(0f, boxes[i].Transform.Position.X, 0.02f);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(30f)]
    [InlineData(100f)]
    public void A_heavy_box_on_a_light_one_stays_on_top(float heavyMass)
    {
        var rt = NewRuntime();
        Floor(rt);
        var light = Box(rt, new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), "Light");
        // Starts in contact: the light box is 0.5 high, so the heavy one's centre belongs at 0.5 +
        // 0.5 = 1.
        var heavy = Box(rt, new Vector3(0, 1f, 0), Vector3.One, "Heavy", heavyMass);
        rt.RunFor(5);
        AssertNear(new Vector3(0, 0.25f, 0), light.Transform.Position, 0.02f);
        AssertNear(new Vector3(0, 1f, 0), heavy.Transform.Position, 0.02f);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(25f)]
    [InlineData(60f)]
    public void A_fast_sphere_does_not_pass_through_a_thin_wall(float speed)
    {
        var rt = NewRuntime();
        rt.Physics().Gravity = Vector3.Zero;
        StaticBox(rt, new Vector3(0, 0, 5), new Vector3(4, 4, 0.05f));
        var ball = Sphere(rt, Vector3.Zero, 0.1f);
        // In a 0.02 s step the ball covers 0.2 m at 10 m/s and 1.2 m at 60 m/s, against a wall
        // 0.05 m thick. Looking for overlap only at the end of a step could miss the wall, so the
        // path between has to count too.
        ball.Velocity = new Vector3(0, 0, speed);
        rt.RunFor(1);
        Assert.True(ball.Transform.Position.Z < 5f, $"ball at {ball.Transform.Position} passed the wall at speed {speed}");
    }

    [Fact]
    public void A_thrown_box_does_not_pass_through_a_thin_mesh_wall()
    {
        var rt = NewRuntime();
        rt.Physics().Gravity = Vector3.Zero;
        var wall = new GameObject(rt, "Board");
        wall.Transform.Position = new Vector3(0, 0, 3);
        // The quad has no thickness at all, while the box covers 0.4 m in a 0.02 s step.
        wall.AddComponent<MeshCollider>().SetQuad(4, 4);
        var box = Box(rt, Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f));
        box.Velocity = new Vector3(0, 0, 20);
        rt.RunFor(1);
        Assert.True(box.Transform.Position.Z < 3f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void Writing_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        var rt = NewRuntime();
        rt.Physics().Gravity = Vector3.Zero;
        var rb = Sphere(rt, Vector3.Zero);
        rb.Velocity = new Vector3(1, 0, 0);
        rt.RunFor(0.5);
        rb.Transform.Position = new Vector3(10, 5, 0);
        // One step of 0.02 s at 1 m/s carries the body from the written 10 to 10.02, so the write
        // must take effect before the step and must not clear the velocity.
        rt.RunFrames(1, 0.02f);
        AssertNear(new Vector3(10.02f, 5, 0), rb.Transform.Position, 0.001f);
        AssertNear(new Vector3(1, 0, 0), rb.Velocity, 1e-4f);
    }

    /// <summary>
    /// Worked for 4 along X, a mass of 2 and one step of 0.02 s: VelocityChange gives 4, Impulse 4
    /// / 2 = 2, Force 4 / 2 * 0.02 = 0.04, Acceleration 4 * 0.02 = 0.08. Only Impulse and Force
    /// divide by the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.VelocityChange, 2f, 4f)]
    [InlineData(ForceMode.Impulse, 2f, 2f)]
    [InlineData(ForceMode.Force, 2f, 0.04f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.08f)]
    public void Forces_change_velocity_by_mode(ForceMode mode, float mass, float expectedSpeed)
    {
        var rt = NewRuntime();
        rt.Physics().Gravity = Vector3.Zero;
        var rb = Sphere(rt, Vector3.Zero);
        rb.Mass = mass;
        rt.RunFrames(1, 0.02f);
        rb.AddForce(new Vector3(4, 0, 0), mode);
        rt.RunFrames(1, 0.02f);
        AssertNear(expectedSpeed, rb.Velocity.X, 1e-4f);
    }

    [Fact]
    public void Frozen_axes_do_not_move_and_kinematic_bodies_ignore_gravity()
    {
        var rt = NewRuntime();
        Floor(rt);
        var frozen = Box(rt, new Vector3(0, 0.5f, 0));
        frozen.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        var pusher = Sphere(rt, new Vector3(-3, 0.5f, 0), 0.4f, "Pusher");
        pusher.Velocity = new Vector3(8, 0, 0);
        var kinematic = Box(rt, new Vector3(5, 3, 0), name: "Kinematic");
        kinematic.IsKinematic = true;
        rt.RunFor(2);
        AssertNear(0f, frozen.Transform.Position.X, 1e-3f);
        Assert.True(Quat.Angle(Quaternion.Identity, frozen.Transform.Rotation) < 0.1f);
        AssertNear(new Vector3(5, 3, 0), kinematic.Transform.Position, 1e-5f);
        Assert.True(pusher.Transform.Position.X < -0.4f, "the pusher stopped at the frozen box");
    }

    [Fact]
    public void A_kinematic_platform_carries_what_rests_on_it()
    {
        var rt = NewRuntime();
        var platform = Box(rt, new Vector3(0, 0, 0), new Vector3(4, 0.2f, 4), "Platform");
        platform.IsKinematic = true;
        // The platform's top is at 0.1, so the box falls from 0.61 to 0.1 + 0.25 = 0.35 before the
        // platform moves.
        var box = Box(rt, new Vector3(0, 0.61f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        rt.RunFor(1);
        // Moves the platform 1 m in all. The test sets no velocity, so the drag on the box has to
        // come from the change of position; it may lag by up to 0.3 m.
        for (int i = 0; i < 100; i++)
        {
            platform.Transform.Position += new Vector3(0.01f, 0, 0);
            rt.RunFrames(1, 0.02f);
        }
        Assert.True(box.Transform.Position.X > 0.7f, $"box at {box.Transform.Position}");
        AssertNear(0.35f, box.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void Layers_switched_off_in_the_matrix_pass_through_each_other()
    {
        var rt = NewRuntime();
        Floor(rt, layer: 9);
        var falls = Box(rt, new Vector3(0, 2, 0), name: "Ghost");
        falls.GameObject.Layer = 8;
        var rests = Box(rt, new Vector3(3, 2, 0));
        // Set as 8 with 9 and read back below as 9 with 8, so the order of the layers must not
        // matter.
        rt.Physics().IgnoreLayerCollision(8, 9);
        rt.RunFor(2);
        Assert.True(falls.Transform.Position.Y < -3f);
        AssertNear(0.5f, rests.Transform.Position.Y, 0.02f);
        Assert.True(rt.Physics().GetIgnoreLayerCollision(9, 8));
        Assert.False(rt.Physics().GetLayerCollisionMask(8).Contains(9));
    }

    [Fact]
    public void A_body_resting_on_a_collider_that_is_removed_falls()
    {
        var rt = NewRuntime();
        Floor(rt, y: -5f);
        var shelf = StaticBox(rt, new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2), "Shelf");
        var box = Box(rt, new Vector3(0, 0.5f, 0));
        rt.RunFor(2);
        Assert.True(box.IsSleeping());
        // The sleeping box must be woken by the loss of its support, or it would hang in the air.
        // It then lands on the lower floor at -5 + 0.5 = -4.5.
        shelf.Enabled = false;
        rt.RunFor(2);
        AssertNear(-4.5f, box.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void The_same_scene_gives_the_same_result_every_run()
    {
        // Builds a runtime of its own for each run. The results are compared without a tolerance,
        // so a dependence on timing or on state left over from the first run would show.
        static Vector3[] Run()
        {
            var rt = NewRuntime();
            Floor(rt);
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
            {
                var b = i % 2 == 0 ? Box(rt, new Vector3(i * 0.3f - 1.5f, 1 + i * 0.6f, 0.1f * i), new Vector3(0.4f, 0.4f, 0.4f)) : Sphere(rt, new Vector3(i * 0.25f - 1.4f, 1 + i * 0.6f, -0.1f * i), 0.25f);
                b.AngularVelocity = new Vector3(i, 0, 1);
                bodies.Add(b);
            }
            rt.RunFor(3);
            return bodies.Select(b => b.Transform.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_hand_driven_toward_a_point_behind_a_wall_stops_at_the_wall()
    {
        var rt = NewRuntime();
        StaticBox(rt, new Vector3(0, 1, 1), new Vector3(2, 2, 0.1f));
        var hand = Sphere(rt, new Vector3(0, 1, 0), 0.05f, "LeftHand");
        hand.UseGravity = false;
        var target = new Vector3(0, 1, 2);
        // The first velocity is 2 / 0.02 = 100 m/s, and at the wall it stays near 1.1 / 0.02 = 55
        // m/s, since the target is out of reach. The hand must stop touching the near face: 0.95
        // minus its radius of 0.05.
        for (int i = 0; i < 100; i++)
        {
            // the way a tracked physics hand follows its controller: velocity toward the target each step
            hand.Velocity = (target - hand.Transform.Position) / 0.02f;
            rt.RunFrames(1, 0.02f);
        }
        AssertNear(0.95f - 0.05f, hand.Transform.Position.Z, 0.01f);
    }

    [Fact]
    public void A_copied_object_simulates_on_its_own()
    {
        var rt = NewRuntime();
        Floor(rt);
        var original = Box(rt, new Vector3(0, 0.5f, 0));
        var probe = original.GameObject.AddComponent<PhysicsProbe>();
        rt.RunFor(1);
        // Copied after the original has landed, so the copied probe starts from a count that
        // already includes that collision. Landing at the new place must add exactly one, while
        // the original's count stays at 1.
        var copyObject = rt.Instantiate(original.GameObject);
        copyObject.Transform.Position = new Vector3(3, 4, 0);
        var copy = copyObject.GetComponent<Rigidbody>()!;
        var copyProbe = copyObject.GetComponent<PhysicsProbe>()!;
        int copiedCount = copyProbe.CollisionEnters; // fields are copied with the object
        rt.RunFor(2);
        AssertNear(new Vector3(3, 0.5f, 0), copy.Transform.Position, 0.02f);
        AssertNear(new Vector3(0, 0.5f, 0), original.Transform.Position, 0.01f);
        Assert.True(rt.Physics().Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(copyObject, hit.GameObject);
        Assert.Equal(copiedCount + 1, copyProbe.CollisionEnters);
        Assert.Equal(1, probe.CollisionEnters);
    }

    [Fact]
    public void A_body_asleep_in_the_air_falls_when_gravity_is_switched_on()
    {
        var rt = NewRuntime();
        Floor(rt);
        var box = Box(rt, new Vector3(0, 2, 0));
        box.UseGravity = false;
        rt.RunFor(1.5);
        Assert.True(box.IsSleeping());
        // Without a wake-up here the sleeping box would stay at a height of 2.
        box.UseGravity = true;
        rt.RunFor(1.5);
        AssertNear(0.5f, box.Transform.Position.Y, 0.02f);
    }
}
