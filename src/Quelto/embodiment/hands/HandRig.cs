using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Embodiment;

/// <summary>
/// Wires a player's hands. On the avatar: finger joints under both hand joints, bent by each hand's animator, which
/// the owner's hand animator drives from its controller and the network shares with every other copy. On the
/// tracked controllers (the owner's machine only): physical hands that walls and tables stop, the controller model
/// that hides while it holds something and animates its grip and trigger, and a ghost of the real controller that
/// shows when the physical hand is held back.
/// </summary>
public static class HandRig
{
    /// <summary>The five finger parameters of a hand's animator.</summary>
    public static readonly string[] FingerParameters = HandJoints.Fingers.Select(f => f.Type.ToString()).ToArray();

    /// <summary>
    /// Layers a physical hand is stopped by: the room's walls. Furniture is left to the hands (a hand reaches across a
    /// table or into a rack as a real one reaches over it; the simulated hands travel in straight lines).
    /// </summary>
    public static readonly LayerMask PhysicsMask = LayerMask.Of(CameraFadeThroughObject.WallLayer);

    /// <summary>
    /// Builds the finger joints on the avatar's skeleton (at rest) and the hand animators of both hands; returns the
    /// finger joints in bone order for the avatar's renderer.
    /// </summary>
    public static Transform[] AttachFingers(HumanoidSkeleton skeleton, XRController leftController, XRController rightController)
    {
        var joints = HandJoints.Build(skeleton);
        foreach (bool left in new[] { true, false })
        {
            var handJoint = (left ? skeleton.LeftHand! : skeleton.RightHand!).GameObject;
            var animator = handJoint.AddComponent<Animator>();
            foreach (var p in FingerParameters) animator.AddFloat(p);
            HandJoints.Pose(handJoint, animator, joints, left);
            var fingers = handJoint.AddComponent<HandAnimator>();
            fingers.controller = left ? leftController : rightController;
            fingers.Enabled = false; // it reads this machine's controller: the owner's copy only
            var shared = handJoint.AddComponent<NetworkAnimator>();
            shared.animator = animator;
            shared.parameters.AddRange(FingerParameters);
        }
        return joints;
    }

    /// <summary>
    /// Makes a tracked controller a physical hand with its controller model (which must carry a solid collider) and
    /// adds the ghost of the real controller under <paramref name="trackingSpace"/>; the pieces are carried off and
    /// switched on for the owner by <see cref="LocalHands.SwitchOn"/>.
    /// </summary>
    public static void AttachPhysics(GameObject hand, GameObject model, GameObject trackingSpace, XRNode node)
    {
        var rt = hand.Runtime;
        var physics = rt.Physics();
        int h = GlobalSettings.layerHand;
        // hands push against the room, not against what they are about to take, the players or each other
        foreach (int other in new[] { h, GlobalSettings.layerGrabbable, GlobalSettings.layerPlayer, GlobalSettings.layerUI, GlobalSettings.layerWater, GlobalSettings.layerIgnoreRaycast })
            physics.IgnoreLayerCollision(h, other);

        var collider = model.GetComponent<Collider>()!;
        model.Layer = h;
        var body = hand.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        var poser = hand.AddComponent<PhysicsPoser>();
        poser.physicsMask = PhysicsMask;
        poser.controllerObject = collider;
        poser.Enabled = false;
        // the hand's pose driver gets a source without a pose: the physics hand places itself
        var driver = hand.GetComponent<TrackedPoseDriver>() ?? hand.AddComponent<TrackedPoseDriver>();
        driver.Node = node;
        driver.PoseProvider = hand.AddComponent<EmptyPoseProvider>();
        var hider = hand.AddComponent<ControllerHider>();
        hider.controllerObject = model;
        hider.Enabled = false;

        // the ghost: where the controller really is, shown while the physical hand lags behind it
        string side = node == XRNode.LeftHand ? "LeftHand" : "RightHand";
        var space = trackingSpace.CreateChild(side + " Ghost Space");
        var deviceReader = space.AddComponent<XRController>();
        deviceReader.ControllerNode = node;
        deviceReader.Enabled = false;
        var ghost = space.CreateChild(side + " Ghost");
        ghost.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(PrimitiveType.Sphere);
        var ghostMesh = ghost.AddComponent<MeshRenderer>();
        ghostMesh.SharedMaterial = new Material("Hand Ghost", new Color(0.55f, 0.8f, 1f, 0.35f));
        ghostMesh.Enabled = false;
        ghost.Transform.LocalScale = new Vector3(0.06f);
        var indicator = ghost.AddComponent<HandIndicator>();
        indicator.controller = deviceReader;
        indicator.hand = hand;
        indicator.Enabled = false;
        var ghostModel = ghost.CreateChild("Controller Ghost");
        ghostModel.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(PrimitiveType.Capsule);
        ghostModel.AddComponent<MeshRenderer>().SharedMaterial = new Material("Controller Ghost", new Color(0.55f, 0.8f, 1f, 0.5f));
        ghostModel.Transform.LocalScale = Vector3.Zero;
        var checker = model.AddComponent<HandDistanceChecker>();
        checker.desiredTarget = ghostModel.Transform;
        checker.Enabled = false;
    }

    /// <summary>
    /// The controller model's grip and trigger buttons, which sink as the user presses them, driven through the
    /// hand's animator parameters ("Grip", "Trigger" and "Thumb", each followed by the hand's letter).
    /// </summary>
    public static void AttachControllerButtons(GameObject model, XRController controller, bool left, Transform grip, Transform trigger)
    {
        var animator = model.AddComponent<Animator>();
        string suffix = left ? "L" : "R";
        animator.AddFloat("Grip" + suffix).AddFloat("Trigger" + suffix).AddBool("Thumb" + suffix);
        var buttons = model.AddComponent<HandsAnimator>();
        buttons.controller = controller;
        buttons.m_animator = animator;
        buttons.handsParam = suffix;
        buttons.Enabled = false;
        var pose = model.AddComponent<ParameterPose>();
        pose.Animator = animator;
        pose.Add("Grip" + suffix, grip, Vector3.Zero, new Vector3(left ? 0.008f : -0.008f, 0, 0));
        pose.Add("Trigger" + suffix, trigger, new Vector3(-25, 0, 0));
    }
}

/// <summary>Switches on the hand pieces that read this machine's controllers, on the local user's copy of a player.</summary>
public static class LocalHands
{
    public static void SwitchOn(GameObject player)
    {
        foreach (var model in player.GetComponentsInChildren<Core.LeftControllerModelReference>(true)) model.GameObject.SetActive(true);
        foreach (var model in player.GetComponentsInChildren<Core.RightControllerModelReference>(true)) model.GameObject.SetActive(true);
        foreach (var c in player.GetComponentsInChildren<Behaviour>(true))
            if (c is HandAnimator or HandsAnimator or PhysicsPoser or ControllerHider or HandIndicator or HandDistanceChecker or Buttons.XRInput or DualCams)
                c.Enabled = true;
        // the ghosts read the devices as the hands do
        foreach (var ghost in player.GetComponentsInChildren<HandIndicator>(true))
            if (ghost.controller != null) ghost.controller.Enabled = true;
    }
}
