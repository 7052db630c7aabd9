/*
 * Builds a player rig standing on a floor, for tests that drive locomotion directly. The
 * constructor creates the objects inside one DeferCreation scope, passes root, eye and right hand
 * to LocomotionRig.Attach, and after the scope closes looks up the move, turn, snap, fade and ray
 * components, which it does not add itself. Tests then push sticks through Stick, run Rt and read
 * the fields or Yaw.
 */
using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.TestKit;

namespace Quelto.Tests.Embodiment.Locomotion;

/// <summary>A local player's rig with its locomotion wired as the player template wires it, on a floor.</summary>
internal sealed class LocoRig
{
    public readonly Runtime Rt;
    public readonly GameObject Root;
    public readonly XRRig Rig;
    public readonly LocomotionSystem System;
    public readonly Transform Eye, Right;
    public readonly LocomotionListener Listener;
    public readonly VRPlatformDetector Detector;
    public readonly ContinuousMoveProvider Move;
    public readonly ContinuousTurnProvider Turn;
    public readonly SnapTurnProvider Snap;
    public readonly CameraFade Fade;
    public readonly TeleportRayInteractor Ray;

    public LocoRig(Runtime? rt = null, bool local = true)
    {
        Rt = rt ?? TestRuntime.Create(RuntimePlatform.Android);
        using (Rt.Lifecycle.DeferCreation())
        {
            var floor = new GameObject(Rt, "Floor");
            // The box is 0.1 m thick, so centring it at -0.05 puts its top at Y = 0, level with
            // the rig's root.
            floor.Transform.Position = new Vector3(0, -0.05f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(100, 0.1f, 100);

            Root = new GameObject(Rt, "XR Rig NetworkPlayer(Clone)");
            Root.Layer = GlobalSettings.layerPlayer;
            Rig = Root.AddComponent<XRRig>();
            System = Root.AddComponent<LocomotionSystem>();
            System.XrRig = Rig;
            Root.AddComponent<TeleportationProvider>().System = System;
            Detector = Root.AddComponent<VRPlatformDetector>();
            Detector.Enabled = false;
            var offset = Root.CreateChild("HeadsetRig");
            var eye = offset.CreateChild("CenterEyeAnchor", new Vector3(0, 1.6f, 0));
            eye.AddComponent<Engine.Camera>();
            Eye = eye.Transform;
            offset.CreateChild("Locomotion System").AddComponent<LocomotionListener>();
            Right = offset.CreateChild("RightHand Controller", new Vector3(0.2f, 1.2f, 0.3f)).Transform;
            Rig.CameraFloorOffsetObject = offset;
            Rig.CameraGameObject = eye;
            LocomotionRig.Attach(Root, eye, Right.GameObject);
            // Switched off before the scope closes, so the rig of a remote player never starts
            // with these two enabled.
            if (!local) { Rig.Enabled = false; System.Enabled = false; }
        }
        // Passing true also finds components on inactive objects. A missing one is not reported
        // here but fails later, where a test uses the field.
        Listener = Root.GetComponentInChildren<LocomotionListener>(true)!;
        Move = Root.GetComponentInChildren<ContinuousMoveProvider>(true)!;
        Turn = Root.GetComponentInChildren<ContinuousTurnProvider>(true)!;
        Snap = Root.GetComponentInChildren<SnapTurnProvider>(true)!;
        Fade = Root.GetComponentInChildren<CameraFade>(true)!;
        Ray = Root.GetComponentInChildren<TeleportRayInteractor>(true)!;
        // Runs one frame so that start-up is done before a test begins; the start-up fade has
        // still to play.
        Rt.RunFrames(1);
    }

    public XRDevice Stick(XRNode node) => Rt.Script().Device(node);

    public float Yaw => Root.Transform.EulerAngles.Y;
}
