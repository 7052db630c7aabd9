using System.Numerics;
using Quelto.Engine;

namespace Quelto.Interface;

/// <summary>
/// Zooms a camera: a two-finger pinch on a touch screen, or zoom buttons held down. The field of view stays
/// between <see cref="miniFov"/> and <see cref="maxFov"/>.
/// </summary>
public sealed class ZoomManager : Behaviour
{
    public Camera? cam;
    public float miniFov = 10f;
    public float maxFov = 60f;
    public float fov;
    public TouchPoint[] fingers = Array.Empty<TouchPoint>();
    public float NDistStart;
    public float NDistNow;
    public float NDistDelta;
    public float fovStart;
    public bool startZoom;

    protected override void Start()
    {
        if (cam == null) cam = Camera.Main(Runtime);
        if (cam != null) fov = cam.FieldOfView;
    }

    protected override void Update()
    {
        GestureZoom();
        // a bad touch or a stray frame time must not leave the camera without a view
        if (!float.IsFinite(fov)) fov = cam != null && float.IsFinite(cam.FieldOfView) ? cam.FieldOfView : maxFov;
        fov = Math.Clamp(fov, miniFov, maxFov);
        if (cam != null) cam.FieldOfView = fov;
    }

    /// <summary>Narrows the view by 10 degrees per second while a button calls it every frame.</summary>
    public void ZoomIn() => fov -= 10f * Runtime.Time.DeltaTime;

    /// <summary>Widens the view by 10 degrees per second while a button calls it every frame.</summary>
    public void ZoomOut() => fov += 10f * Runtime.Time.DeltaTime;

    private void GestureZoom()
    {
        var touches = Runtime.Input.Touches;
        if (touches.Count < 2) { startZoom = false; return; }
        fingers = touches.ToArray();
        if (fingers[1].Phase != TouchPhase.Moved) return;
        var screen = new Vector2(Math.Max(1, Runtime.Screen.Width), Math.Max(1, Runtime.Screen.Height));
        float d = Vector2.Distance(fingers[0].Position / screen, fingers[1].Position / screen);
        if (!float.IsFinite(d)) return;
        if (!startZoom)
        {
            startZoom = true;
            fovStart = fov;
            NDistStart = d;
            return;
        }
        NDistNow = d;
        NDistDelta = d - NDistStart;
        fov = fovStart - 30f * NDistDelta;
    }
}
