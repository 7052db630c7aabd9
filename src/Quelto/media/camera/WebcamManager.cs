/*
 * Opens a device camera through a coroutine that lists the devices, picks one by facing, starts
 * it, hands its texture to the display targets and waits for a real picture size. Start, enabling
 * and a front/back switch all lead to that coroutine, while disabling and quitting stop the
 * textures and drop the lists. Two flags, isInitWaiting and canRestart, hold off overlapping
 * requests. Update separately refits the background quad as long as a texture is set.
 */
using System.Collections;
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;

namespace Quelto.Media;

/// <summary>
/// Opens one of the device's cameras (front or back) and shows its live picture on materials, meshes and images;
/// a background quad, when set, is stretched in front of the main camera so the picture covers the view, turned by
/// the rotation the camera reports.
/// </summary>
public sealed class WebcamManager : Behaviour
{
    public List<WebCamDevice>? devices;
    public List<WebCamTexture>? webCams;
    public List<Texture>? textures;
    public int TargetCamID;
    public bool useFrontCam = true;
    public bool canRestart = true;
    public WebCamTexture? webCamTexture;
    public List<Material> materials = new();
    public List<GameObject> targetMeshObjects = new();
    public GameObject? BackgroundQuad;
    public int timeoutFrameCount = 300;
    public Vector2 requestResolution = new(1280, 720);
    public Vector2 textureResolution;
    public bool isInitWaiting;
    public float TextureRatio = 1f;
    public float ScreenRatio = 1f;
    public Quaternion baseRotation = Quaternion.Identity;

    private bool started;

    protected override void Start()
    {
        started = true;
        if (BackgroundQuad != null) baseRotation = BackgroundQuad.Transform.LocalRotation;
        StartCoroutine(initAndWaitForWebCamTexture());
    }

    protected override void OnEnable()
    {
        // Start opens the camera itself, so started keeps an enabling that comes before it from
        // opening the camera as well.
        if (started && Runtime.Time.RealTime >= 3.0) Action_StartWebcam();
    }

    protected override void OnDisable() => Action_StopWebcam();
    protected override void OnApplicationQuit() => Action_StopWebcam();

    protected override void Update()
    {
        if (BackgroundQuad != null && webCamTexture != null) CalculateBackgroundQuad();
    }

    public void Action_StartWebcam()
    {
        if (!IsActiveAndEnabled || isInitWaiting) return;
        StartCoroutine(initAndWaitForWebCamTexture());
    }

    public void Action_useFrontCam(bool value)
    {
        useFrontCam = value;
        if (canRestart) StartCoroutine(RestartWebcam());
    }

    public IEnumerator RestartWebcam()
    {
        // While this is false, Action_useFrontCam only stores its value and starts no second
        // restart.
        canRestart = false;
        Action_StopWebcam();
        yield return initAndWaitForWebCamTexture();
        canRestart = true;
    }

    public IEnumerator initAndWaitForWebCamTexture()
    {
        // Action_StartWebcam refuses while this is true, so the exit for an empty device list has
        // to clear it as well.
        isInitWaiting = true;
        devices = WebCam.Devices(Runtime).ToList();
        if (devices.Count == 0)
        {
            isInitWaiting = false;
            yield break;
        }
        int w = (int)MathF.Round(requestResolution.X), h = (int)MathF.Round(requestResolution.Y);
        webCams = new List<WebCamTexture>();
        textures = new List<Texture>();
        for (int i = 0; i < devices.Count; i++)
        {
            var t = new WebCamTexture(Runtime, devices[i].name, w, h, 30) { wrapMode = TextureWrapMode.Repeat };
            webCams.Add(t);
            textures.Add(t);
            // The last device with the wanted facing wins. With no match the earlier TargetCamID
            // stays, and the clamp below brings it into range.
            if (devices[i].isFrontFacing == useFrontCam) TargetCamID = i;
        }
        // an index from the scene may point past the list, or before it
        TargetCamID = Math.Clamp(TargetCamID, 0, webCams.Count - 1);
        var chosen = webCams[TargetCamID];
        chosen.requestedFPS = 30;
        chosen.Play();
        Show(chosen);
        // Published before the wait, so Update can already place the quad and picks up the real
        // size on a later frame.
        webCamTexture = chosen;

        // Waits at most timeoutFrameCount + 1 frames, 301 by default. It reads the local variable,
        // because Action_StopWebcam may set the field to null meanwhile. After a timeout the size
        // recorded below is whatever the texture reports.
        for (int waited = 0; chosen.Width <= WebCamTexture.PlaceholderSize && waited < timeoutFrameCount + 1; waited++)
            yield return new WaitForEndOfFrame();

        textureResolution = new Vector2(chosen.Width, chosen.Height);
        isInitWaiting = false;
    }

    private void Show(Texture t)
    {
        foreach (var m in materials)
            if (m != null) m.MainTexture = t;
        if (BackgroundQuad != null && BackgroundQuad.GetComponent<Renderer>() is { } bg && bg.Material != null)
            bg.Material.MainTexture = t;
        foreach (var go in targetMeshObjects)
        {
            if (go == null) continue;
            if (go.GetComponent<Renderer>() is { } r && r.Material != null) r.Material.MainTexture = t;
            if (go.GetComponent<RawImage>() is { } img) img.Texture = t;
        }
    }

    public void Action_StopWebcam()
    {
        if (webCams != null)
        {
            foreach (var t in webCams)
                if (t.isPlaying) t.Stop();
        }
        // Clearing the list makes a second stop do nothing, and clearing webCamTexture ends the
        // quad updates.
        webCams = null;
        devices = null;
        textures = null;
        webCamTexture = null;
    }

    public void CalculateBackgroundQuad()
    {
        var cam = Camera.Main(Runtime);
        if (cam == null || BackgroundQuad == null || webCamTexture == null) return;
        var screen = Runtime.Screen;
        if (screen.Height <= 0 || webCamTexture.Height <= 0 || webCamTexture.Width <= 0) return;
        float R = screen.Width / (float)screen.Height;
        ScreenRatio = R;

        var q = BackgroundQuad.Transform;
        float far = cam.FarClipPlane;
        q.SetParent(cam.Transform, false);
        q.LocalPosition = new Vector3(0, 0, far / 2f);
        int angle = webCamTexture.videoRotationAngle;
        // Built from the rotation saved in Start, not from the current one, so the camera's angle
        // doesn't add up frame after frame.
        q.LocalRotation = baseRotation * Quat.AngleAxis(angle, Vector3.UnitZ);

        // Height of the view at the quad's depth, half the far distance: a far plane of 1000 and a
        // 60 degree field give about 577.
        float h = 2f * (far / 2f) * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        bool flipped = webCamTexture.videoVerticallyMirrored;
        float T, x, y;
        if (angle % 180 == 0)
        {
            T = webCamTexture.Width / (float)webCamTexture.Height;
            // Enlarges the picture only when the screen is wider than it. For a 16:9 screen and a
            // 4:3 picture k is 1.333, so x is 1.778h, the full width, and y is 1.333h, cropped
            // above and below.
            float k = R > T ? R / T : 1f;
            x = h * T * k;
            y = h * k * (flipped ? -1f : 1f);
        }
        else
        {
            // After a quarter turn the quad's y axis runs across the screen, so the ratio is
            // inverted (1280x720 gives 0.5625) and y takes the width. Two negative scales equal a
            // half turn; a single one mirrors the picture.
            T = webCamTexture.Height / (float)webCamTexture.Width;
            float k = R > T ? R / T : 1f;
            x = -h * k;
            y = h * T * k * (flipped ? 1f : -1f);
        }
        TextureRatio = T;
        q.LocalScale = new Vector3(x, y, 1f);
    }
}
