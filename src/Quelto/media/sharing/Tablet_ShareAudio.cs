using Quelto.Net;

namespace Quelto.Media;

/// <summary>
/// Carries shared game sound through the room server: every chunk of the local game-sound encoder goes to the server
/// as <see cref="Cmd_streamAudio"/>; the server plays it through its own decoder and passes it on unchanged as
/// <see cref="Rpc_StreamAudio"/> to every client, the sharer included. The server relays sound only while the
/// sender's screen sharing is switched on, as the sound is shared with the screen.
/// </summary>
public sealed class Tablet_ShareAudio : NetworkBehaviour
{
    /// <summary>The local game-sound encoder.</summary>
    public AudioEncoder? audioEncoder;
    /// <summary>The decoder of the chunks arriving on this copy (on the server too).</summary>
    public AudioDecoder? audioDecodeer;

    private ShareBudget? budget;
    private RelayFanout? fanout;

    /// <summary>The audio encoder's chunk event: one chunk to the server.</summary>
    public void SendAudioToOther(byte[] _byteDdata) => Cmd_streamAudio(_byteDdata);

    [Command]
    public void Cmd_streamAudio(byte[] _byteData)
    {
        if (SendCommand(nameof(Cmd_streamAudio), _byteData)) return;
        var screen = GetComponent<Tablet_ShareScreen>();
        if (screen == null || !screen.relaying)
        {
            Runtime.Log.Debug($"Dropped an audio chunk from {CommandSender}: its sharing is off.");
            return;
        }
        if (_byteData == null) return;
        // sound comes in many small blocks: a bytes budget, and a block rate no real encoder reaches
        budget ??= new ShareBudget(MediaSettings.ShareAudioBytesPerSecond(Runtime), 200);
        bool pass = RelayGate.Pass("an audio chunk", CommandSender, _byteData, StreamChunk.AudioLabel, AudioSettings.MaxAudioMessageBytes(Runtime), StreamChunk.AudioChunkSize,
            budget, Runtime.Time.RealTime, text => LogRefused(text), out bool warn);
        if (warn) Runtime.Log.Warning($"Dropped shared sound from {CommandSender}: over its budget of {MediaSettings.ShareAudioBytesPerSecond(Runtime)} bytes a second.");
        if (!pass) return;
        if (audioDecodeer != null) audioDecodeer.Action_ProcessData(_byteData);
        if (CommandSender == null) { Rpc_StreamAudio(_byteData); return; }
        fanout ??= new RelayFanout();
        SendRpcsOnlyTo(fanout.Receivers(CommandSender.Server, _byteData), () => Rpc_StreamAudio(_byteData));
        if (fanout.Line(Runtime.Time.RealTime, "blocks of shared sound", CommandSender) is { } line) Runtime.Log.Info(line);
    }

    [ClientRpc]
    public void Rpc_StreamAudio(byte[] _byteData)
    {
        if (SendRpc(nameof(Rpc_StreamAudio), _byteData)) return;
        StreamAudio(_byteData);
    }

    /// <summary>Hands one chunk to this copy's decoder.</summary>
    public void StreamAudio(byte[] _byteData)
    {
        if (audioDecodeer != null) audioDecodeer.Action_ProcessData(_byteData);
    }
}
