using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>While anchoring, holds a stored world pose, so the object stays put while its parent moves.</summary>
public sealed class IndependentChildTransform : Behaviour
{
    public bool isAnchoring;
    public Vector3 anchorPosition;
    public Quaternion anchorRotation = Quaternion.Identity;

    /// <summary>Stores the current world pose and starts holding it.</summary>
    public void EnableAnchor()
    {
        SetAnchorTransform();
        isAnchoring = true;
    }

    public void DisableAnchor() => isAnchoring = false;

    /// <summary>Stores the current world pose without changing whether it is held.</summary>
    public void SetAnchorTransform()
    {
        anchorPosition = Transform.Position;
        anchorRotation = Transform.Rotation;
    }

    protected override void Update()
    {
        if (!isAnchoring) return;
        Transform.Position = anchorPosition;
        Transform.Rotation = anchorRotation;
    }
}
