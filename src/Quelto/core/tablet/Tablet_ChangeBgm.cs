using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// The room's background music: a track by its index in <see cref="audioClipArray"/>, or
/// <see cref="PauseId"/> to pause, played on every marked music source of the server and every client.
/// </summary>
public sealed class Tablet_ChangeBgm : NetworkBehaviour, IMusicBridge
{
    /// <summary>The id that pauses the music; a track stored at this index can never be played.</summary>
    public const int PauseId = 10;

    public BgmReference[] bgmReferences = Array.Empty<BgmReference>();
    public AudioClip?[] audioClipArray = Array.Empty<AudioClip?>();

    protected override void Awake()
    {
        base.Awake();
        bgmReferences = Runtime.FindObjectsOfType<BgmReference>();
    }

    /// <summary>A tablet or jukebox button picked a track (or the pause).</summary>
    public void UI_BgmIsClicked(int id) => bridging(id);

    /// <summary>The entry for scene controls that reach the music through the room service.</summary>
    public void bridging(int id)
    {
        Runtime.Log.Info("Bdidge executed " + id);
        Cmd_Bgm_isClicked(id);
    }

    // open to everyone, so each sender gets a rate: a burst of presses plays, a flood is dropped at the server
    [Command(MaxPerSecond = 2, Burst = 5)]
    public void Cmd_Bgm_isClicked(int id)
    {
        if (SendCommand(nameof(Cmd_Bgm_isClicked), id)) return;
        if (!IsKnownId(id))
        {
            LogRefused(() => $"Ignored music id {id} from {CommandSender}: there are {audioClipArray.Length} tracks (ids 0 to {audioClipArray.Length - 1}; {PauseId} pauses).");
            return;
        }
        ChangeBGM(id);
        RoomState.For(Runtime)?.RecordMusic(id);
        Rpc_BgmChanged(id);
    }

    [ClientRpc]
    public void Rpc_BgmChanged(int id)
    {
        if (SendRpc(nameof(Rpc_BgmChanged), id)) return;
        ChangeBGM(id);
    }

    /// <summary>Pauses every music source, or starts the track on each from the beginning. An id without a track changes no source.</summary>
    public void ChangeBGM(int id)
    {
        Runtime.Log.Info("change bgm " + id);
        if (!IsKnownId(id))
        {
            Runtime.Log.Warning($"No music track has id {id}; the music was not changed.");
            return;
        }
        foreach (var marker in bgmReferences)
        {
            if (marker == null) continue;
            var source = marker.GetComponent<AudioSource>();
            if (source == null) continue;
            if (id == PauseId)
            {
                source.Pause();
                Runtime.Log.Info("pause");
                continue;
            }
            source.Stop();
            source.Clip = audioClipArray[id];
            source.Play();
        }
    }

    private bool IsKnownId(int id) => id == PauseId || (id >= 0 && id < audioClipArray.Length && audioClipArray[id] != null);
}
