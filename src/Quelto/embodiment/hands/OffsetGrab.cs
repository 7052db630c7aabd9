using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// A grab that keeps the object where the hand took it: on grab the hand's attach point is moved onto
/// this object's attach point, so nothing jumps; on release the attach point goes back.
/// </summary>
public sealed class OffsetGrab : XRGrabInteractable
{
    public Vector3 interactorPosition;
    public Quaternion interactorRotation = Quaternion.Identity;

    protected override void OnSelectEntered(SelectEnterEventArgs args)
    {
        base.OnSelectEntered(args);
        var attach = EnsureOwnAttach(args.Interactor);
        interactorPosition = attach.LocalPosition;
        interactorRotation = attach.LocalRotation;
        var point = AttachTransform != null ? AttachTransform : Transform;
        attach.SetPositionAndRotation(point.Position, point.Rotation);
    }

    protected override void OnSelectExited(SelectExitEventArgs args)
    {
        base.OnSelectExited(args);
        var attach = args.Interactor.AttachTransform;
        if (attach != args.Interactor.Transform) attach.SetLocalPositionAndRotation(interactorPosition, interactorRotation);
        interactorPosition = Vector3.Zero;
        interactorRotation = Quaternion.Identity;
    }

    // moving a hand's own transform would move the hand, so a hand without an attach point gets one
    private static Transform EnsureOwnAttach(XRBaseInteractor interactor)
    {
        if (interactor.AttachTransform != interactor.Transform) return interactor.AttachTransform;
        var attach = interactor.GameObject.CreateChild("Attach").Transform;
        interactor.AttachTransform = attach;
        return attach;
    }
}
