using System.Collections;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Interface;

/// <summary>
/// Gives the world canvas on this object the XR camera as its event camera, so pointing at it works once the
/// player's rig exists. It looks again every <see cref="period"/> seconds while it holds no camera marker.
/// </summary>
public sealed class CanvasCameraAssigner : Behaviour
{
    public XRCameraReference? xrCamera;
    public float nextActionTime = 1f;
    public float period = 2f;

    protected override void Start() => StartCoroutine(FirstLook());

    private IEnumerator FirstLook()
    {
        yield return new WaitForSeconds(1f);
        RefererenceXRCam();
    }

    protected override void Update()
    {
        if (Runtime.Time.Time <= nextActionTime) return;
        nextActionTime += period;
        if (xrCamera == null) RefererenceXRCam();
    }

    /// <summary>Binds the canvas to the camera of the active XR camera marker, when there is one.</summary>
    public void RefererenceXRCam()
    {
        var marker = Runtime.FindObjectOfType<XRCameraReference>();
        if (marker == null) return;
        xrCamera = marker;
        var canvas = GetComponent<Canvas>();
        var cam = marker.GetComponent<Camera>();
        if (canvas != null && cam != null) canvas.WorldCamera = cam;
    }
}
