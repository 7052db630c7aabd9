using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// A fallback for the teleport ray: when the ray lets go while its reticle shows a target, the player's
/// capsule is put on that spot, a little above it so it does not start inside the floor.
/// </summary>
public sealed class TeleportXrBackup : Behaviour
{
    public CharacterController? XRPlayer;
    public Transform? teleportReticle;
    public Vector3 position;
    public float offset = 0.2f;

    protected override void Update()
    {
        if (teleportReticle != null) position = teleportReticle.Position;
    }

    /// <summary>Bound to the teleport ray's select-exited event.</summary>
    public void OnTeleportingSelectExit()
    {
        if (XRPlayer == null || teleportReticle == null || !teleportReticle.GameObject.ActiveInHierarchy) return;
        var target = position + new Vector3(0f, offset, 0f);
        if (!target.IsFinite()) return;
        XRPlayer.Transform.Position = target;
    }
}
