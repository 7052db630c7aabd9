using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment.Content;

/// <summary>
/// Draws a drink's level the way the liquid shader reads its material's "_FillAmount": 0.58 is an empty glass and
/// 0.44 a full one; the liquid cylinder keeps its foot on the glass's bottom and grows upwards.
/// </summary>
public sealed class LiquidLevel : Behaviour
{
    public const float EmptyValue = 0.58f;
    public const float FullValue = 0.44f;

    /// <summary>Local height of the liquid's foot inside the glass.</summary>
    public float bottom = -0.9f;
    /// <summary>Local half-height of the liquid in a full glass.</summary>
    public float fullHalfHeight = 0.7f;

    private Renderer? drawn;

    protected override void Awake() => drawn = GetComponent<Renderer>();

    protected override void LateUpdate()
    {
        var material = drawn != null ? drawn.Material : null;
        if (material == null || !material.HasProperty(FillGlasses.FillProperty)) return;
        float share = Mathf.Clamp01((EmptyValue - material.GetFloat(FillGlasses.FillProperty)) / (EmptyValue - FullValue));
        float half = fullHalfHeight * share;
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(scale.X, half, scale.Z);
        var at = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(at.X, bottom + half, at.Z);
        drawn!.Enabled = share > 0f;
    }
}
