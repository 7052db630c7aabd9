/*
 * Drives HeadsetSimulator with scripted keys and mouse, without a window, and reads the result
 * from the head and hand devices of the runtime's input. Make adds the simulator to the input
 * backends; after that each test scripts some input, runs a frame so the backend turns it into
 * poses, axes and buttons, and only then asserts. The haptics test goes the other way: it sends an
 * impulse to a hand device and lets the simulator take it, with the time passed in by hand.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Window.Tests;

public sealed class HeadsetSimulatorTests
{
    private static (Runtime rt, ScriptedInput script, HeadsetSimulator sim) Make()
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        var sim = new HeadsetSimulator();
        rt.Input.Backends.Add(sim);
        return (rt, rt.Script(), sim);
    }

    [Fact]
    public void MouseTurnsTheHeadAndHandsAimWhereItLooks()
    {
        var (rt, script, sim) = Make();
        // 600 counts for 90 degrees is 0.15 degrees per count, the scale behind the other mouse
        // figures here.
        script.MoveMouseBy(new Vector2(600, 0)); // 90 degrees to the right
        rt.RunFrames(1);
        var head = rt.Input.Device(XRNode.Head);
        Assert.True(head.TryGetPosition(out var hp));
        Assert.Equal(HeadsetSimulator.StandingEyeHeight, hp.Y, 3);
        // Unrotated forward is +Z, so a quarter turn to the right must give +X.
        var fwd = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, fwd) < 1e-3f, $"looking {fwd}");

        script.MoveMouseBy(new Vector2(0, 200)); // up 30 degrees
        rt.RunFrames(1);
        fwd = Vector3.Transform(Vector3.UnitZ, rt.Input.Device(XRNode.Head).Rotation);
        // At 30 degrees up the forward vector is about (0.87, 0.5, 0), which the two bounds leave
        // some room around.
        Assert.True(fwd.Y > 0.45f && fwd.X > 0.8f, $"looking {fwd}");

        var right = rt.Input.Device(XRNode.RightHand);
        // The hand sits beside the head, so its ray is not parallel to the gaze; it has to meet
        // the gaze at a point 2 m ahead of the eyes.
        var aim = hp + fwd * 2f;
        var ray = Vector3.Transform(Vector3.UnitZ, right.Rotation);
        Assert.True(Vector3.Dot(ray, Vector3.Normalize(aim - right.Position)) > 0.999f);
        // the right hand is on the right of the body (which now faces +X, so its right is -Z)
        Assert.True(right.Position.Z < rt.Input.Device(XRNode.LeftHand).Position.Z);
    }

    [Fact]
    public void PitchStopsShortOfStraightUp()
    {
        var (rt, script, sim) = Make();
        // At 0.15 degrees per count this asks for 750 degrees, far past the limit. Looking up is
        // negative pitch, hence -85.
        script.MoveMouseBy(new Vector2(0, 5000));
        rt.RunFrames(1);
        Assert.Equal(-85f, sim.Pitch, 3);
    }

    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.S, 0f, -1f)]
    [InlineData(Key.A, -1f, 0f)]
    [InlineData(Key.D, 1f, 0f)]
    public void MovementKeysDriveTheLeftThumbstick(Key key, float x, float y)
    {
        var (rt, script, _) = Make();
        script.Hold(key);
        rt.RunFrames(1);
        Assert.Equal(new Vector2(x, y), rt.Input.Device(XRNode.LeftHand).Primary2DAxis);
        Assert.True(rt.Input.Device(XRNode.LeftHand).GetButton(XRButton.Primary2DAxisTouch));
        // The stick has to spring back to zero on release and not keep its last direction.
        script.Release(key);
        rt.RunFrames(1);
        Assert.Equal(Vector2.Zero, rt.Input.Device(XRNode.LeftHand).Primary2DAxis);
    }

    [Fact]
    public void TriggersGripsAndButtonsFollowTheirKeys()
    {
        var (rt, script, _) = Make();
        // All inputs are held at once, so the zero left grip and the unpressed right secondary
        // button also show that no input spills over to a neighbouring control.
        script.HoldMouse(MouseButton.Left);
        script.HoldMouse(MouseButton.Right);
        script.Hold(Key.Z);
        script.Hold(Key.Alpha1);
        script.Hold(Key.Alpha4);
        script.Hold(Key.E);
        rt.RunFrames(1);
        var r = rt.Input.Device(XRNode.RightHand);
        var l = rt.Input.Device(XRNode.LeftHand);
        Assert.Equal(1f, r.GetAxis(XRAxis.Trigger));
        Assert.True(r.GetButton(XRButton.TriggerButton));
        Assert.Equal(1f, r.GetAxis(XRAxis.Grip));
        Assert.True(r.GetButton(XRButton.GripButton));
        Assert.Equal(1f, l.GetAxis(XRAxis.Trigger));
        Assert.Equal(0f, l.GetAxis(XRAxis.Grip));
        Assert.True(r.GetButton(XRButton.PrimaryButton));
        Assert.False(r.GetButton(XRButton.SecondaryButton));
        Assert.True(l.GetButton(XRButton.SecondaryButton));
        Assert.Equal(new Vector2(1, 0), r.Primary2DAxis);
        // Only the left mouse button is let go, which ties the right trigger's axis and button to
        // it.
        script.ReleaseMouse(MouseButton.Left);
        rt.RunFrames(1);
        Assert.Equal(0f, r.GetAxis(XRAxis.Trigger));
        Assert.False(r.GetButton(XRButton.TriggerButton));
    }

    [Fact]
    public void ShiftMovesTheRightHandInsteadOfTheHeadAndSpaceResetsIt()
    {
        var (rt, script, sim) = Make();
        // One frame must run before the rest position is read, since the hand has no simulated
        // pose until then.
        rt.RunFrames(1);
        var rest = rt.Input.Device(XRNode.RightHand).Position;
        script.Hold(Key.LeftShift);
        script.MoveMouseBy(new Vector2(100, 50));
        script.Scroll(2);
        rt.RunFrames(1);
        var moved = rt.Input.Device(XRNode.RightHand).Position;
        // Without Shift the same 100 counts would have turned the head by 15 degrees.
        Assert.Equal(0f, sim.Yaw);
        // Mouse right, mouse up and scroll are expected along +X, +Y and +Z, which match the
        // hand's own directions only because the head still faces +Z.
        Assert.True(moved.X > rest.X + 0.15f && moved.Y > rest.Y + 0.05f && moved.Z > rest.Z + 0.05f, $"{rest} -> {moved}");
        script.Release(Key.LeftShift);
        script.Tap(Key.Space);
        rt.RunFrames(1);
        Assert.True(Vector3.Distance(rest, rt.Input.Device(XRNode.RightHand).Position) < 1e-4f);
    }

    [Fact]
    public void CrouchAndHelpToggleOnKeyPress()
    {
        var (rt, script, sim) = Make();
        script.Tap(Key.C);
        script.Tap(Key.F1);
        // Running on after the tap shows that the state is latched: it outlives the key press and
        // flips only on the next one.
        rt.RunFrames(3);
        Assert.True(sim.Crouching);
        Assert.True(sim.ShowHelp);
        Assert.Equal(HeadsetSimulator.CrouchingEyeHeight, rt.Input.Device(XRNode.Head).Position.Y, 3);
        script.Tap(Key.F1);
        rt.RunFrames(1);
        Assert.False(sim.ShowHelp);
        Assert.Contains(HeadsetSimulator.HelpLines, l => l.Contains("F1"));
    }
}

public sealed class HeadsetHapticsTests
{
    [Fact]
    public void HapticImpulsesAreTakenAndShownForTheirDuration()
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        var sim = new HeadsetSimulator();
        rt.Input.Backends.Add(sim);
        rt.RunFrames(1);
        // Amplitude 0.7 for 0.3 seconds; Buzz below reports the seconds left for each hand, not
        // the strength.
        Assert.True(rt.Input.Device(XRNode.RightHand).SendHapticImpulse(0, 0.7f, 0.3f));
        // Taking the impulse at 10.0 makes it end at 10.3, so 0.1 s remain at 10.2, and at 10.5
        // the value stops at zero instead of going negative. The device's queue is empty
        // afterwards, so one impulse is not taken twice.
        sim.TakeHaptics(rt.Input, 10.0);
        Assert.Empty(rt.Input.Device(XRNode.RightHand).TakeHaptics());
        Assert.Equal((0f, 0.3f), sim.Buzz);
        sim.TakeHaptics(rt.Input, 10.2);
        Assert.Equal(0.1f, sim.Buzz.right, 3);
        sim.TakeHaptics(rt.Input, 10.5);
        Assert.Equal((0f, 0f), sim.Buzz);
    }
}
