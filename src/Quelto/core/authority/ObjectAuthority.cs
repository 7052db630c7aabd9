using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// Moves the objects the local user holds through the server. On the local player's copy it watches
/// both hands' direct grabs (and their joint grabs, which hold objects by a handle) every frame: while a hand holds a networked object it asks the server for
/// authority over it and reports its pose; when the hand lets go it reports the release once. The
/// server takes a request or a pose only from the connection that owns the object, or for an object
/// nobody owns, and hands an object back to nobody when its holder lets go, so the next person can take it.
/// </summary>
public sealed partial class ObjectAuthority : NetworkBehaviour
{
    public XrdRiAuthority xrdri_left = new();
    public XrdRiAuthority xrdri_right = new();

    private bool assignedOnce;

    protected override void OnEnable()
    {
        if (assignedOnce) return;
        assignedOnce = true;
        AssignDirectInteractor();
    }

    protected override void Update()
    {
        if (!IsLocalPlayer) return;
        if (xrdri_left.xrdri == null || xrdri_right.xrdri == null)
        {
            AssignDirectInteractor();
            return;
        }
        ReportRelease(xrdri_left);
        ReportRelease(xrdri_right);
        ReportHold(xrdri_left);
        ReportHold(xrdri_right);
        // objects held by their handles (a door, a lever) go through the server the same way
        ReportJointHold(jointLeft, xrdri_left);
        ReportJointHold(jointRight, xrdri_right);
    }

    // a hand's joint grab and the shared object it holds or last held
    private sealed class JointHold
    {
        public GripController? grip;
        public NetworkIdentity? ni;
    }

    private readonly JointHold jointLeft = new(), jointRight = new();

    private void ReportJointHold(JointHold hand, XrdRiAuthority direct)
    {
        if (hand.grip == null && direct.xrdri != null) hand.grip = direct.xrdri.GetComponent<GripController>();
        if (hand.grip == null) return;
        var held = hand.grip.ConnectedObject != null ? hand.grip.ConnectedObject.GetComponent<NetworkIdentity>() : null;
        if (hand.ni != null && hand.ni != held)
        {
            if (IsServer) Rpc_enableForce(hand.ni, true);
            else CmdEnableForce(hand.ni, true);
            hand.ni = null;
        }
        if (held == null || NetIdentity == null) return;
        hand.ni = held;
        if (IsServer) Rpc_enableForce(held, false);
        else CmdSetAuthority(held, NetIdentity);
        CmdMoveObject(held, held.Transform.Position, held.Transform.Rotation);
    }

    private void ReportRelease(XrdRiAuthority hand)
    {
        if (!hand.OnReleaseSomething() || hand.ni == null) return;
        if (IsServer) Rpc_enableForce(hand.ni, true);
        else CmdEnableForce(hand.ni, true);
        hand.ni = null;
    }

    private void ReportHold(XrdRiAuthority hand)
    {
        if (!hand.OnGrabbedSomething()) return;
        var held = hand.ni!;
        if (IsServer) Rpc_enableForce(held, false);
        else CmdSetAuthority(held, hand.parent!);
        CmdMoveObject(held, held.Transform.Position, held.Transform.Rotation);
    }

    /// <summary>
    /// Finds the direct grabs of the two hand controllers under this player. The grabs are carried
    /// switched off on every copy (they read this machine's controllers), so finding them here, on the
    /// local user's copy, is also what switches them on.
    /// </summary>
    public void AssignDirectInteractor()
    {
        xrdri_left.xrdri = FindInteractor<LeftHandControllerReference>();
        xrdri_right.xrdri = FindInteractor<RightHandControllerReference>();
    }

    private XRDirectInteractor? FindInteractor<TMarker>() where TMarker : Behaviour
    {
        var marker = GetComponentInChildren<TMarker>(true);
        var interactor = marker != null ? marker.GetComponent<XRDirectInteractor>() : null;
        if (interactor == null) return null;
        interactor.Enabled = true;
        var controller = interactor.Controller ?? interactor.GetComponent<XRController>();
        if (controller != null) controller.Enabled = true;
        return interactor;
    }

    /// <summary>Switches the extra gravity of the object on or off, when it has one.</summary>
    public void EnableForce(NetworkIdentity grabID, bool _enabled)
    {
        if (grabID == null) return;
        var gravity = grabID.GetComponent<ObjectGravity>();
        if (gravity == null) return;
        gravity.allowForce = _enabled;
        gravity.Refresh();
    }

    [ClientRpc]
    public void Rpc_enableForce(NetworkIdentity grabID, bool _isDisabled)
    {
        if (SendRpc(nameof(Rpc_enableForce), grabID, _isDisabled)) return;
        EnableForce(grabID, _isDisabled);
    }

    [ClientRpc]
    public void Rpc_ChangeColorGreen(NetworkIdentity grabID)
    {
        if (SendRpc(nameof(Rpc_ChangeColorGreen), grabID)) return;
        Paint(grabID, kinematic: true, new Color(0f, 1f, 0f));
    }

    [ClientRpc]
    public void Rpc_ChangeColorBlack(NetworkIdentity grabID)
    {
        if (SendRpc(nameof(Rpc_ChangeColorBlack), grabID)) return;
        Paint(grabID, kinematic: false, new Color(0f, 0f, 0f));
    }

    private static void Paint(NetworkIdentity grabID, bool kinematic, Color color)
    {
        if (grabID == null) return;
        var body = grabID.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = kinematic;
        var renderer = grabID.GetComponent<MeshRenderer>();
        if (renderer != null && renderer.Material != null) renderer.Material.Color = color;
    }

    /// <summary>Server: takes every object a leaving connection owns back from it (its player excepted), so what it held stays in the room.</summary>
    public static void ReleaseObjectsOf(NetworkConnection conn)
    {
        foreach (var owned in conn.OwnedObjects.ToArray())
            if (owned != null && owned != conn.Identity && owned.IsServer) owned.RemoveClientAuthority();
    }

    /// <summary>Objects a hand may hold: a networked object with a grab of either kind that is no player.</summary>
    internal static bool IsGrabbable(NetworkIdentity id)
        => id.GetComponent<XRBaseInteractable>() != null || id.GetComponent<Interactable>() != null;
}
