using System.Numerics;
using Quelto.Core;
using Quelto.Engine;
using Quelto.Net;

namespace Quelto.Embodiment;

/// <summary>
/// Small networked objects that people pick up and pass on: each is a physical primitive with a
/// direct-grab interactable, the extra gravity switched by the object authority and the server's pose
/// broadcast.
/// </summary>
public static class GrabbableProps
{
    /// <summary>
    /// A cup, a marker pen, a ball and a document box on a table whose top surface is centred at <paramref name="top"/>,
    /// numbered in that order under one "Table Props" object. The box stays where the hand took it.
    /// </summary>
    public static void OnTable(Runtime rt, Vector3 top)
    {
        var group = new GameObject(rt, "Table Props");
        var props = new[]
        {
            Create(rt, PrimitiveType.Cylinder, "Cup", top + new Vector3(-0.45f, 0.05f, -0.9f), new Vector3(0.08f, 0.05f, 0.08f), new Color(0.9f, 0.9f, 0.92f), mass: 0.3f),
            Create(rt, PrimitiveType.Cylinder, "Marker Pen", top + new Vector3(0.4f, 0.01f, -0.6f), new Vector3(0.02f, 0.07f, 0.02f), new Color(0.1f, 0.3f, 0.8f), mass: 0.05f, Quat.Euler(0, 0, 90)),
            Create(rt, PrimitiveType.Sphere, "Ball", top + new Vector3(0f, 0.06f, 0.4f), new Vector3(0.12f, 0.12f, 0.12f), new Color(0.9f, 0.35f, 0.2f), mass: 0.2f),
            DocumentBox(rt, top + new Vector3(0.5f, 0.06f, 0.9f)),
        };
        foreach (var prop in props)
        {
            var (p, r) = (prop.Transform.Position, prop.Transform.Rotation);
            prop.Transform.Parent = group.Transform;
            prop.Transform.SetPositionAndRotation(p, r);
            prop.AddComponent<ObjectsID>();
        }
        group.AddComponent<ObjectsIDManager>();
    }

    // a box of papers bigger than a hand: it is held where it was taken, not pulled into the palm
    private static GameObject DocumentBox(Runtime rt, Vector3 position)
    {
        var go = rt.CreatePrimitive(PrimitiveType.Cube, "Document Box", new Color(0.75f, 0.62f, 0.42f));
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(0.34f, 0.12f, 0.26f);
        go.AddComponent<BoxCollider>();
        Quelto.Scenes.GrabKit.OffsetGrabbable(go, 1.2f);
        return go;
    }

    /// <summary>One grabbable object; <paramref name="position"/> is its centre in the world.</summary>
    public static GameObject Create(Runtime rt, PrimitiveType shape, string name, Vector3 position, Vector3 scale, Color color, float mass, Quaternion? rotation = null)
    {
        var go = rt.CreatePrimitive(shape, name, color);
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        go.Transform.LocalScale = scale;
        if (shape == PrimitiveType.Sphere) go.AddComponent<SphereCollider>();
        else go.AddComponent<CapsuleCollider>();
        Quelto.Scenes.GrabKit.Grabbable(go, mass);
        return go;
    }
}
