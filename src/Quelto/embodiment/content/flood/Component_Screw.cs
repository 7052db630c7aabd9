using Quelto.Engine;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>One of the four screws that fix a support column; carries its own marker.</summary>
public sealed class Component_Screw : PartPose
{
    public GameObject? _infoScrewThis;

    protected override void Awake() => StoreOriginalPosAndRot();

    /// <summary>True once the screw's world height is down to the driven-in height.</summary>
    public bool isAlreadyScrewed() => Transform.Position.Y <= MobileFloodConfig.ScrewInHeight;

    public void ShowScrewThisInfo() => SetActive(_infoScrewThis, true);

    public void DisableScrewThisInfo() => SetActive(_infoScrewThis, false);
}
