/*
 * Tracks, through trigger events, the last touched collider that has both the tag and a
 * GrabObjectReference; entering also adds a joint to it, and leaving takes a joint off that
 * recorded collider.
 */
using Quelto.Engine;

namespace Quelto.Core;

/// <summary>An older grab on a hand's trigger volume: a marked object touching the volume is tied to it by a fixed joint.</summary>
public sealed class PlayerGrab : Behaviour
{
    public bool isGrabbing;
    public Collider? currentGrabbedObject;
    public string tagObject = "NetworkObjectGrabbable";

    protected override void OnTriggerEnter(Collider other) => Touch(other, addJoint: true);

    protected override void OnTriggerStay(Collider other) => Touch(other, addJoint: false);

    private void Touch(Collider other, bool addJoint)
    {
        if (other.Tag != tagObject) return;
        if (other.GetComponent<GrabObjectReference>() == null)
        {
            isGrabbing = false;
            return;
        }
        currentGrabbedObject = other;
        isGrabbing = true;
        // Stay events repeat while the contact lasts, so only the enter event goes on to add a
        // joint; otherwise joints would pile up on the object.
        if (!addJoint) return;
        var joint = other.GameObject.AddComponent<FixedJoint>();
        // Infinite limits keep physics forces from ever breaking the joint.
        joint.BreakForce = float.PositiveInfinity;
        joint.BreakTorque = float.PositiveInfinity;
        joint.EnableCollision = true;
        joint.EnablePreprocessing = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != tagObject) return;
        isGrabbing = false;
        if (currentGrabbedObject == null) return;
        var joint = currentGrabbedObject.GetComponent<FixedJoint>();
        if (joint != null) Runtime.Destroy(joint);
    }
}
