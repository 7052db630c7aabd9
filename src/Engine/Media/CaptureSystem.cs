namespace Quelto.Engine;

/// <summary>
/// The desktop's sound-capture system as the microphones see it: the names of its capture devices and a way to
/// record from one. The window host hands one to <see cref="Microphone.UseCaptureSystem"/>; tests may hand in their own.
/// </summary>
public interface ICaptureSystem
{
    /// <summary>What this system is, for log lines ("OpenAL Soft").</summary>
    string Name { get; }

    /// <summary>The capture devices by name, the system's default first; empty when there is none.</summary>
    IReadOnlyList<string> ListDevices();

    /// <summary>Starts recording one device (null: the system's default) in mono at the rate; null when it cannot be opened.</summary>
    ICaptureStream? Open(string? deviceName, int sampleRate);
}

/// <summary>One running recording: mono samples at <see cref="SampleRate"/>, taken as they arrive.</summary>
public interface ICaptureStream : IDisposable
{
    /// <summary>The device recorded from.</summary>
    string DeviceName { get; }

    /// <summary>Samples per second.</summary>
    int SampleRate { get; }

    /// <summary>False once the device went away (unplugged, or its sound server ended).</summary>
    bool Connected => true;

    /// <summary>Moves the samples recorded so far (up to the destination's length) into it, -1..1; returns how many.</summary>
    int Read(Span<float> destination);
}

/// <summary>Whether the machine has a sound server or sound card at all.</summary>
public static class SoundSystem
{
    /// <summary>
    /// True when a sound server (PulseAudio, PipeWire) answers on the usual socket or a sound card exists. Without one
    /// the sound libraries' probing only fills the console with low-level complaints before failing, so they are not asked.
    /// </summary>
    public static bool Present()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = System.Environment.GetEnvironmentVariable("PULSE_RUNTIME_PATH");
        if (!string.IsNullOrEmpty(runtimeDir) && File.Exists(Path.Combine(runtimeDir, "native"))) return true;
        runtimeDir = System.Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        try { return System.IO.Directory.Exists("/dev/snd") && System.IO.Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
