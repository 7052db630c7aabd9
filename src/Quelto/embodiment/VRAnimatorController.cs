using System.Numerics;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// Drives the walking animation from how fast the tracked head moves over the floor: the bool "isMoving" and
/// the blend directions "DirectionX" (sideways) and "DirectionY" (forward), in the avatar's own frame.
/// </summary>
public sealed class VRAnimatorController : Behaviour
{
    public float speedThreshold = 0.1f;
    public float smoothing = 1f;
    public Animator? animator;
    public VRRig? vrRig;
    public Vector3 previousPos;

    private bool reported;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        vrRig = GetComponent<VRRig>();
        if (Head() is { } head) previousPos = head.Position;
    }

    protected override void Update()
    {
        var head = Head();
        if (head == null) { PoseMapping.ReportMissing(this, ref reported, "vrRig.head.vrTarget"); return; }
        var position = head.Position;
        float dt = Runtime.Time.DeltaTime;
        var moved = position - previousPos;
        previousPos = position;
        // a paused clock or an empty frame gives no speed to measure: the walking values stay as they are
        if (!(dt > 0f) || !moved.IsFinite()) return;

        var velocity = moved / dt;
        velocity.Y = 0f;
        var local = Transform.InverseTransformDirection(velocity);
        if (animator == null) { PoseMapping.ReportMissing(this, ref reported, "the animator"); return; }
        float x = animator.GetFloat("DirectionX");
        float y = animator.GetFloat("DirectionY");
        animator.SetBool("isMoving", local.Length() > speedThreshold);
        animator.SetFloat("DirectionX", Mathf.Lerp(x, Math.Clamp(local.X, -1f, 1f), smoothing));
        animator.SetFloat("DirectionY", Mathf.Lerp(y, Math.Clamp(local.Z, -1f, 1f), smoothing));
    }

    private Transform? Head() => vrRig?.head.vrTarget;
}
