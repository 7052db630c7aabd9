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
    {
        var solid = go.GetComponentsInChildren<Collider>(true).Where(c => !c.IsTrigger).ToList();
        if (solid.Count == 0) throw new InvalidOperationException($"'{go.Name}' has no solid collider, so no hand could take it.");
        go.Layer = GlobalSettings.layerGrabbable;
        foreach (var c in solid) c.GameObject.Layer = GlobalSettings.layerGrabbable;

        var body = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
        body.Mass = mass;
        var grab = go.GetComponent<XRGrabInteractable>() ?? go.AddComponent<XRGrabInteractable>();
        grab.Body = body;
        if (shared)
        {
            if (go.GetComponent<NetworkIdentity>() == null) go.AddComponent<NetworkIdentity>();
            if (go.GetComponent<ObjectGravity>() == null) go.AddComponent<ObjectGravity>();
            if (go.GetComponent<NetworkShareTransformData>() == null) go.AddComponent<NetworkShareTransformData>();
        }
        return grab;
    }
}
