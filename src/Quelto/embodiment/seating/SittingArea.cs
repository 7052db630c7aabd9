using Quelto.Core;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.Net;

namespace Quelto.Embodiment;

/// <summary>
/// A seat. The local user's hip entering it offers a small canvas with Sit and Walk; Sit bends the avatar
/// onto the seat through the full-body IK's pelvis and leg targets. Other participants' avatars are seated by
/// every client itself, with no message: a remote hip inside the volume is shown seated, and stands when it leaves.
/// </summary>
public sealed class SittingArea : Behaviour
{
    public string colliderNameToDetect = GlobalSettings.playerHip;
    public bool isOfflineScene;
    public Transform? offlinePlayerChar;
    public Transform? localPlayerChar;
    public Transform? onlinePlayerChar;
    public Canvas? motionCanvas;
    public Transform? motionCanvasRef;
    public Transform? userPanelRef;
    public Transform? pelvisRef;
    public Transform? legLRef;
    public Transform? legRRef;

    /// <summary>How firmly the pelvis takes the seat's turn.</summary>
    public const float PelvisRotationWeight = 0.6f;

    protected override void Awake()
    {
        if (motionCanvas != null) motionCanvas.GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Name != colliderNameToDetect) return;
        var root = other.Transform.Root;
        if (!isOfflineScene)
        {
            if (!IsLocalPlayer(root))
            {
                onlinePlayerChar = root;
                SnapToStitting(false);
                return;
            }
            if (localPlayerChar == null) localPlayerChar = root;
        }
        ShowCanvas();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Name != colliderNameToDetect) return;
        if (isOfflineScene) { HideCanvas(); return; }
        var root = other.Transform.Root;
        if (IsLocalPlayer(root))
        {
            if (localPlayerChar == null) localPlayerChar = root;
            HideCanvas(); // the avatar keeps its pose until Walk is pressed
            return;
        }
        onlinePlayerChar = root;
        UnsnapTheSitting(false);
    }

    /// <summary>Bound to the Sit button.</summary>
    public void UI_SittingButton_isClicked()
    {
        if (!isOfflineScene) SnapTheMonitor();
        DisablePlayerMovement();
        SnapToStitting(true);
    }

    /// <summary>Bound to the Walk button.</summary>
    public void UI_WalkButton_isClicked()
    {
        if (!isOfflineScene) UnsnapTheMonitor();
        EnablePlayerMovement();
        UnsnapTheSitting(true);
    }

    /// <summary>Puts the player's avatar on the seat: pelvis and both legs on the seat's targets, no stepping.</summary>
    public void SnapToStitting(bool isLocal)
    {
        var ik = SolverOf(isLocal);
        if (ik == null) return;
        ik.Spine.PelvisTarget = pelvisRef;
        ik.LeftLeg.Target = legLRef;
        ik.RightLeg.Target = legRRef;
        ik.Spine.PelvisPositionWeight = 1f;
        ik.Spine.PelvisRotationWeight = PelvisRotationWeight;
        ik.LeftLeg.PositionWeight = 1f;
        ik.RightLeg.PositionWeight = 1f;
        ik.Locomotion.Weight = 0f;
    }

    /// <summary>Stands the player's avatar up again: no seat targets, procedural stepping back on.</summary>
    public void UnsnapTheSitting(bool isLocal)
    {
        var ik = SolverOf(isLocal);
        if (ik == null) return;
        ik.Spine.PelvisTarget = null;
        ik.LeftLeg.Target = null;
        ik.RightLeg.Target = null;
        ik.Spine.PelvisPositionWeight = 0f;
        ik.Spine.PelvisRotationWeight = 0f;
        ik.LeftLeg.PositionWeight = 0f;
        ik.RightLeg.PositionWeight = 0f;
        ik.Locomotion.Weight = 1f;
    }

    // the floating panel stays where it is while seated; it is only looked up
    private void SnapTheMonitor() => _ = localPlayerChar == null ? null : localPlayerChar.GetComponentInChildren<SimplePanel>(true);
    private void UnsnapTheMonitor() => _ = localPlayerChar == null ? null : localPlayerChar.GetComponentInChildren<SimplePanel>(true);

    // walking stays available while seated
    private void DisablePlayerMovement() { }
    private void EnablePlayerMovement() { }

    private FullBodyIK? SolverOf(bool isLocal)
    {
        var who = isLocal ? localPlayerChar : onlinePlayerChar;
        return who == null ? null : who.GetComponentInChildren<FullBodyIK>(true);
    }

    private static bool IsLocalPlayer(Transform root)
    {
        var id = root.GetComponent<NetworkIdentity>();
        return id != null && id.IsLocalPlayer;
    }

    private void ShowCanvas()
    {
        if (motionCanvas == null) return;
        if (motionCanvas.WorldCamera == null && localPlayerChar != null)
        {
            var eye = localPlayerChar.GetComponentInChildren<CenterEyeAnchorReference>(true);
            var cam = eye == null ? null : eye.GetComponent<Camera>();
            if (cam != null) motionCanvas.WorldCamera = cam;
        }
        if (motionCanvasRef != null) motionCanvas.Transform.SetPositionAndRotation(motionCanvasRef.Position, motionCanvasRef.Rotation);
        motionCanvas.GameObject.SetActive(true);
    }

    private void HideCanvas()
    {
        if (motionCanvas != null) motionCanvas.GameObject.SetActive(false);
    }
}
