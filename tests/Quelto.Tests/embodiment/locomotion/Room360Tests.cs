/*
 * Covers the 360° room's arrival trigger and teleport buttons, the camera fade, the avatar's
 * appear effect and gravity on a capsule. In the room tests, a body entering the trigger is
 * recorded as the player and its speeds are saved and held shortly after; a button then moves that
 * recorded player behind a black-out, so Arrive has to come before a press can move the rig. The
 * fade tests build their own rig and wait out the opening where they need a clear view. The last
 * class uses a bare runtime.
 */
using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Locomotion;

/// <summary>The 360° room: an arrival trigger at (10, 0, 0) and two teleport buttons.</summary>
public class Room360Tests
{
    private readonly LocoRig r = new();
    private readonly GameObject trigger;
    private readonly Teleport360 teleport;
    private readonly SphereCollider sphere;
    private readonly OnButtonClickPassArgs outside, inside;

    public Room360Tests()
    {
        var rt = r.Rt;
        using (rt.Lifecycle.DeferCreation())
        {
            trigger = new GameObject(rt, "360 Arrival");
            trigger.Transform.Position = new Vector3(10, 1, 0);
            sphere = trigger.AddComponent<SphereCollider>();
            sphere.Radius = 1f;
            sphere.IsTrigger = true;
            teleport = trigger.AddComponent<Teleport360>();
            trigger.AddComponent<TriggerColliderPassPlayerInfo>();
            outside = Button("Spot A", new Vector3(20, 0, 5), new Vector3(0, 90, 0), false);
            inside = Button("Spot B", new Vector3(30, 0, -5), new Vector3(0, 180, 0), true);
        }
        // the player's body: what the trigger sees
        var body = r.Root.CreateChild("Body", new Vector3(0, 1, 0));
        body.AddComponent<CapsuleCollider>();
        body.AddComponent<Rigidbody>().IsKinematic = true;
        // These two values are the ones an arrival must save and a spot inside the 3D room must
        // give back.
        r.Listener.moveSpeed = 3f;
        r.Listener.turnSpeed = 45f;
        // The view stays black for 2 s and opens over 1 s, so 3.1 s leaves a clear picture for the
        // alpha checks.
        rt.RunFor(3.1); // start-up fade over
    }

    /// <summary>
    /// Copies position and Euler angles into the component's separate number fields without
    /// checking them, so a test can also build a spot that has to be refused.
    /// </summary>
    private OnButtonClickPassArgs Button(string name, Vector3 p, Vector3 e, bool in3D)
    {
        var b = new GameObject(r.Rt, name).AddComponent<OnButtonClickPassArgs>();
        b.trigger = trigger;
        (b.xpos, b.ypos, b.zpos, b.xrot, b.yrot, b.zrot, b.inside3DRoom) = (p.X, p.Y, p.Z, e.X, e.Y, e.Z, in3D);
        return b;
    }

    private void Arrive()
    {
        r.Root.Transform.Position = new Vector3(10, 0, 0);
        // Two frames let the trigger react yet end well before the fifth of a second after which
        // the speeds are held, so a caller can look at both sides of that moment.
        r.Rt.RunFrames(2);
    }

    [Fact]
    public void Arrival_holds_walking_and_turning_after_a_fifth_of_a_second()
    {
        var canvas = UIFactory.WorldCanvas(r.Rt, "360 Menu", new Vector2(100, 100));
        canvas.GameObject.AddComponent<CanvasCameraAssigner>();
        r.Eye.GameObject.AddComponent<Quelto.Core.XRCameraReference>();
        Arrive();
        Assert.Same(r.Eye.GetComponent<Engine.Camera>(), canvas.WorldCamera); // rebound on arrival
        // The trigger turns itself off on arrival, so the same visit cannot save the speeds again
        // after they have been set to zero.
        Assert.False(sphere.Enabled);
        Assert.Same(r.Root, trigger.GetComponent<TriggerColliderPassPlayerInfo>()!.mainPlayer);
        Assert.Equal(3f, r.Listener.moveSpeed);
        r.Rt.RunFor(0.25);
        Assert.Equal(0f, r.Listener.moveSpeed);
        Assert.Equal(0f, r.Listener.turnSpeed);
        Assert.Equal((3f, 45f), (teleport._movementspeed, teleport._rotationspeed));
        // A full push for half a second would carry the player 1.5 m at the old speed of 3; the
        // position must not change at all.
        r.Stick(XRNode.LeftHand).Primary2DAxis = new Vector2(0, 1);
        r.Rt.RunFor(0.5);
        Assert.Equal(new Vector3(10, 0, 0), r.Root.Transform.Position);
    }

    [Fact]
    public void A_button_moves_the_player_through_a_black_out_and_a_spot_inside_the_3d_room_gives_back_the_saved_speeds()
    {
        Arrive();
        // Past the fifth of a second, so 3 and 45 are already saved when the next line overwrites
        // the live speed.
        r.Rt.RunFor(0.3);
        r.Listener.moveSpeed = 9f; // a stored preference written meanwhile is not what comes back
        outside.Pass360TeleportParameter();
        Assert.Same(r.Root, outside._mainPlayer);
        // Timeline from the click: black but not yet moved at 0.15 s, moved by 0.25 s, opening at
        // 0.45 s, clear at 0.7 s. The move must fall inside the black part.
        r.Rt.RunFor(0.15);
        Assert.Equal(1f, r.Fade.Alpha);
        Assert.Equal(new Vector3(10, 0, 0), r.Root.Transform.Position);
        r.Rt.RunFor(0.1);
        Assert.Equal(new Vector3(20, 0, 5), r.Root.Transform.LocalPosition);
        Assert.Equal(90f, r.Yaw, 2);
        // A spot outside the 3D room keeps the player held: the 9 written above is replaced by
        // zero.
        Assert.Equal(0f, r.Listener.moveSpeed);
        r.Rt.RunFor(0.2);
        Assert.True(r.Fade.Alpha is > 0f and < 1f);
        r.Rt.RunFor(0.25);
        Assert.Equal(0f, r.Fade.Alpha);

        inside.Pass360TeleportParameter();
        // The speeds are back as soon as the call returns, before the fade and the move have run.
        Assert.Equal(3f, r.Listener.moveSpeed);
        Assert.Equal(45f, r.Listener.turnSpeed);
        r.Rt.RunFor(0.7);
        Assert.Equal(new Vector3(30, 0, -5), r.Root.Transform.LocalPosition);
        Assert.Equal(3f, r.Listener.moveSpeed); // saved once per arrival: the trigger stays off
        Assert.False(sphere.Enabled);
        LogAssert.NoUnexpectedErrors(r.Rt);
    }

    [Fact]
    public void A_prop_entering_reopens_the_trigger_and_changes_no_speeds_and_a_button_before_any_arrival_moves_nobody()
    {
        // Pressed before anything has entered the trigger, so there is no recorded player to move.
        outside.Pass360TeleportParameter();
        r.Rt.RunFor(1);
        Assert.Equal(Vector3.Zero, r.Root.Transform.Position);

        var prop = new GameObject(r.Rt, "Ball");
        prop.AddComponent<SphereCollider>().Radius = 0.1f;
        prop.AddComponent<Rigidbody>().IsKinematic = true;
        // The centre of the trigger sphere. The ball is recorded like a player, but it carries no
        // locomotion listener, so no speeds are taken.
        prop.Transform.Position = new Vector3(10, 1, 0);
        r.Rt.RunFrames(2);
        Assert.True(sphere.Enabled);
        Assert.Same(prop, trigger.GetComponent<TriggerColliderPassPlayerInfo>()!.mainPlayer);
        Assert.Null(teleport.locomotionListener);
        r.Rt.RunFor(0.5);
        Assert.Equal(3f, r.Listener.moveSpeed);
        // The recorded object is now the ball, so this press must leave the rig where it is.
        outside.Pass360TeleportParameter();
        r.Rt.RunFor(1);
        Assert.Equal(Vector3.Zero, r.Root.Transform.Position);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void A_spot_that_is_not_a_place_is_refused(float x, float yaw)
    {
        Arrive();
        r.Rt.RunFor(0.3);
        // Marked as inside the 3D room because an accepted press would give back the speed of 3; a
        // speed still at zero shows that the refusal comes before that step.
        var bad = Button("Broken Spot", new Vector3(x, 0, 0), new Vector3(0, yaw, 0), true);
        bad.Pass360TeleportParameter();
        r.Rt.RunFor(1);
        Assert.Equal(new Vector3(10, 0, 0), r.Root.Transform.Position);
        Assert.Equal(0f, r.Listener.moveSpeed);
        Assert.Contains(r.Rt.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("refused"));
    }
}

public class FadeTests
{
    [Fact]
    public void The_view_opens_two_seconds_after_start_over_one_second_and_only_the_drawing_camera_shows_the_picture()
    {
        var r = new LocoRig();
        var canvas = r.Fade.FadeCanvasImage!.GetComponentInParent<Canvas>(true)!.GameObject;
        Assert.Equal(1f, r.Fade.Alpha);
        Assert.True(canvas.ActiveSelf);
        // Just short of the two-second wait, so the view must still be fully black.
        r.Rt.RunFor(1.9);
        Assert.Equal(1f, r.Fade.Alpha);
        // About 2.5 s in, halfway through the opening. The wide range keeps the check independent
        // of the exact curve and frame count.
        r.Rt.RunFor(0.6);
        Assert.True(r.Fade.Alpha is > 0.2f and < 0.8f, $"alpha {r.Fade.Alpha}");
        r.Rt.RunFor(0.6);
        Assert.Equal(0f, r.Fade.Alpha);
        Assert.False(canvas.ActiveSelf); // nothing to darken, nothing drawn
        r.Fade.FadeCameraIn(0.2f);
        r.Rt.RunFor(0.3);
        Assert.Equal(1f, r.Fade.Alpha);
        Assert.True(canvas.ActiveSelf);
        // Nothing asks for a clear view between the last check and the next, so the disabled
        // camera is what hides the canvas.
        r.Eye.GetComponent<Engine.Camera>()!.Enabled = false; // another participant's copy
        r.Rt.RunFrames(1);
        Assert.False(canvas.ActiveSelf);
    }

    [Fact]
    public void The_head_in_a_wall_blacks_out_and_leaving_any_trigger_clears_it_or_an_indicator_shows_instead()
    {
        var r = new LocoRig();
        r.Rt.RunFor(3.1);
        r.Eye.GetComponent<Engine.Camera>()!.Tag = "MainCamera";
        var head = r.Eye.GameObject.CreateChild("Head Trigger");
        head.AddComponent<SphereCollider>().IsTrigger = true;
        head.AddComponent<Rigidbody>().IsKinematic = true;
        var through = head.AddComponent<CameraFadeThroughObject>();
        r.Rt.RunFrames(1);
        // Wall and curtain both wait 5 m from the head and are moved onto it later, so each entry
        // happens at a chosen moment. They differ in layer, which decides whether the view goes
        // black.
        var wall = new GameObject(r.Rt, "Wall") { Layer = CameraFadeThroughObject.WallLayer };
        wall.Transform.Position = new Vector3(0, 1.6f, 5);
        wall.AddComponent<BoxCollider>().IsTrigger = true;
        var other = new GameObject(r.Rt, "Curtain") { Layer = 0 };
        other.Transform.Position = new Vector3(5, 1.6f, 0);
        other.AddComponent<BoxCollider>().IsTrigger = true;
        r.Rt.RunFrames(1);

        other.Transform.Position = r.Eye.Position;
        r.Rt.RunFor(0.3);
        Assert.Equal(0f, r.Fade.Alpha); // not a wall
        wall.Transform.Position = r.Eye.Position;
        r.Rt.RunFor(0.3);
        Assert.Equal(1f, r.Fade.Alpha);
        // The wall still surrounds the head at this point, and yet the view must clear.
        other.Transform.Position = new Vector3(5, 1.6f, 0); // leaving the other trigger clears it too
        r.Rt.RunFor(0.3);
        Assert.Equal(0f, r.Fade.Alpha);

        var indicator = new GameObject(r.Rt, "Indicator");
        indicator.SetActive(false);
        through.Indicator = indicator;
        through.IndicatorLeft = true;
        // The wall has been around the head since the black-out, so it must leave first; only a
        // new entry can bring up the indicator.
        wall.Transform.Position = new Vector3(0, 1.6f, 5);
        r.Rt.RunFrames(2);
        wall.Transform.Position = r.Eye.Position;
        r.Rt.RunFrames(2);
        Assert.True(indicator.ActiveSelf);
        Assert.Equal(0f, r.Fade.Alpha);
        wall.Transform.Position = new Vector3(0, 1.6f, 5);
        r.Rt.RunFrames(2);
        Assert.False(indicator.ActiveSelf);
    }
}

public class AppearAndGravityTests
{
    private readonly Runtime rt = TestRuntime.Create(RuntimePlatform.Android);

    [Fact]
    public void The_appear_effect_shrinks_and_regrows_the_avatar_with_the_pointer_lines_hidden_meanwhile()
    {
        var avatar = new GameObject(rt, "AvatarFBX");
        var effect = new GameObject(rt, "Appear");
        var particles = effect.AddComponent<ParticleSystem>();
        var left = new GameObject(rt, "PointLeft");
        var leftLine = left.AddComponent<LineRenderer>();
        var right = new GameObject(rt, "PointRight");
        var rightLine = right.AddComponent<LineRenderer>();
        var fader = effect.AddComponent<TeleportFader>();
        (fader.fadeTime, fader.waitTimer) = (0.5f, 1f);
        fader.AvatarFBX = avatar;
        fader.ParticleSystem = effect;
        fader.PointLeftHand = left;
        fader.PointRightHand = right;
        fader.AvatarScaleStart = new Vector3(0.2f, 0.2f, 0.2f);
        rt.RunFrames(1);
        fader.startFading();
        Assert.True(particles.IsPlaying);
        // Both lines must be off as soon as startFading returns, before another frame runs.
        Assert.False(leftLine.Enabled || rightLine.Enabled);
        rt.RunFor(0.6);
        Assert.Equal(0.2f, avatar.Transform.LocalScale.X, 3);
        rt.RunFor(0.8);
        Assert.Equal(0.2f, avatar.Transform.LocalScale.X, 3);
        Assert.False(leftLine.Enabled);
        rt.RunFor(0.8);
        Assert.Equal(1f, avatar.Transform.LocalScale.X, 3);
        Assert.True(leftLine.Enabled && rightLine.Enabled);
    }

    [Fact]
    public void Gravity_pulls_the_capsule_down_and_a_step_off_a_ledge_after_a_long_stand_starts_from_rest()
    {
        var floor = new GameObject(rt, "Floor");
        // The floor's top is at -0.5 + 0.5 = 0 and the ledge's at 1.5 + 0.5 = 2, the two heights
        // where the player has to come to rest.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var ledge = new GameObject(rt, "Ledge");
        ledge.Transform.Position = new Vector3(0, 1.5f, 0);
        ledge.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        var player = new GameObject(rt, "Player");
        player.Transform.Position = new Vector3(0, 4, 0);
        var capsule = player.AddComponent<CharacterController>();
        capsule.Height = 1.8f;
        capsule.Radius = 0.3f;
        // Half the height of 1.8, which puts the capsule's bottom at the object's own position, so
        // Position.Y reads as the height of the feet.
        capsule.Center = new Vector3(0, 0.9f, 0);
        var gravity = player.AddComponent<Gravity>();
        rt.RunFor(0.5);
        Assert.True(player.Transform.Position.Y < 4f);
        // Long enough that fall speed added up while standing would be plain: ten seconds of it
        // would come to nearly 100 m/s.
        rt.RunFor(10);
        Assert.Equal(2f, player.Transform.Position.Y, 1); // on the ledge, not pushed through it
        Assert.True(gravity.moveDirection.Y > -1f, $"standing gathers no fall speed: {gravity.moveDirection.Y}");

        // stepping off: the first tenth of a second drops the body by about g t² / 2, not at a long fall's speed
        capsule.Move(new Vector3(1.5f, 0, 0));
        rt.RunFor(0.1);
        // From rest, 9.81 x 0.1² / 2 is about 0.05 m, so Y should be near 1.95; a body with
        // stored-up fall speed would land far below the range.
        Assert.InRange(player.Transform.Position.Y, 1.85f, 1.99f);
        rt.RunFor(3);
        Assert.Equal(0f, player.Transform.Position.Y, 1);
    }
}
