namespace Quelto.Window;

/// <summary>Sound out through the window library's audio device, and the desktop's microphones, when the machine has them.</summary>
public sealed partial class WindowHost
{
    private WindowAudio? audio;

    /// <summary>Whether sound plays through a device (false on machines without one; the room's audio state runs on regardless).</summary>
    public bool HasAudioDevice => audio != null;

    /// <summary>Sample frames the device has taken from the room's mix so far (0 without a device).</summary>
    public long AudioFramesPlayed => audio?.Mixer.FramesRendered ?? 0;

    private void OpenAudio()
    {
        audio = WindowAudio.TryOpen(rt);
        Quelto.Engine.Microphone.Of(rt).UseDesktopCapture();
    }

    private void PumpAudio()
    {
        if (audio != null) { audio.Pump(); return; }
        // nothing to play them on: take the one-shots anyway, so they do not pile up for the rest of the session
        foreach (var src in rt.FindObjectsOfType<Quelto.Engine.AudioSource>()) src.PendingOneShots.Clear();
    }

    private void CloseAudio()
    {
        audio?.Dispose();
        audio = null;
    }
}
