namespace Quelto.Engine;

/// <summary>The platform a host reports, as an engine would.</summary>
public enum RuntimePlatform
{
    /// <summary>The standalone headset (simulated here).</summary>
    Android,
    /// <summary>The developer's window.</summary>
    WindowsEditor,
    /// <summary>The desktop window.</summary>
    WindowsPlayer,
    /// <summary>The headless room server.</summary>
    LinuxPlayer,
}

/// <summary>Application-level flags recorded by the runtime and honoured by hosts.</summary>
public sealed class ApplicationState
{
    /// <summary>Keep running while the window has no focus.</summary>
    public bool RunInBackground { get; set; }

    /// <summary>Screen sleep timeout in seconds; -1 never sleeps, -2 follows the system.</summary>
    public int SleepTimeout { get; set; } = -2;

    /// <summary>Frame rate asked for; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical blanks to wait between frames (0 = do not wait).</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Whether the window currently has focus.</summary>
    public bool IsFocused { get; set; } = true;

    /// <summary>Command line of the process (without the program).</summary>
    public string[] CommandLineArgs { get; set; } = Array.Empty<string>();

    /// <summary>Folder for files the application writes (gaze data, screenshots).</summary>
    public string PersistentDataPath { get; set; } = "";
}

/// <summary>Size of the view the host draws into.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
}
