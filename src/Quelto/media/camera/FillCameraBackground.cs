using System.Numerics;
using Quelto.Engine;

namespace Quelto.Media;

/// <summary>Scales and places a textured quad so that it covers the main camera's view at a chosen depth.</summary>
public sealed class FillCameraBackground : Behaviour
{
    public GameObject? quad;
    public Camera? mainCam;
    public float CW = 1f, CH = 1f;
    public float CAspect;
    public float TW = 1f, TH = 1f;
    public float TAspect = 1f;
    public float ScaleMag = 1f;
    public Vector3 quadScale;
    /// <summary>The quad's depth as a fraction of the way from the near to the far clipping plane.</summary>
    public float Dist = 0.5f;

    protected override void Start()
    {
        if (mainCam == null) mainCam = Camera.Main(Runtime);
    }

    protected override void LateUpdate()
    {
        if (quad == null || mainCam == null) return;
        var screen = Runtime.Screen;
        if (screen.Width <= 0 || screen.Height <= 0) return;
        float near = mainCam.NearClipPlane, far = mainCam.FarClipPlane;
        float d = near + (far - near) * Dist;
        CAspect = screen.Width / (float)screen.Height;
        CH = 2f * d * MathF.Tan(mainCam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        CW = CAspect * CH;
        if (quad.GetComponent<Renderer>()?.SharedMaterial?.MainTexture is { Width: > 0, Height: > 0 } tex)
        {
            TW = tex.Width;
            TH = tex.Height;
        }
        TAspect = TW / TH;
        if (CAspect < TAspect)
        {
            ScaleMag = TAspect / CAspect;
            quadScale = new Vector3(CW * ScaleMag, CH, 1f);
        }
        else
        {
            ScaleMag = CAspect / TAspect;
            quadScale = new Vector3(CW, CH * ScaleMag, 1f);
        }
        var t = quad.Transform;
        t.Position = mainCam.Transform.Position + d * mainCam.Transform.Forward;
        t.LocalScale = quadScale;
    }
}
