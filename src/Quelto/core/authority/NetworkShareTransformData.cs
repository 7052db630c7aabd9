using System.Numerics;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Core;

/// <summary>
/// Shares an object's pose from the server: the server sends its copy's world pose to every client
/// whenever it changed (checked every frame) and each client puts its copy there at the end of the frame, without easing. A client
/// whose own hand holds the object (it owns it, or its grab holds it) leaves its copy to the hand.
/// </summary>
public sealed class NetworkShareTransformData : NetworkBehaviour
{
    [SyncVar] public Vector3 currentPosition;
    [SyncVar] public Quaternion currentRotation = Quaternion.Identity;

    private XRBaseInteractable? grab;
    private Embodiment.GrabPoint[] handles = Array.Empty<Embodiment.GrabPoint>();

    protected override void Awake()
    {
        grab = GetComponent<XRBaseInteractable>();
        handles = GetComponentsInChildren<Embodiment.GrabPoint>(true);
    }

    // a handle of it is in one of this machine's hands (the grip controllers run on the local rig only)
    private bool HeldByHandle()
    {
        foreach (var h in handles)
            if (h != null && h.Gripped) return true;
        return false;
    }

    /// <summary>Seconds after which an unchanged pose is sent again anyway.</summary>
    public const double ResendSeconds = 1.0;

    private Vector3 sentPosition = new(float.NaN);
    private Quaternion sentRotation;
    private double sentAt = double.NegativeInfinity;
    private int sentToReady = -1;

    protected override void Update()
    {
        if (!IsServer) return;
        // a pose goes out when it changed, when a client became ready, and once a second: every frame for every
        // object and every client, unchanged, is a load that makes a room on a lossy network fall further behind
        var p = Transform.Position;
        var r = Transform.Rotation;
        int ready = ReadyClients();
        double now = Runtime.Time.RealTime;
        if (p == sentPosition && r == sentRotation && ready == sentToReady && now - sentAt < ResendSeconds) return;
        sentPosition = p;
        sentRotation = r;
        sentToReady = ready;
        sentAt = now;
        RpcSyncPositionWithClients(p);
        RpcSyncRotationWithClients(r);
    }

    private int ReadyClients()
    {
        var server = NetworkManager.For(Runtime)?.Server;
        if (server == null) return 0;
        int n = 0;
        foreach (var c in server.Connections) if (c.IsReady) n++;
        return n;
    }

    protected override void LateUpdate()
    {
        if (IsServer || !IsClient) return;
        if (HasAuthority || (grab != null && grab.IsSelected) || HeldByHandle()) return;
        // the synchronised state of a spawn is not checked the way the RPCs are: a pose no transform can hold is skipped
        if (!currentPosition.IsFinite() || !currentRotation.IsFinite() || currentRotation.LengthSquared() < 1e-6f) return;
        Transform.SetPositionAndRotation(currentPosition, Quaternion.Normalize(currentRotation));
    }

    [ClientRpc]
    public void RpcSyncPositionWithClients(Vector3 position)
    {
        if (SendRpc(nameof(RpcSyncPositionWithClients), position)) return;
        if (IsServer || !position.IsFinite()) return; // a host's copy is the source itself
        currentPosition = position;
    }

    [ClientRpc]
    public void RpcSyncRotationWithClients(Quaternion rotation)
    {
        if (SendRpc(nameof(RpcSyncRotationWithClients), rotation)) return;
        if (IsServer || !rotation.IsFinite() || rotation.LengthSquared() < 1e-6f) return;
        currentRotation = Quaternion.Normalize(rotation);
    }
}
