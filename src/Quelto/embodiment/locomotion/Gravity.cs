using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Pulls the rig's capsule down at 9.8 m/s². Standing on the ground ends the fall: the speed gathered is dropped
/// there, so stepping off a ledge after a long stand starts a fall from rest, not at the speed of a long drop.
/// </summary>
public sealed class Gravity : Behaviour
{
    public CharacterController? controller;
    public Vector3 moveDirection;

    /// <summary>Fastest fall, metres per second: a falling body's speed in air, reached after about five seconds.</summary>
    public const float TerminalSpeed = 50f;

    protected override void Start()
    {
        if (controller == null) controller = GetComponent<CharacterController>();
    }

    protected override void Update()
    {
        if (controller == null || !controller.IsActiveAndEnabled) return;
        float dt = Runtime.Time.DeltaTime;
        moveDirection.Y += -9.8f * dt;
        if (!float.IsFinite(moveDirection.Y) || moveDirection.Y < -TerminalSpeed) moveDirection.Y = -TerminalSpeed;
        controller.Move(moveDirection * dt);
        if (controller.IsGrounded && moveDirection.Y < 0f) moveDirection.Y = 0f;
    }
}
