/*
 * Searches each frame for the local player's network identity and takes the eye camera from that
 * player's hierarchy, then disables itself once the canvas has a camera.
 */
using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Net;

namespace Quelto.Interface;

/// <summary>Gives a world canvas the local player's eye camera as its event camera, once that player exists.</summary>
public sealed class WorldCanvasCameraManager : Behaviour
{
    public Canvas? worldCanvasTarget;

    protected override void Update()
    {
        if (worldCanvasTarget == null) return;
        if (worldCanvasTarget.WorldCamera == null)
        {
            foreach (var id in Runtime.FindObjectsOfType<NetworkIdentity>())
            {
                if (!id.IsLocalPlayer) continue;
                // The search starts at the root because the eye marker need not sit below the
                // identity. If no camera is found, the next Update tries again.
                AssignCenterEyeAnchor(id.Transform.Root);
                break;
            }
        }
        if (worldCanvasTarget.WorldCamera != null) Enabled = false;
    }

    public void AssignCenterEyeAnchor(Transform _localPlayer)
    {
        if (worldCanvasTarget == null) return;
        var eye = _localPlayer.GetComponentInChildren<CenterEyeAnchorReference>();
        var cam = eye?.GetComponent<Camera>();
        if (cam != null) worldCanvasTarget.WorldCamera = cam;
    }
}
