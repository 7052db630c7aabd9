/*
 * Checks teleport requests and the comfort vignette on a RigFixture whose headset pose is
 * scripted. A test sets the device pose and runs a frame so that the camera takes it up, then
 * queues a request or moves the rig, and runs more frames before it reads the result.
 * HoldingProvider plays a second provider that keeps the rig taken. The speeds in the vignette
 * tests rest on a default frame of 1/60 s.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Engine.Tests.XR;

public class LocomotionTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void A_teleport_puts_the_users_feet_on_the_destination_and_keeps_the_head_height()
    {
        var f = new RigFixture();
        f.Device(XRNode.Head).Position = new Vector3(0.4f, 1.6f, -0.2f);
        f.Rt.RunFrames(1);
        // Feet at 0.5 plus a head height of 1.6 give the camera height 2.1. The head's sideways
        // offset has to be cancelled as well, which puts the rig itself at (4.6, 0.5, 5.2).
        Assert.True(f.Teleport.QueueTeleportRequest(new TeleportRequest(new Vector3(5, 0.5f, 5), Quaternion.Identity)));
        f.Rt.RunFrames(1);
        Near(new Vector3(5, 2.1f, 5), f.Camera.Transform.Position);
        Assert.False(f.Teleport.HasPendingRequest);
        Assert.False(f.Locomotion.Busy);
    }

    [Fact]
    public void A_teleport_can_turn_the_view_to_the_destinations_facing()
    {
        var f = new RigFixture();
        f.Device(XRNode.Head).Position = new Vector3(0.3f, 1.6f, 0);
        f.Device(XRNode.Head).Rotation = Quat.Euler(20, 30, 0);
        f.Rt.RunFrames(1);
        f.Teleport.QueueTeleportRequest(new TeleportRequest(new Vector3(-2, 0, 4), Quat.Euler(0, 180, 0), MatchOrientation.WorldSpaceUp));
        f.Rt.RunFrames(1);
        // Projection drops the head's 20° pitch, so only the heading is compared. The head already
        // adds 30° of yaw, so the rig has to stand at 150° for the view to reach 180°, which is
        // -Z.
        var facing = Vec.ProjectOnPlane(f.Camera.Transform.Forward, Vector3.UnitY);
        Assert.True(Vec.Angle(-Vector3.UnitZ, facing) < 0.1f, $"facing {facing}");
        Near(new Vector3(-2, 1.6f, 4), f.Camera.Transform.Position);
    }

    [Fact]
    public void A_teleport_waits_while_another_provider_holds_the_rig_and_a_disabled_provider_refuses()
    {
        var f = new RigFixture();
        var other = f.Rig.GameObject.AddComponent<HoldingProvider>();
        f.Rt.RunFrames(1);
        Assert.True(other.Take());
        f.Teleport.QueueTeleportRequest(new TeleportRequest(new Vector3(3, 0, 0), Quaternion.Identity));
        // Two frames pass while the rig is held, so the request has to survive more than one frame
        // in which it can't start.
        f.Rt.RunFrames(2);
        Assert.True(f.Teleport.HasPendingRequest);
        Near(Vector3.Zero, f.Rig.Transform.Position);
        other.Release();
        f.Rt.RunFrames(1);
        Near(new Vector3(3, 0, 0), f.Rig.Transform.Position);

        f.Teleport.Enabled = false;
        Assert.False(f.Teleport.QueueTeleportRequest(new TeleportRequest(Vector3.Zero, Quaternion.Identity)));
    }

    [Fact]
    public void The_vignette_closes_while_the_rig_turns_or_glides_and_ignores_head_motion()
    {
        var f = new RigFixture();
        var v = f.Camera.AddComponent<ComfortVignette>();
        v.AngularVelocityStrength = 0.8f;
        v.AccelerationStrength = 0.3f;
        f.Rt.RunFrames(5);
        Assert.Equal(0f, v.Intensity);

        // the user walks around the room: the head moves, the rig does not
        for (int i = 0; i < 30; i++) { f.Device(XRNode.Head).Position = new Vector3(i * 0.03f, 1.6f, 0); f.Device(XRNode.Head).Rotation = Quat.Euler(0, i * 3, 0); f.Rt.RunFrames(1); }
        // The head moved 0.03 m and turned 3° a frame, that is 1.8 m/s and 180°/s: the same
        // turning speed closes the vignette fully when the rig does it.
        Assert.Equal(0f, v.Intensity);

        // smooth turning at 180°/s, beyond the full angular speed
        for (int i = 0; i < 60; i++) { f.Rig.Transform.Rotate(new Vector3(0, 3, 0)); f.Rt.RunFrames(1); }
        Assert.Equal(0.8f, v.Intensity, 3);

        // stopping opens the vignette again within its ease time
        f.Rt.RunFrames(30);
        Assert.Equal(0f, v.Intensity);

        // gliding forward at 2 m/s
        for (int i = 0; i < 60; i++) { f.Rig.Transform.Position += new Vector3(0, 0, 2f / 60f); f.Rt.RunFrames(1); }
        Assert.Equal(0.3f, v.Intensity, 3);
    }

    [Fact]
    public void The_vignette_holds_while_the_clock_is_paused_and_a_teleport_jump_does_not_flash_it()
    {
        var f = new RigFixture();
        var v = f.Camera.AddComponent<ComfortVignette>();
        f.Rt.RunFrames(2);
        for (int i = 0; i < 20; i++) { f.Rig.Transform.Rotate(new Vector3(0, 3, 0)); f.Rt.RunFrames(1); }
        float held = v.Intensity;
        Assert.True(held > 0f);
        // With scaled time stopped, a speed worked out as angle over frame time would divide by
        // zero. The rig goes on turning so that the test shows the old value held, and still
        // finite.
        f.Rt.Time.TimeScale = 0f;
        for (int i = 0; i < 5; i++) { f.Rig.Transform.Rotate(new Vector3(0, 3, 0)); f.Rt.RunFrames(1); }
        Assert.Equal(held, v.Intensity);
        Assert.True(float.IsFinite(v.Intensity));
        f.Rt.Time.TimeScale = 1f;

        f.Rt.RunFrames(60);
        // Twenty metres in one frame would read as 1200 m/s. The 60 frames before it let the
        // earlier turning fade out, so any closing seen here comes from the jump.
        f.Rig.Transform.Position += new Vector3(20, 0, 0);
        f.Rt.RunFrames(1);
        Assert.Equal(0f, v.Intensity);
    }
}

public class HoldingProvider : LocomotionProvider
{
    public bool Take() => BeginLocomotionOperation();
    public void Release() => EndLocomotionOperation();
}
