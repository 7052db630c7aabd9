namespace Quelto.Window;

/// <summary>Sound out through Raylib's audio device, when the machine has one.</summary>
public sealed partial class WindowHost
{
    private WindowAudio? audio;

    /// <summary>Whether sound plays through a device (false on machines without one; the room's audio state runs on regardless).</summary>
    public bool HasAudioDevice => audio != null;

    private void OpenAudio() => audio = WindowAudio.TryOpen(rt);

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
