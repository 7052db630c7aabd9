using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// On the head's trigger: putting the head into a wall (layer 13) blacks out the view, or shows an indicator
/// instead when one is configured, so nobody peeks through walls. Leaving any trigger clears it again.
/// </summary>
public sealed class CameraFadeThroughObject : Behaviour
{
    /// <summary>The layer of the objects that black the view out.</summary>
    public const int WallLayer = 13;

    /// <summary>Seconds the black-out takes in either direction.</summary>
    public const float FadeTime = 0.2f;

    public Camera? _mainCamera;
    public bool IndicatorLeft;
    public bool IndicatorRight;
    public GameObject? Indicator;

    protected override void Start() => _mainCamera = Camera.Main(Runtime);

    // contacts reach disabled components too; a switched-off head (another participant's copy) darkens nothing
    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsActiveAndEnabled || other.GameObject.Layer != WallLayer) return;
        if (IndicatorLeft || IndicatorRight)
        {
            if (Indicator != null) Indicator.SetActive(true);
            return;
        }
        Fade()?.FadeCameraIn(FadeTime);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsActiveAndEnabled) return;
        if (IndicatorLeft || IndicatorRight)
        {
            if (Indicator != null) Indicator.SetActive(false);
            return;
        }
        Fade()?.FadeCameraOut(FadeTime);
    }

    private CameraFade? Fade() => _mainCamera == null ? null : _mainCamera.GetComponent<CameraFade>();
}
