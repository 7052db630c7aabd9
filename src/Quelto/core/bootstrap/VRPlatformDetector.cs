using Quelto.Embodiment;
using Quelto.Engine;

namespace Quelto.Core;

/// <summary>Binds the headset rig to the local player on the headset and in the editor.</summary>
public sealed class VRPlatformDetector : Behaviour
{
    public GameObject? HeadsetRig;
    public GameObject? PcVrRig;
    public VRConstraints? vrConstraints;
    public bool usePcVr;

    private bool bound;

    protected override void OnEnable()
    {
        if (bound) return;
        bound = true;
        if (Runtime.Platform is RuntimePlatform.Android or RuntimePlatform.WindowsEditor && HeadsetRig != null)
            SetXRRig(HeadsetRig);
    }

    /// <summary>Makes a rig object the player's tracked rig: its camera becomes the head, its controllers the hands.</summary>
    public void SetXRRig(GameObject rig)
    {
        if (rig == PcVrRig) usePcVr = true;
        rig.SetActive(true);
        // the rig's anchors follow this machine's devices only once it is bound
        foreach (var driver in rig.GetComponentsInChildren<TrackedPoseDriver>(true)) driver.Enabled = true;
        // physical hands place themselves on their controllers (their pose drivers have no pose of their own)
        foreach (var hand in rig.GetComponentsInChildren<PhysicsPoser>(true)) hand.Enabled = true;
        var xr = GetComponent<XRRig>();
        var cam = rig.GetComponentInChildren<Camera>(true);
        if (xr != null)
        {
            xr.CameraFloorOffsetObject = rig;
            if (cam != null) xr.CameraGameObject = cam.GameObject;
        }
        if (vrConstraints == null) return;
        if (cam != null) vrConstraints.head.vrTarget = cam.Transform;
        var left = rig.GetComponentInChildren<LeftHandControllerReference>(true);
        var right = rig.GetComponentInChildren<RightHandControllerReference>(true);
        if (left != null) vrConstraints.leftHand.vrTarget = left.Transform;
        if (right != null) vrConstraints.rightHand.vrTarget = right.Transform;
    }
}
