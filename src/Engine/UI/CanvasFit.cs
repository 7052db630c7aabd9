using System.Numerics;

namespace Quelto.Engine.UI;

/// <summary>
/// Keeps a screen canvas's layout of <see cref="ReferenceSize"/> canvas units wholly on screen at any window size:
/// the canvas scales by the smaller of the two ratios of screen to reference size (never below
/// <see cref="MinScale"/>), so nothing laid out inside the reference area falls off an edge.
/// </summary>
public sealed class CanvasFit : UIBehaviour
{
    public Vector2 ReferenceSize = new(1280, 720);
    public float MinScale = 0.25f;

    protected internal override void Awake() => Apply();
    protected internal override void Update() => Apply();

    /// <summary>Sets the canvas's scale for the current screen size.</summary>
    public void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || ReferenceSize.X <= 0 || ReferenceSize.Y <= 0) return;
        float w = Math.Max(1, Runtime.Screen.Width), h = Math.Max(1, Runtime.Screen.Height);
        float scale = Math.Max(MinScale, Math.Min(w / ReferenceSize.X, h / ReferenceSize.Y));
        if (canvas.ScaleFactor != scale)
        {
            canvas.ScaleFactor = scale;
            canvas.SyncScreenSize();
        }
    }
}
