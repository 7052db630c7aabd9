using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Puts the feet on the ground in the animator's IK pass: a ray straight down from a metre above each foot's
/// goal finds the floor (default ray layers), the foot goes to the hit point plus <see cref="footOffset"/> and
/// lies on the surface. Over a hole the foot's position weight drops to 0, so it keeps its animated pose.
/// </summary>
public sealed class VRFootIK : Behaviour
{
    public Animator? animator;
    public Vector3 footOffset;
    public float rightFootPosWeight = 1f;
    public float rightFootRotWeight = 1f;
    public float leftFootPosWeight = 1f;
    public float leftFootRotWeight = 1f;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        if (animator == null) Runtime.Log.Error("No Animator is found in this " + GameObject.Name);
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (animator == null) return;
        FootPlacement.Place(this, animator, AvatarIKGoal.RightFoot, footOffset, rightFootPosWeight, rightFootRotWeight, LayerMask.DefaultRaycastLayers);
        FootPlacement.Place(this, animator, AvatarIKGoal.LeftFoot, footOffset, leftFootPosWeight, leftFootRotWeight, LayerMask.DefaultRaycastLayers);
    }
}

/// <summary>
/// <see cref="VRFootIK"/> with its own ray layers: <see cref="physicsMask"/> starts empty, so a scene that
/// does not set it leaves the feet in their animated pose.
/// </summary>
public sealed class FootIK : Behaviour
{
    public Animator? animator;
    public Vector3 footOffset;
    public float rightFootPosWeight = 1f;
    public float rightFootRotWeight = 1f;
    public float leftFootPosWeight = 1f;
    public float leftFootRotWeight = 1f;
    public LayerMask physicsMask;

    private bool reported;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (animator == null) { PoseMapping.ReportMissing(this, ref reported, "the animator"); return; }
        FootPlacement.Place(this, animator, AvatarIKGoal.RightFoot, footOffset, rightFootPosWeight, rightFootRotWeight, physicsMask);
        FootPlacement.Place(this, animator, AvatarIKGoal.LeftFoot, footOffset, leftFootPosWeight, leftFootRotWeight, physicsMask);
    }
}

internal static class FootPlacement
{
    public static void Place(Behaviour owner, Animator animator, AvatarIKGoal foot, Vector3 offset, float posWeight, float rotWeight, int mask)
    {
        var origin = animator.GetIKPosition(foot) + Vector3.UnitY;
        if (owner.Runtime.Physics().Raycast(origin, -Vector3.UnitY, out var hit, float.PositiveInfinity, mask))
        {
            animator.SetIKPositionWeight(foot, posWeight);
            animator.SetIKPosition(foot, hit.Point + offset);
            var forward = Vec.ProjectOnPlane(owner.Transform.Forward, hit.Normal);
            animator.SetIKRotation(foot, Quat.LookRotation(forward, hit.Normal));
            animator.SetIKRotationWeight(foot, rotWeight);
        }
        else
        {
            animator.SetIKPositionWeight(foot, 0f);
        }
    }
}
