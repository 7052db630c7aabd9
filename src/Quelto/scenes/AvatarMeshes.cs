/*
 * Assembles each avatar from coloured primitives in one mesh, every piece tied to a single bone.
 * Build picks the figure by id; Person, Dress and Robe then add their pieces through the shared
 * helpers Torso, Arms, Legs and Head, and Part hands each piece to the MeshBuilder. Arms also
 * calls Hand, which takes its finger positions from HandJoints. Coordinates are metres in the
 * avatar's own space, with the left side at negative X, so a moved piece must still lie at the
 * joint it follows.
 */
using System.Numerics;
using Quelto.Embodiment;
using Quelto.Engine;
using B = Quelto.Engine.HumanBodyBones;

namespace Quelto.Scenes;

/// <summary>
/// The avatars people can choose: simple figures about 1.75 m tall standing on their origin and facing +Z,
/// each with its own build and colours, so participants tell each other apart at a glance. Every part follows
/// one joint of the humanoid skeleton (bone index = <see cref="HumanBodyBones"/> value), so the body moves with
/// the tracked head and hands.
/// </summary>
public static class AvatarMeshes
{
    /// <summary>Names of the avatars, by avatar id.</summary>
    public static readonly string[] Names = { "Avatar Blue Suit", "Avatar Red Hoodie", "Avatar Green Dress", "Avatar Yellow Worker", "Avatar Purple Robe" };

    public static int Count => Names.Length;

    private static readonly Color Skin = new(0.93f, 0.76f, 0.62f);
    private static readonly Color SkinDark = new(0.55f, 0.38f, 0.27f);
    private static readonly Color Shoes = new(0.1f, 0.08f, 0.06f);

    /// <summary>
    /// Scales the colour but keeps its alpha: a red of 0.8 at factor 0.85 becomes 0.68.
    /// </summary>
    private static Color Dark(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>
    /// The cases must stay in the order of Names, which also sets Count. An id above the last one,
    /// such as 7, gets the robe and the last name, because the default case and the clamp agree
    /// there; a new avatar needs both a name and a case.
    /// </summary>
    public static Mesh Build(int id)
    {
        var b = new MeshBuilder();
        switch (id)
        {
            case 0: Person(b, new Color(0.15f, 0.25f, 0.6f), new Color(0.12f, 0.14f, 0.2f), Skin, new Color(0.25f, 0.16f, 0.08f)); break;
            case 1: Person(b, new Color(0.8f, 0.15f, 0.15f), new Color(0.2f, 0.22f, 0.35f), SkinDark, Color.Black, hood: true); break;
            case 2: Dress(b, new Color(0.15f, 0.6f, 0.3f), Skin, new Color(0.85f, 0.65f, 0.2f)); break;
            case 3: Person(b, new Color(0.95f, 0.75f, 0.1f), new Color(0.3f, 0.3f, 0.32f), Skin, null, helmet: new Color(0.95f, 0.55f, 0.1f)); break;
            default: Robe(b, new Color(0.45f, 0.2f, 0.6f), SkinDark); break;
        }
        return b.Build(Names[Math.Clamp(id, 0, Names.Length - 1)]);
    }

    private static void Part(MeshBuilder b, PrimitiveType type, Vector3 at, Vector3 size, Color c, B bone)
        => b.Add(type, at, size, c, bone: (int)bone);

    /// <summary>
    /// A null hair or helmet leaves that piece out. The eyes lie at positive Z and so mark the
    /// front, while the hair is shifted slightly back and is a little wider than the skull, so that
    /// it covers it. The helmet is a dome with a wider, thin disc as its brim.
    /// </summary>
    private static void Head(MeshBuilder b, Color skin, Color? hair, Color? helmet)
    {
        Part(b, PrimitiveType.Sphere, new Vector3(0, 1.62f, 0), new Vector3(0.22f, 0.26f, 0.24f), skin, B.Head);
        Part(b, PrimitiveType.Sphere, new Vector3(-0.05f, 1.65f, 0.11f), new Vector3(0.035f), Color.Black, B.Head);
        Part(b, PrimitiveType.Sphere, new Vector3(0.05f, 1.65f, 0.11f), new Vector3(0.035f), Color.Black, B.Head);
        Part(b, PrimitiveType.Cube, new Vector3(0, 1.46f, 0), new Vector3(0.09f, 0.1f, 0.09f), skin, B.Neck);
        if (hair is { } h) Part(b, PrimitiveType.Sphere, new Vector3(0, 1.7f, -0.02f), new Vector3(0.235f, 0.17f, 0.25f), h, B.Head);
        if (helmet is { } c)
        {
            Part(b, PrimitiveType.Sphere, new Vector3(0, 1.72f, 0), new Vector3(0.27f, 0.2f, 0.29f), c, B.Head);
            Part(b, PrimitiveType.Cylinder, new Vector3(0, 1.66f, 0.02f), new Vector3(0.34f, 0.01f, 0.34f), c, B.Head);
        }
    }

    private static void Arms(MeshBuilder b, Color sleeve, Color skin, float width = 0.09f)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            // The same 0.26 is used for the palm in Hand; change both together or the hands come
            // off the arms.
            float x = side * 0.26f;
            Part(b, PrimitiveType.Capsule, new Vector3(x, 1.28f, 0), new Vector3(width, 0.17f, width), sleeve, side < 0 ? B.LeftUpperArm : B.RightUpperArm);
            Part(b, PrimitiveType.Capsule, new Vector3(x, 0.99f, 0), new Vector3(width * 0.9f, 0.16f, width * 0.9f), sleeve, side < 0 ? B.LeftLowerArm : B.RightLowerArm);
            Hand(b, side < 0, skin);
        }
    }

    // a finger bone is a few centimetres long: a coarse capsule looks the same there and keeps the skinning cheap
    private static readonly Mesh FingerBone = PrimitiveMeshes.Capsule(0.5f, 2f, 8, 2);

    // a palm on the hand joint and three bones per finger on the finger joints, so the fingers bend on every copy
    private static void Hand(MeshBuilder b, bool left, Color skin)
    {
        // The position is written for the right hand, and HandJoints.Side turns it into the one
        // for the hand being built.
        Part(b, PrimitiveType.Cube, HandJoints.Side(new Vector3(0.26f, 0.8f, 0.003f), left), new Vector3(0.03f, 0.075f, 0.078f), skin, left ? B.LeftHand : B.RightHand);
        for (int f = 0; f < HandJoints.Fingers.Length; f++)
        {
            var finger = HandJoints.Fingers[f];
            for (int j = 0; j < HandJoints.JointsPerFinger; j++)
            {
                var from = HandJoints.JointPosition(left, finger, j);
                var dir = HandJoints.Side(finger.Direction, left);
                float length = finger.Lengths[j];
                // Thins the finger towards its tip: the factors are 1, 0.88 and 0.76 for the three
                // bones.
                float r = finger.Radius * (1f - 0.12f * j);
                var turn = Quat.FromToRotation(Vector3.UnitY, dir);
                // The capsule mesh has radius 0.5 and height 2 along Y, hence the turn to the
                // finger's direction and the scale by half its height. A bone 0.04 long with r =
                // 0.008 gets a Y scale of 0.028, so the capsule is 0.056 long and passes each
                // joint by 0.008, which closes the gaps when the finger bends. The centre is half
                // a length along dir, which must have length 1.
                b.Add(FingerBone, from + dir * (length * 0.5f), new Vector3(r * 2f, length * 0.5f + r, r * 2f), skin, turn, HandJoints.Bone(left, f, j));
            }
        }
    }

    private static void Legs(MeshBuilder b, Color trousers, Color shoes)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * 0.1f;
            Part(b, PrimitiveType.Capsule, new Vector3(x, 0.7f, 0), new Vector3(0.14f, 0.22f, 0.14f), trousers, side < 0 ? B.LeftUpperLeg : B.RightUpperLeg);
            Part(b, PrimitiveType.Capsule, new Vector3(x, 0.3f, 0), new Vector3(0.12f, 0.22f, 0.12f), trousers, side < 0 ? B.LeftLowerLeg : B.RightLowerLeg);
            // Centred at half its height, so the sole lies at Y = 0 and the figure stands on its
            // origin; the shift to positive Z puts the toes in front of the leg.
            Part(b, PrimitiveType.Cube, new Vector3(x, 0.04f, 0.05f), new Vector3(0.11f, 0.08f, 0.24f), shoes, side < 0 ? B.LeftFoot : B.RightFoot);
        }
    }

    private static void Torso(MeshBuilder b, Color top, float width = 0.4f, float depth = 0.24f)
    {
        Part(b, PrimitiveType.Capsule, new Vector3(0, 1.22f, 0), new Vector3(width, 0.2f, depth), top, B.Chest);
        // Tapers to 0.9 of the chest: the default width 0.4 becomes 0.36, which is also the width
        // of the hips in Person.
        Part(b, PrimitiveType.Capsule, new Vector3(0, 1.0f, 0), new Vector3(width * 0.9f, 0.14f, depth * 0.9f), top, B.Spine);
    }

    private static void Person(MeshBuilder b, Color shirt, Color trousers, Color skin, Color? hair, bool hood = false, Color? helmet = null)
    {
        Torso(b, shirt);
        Part(b, PrimitiveType.Sphere, new Vector3(0, 0.9f, 0), new Vector3(0.36f, 0.2f, 0.24f), trousers, B.Hips);
        // Tied to the chest and not the head, so the hood stays on the back when the head turns.
        if (hood) Part(b, PrimitiveType.Sphere, new Vector3(0, 1.44f, -0.1f), new Vector3(0.3f, 0.16f, 0.14f), Dark(shirt, 0.85f), B.Chest);
        Arms(b, shirt, skin);
        Legs(b, trousers, Shoes);
        Head(b, skin, hair, helmet);
    }

    /// <summary>
    /// Has no upper legs: the skirt reaches from 0.47 to 0.97 and covers the place where they would
    /// be. The arms are bare because the skin colour is passed as the sleeve colour.
    /// </summary>
    private static void Dress(MeshBuilder b, Color dress, Color skin, Color hair)
    {
        Torso(b, dress, 0.34f, 0.22f);
        Part(b, PrimitiveType.Cylinder, new Vector3(0, 0.72f, 0), new Vector3(0.5f, 0.25f, 0.42f), dress, B.Hips);
        Arms(b, skin, skin, 0.075f);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * 0.09f;
            Part(b, PrimitiveType.Capsule, new Vector3(x, 0.3f, 0), new Vector3(0.09f, 0.22f, 0.09f), skin, side < 0 ? B.LeftLowerLeg : B.RightLowerLeg);
            Part(b, PrimitiveType.Cube, new Vector3(x, 0.03f, 0.04f), new Vector3(0.09f, 0.06f, 0.2f), new Color(0.6f, 0.1f, 0.2f), side < 0 ? B.LeftFoot : B.RightFoot);
        }
        Head(b, skin, hair, null);
        Part(b, PrimitiveType.Capsule, new Vector3(0, 1.47f, -0.1f), new Vector3(0.22f, 0.2f, 0.12f), hair, B.Head);
    }

    /// <summary>
    /// Adds no legs or feet, since the robe runs from 0.05 above the ground up to 1.05, inside the
    /// lower torso. The hat follows the head and spans 1.76 to 1.92.
    /// </summary>
    private static void Robe(MeshBuilder b, Color robe, Color skin)
    {
        Part(b, PrimitiveType.Cylinder, new Vector3(0, 0.55f, 0), new Vector3(0.46f, 0.5f, 0.4f), robe, B.Hips);
        Torso(b, robe, 0.44f, 0.3f);
        Arms(b, Dark(robe, 0.85f), skin, 0.12f);
        Head(b, skin, new Color(0.85f, 0.85f, 0.85f), null);
        Part(b, PrimitiveType.Cylinder, new Vector3(0, 1.84f, 0), new Vector3(0.25f, 0.08f, 0.25f), Dark(robe, 0.7f), B.Head);
    }
}
