using System.Numerics;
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

    /// <summary>Whether the local user is offered Sit and Walk here (off on the desktop, whose user does not sit).</summary>
    public bool offersSeat = true;

    /// <summary>How firmly the pelvis takes the seat's turn.</summary>
    public const float PelvisRotationWeight = 0.6f;

    /// <summary>How far the view drops when the local user sits down (a standing eye to a seated one).</summary>
    public const float SeatedDrop = 0.42f;

    /// <summary>
    /// How near (metres, across the floor) another participant's hip must come to the seat's pelvis point to be shown
    /// seated; walking past the chair inside the volume leaves the avatar standing.
    /// </summary>
    public const float SeatedReach = 0.35f;

    private readonly HashSet<Transform> seatedOthers = new();
    private Transform? loweredView;
    private float savedMinHeadHeight = float.NaN;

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
                SeatOther(other, root);
                return;
            }
            if (localPlayerChar == null) localPlayerChar = root;
        }
        ShowCanvas();
    }

    // another participant's hip inside the volume: seated while it is on the seat, standing while it only passes by
    protected override void OnTriggerStay(Collider other)
    {
        if (other.Name != colliderNameToDetect || isOfflineScene) return;
        var root = other.Transform.Root;
        if (!IsLocalPlayer(root)) SeatOther(other, root);
    }

    private void SeatOther(Collider hip, Transform root)
    {
        var d = hip.Transform.Position - (pelvisRef != null ? pelvisRef.Position : Transform.Position);
        bool onSeat = new Vector2(d.X, d.Z).Length() <= SeatedReach;
        if (onSeat == seatedOthers.Contains(root)) return;
        onlinePlayerChar = root;
        if (onSeat) { seatedOthers.Add(root); SnapToStitting(false); }
        else { seatedOthers.Remove(root); UnsnapTheSitting(false); }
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
        seatedOthers.Remove(root);
        UnsnapTheSitting(false);
    }

    /// <summary>Bound to the Sit button.</summary>
    public void UI_SittingButton_isClicked()
    {
        if (!isOfflineScene) SnapTheMonitor();
        DisablePlayerMovement();
        SnapToStitting(true);
        TakeTheSeat();
    }

    /// <summary>Bound to the Walk button.</summary>
    public void UI_WalkButton_isClicked()
    {
        if (!isOfflineScene) UnsnapTheMonitor();
        EnablePlayerMovement();
        UnsnapTheSitting(true);
        StandUp();
    }

    /// <summary>
    /// Sits the local user down on the seat rather than bending the avatar into the chair from wherever the user stands:
    /// the user turns to face the seat's front, the view drops to a seated eye's height and the head comes over the
    /// seat, so the avatar's hips rest on the seat and its legs in front of it.
    /// </summary>
    private void TakeTheSeat()
    {
        var root = localPlayerChar;
        if (root == null || pelvisRef == null) return;
        var eye = root.GetComponentInChildren<CenterEyeAnchorReference>(true)?.Transform;
        var view = eye?.Parent;
        if (eye == null || view == null || view == root) return;
        root.Rotation = Quat.Euler(0, Quat.ToEuler(Transform.Rotation).Y, 0);
        if (loweredView == null)
        {
            view.LocalPosition -= new Vector3(0, SeatedDrop, 0);
            loweredView = view;
        }
        var vrc = root.GetComponentInChildren<VRConstraints>(true);
        var head = vrc?.head.vrTarget != null ? vrc.head.vrTarget.TransformPoint(vrc.head.trackingPositionOffset) : eye.Position;
        var want = pelvisRef.Position + Transform.Forward * 0.05f;
        root.Position += new Vector3(want.X - head.X, 0, want.Z - head.Z);
        var ik = SolverOf(true);
        if (ik != null && float.IsNaN(savedMinHeadHeight))
        {
            savedMinHeadHeight = ik.Spine.MinHeadHeight;
            ik.Spine.MinHeadHeight = MathF.Min(ik.Spine.MinHeadHeight, 0.9f);
        }
    }

    /// <summary>The view goes back to a standing eye's height; the user walks off from the seat.</summary>
    private void StandUp()
    {
        if (loweredView != null && !loweredView.IsDestroyed) loweredView.LocalPosition += new Vector3(0, SeatedDrop, 0);
        loweredView = null;
        var ik = SolverOf(true);
        if (ik != null && !float.IsNaN(savedMinHeadHeight)) ik.Spine.MinHeadHeight = savedMinHeadHeight;
        savedMinHeadHeight = float.NaN;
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
        if (motionCanvas == null || !offersSeat) return;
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
