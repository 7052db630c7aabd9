using System.Collections;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Embodiment.Content.Flood;

/// <summary>
/// Shows a ghost avatar that mirrors the user while a heavy part is carried: its head follows the user's
/// head, its left hand the user's right controller and its right hand the left one, like a reflection.
/// </summary>
public sealed class GhostHelper : Behaviour
{
    public GameObject? ghost;
    public TheRoomService? theRoomService;
    public NetworkIdentity? localPlayer;

    protected override void Start() => StartCoroutine(WaitForLocalPlayer());

    private IEnumerator WaitForLocalPlayer()
    {
        if (ghost != null) ghost.SetActive(false);
        while (true)
        {
            if (theRoomService == null) theRoomService = Runtime.FindObjectOfType<TheRoomService>();
            if (theRoomService != null && theRoomService.theLocalPlayer != null) break;
            yield return null;
        }
        localPlayer = theRoomService.theLocalPlayer;
        InitGhost();
    }

    private void InitGhost()
    {
        if (ghost == null || localPlayer == null) return;
        ghost.SetActive(true);
        var copy = ghost.GetComponent<CopyMovement>();
        if (copy != null)
        {
            var player = localPlayer.GameObject;
            copy.headMap.target = player.GetComponentInChildren<CenterEyeAnchorReference>(true)?.Transform;
            copy.HandLMap.target = player.GetComponentInChildren<RightHandAnchorReference>(true)?.Transform;
            copy.HandRMap.target = player.GetComponentInChildren<LeftHandAnchorReference>(true)?.Transform;
        }
        ghost.SetActive(false);
    }

    public void OnGrabHeavyComponent() { if (ghost != null) ghost.SetActive(true); }

    public void OnReleaseHeavyComponent() { if (ghost != null) ghost.SetActive(false); }
}
