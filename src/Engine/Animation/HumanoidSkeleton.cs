using System.Numerics;

namespace Quelto.Engine;

/// <summary>The joints of a humanoid avatar that the animation layer poses.</summary>
public enum HumanBodyBones
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand,
    RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
}

/// <summary>
/// The joint hierarchy of a humanoid avatar: pelvis (hips), spine, chest, neck, head, and for each side the
/// upper and lower arm, hand, upper and lower leg and foot. It sits on the avatar's root object, which
/// stands on the floor and faces +Z; renderers hang their parts on the joints.
/// </summary>
public sealed class HumanoidSkeleton : Component
{
    public Transform? Hips { get; set; }
    public Transform? Spine { get; set; }
    public Transform? Chest { get; set; }
    public Transform? Neck { get; set; }
    public Transform? Head { get; set; }
    public Transform? LeftUpperArm { get; set; }
    public Transform? LeftLowerArm { get; set; }
    public Transform? LeftHand { get; set; }
    public Transform? RightUpperArm { get; set; }
    public Transform? RightLowerArm { get; set; }
    public Transform? RightHand { get; set; }
    public Transform? LeftUpperLeg { get; set; }
    public Transform? LeftLowerLeg { get; set; }
    public Transform? LeftFoot { get; set; }
    public Transform? RightUpperLeg { get; set; }
    public Transform? RightLowerLeg { get; set; }
    public Transform? RightFoot { get; set; }

    /// <summary>True when every joint is set.</summary>
    public bool IsComplete => Enum.GetValues<HumanBodyBones>().All(b => Get(b) != null);

    /// <summary>The joint of a bone, or null.</summary>
    public Transform? Get(HumanBodyBones bone) => bone switch
    {
        HumanBodyBones.Hips => Hips,
        HumanBodyBones.Spine => Spine,
        HumanBodyBones.Chest => Chest,
        HumanBodyBones.Neck => Neck,
        HumanBodyBones.Head => Head,
        HumanBodyBones.LeftUpperArm => LeftUpperArm,
        HumanBodyBones.LeftLowerArm => LeftLowerArm,
        HumanBodyBones.LeftHand => LeftHand,
        HumanBodyBones.RightUpperArm => RightUpperArm,
        HumanBodyBones.RightLowerArm => RightLowerArm,
        HumanBodyBones.RightHand => RightHand,
        HumanBodyBones.LeftUpperLeg => LeftUpperLeg,
        HumanBodyBones.LeftLowerLeg => LeftLowerLeg,
        HumanBodyBones.LeftFoot => LeftFoot,
        HumanBodyBones.RightUpperLeg => RightUpperLeg,
        HumanBodyBones.RightLowerLeg => RightLowerLeg,
        HumanBodyBones.RightFoot => RightFoot,
        _ => null,
    };

    /// <summary>Heights of the default figure's joints above its root, metres (a figure about 1.75 m tall).</summary>
    public static class Default
    {
        public const float Hips = 0.95f, Spine = 1.05f, Chest = 1.25f, Neck = 1.42f, Head = 1.52f;
        public const float Shoulder = 1.42f, Elbow = 1.13f, Wrist = 0.84f, ShoulderWidth = 0.26f;
        public const float Hip = 0.9f, Knee = 0.5f, Ankle = 0.08f, HipWidth = 0.1f;
    }

    /// <summary>
    /// Builds the default joint hierarchy under <paramref name="root"/> in a standing rest pose facing +Z,
    /// arms hanging, and puts a skeleton component on the root that names the joints.
    /// </summary>
    public static HumanoidSkeleton Build(GameObject root)
    {
        var s = root.GetComponent<HumanoidSkeleton>() ?? root.AddComponent<HumanoidSkeleton>();
        Transform Joint(string name, Transform parent, Vector3 worldInRoot)
        {
            var go = new GameObject(root.Runtime, name, parent);
            go.Transform.LocalPosition = worldInRoot - RestPosition(parent, root.Transform);
            return go.Transform;
        }
        var r = root.Transform;
        s.Hips = Joint("Hips", r, new Vector3(0, Default.Hips, 0));
        s.Spine = Joint("Spine", s.Hips, new Vector3(0, Default.Spine, 0));
        s.Chest = Joint("Chest", s.Spine, new Vector3(0, Default.Chest, 0));
        s.Neck = Joint("Neck", s.Chest, new Vector3(0, Default.Neck, 0));
        s.Head = Joint("Head", s.Neck, new Vector3(0, Default.Head, 0));
        foreach (var (side, sign) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            float x = sign * Default.ShoulderWidth;
            var upperArm = Joint(side + "UpperArm", s.Chest, new Vector3(x, Default.Shoulder, 0));
            // a slight bend in the rest pose tells the solver which way elbows and knees fold
            var lowerArm = Joint(side + "LowerArm", upperArm, new Vector3(x, Default.Elbow, -0.01f));
            var hand = Joint(side + "Hand", lowerArm, new Vector3(x, Default.Wrist, 0));
            float hx = sign * Default.HipWidth;
            var upperLeg = Joint(side + "UpperLeg", s.Hips, new Vector3(hx, Default.Hip, 0));
            var lowerLeg = Joint(side + "LowerLeg", upperLeg, new Vector3(hx, Default.Knee, 0.01f));
            var foot = Joint(side + "Foot", lowerLeg, new Vector3(hx, Default.Ankle, 0));
            if (sign < 0) { s.LeftUpperArm = upperArm; s.LeftLowerArm = lowerArm; s.LeftHand = hand; s.LeftUpperLeg = upperLeg; s.LeftLowerLeg = lowerLeg; s.LeftFoot = foot; }
            else { s.RightUpperArm = upperArm; s.RightLowerArm = lowerArm; s.RightHand = hand; s.RightUpperLeg = upperLeg; s.RightLowerLeg = lowerLeg; s.RightFoot = foot; }
        }
        return s;
    }

    // joints are built with identity rotations, so a joint's rest position in the root is the sum of local positions
    private static Vector3 RestPosition(Transform t, Transform root)
    {
        var p = Vector3.Zero;
        for (var c = t; c != null && c != root; c = c.Parent) p += c.LocalPosition;
        return p;
    }
}
