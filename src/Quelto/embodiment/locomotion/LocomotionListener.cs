using System.Collections;
using Quelto.Core;
using Quelto.Engine;

namespace Quelto.Embodiment;

/// <summary>
/// The speeds of the rig's continuous movement and turning. The stored comfort settings and the 360° room
/// write them; every frame they are handed to the continuous move and turn providers beside it. The PC-VR
/// rig keeps its providers' own speeds.
/// </summary>
public sealed class LocomotionListener : Behaviour
{
    /// <summary>Continuous movement speed, metres per second.</summary>
    public float moveSpeed = 1f;

    /// <summary>Continuous turning speed, degrees per second.</summary>
    public float turnSpeed = 60f;

    public VRPlatformDetector? vrplatformDetector;
    public ContinuousMoveProvider? moveProvider;
    public ContinuousTurnProvider? turnProvider;
    public CharacterController? charController;
    public XRCameraReference? centerEyeCamera;
    public bool enableMovement = true;
    public IEnumerator? ienumerator;

    private bool loggedBadSpeed;

    protected override void Awake()
    {
        var top = Transform.Parent != null ? Transform.Parent.Root : Transform;
        if (vrplatformDetector == null) vrplatformDetector = top.GetComponent<VRPlatformDetector>();
        ienumerator = PauseWalking();
    }

    protected override void Start()
    {
        if (UsesPcVr) return;
        if (moveProvider == null) moveProvider = GetComponent<ContinuousMoveProvider>();
        if (turnProvider == null) turnProvider = GetComponent<ContinuousTurnProvider>();
    }

    protected override void Update()
    {
        if (UsesPcVr) return;
        // a speed that is not a number would carry the rig off to nowhere; the providers keep their last good one
        if (!float.IsFinite(moveSpeed) || !float.IsFinite(turnSpeed))
        {
            if (!loggedBadSpeed) Runtime.Log.Warning($"Locomotion speeds must be numbers: move {moveSpeed}, turn {turnSpeed}");
            loggedBadSpeed = true;
            return;
        }
        loggedBadSpeed = false;
        if (moveProvider != null) moveProvider.moveSpeed = moveSpeed;
        if (turnProvider != null) turnProvider.turnSpeed = turnSpeed;
    }

    private bool UsesPcVr => vrplatformDetector != null && vrplatformDetector.usePcVr;

    private IEnumerator PauseWalking()
    {
        enableMovement = false;
        yield return new WaitForSeconds(1f);
        Runtime.Log.Info("Enable walking " + enableMovement);
        enableMovement = true;
    }
}
