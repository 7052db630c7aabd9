using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Ten times a second: when this hand is more than 0.15 m from where it should be, it hides itself and
/// shows <see cref="desiredTarget"/> (the ghost) instead, and the other way round once it is back.
/// </summary>
public sealed class HandDistanceChecker : Behaviour
{
    public Vector3 originalScale;
    public Transform? desiredTarget;
    public float nextActionTime;
    public float period = 0.1f;

    /// <summary>The distance past which the ghost shows.</summary>
    public const float ShowGhostDistance = 0.15f;

    protected override void Awake()
    {
        originalScale = Transform.LocalScale;
    }

    protected override void Update()
    {
        if (Runtime.Time.Time <= nextActionTime) return;
        nextActionTime += period;
        if (desiredTarget == null) return;
        if (Vector3.Distance(Transform.Position, desiredTarget.Position) > ShowGhostDistance)
        {
            Transform.LocalScale = Vector3.Zero;
            desiredTarget.LocalScale = Vector3.One;
        }
        else
        {
            Transform.LocalScale = originalScale;
            desiredTarget.LocalScale = Vector3.Zero;
        }
    }
}
