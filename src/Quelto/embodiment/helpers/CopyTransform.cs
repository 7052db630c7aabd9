using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>Keeps this object at another's position less a world-axis offset; the rotation is left alone.</summary>
public sealed class CopyTransform : Behaviour
{
    public Transform? targetTransformPos;
    public Vector3 trackingPositionOffset;
    public Transform? targetTransformRot;
    public float rotWeight = 0.25f;

    protected override void Update()
    {
        if (targetTransformPos == null) return;
        Transform.Position = targetTransformPos.Position - trackingPositionOffset;
    }
}
