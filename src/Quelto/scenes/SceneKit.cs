/*
 * Creates the primitives, lights, labels and simple furniture that the scene builders assemble
 * rooms from. Box and Shape make a coloured primitive, place it in its parent's space and, when it
 * is solid, let AddCollider choose the collider for its type. Chair and Plant are built on these
 * two: they make an empty group and add parts in the group's own space. Nothing is stored here, so
 * the caller owns what is returned and may go on changing it.
 */
using System.Numerics;
using Quelto.Engine;

namespace Quelto.Scenes;

/// <summary>Small helpers scene builders share: boxes, lights, labels, materials.</summary>
public static class SceneKit
{
    /// <summary>A box of the given size whose centre is at <paramref name="position"/>.</summary>
    public static GameObject Box(Runtime rt, string name, Vector3 position, Vector3 size, Color color, Transform? parent = null, bool solid = true)
    {
        // Position and size are local values: with a parent they count in the parent's space and
        // are scaled by it, without one they are world values.
        var go = rt.CreatePrimitive(PrimitiveType.Cube, name, color, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        if (solid) AddCollider(go, PrimitiveType.Cube);
        return go;
    }

    /// <summary>
    /// Scale multiplies the unit primitive and is not a size in metres for all types. The lobby
    /// pillars show it: a cylinder scaled 1.6 in y and centred at y = 1.6 reaches from the ground
    /// to the roof's underside at 3.2.
    /// </summary>
    public static GameObject Shape(Runtime rt, PrimitiveType type, string name, Vector3 position, Vector3 scale, Color color, Transform? parent = null, bool solid = true, Quaternion? rotation = null)
    {
        var go = rt.CreatePrimitive(type, name, color, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        // Without a rotation the object keeps the one it was created with.
        if (rotation.HasValue) go.Transform.LocalRotation = rotation.Value;
        // The type is passed on so that a sphere or cylinder gets a rounded collider; Box can name
        // the cube outright.
        if (solid) AddCollider(go, type);
        return go;
    }

    /// <summary>Adds the collider that matches a unit primitive.</summary>
    public static Collider AddCollider(GameObject go, PrimitiveType type) => type switch
    {
        PrimitiveType.Sphere => go.AddComponent<SphereCollider>(),
        PrimitiveType.Capsule or PrimitiveType.Cylinder => go.AddComponent<CapsuleCollider>(),
        PrimitiveType.Quad or PrimitiveType.Plane => AddMeshCollider(go),
        _ => go.AddComponent<BoxCollider>(),
    };

    /// <summary>
    /// Flat primitives take their collision shape from the drawn mesh, so the MeshFilter must
    /// already be on the object. Without one, the collider's mesh is set to null and no exception
    /// is thrown here.
    /// </summary>
    private static Collider AddMeshCollider(GameObject go)
    {
        var c = go.AddComponent<MeshCollider>();
        c.SharedMesh = go.GetComponent<MeshFilter>()?.SharedMesh;
        return c;
    }

    /// <summary>
    /// Takes angles in degrees and no position, since a directional light shines the same way
    /// everywhere.
    /// </summary>
    public static Light DirectionalLight(Runtime rt, string name, Vector3 euler, Color color, float intensity, Transform? parent = null)
    {
        var go = new GameObject(rt, name, parent);
        go.Transform.LocalRotation = Quat.Euler(euler);
        var l = go.AddComponent<Light>();
        l.Type = LightType.Directional; l.Color = color; l.Intensity = intensity;
        return l;
    }

    /// <summary>
    /// Takes no rotation, since a point light shines in all directions; range limits how far it
    /// reaches.
    /// </summary>
    public static Light PointLight(Runtime rt, string name, Vector3 position, Color color, float intensity, float range, Transform? parent = null)
    {
        var go = new GameObject(rt, name, parent);
        go.Transform.LocalPosition = position;
        var l = go.AddComponent<Light>();
        l.Type = LightType.Point; l.Color = color; l.Intensity = intensity; l.Range = range;
        return l;
    }

    /// <summary>
    /// Labels ask to face the viewer by default; pass false for text that must stay flat on a
    /// surface, as the lobby sign does.
    /// </summary>
    public static TextMesh Label(Runtime rt, string name, string text, Vector3 position, float size, Color color, Transform? parent = null, bool faceViewer = true)
    {
        var go = new GameObject(rt, name, parent);
        go.Transform.LocalPosition = position;
        var t = go.AddComponent<TextMesh>();
        t.Text = text; t.CharacterSize = size; t.Color = color; t.FaceViewer = faceViewer;
        return t;
    }

    /// <summary>A chair facing +Z at its local origin: seat, back and four legs.</summary>
    public static GameObject Chair(Runtime rt, string name, Vector3 position, float yaw, Color color, Transform? parent = null)
    {
        var chair = new GameObject(rt, name, parent);
        chair.Transform.LocalPosition = position;
        chair.Transform.LocalRotation = Quat.Euler(0, yaw, 0);
        var t = chair.Transform;
        // The seat spans y 0.42 to 0.48, the back starts at 0.48 and the legs end at 0.44, so the
        // parts meet without gaps. The back sits at -Z because the chair faces +Z.
        Box(rt, "Seat", new Vector3(0, 0.45f, 0), new Vector3(0.48f, 0.06f, 0.48f), color, t);
        Box(rt, "Back", new Vector3(0, 0.78f, -0.22f), new Vector3(0.48f, 0.6f, 0.05f), color, t);
        var leg = new Color(0.2f, 0.2f, 0.22f);
        // The four corner offsets keep the legs within the seat's half width of 0.24; they get no
        // collider, so bodies meet the seat and back alone.
        foreach (var (x, z) in new[] { (-0.2f, -0.2f), (0.2f, -0.2f), (-0.2f, 0.2f), (0.2f, 0.2f) })
            Box(rt, "Leg", new Vector3(x, 0.22f, z), new Vector3(0.04f, 0.44f, 0.04f), leg, t, solid: false);
        return chair;
    }

    /// <summary>A potted plant.</summary>
    public static GameObject Plant(Runtime rt, string name, Vector3 position, Transform? parent = null)
    {
        var plant = new GameObject(rt, name, parent);
        plant.Transform.LocalPosition = position;
        // The pot alone is solid, so a passer-by can brush through the leaves but not walk through
        // the pot. The leaves start below the pot's rim, which hides the join.
        Shape(rt, PrimitiveType.Cylinder, "Pot", new Vector3(0, 0.2f, 0), new Vector3(0.4f, 0.2f, 0.4f), new Color(0.55f, 0.3f, 0.2f), plant.Transform);
        Shape(rt, PrimitiveType.Sphere, "Leaves", new Vector3(0, 0.8f, 0), new Vector3(0.7f, 0.9f, 0.7f), new Color(0.2f, 0.55f, 0.25f), plant.Transform, solid: false);
        return plant;
    }
}
