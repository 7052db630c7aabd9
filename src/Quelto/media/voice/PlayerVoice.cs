using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Media;

/// <summary>
/// Carries a participant's voice through the room server. On the local user's copy it takes the scene's voice chat:
/// every packet the voice chat hands out goes to the server as <see cref="CmdVoice"/>, and the user's hearing range
/// (the audio-range object's scale times the profile's default range) is given to the voice chat, which every voice
/// heard follows. The server checks each packet, keeps each sender within <see cref="VoiceBudget"/>, and relays it
/// as <see cref="RpcVoice"/> to the clients of its room; each client plays it on its copy of the speaker, at the
/// speaker's head. A muted or absent voice sends nothing at all.
/// </summary>
public sealed class PlayerVoice : NetworkBehaviour
{
    /// <summary>Plays this participant's voice on this copy (at the avatar's head).</summary>
    public VoicePlayback? speaker;
    /// <summary>The profile component, whose audio-range object sets how far the local user hears.</summary>
    public PlayerLocalVar? playerLocalVar;
    /// <summary>The scene's voice chat, taken when the local player starts.</summary>
    public VoiceChat? voiceChat;

    /// <summary>The server's allowance per sender: packets and bytes per second, and the burst it may save up.</summary>
    public readonly VoiceBudget budget = new();

    private PeerLogBudget<string>? refusals;

    public override void OnStartLocalPlayer()
    {
        voiceChat = Runtime.FindObjectOfType<VoiceChat>(true);
        if (voiceChat != null) voiceChat.VoicePacketReady += SendVoice;
        // nobody hears their own voice played back
        if (speaker != null) speaker.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsLocalPlayer || voiceChat == null || playerLocalVar?.AudioRangeObject == null) return;
        voiceChat.HearingRange = MathF.Max(0f, playerLocalVar.AudioRangeObject.LocalScale.X * playerLocalVar.defaultAudioRange);
    }

    protected override void OnDestroy()
    {
        if (voiceChat != null) voiceChat.VoicePacketReady -= SendVoice;
    }

    private void SendVoice(byte[] packet)
    {
        if (IsLocalPlayer && NetIdentity != null) CmdVoice(packet);
    }

    /// <summary>One voice packet to the server, which relays it to the room.</summary>
    [Command]
    public void CmdVoice(byte[] packet)
    {
        if (SendCommand(nameof(CmdVoice), packet)) return;
        string who = CommandSender?.ToString() ?? Name;
        string? why = packet == null || !VoiceCodec.TryRead(packet, out _, out _)
            ? $"a packet of {packet?.Length ?? 0} bytes is no voice packet"
            : !budget.Take(Runtime.Time.RealTime, packet.Length) ? "it is over its voice allowance" : null;
        if (why == null)
        {
            RpcVoice(packet!);
            return;
        }
        refusals ??= new PeerLogBudget<string>(Runtime.Log, () => Runtime.Time.RealTime, linesPerPeriod: 2, periodSeconds: 10, strikesToDrop: 1000);
        var verdict = refusals.Report(who, LogLevel.Warning, () => $"Dropped voice from {who}: {why}.", who);
        if (verdict == PeerVerdict.Drop) CommandSender?.Disconnect();
    }

    /// <summary>One voice packet of this participant, on every client of the room.</summary>
    [ClientRpc]
    public void RpcVoice(byte[] packet)
    {
        if (SendRpc(nameof(RpcVoice), packet)) return;
        if (IsLocalPlayer || speaker == null) return;
        speaker.Receive(packet);
    }
}

/// <summary>
/// A sender's voice allowance on the server: tokens for packets and for bytes that refill at a steady rate and may
/// be saved up for a short burst. A voice speaks 50 packets a second of a few dozen bytes; the allowance leaves room
/// for a burst after a stall, and stops a client that sends more from reaching the room.
/// </summary>
public sealed class VoiceBudget
{
    /// <summary>Packets per second allowed on average.</summary>
    public double PacketsPerSecond = 60;
    /// <summary>Bytes per second allowed on average (about 64 kbit/s, well above the voice's own rate).</summary>
    public double BytesPerSecond = 8000;
    /// <summary>Seconds of allowance that may be saved up.</summary>
    public double BurstSeconds = 0.5;

    private double packets = double.NaN, bytes, at;

    /// <summary>Takes one packet of <paramref name="size"/> bytes at time <paramref name="now"/> (seconds); false when over the allowance.</summary>
    public bool Take(double now, int size)
    {
        if (double.IsNaN(packets)) { packets = PacketsPerSecond * BurstSeconds; bytes = BytesPerSecond * BurstSeconds; at = now; }
        double dt = Math.Max(0, now - at);
        at = now;
        packets = Math.Min(PacketsPerSecond * BurstSeconds, packets + dt * PacketsPerSecond);
        bytes = Math.Min(BytesPerSecond * BurstSeconds, bytes + dt * BytesPerSecond);
        if (packets < 1 || bytes < size) return false;
        packets -= 1;
        bytes -= size;
        return true;
    }
}
