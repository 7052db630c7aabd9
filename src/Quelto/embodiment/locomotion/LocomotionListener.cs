using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// The speeds of the rig's continuous movement and turning. The stored comfort settings write them; the
/// continuous move and turn providers beside it read them.
/// </summary>
public sealed class LocomotionListener : Behaviour
{
    /// <summary>Continuous movement speed, metres per second.</summary>
    public float moveSpeed = 1f;

    /// <summary>Continuous turning speed, degrees per second.</summary>
    public float turnSpeed = 60f;
}
