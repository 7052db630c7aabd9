using System.Numerics;
using Quelto.Engine;

namespace Quelto.Core;

/// <summary>Puts a rig that fell through the floor back above it.</summary>
public sealed class PlayerFallingCheck : Behaviour
{
    public Transform? mainRig;
    public float nextActionTime;
    public float period = 10f;

    // after every other per-frame change of the rig
    protected override void LateUpdate()
    {
        if (mainRig == null || !GuardsThisCopy()) return;
        var p = mainRig.LocalPosition;
        if (p.Y > -5f) return;
        var corrected = new Vector3(p.X, 5f, p.Z);
        Runtime.Log.Info("true:  " + VectorText.Format(corrected));
        mainRig.LocalPosition = corrected;
    }

    // only the local user's own rig is put back: another participant's copy shows where its owner reports it, and
    // correcting it here would fight every pose that arrives (and log a line every frame on every other client)
    private bool GuardsThisCopy()
    {
        var identity = GetComponentInParent<Quelto.Net.NetworkIdentity>(includeInactive: true);
        return identity == null || identity.netId == 0 || identity.IsLocalPlayer;
    }
}
