using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// An arrow that points at a participant; once the user comes within <see cref="hideDistance"/> of the target the
/// arrow switches itself off and stays off until something shows it again.
/// </summary>
public sealed class AlwaysPointing : Behaviour
{
    public Transform? target;
    /// <summary>The distance to the target measured in the last frame.</summary>
    public float dist;
    public float hideDistance = 1.5f;
    public Vector3 zeroScale = Vector3.Zero;
    public Vector3 fullScale = Vector3.One;

    protected override void Update()
    {
        if (target == null) return;
        Transform.LookAt(target);
        dist = Vector3.Distance(Transform.Position, target.Position);
        if (dist <= hideDistance) GameObject.SetActive(false);
    }
}
