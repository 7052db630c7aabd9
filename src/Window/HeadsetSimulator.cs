using System.Numerics;
using Quelto.Engine;

namespace Quelto.Window;

/// <summary>
/// A headset made of the mouse and keyboard: the mouse turns the head (while the pointer is captured), keys give the
/// thumbsticks, triggers, grips and buttons, and holding Shift or Ctrl moves a hand instead of the head.
/// It reads the keyboard and mouse from the runtime's input, so it runs after the window's own backend.
/// </summary>
public sealed class HeadsetSimulator : IInputBackend
{
    public const float StandingEyeHeight = 1.6f;
    public const float CrouchingEyeHeight = 1.0f;
    private static readonly Vector3 RightHandRest = new(0.22f, -0.35f, 0.35f);
    private static readonly Vector3 LeftHandRest = new(-0.22f, -0.35f, 0.35f);
    /// <summary>Hands point at the spot this far along the gaze, so a hand's ray meets what the reticle shows.</summary>
    private const float AimDistance = 2f;

    /// <summary>The keys, as the help panel lists them.</summary>
    public static readonly IReadOnlyList<string> HelpLines = new[]
    {
        "Simulated headset",
        "Mouse (pointer captured): look around",
        "W A S D: left thumbstick (move)",
        "Q / E or Left / Right: right thumbstick (turn)",
        "Up / Down: right thumbstick forward / back",
        "Left mouse: right trigger    Right mouse: right grip",
        "Z: left trigger    X: left grip",
        "Hold Shift + mouse: move the right hand (wheel: reach)",
        "Hold Ctrl + mouse: move the left hand (wheel: reach)",
        "1 / 2: right A (aim, let go to teleport) / B    3 / 4: left X (bar menu) / Y",
        "M: menu    R / F: right / left thumbstick click",
        "C: crouch    Space: hands back to rest",
        "V: hide or show the headset view on this screen",
        "Tab or Esc: capture or free the pointer",
        "F3: frame rate, processor load and clock",
        "A ring in a lower corner: that controller vibrates",
        "F1: show or hide this help",
    };

    private float yaw, pitch;
    private bool crouching;
    private Vector3 rightOffset = RightHandRest, leftOffset = LeftHandRest;

    /// <summary>Degrees of head turn per pixel of mouse movement.</summary>
    public float LookSpeed { get; set; } = 0.15f;

    /// <summary>Metres of hand movement per pixel of mouse movement.</summary>
    public float HandSpeed { get; set; } = 0.002f;

    public bool ShowHelp { get; set; }

    /// <summary>Seconds of buzz still to show per hand (left, right): haptic impulses become a mark on screen.</summary>
    public (float left, float right) Buzz => (leftBuzz, rightBuzz);

    private float leftBuzz, rightBuzz;
    private double lastPoll = double.NaN;

    public float Yaw => yaw;
    public float Pitch => pitch;
    public bool Crouching => crouching;

    /// <summary>Takes the haptic impulses sent to the hands (nothing else would, and they would pile up) and keeps
    /// how long each hand still buzzes. <paramref name="now"/> is real time in seconds.</summary>
    public void TakeHaptics(InputState input, double now)
    {
        float dt = double.IsNaN(lastPoll) ? 0f : (float)Math.Clamp(now - lastPoll, 0, 1);
        lastPoll = now;
        leftBuzz = MathF.Max(0, leftBuzz - dt);
        rightBuzz = MathF.Max(0, rightBuzz - dt);
        foreach (var h in input.Device(XRNode.LeftHand).TakeHaptics()) if (h.Amplitude > 0) leftBuzz = MathF.Max(leftBuzz, MathF.Max(0.1f, h.Duration));
        foreach (var h in input.Device(XRNode.RightHand).TakeHaptics()) if (h.Amplitude > 0) rightBuzz = MathF.Max(rightBuzz, MathF.Max(0.1f, h.Duration));
    }

    public void Poll(InputState input)
    {
        if (input.GetKeyDown(Key.F1)) ShowHelp = !ShowHelp;
        if (input.GetKeyDown(Key.C)) crouching = !crouching;
        if (input.GetKeyDown(Key.Space)) { rightOffset = RightHandRest; leftOffset = LeftHandRest; }

        bool moveRight = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool moveLeft = !moveRight && (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl));
        var delta = input.MouseDelta;
        if (moveRight) rightOffset = MoveHand(rightOffset, delta, input.MouseScroll);
        else if (moveLeft) leftOffset = MoveHand(leftOffset, delta, input.MouseScroll);
        else
        {
            yaw = Mathf.Repeat(yaw + delta.X * LookSpeed, 360f);
            pitch = Math.Clamp(pitch - delta.Y * LookSpeed, -85f, 85f);
        }

        var head = input.Device(XRNode.Head);
        var headPos = new Vector3(0, crouching ? CrouchingEyeHeight : StandingEyeHeight, 0);
        var headRot = Quat.Euler(pitch, yaw, 0);
        head.Position = headPos;
        head.Rotation = headRot;
        head.IsTracked = true;

        var body = Quat.Euler(0, yaw, 0);
        var aim = headPos + Vector3.Transform(Vector3.UnitZ, headRot) * AimDistance;
        PoseHand(input.Device(XRNode.RightHand), headPos + Vector3.Transform(rightOffset, body), aim);
        PoseHand(input.Device(XRNode.LeftHand), headPos + Vector3.Transform(leftOffset, body), aim);

        var right = input.Device(XRNode.RightHand);
        var left = input.Device(XRNode.LeftHand);
        left.Primary2DAxis = Stick(input, Key.A, Key.D, Key.S, Key.W);
        var turn = Stick(input, Key.Q, Key.E, Key.DownArrow, Key.UpArrow);
        var arrows = Stick(input, Key.LeftArrow, Key.RightArrow, Key.None, Key.None);
        right.Primary2DAxis = Vector2.Clamp(turn + arrows, -Vector2.One, Vector2.One);

        Press(right, XRAxis.Trigger, XRButton.TriggerButton, XRButton.TriggerTouch, input.GetMouseButton(MouseButton.Left));
        Press(right, XRAxis.Grip, XRButton.GripButton, null, input.GetMouseButton(MouseButton.Right));
        Press(left, XRAxis.Trigger, XRButton.TriggerButton, XRButton.TriggerTouch, input.GetKey(Key.Z));
        Press(left, XRAxis.Grip, XRButton.GripButton, null, input.GetKey(Key.X));
        Button(right, XRButton.PrimaryButton, XRButton.PrimaryTouch, input.GetKey(Key.Alpha1));
        Button(right, XRButton.SecondaryButton, XRButton.SecondaryTouch, input.GetKey(Key.Alpha2));
        Button(left, XRButton.PrimaryButton, XRButton.PrimaryTouch, input.GetKey(Key.Alpha3));
        Button(left, XRButton.SecondaryButton, XRButton.SecondaryTouch, input.GetKey(Key.Alpha4));
        left.SetButton(XRButton.MenuButton, input.GetKey(Key.M));
        right.SetButton(XRButton.Primary2DAxisClick, input.GetKey(Key.R));
        left.SetButton(XRButton.Primary2DAxisClick, input.GetKey(Key.F));
        right.SetButton(XRButton.Primary2DAxisTouch, right.Primary2DAxis != Vector2.Zero || input.GetKey(Key.R));
        left.SetButton(XRButton.Primary2DAxisTouch, left.Primary2DAxis != Vector2.Zero || input.GetKey(Key.F));
    }

    private Vector3 MoveHand(Vector3 offset, Vector2 delta, float scroll)
    {
        offset += new Vector3(delta.X * HandSpeed, delta.Y * HandSpeed, scroll * 0.05f);
        return new Vector3(Math.Clamp(offset.X, -0.8f, 0.8f), Math.Clamp(offset.Y, -1.2f, 0.6f), Math.Clamp(offset.Z, 0.05f, 0.9f));
    }

    private static void PoseHand(XRDevice hand, Vector3 position, Vector3 aim)
    {
        hand.Position = position;
        var dir = aim - position;
        hand.Rotation = dir.LengthSquared() > 1e-8f ? Quat.LookRotation(dir, Vector3.UnitY) : Quaternion.Identity;
        hand.IsTracked = true;
    }

    private static Vector2 Stick(InputState input, Key left, Key right, Key down, Key up)
    {
        float x = (input.GetKey(right) ? 1 : 0) - (input.GetKey(left) ? 1 : 0);
        float y = (up != Key.None && input.GetKey(up) ? 1 : 0) - (down != Key.None && input.GetKey(down) ? 1 : 0);
        var v = new Vector2(x, y);
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    private static void Press(XRDevice d, XRAxis axis, XRButton button, XRButton? touch, bool down)
    {
        d.SetAxis(axis, down ? 1f : 0f);
        d.SetButton(button, down);
        if (touch is { } t) d.SetButton(t, down);
    }

    private static void Button(XRDevice d, XRButton button, XRButton touch, bool down)
    {
        d.SetButton(button, down);
        d.SetButton(touch, down);
    }
}
