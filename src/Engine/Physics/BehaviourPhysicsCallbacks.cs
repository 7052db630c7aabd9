namespace Quelto.Engine;

public abstract partial class Behaviour
{
    /// <summary>
    /// A collider began to overlap a trigger on this object (or on a collider of this object's body), or
    /// this object's collider entered a trigger. Called after the fixed step in which the overlap began;
    /// also on disabled behaviours, as long as they were created.
    /// </summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Once per fixed step after the entering one, for as long as the overlap lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>The overlap ended: the collider left, or one side was disabled, deactivated or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>A solid contact began (at least one side has a dynamic body).</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>A solid contact ended (also when one side is disabled or destroyed).</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>A joint on this object broke; it is removed at the end of the frame.</summary>
    protected internal virtual void OnJointBreak(float breakForce) { }
}
