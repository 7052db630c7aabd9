using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;

namespace Quelto.Embodiment;

/// <summary>
/// The 360° room's arrival trigger: whoever enters is the player the room's teleport buttons move. One arrival
/// at a time: the trigger switches itself off until <see cref="Teleport360"/> has looked at the arrival.
/// </summary>
public sealed class TriggerColliderPassPlayerInfo : Behaviour
{
    /// <summary>The root object of the last collider that entered.</summary>
    public GameObject? mainPlayer;

    protected override void OnTriggerEnter(Collider other)
    {
        // the room's canvases point at whoever's eye arrived
        foreach (var canvas in Runtime.FindObjectsOfType<Canvas>())
        {
            var binder = canvas.GetComponent<CanvasCameraAssigner>();
            if (binder != null) binder.RefererenceXRCam();
        }
        var teleport = GetComponent<Teleport360>();
        var sphere = teleport?.sphereCollider ?? GetComponent<SphereCollider>();
        if (sphere != null) sphere.Enabled = false;
        mainPlayer = other.Transform.Root.GameObject;
        if (teleport != null) teleport.TriggerColliderFinish();
    }
}
