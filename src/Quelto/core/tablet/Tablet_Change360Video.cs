using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// The room's 360 video: id 1 or 2 plays <see cref="video1"/> or <see cref="video2"/> from the start,
/// any other id hides it. The server only passes the change on; each client shows it.
/// </summary>
public sealed class Tablet_Change360Video : NetworkBehaviour
{
    public VideoContainerReference? video360;
    public VideoClip? video1;
    public VideoClip? video2;

    // a new player object hides the video container, unless the room shows a video: a newcomer's arrival
    // must not end the video for everybody else
    protected override void Awake()
    {
        base.Awake();
        video360 = Runtime.FindObjectOfType<VideoContainerReference>();
        if (video360 != null && !RoomState.VideoIsShowing(Runtime)) video360.GameObject.SetActive(false);
    }

    public void UI_Video360ButtonClicked(int id) => Cmd_Video360Button_isClicked(id);

    [Command]
    public void Cmd_Video360Button_isClicked(int id)
    {
        if (SendCommand(nameof(Cmd_Video360Button_isClicked), id)) return;
        if (!AdministratorRights.For(Runtime).Permits(CommandSender, nameof(Cmd_Video360Button_isClicked))) return;
        RoomState.For(Runtime)?.RecordVideo360(id);
        Rpc_Video360Changed(id);
    }

    [ClientRpc]
    public void Rpc_Video360Changed(int id)
    {
        if (SendRpc(nameof(Rpc_Video360Changed), id)) return;
        ChangeVideo360(id);
    }

    public void ChangeVideo360(int id)
    {
        if (video360 == null)
        {
            var all = Runtime.FindObjectsOfType<VideoContainerReference>(includeInactive: true);
            video360 = all.Length > 0 ? all[^1] : null;
        }
        if (video360 == null)
        {
            Runtime.Log.Warning("This room has no 360 video container; the video was not changed.");
            return;
        }
        var container = video360.GameObject;
        if (id != 1 && id != 2)
        {
            container.SetActive(false);
            return;
        }
        var player = container.GetComponentInChildren<VideoPlayer>(includeInactive: true);
        var clip = id == 1 ? video1 : video2;
        if (player == null || clip == null)
        {
            Runtime.Log.Warning($"The 360 video {id} cannot be played here ({(player == null ? "the container has no video player" : "the clip is not set")}).");
            container.SetActive(false);
            return;
        }
        container.SetActive(true);
        player.Stop();
        player.Clip = clip;
        player.Prepare();
        player.Play();
    }
}
