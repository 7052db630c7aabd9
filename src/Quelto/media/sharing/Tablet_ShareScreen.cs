using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Net;

namespace Quelto.Media;

/// <summary>
/// Carries a shared screen through the room server: every chunk of the local screen encoder goes to the server as
/// <see cref="Cmd_streamImage"/>, the server passes it on unchanged as <see cref="Rpc_StreamImage"/> to every client,
/// the sharer included, and each client feeds it to this copy's decoder and puts the decoded texture on the room's
/// big screens. An administrator can switch everybody's sharing off. Who shares is not networked state, so a client
/// that joins late sees the screens from the next frame on.
/// </summary>
/// <remarks>
/// The server relays only what the sender's own player object sends while its sharing is switched on (the share
/// toggle tells it), and only chunks every client could take; after a forced stop it relays nothing from anybody
/// until they switch sharing on again, so a client that ignores the stop cannot go on sharing.
/// </remarks>
public sealed class Tablet_ShareScreen : NetworkBehaviour
{
    /// <summary>The share toggle; made interactable after every chunk sent.</summary>
    public Toggle? ShareScreen_toggle;
    /// <summary>Every scene object with a big-video-screen marker, found at creation.</summary>
    public GameObject[] bigVideoScreenContainers = Array.Empty<GameObject>();
    /// <summary>The first video player on or below each container.</summary>
    public List<VideoPlayer> videoPlayerList = new();
    /// <summary>The first renderer on or below each container.</summary>
    public List<Renderer> videoRendererList = new();
    /// <summary>The camera the encoder renders on demand; disabled so it never draws to the display by itself.</summary>
    public Camera? encodedCamera;
    /// <summary>The local screen encoder, switched by the share toggle.</summary>
    public GameViewEncoder? gameViewEncoder;
    /// <summary>The decoder of the chunks arriving on this copy.</summary>
    public GameViewDecoder? gameViewDecodeer;
    /// <summary>A sharing indicator, hidden at creation.</summary>
    public GameObject? info_someoneIsSharingScreen;

    /// <summary>Server side: whether this player's sharing is switched on, so its chunks are relayed.</summary>
    public bool relaying;

    private ShareBudget? budget;
    private RelayFanout? fanout;

    protected override void Awake()
    {
        if (encodedCamera != null) encodedCamera.Enabled = false;
        var audio = GetComponent<Tablet_ShareAudio>();
        if (audio != null && audio.audioEncoder != null) audio.audioEncoder.StreamGameSound = false;

        bigVideoScreenContainers = Runtime.FindObjectsOfType<BigVideoScreenReference>().Select(r => r.GameObject).ToArray();
        foreach (var container in bigVideoScreenContainers)
        {
            var player = container.GetComponentInChildren<VideoPlayer>(includeInactive: true);
            if (player != null) videoPlayerList.Add(player);
            var renderer = container.GetComponentInChildren<Renderer>(includeInactive: true);
            if (renderer != null) videoRendererList.Add(renderer);
        }
        if (info_someoneIsSharingScreen != null) info_someoneIsSharingScreen.SetActive(false);
    }

    /// <summary>The share toggle's handler: the encoder runs while the toggle is on; game sound is queued from now on.</summary>
    public void EnableScreenStreaming(Toggle _enableStream)
    {
        if (_enableStream == null) return;
        bool on = _enableStream.isOn;
        if (gameViewEncoder != null) gameViewEncoder.GameObject.SetActive(on);
        var audio = GetComponent<Tablet_ShareAudio>();
        if (audio != null && audio.audioEncoder != null) audio.audioEncoder.StreamGameSound = true;
        if (HasAuthority && IsClient) Cmd_ChangeStreamStatus(on);
    }

    /// <summary>The encoder's chunk event: one chunk to the server.</summary>
    public void SendStreamingToOther(byte[] _byteData)
    {
        Cmd_streamImage(_byteData);
        if (ShareScreen_toggle != null) ShareScreen_toggle.interactable = true;
    }

    /// <summary>The encoder's chunk, in its two pieces: written once, straight into the command to the server.</summary>
    public void SendStreamingToOther(ReadOnlySpan<byte> header, ReadOnlySpan<byte> payload)
    {
        if (!SendCommandBytes(nameof(Cmd_streamImage), header, payload)) Cmd_streamImage(StreamChunk.Join(header, payload));
        if (ShareScreen_toggle != null) ShareScreen_toggle.interactable = true;
    }

    [Command]
    public void Cmd_streamImage(byte[] _byteData)
    {
        if (SendCommand(nameof(Cmd_streamImage), _byteData)) return;
        if (!relaying)
        {
            Runtime.Log.Debug($"Dropped a screen chunk from {CommandSender}: its sharing is off.");
            return;
        }
        if (_byteData == null) return;
        budget ??= new ShareBudget(MediaSettings.ShareBytesPerSecond(Runtime), MediaSettings.ShareFramesPerSecond(Runtime));
        bool pass = RelayGate.Pass("a screen chunk", CommandSender, _byteData, StreamChunk.ScreenLabel, MediaSettings.MaxScreenMessageBytes(Runtime), StreamChunk.ScreenChunkSize,
            budget, Runtime.Time.RealTime, text => LogRefused(text), out bool warn);
        if (warn)
        {
            Runtime.Log.Warning($"Dropped screen frames from {CommandSender}: over its sharing budget of {MediaSettings.ShareBytesPerSecond(Runtime)} bytes and {MediaSettings.ShareFramesPerSecond(Runtime)} frames a second; it is told to slow down.");
            Rpc_SharingThrottled();
        }
        if (!pass) return;
        if (CommandSender == null) { Rpc_StreamImage(_byteData); return; }
        fanout ??= new RelayFanout();
        SendRpcsOnlyTo(fanout.Receivers(CommandSender.Server, _byteData), () => Rpc_StreamImage(_byteData));
        if (fanout.Line(Runtime.Time.RealTime, "screen frames", CommandSender) is { } line) Runtime.Log.Info(line);
    }

    /// <summary>
    /// The server dropped frames of this sharer over its budget: on the sharer's own client the encoder halves its frame
    /// rate (down to two a second), so it sends what the room can take instead of frames that are thrown away.
    /// </summary>
    [ClientRpc]
    public void Rpc_SharingThrottled()
    {
        if (SendRpc(nameof(Rpc_SharingThrottled))) return;
        if (!HasAuthority || gameViewEncoder == null) return;
        float before = gameViewEncoder.StreamFPS;
        gameViewEncoder.StreamFPS = Math.Max(2f, before / 2f);
        Runtime.Log.Warning($"The room server drops some of the shared screen's frames (over its budget); sharing at {gameViewEncoder.StreamFPS:0.#} frames a second instead of {before:0.#}.");
    }

    [ClientRpc]
    public void Rpc_StreamImage(byte[] _byteData)
    {
        if (SendRpc(nameof(Rpc_StreamImage), _byteData)) return;
        StreamImage(_byteData);
    }

    /// <summary>One chunk on this copy: to the decoder, and the decoder's texture onto the big screens.</summary>
    public void StreamImage(byte[] _a)
    {
        if (gameViewDecodeer != null) gameViewDecodeer.Action_ProcessImageData(_a);
        foreach (var player in videoPlayerList)
            if (player != null) player.Enabled = false;
        var texture = gameViewDecodeer != null ? gameViewDecodeer.ReceivedTexture : null;
        foreach (var renderer in videoRendererList)
        {
            var material = renderer != null ? renderer.Material : null;
            if (material != null) material.MainTexture = texture;
        }
    }

    /// <summary>The stop-sharing button of an attendance row: asks the server to switch every client's sharing off.</summary>
    public void UI_ForcedTurnOffSharing_isClicked() => Cmd_ForcedTurnOffButton_isClicked();

    [Command]
    public void Cmd_ForcedTurnOffButton_isClicked()
    {
        if (SendCommand(nameof(Cmd_ForcedTurnOffButton_isClicked))) return;
        if (!SenderIsAdministrator())
        {
            LogRefused(() => $"Refused a forced stop of sharing from {CommandSender}: the sender is not an administrator.");
            return;
        }
        foreach (var share in Runtime.FindObjectsOfType<Tablet_ShareScreen>(includeInactive: true)) share.relaying = false;
        ForceTurnOffScreen();
        Rpc_ForcedTurnOff();
    }

    [ClientRpc]
    public void Rpc_ForcedTurnOff()
    {
        if (SendRpc(nameof(Rpc_ForcedTurnOff))) return;
        ForceTurnOffScreen();
    }

    /// <summary>Switches this peer's share toggle off (which stops its encoder when it was sharing); on the server it only logs.</summary>
    public void ForceTurnOffScreen()
    {
        Runtime.Log.Info("Forced turn off sharing");
        var toggle = FindShareScreenToggle();
        if (toggle != null) toggle.isOn = false;
    }

    /// <summary>Server side: the share toggle's state, sent by the sharer whenever it changes.</summary>
    [Command]
    public void Cmd_ChangeStreamStatus(bool _isStreaming)
    {
        if (SendCommand(nameof(Cmd_ChangeStreamStatus), _isStreaming)) return;
        relaying = _isStreaming;
    }

    private bool SenderIsAdministrator() => AdministratorRights.For(Runtime).IsAdministrator(CommandSender);

    // the local user's share toggle, which lives on the local player's copy
    private Toggle? FindShareScreenToggle()
    {
        var local = NetworkManager.For(Runtime)?.Client.LocalPlayer;
        var share = local != null ? local.GetComponent<Tablet_ShareScreen>() : null;
        return share != null ? share.ShareScreen_toggle : null;
    }
}
