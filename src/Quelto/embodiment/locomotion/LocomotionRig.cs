using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Scenes;

namespace Quelto.Embodiment;

/// <summary>
/// Wires a player's locomotion: stick walking and turning beside the locomotion listener, the screen fade on
/// the eye, and the teleport ray on the right controller (shown while the right stick is pushed forward,
/// teleporting where it lands when let go). Everything acts only through the rig's locomotion system, which
/// runs on the local user's copy alone, so other participants' copies never move by this machine's sticks.
/// </summary>
public static class LocomotionRig
{
    /// <summary>Name of the teleport ray object under the right controller.</summary>
    public const string TeleportRayName = "Teleport Ray";

    /// <summary>Adds the locomotion pieces to a player; <paramref name="player"/> carries the rig's locomotion system.</summary>
    public static void Attach(GameObject player, GameObject eye, GameObject rightController)
    {
        var rt = player.Runtime;
        using var _ = rt.Lifecycle.DeferCreation();
        var listener = player.GetComponentInChildren<LocomotionListener>(true)
            ?? player.CreateChild("Locomotion System").AddComponent<LocomotionListener>();
        var system = player.GetComponentInChildren<LocomotionSystem>(true);
        var mover = listener.GameObject;
        var move = mover.AddComponent<ContinuousMoveProvider>();
        move.System = system;
        move.forwardSource = eye.Transform;
        var turn = mover.AddComponent<ContinuousTurnProvider>();
        turn.System = system;
        var snap = mover.AddComponent<SnapTurnProvider>();
        snap.System = system;
        snap.Enabled = false; // smooth turning unless a scene picks steps
        listener.moveProvider = move;
        listener.turnProvider = turn;

        var fade = AddFade(eye);

        var ray = rightController.CreateChild(TeleportRayName);
        ray.SetActive(false);
        var controller = ray.AddComponent<XRController>();
        controller.ControllerNode = XRNode.RightHand;
        var arc = ray.AddComponent<LineRenderer>();
        arc.WidthMultiplier = 0.01f;
        arc.Color = new Color(0.3f, 0.8f, 1f);
        var reticle = SceneKit.Shape(rt, PrimitiveType.Cylinder, "Teleport Reticle", Vector3.Zero, new Vector3(0.4f, 0.01f, 0.4f),
            new Color(0.3f, 0.8f, 1f), player.Transform, solid: false);
        reticle.SetActive(false);
        var interactor = ray.AddComponent<TeleportRayInteractor>();
        interactor.teleportationProvider = player.GetComponentInChildren<TeleportationProvider>(true);
        interactor.reticle = reticle.Transform;
        interactor.line = arc;
        interactor.cameraFade = fade;
        var switcher = rightController.AddComponent<RayController>();
        switcher.rayInteractor = controller;
        switcher.xrRayInteractor = interactor;
        switcher.xrInteractorLineVisual = arc;
    }

    // a black picture just beyond the eye's near plane, wide enough to cover the whole view
    private static CameraFade AddFade(GameObject eye)
    {
        var canvas = UIFactory.WorldCanvas(eye.Runtime, "Fade Canvas", new Vector2(400, 300), 0.001f, eye.Transform);
        canvas.Transform.LocalPosition = new Vector3(0, 0, 0.06f);
        canvas.Transform.LocalRotation = Quaternion.Identity;
        var image = UIFactory.Image(canvas.Transform, "Fade Image", Vector2.Zero, new Vector2(400, 300), new Color(0, 0, 0, 1));
        image.RaycastTarget = false;
        var fade = eye.AddComponent<CameraFade>();
        fade.FadeCanvasImage = image;
        return fade;
    }
}
