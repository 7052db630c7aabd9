/*
 * Checks which objects hear trigger and contact callbacks, and how often. A test puts a
 * PhysicsProbe on one side or both, moves or changes a collider, steps the runtime and reads the
 * counters and logs. Each enter should be matched by one exit, even when the overlap ends because
 * a collider is disabled, destroyed or changed and not because it moved. Changes take effect in
 * the steps that follow, so the runtime has to run between a change and its assertion.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;
using static Quelto.Engine.Tests.Physics.Scene;

namespace Quelto.Engine.Tests.Physics;

public class TriggerTests
{
    private static (BoxCollider volume, PhysicsProbe probe) Volume(Runtime rt, Vector3 at, Vector3 size, string name = "Volume")
    {
        var c = StaticBox(rt, at, size, name);
        c.IsTrigger = true;
        return (c, c.GameObject.AddComponent<PhysicsProbe>());
    }

    /// <summary>A kinematic sphere that walks along x by a fixed amount each fixed step.</summary>
    private static (Rigidbody body, PhysicsProbe probe) Walker(Runtime rt, Vector3 at, string name = "HipSensor")
    {
        // Being kinematic, the sphere is not pulled down by gravity and stays wherever the test
        // puts it. Having a body also makes it a mover, which a trigger volume without one needs
        // in order to report.
        var go = new GameObject(rt, name);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.25f;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        return (rb, go.AddComponent<PhysicsProbe>());
    }

    [Fact]
    public void Enter_stay_and_exit_follow_a_scripted_path_through_a_volume()
    {
        var rt = NewRuntime();
        var (_, volume) = Volume(rt, Vector3.Zero, new Vector3(1, 1, 1));
        var (walker, mover) = Walker(rt, new Vector3(-2, 0, 0));
        int insideSteps = 0;
        // Forty steps of 0.1 m take the sphere from x = -2 to about 2, right through the volume.
        // Each frame lasts 0.02 s, so that every move is seen by one physics step.
        for (int step = 0; step < 40; step++)
        {
            walker.Transform.Position += new Vector3(0.1f, 0, 0);
            rt.RunFrames(1, 0.02f);
            float x = walker.Transform.Position.X;
            if (MathF.Abs(x) < 0.75f) insideSteps++; // half the box plus the sphere's radius
        }
        Assert.Equal(1, volume.Enters);
        Assert.Equal(1, volume.Exits);
        // The first step inside fires enter and the later ones stay. Positions from -0.7 to 0.7
        // give 15 steps inside and so 14 stays. No position comes near the 0.75 boundary, so
        // rounding cannot change the count.
        Assert.Equal(insideSteps - 1, volume.Stays);
        Assert.Equal(new[] { "enter HipSensor", "exit HipSensor" }, volume.Log);
        Assert.Equal(new[] { "enter Volume", "exit Volume" }, mover.Log);
        Assert.Equal(volume.Stays, mover.Stays);
        LogAssert.NoUnexpectedErrors(rt);
    }

    /// <summary>
    /// The sphere never leaves by moving, so the exit has to come from the engine noticing that the
    /// collider is gone. It must come once, and no stay may follow it.
    /// </summary>
    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("destroy collider")]
    public void Exit_fires_when_the_collider_inside_goes_away(string how)
    {
        var rt = NewRuntime();
        var (_, volume) = Volume(rt, Vector3.Zero, new Vector3(2, 2, 2));
        var (walker, _) = Walker(rt, Vector3.Zero);
        rt.RunFor(0.2);
        Assert.Equal(1, volume.Enters);
        var collider = walker.GetComponent<SphereCollider>()!;
        switch (how)
        {
            case "disable collider": collider.Enabled = false; break;
            case "deactivate object": walker.GameObject.SetActive(false); break;
            case "destroy object": rt.Destroy(walker.GameObject); break;
            default: rt.Destroy(collider); break;
        }
        rt.RunFor(0.2);
        Assert.Equal(1, volume.Exits);
        int stays = volume.Stays;
        rt.RunFor(0.2);
        Assert.Equal(stays, volume.Stays);
        LogAssert.NoUnexpectedErrors(rt);
    }

    /// <summary>
    /// The opposite case to the test above: the volume goes away, and the collider that was inside
    /// it must still get its exit.
    /// </summary>
    [Fact]
    public void Disabling_the_volume_tells_the_collider_inside()
    {
        var rt = NewRuntime();
        var (box, _) = Volume(rt, Vector3.Zero, new Vector3(2, 2, 2));
        var (_, mover) = Walker(rt, Vector3.Zero);
        rt.RunFor(0.1);
        box.Enabled = false;
        rt.RunFor(0.1);
        Assert.Equal(new[] { "enter Volume", "exit Volume" }, mover.Log);
    }

    [Fact]
    public void Two_static_colliders_never_report_and_a_dynamic_body_does()
    {
        var rt = NewRuntime();
        var (_, volume) = Volume(rt, Vector3.Zero, new Vector3(2, 2, 2));
        StaticBox(rt, Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), "Static");
        rt.RunFor(0.2);
        Assert.Equal(0, volume.Enters);
        // Without gravity the ball stays inside the volume, so the log holds a single enter and no
        // exit.
        rt.Physics().Gravity = Vector3.Zero;
        Sphere(rt, new Vector3(0.5f, 0, 0), 0.2f, "Dynamic");
        rt.RunFor(0.2);
        Assert.Equal(new[] { "enter Dynamic" }, volume.Log);
    }

    [Fact]
    public void Callbacks_reach_the_body_object_of_a_child_collider()
    {
        var rt = NewRuntime();
        var (_, volume) = Volume(rt, Vector3.Zero, new Vector3(2, 2, 2));
        var root = new GameObject(rt, "Player");
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var rootProbe = root.AddComponent<PhysicsProbe>();
        // The hand has a collider but no body of its own, so it belongs to the root's body. Both
        // objects hear the callback, while the volume is told the collider's name, Hand, and not
        // Player.
        var hand = root.CreateChild("Hand", new Vector3(0, 0, 0));
        hand.AddComponent<SphereCollider>().Radius = 0.1f;
        var handProbe = hand.AddComponent<PhysicsProbe>();
        handProbe.Enabled = false; // disabled behaviours still hear physics callbacks
        rt.RunFor(0.1);
        Assert.Equal(new[] { "enter Volume" }, rootProbe.Log);
        Assert.Equal(new[] { "enter Volume" }, handProbe.Log);
        Assert.Equal(new[] { "enter Hand" }, volume.Log);
        Assert.Same(rb, hand.GetComponent<Collider>()!.AttachedRigidbody);
    }

    [Fact]
    public void Turning_a_collider_into_a_trigger_at_run_time_ends_its_contact_and_lets_bodies_through()
    {
        var rt = NewRuntime();
        var floor = Floor(rt);
        var floorProbe = floor.GameObject.AddComponent<PhysicsProbe>();
        var box = Box(rt, new Vector3(0, 1, 0));
        rt.RunFor(1);
        Assert.Equal(1, floorProbe.CollisionEnters);
        AssertNear(0.5f, box.Transform.Position.Y, 0.02f);
        // While the box is at rest on the floor, the switch must end the contact with a collision
        // exit and start an overlap with a trigger enter, both within the next steps.
        floor.IsTrigger = true;
        rt.RunFor(0.1);
        Assert.Equal(1, floorProbe.CollisionExits);
        Assert.Equal(1, floorProbe.Enters);
        // The box must sink about 2 m, from 0.5 to below -1.5, before it clears the 1 m thick
        // floor. Free fall takes about 0.64 s for that, so one second is enough for the exit.
        rt.RunFor(1);
        Assert.True(box.Transform.Position.Y < -1f);
        Assert.Equal(1, floorProbe.Exits);
    }

    [Fact]
    public void A_character_controller_counts_as_a_mover_for_triggers()
    {
        var rt = NewRuntime();
        Floor(rt);
        var (_, volume) = Volume(rt, new Vector3(3, 1, 0), new Vector3(1, 2, 1), "Door");
        var player = new GameObject(rt, "Player");
        player.Transform.Position = new Vector3(0, 1, 0);
        var cc = player.AddComponent<CharacterController>();
        for (int i = 0; i < 120; i++)
        {
            // 120 moves of 0.05 m cover 6 m, which takes the player past the door at x = 2.5 to
            // 3.5. The downward part keeps it on the floor. It has no Rigidbody, so the controller
            // alone must count as the mover.
            cc.Move(new Vector3(0.05f, -0.1f, 0));
            rt.RunFrames(1);
        }
        Assert.Equal(new[] { "enter Player", "exit Player" }, volume.Log);
    }

    [Fact]
    public void Contact_enter_and_exit_report_the_other_side_with_contact_points()
    {
        var rt = NewRuntime();
        var floor = Floor(rt);
        var box = Box(rt, new Vector3(0, 2, 0));
        var boxProbe = box.GameObject.AddComponent<PhysicsProbe>();
        rt.RunFor(1.5);
        Assert.Equal(1, boxProbe.CollisionEnters);
        var hit = boxProbe.LastCollision!;
        Assert.Same(floor, hit.Collider);
        Assert.True(hit.ContactCount >= 1);
        // The normal points from the floor towards the box that receives the callback, so it is
        // up.
        Assert.All(hit.Contacts, c => Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal}"));
        // The box drops 1.5 m and lands at about 5.4 m/s. The value is positive although the box
        // moves down, because it is the floor's velocity as seen from the box.
        Assert.True(hit.RelativeVelocity.Y > 3f, $"relative velocity {hit.RelativeVelocity}");
        // Lifting the box ends the contact. In the next 0.1 s it falls only about 5 cm, so it
        // cannot land again and add a second enter.
        box.Transform.Position = new Vector3(0, 5, 0);
        rt.RunFor(0.1);
        Assert.Equal(1, boxProbe.CollisionExits);
    }
}
