namespace Quelto.Window;

/// <summary>How a <see cref="WindowHost"/> opens its window.</summary>
public sealed class WindowHostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Quelto";
    public bool Resizable { get; set; } = true;

    /// <summary>Frames per second; null follows the display's refresh rate (60 when it reports none), 0 runs unthrottled.
    /// The runtime's own target frame rate wins when it sets one.</summary>
    public int? FrameRate { get; set; }

    /// <summary>Frames per second while the window is minimised or another window has the focus (after it had it
    /// once), so a client left in the background costs little; null takes the setting "window.backgroundFrameRate"
    /// (15 when unset), 0 or less keeps the usual pace. An unthrottled host (frame rate 0) is never slowed.</summary>
    public int? BackgroundFrameRate { get; set; }

    /// <summary>Feed keyboard, mouse and text from the window into the runtime (tests that script input turn this off).</summary>
    public bool Input { get; set; } = true;

    /// <summary>Turn mouse and keys into head and hand poses (the simulated headset).</summary>
    public bool SimulatedHeadset { get; set; }

    /// <summary>Play the room's sound through the audio device when one exists.</summary>
    public bool Audio { get; set; } = true;

    /// <summary>Smooth edges of the drawn view.</summary>
    public bool AntiAliasing { get; set; } = true;

    /// <summary>Show the one-line pointer hint and the help key.</summary>
    public bool Hints { get; set; } = true;

    /// <summary>Draw the UI layer's canvases (world canvases in the room, screen canvases over the view).</summary>
    public bool Canvases { get; set; } = true;

    /// <summary>Darken the edge of the view by the comfort vignette of the camera that draws it; null draws it for the
    /// simulated headset only, as a desktop window turned by the mouse needs no motion-sickness aid.</summary>
    public bool? ComfortVignette { get; set; }

    /// <summary>Show a small dot at the centre of the view while looking around.</summary>
    public bool Reticle { get; set; } = true;
}
