using Quelto.Engine;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>A plug of a foundation, to be drawn out before the column goes on; carries its own marker.</summary>
public sealed class Component_Plug : PartPose
{
    public GameObject? _infoScrewThis;

    protected override void Start() => StoreOriginalPosAndRot();

    /// <summary>True once the plug's world height reaches the drawn-out height.</summary>
    public bool isAlreadyOut() => Transform.Position.Y >= MobileFloodConfig.PlugOutHeight;

    public void ShowPlugThisInfo() => SetActive(_infoScrewThis, true);

    public void DisablePlugThisInfo() => SetActive(_infoScrewThis, false);

    // a plug put back is in again, so its marker comes back with it
    protected override void OnResetTransform() => ShowPlugThisInfo();
}
