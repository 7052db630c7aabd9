using System.Numerics;
using Quelto.Engine;

namespace Quelto.Core;

/// <summary>
/// Desktop walking: W/A/S/D (or the arrows) move along the view's heading, the mouse turns the body
/// and tilts the head while the window has the mouse captured; walls stop the walk and it slides along them.
/// </summary>
public sealed class FirstPersonController : Behaviour
{
    /// <summary>What walks and turns; this object when empty.</summary>
    public Transform? body;
    public Transform? head;
    public float moveSpeed = 2.2f;
    public float lookSensitivity = 0.15f;
    public float maxPitch = 80f;

    private float pitch;

    protected override void Update()
    {
        var input = Runtime.Input;
        float dt = Runtime.Time.DeltaTime;
        var b = body != null ? body : Transform;
        var look = input.MouseDelta;
        if (look != Vector2.Zero)
        {
            b.Rotate(new Vector3(0, look.X * lookSensitivity, 0), worldSpace: true);
            pitch = Math.Clamp(pitch - look.Y * lookSensitivity, -maxPitch, maxPitch);
            if (head != null) head.LocalRotation = Quat.Euler(pitch, 0, 0);
        }
        var move = Vector3.Zero;
        if (input.GetKey(Key.W) || input.GetKey(Key.UpArrow)) move.Z += 1;
        if (input.GetKey(Key.S) || input.GetKey(Key.DownArrow)) move.Z -= 1;
        if (input.GetKey(Key.D) || input.GetKey(Key.RightArrow)) move.X += 1;
        if (input.GetKey(Key.A) || input.GetKey(Key.LeftArrow)) move.X -= 1;
        if (move == Vector3.Zero || dt <= 0f) return;
        var heading = Quat.Euler(0, b.EulerAngles.Y, 0);
        b.Position += WallSlide.Step(Runtime, b, b.Position, Vector3.Transform(Vector3.Normalize(move), heading) * moveSpeed * dt);
    }
}
