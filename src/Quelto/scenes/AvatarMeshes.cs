using System.Numerics;
using Quelto.Engine;

namespace Quelto.Scenes;

/// <summary>
/// The avatars people can choose: simple figures about 1.75 m tall standing on their origin and facing +Z,
/// each with its own build and colours, so participants tell each other apart at a glance.
/// </summary>
public static class AvatarMeshes
{
    /// <summary>Names of the avatars, by avatar id.</summary>
    public static readonly string[] Names = { "Avatar Blue Suit", "Avatar Red Hoodie", "Avatar Green Dress", "Avatar Yellow Worker", "Avatar Purple Robe" };

    public static int Count => Names.Length;

    private static Color Dark(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private static readonly Color Skin = new(0.93f, 0.76f, 0.62f);
    private static readonly Color SkinDark = new(0.55f, 0.38f, 0.27f);

    public static Mesh Build(int id)
    {
        var b = new MeshBuilder();
        switch (id)
        {
            case 0: Person(b, shirt: new Color(0.15f, 0.25f, 0.6f), trousers: new Color(0.12f, 0.14f, 0.2f), skin: Skin, hair: new Color(0.25f, 0.16f, 0.08f)); break;
            case 1: Person(b, shirt: new Color(0.8f, 0.15f, 0.15f), trousers: new Color(0.2f, 0.22f, 0.35f), skin: SkinDark, hair: Color.Black, hood: true); break;
            case 2: Dress(b, new Color(0.15f, 0.6f, 0.3f), Skin, new Color(0.85f, 0.65f, 0.2f)); break;
            case 3: Person(b, shirt: new Color(0.95f, 0.75f, 0.1f), trousers: new Color(0.3f, 0.3f, 0.32f), skin: Skin, hair: null, helmet: new Color(0.95f, 0.55f, 0.1f)); break;
            default: Robe(b, new Color(0.45f, 0.2f, 0.6f), SkinDark); break;
        }
        var mesh = b.Build(Names[Math.Clamp(id, 0, Names.Length - 1)]);
        return mesh;
    }

    private static void Head(MeshBuilder b, Color skin, Color? hair, Color? helmet)
    {
        b.Add(PrimitiveType.Sphere, new Vector3(0, 1.6f, 0), new Vector3(0.22f, 0.26f, 0.24f), skin);
        b.Add(PrimitiveType.Sphere, new Vector3(-0.05f, 1.63f, 0.11f), new Vector3(0.035f), Color.Black);
        b.Add(PrimitiveType.Sphere, new Vector3(0.05f, 1.63f, 0.11f), new Vector3(0.035f), Color.Black);
        b.Add(PrimitiveType.Cube, new Vector3(0, 1.38f, 0), new Vector3(0.09f, 0.1f, 0.09f), skin); // neck
        if (hair is { } h) b.Add(PrimitiveType.Sphere, new Vector3(0, 1.68f, -0.02f), new Vector3(0.235f, 0.17f, 0.25f), h);
        if (helmet is { } c)
        {
            b.Add(PrimitiveType.Sphere, new Vector3(0, 1.7f, 0), new Vector3(0.27f, 0.2f, 0.29f), c);
            b.Add(PrimitiveType.Cylinder, new Vector3(0, 1.64f, 0.02f), new Vector3(0.34f, 0.01f, 0.34f), c);
        }
    }

    private static void Arms(MeshBuilder b, Color sleeve, Color skin, float width = 0.09f)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            b.Add(PrimitiveType.Capsule, new Vector3(side * 0.26f, 1.13f, 0), new Vector3(width, 0.32f, width), sleeve);
            b.Add(PrimitiveType.Sphere, new Vector3(side * 0.26f, 0.8f, 0.01f), new Vector3(0.08f, 0.09f, 0.08f), skin);
        }
    }

    private static void Legs(MeshBuilder b, Color trousers, Color shoes)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            b.Add(PrimitiveType.Capsule, new Vector3(side * 0.1f, 0.45f, 0), new Vector3(0.13f, 0.45f, 0.13f), trousers);
            b.Add(PrimitiveType.Cube, new Vector3(side * 0.1f, 0.04f, 0.05f), new Vector3(0.11f, 0.08f, 0.24f), shoes);
        }
    }

    private static void Person(MeshBuilder b, Color shirt, Color trousers, Color skin, Color? hair, bool hood = false, Color? helmet = null)
    {
        b.Add(PrimitiveType.Capsule, new Vector3(0, 1.1f, 0), new Vector3(0.4f, 0.34f, 0.24f), shirt);
        if (hood) b.Add(PrimitiveType.Sphere, new Vector3(0, 1.42f, -0.1f), new Vector3(0.3f, 0.16f, 0.14f), Dark(shirt, 0.85f));
        Arms(b, shirt, skin);
        Legs(b, trousers, new Color(0.1f, 0.08f, 0.06f));
        Head(b, skin, hair, helmet);
    }

    private static void Dress(MeshBuilder b, Color dress, Color skin, Color hair)
    {
        b.Add(PrimitiveType.Capsule, new Vector3(0, 1.15f, 0), new Vector3(0.34f, 0.26f, 0.22f), dress);
        b.Add(PrimitiveType.Cylinder, new Vector3(0, 0.72f, 0), new Vector3(0.5f, 0.25f, 0.42f), dress);
        Arms(b, skin, skin, 0.075f);
        foreach (float side in new[] { -1f, 1f })
        {
            b.Add(PrimitiveType.Capsule, new Vector3(side * 0.09f, 0.3f, 0), new Vector3(0.09f, 0.3f, 0.09f), skin);
            b.Add(PrimitiveType.Cube, new Vector3(side * 0.09f, 0.03f, 0.04f), new Vector3(0.09f, 0.06f, 0.2f), new Color(0.6f, 0.1f, 0.2f));
        }
        Head(b, skin, hair, null);
        b.Add(PrimitiveType.Capsule, new Vector3(0, 1.45f, -0.1f), new Vector3(0.22f, 0.2f, 0.12f), hair); // long hair
    }

    private static void Robe(MeshBuilder b, Color robe, Color skin)
    {
        b.Add(PrimitiveType.Cylinder, new Vector3(0, 0.7f, 0), new Vector3(0.46f, 0.68f, 0.4f), robe);
        b.Add(PrimitiveType.Capsule, new Vector3(0, 1.2f, 0), new Vector3(0.44f, 0.3f, 0.3f), robe);
        Arms(b, Dark(robe, 0.85f), skin, 0.12f);
        Head(b, skin, new Color(0.85f, 0.85f, 0.85f), null);
        b.Add(PrimitiveType.Cylinder, new Vector3(0, 1.82f, 0), new Vector3(0.25f, 0.08f, 0.25f), Dark(robe, 0.7f));
    }
}
