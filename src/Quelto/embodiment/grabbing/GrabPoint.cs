using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// A handle of a joint-held object. Its offsets are its pose in the frame of its interactable, which
/// the grip controller uses to bring the object to the hand and to anchor the joints.
/// </summary>
public sealed class GrabPoint : Behaviour
{
    public bool RestrictByRotation;
    public float RotationLimit;
    public bool HelperGrip;
    public Vector3 Offset;
    public Quaternion RotationOffset = Quaternion.Identity;
    public bool Gripped;
    public Interactable? ParentInteractable;

    protected override void Awake()
    {
        if (ParentInteractable == null && Transform.Parent != null)
            ParentInteractable = Transform.Parent.GameObject.GetComponent<Interactable>();
        UpdateOffset();
    }

    /// <summary>Recomputes <see cref="Offset"/> and <see cref="RotationOffset"/> from the current poses.</summary>
    public void UpdateOffset()
    {
        if (ParentInteractable == null) return;
        var frame = ParentInteractable.Transform;
        var inverse = Quaternion.Inverse(frame.Rotation);
        Offset = Vector3.Transform(Transform.Position - frame.Position, inverse);
        RotationOffset = Quaternion.Normalize(inverse * Transform.Rotation);
    }
}
