using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// A pole held with both hands: each hand inside the pole's trigger pulls its handle along the pole to
/// where the hand is (turned to face the hand), and the hand's physics collider becomes a trigger so
/// the hand can close around the pole. A handle that is held stays where it is.
/// </summary>
public sealed class PoleGrip : Behaviour
{
    public GrabPoint? LeftHandGrip;
    public GrabPoint? RightHandGrip;
    public Transform? LeftHand;
    public Transform? RightHand;

    private CapsuleCollider? capsule;

    protected override void Awake()
    {
        capsule = GetComponent<CapsuleCollider>();
    }

    protected override void OnTriggerStay(Collider other)
    {
        var hand = HandOf(other, out var node);
        if (hand == null) return;
        if (node == XRNode.RightHand) RightHand = other.Transform;
        else if (node == XRNode.LeftHand) LeftHand = other.Transform;
        else return;
        SetHandSolid(hand, false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var hand = HandOf(other, out var node);
        if (hand == null) return;
        if (node == XRNode.RightHand) RightHand = null;
        else if (node == XRNode.LeftHand) LeftHand = null;
        else return;
        SetHandSolid(hand, true);
    }

    private static GripController? HandOf(Collider other, out XRNode node)
    {
        node = XRNode.Head;
        if (other.GetComponent<Grabber>() == null || other.Transform.Parent == null) return null;
        var hand = other.Transform.Parent.GameObject.GetComponent<GripController>();
        if (hand == null || hand.Hand == null) return null;
        node = hand.Hand.ControllerNode;
        return hand;
    }

    private static void SetHandSolid(GripController hand, bool solid)
    {
        var poser = hand.Hand != null ? hand.Hand.GetComponent<PhysicsPoser>() : null;
        if (poser != null && poser.controllerObject != null) poser.controllerObject.IsTrigger = !solid;
    }

    protected override void Update()
    {
        Slide(LeftHand, LeftHandGrip, log: true);
        Slide(RightHand, RightHandGrip, log: false);
    }

    private void Slide(Transform? hand, GrabPoint? handle, bool log)
    {
        if (hand == null || handle == null) return;
        float half = (capsule != null ? capsule.Height : 0f) * 0.5f;
        var up = Transform.Up;
        // scaled up before projecting so that small offsets keep their precision
        var along = Vec.Project((hand.Position - Transform.Position) * 100f, up) / 100f;
        float distance = along.Length();
        if (distance < half && !handle.Gripped)
        {
            var pivot = handle.Transform.Parent ?? handle.Transform;
            pivot.Position = Transform.Position + along;
            var facing = -(hand.Position - pivot.Position);
            if (facing.LengthSquared() > 1e-10f) pivot.Rotation = Quat.LookRotation(facing, up);
            handle.UpdateOffset();
            if (log) Runtime.Log.Info("set new pose");
        }
        else if (!handle.Gripped && distance > half)
        {
            handle.Transform.LocalPosition = Vector3.Zero;
        }
    }
}
