/*
 * Covers teleporting from stick push to landing, and two smaller components around it. The ray
 * tests aim the right controller, push its stick to get a target and reticle, and release to start
 * the jump, which waits for the view to go black. The second class builds its objects by hand:
 * TeleportXrBackup moves a capsule to a visible reticle when its select-exit handler is called,
 * and RayController shows or hides a ray by a button's analogue value.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Locomotion;

public class TeleportRayTests
{
    private static LocoRig Aimed(Quaternion aim)
    {
        var r = new LocoRig();
        // The fade level must be zero before a test starts, or the black-out of the teleport could
        // not be told from the one at start-up.
        r.Rt.RunFor(3.1); // the start-up fade is over
        r.Right.Rotation = aim;
        return r;
    }

    private static GameObject Ray(LocoRig r) => r.Right.Find(LocomotionRig.TeleportRayName)!.GameObject;

    [Fact]
    public void Pushing_the_right_stick_forward_aims_and_letting_go_teleports_through_a_black_out()
    {
        // Pitched 30 degrees down, the controller's ray meets the floor a short way ahead.
        var r = Aimed(Quat.Euler(30, 0, 0));
        Assert.Equal(0f, r.Fade.Alpha);
        r.Stick(XRNode.RightHand).Primary2DAxis = new Vector2(0, 0.8f);
        r.Rt.RunFrames(3);
        Assert.True(Ray(r).ActiveSelf);
        var target = r.Ray.Target!.Value;
        Assert.True(target.Z > 1f && MathF.Abs(target.Y) < 0.01f, $"target {target}");
        Assert.True(r.Ray.reticle!.GameObject.ActiveSelf);
        Assert.Equal(target, r.Ray.reticle.Position);

        var selectExits = 0;
        // The event has to fire before the reticle is hidden, because a handler such as
        // TeleportXrBackup's acts only while the reticle shows. The assertion inside the handler
        // pins that order.
        r.Ray.selectExited += () => { selectExits++; Assert.True(r.Ray.reticle.GameObject.ActiveSelf); };
        r.Stick(XRNode.RightHand).Primary2DAxis = Vector2.Zero;
        r.Rt.RunFrames(1);
        Assert.False(Ray(r).ActiveSelf);
        Assert.Equal(1, selectExits);
        Assert.False(r.Ray.reticle.GameObject.ActiveSelf);
        Assert.True(r.Root.Transform.Position == Vector3.Zero, $"rig at {r.Root.Transform.Position}, alpha {r.Fade.Alpha}"); // not yet: the view goes dark first
        Assert.True(r.Rt.RunUntil(() => r.Root.Transform.Position != Vector3.Zero, 60));
        Assert.Equal(1f, r.Fade.Alpha); // the jump happens in the dark
        // It is the head's ground point that must land on the target, not the rig's origin, so a
        // user standing off centre still arrives where the reticle was.
        var feet = r.Eye.Position with { Y = 0 };
        Assert.True(Vector3.Distance(feet, target) < 1e-3f, $"feet {feet}, target {target}");
        Assert.Equal(1.6f, r.Eye.Position.Y, 3);
        r.Rt.RunFor(0.3);
        Assert.Equal(0f, r.Fade.Alpha);
        LogAssert.NoUnexpectedErrors(r.Rt);
    }

    [Theory]
    [InlineData("wall")]
    [InlineData("player")]
    [InlineData("void")]
    public void A_target_that_is_no_walkable_ground_shows_no_reticle_and_is_refused(string what)
    {
        // At only 5 degrees down the ray travels far before it could reach the floor, so the wall
        // or the player-layer slab gets in its way first.
        var r = Aimed(Quat.Euler(5, 0, 0));
        if (what == "void") r.Rt.Destroy(r.Rt.Find("Floor")!);
        var block = new GameObject(r.Rt, "Obstacle");
        block.Transform.Position = new Vector3(0.2f, 1f, 3f);
        if (what != "void") block.AddComponent<BoxCollider>().Size = what == "player" ? new Vector3(1, 0.1f, 4) : new Vector3(4, 4, 0.2f);
        // The slab is 4 m long and centred at z = 2, so it reaches from z = 0 to z = 4 with its
        // top at y = 1.15, a flat surface that is refused for its layer.
        if (what == "player") { block.Layer = GlobalSettings.layerPlayer; block.Transform.Position = new Vector3(0.2f, 1.1f, 2f); }
        r.Stick(XRNode.RightHand).Primary2DAxis = new Vector2(0, 1);
        r.Rt.RunFrames(3);
        // The ray itself still shows while the stick is pushed; only the target and the reticle
        // are withheld.
        Assert.True(Ray(r).ActiveSelf);
        Assert.Null(r.Ray.Target);
        Assert.False(r.Ray.reticle!.GameObject.ActiveSelf);
        r.Stick(XRNode.RightHand).Primary2DAxis = Vector2.Zero;
        r.Rt.RunFor(1);
        Assert.Equal(Vector3.Zero, r.Root.Transform.Position);
        Assert.Equal(0f, r.Fade.Alpha);
    }
}

public class TeleportBackupAndRaySwitchTests
{
    private readonly Runtime rt = TestRuntime.Create(RuntimePlatform.Android);

    [Theory]
    [InlineData(true, 3.2f)]
    [InlineData(false, 0f)]
    public void The_backup_puts_the_capsule_on_the_reticle_only_while_the_reticle_shows(bool shown, float expectedZ)
    {
        var player = new GameObject(rt, "Player");
        var capsule = player.AddComponent<CharacterController>();
        var reticle = new GameObject(rt, "Reticle");
        reticle.Transform.Position = new Vector3(0, 0.5f, 3.2f);
        var backup = new GameObject(rt, "Backup").AddComponent<TeleportXrBackup>();
        backup.XRPlayer = capsule;
        backup.teleportReticle = reticle.Transform;
        rt.RunFrames(1);
        reticle.SetActive(shown);
        backup.OnTeleportingSelectExit();
        Assert.Equal(expectedZ, player.Transform.Position.Z, 3);
        // The capsule is set 0.2 above the reticle: 0.5 + 0.2 = 0.7.
        if (shown) Assert.Equal(0.7f, player.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_ray_switch_warns_every_frame_without_a_ray_and_switches_nothing_on_the_pc_vr_rig()
    {
        var hand = new GameObject(rt, "RightHand Controller");
        var ray = hand.CreateChild("Ray");
        var controller = ray.AddComponent<XRController>();
        controller.ControllerNode = XRNode.RightHand;
        ray.SetActive(false);
        // The switch sits on the hand, not on the ray, so it keeps running while the ray object is
        // inactive.
        var sw = hand.AddComponent<RayController>();
        sw.teleportButton = ControllerButton.Trigger;
        rt.Script().Device(XRNode.RightHand).SetAxis(XRAxis.Trigger, 0.05f);
        // Two frames with no rayInteractor assigned give the first two warnings counted at the
        // end.
        rt.RunFrames(2);
        Assert.False(ray.ActiveSelf);
        sw.rayInteractor = controller;
        rt.Script().Device(XRNode.RightHand).SetAxis(XRAxis.Trigger, 0.1f); // the threshold counts as pressed
        rt.RunFrames(1);
        Assert.True(ray.ActiveSelf);
        sw.usePcVr = true;
        rt.Script().Device(XRNode.RightHand).SetAxis(XRAxis.Trigger, 0f);
        rt.RunFrames(1);
        // With usePcVr set, letting go of the trigger no longer hides the ray, so it keeps the
        // state it had.
        Assert.True(ray.ActiveSelf);
        sw.rayInteractor = null;
        rt.RunFrames(3);
        // Two frames before the ray was assigned and three after it was cleared make five. The
        // last three ran with usePcVr set, so the missing-ray check applies there too.
        Assert.Equal(5, rt.Log.Entries.Count(e => e.Text == "the Ray is not assign"));
    }
}
