using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>Sample: turns its mesh red or blue (wired to buttons in a test room).</summary>
public sealed class ColorChange : Behaviour
{
    public void SetColorRed() => Paint(new Color(1, 0, 0));
    public void SetColorBlue() => Paint(new Color(0, 0, 1));

    private void Paint(Color c)
    {
        var material = GetComponent<MeshRenderer>()?.Material;
        if (material != null) material.Color = c;
    }
}
