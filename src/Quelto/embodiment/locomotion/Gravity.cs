using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>Pulls the rig's capsule down at 9.8 m/s².</summary>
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
        // the fall speed is kept while standing (the capsule just rests on the floor), but not without bound,
        // so a long stand does not turn the next step off a ledge into a jump through the floor below
        if (!float.IsFinite(moveDirection.Y) || moveDirection.Y < -TerminalSpeed) moveDirection.Y = -TerminalSpeed;
        controller.Move(moveDirection * dt);
    }
}
