using System.Numerics;
using Quelto.Engine;

namespace Quelto.Net;

/// <summary>
/// Shares the local position and rotation of a transform with every peer. With client authority (the
/// default) the owning client's copy is the source: it sends its pose up to 20 times a second while it
/// changes, the server takes it and passes it on, and every other copy eases toward it. Without client
/// authority the server's copy is the source.
/// </summary>
public sealed class NetworkTransform : NetworkBehaviour
{
    /// <summary>The transform shared; its own when empty.</summary>
    public Transform? target;

    /// <summary>Seconds between two sends while the pose changes.</summary>
    public float sendInterval = 0.05f;

    public bool clientAuthority = true;

    /// <summary>Jumps further than this (metres) are taken at once instead of eased.</summary>
    public float snapDistance = 3f;

    [SyncVar] public Vector3 syncPosition;
    [SyncVar] public Quaternion syncRotation = Quaternion.Identity;

    private bool received;
    private float? poseLimit;
    private double nextSend;
    private Vector3 sentPosition = new(float.NaN);
    private Quaternion sentRotation;

    private Transform Shared => target != null ? target : Transform;

    public override void OnStartServer()
    {
        syncPosition = Shared.LocalPosition;
        syncRotation = Shared.LocalRotation;
    }

    private bool IsSource => clientAuthority ? IsClient && HasAuthority : IsServer;

    protected override void Update()
    {
        if (NetIdentity == null || netId == 0) return;
        var t = Shared;
        if (IsSource)
        {
            if (clientAuthority) SendWhenChanged(t);
            else { syncPosition = t.LocalPosition; syncRotation = t.LocalRotation; }
            return;
        }
        if (IsServer && clientAuthority) return; // the server's copy is set when the pose arrives
        if (!received && !IsClient) return;
        Follow(t);
    }

    private void SendWhenChanged(Transform t)
    {
        double now = Runtime.Time.RealTime;
        if (now < nextSend) return;
        var p = t.LocalPosition; var r = t.LocalRotation;
        if (p == sentPosition && r == sentRotation) return;
        nextSend = now + sendInterval;
        sentPosition = p; sentRotation = r;
        CmdPose(p, r);
    }

    private void Follow(Transform t)
    {
        var p = syncPosition; var r = syncRotation;
        if (!p.IsFinite() || !r.IsFinite() || r.LengthSquared() < 1e-6f) return;
        if (Vector3.Distance(t.LocalPosition, p) > snapDistance)
        {
            t.SetLocalPositionAndRotation(p, r);
            return;
        }
        float k = 1f - MathF.Exp(-15f * Math.Max(0f, Runtime.Time.DeltaTime));
        t.SetLocalPositionAndRotation(Vector3.Lerp(t.LocalPosition, p, k), Quaternion.Slerp(t.LocalRotation, Quaternion.Normalize(r), k));
    }

    [Command]
    public void CmdPose(Vector3 position, Quaternion rotation)
    {
        if (SendCommand(nameof(CmdPose), position, rotation)) return;
        if (PoseBounds.Refusal(position, rotation, poseLimit ??= PoseBounds.Limit(Runtime)) is { } why)
        {
            LogRefused(() => $"Dropped a pose of '{Name}' from {CommandSender}: {why}.");
            return;
        }
        rotation = Quaternion.Normalize(rotation);
        syncPosition = position;
        syncRotation = rotation;
        received = true;
        Shared.SetLocalPositionAndRotation(position, rotation);
    }

    /// <summary>Marks the pose as received on clients when the first state arrives.</summary>
    public override void OnStartClient()
    {
        received = true;
        if (IsSource || !syncPosition.IsFinite()) return;
        bool turnable = syncRotation.IsFinite() && syncRotation.LengthSquared() > 1e-6f;
        Shared.SetLocalPositionAndRotation(syncPosition, turnable ? Quaternion.Normalize(syncRotation) : Quaternion.Identity);
    }
}
