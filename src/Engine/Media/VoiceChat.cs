namespace Quelto.Engine;

/// <summary>
/// The voice-chat stand-in: whether the local voice is sent, and which microphone it records from.
/// No audio is captured here; the flags are what the room logic sets and reads.
/// </summary>
public sealed class VoiceChat : Behaviour
{
    /// <summary>When true the local voice is not sent.</summary>
    public bool Mute { get; set; }

    /// <summary>Name of the microphone device to record from ("" = the system default).</summary>
    public string MicrophoneDevice { get; set; } = "";
}
