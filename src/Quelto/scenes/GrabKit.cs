using System.Numerics;
using Quelto.Core;
using Quelto.Embodiment;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Scenes;

/// <summary>
/// The one way a scene makes something a hand can pick up. A grabbable needs a solid collider the hand's
/// overlap can find, the grab layer the hands look at (on every collider of it), a body and the
/// interactable; an object people share also needs its network identity, the authority's gravity switch and
/// the server's pose broadcast. Doing it in one call means a scene cannot forget one of them.
/// </summary>
public static class GrabKit
{
    /// <summary>
    /// Makes <paramref name="go"/> grabbable. It must already carry a solid collider, on itself or on a child
    /// (a thing without one could never be touched, so that is a builder's mistake and throws).
    /// </summary>
    /// <param name="shared">Whether the object is a networked object whose pose moves through the server.</param>
    public static XRGrabInteractable Grabbable(GameObject go, float mass, bool shared = true)
        => Grabbable<XRGrabInteractable>(go, mass, shared);

    /// <summary>
    /// A grabbable that stays where the hand took it instead of jumping into the hand (a box, a tray, anything
    /// bigger than a hand).
    /// </summary>
    public static OffsetGrab OffsetGrabbable(GameObject go, float mass, bool shared = true) => Grabbable<OffsetGrab>(go, mass, shared);

    private static T Grabbable<T>(GameObject go, float mass, bool shared) where T : XRGrabInteractable, new()
    {
        var solid = go.GetComponentsInChildren<Collider>(true).Where(c => !c.IsTrigger).ToList();
        if (solid.Count == 0) throw new InvalidOperationException($"'{go.Name}' has no solid collider, so no hand could take it.");
        go.Layer = GlobalSettings.layerGrabbable;
        foreach (var c in solid) c.GameObject.Layer = GlobalSettings.layerGrabbable;

        var body = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
        body.Mass = mass;
        var grab = go.GetComponent<T>() ?? go.AddComponent<T>();
        grab.Body = body;
        if (go.GetComponent<GrabObjectReference>() == null) go.AddComponent<GrabObjectReference>();
        if (shared) Share(go);
        return grab;
    }

    /// <summary>
    /// Makes a thing held by its handles one that people share: whoever holds it moves it for everybody through the
    /// server, as with a grabbable.
    /// </summary>
    public static void Share(GameObject go)
    {
        if (go.GetComponent<NetworkIdentity>() == null) go.AddComponent<NetworkIdentity>();
        if (go.GetComponent<ObjectGravity>() == null) go.AddComponent<ObjectGravity>();
        if (go.GetComponent<NetworkShareTransformData>() == null) go.AddComponent<NetworkShareTransformData>();
    }

    /// <summary>
    /// Makes <paramref name="go"/> an object held through physics joints by its handles (a door, a lever, a log
    /// carried with two hands): it keeps its body and its collisions while held. Each handle is a child at its local
    /// position with a small collider the hand's reach finds; a helper handle only supports the hand that leads. The
    /// object is taken by its handles alone, so a direct grab it carried is switched off.
    /// </summary>
    public static Interactable JointGrabbable(GameObject go, float mass, params (string name, Vector3 local, bool helper)[] handles)
    {
        if (!go.GetComponentsInChildren<Collider>(true).Any(c => !c.IsTrigger))
            throw new InvalidOperationException($"'{go.Name}' has no solid collider, so it could not be held physically.");
        var body = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
        body.Mass = mass;
        var direct = go.GetComponent<XRGrabInteractable>();
        if (direct != null) direct.Enabled = false;
        return Handles(go, handles);
    }

    /// <summary>
    /// Gives a grabbable object handles as well: a hand closing on a handle holds it through the joints (two hands can
    /// carry it by its two ends), a hand closing on the object itself takes it with the direct grab, whichever is nearer.
    /// </summary>
    public static Interactable Handles(GameObject go, params (string name, Vector3 local, bool helper)[] handles)
    {
        var interactable = go.GetComponent<Interactable>() ?? go.AddComponent<Interactable>();
        foreach (var (name, local, helper) in handles)
        {
            var handle = go.CreateChild(name, local);
            Handle(handle, interactable, helper);
        }
        return interactable;
    }

    /// <summary>
    /// Makes <paramref name="go"/> (a long body along its local up axis, with a solid capsule) a pole carried with both
    /// hands: its two handles slide along it to where the hands close on it.
    /// </summary>
    public static PoleGrip Pole(GameObject go, float mass)
    {
        var solid = go.GetComponents<CapsuleCollider>().FirstOrDefault(c => !c.IsTrigger)
            ?? throw new InvalidOperationException($"'{go.Name}' needs a solid capsule along its up axis to be carried as a pole.");
        var interactable = JointGrabbable(go, mass);
        // the trigger around the pole in which hands pull the handles along
        var reach = go.AddComponent<CapsuleCollider>();
        reach.IsTrigger = true;
        reach.Center = solid.Center;
        reach.Height = solid.Height;
        reach.Radius = solid.Radius + 0.08f / MathF.Max(1e-3f, MathF.Abs(go.Transform.LossyScale.X));
        var pole = go.AddComponent<PoleGrip>();
        foreach (bool left in new[] { true, false })
        {
            var pivot = go.CreateChild(left ? "Left Grip Pivot" : "Right Grip Pivot", new Vector3(0, left ? -0.25f : 0.25f, 0));
            var handle = pivot.CreateChild(left ? "Left Hand Grip" : "Right Hand Grip");
            var point = Handle(handle, interactable, helper: !left);
            if (left) pole.LeftHandGrip = point; else pole.RightHandGrip = point;
        }
        return pole;
    }

    private static GrabPoint Handle(GameObject handle, Interactable interactable, bool helper)
    {
        var reach = handle.AddComponent<SphereCollider>();
        // 4 cm in the room, whatever the scale of the thing it sits on
        var scale = handle.Transform.LossyScale;
        float largest = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        reach.Radius = 0.04f / MathF.Max(largest, 1e-3f);
        reach.IsTrigger = true;
        var point = handle.AddComponent<GrabPoint>();
        point.ParentInteractable = interactable;
        point.HelperGrip = helper;
        point.UpdateOffset();
        return point;
    }
}
