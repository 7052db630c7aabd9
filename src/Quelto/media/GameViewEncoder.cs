using System.Collections;
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Media;

/// <summary>What a <see cref="GameViewEncoder"/> captures.</summary>
public enum GameViewCaptureMode
{
    /// <summary>A camera rendered on demand at <see cref="GameViewEncoder.Resolution"/>.</summary>
    RenderCam = 0,
    /// <summary>The finished image of the main camera, at the screen size divided by <see cref="GameViewEncoder.Resize"/>.</summary>
    MainCam = 1,
    /// <summary>The whole screen, divided by <see cref="GameViewEncoder.Resize"/>.</summary>
    FullScreen = 2,
    /// <summary>Read as <see cref="FullScreen"/>.</summary>
    Desktop = 3,
}

/// <summary>Screen-size divisor: value r divides by 2^r.</summary>
public enum GameViewResize { Full = 0, Half = 1, Quarter = 2, OneEighth = 3 }

/// <summary>
/// Captures what a camera or the screen shows up to <see cref="StreamFPS"/> times a second, encodes each frame as a
/// JPEG, optionally gzips it, cuts it into chunks (label 1001, 32768 payload bytes) and raises
/// <see cref="OnDataByteReadyEvent"/> once per chunk. Requests that come while a frame is still being captured or
/// encoded are skipped, so the frame rate falls when encoding takes longer than the interval. Knows nothing of the network.
/// </summary>
public sealed partial class GameViewEncoder : Behaviour
{
    /// <summary>The configured capture mode.</summary>
    public GameViewCaptureMode CaptureMode = GameViewCaptureMode.RenderCam;
    /// <summary>The mode in effect (<see cref="GameViewCaptureMode.Desktop"/> mapped to <see cref="GameViewCaptureMode.FullScreen"/>).</summary>
    public GameViewCaptureMode _CaptureMode;
    /// <summary>Screen-size divisor of the main-camera and full-screen modes.</summary>
    public GameViewResize Resize = GameViewResize.Quarter;
    /// <summary>The camera copied in main-camera mode; unset takes the camera on this object.</summary>
    public Camera? MainCam;
    /// <summary>The camera rendered on demand in render-camera mode.</summary>
    public Camera? RenderCam;
    /// <summary>Capture size of render-camera mode.</summary>
    public Vector2 Resolution = new(512, 512);
    /// <summary>The capture size in effect.</summary>
    public Vector2 _Resolution;
    /// <summary>In render-camera mode, follow the screen's aspect ratio.</summary>
    public bool MatchScreenAspect = true;
    /// <summary>Encode with libjpeg-turbo instead of the engine's encoder.</summary>
    public bool FastMode;
    /// <summary>In fast mode, compress on a worker when one is free.</summary>
    public bool AsyncMode;
    /// <summary>gzip each JPEG before chunking; written into every chunk's flag.</summary>
    public bool GZipMode;
    /// <summary>JPEG quality, used within 1–100.</summary>
    public int Quality = 40;
    /// <summary>Frames requested per second.</summary>
    public float StreamFPS = 20;
    /// <summary>1 / <see cref="StreamFPS"/>, recomputed at each request.</summary>
    public float interval = 0.05f;
    /// <summary>A frame was requested and not captured yet.</summary>
    public bool NeedUpdateTexture;
    /// <summary>Busy: a frame is being captured or encoded, and no new one is requested.</summary>
    public bool EncodingTexture;
    /// <summary>The captured frame (RGB24); reused while its size fits.</summary>
    public Texture2D? CapturedTexture;
    /// <summary>The render target of render-camera mode; reused while its size fits.</summary>
    public RenderTexture? rt;
    /// <summary>The last full-screen capture of full-screen mode with resizing.</summary>
    public Texture2D? Screenshot;
    /// <summary>Stream label written into every chunk.</summary>
    public int label = StreamChunk.ScreenLabel;
    /// <summary>Id of the next message.</summary>
    public int dataID;
    /// <summary>The highest id before ids start at 0 again.</summary>
    public int maxID = StreamChunk.DefaultMaxId;
    /// <summary>Payload bytes per chunk.</summary>
    public int chunkSize = StreamChunk.ScreenChunkSize;
    /// <summary>Real time after which the next frame is requested.</summary>
    public float next;
    /// <summary>Stops the sender loop.</summary>
    public bool stop;
    /// <summary>The last encoded message.</summary>
    public byte[]? dataByte;
    /// <summary>Its length.</summary>
    public int dataLength;

    private Routine? senderLoop;
    private bool reportedNoCapture;

    /// <summary>Raised once per chunk, in chunk order; each chunk is a fresh array the receiver may keep.</summary>
    public event Action<byte[]>? OnDataByteReadyEvent;

    /// <summary>
    /// Raised once per chunk, in chunk order, just before <see cref="OnDataByteReadyEvent"/>, with the chunk as its
    /// header and a slice of the encoded frame, valid during the call: a receiver that sends the chunk on writes it
    /// once, where it is sent from, and no array is made for it (one is made only while the event has a receiver).
    /// </summary>
    public event ChunkPieces? OnChunkReady;

    protected override void Awake()
    {
        Runtime.App.RunInBackground = true;
        CaptureModeUpdate();
        senderLoop = StartCoroutine(SenderLoop());
    }

    protected override void OnEnable() => StartAll();

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy() => StopAll();

    protected override void OnApplicationQuit() => StopAll();

    /// <summary>Requests one frame; ignored while a frame is being captured or encoded.</summary>
    public void RequestTextureUpdate()
    {
        if (EncodingTexture) return;
        NeedUpdateTexture = true;
        if (_CaptureMode != GameViewCaptureMode.MainCam && IsActiveAndEnabled) StartCoroutine(Capture());
    }

    /// <summary>Requests one frame (for wiring in the scene).</summary>
    public void Action_UpdateTexture() => RequestTextureUpdate();

    /// <summary>Maps <see cref="GameViewCaptureMode.Desktop"/> to <see cref="GameViewCaptureMode.FullScreen"/> and puts the mode in effect.</summary>
    public void CaptureModeUpdate()
    {
        if (CaptureMode == GameViewCaptureMode.Desktop) CaptureMode = GameViewCaptureMode.FullScreen;
        _CaptureMode = CaptureMode;
    }

    /// <summary>Starts sending again, unless the process is less than 3 s old.</summary>
    public void StartAll()
    {
        if (Runtime.Time.RealTime < 3) return;
        stop = false;
        if ((senderLoop == null || !senderLoop.IsRunning) && IsActiveAndEnabled) senderLoop = StartCoroutine(SenderLoop());
        NeedUpdateTexture = false;
        EncodingTexture = false;
    }

    /// <summary>Stops the sender loop and every routine of this component (an encode waiting for its worker included).</summary>
    public void StopAll()
    {
        stop = true;
        StopAllCoroutines();
        senderLoop = null;
    }

    protected override void Update()
    {
        if (Runtime.Input.GetKeyDown(Key.M)) RequestTextureUpdate();
        Resolution = new Vector2(MathF.Round(Resolution.X), MathF.Round(Resolution.Y));
        _Resolution = Resolution;
        CaptureModeUpdate();

        int sw = Runtime.Screen.Width, sh = Runtime.Screen.Height;
        if (_CaptureMode == GameViewCaptureMode.MainCam && MainCam == null) MainCam = GetComponent<Camera>();
        if (_CaptureMode is GameViewCaptureMode.MainCam or GameViewCaptureMode.FullScreen)
        {
            float divisor = MathF.Pow(2, (int)Resize);
            _Resolution = new Vector2(sw / divisor, sh / divisor);
        }
        if (_CaptureMode == GameViewCaptureMode.RenderCam && MatchScreenAspect && sw > 0 && sh > 0)
        {
            if (sw > sh) _Resolution.Y = _Resolution.X / sw * sh;
            else if (sh > sw) _Resolution.X = _Resolution.Y / sh * sw;
        }
        if (_CaptureMode != GameViewCaptureMode.RenderCam && RenderCam != null && RenderCam.TargetTexture != null)
            RenderCam.TargetTexture = null;
    }

    protected override void LateUpdate() => MainCamPostRender();

    private IEnumerator SenderLoop()
    {
        while (!stop)
        {
            float now = Runtime.Time.RealtimeSinceStartup;
            if (now > next && StreamFPS > 0)
            {
                interval = 1f / StreamFPS;
                next = now + interval;
                RequestTextureUpdate();
                yield return null;
            }
            yield return null;
        }
    }

    /// <summary>Sizes the render target and the capture texture to the capture size (at least 1 × 1), reusing what fits.</summary>
    public void CheckResolution()
    {
        int w = Math.Max(1, (int)MathF.Round(_Resolution.X));
        int h = Math.Max(1, (int)MathF.Round(_Resolution.Y));
        _Resolution = new Vector2(w, h);
        if (rt == null || rt.Width != w || rt.Height != h) rt = new RenderTexture(w, h, 16);
        if (CapturedTexture == null || CapturedTexture.Width != w || CapturedTexture.Height != h || CapturedTexture.Format != TextureFormat.RGB24)
            CapturedTexture = new Texture2D(rt.Width, rt.Height, TextureFormat.RGB24);
    }
}
