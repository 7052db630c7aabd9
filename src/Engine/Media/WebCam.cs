namespace Quelto.Engine;

/// <summary>A capture device as the platform lists it.</summary>
public readonly record struct WebCamDevice(string name, bool isFrontFacing);

/// <summary>How a texture samples outside 0..1.</summary>
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// The cameras of a runtime, as synthetic devices: each has a name, a front-facing flag, the size it delivers, the
/// rotation and vertical flip it reports and how many frames it takes to warm up. A playing camera's texture is
/// refilled at the start of every frame with a moving test pattern; until it has warmed up it reports a 16 × 16
/// placeholder, as real devices do. A runtime starts with one front-facing device, <see cref="DefaultDeviceName"/>.
/// </summary>
public sealed class WebCam : IFrameSystem
{
    public const string DefaultDeviceName = "Synthetic Camera";

    /// <summary>What a synthetic device delivers.</summary>
    public sealed record Device(string Name, bool FrontFacing)
    {
        /// <summary>Delivered size; 0 delivers what was requested.</summary>
        public int Width { get; init; }
        public int Height { get; init; }
        /// <summary>Clockwise rotation the device reports: 0, 90, 180 or 270.</summary>
        public int RotationAngle { get; init; }
        public bool VerticallyMirrored { get; init; }
        /// <summary>Frames of playing before the real picture arrives; int.MaxValue never delivers one.</summary>
        public int WarmUpFrames { get; init; } = 2;
    }

    private readonly List<Device> list = new();
    private readonly List<WebCamTexture> playing = new();

    private WebCam() => list.Add(new Device(DefaultDeviceName, true));

    /// <summary>The runtime's cameras (made on first use).</summary>
    public static WebCam Of(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var w = rt.GetService<WebCam>();
        if (w != null) return w;
        w = new WebCam();
        rt.SetService(w);
        rt.AddSystem(w);
        return w;
    }

    /// <summary>The capture devices in list order.</summary>
    public static WebCamDevice[] Devices(Runtime rt) => Of(rt).list.Select(d => new WebCamDevice(d.Name, d.FrontFacing)).ToArray();

    /// <summary>Replaces the device list (a test or a host describing its hardware).</summary>
    public void SetDevices(params Device[] devices)
    {
        list.Clear();
        list.AddRange(devices);
    }

    internal Device? Find(string name) => list.FirstOrDefault(d => d.Name == name);

    internal void Playing(WebCamTexture t, bool on)
    {
        if (on) { if (!playing.Contains(t)) playing.Add(t); }
        else playing.Remove(t);
    }

    void IFrameSystem.PreUpdate()
    {
        foreach (var t in playing.ToArray()) t.NextFrame();
    }
}

/// <summary>A camera device opened as a live texture.</summary>
public sealed class WebCamTexture : Texture
{
    public const int PlaceholderSize = 16;
    public const int MaxSize = 4096;

    private readonly Runtime rt;
    private readonly WebCam.Device? device;
    private readonly Texture2D frame = new(PlaceholderSize, PlaceholderSize, TextureFormat.RGB24);
    private int framesPlayed;

    public WebCamTexture(Runtime rt, string deviceName, int requestedWidth, int requestedHeight, int requestedFPS)
    {
        this.rt = rt;
        this.deviceName = deviceName;
        device = WebCam.Of(rt).Find(deviceName);
        this.requestedWidth = requestedWidth;
        this.requestedHeight = requestedHeight;
        this.requestedFPS = requestedFPS;
        Name = deviceName;
    }

    public string deviceName { get; }
    public int requestedWidth { get; }
    public int requestedHeight { get; }
    public float requestedFPS { get; set; }
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
    public bool isPlaying { get; private set; }
    public int videoRotationAngle => device?.RotationAngle ?? 0;
    public bool videoVerticallyMirrored => device?.VerticallyMirrored ?? false;
    public override int Width => frame.Width;
    public override int Height => frame.Height;

    /// <summary>The current picture.</summary>
    public Texture2D Frame => frame;

    public void Play()
    {
        if (device == null || isPlaying) return;
        isPlaying = true;
        WebCam.Of(rt).Playing(this, true);
    }

    public void Stop()
    {
        if (!isPlaying) return;
        isPlaying = false;
        framesPlayed = 0;
        WebCam.Of(rt).Playing(this, false);
    }

    internal void NextFrame()
    {
        if (device == null) return;
        framesPlayed++;
        if (framesPlayed <= device.WarmUpFrames) return;
        // a synthetic sensor has a largest size too: whatever is asked, it never allocates beyond it
        int w = Math.Clamp(device.Width > 0 ? device.Width : requestedWidth, 1, MaxSize);
        int h = Math.Clamp(device.Height > 0 ? device.Height : requestedHeight, 1, MaxSize);
        if (frame.Width != w || frame.Height != h) frame.Reinitialize(w, h, TextureFormat.RGB24);
        // diagonal colour bands that move one pixel a frame, so a consumer can tell frames apart
        var data = frame.GetRawTextureData();
        int shift = framesPlayed;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 3;
            for (int x = 0; x < w; x++)
            {
                int band = ((x + y + shift) >> 4) & 7;
                data[row + x * 3] = (byte)((band & 1) * 255);
                data[row + x * 3 + 1] = (byte)(((band >> 1) & 1) * 255);
                data[row + x * 3 + 2] = (byte)(((band >> 2) & 1) * 255);
            }
        }
        frame.Apply();
        Version++;
    }
}
