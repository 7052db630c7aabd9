using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>A bar laid on the stop log; remembers its starting pose for the reset.</summary>
public sealed class Component_Bar : Behaviour
{
    public Vector3 originalPos_mainBody;
    public Quaternion originalRot_mainBody = Quaternion.Identity;

    protected override void Awake() => StoreOriginalPosAndRot();

    public void StoreOriginalPosAndRot()
    {
        originalPos_mainBody = Transform.Position;
        originalRot_mainBody = Transform.Rotation;
    }

    public void ResetTransform()
    {
        Transform.Position = originalPos_mainBody;
        Transform.Rotation = originalRot_mainBody;
    }
}

/// <summary>A cover part that remembers its starting pose.</summary>
public sealed class Component_Cover : PartPose
{
    protected override void Awake() => StoreOriginalPosAndRot();
}
