/*
 * A collider with the configured name entering or staying switches on snapping for the SimplePanel
 * under its root, and leaving switches it off; the gliding itself belongs to the panel's
 * MakeTransformTheSame.
 */
using Quelto.Engine;
using Quelto.Interface;

namespace Quelto.Embodiment;

/// <summary>While a player's hip is inside, that player's floating panel glides to this volume and stays there.</summary>
public sealed class SnappingArea : Behaviour
{
    public string colliderNameToDetect = "HipSensor";

    protected override void OnTriggerEnter(Collider other) => Snap(other, true);

    protected override void OnTriggerStay(Collider other) => Snap(other, true);

    protected override void OnTriggerExit(Collider other) => Snap(other, false);

    private void Snap(Collider other, bool on)
    {
        if (other.Name != colliderNameToDetect) return;
        var panel = other.Transform.Root.GetComponentInChildren<SimplePanel>(true);
        var follow = panel == null ? null : panel.GetComponent<MakeTransformTheSame>();
        if (follow == null) return;
        // The point is written only when switching on; leaving clears the flag and keeps the last
        // point.
        if (on) follow.snapPositionPoint = Transform;
        follow.snapPosition = on;
    }
}
