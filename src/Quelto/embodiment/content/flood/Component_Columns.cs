using Quelto.Engine;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>A support column whose rubber seal darkens while it is sprayed with oil.</summary>
public sealed class Component_Columns : PartPose
{
    public Transform? info_LubricateThecolumn;
    public Renderer? rubber;

    protected override void Start()
    {
        StoreOriginalPosAndRot();
        Dry();
    }

    /// <summary>Paints the rubber back to its unoiled colour.</summary>
    public void Dry()
    {
        var m = rubber != null ? rubber.Material : null;
        if (m != null) m.Color = MobileFloodConfig.colorNotOiled;
    }

    /// <summary>True when the rubber's red channel is down to the oiled tolerance; a column without rubber never is.</summary>
    public bool isOiled()
    {
        var m = rubber != null ? rubber.Material : null;
        return m != null && m.Color.R <= MobileFloodConfig.colorTolerance;
    }

    /// <summary>One frame of the fade toward the oiled colour, on the renderer's own material.</summary>
    public void ChangeColor()
    {
        var m = rubber != null ? rubber.Material : null;
        if (m == null) return;
        float f = MobileFloodConfig.oiledDuration * Runtime.Time.DeltaTime * 0.25f;
        m.Color = Color.Lerp(m.Color, MobileFloodConfig.colorOiled, f);
    }

    public void ShowInfo(Transform? hint) => SetActive(hint, true);

    public void DisableInfo(Transform? hint) => SetActive(hint, false);
}
